using System.Diagnostics;
using System.Globalization;
using Kraw.Engine;
using Kraw.Engine.Input;
using Kraw.Engine.Services;

namespace Kraw.Desktop;

/// <summary>The version a recording names: a recording replays only on the build of the same version and commit.</summary>
public static class PlayVersion
{
    public static string Text => $"{GameVersion.Number}+{GameVersion.Commit}";
}

/// <summary>
/// Records a play frame by frame: it stands between the input source and the engine, so it keeps
/// exactly what the engine read each frame (the frame's length, the window's size, every key,
/// button, pointer, stick and touch), with what the scripted run did and what the services
/// delivered from other threads in that frame, and writes the frame at the frame's end.
/// </summary>
public sealed class PlayRecorder : EngineSystem, IInputSource
{
    private readonly IInputSource _inner;
    private readonly PlayRecordingWriter _writer;
    private RecordedFrame _current = new(), _spare = new();

    public PlayRecorder(IInputSource inner, PlayRecordingWriter writer)
    {
        _inner = inner;
        _writer = writer;
    }

    public PlayRecordingWriter Writer => _writer;

    /// <summary>Joins the runtime: the scripted run and the services tell it what they do.</summary>
    public void Attach(Runtime runtime, ScriptedRun? scripted, GameServices? services)
    {
        runtime.AddSystem(this);
        if (scripted != null) scripted.Noted = e => _current.Events.Add(e);
        if (services == null) return;
        services.Answered = count => _current.Answers += count;
        services.Delivered = work => _current.Handed.Add(work);
    }

    /// <summary>After every other system, once the frame is whole.</summary>
    public override int Order => int.MaxValue;

    public void Poll(InputFrame frame)
    {
        _inner.Poll(frame);
        _current.Input.CopyFrom(frame);
        _current.Length = Runtime.Clock.UnscaledFrameTime;
        _current.WindowWidth = Runtime.Window.Width;
        _current.WindowHeight = Runtime.Window.Height;
        _current.Focused = Runtime.Window.Focused && !Runtime.Window.Minimized;
    }

    protected internal override void FrameEnded()
    {
        _writer.Write(_current, Runtime.Clock.RunTime);
        (_current, _spare) = (_spare, _current);
        _current.Events.Clear();
        _current.Answers = 0;
        _current.Handed.Clear();
    }

    /// <summary>
    /// What the play starts from, read before the runtime reads it: the preference file, the
    /// settings file in use, the remote settings kept in <paramref name="dataDirectory"/>.
    /// </summary>
    public static PlayHeader Header(LaunchOptions options, string? settingsPath, string dataDirectory, string scene, int seed, SystemLanguage systemLanguage, bool unattended, DateTimeOffset started) => new()
    {
        Version = PlayVersion.Text,
        Scene = scene,
        Seed = seed,
        Headless = options.Headless,
        Unattended = unattended,
        Language = options.Language,
        SystemLanguage = systemLanguage.ToString(),
        Dev = options.Dev,
        DebugDraw = options.DebugDraw,
        Prefs = TextOf(options.PrefsPath ?? Engine.Services.Preferences.DefaultPath),
        Settings = settingsPath != null ? TextOf(settingsPath) : null,
        RemoteSettingsCache = TextOf(Path.Combine(dataDirectory, RemoteSettings.CacheFileName)),
        Watches = options.Watches.Select(w => new RecordedWatch(w.Name, w.Period)).ToList(),
        Started = started.ToUnixTimeMilliseconds(),
    };

    private static string? TextOf(string path)
    {
        try { return File.Exists(path) ? File.ReadAllText(path) : null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    /// <summary>The machine's clock in seconds, for closing a section within a second however slow the frames.</summary>
    public static Func<double> WallClock()
    {
        var clock = Stopwatch.StartNew();
        return () => clock.Elapsed.TotalSeconds;
    }
}
