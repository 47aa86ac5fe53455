using System.CommandLine;
using System.CommandLine.Parsing;
using Kraw.Engine;
using Kraw.Engine.Audio;
using Kraw.Engine.Input;
using Kraw.Engine.Services;
using Kraw.Game.Shared.Shell;
using Kraw.Game;
using Kraw.Game.Shared.Audio;
using Kraw.Game.Shared.Kit;
using Kraw.Game.Shared.Screens;

namespace Kraw.Desktop;

/// <summary>Parses the executable's options and runs the game, windowed or headless.</summary>
public static class Launcher
{
    /// <summary>
    /// Exit code for a launch refused before the game starts: bad options, no such scene, bad
    /// settings or a recording that cannot be written. A window that cannot be opened gives 1
    /// instead, and a run that ends normally gives 0.
    /// </summary>
    public const int UsageError = 2;

    /// <summary>The run went on to its end, but the --audio-out file holds less than it played.</summary>
    public const int RecordingIncomplete = 3;

    public static int Run(string[] args, TextWriter output, TextWriter error) =>
        Run(args, output, error, GameScenes.Create());

    public static int Run(string[] args, TextWriter output, TextWriter error, SceneRegistry scenes) =>
        Run(args, output, error, scenes, null);

    /// <summary>
    /// A player's launch gives the user's folders: preferences left in an earlier build's folder move to
    /// today's, and the run keeps its log file there (tests launch without, and name their preference files).
    /// </summary>
    public static int Run(string[] args, TextWriter output, TextWriter error, SceneRegistry scenes, UserFolders? folders)
    {
        var command = new Command(scenes, folders ?? UserFolders.Current, output);
        // No response files: an argument such as "@5" is a value like any other.
        var parsed = command.Root.Parse(args, new ParserConfiguration { ResponseFileTokenReplacer = null });
        var config = new InvocationConfiguration { Output = output, Error = error };
        if (parsed.Errors.Count > 0) return Fail(parsed.Errors[0].Message, command, error);
        int code = 0;
        command.Root.SetAction(result =>
        {
            var options = command.Read(result);
            PlayRecording? recording = null;
            if (options.Replay != null)
            {
                if (command.ReplayConflict(result) is { } conflict)
                {
                    code = Fail($"--replay plays the recorded run's own {conflict.Replace("--", "")}: {conflict} cannot be given with it.", command, error);
                    return code;
                }
                try { recording = PlayRecording.Read(options.Replay); }
                catch (RecordingException e) { return code = Refuse($"--replay: {e.Message}", error); }
                if (!PlayReplay.CanReplay(recording, scenes, options.Replay, out var problem)) return code = Refuse($"--replay: {problem}", error);
            }
            // A replay has the recorded preferences; the player's stay where they are.
            if (options.PrefsPath == null && folders != null && recording == null)
            {
                var (path, note) = folders.PreferencesFileAfterMove();
                options.PrefsPath = path;
                if (note != null) options.StartNotes.Add(note);
            }
            if (options.Scene != null && !scenes.Contains(options.Scene))
            {
                code = Fail($"There is no scene named '{options.Scene}'. Scenes: {string.Join(", ", scenes.Names.Select(n => $"\"{n}\""))}.", command, error);
                return code;
            }
            if (options.Scene == null && scenes.FirstScene == null)
            {
                code = Fail("This build has no scenes.", command, error);
                return code;
            }
            using var replayFolder = recording != null ? new ReplayFolder(recording.Header) : null;
            if (recording != null) options = ForReplay(options, recording.Header, replayFolder!);
            GameSettings settings;
            // The file in use, which a recording keeps: the one given, else the user's when there is one (a replay's is its own).
            string? settingsPath = options.SettingsPath ?? (recording == null && File.Exists(GameSettings.DefaultPath) ? GameSettings.DefaultPath : null);
            try { settings = GameDefaults.With(settingsPath != null ? GameSettings.Load(settingsPath) : GameSettings.Defaults); }
            catch (SettingsException e)
            {
                error.WriteLine($"kraw: {LogEntry.Printable(e.Message)}");
                code = UsageError;
                return code;
            }
            MixRecorder? recorder = null;
            if (options.AudioOut != null)
            {
                try { recorder = new MixRecorder(options.AudioOut); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
                {
                    error.WriteLine($"kraw: --audio-out: cannot write '{options.AudioOut}': {e.Message}");
                    code = UsageError;
                    return code;
                }
            }
            // A replay is the developer's look at another's play: it leaves the player's logs alone.
            using var logFile = folders != null && recording == null ? StartLogFile(folders.Logs, options, error) : null;
            var play = new PlaySession(options, recording, settingsPath, scenes, error, folders, logFile != null);
            if (options.Record != null && !play.CanRecord(out var fault)) { recorder?.Dispose(); return code = Refuse($"--record: {fault}", error); }
            using (play)
            {
                try { code = options.Headless ? RunHeadless(options, settings, scenes, output, error, recorder, logFile, play) : RunWindowed(options, settings, scenes, output, error, recorder, logFile, play); }
                finally { recorder?.Dispose(); }
            }
            if (code == 0 && recorder is { Failed: true }) code = RecordingIncomplete;
            if (code == 0 && play.ReplayFailed) code = 1;
            logFile?.WriteLine($"exit status {code}");
            return code;
        });
        int invoked = parsed.Invoke(config);
        return invoked != 0 ? invoked : code;
    }

    /// <summary>One line, no usage: the options were right, the file they name is not.</summary>
    private static int Refuse(string message, TextWriter error)
    {
        error.WriteLine($"kraw: {LogEntry.Printable(message)}");
        return UsageError;
    }

    /// <summary>The options of a replay: the recorded run's scene, seed, languages, keys and watches, with its own files.</summary>
    internal static LaunchOptions ForReplay(LaunchOptions options, PlayHeader header, ReplayFolder folder) => options with
    {
        Scene = header.Scene,
        Seed = header.Seed,
        Language = header.Language,
        Dev = header.Dev,
        PrefsPath = folder.PrefsPath,
        SettingsPath = folder.SettingsPath,
        Watches = header.Watches.Select(w => new Watch(w.Name, w.Period)).Concat(options.Watches).Distinct().ToList(),
    };

    /// <summary>The run's log file, headed by the version, the system and the options; a crash is written there before the process ends.</summary>
    private static LogFile? StartLogFile(string folder, LaunchOptions options, TextWriter error)
    {
        var file = LogFile.Start(folder, out var problem);
        if (file == null)
        {
            error.WriteLine($"kraw: {LogEntry.Printable(problem!)}");
            return null;
        }
        file.WriteLine($"{GameVersion.Line}, {System.Runtime.InteropServices.RuntimeInformation.RuntimeIdentifier}, {System.Runtime.InteropServices.RuntimeInformation.OSDescription}");
        file.WriteLine($"preferences {options.PrefsPath}");
        AppDomain.CurrentDomain.UnhandledException += (_, e) => file.WriteLine($"crash: {LogEntry.Printable(e.ExceptionObject.ToString() ?? "")}");
        return file;
    }

    /// <summary>
    /// Parsing --help afresh makes the library print the usage text. Both writers point at error,
    /// so a refused launch puts nothing on the normal output that a script may be reading.
    /// </summary>
    private static int Fail(string message, Command command, TextWriter error)
    {
        error.WriteLine($"kraw: {LogEntry.Printable(message)}");
        command.Root.Parse(["--help"]).Invoke(new InvocationConfiguration { Output = error, Error = error });
        return UsageError;
    }

    /// <summary>The language of what the executable says before the game runs: the launch's, else the system's.</summary>
    internal static SystemLanguage NoticeLanguage(LaunchOptions options) =>
        options.Language != null && Languages.TryParse(options.Language, out var language) ? language : Languages.Detect();

    /// <summary>The runtime of a launch: preferences, log, language and seed as the options say.</summary>
    internal static Runtime CreateRuntime(LaunchOptions options, SceneRegistry scenes, TextWriter output, ScriptedInput input, Func<RuntimeOptions, RuntimeOptions>? configure = null, LogFile? logFile = null)
    {
        SystemLanguage? language = null;
        if (options.Language != null && Languages.TryParse(options.Language, out var parsedLanguage)) language = parsedLanguage;
        var runtimeOptions = new RuntimeOptions
        {
            PrefsPath = options.PrefsPath ?? Engine.Services.Preferences.DefaultPath,
            Seed = options.Seed,
            Language = language,
            LogEcho = options.Log ? output : null,
            Headless = options.Headless,
            DebugDraw = options.DebugDraw,
            DevKeys = options.Dev,
            Input = input,
        };
        if (configure != null) runtimeOptions = configure(runtimeOptions);
        var runtime = new Runtime(scenes, runtimeOptions);
        logFile?.Follow(runtime.Log);
        foreach (var note in options.StartNotes) runtime.Log.Info(note);
        _ = new ScriptedRun(runtime, input, options);
        return runtime;
    }

    /// <summary>The remote settings are kept beside the preference file the run was given, else in the user's data folder.</summary>
    internal static string DataDirectory(LaunchOptions options) =>
        options.PrefsPath != null ? Path.GetDirectoryName(Path.GetFullPath(options.PrefsPath))! : GameServices.DefaultDataDirectory;

    /// <summary>A recording's failure is a warning of the run's log, and on the terminal when the log is not shown there.</summary>
    private static void HearRecorder(Runtime runtime, MixRecorder? recorder, TextWriter error)
    {
        if (recorder == null) return;
        recorder.Warn = message =>
        {
            runtime.Log.Warning(message);
            if (runtime.Log.Echo == null) error.WriteLine($"kraw: warning: {LogEntry.Printable(message)}");
        };
    }

    /// <summary>Frames of fixed length as fast as the machine goes, until --seconds of run time or a quit.</summary>
    internal static int RunHeadless(LaunchOptions options, GameSettings settings, SceneRegistry scenes, TextWriter output, TextWriter error, MixRecorder? recorder = null, LogFile? logFile = null, PlaySession? play = null)
    {
        Preload();
        play ??= PlaySession.None(options, scenes);
        var input = new ScriptedInput();
        var runtime = CreateRuntime(options, scenes, output, input, play.Configure, logFile);
        HearRecorder(runtime, recorder, error);
        if (recorder != null) runtime.Audio = new RecordingAudioOutput(recorder);
        if (options.Screenshots.Count > 0) runtime.Log.Warning("--screenshot needs a window; ignored in a headless run");
        using var services = GameServices.Start(runtime, settings, DataDirectory(options), embeddedPort: play.EmbeddedPort);
        services.WaitForAnswers = true;
        play.Attach(runtime, services);
        if (options.Stats) FrameStats.Attach(runtime, null);
        runtime.LoadSceneNow(play.Scene);
        string end = "quit";
        while (!runtime.QuitRequested)
        {
            if (options.Seconds is { } limit && runtime.Clock.RunTime >= limit - 1e-9) { end = "seconds"; break; }
            if (!play.TryNextFrame(runtime, options.FrameTime, out var length)) { end = "replayed"; break; }
            runtime.Tick(length);
        }
        runtime.Prefs.Flush();
        play.End(runtime, end);
        return 0;
    }

    /// <summary>The real window: paced to the target frame rate, with sound when the machine has a device.</summary>
    internal static int RunWindowed(LaunchOptions options, GameSettings settings, SceneRegistry scenes, TextWriter output, TextWriter error, MixRecorder? recorder = null, LogFile? logFile = null, PlaySession? play = null)
    {
        Preload();
        WindowHost host;
        try { host = new WindowHost(warmsInBackground: true); }
        catch (InvalidOperationException e)
        {
            // The player reads this one: in the language he launched with, else his system's.
            error.WriteLine($"kraw: {(e is WindowUnavailableException notice ? Kraw.Game.Shared.Texts.GameTexts.Table.Get(notice.TextName, NoticeLanguage(options)) : e.Message)}");
            return 1;
        }
        using var _ = host;
        play ??= PlaySession.None(options, scenes);
        // A replay's input is the recording's; the keyboard only steers the replay.
        var input = new ScriptedInput { Inner = play.Replaying ? null : host.Input };
        RaylibAudioOutput? audio = null;
        var runtime = CreateRuntime(options, scenes, output, input, o => play.Configure(o with { Headless = false, Renderer = host.Renderer, Window = host.Window }), logFile);
        if (GraphicsDriver.IsSoftware(host.Driver)) runtime.Log.Info($"renderer: {host.Driver}, {RendererThreads.Decision}");
        HearRecorder(runtime, recorder, error);
        audio = RaylibAudioOutput.TryCreate(runtime.Log, error);
        if (audio != null)
        {
            // What the sound card is fed is what is written.
            audio.Recorder = recorder;
            runtime.Audio = audio;
        }
        else if (recorder != null) runtime.Audio = new RecordingAudioOutput(recorder);
        foreach (var shot in options.Screenshots) host.RequestScreenshot(shot.Path, shot.Time);
        PlayerSettings.RememberWindow(runtime);
        using var services = GameServices.Start(runtime, settings, DataDirectory(options), embeddedPort: play.EmbeddedPort);
        // A fixed-frame run answers the web requests within the frame that waits for them, as a headless run does.
        services.WaitForAnswers = options.FixedFrames;
        play.Attach(runtime, services);
        if (options.Stats) FrameStats.Attach(runtime, host.Renderer as IDrawStats);
        runtime.LoadSceneNow(play.Scene);
        string end = "quit";
        var pacer = play.Replaying ? new ReplayPacer(new WindowReplayViewer(host), runtime, play, options.Seconds) : null;
        var draw = (IDrawStats)host.Renderer;
        var work = new System.Diagnostics.Stopwatch();
        while (!runtime.QuitRequested)
        {
            if (host.ShouldClose) { end = "closed"; break; }
            if (options.Seconds is { } limit && runtime.Clock.RunTime >= limit - 1e-9) { end = "seconds"; break; }
            if (pacer != null)
            {
                if (!pacer.PlayDisplayFrame()) { end = "replayed"; break; }
                continue;
            }
            float length = host.WaitForNextFrame(runtime.Clock.PacedFrameRate);
            work.Restart();
            runtime.Tick(options.FixedFrames ? options.FrameTime : length);
            // The render scale follows what the frame cost, the wait for the next one left out.
            double cost = work.Elapsed.TotalSeconds - draw.DrawSeconds + draw.CostSeconds;
            runtime.RenderScale.Observe(cost, runtime.Clock.PacedFrameRate, length);
        }
        runtime.Prefs.Flush();
        play.End(runtime, end);
        audio?.Dispose();
        return 0;
    }

    /// <summary>
    /// While the window opens and the services start, another thread makes the levels' surfaces
    /// (their textures are made in code) and the game's sounds (or reads them from the cache), so the
    /// first scene's load finds them ready.
    /// </summary>
    private static void Preload() => _ = Task.Run(() =>
    {
        _ = Palette.Shared;
        Sounds.Preload();
    });

    /// <summary>The options of the executable; their names are an interface that scripts and checks use.</summary>
    private sealed class Command
    {
        public readonly RootCommand Root;
        private readonly Option<string?> _scene = new("--scene") { Description = "Start in scene NAME instead of the start screen.", HelpName = "NAME" };
        private readonly Option<bool> _headless = new("--headless") { Description = "No window and no audio device; frames of fixed length." };
        private readonly Option<float> _frameTime = new("--frame-time") { Description = "Headless frame length in seconds, from 0.0001 to 1/3 (default 1/60).", HelpName = "S", DefaultValueFactory = _ => 1f / 60f };
        private readonly Option<double?> _seconds = new("--seconds") { Description = "Quit after S seconds of run time.", HelpName = "S" };
        private readonly Option<string?> _prefs = new("--prefs") { Description = "The preference store file (default: the user's data folder).", HelpName = "PATH" };
        private readonly Option<string?> _settings = new("--settings") { Description = "The settings file (probe and remote settings addresses, advertising stand-ins).", HelpName = "PATH" };
        private readonly Option<bool> _log = new("--log") { Description = "Copy the debug log to standard output, a line an entry: [t=SECONDS] text." };
        private readonly Option<string[]> _click = new("--click") { Description = "At run time T press the button on the active object named NAME (repeatable).", HelpName = "NAME@T" };
        private readonly Option<string[]> _key = new("--key") { Description = "At run time T press KEY, optionally held for HOLD seconds (repeatable).", HelpName = "KEY@T[+HOLD]" };
        private readonly Option<string[]> _watch = new("--watch") { Description = "Every PERIOD seconds (default 1) while NAME is active, log 'watch NAME x y z'.", HelpName = "NAME[@PERIOD]" };
        private readonly Option<string[]> _screenshot = new("--screenshot") { Description = "Windowed: save a PNG of the window at run time T (repeatable).", HelpName = "PATH@T" };
        private readonly Option<bool> _debugDraw = new("--debug-draw") { Description = "Draw the development aids: sight cones, paths, trigger volumes." };
        private readonly Option<int?> _seed = new("--seed") { Description = "Seed the random numbers, for repeatable runs.", HelpName = "N" };
        private readonly Option<bool> _stats = new("--stats") { Description = "Log a frame report once a second: fps, frame, engine and draw times, draws, triangles, the render scale." };
        private readonly Option<string?> _language = new("--language") { Description = "Play in this language instead of the system's (es, pt, ko, en...).", HelpName = "CODE" };
        private readonly Option<bool> _dev = new("--dev") { Description = "Turn the development keys on (level one's T and Y, level two's Space); off for players." };
        private readonly Option<string?> _audioOut = new("--audio-out") { Description = "Write the run's whole mix to a WAV file (headless too), sample-exact with the sound card's.", HelpName = "PATH" };
        private readonly Option<string?> _record = new("--record") { Description = "Record every frame's length and input to FILE, to replay the play exactly.", HelpName = "FILE" };
        private readonly Option<string?> _replay = new("--replay") { Description = "Play a recording back frame for frame (windowed: Space pauses, Left and Right set the speed, 0.25x to 8x).", HelpName = "FILE" };
        private readonly Option<bool> _fixedFrames = new("--fixed-frames") { Description = "Windowed: each frame advances by --frame-time whatever the wall clock, so scripted runs play as headless." };

        public Command(SceneRegistry scenes, UserFolders folders, TextWriter output)
        {
            Root = new RootCommand($"""
                {GameVersion.Line}, a first-person horror game.

                Where its files are:
                  preferences  {folders.PreferencesFile}
                  settings     {folders.SettingsFile}
                  recordings   {folders.Recordings}
                  logs         {folders.Logs} (kraw.log, the two runs before as kraw.1.log and kraw.2.log)
                  caches       {folders.Cache}
                """);
            // The version line names the commit too, which the default option's text does not.
            Root.Options.OfType<VersionOption>().Single().Action = new PrintVersion(output);
            foreach (var option in new Option[] { _scene, _headless, _frameTime, _seconds, _prefs, _settings, _log, _click, _key, _watch, _screenshot, _debugDraw, _seed, _language, _audioOut, _dev, _stats, _record, _replay, _fixedFrames })
                Root.Options.Add(option);
            Number(_frameTime, NumberRule.FrameTime, v => (float)v);
            Number(_seconds, NumberRule.Seconds, v => (double?)v);
            Number(_seed, NumberRule.AnyWhole, v => (int?)(int)v);
            FilePath(_prefs);
            FilePath(_settings);
            FilePath(_audioOut);
            FilePath(_record);
            FilePath(_replay);
            Each(_click, (string s, out string e) => OptionValues.TryParseClick(s, out _, out e));
            Each(_key, (string s, out string e) => OptionValues.TryParseKey(s, out _, out e));
            Each(_watch, (string s, out string e) => OptionValues.TryParseWatch(s, out _, out e));
            Each(_screenshot, (string s, out string e) => OptionValues.TryParseScreenshot(s, out _, out e));
            _language.Validators.Add(r => { var v = r.GetValueOrDefault<string?>(); if (v != null && !Languages.TryParse(v, out _)) r.AddError($"--language: '{v}' is not a language code or name."); });
        }

        /// <summary>
        /// A named delegate is needed because Func cannot have an out parameter.
        /// </summary>
        private delegate bool Check(string text, out string error);

        private sealed class PrintVersion(TextWriter output) : System.CommandLine.Invocation.SynchronousCommandLineAction
        {
            public override int Invoke(ParseResult parseResult)
            {
                output.WriteLine(GameVersion.Line);
                return 0;
            }
        }

        /// <summary>Reads the option's value by its rule, so a bad one says what is wrong in words, not in .NET types.</summary>
        private static void Number<T>(Option<T> option, NumberRule rule, Func<double, T> convert) =>
            option.CustomParser = r =>
            {
                // The last token counts, and an option given without a value reaches the rule as
                // empty text, so the rule words that error too.
                var text = r.Tokens.Count > 0 ? r.Tokens[^1].Value : "";
                if (rule.TryParse(text, out var value, out var message)) return convert(value);
                r.AddError($"{option.Name}: {message}.");
                // A placeholder only: the error just added makes Run return before the value is
                // read.
                return default;
            };

        private static void FilePath(Option<string?> option) =>
            option.Validators.Add(r =>
            {
                var v = r.GetValueOrDefault<string?>();
                // Null means the option was not given and passes. An empty or blank path, or one
                // with a NUL character, is refused here, before file code meets it.
                if (v != null && (v.Trim().Length == 0 || v.Contains('\0'))) r.AddError($"{option.Name} needs a file path, not '{v}'.");
            });

        private static void Each(Option<string[]> option, Check check) =>
            option.Validators.Add(r =>
            {
                // Stops at the first bad value, so a repeated option reports one error at a time.
                foreach (var value in r.GetValueOrDefault<string[]>() ?? [])
                    if (!check(value, out var message)) { r.AddError($"{option.Name}: {message}."); return; }
            });

        /// <summary>The first option given with --replay that would change what the recording plays, or null.</summary>
        public string? ReplayConflict(ParseResult r) =>
            new Option[] { _scene, _seed, _prefs, _settings, _language, _dev, _click, _key, _frameTime, _fixedFrames, _record }
                .FirstOrDefault(o => r.GetResult(o) is { Implicit: false })?.Name;

        public LaunchOptions Read(ParseResult r) => new()
        {
            Scene = r.GetValue(_scene),
            Headless = r.GetValue(_headless),
            FrameTime = r.GetValue(_frameTime),
            Seconds = r.GetValue(_seconds),
            PrefsPath = r.GetValue(_prefs),
            SettingsPath = r.GetValue(_settings),
            Log = r.GetValue(_log),
            DebugDraw = r.GetValue(_debugDraw),
            Seed = r.GetValue(_seed),
            Language = r.GetValue(_language),
            Stats = r.GetValue(_stats),
            Dev = r.GetValue(_dev),
            AudioOut = r.GetValue(_audioOut),
            Record = r.GetValue(_record),
            Replay = r.GetValue(_replay),
            FixedFrames = r.GetValue(_fixedFrames),
            Clicks = (r.GetValue(_click) ?? []).Select(s => { OptionValues.TryParseClick(s, out var c, out _); return c; }).ToList(),
            Keys = (r.GetValue(_key) ?? []).Select(s => { OptionValues.TryParseKey(s, out var k, out _); return k; }).ToList(),
            Watches = (r.GetValue(_watch) ?? []).Select(s => { OptionValues.TryParseWatch(s, out var w, out _); return w; }).ToList(),
            Screenshots = (r.GetValue(_screenshot) ?? []).Select(s => { OptionValues.TryParseScreenshot(s, out var p, out _); return p; }).ToList(),
        };
    }
}
