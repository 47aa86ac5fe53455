using System.Globalization;
using Kraw.Engine;
using Kraw.Engine.Services;

namespace Kraw.Desktop;

/// <summary>
/// What a launch does about recordings: records the play to --record's file, or, for a player's
/// windowed play, to the recordings folder of the data folder (kept when the settings say so, or
/// when a script failed); or replays a recording, giving each frame its recorded length.
/// </summary>
public sealed class PlaySession : IDisposable
{
    /// <summary>The recordings folder keeps this many plays of players (those that met a script error are kept apart).</summary>
    public const int KeptPlays = 5;
    public const string FolderName = "recordings";

    private readonly LaunchOptions _options;
    private readonly PlayRecording? _recording;
    private readonly string? _settingsPath;
    private readonly TextWriter _error;
    private readonly string? _recordPath;
    // Where a play that met a script error is kept: beside the log file when the run keeps one, else with the plays.
    private readonly string? _errorFolder;
    private readonly bool _archived;
    private readonly int _seed;
    private readonly SystemLanguage _systemLanguage;
    private readonly bool _unattended;
    private PlayRecorder? _recorder;
    private PlayReplay? _replay;
    private ReplayWindow? _replayWindow;
    private readonly bool _inert;
    private bool _failed;

    /// <param name="folders">the player's folders (recordings, logs), or null where the run was given its files (tests, scripts)</param>
    /// <param name="keepsLog">whether the run writes a log file in the folders' logs: a play that meets a script error is kept beside it</param>
    public PlaySession(LaunchOptions options, PlayRecording? recording, string? settingsPath, SceneRegistry scenes, TextWriter error, UserFolders? folders = null, bool keepsLog = false)
        : this(options, recording, settingsPath, scenes, error, inert: false)
    {
        if (folders != null && keepsLog) _errorFolder = folders.Logs;
        if (folders != null && _archived && options.PrefsPath == folders.PreferencesFile) _recordPath = NewArchivePath(folders.Recordings, DateTime.Now);
    }

    private PlaySession(LaunchOptions options, PlayRecording? recording, string? settingsPath, SceneRegistry scenes, TextWriter error, bool inert)
    {
        _inert = inert;
        _options = options;
        _recording = recording;
        _settingsPath = settingsPath;
        _error = error;
        Scene = recording?.Header.Scene ?? options.Scene ?? scenes.FirstScene!;
        if (recording != null)
        {
            _seed = recording.Header.Seed;
            _systemLanguage = Enum.Parse<SystemLanguage>(recording.Header.SystemLanguage);
            _unattended = recording.Header.Unattended;
            return;
        }
        // An unseeded play is given a seed of its own, so its recording can replay the same numbers.
        _seed = options.Seed ?? Random.Shared.Next();
        _systemLanguage = Languages.Detect();
        _unattended = options.Headless || options.FixedFrames;
        if (inert) return;
        if (options.Record != null) _recordPath = options.Record;
        else if (!options.Headless && Directory(options) is { } folder)
        {
            _recordPath = NewArchivePath(folder, DateTime.Now);
            _archived = true;
        }
    }

    /// <summary>No recording and no replay.</summary>
    public static PlaySession None(LaunchOptions options, SceneRegistry scenes) => new(options, null, null, scenes, TextWriter.Null, inert: true);

    public string Scene { get; }

    public bool Replaying => _recording != null;

    /// <summary>Whether the replay ended early because what another thread handed over did not come as recorded.</summary>
    public bool ReplayFailed => _replay?.Failed == true;

    /// <summary>The port the embedded services had when the play was recorded (0: any).</summary>
    public int EmbeddedPort => _recording?.Header.EmbeddedPort ?? 0;

    /// <summary>The file the play is being recorded to, or null.</summary>
    public string? RecordingPath => _recorder?.Writer.Path;

    /// <summary>Whether --record's file can be written; <paramref name="fault"/> says why not.</summary>
    public bool CanRecord(out string fault)
    {
        fault = "";
        if (_recordPath == null || _archived) return true;
        try
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(_recordPath));
            if (!string.IsNullOrEmpty(folder) && !System.IO.Directory.Exists(folder)) { fault = $"cannot write '{_recordPath}': its folder does not exist"; return false; }
            using (File.Create(_recordPath)) { }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            fault = $"cannot write '{_recordPath}': {e.Message}";
            return false;
        }
    }

    /// <summary>The runtime's options as the play needs them: its seed, its languages, whether a player is there, its input source.</summary>
    public RuntimeOptions Configure(RuntimeOptions o)
    {
        if (_inert) return o;
        o = o with { Seed = _seed, SystemLanguage = _systemLanguage, Unattended = _unattended };
        if (_recording != null)
        {
            _replayWindow = new ReplayWindow(o.Window, _recording.Header);
            return o with { Input = new ReplaySource(), Window = _replayWindow, OpensAddresses = false, StartedAt = DateTimeOffset.FromUnixTimeMilliseconds(_recording.Header.Started) };
        }
        return o;
    }

    /// <summary>Joins the runtime before its first scene loads: the recorder starts writing, or the replay takes the input.</summary>
    public void Attach(Runtime runtime, GameServices services)
    {
        if (_inert) return;
        var scripted = runtime.TryGetSystem<ScriptedRun>()!;
        if (_recording != null)
        {
            _replay = PlayReplay.Attach(runtime, _recording, scripted, services, (ReplaySource)runtime.Input.Source!);
            return;
        }
        if (_recordPath == null || runtime.Input.Source is not { } source) return;
        try
        {
            if (_archived) Prune(Path.GetDirectoryName(_recordPath)!, KeptPlays - 1);
            var header = PlayRecorder.Header(_options, _settingsPath, Launcher.DataDirectory(_options), Scene, _seed, _systemLanguage, _unattended, runtime.Clock.StartedAt) with { EmbeddedPort = services.Embedded?.Port ?? 0, WindowWidth = runtime.Window.Width, WindowHeight = runtime.Window.Height };
            var writer = new PlayRecordingWriter(_recordPath, header, PlayRecorder.WallClock());
            _recorder = new PlayRecorder(source, writer);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            runtime.Log.Warning($"this play is not recorded: cannot write '{_recordPath}': {e.Message}");
            return;
        }
        // The recorder stands between the source and the engine.
        runtime.Input.Source = _recorder;
        _recorder.Attach(runtime, scripted, services);
        runtime.ScriptFailed += _ => KeepForReport(runtime);
    }

    /// <summary>The next frame's length: the recorded one in a replay (false once they are all played), else <paramref name="frameTime"/>.</summary>
    public bool TryNextFrame(Runtime runtime, float frameTime, out float length)
    {
        if (_replay == null) { length = frameTime; return true; }
        if (!_replay.TryNext(out var frame)) { length = 0; return false; }
        _replayWindow!.Frame = frame;
        length = frame.Length;
        return true;
    }

    internal PlayReplay? Replay => _replay;

    // The first script error of a play keeps its recording, apart from the rotation of the last plays, and says where.
    private void KeepForReport(Runtime runtime)
    {
        if (_failed || _recorder == null) return;
        _failed = true;
        if (_archived)
        {
            var folder = _errorFolder ?? Path.GetDirectoryName(_recorder.Writer.Path)!;
            var kept = Path.Combine(folder, "error-" + Path.GetFileName(_recorder.Writer.Path)["play-".Length..]);
            try
            {
                System.IO.Directory.CreateDirectory(folder);
                _recorder.Writer.MoveTo(kept);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { runtime.Log.Warning($"the recording could not be set apart: {e.Message}"); }
        }
        runtime.Log.Error($"this play's recording is {_recorder.Writer.Path}: attach it to the bug report");
    }

    /// <summary>The play is over: the recording gets its end (a player's is dropped unless he keeps them or a script failed); a replay says where it stopped short.</summary>
    public void End(Runtime runtime, string reason)
    {
        if (_replay?.StoppedShort() is { } line) _error.WriteLine($"kraw: {line}");
        if (_recorder == null) return;
        _recorder.Writer.End(reason);
        if (_archived && !_failed && !KeepsRecordings(runtime.Prefs))
        {
            _recorder.Writer.Dispose();
            try { File.Delete(_recorder.Writer.Path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    /// <summary>The settings screen's "keep a recording of the last play".</summary>
    public static bool KeepsRecordings(Preferences prefs) => Kraw.Game.Shared.Screens.PlayerSettings.KeepRecordings(prefs);

    /// <summary>The recordings folder of the launch's data folder, or null where there is none to be had.</summary>
    public static string? Directory(LaunchOptions options)
    {
        try { return Path.Combine(Launcher.DataDirectory(options), FolderName); }
        catch (Exception e) when (e is IOException or ArgumentException or NotSupportedException) { return null; }
    }

    /// <summary>A new play's file in <paramref name="folder"/>, named by when it began to the millisecond, so that names sort by age.</summary>
    public static string NewArchivePath(string folder, DateTime now)
    {
        string Named(DateTime t) => Path.Combine(folder, $"play-{t.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture)}{PlayFile.Extension}");
        var path = Named(now);
        while (File.Exists(path)) path = Named(now = now.AddMilliseconds(1));
        return path;
    }

    /// <summary>Removes the oldest plays of <paramref name="folder"/> until <paramref name="keep"/> are left; plays set apart for an error stay.</summary>
    public static void Prune(string folder, int keep)
    {
        if (!System.IO.Directory.Exists(folder)) return;
        var plays = System.IO.Directory.GetFiles(folder, "play-*" + PlayFile.Extension).OrderBy(p => Path.GetFileName(p), StringComparer.Ordinal).ToList();
        foreach (var old in plays.Take(Math.Max(0, plays.Count - keep)))
        {
            try { File.Delete(old); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    public void Dispose() => _recorder?.Writer.Dispose();
}
