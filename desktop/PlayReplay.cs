using System.Globalization;
using Kraw.Engine;
using Kraw.Engine.Input;
using Kraw.Engine.Services;

namespace Kraw.Desktop;

/// <summary>
/// Plays a recording back: each frame gets the recorded length, the engine's input source yields
/// what it yielded then, the scripted run's lines and clicks happen at the same step, and the
/// services deliver the same answers at the same frame. The runtime then does what it did.
/// </summary>
public sealed class PlayReplay : EngineSystem, IInputSource
{
    private readonly PlayRecording _recording;
    private readonly ScriptedRun _scripted;
    private GameServices? _services;
    private RecordedFrame? _frame;
    private int _next;

    private PlayReplay(PlayRecording recording, ScriptedRun scripted)
    {
        _recording = recording;
        _scripted = scripted;
    }

    /// <summary>Joins <paramref name="runtime"/>, whose input source must be the replay (<see cref="Source"/>).</summary>
    public static PlayReplay Attach(Runtime runtime, PlayRecording recording, ScriptedRun scripted, GameServices services, ReplaySource source)
    {
        var replay = new PlayReplay(recording, scripted);
        source.Replay = replay;
        runtime.AddSystem(replay);
        replay._services = services;
        services.ReplayedAnswers = () => replay._frame?.Answers ?? 0;
        services.ReplayedWork = () => (IReadOnlyList<HandedWork>?)replay._frame?.Handed ?? [];
        return replay;
    }

    /// <summary>As the scripted run's clicks were made: after the interface's own handling of the frame's input.</summary>
    public override int Order => 1000;

    public PlayRecording Recording => _recording;

    /// <summary>Frames played so far.</summary>
    public int Played => _next;

    public bool Finished => _next >= _recording.Frames.Count;

    /// <summary>The next recorded frame's length, and the window's size then; false once every frame is played.</summary>
    public bool TryNext(out RecordedFrame frame)
    {
        if (Finished) { frame = null!; return false; }
        frame = _frame = _recording.Frames[_next++];
        return true;
    }

    /// <summary>How many of the frames still to play fit in <paramref name="seconds"/> of recorded time.</summary>
    public int FramesWithin(double seconds, int most)
    {
        int count = 0;
        for (int i = _next; i < _recording.Frames.Count && count < most; i++)
        {
            seconds -= _recording.Frames[i].Length;
            if (seconds < -1e-9) break;
            count++;
        }
        return count;
    }

    protected internal override void FeedInput()
    {
        if (_frame == null) return;
        foreach (var e in _frame.Events)
            if (e.Kind == PlayEventKind.Line) Runtime.Log.Info(e.Text);
    }

    public void Poll(InputFrame frame) => _frame?.Input.CopyTo(frame);

    protected internal override void HandleInput()
    {
        if (_frame == null) return;
        foreach (var e in _frame.Events)
            if (e.Kind == PlayEventKind.Click) _scripted.Press(new TimedClick(e.Text, e.Time));
    }

    /// <summary>Whether the replay could not go as recorded (what another thread handed over did not come as it had).</summary>
    public bool Failed => _services?.ReplayStopped != null;

    /// <summary>Where the replay stopped short of the play's end, in one line; null when it played the whole play.</summary>
    public string? StoppedShort()
    {
        if (Failed) return _services!.ReplayStopped;
        if (_recording.CutOff == null || !Finished) return null;
        var time = _recording.Frames.Sum(f => (double)f.Length);
        return string.Create(CultureInfo.InvariantCulture, $"the replay stopped after frame {_recording.Frames.Count} (t={time:0.000}): {_recording.CutOff}.");
    }

    /// <summary>Checks that this build can replay <paramref name="recording"/>: the same version, a scene it has. The message is one line.</summary>
    public static bool CanReplay(PlayRecording recording, SceneRegistry scenes, string path, out string problem)
    {
        var h = recording.Header;
        problem = "";
        if (h.Game != "Kraw") problem = $"'{path}' is a recording of '{h.Game}', not of Kraw.";
        else if (h.Version != PlayVersion.Text) problem = $"'{path}' was recorded by Kraw {h.Version}; this is Kraw {PlayVersion.Text}: replay it with the version that recorded it.";
        else if (!scenes.Contains(h.Scene)) problem = $"'{path}' starts in scene '{h.Scene}', which this version of Kraw does not have.";
        else if (!Enum.TryParse<SystemLanguage>(h.SystemLanguage, out _)) problem = $"'{path}' is damaged: its system language '{h.SystemLanguage}' is not one Kraw knows.";
        return problem.Length == 0;
    }
}

/// <summary>The input source of a replayed run: what the replay's current frame recorded.</summary>
public sealed class ReplaySource : IInputSource
{
    internal PlayReplay? Replay { get; set; }

    public void Poll(InputFrame frame) => Replay?.Poll(frame);
}

/// <summary>
/// A replay's own files: the recorded preference store, settings and kept remote settings are
/// written to a folder of its own, so a replay starts from them and never touches the player's.
/// </summary>
public sealed class ReplayFolder : IDisposable
{
    public ReplayFolder(PlayHeader header)
    {
        Path = Directory.CreateTempSubdirectory("kraw-replay-").FullName;
        PrefsPath = System.IO.Path.Combine(Path, "prefs.json");
        if (header.Prefs != null) File.WriteAllText(PrefsPath, header.Prefs);
        if (header.Settings != null)
        {
            SettingsPath = System.IO.Path.Combine(Path, "settings.json");
            File.WriteAllText(SettingsPath, header.Settings);
        }
        if (header.RemoteSettingsCache != null) File.WriteAllText(System.IO.Path.Combine(Path, RemoteSettings.CacheFileName), header.RemoteSettingsCache);
    }

    public string Path { get; }
    public string PrefsPath { get; }
    public string? SettingsPath { get; }

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}

/// <summary>
/// The window as the replayed frames saw it: the recorded focus (a viewer's click elsewhere does not
/// pause the replayed play), and without a real window the recorded size, so the interface lies out
/// as it did; a real window keeps its own size and takes its drawing.
/// </summary>
internal sealed class ReplayWindow : IWindow
{
    private readonly IWindow? _real;
    private readonly PlayHeader _header;

    public ReplayWindow(IWindow? real, PlayHeader header)
    {
        _real = real;
        _header = header;
    }

    internal RecordedFrame? Frame { get; set; }

    public int Width => _real?.Width ?? (Frame is { WindowWidth: > 0 } f ? f.WindowWidth : _header.WindowWidth);
    public int Height => _real?.Height ?? (Frame is { WindowHeight: > 0 } f ? f.WindowHeight : _header.WindowHeight);
    public bool ShouldClose => _real?.ShouldClose ?? false;
    public bool FullScreen { get => _real?.FullScreen ?? _fullScreen; set { if (_real != null) _real.FullScreen = value; else _fullScreen = value; } }
    public bool VSync { get => _real?.VSync ?? _vsync; set { if (_real != null) _real.VSync = value; else _vsync = value; } }
    public bool Focused => Frame?.Focused ?? true;
    public bool Minimized => false;

    private bool _fullScreen, _vsync;

    public void Resize(int width, int height) => _real?.Resize(width, height);
}
