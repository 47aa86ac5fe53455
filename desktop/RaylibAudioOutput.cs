using Kraw.Engine;
using Kraw.Engine.Audio;
using Raylib_cs;

namespace Kraw.Desktop;

/// <summary>
/// Plays the engine's mix through the sound card: a Raylib audio stream of 44100 Hz stereo float
/// frames, refilled from <see cref="AudioMixer.Render"/> whenever one of its two buffers has
/// been played. Without a sound card there is no output and the game runs silent.
/// </summary>
public sealed unsafe class RaylibAudioOutput : IAudioOutput, IDisposable
{
    public const int SampleRate = AudioMixer.DefaultSampleRate;

    /// <summary>Frames a buffer; the stream holds two, so about 46 ms are queued.</summary>
    public const int FramesPerBuffer = 1024;

    private readonly float[] _frames = new float[FramesPerBuffer * 2];
    private AudioStream _stream;
    private bool _disposed;

    private RaylibAudioOutput(AudioStream stream) => _stream = stream;

    /// <summary>
    /// Opens the sound card and a stream on it; null, after one warning (in the log and, when given,
    /// on <paramref name="terminal"/>), when there is none. The sound library's own complaints on a
    /// machine without a sound card are kept off the terminal.
    /// </summary>
    public static RaylibAudioOutput? TryCreate(DebugLog log, TextWriter? terminal = null)
    {
        QuietAlsa.Install();
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (!Raylib.IsAudioDeviceReady())
        {
            const string message = "no audio device: the game runs without sound";
            log.Warning(message);
            if (log.Echo == null) terminal?.WriteLine($"kraw: warning: {message}");
            return null;
        }
        Raylib.SetAudioStreamBufferSizeDefault(FramesPerBuffer);
        var stream = Raylib.LoadAudioStream(SampleRate, 32, 2);
        if (!Raylib.IsAudioStreamValid(stream))
        {
            log.Warning("the audio device refused a stream: the game runs without sound");
            Raylib.CloseAudioDevice();
            return null;
        }
        var output = new RaylibAudioOutput(stream);
        output.Feed(null);
        Raylib.PlayAudioStream(stream);
        return output;
    }

    /// <summary>Where each buffer fed to the card is also written (--audio-out), or none.</summary>
    public MixRecorder? Recorder { get; set; }

    /// <summary>Refills the buffers that were played since the last frame.</summary>
    public void Update(Runtime runtime)
    {
        if (_disposed) return;
        Feed(runtime.TryGetSystem<AudioSystem>());
    }

    private void Feed(AudioSystem? system)
    {
        // Both buffers at most: a frame that took long loses sound rather than falling further behind.
        for (int filled = 0; filled < 2 && Raylib.IsAudioStreamProcessed(_stream); filled++)
        {
            if (system != null)
            {
                system.Mixer.SampleRate = SampleRate;
                system.Mixer.Render(_frames);
            }
            else Array.Clear(_frames);
            Recorder?.Write(_frames);
            fixed (float* data = _frames) Raylib.UpdateAudioStream(_stream, data, FramesPerBuffer);
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Raylib.StopAudioStream(_stream);
        Raylib.UnloadAudioStream(_stream);
        Raylib.CloseAudioDevice();
    }
}

/// <summary>
/// ALSA writes every failed look-up of a sound card to standard error, tens of lines on a machine
/// without one; this gives it an error handler that keeps quiet. Only on Linux, and only when the
/// library is there.
/// </summary>
internal static unsafe class QuietAlsa
{
    private static bool _installed;

    [System.Runtime.InteropServices.DllImport("libasound.so.2")]
    private static extern int snd_lib_error_set_handler(delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void> handler);

    [System.Runtime.InteropServices.UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static void Ignore(nint file, int line, nint function, int error, nint format) { }

    public static void Install()
    {
        if (_installed || !OperatingSystem.IsLinux()) return;
        _installed = true;
        try { snd_lib_error_set_handler(&Ignore); }
        catch (DllNotFoundException) { }
        catch (EntryPointNotFoundException) { }
    }
}
