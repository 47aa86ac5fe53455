using System.Runtime.InteropServices;

namespace Kraw.Engine.Audio;

/// <summary>
/// Writes a run's stereo mix to a WAV file as it is made (32-bit float, as the sound card is fed),
/// so a run can be heard or measured on a machine without a sound card. The sizes in the header are
/// put right at every write, so even a run that is killed leaves a file that plays up to its end.
/// A write that fails (a full disk, a file that refuses what it is given) ends the recording, with
/// one warning; the run goes on without it, and <see cref="Failed"/> says the file is incomplete.
/// </summary>
public sealed class MixRecorder : IDisposable
{
    private const int HeaderBytes = 44;
    private readonly FileStream _file;
    private long _frames;
    private bool _closed;

    /// <summary>Creates (or replaces) the file; throws an <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/> when it cannot be written.</summary>
    public MixRecorder(string path, int sampleRate = AudioMixer.DefaultSampleRate)
    {
        SampleRate = sampleRate;
        Path = System.IO.Path.GetFullPath(path);
        _file = new FileStream(Path, FileMode.Create, FileAccess.ReadWrite, FileShare.Read);
        WriteHeader();
    }

    public string Path { get; }
    public int SampleRate { get; }

    /// <summary>Stereo frames written so far.</summary>
    public long Frames => _frames;

    /// <summary>Hears the one warning of a recording that failed (on the thread that wrote).</summary>
    public Action<string>? Warn { get; set; }

    /// <summary>Whether a write failed, so the file holds less than the run played.</summary>
    public bool Failed { get; private set; }

    /// <summary>Appends interleaved stereo frames (left, right, ...); nothing once the recording has failed.</summary>
    public void Write(ReadOnlySpan<float> stereo)
    {
        if ((stereo.Length & 1) != 0) throw new ArgumentException("A stereo buffer holds an even number of samples.", nameof(stereo));
        if (Failed || _closed) return;
        try
        {
            _file.Seek(0, SeekOrigin.End);
            _file.Write(MemoryMarshal.AsBytes(stereo));
            _frames += stereo.Length / 2;
            WriteHeader();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Fail(e);
        }
    }

    /// <summary>Ends the recording; a file that fails as it is closed counts as a failed write.</summary>
    public void Dispose()
    {
        if (_closed) return;
        _closed = true;
        try
        {
            if (!Failed) _file.Flush(flushToDisk: false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Fail(e);
        }
        finally
        {
            try { _file.Dispose(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException) { if (!Failed) Fail(e); }
        }
    }

    private void Fail(Exception e)
    {
        Failed = true;
        var seconds = (_frames / (double)SampleRate).ToString("0.###", System.Globalization.CultureInfo.InvariantCulture);
        // The runtime names a file-size limit as an argument out of range.
        var reason = e is ArgumentException ? "the file system takes no more of it: a full disk or a file-size limit" : e.Message.ReplaceLineEndings(" ").Trim();
        Warn?.Invoke($"--audio-out: writing '{Path}' failed ({reason}); the recording stops at {seconds} s and the game goes on");
    }

    private void WriteHeader()
    {
        long dataBytes = _frames * 8;
        Span<byte> h = stackalloc byte[HeaderBytes];
        "RIFF"u8.CopyTo(h);
        BitConverter.TryWriteBytes(h[4..], (uint)Math.Min(uint.MaxValue, 36 + dataBytes));
        "WAVEfmt "u8.CopyTo(h[8..]);
        BitConverter.TryWriteBytes(h[16..], 16);
        BitConverter.TryWriteBytes(h[20..], (short)3);          // IEEE float
        BitConverter.TryWriteBytes(h[22..], (short)2);          // stereo
        BitConverter.TryWriteBytes(h[24..], SampleRate);
        BitConverter.TryWriteBytes(h[28..], SampleRate * 8);
        BitConverter.TryWriteBytes(h[32..], (short)8);
        BitConverter.TryWriteBytes(h[34..], (short)32);
        "data"u8.CopyTo(h[36..]);
        BitConverter.TryWriteBytes(h[40..], (uint)Math.Min(uint.MaxValue, dataBytes));
        _file.Seek(0, SeekOrigin.Begin);
        _file.Write(h);
    }
}

/// <summary>
/// The output of a run without a sound card (headless, or a window on a machine without one) that is
/// asked to record: the mix is rendered as run time goes on, frame for frame, and written.
/// </summary>
public sealed class RecordingAudioOutput(MixRecorder recorder) : IAudioOutput, IDisposable
{
    private const int FramesPerBuffer = 1024;
    private readonly float[] _buffer = new float[2 * FramesPerBuffer];

    public MixRecorder Recorder { get; } = recorder;

    public void Update(Runtime runtime)
    {
        var system = runtime.TryGetSystem<AudioSystem>();
        long due = (long)Math.Round(runtime.Clock.RunTime * Recorder.SampleRate);
        while (!Recorder.Failed && Recorder.Frames < due)
        {
            int frames = (int)Math.Min(FramesPerBuffer, due - Recorder.Frames);
            var slice = _buffer.AsSpan(0, 2 * frames);
            if (system != null)
            {
                system.Mixer.SampleRate = Recorder.SampleRate;
                system.Mixer.Render(slice);
            }
            else slice.Clear();
            Recorder.Write(slice);
        }
    }

    public void Dispose() => Recorder.Dispose();
}
