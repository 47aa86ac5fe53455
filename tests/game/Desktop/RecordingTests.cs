/*
 * Plays the game through Launcher, in this process or in one of its own, records each play to a
 * file and replays that file, then compares exit codes, log lines and error lines. Launch and
 * RunProcess start the plays; the log filters take out what differs between machines. Other tests
 * skip the game and drive PlayRecordingWriter, PlayRecording and PlayFile directly, to pin down
 * when frames reach the file, what a frame holds and how damage is met. The section helpers walk
 * the file's bytes, so they depend on its layout. Everything a test writes lies in a temporary
 * folder that is deleted after it.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Kraw.Desktop;
using Kraw.Engine;
using Kraw.Engine.Input;
using Kraw.Engine.Services;
using Kraw.TestKit;

namespace Kraw.Game.Tests.Desktop;

/// <summary>Plays recorded and replayed: the same log and the same positions, however the frames fell.</summary>
public sealed class RecordingTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each case has a folder of its own and
    /// fixed names such as prefs.json cannot meet between cases.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("kraw-recording-tests-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// Runs the launcher in this process with its two writers captured, so a refusal can be read
    /// apart from the log. Without a registry the overload that takes none is called; tests with
    /// scenes of their own pass one.
    /// </summary>
    private static (int Code, string[] Log, string[] Errors) Launch(string[] args, SceneRegistry? scenes = null)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = scenes == null ? Launcher.Run(args, output, error) : Launcher.Run(args, output, error, scenes);
        return (code, Lines(output.ToString()), Lines(error.ToString()));
    }

    /// <summary>
    /// Dropping the empty entries also drops the one after the final newline, so an empty output
    /// gives an empty array and Assert.Empty works on it.
    /// </summary>
    private static string[] Lines(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries);

    // Whether the machine has a sound card, and which renderer draws, are the machine's, not the play's.
    private static string[] PlayLines(IEnumerable<string> log) =>
        log.Where(l => !l.Contains("] warning: no audio device", StringComparison.Ordinal) && !l.Contains("] renderer: ", StringComparison.Ordinal)).ToArray();

    // Two launches' embedded services listen where the system lets them.
    private static string[] AnyPort(IEnumerable<string> log) =>
        log.Select(l => System.Text.RegularExpressions.Regex.Replace(l, @"127\.0\.0\.1:\d+", "127.0.0.1:PORT")).ToArray();

    /// <summary>
    /// Only builds the path and creates nothing. The same name gives the same path again within a
    /// test, which is how a play and a later check share one preference file.
    /// </summary>
    private string Fresh(string name) => Path.Combine(_folder, name);

    // A data folder of its own (the kept remote settings live beside the preference file).
    private string Apart(string run, string name) => Path.Combine(Directory.CreateDirectory(Fresh(run)).FullName, name);

    /// <summary>The scripted runs of every level, as scripts/ and the README give them.</summary>
    public static TheoryData<string, string[]> ScriptedRuns() => new()
    {
        { "1", ["--scene", "Menu", "--seconds", "38", .. OptionsRun.Options("level1-run.options")] },
        { "2", ["--scene", "2", "--seconds", "16", "--key", "D@4.5+1.05", "--key", "A@8+1", "--watch", "Player@0.5", "--watch", "ZarareAR@0.5"] },
        { "Zuve1", OptionsRun.Options("zuve1-wave.options") },
        { "lol", ["--seconds", "34", "--settings", Path.Combine(OptionsRun.RepositoryRoot(), "scripts", "runner-settings.json"), .. OptionsRun.Options("runner-run.options")] },
        { "Parkour", OptionsRun.Options("parkour-run.options") },
    };

    [Theory]
    [MemberData(nameof(ScriptedRuns))]
    public void A_recorded_scripted_run_replays_headless_with_the_same_watches_and_log_lines(string level, string[] options)
    {
        var recording = Fresh($"{level}.krawplay");
        // The options come last and hold the scene, keys and watches. The replay below gets none
        // of them, so whatever it does again must have come from the recording.
        var played = Launch(["--headless", "--log", "--prefs", Fresh("prefs.json"), "--record", recording, .. options]);
        Assert.Equal(0, played.Code);
        Assert.Contains(played.Log, l => l.EndsWith($"scene loaded: {level}", StringComparison.Ordinal));
        // Without a watch line the comparison of the logs would say nothing about positions.
        Assert.Contains(played.Log, l => l.Contains("] watch ", StringComparison.Ordinal));

        var replayed = Launch(["--headless", "--log", "--replay", recording]);
        Assert.Equal(0, replayed.Code);
        Assert.Empty(replayed.Errors);
        // The whole lines are compared, times included, so an event that comes one frame late
        // fails here even if the order is the same.
        Assert.Equal(played.Log, replayed.Log);
    }

    [Fact]
    public void A_replay_never_writes_the_preference_file_of_the_recorded_play()
    {
        var prefs = Fresh("prefs.json");
        var recording = Fresh("zuve.krawplay");
        Assert.Equal(0, Launch(["--headless", "--prefs", prefs, "--record", recording, .. OptionsRun.Options("zuve1-grab.options")]).Code);
        // The file now differs both from what the play left there and from what a replay might
        // save, so reading it or writing it would show in one of the checks below.
        File.WriteAllText(prefs, "{}");
        var replayed = Launch(["--headless", "--log", "--replay", recording]);
        Assert.Equal(0, replayed.Code);
        // The opening played as it did for the new player, so the recorded store (without "intro") was the replay's.
        Assert.Contains(replayed.Log, l => l.EndsWith("scene loaded: Zuve1", StringComparison.Ordinal));
        Assert.Equal("{}", File.ReadAllText(prefs));
    }

    /// <summary>The executable in its own process, as a player starts it (a window needs a process of its own).</summary>
    private static (int Code, string[] Log) RunProcess(string[] args, params (string Name, string Value)[] environment)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Kraw.Desktop.dll"));
        foreach (var a in args) start.ArgumentList.Add(a);
        foreach (var (name, value) in environment) start.Environment[name] = value;
        using var process = Process.Start(start)!;
        // Both pipes are read before the wait. A child that fills a pipe nobody empties stops
        // writing and never ends, and WaitForExit would then wait for good.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        process.WaitForExit();
        // A failed run ends the test here with the child's own error text, so callers only ever
        // get code 0 and need not check it.
        Assert.True(process.ExitCode == 0, $"the run ended with {process.ExitCode}: {error.Result}");
        return (process.ExitCode, Lines(output.Result));
    }

    // A small window that does not wait for the display: the scene's work is the same, the pixels few.
    private string SmallFastWindow(string name)
    {
        var prefs = Apart(name, "prefs.json");
        // This must be on disk before the process starts, since the window's size and frame cap
        // reach the game through this file alone. Each name has its own folder, so runs at the
        // same time share no data.
        File.WriteAllText(prefs, """{"kraw-preferences":1,"values":{"kraw.windowWidth":{"int":320},"kraw.windowHeight":{"int":180},"kraw.frameCap":{"int":0}}}""");
        return prefs;
    }

    [WindowFact]
    public void A_play_recorded_in_the_window_at_its_own_frame_times_replays_headless_to_the_same_end()
    {
        var recording = Fresh("window.krawplay");
        // LP_NUM_THREADS limits the threads of Mesa's software renderer where that one draws;
        // elsewhere it has no effect.
        var played = RunProcess(["--log", "--prefs", Fresh("prefs.json"), "--record", recording, .. OptionsRun.Options("parkour-run.options")], ("LP_NUM_THREADS", "2"));
        var frames = PlayRecording.Read(recording).Frames;
        // The window's own frame times, not the headless 1/60 s.
        Assert.True(frames.Select(f => f.Length).Distinct().Count() > 10, "the recorded frames all had the same length");

        var replayed = Launch(["--headless", "--log", "--replay", recording]);
        Assert.Equal(0, replayed.Code);
        // Only the window's log is filtered. The headless replay must have no line about a sound
        // card or a renderer, or the two arrays differ.
        Assert.Equal(PlayLines(played.Log), replayed.Log);
        // Last throws when there is no such line, so this also demands that the player was watched
        // at all.
        Assert.Equal(played.Log.Last(l => l.Contains("] watch Player ", StringComparison.Ordinal)), replayed.Log.Last(l => l.Contains("] watch Player ", StringComparison.Ordinal)));
    }

    [WindowFact]
    public void The_Rire_level_s_scripted_runs_played_in_the_window_with_fixed_frames_reach_their_endings_at_the_headless_times()
    {
        string[] runs = ["win", "grab", "wave"];
        // ToArray starts all three processes at once. Select alone is lazy, and the loop below
        // would then start each window only when it came to it.
        var windowed = runs.Select(name => Task.Run(() =>
            RunProcess(["--fixed-frames", "--log", "--prefs", SmallFastWindow($"{name}-window"), .. OptionsRun.Options($"zuve1-{name}.options")], ("LP_NUM_THREADS", "2")))).ToArray();
        foreach (var (name, run) in runs.Zip(windowed))
        {
            // The headless run goes on in this process while the windows play, and run.Result then
            // waits for its window. Both get the same options file but separate data folders, so
            // neither finds what the other saved.
            var headless = Launch(["--headless", "--log", "--prefs", Apart($"{name}-headless", "prefs.json"), .. OptionsRun.Options($"zuve1-{name}.options")]);
            var window = run.Result;
            Assert.Equal(3, window.Log.Count(l => l.Contains("] scene loaded: ", StringComparison.Ordinal)));
            // The headless log needs only its port numbers evened out; the window's log also loses
            // the lines that belong to the machine.
            Assert.Equal(AnyPort(headless.Log), AnyPort(PlayLines(window.Log)));
        }
    }

    // ---- Recordings that cannot be replayed, or only in part ----------------------------------

    private string RecordParkour(double seconds)
    {
        var recording = Fresh("parkour.krawplay");
        // The invariant culture writes 0.5 with a point. A culture with a decimal comma would hand
        // the launcher "0,5".
        Assert.Equal(0, Launch(["--headless", "--prefs", Fresh("prefs.json"), "--record", recording, "--scene", "Parkour", "--seconds", seconds.ToString(CultureInfo.InvariantCulture), "--key", "W@0.5+3"]).Code);
        return recording;
    }

    /// <summary>
    /// Writes the same frames again under a changed header. The real writer makes the file, so its
    /// checksums fit and a refusal can only come from the changed field. The path is fixed: a
    /// second call in the same test would use the same file.
    /// </summary>
    private string Rewritten(string recording, Func<PlayHeader, PlayHeader> change)
    {
        var read = PlayRecording.Read(recording);
        var path = Fresh("rewritten.krawplay");
        using var writer = new PlayRecordingWriter(path, change(read.Header), () => 0);
        double time = 0;
        // The time handed over is the play time at the end of the frame, so the length is added
        // first. The machine's clock stands at 0 throughout, which leaves play time alone to
        // decide when sections are written.
        foreach (var frame in read.Frames) writer.Write(frame, time += frame.Length);
        writer.End("seconds");
        return path;
    }

    /// <summary>
    /// Each case is named by what is wrong with the file, and the name picks the file in the test
    /// below. The second text is only a part of the expected line, since the rest may hold a path
    /// or the running version.
    /// </summary>
    public static TheoryData<string, string> Refused() => new()
    {
        { "not a recording", "is not a recording of a play of Kraw." },
        { "damaged header", "is damaged: its header does not match its checksum." },
        { "another version", "was recorded by Kraw 0.0.1-elsewhere; this is Kraw " },
        { "the older format", "is a recording of format 1; this version of Kraw reads format 2." },
        { "a scene that is gone", "starts in scene 'Boathouse', which this version of Kraw does not have." },
        { "no such file", "cannot read '" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_recording_that_cannot_be_replayed_is_refused_with_one_line_and_status_2(string what, string says)
    {
        var recording = RecordParkour(1);
        // The file begins with the magic and one format byte, and the header section follows. The
        // damaged byte therefore lies at magic + 1 + 9 + 5, inside the header section, while the
        // older format changes only the byte right after the magic.
        string path = what switch
        {
            "not a recording" => Write("notes.krawplay", "KRAWNOTES and some more text"u8.ToArray()),
            "damaged header" => Write("damaged.krawplay", Flipped(File.ReadAllBytes(recording), PlayFile.Magic.Length + 1 + 9 + 5)),
            "another version" => Rewritten(recording, h => h with { Version = "0.0.1-elsewhere" }),
            // The format whose frames only counted what other threads handed over.
            "the older format" => Write("older.krawplay", File.ReadAllBytes(recording).Select((b, i) => i == PlayFile.Magic.Length ? (byte)1 : b).ToArray()),
            "a scene that is gone" => Rewritten(recording, h => h with { Scene = "Boathouse" }),
            _ => Fresh("nowhere.krawplay"),
        };
        var replayed = Launch(["--headless", "--log", "--replay", path]);
        Assert.Equal(2, replayed.Code);
        // An empty log shows that the refusal came before any scene was loaded, not partway
        // through the play.
        Assert.Empty(replayed.Log);
        var line = Assert.Single(replayed.Errors);
        Assert.StartsWith("kraw: --replay: ", line);
        Assert.Contains(says, line);
    }

    private string Write(string name, byte[] bytes)
    {
        var path = Fresh(name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>
    /// Changes the array it is given and returns that same array, so a caller that still needs the
    /// sound bytes must use them first. XOR with a value other than zero makes sure the byte really
    /// changes.
    /// </summary>
    private static byte[] Flipped(byte[] bytes, int at)
    {
        bytes[at] ^= 0x5A;
        return bytes;
    }

    [Fact]
    public void A_recording_cut_off_or_damaged_plays_as_far_as_it_goes_and_says_where_it_stopped()
    {
        var recording = RecordParkour(4);
        // The undamaged replay is the measure: the log of a shortened one must be a beginning of
        // this log.
        var whole = Launch(["--headless", "--log", "--replay", recording]);
        Assert.Empty(whole.Errors);
        var bytes = File.ReadAllBytes(recording);

        // A kill in the middle of writing the last second: that second and the end are gone.
        int last = SectionStart(bytes, Sections(bytes) - 2);
        // Section 0 is the header and the last one is the end, so the count less 2 is the number
        // of the last section of frames. Twelve bytes of it are kept, enough for its kind and
        // length but not for its content.
        var cut = Launch(["--headless", "--log", "--replay", Write("cut.krawplay", bytes[..(last + 12)])]);
        Assert.Equal(0, cut.Code);
        var line = Assert.Single(cut.Errors);
        Assert.Matches(@"^kraw: the replay stopped after frame \d+ \(t=\d+\.\d{3}\): the recording is cut off there\.$", line);
        // The expected count comes from parsing only the whole sections before the cut, so no
        // frame of the torn section may be played or counted.
        Assert.Equal(PlayRecording.Parse(bytes[..last], "whole sections").Frames.Count, Frames(line));
        Assert.Equal(whole.Log.Take(cut.Log.Length), cut.Log);
        Assert.True(cut.Log.Length < whole.Log.Length);

        // A byte gone wrong in the second section: the first is played.
        int second = SectionStart(bytes, 2);
        // This spoils the shared array itself, so it comes after the checks that need it whole.
        // The slice taken below ends before the spoiled byte and is still good.
        var damaged = Launch(["--headless", "--log", "--replay", Write("damaged.krawplay", Flipped(bytes, second + 10))]);
        Assert.Equal(0, damaged.Code);
        line = Assert.Single(damaged.Errors);
        Assert.Matches($@"^kraw: the replay stopped after frame \d+ \(t=\d+\.\d{{3}}\): the recording is damaged at byte {second}\.$", line);
        Assert.Equal(PlayRecording.Parse(bytes[..second], "the first section").Frames.Count, Frames(line));
    }

    /// <summary>
    /// Counts every section, header and end included. A section takes 9 bytes besides its content,
    /// and the content's length is a 32-bit number one byte in: with a length of 20 the next
    /// section starts 29 bytes on. The walk trusts these lengths, so it is only for undamaged
    /// files.
    /// </summary>
    private static int Sections(byte[] bytes)
    {
        int count = 0;
        for (int at = PlayFile.Magic.Length + 1; at < bytes.Length; at += 9 + BitConverter.ToInt32(bytes, at + 1)) count++;
        return count;
    }

    /// <summary>
    /// A line without a frame number makes int.Parse throw, so a changed message fails the test and
    /// does not count as frame 0.
    /// </summary>
    private static int Frames(string line) => int.Parse(System.Text.RegularExpressions.Regex.Match(line, @"frame (\d+)").Groups[1].Value, CultureInfo.InvariantCulture);

    // Where the section of that number (0: the header) begins.
    private static int SectionStart(byte[] bytes, int number)
    {
        // Steps over that many sections from the first byte after the format byte. The number is
        // not checked against the count, so it must be one the file has.
        int at = PlayFile.Magic.Length + 1;
        for (int i = 0; i < number; i++) at += 9 + BitConverter.ToInt32(bytes, at + 1);
        return at;
    }

    [Fact]
    public void A_recording_reaches_the_file_at_least_once_a_second_of_play_or_of_the_machine_s_clock()
    {
        double wall = 0;
        var path = Fresh("streamed.krawplay");
        // The writer asks for the machine's time through the lambda, which reads the local
        // variable. Setting wall later moves that clock without any waiting.
        using var writer = new PlayRecordingWriter(path, new PlayHeader { Version = PlayVersion.Text, Scene = "Parkour" }, () => wall);
        var frame = new RecordedFrame { Length = 1f / 60f, WindowWidth = 1280, WindowHeight = 720 };
        double run = 0;
        // Ninety frames are 1.5 seconds of play. As a float, 1/60 is slightly too large, so the
        // sum passes 1 with the 60th frame and not the 61st; the other 30 are still held in
        // memory.
        for (int i = 0; i < 90; i++) writer.Write(frame, run += frame.Length);
        // While the play goes on the file already holds the first second: a kill now loses only the last half second.
        Assert.Equal(60, ReadWhileOpen(path).Frames.Count);

        // A frame that took the machine over a second (a stall) is on the file as soon as it is written.
        wall = 1.5;
        // Play time has moved only about half a second since the last write, so the machine's
        // clock alone can have caused this one. It brings the 30 waiting frames and this one: 60 +
        // 31 = 91.
        writer.Write(frame, run += frame.Length);
        var read = ReadWhileOpen(path);
        Assert.Equal(91, read.Frames.Count);
        // No end has been written yet, so a recording still in progress reads just like one that
        // was cut off.
        Assert.Equal("the recording is cut off there", read.CutOff);
    }

    private static PlayRecording ReadWhileOpen(string path)
    {
        // The writer still has the file open for writing, so the reader must allow that in its
        // share flags or the open fails on Windows.
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var copy = new MemoryStream();
        file.CopyTo(copy);
        return PlayRecording.Parse(copy.ToArray(), path);
    }

    [Fact]
    public void Every_part_of_the_input_a_frame_reads_comes_back_as_it_was()
    {
        var path = Fresh("input.krawplay");
        var frames = new List<RecordedFrame>();
        for (int i = 0; i < 4; i++)
        {
            // The four frames differ so that each field both changes and stays the same somewhere:
            // W goes down in frame 1 and stays down, Space is down in frame 2 only, and the width
            // runs 1280, 1180, 1080, 980. A field that is wrongly carried over or forgotten then
            // shows in the next frame.
            var f = new RecordedFrame { Length = i == 2 ? 0.031f : 1f / 60f, WindowWidth = 1280 - i * 100, WindowHeight = 720 };
            f.Input.Keys[(int)Key.W] = i >= 1;
            f.Input.Keys[(int)Key.Space] = i == 2;
            // A tap of E between two frames: pressed, no longer held.
            f.Input.KeysPressed[(int)Key.E] = i == 1;
            f.Input.ButtonsPressed[(int)MouseButton.Left] = i == 3;
            f.Input.PadButtonsPressed[(int)GamepadButton.South] = i == 2;
            f.Focused = i != 2;
            f.Input.Buttons[(int)MouseButton.Right] = i == 3;
            f.Input.PadButtons[(int)GamepadButton.North] = i == 1;
            f.Input.GamepadPresent = i >= 1;
            f.Input.PointerPosition = new Vector2(10 * i, 700 - i);
            f.Input.PointerDelta = i == 2 ? new Vector2(-3.5f, 7) : Vector2.Zero;
            f.Input.Scroll = i == 3 ? -1 : 0;
            f.Input.LeftStick = new Vector2(0.25f * i, -0.5f);
            f.Input.RightStick = i == 3 ? new Vector2(1, 0) : Vector2.Zero;
            // Two touches in this frame and none in the next, so the list must also come back
            // empty.
            if (i == 1) { f.Input.Touches.Add((7, new Vector2(100, 200))); f.Input.Touches.Add((9, new Vector2(5, 6))); }
            if (i == 2) { f.Events.Add(PlayEvent.Line("key W down")); f.Events.Add(PlayEvent.Click(new TimedClick("Play", 1.25))); }
            if (i == 3)
            {
                f.Answers = 1;
                // Delivered in the order the recorded frame did, not by number.
                f.Handed.AddRange([new HandedWork(3, GameServices.RemoteSettingsWork), new HandedWork(2, GameServices.AdNetworkWork)]);
            }
            frames.Add(f);
        }
        // The block closes the file before it is read below.
        using (var writer = new PlayRecordingWriter(path, new PlayHeader { Scene = "Yard" }, () => 0))
        {
            foreach (var f in frames) writer.Write(f, 0);
            writer.End("quit");
        }
        var read = PlayRecording.Read(path);
        // Four frames, and time 0 because each Write above was given 0.
        Assert.Equal(new PlayEnd("quit", 4, 0), read.End);
        Assert.Null(read.CutOff);
        foreach (var (was, back) in frames.Zip(read.Frames))
        {
            Assert.Equal(was.Length, back.Length);
            Assert.Equal((was.WindowWidth, was.WindowHeight), (back.WindowWidth, back.WindowHeight));
            Assert.Equal(was.Input.Keys, back.Input.Keys);
            Assert.Equal(was.Input.Buttons, back.Input.Buttons);
            Assert.Equal(was.Input.PadButtons, back.Input.PadButtons);
            Assert.Equal(was.Input.KeysPressed, back.Input.KeysPressed);
            Assert.Equal(was.Input.ButtonsPressed, back.Input.ButtonsPressed);
            Assert.Equal(was.Input.PadButtonsPressed, back.Input.PadButtonsPressed);
            Assert.Equal(was.Focused, back.Focused);
            Assert.Equal(was.Input.GamepadPresent, back.Input.GamepadPresent);
            Assert.Equal(was.Input.PointerPosition, back.Input.PointerPosition);
            Assert.Equal(was.Input.PointerDelta, back.Input.PointerDelta);
            Assert.Equal(was.Input.Scroll, back.Input.Scroll);
            Assert.Equal((was.Input.LeftStick, was.Input.RightStick), (back.Input.LeftStick, back.Input.RightStick));
            Assert.Equal(was.Input.Touches, back.Input.Touches);
            Assert.Equal(was.Events, back.Events);
            Assert.Equal(was.Answers, back.Answers);
            Assert.Equal(was.Handed, back.Handed);
        }
    }

    // A first frame (length and window) whose deliveries field follows: Changed.Length | Changed.More, ChangedMore.Window | ChangedMore.Deliveries.
    private static byte[] FrameWithDeliveries(params byte[] field) =>
        [0x81, 0x05, .. BitConverter.GetBytes(1f / 60f), .. BitConverter.GetBytes(1280), .. BitConverter.GetBytes(720), .. field];

    /// <summary>
    /// The field holds the count of answers, the count of outcomes, and for each outcome its
    /// number, the length of its kind and the kind's text. Numbers are stored seven bits to a byte:
    /// FF FF FF FF 0F is 32 set bits, read as -1, and FF FF FF 7F is 28 set bits, 268435455. The
    /// last two cases promise more than they hold: 15 letters with two given, and two outcomes with
    /// one given.
    /// </summary>
    public static TheoryData<string, byte[]> DamagedDeliveries() => new()
    {
        { "a negative count of answers", FrameWithDeliveries(0xFF, 0xFF, 0xFF, 0xFF, 0x0F, 0) },
        { "more outcomes than a frame holds", FrameWithDeliveries(0, 0xFF, 0xFF, 0xFF, 0x7F) },
        { "work number 0", FrameWithDeliveries(0, 1, 0, 3, (byte)'a', (byte)'d', (byte)'s') },
        { "a kind without a name", FrameWithDeliveries(0, 1, 1, 0) },
        { "a kind too long to be one", FrameWithDeliveries([0, 1, 1, 65, .. Enumerable.Repeat((byte)'k', 65)]) },
        { "cut in the middle of a kind", FrameWithDeliveries(0, 1, 1, 15, (byte)'r', (byte)'e') },
        { "cut before the outcomes", FrameWithDeliveries(0, 2, 1, 1, (byte)'k') },
    };

    [Theory]
    [MemberData(nameof(DamagedDeliveries))]
    public void A_frame_whose_deliveries_are_damaged_or_cut_is_not_read_as_a_frame(string what, byte[] bytes)
    {
        using var reader = new BinaryReader(new MemoryStream(bytes));
        // Record.Exception gives null when nothing is thrown, which the message below reports as
        // "read as a frame". Damage and a premature end may raise different exceptions, and either
        // will do; another type fails.
        var thrown = Record.Exception(() => PlayFile.ReadFrame(reader, null));
        Assert.True(thrown is InvalidDataException or EndOfStreamException, $"{what}: {thrown?.GetType().Name ?? "read as a frame"}");
    }

    [Fact]
    public void A_frame_s_deliveries_read_back_whole()
    {
        // Two answers, then two outcomes: number 4 with a kind of three letters, and number 1 with
        // a kind of one. The higher number comes first, so a reader that sorted them would fail.
        using var reader = new BinaryReader(new MemoryStream(FrameWithDeliveries(2, 2, 4, 3, (byte)'a', (byte)'d', (byte)'s', 1, 1, (byte)'k')));
        var frame = PlayFile.ReadFrame(reader, null);
        Assert.Equal(2, frame.Answers);
        Assert.Equal([new HandedWork(4, "ads"), new HandedWork(1, "k")], frame.Handed);
    }

    [Fact]
    public void A_frame_in_which_nothing_changed_is_one_byte()
    {
        var still = new RecordedFrame { Length = 1f / 60f, WindowWidth = 1280, WindowHeight = 720 };
        // A held key and a moved pointer make the earlier frame differ from an empty one. One byte
        // is then only enough if the frame is compared with the one before it, not with defaults.
        still.Input.Keys[(int)Key.W] = true;
        still.Input.PointerPosition = new Vector2(640, 360);
        var again = new RecordedFrame { Length = still.Length, WindowWidth = 1280, WindowHeight = 720 };
        again.Input.CopyFrom(still.Input);
        using var bytes = new MemoryStream();
        // The writer is closed first so that its bytes reach the stream, and leaveOpen keeps the
        // stream usable for reading its length.
        using (var w = new BinaryWriter(bytes, System.Text.Encoding.UTF8, leaveOpen: true)) PlayFile.WriteFrame(w, again, still);
        Assert.Equal(1, bytes.Length);
    }

    // ---- The recordings folder of a player's plays ----------------------------------------------

    /// <summary>"Yard", where nothing goes wrong, and "Trap", whose script fails half a second in.</summary>
    private static SceneRegistry PlayScenes()
    {
        var scenes = new SceneRegistry();
        scenes.Register("Yard", scene => scene.CreateObject("Walker").AddComponent<Probe>());
        scenes.Register("Trap", scene =>
        {
            // Set before the throw, so the script fails once and the log has a single error line.
            // The variable belongs to one building of the scene, so a replay starts with it false
            // and fails again.
            bool snapped = false;
            scene.CreateObject("Spring").AddComponent<Probe>().Frame = p =>
            {
                if (snapped || p.Runtime.Clock.RunTime < 0.5) return;
                snapped = true;
                throw new InvalidOperationException("the spring snapped");
            };
        });
        return scenes;
    }

    /// <summary>A player's play (no --record, not headless) of <paramref name="scene"/>, with his data folder beside <paramref name="prefs"/>.</summary>
    private static string[] PlayerPlay(string scene, string prefs)
    {
        // The options are built directly, with no recording path, so the session alone decides
        // whether the play is kept. One second of play is long enough for the trap at half a
        // second.
        var scenes = PlayScenes();
        var options = new LaunchOptions { Scene = scene, Seconds = 1, PrefsPath = prefs, Log = true };
        var output = new StringWriter();
        using (var play = new PlaySession(options, null, null, scenes, TextWriter.Null))
            Assert.Equal(0, Launcher.RunHeadless(options, GameSettings.Defaults, scenes, output, TextWriter.Null, null, null, play));
        return Lines(output.ToString());
    }

    /// <summary>
    /// The folder may not exist when nothing was kept, and that counts as no recordings. The
    /// ordinal sort gives a fixed order, which the comparison with the order of play relies on.
    /// </summary>
    private string[] Recordings(string pattern) =>
        Directory.Exists(Fresh(PlaySession.FolderName)) ? Directory.GetFiles(Fresh(PlaySession.FolderName), pattern).Order(StringComparer.Ordinal).ToArray() : [];

    [Fact]
    public void A_player_s_play_is_not_kept_until_he_asks_for_it_then_the_last_five_are()
    {
        var prefs = Fresh("prefs.json");
        PlayerPlay("Yard", prefs);
        Assert.Empty(Recordings("*" + PlayFile.Extension));

        // The key is put in by Replace because the braces of the JSON would clash with those of an
        // interpolated string.
        File.WriteAllText(prefs, """{"kraw-preferences":1,"values":{"KEY":{"int":1}}}""".Replace("KEY", Kraw.Game.Shared.Screens.PlayerSettings.KeepRecordingsKey));
        var kept = new List<string>();
        for (int i = 0; i < 7; i++)
        {
            PlayerPlay("Yard", prefs);
            // Single demands that each play adds exactly one file. Names already seen are taken
            // out first, while files deleted since do not matter.
            kept.Add(Recordings("play-*").Except(kept).Single());
        }
        // Seven plays are more than are kept, so the oldest must be gone, and sorting by name must
        // give the order in which they were played.
        Assert.Equal(kept.TakeLast(PlaySession.KeptPlays), Recordings("play-*"));
        Assert.All(Recordings("play-*"), path => Assert.NotNull(PlayRecording.Read(path).End));
    }

    [Fact]
    public void A_play_that_meets_a_script_error_keeps_its_recording_and_the_error_line_names_it()
    {
        // There is no preference file here, so the player has not asked for recordings: the error
        // alone makes the session keep this one.
        var log = PlayerPlay("Trap", Fresh("prefs.json"));
        var kept = Assert.Single(Recordings("*" + PlayFile.Extension));
        Assert.StartsWith("error-", Path.GetFileName(kept));
        var failure = Array.FindIndex(log, l => l.Contains("] error: Probe.OnFrame on 'Spring' failed", StringComparison.Ordinal));
        Assert.True(failure >= 0, string.Join("\n", log));
        Assert.EndsWith($"] error: this play's recording is {kept}: attach it to the bug report", log[failure + 1]);

        // The developer's replay meets the same error at the same time.
        var replayed = Launch(["--headless", "--log", "--replay", kept], PlayScenes());
        // The replay needs the same registry, since the game's own scenes have no "Trap". A script
        // error in the play does not change the exit code.
        Assert.Equal(0, replayed.Code);
        Assert.Equal(log[failure], replayed.Log.Single(l => l.Contains("] error: ", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData("--scene", "Yard")]
    [InlineData("--seed", "4")]
    [InlineData("--key", "W@1")]
    [InlineData("--prefs", "p.json")]
    public void A_replay_refuses_options_that_would_change_what_it_plays(string option, string value)
    {
        // The recording itself is good, so only the added option can be the reason for the
        // refusal.
        var replayed = Launch(["--headless", "--replay", RecordParkour(0.5), option, value]);
        Assert.Equal(2, replayed.Code);
        // The message names the option twice, first without its dashes: "--seed" gives "seed"
        // through option[2..].
        Assert.Contains($"kraw: --replay plays the recorded run's own {option[2..]}: {option} cannot be given with it.", replayed.Errors[0]);
    }
}
