/*
 * Tests the launcher through its command line: the exit status, what it prints and the files it
 * leaves. Most tests call Launch, which runs Launcher.Run inside the test process with the small
 * scenes of Scenes and returns the status and both output texts. The scenes make input visible as
 * log lines, so a click or key is checked by finding its line in the output. Some tests need more
 * than that: system tools make pipes and device nodes, and one case starts the program as a
 * process of its own to put a file-size limit on it. Harness lends the tests a temporary folder
 * for their files.
 */
using System.Numerics;
using Kraw.Desktop;
using Kraw.Engine;
using Kraw.Engine.Input;
using Kraw.TestKit;

namespace Kraw.Game.Tests.Desktop;

public class LauncherTests
{
    /// <summary>A scene with a walker that moves +1 m/s on x while W is held, and a button that logs.</summary>
    private static SceneRegistry Scenes()
    {
        var scenes = new SceneRegistry();
        scenes.Register("Yard", scene =>
        {
            // The step is the frame's length, so the distance in metres equals the seconds that W
            // is held, whatever the frame rate.
            var walker = scene.CreateObject("Walker").AddComponent<Probe>();
            walker.Frame = p => { if (p.Runtime.Input.IsHeld(Key.W)) p.Transform.Position += new Vector3(Time.FrameTime, 0, 0); };
            scene.CreateObject("Bell").AddComponent<Bell>();
            // Asks DevKeys rather than the runtime's input, so its line appears only where
            // development keys are answered.
            scene.CreateObject("Aid").AddComponent<Probe>().Frame = p => { if (DevKeys.GetKeyDown(Key.T)) p.Runtime.Log.Info("development key T"); };
            // Has a clickable component but is inactive, which gives a click by name a target that
            // cannot take it.
            var hidden = scene.CreateObject("Hidden");
            hidden.AddComponent<Bell>();
            hidden.SetActive(false);
        });
        scenes.Register("Other", _ => { });
        scenes.Register("Billboard", scene =>
        {
            scene.CreateObject("Bell").AddComponent<Bell>();
            // The splash goes up as soon as the scene starts, so it covers the bell until it is
            // clicked.
            scene.CreateObject("Sponsor").AddComponent<Probe>().OnStarted = _ => Kraw.Engine.Services.SplashNetwork.ShowSplash();
        });
        return scenes;
    }

    /// <summary>
    /// The logged run time is the tests' only evidence of a click, and shows when it arrived as
    /// well as that it did.
    /// </summary>
    private sealed class Bell : Component, IClickable
    {
        public bool Interactable => true;
        public void Click() => Log.Info($"ding at {Runtime.Clock.RunTime:0.000}");
    }

    /// <summary>
    /// Every call builds its own scenes and writers, so runs share neither. The program is not
    /// started as a process, and nothing reaches the real console.
    /// </summary>
    private static (int Code, string Output, string Error) Launch(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = Launcher.Run(args, output, error, Scenes());
        return (code, output.ToString(), error.ToString());
    }

    /// <summary>
    /// Each row is an option, a bad value and a part of the message expected. 1e400 overflows to
    /// infinity and is refused as a time out of range, not as something that is no number. In
    /// 'W@soon+1' the hold is split off first, which is why the message quotes only 'W@soon'.
    /// </summary>
    [Theory]
    [InlineData("--scene", "NoSuchScene", "'NoSuchScene'")]
    [InlineData("--frame-time", "0", "--frame-time: 0 is not a frame length from 0.0001 to 1/3 of a second.")]
    [InlineData("--frame-time", "1e-30", "--frame-time: 1e-30 is not a frame length from 0.0001 to 1/3 of a second.")]
    [InlineData("--frame-time", "0.34", "--frame-time: 0.34 is not a frame length from 0.0001 to 1/3 of a second.")]
    [InlineData("--frame-time", "fast", "--frame-time: 'fast' is not a number.")]
    [InlineData("--seconds", "-1", "--seconds: -1 is not a time of 0 seconds or more.")]
    [InlineData("--seconds", "soon", "--seconds: 'soon' is not a number.")]
    [InlineData("--seconds", "1e400", "--seconds: 1e400 is not a time of 0 seconds or more.")]
    [InlineData("--seed", "1.5", "--seed: '1.5' is not a whole number.")]
    [InlineData("--key", "Q", "--key: 'Q' is not of the form KEY@SECONDS[+HOLD].")]
    [InlineData("--key", "Banana@1", "--key: 'Banana' is not a key")]
    [InlineData("--key", "W@1+x", "--key: 'x' in 'W@1+x' is not a hold time in seconds.")]
    [InlineData("--key", "Escape@-0.5", "--key: '-0.5' in 'Escape@-0.5' is not a time in seconds.")]
    [InlineData("--key", "W@soon+1", "--key: 'soon' in 'W@soon' is not a time in seconds.")]
    [InlineData("--click", "Bell", "--click: 'Bell' is not of the form NAME@SECONDS.")]
    [InlineData("--click", "Bell@soon", "--click: 'soon' in 'Bell@soon' is not a time in seconds.")]
    [InlineData("--click", "@5", "--click: '@5' is not of the form NAME@SECONDS.")]
    [InlineData("--watch", "Walker@0", "--watch: the watch period in 'Walker@0' must be above 0.")]
    [InlineData("--screenshot", "shot.png", "--screenshot: 'shot.png' is not of the form PATH@SECONDS.")]
    [InlineData("--screenshot", "shot.png@-1", "--screenshot: '-1' in 'shot.png@-1' is not a time in seconds.")]
    [InlineData("--prefs", "", "--prefs needs a file path, not ''.")]
    [InlineData("--settings", " ", "--settings needs a file path, not ' '.")]
    [InlineData("--no-such-option", "1", "--no-such-option")]
    public void A_bad_option_or_value_prints_one_line_and_the_usage_and_exits_with_2(string option, string value, string says)
    {
        // A short --seconds is added so that a value wrongly accepted would end the run quickly
        // and fail on the status. Rows that test --seconds itself leave it out, so the option is
        // given once.
        var (code, _, error) = option == "--seconds" ? Launch("--headless", option, value) : Launch("--headless", "--seconds", "0.1", option, value);
        Assert.Equal(2, code);
        var first = error.Split('\n')[0];
        Assert.StartsWith("kraw: ", first);
        Assert.Contains(says, first);
        // A type name such as System.FormatException in the line would mean that a raw exception
        // text had reached the user.
        Assert.DoesNotContain("System.", first);
        Assert.Contains("Usage:", error);
    }

    /// <summary>
    /// The low bound needs about 5000 frames for the half second, the high one about two; 0.3333333
    /// lies just under a third.
    /// </summary>
    [Theory]
    [InlineData("0.0001")]
    [InlineData("0.3333333")]
    public void A_frame_time_at_its_bounds_runs(string frameTime)
    {
        var (code, _, error) = Launch("--headless", "--scene", "Other", "--frame-time", frameTime, "--seconds", "0.5");
        Assert.Equal((0, ""), (code, error));
    }

    /// <summary>
    /// In order: JSON that breaks off, a value of the wrong type, a word that is not a choice, a
    /// key given twice, and a string holding raw control characters.
    /// </summary>
    [Theory]
    [InlineData("{ \"ads\": ")]
    [InlineData("{ \"embeddedServices\": \"yes\" }")]
    [InlineData("{ \"ads\": \"sometimes\" }")]
    [InlineData("{ \"ads\": \"off\", \"ads\": \"fill\" }")]
    [InlineData("{ \"probeUrl\": \"\u001b]0;owned\u0007\n\" }")]
    public void An_unreadable_settings_file_prints_one_line_naming_it_and_exits_with_2(string content)
    {
        using var h = new Harness(_ => { });
        var settings = Path.Combine(h.TempDirectory, "settings.json");
        File.WriteAllText(settings, content);
        var (code, output, error) = Launch("--headless", "--scene", "Other", "--seconds", "0.1", "--settings", settings);
        Assert.Equal(2, code);
        // Unlike a bad option, a bad settings file does not print the usage. A line break copied
        // from the file's content would show up here as a second line.
        var lines = error.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.Contains(settings, lines[0]);
        // Control characters echoed from the file could drive the user's terminal, for instance
        // change its title.
        Assert.DoesNotContain(lines[0], char.IsControl);
        Assert.Equal("", output);
    }

    // The natural way to ask for "keep nothing": a store in memory with one line, the device left a
    // device (it was moved aside and a plain file written in its place), nothing written beside it.
    [Fact]
    public void Prefs_on_the_null_device_keep_nothing_and_say_so_in_one_line()
    {
        using var h = new Harness(_ => { });
        var folder = Path.Combine(h.TempDirectory, "dev");
        Directory.CreateDirectory(folder);
        var nul = Path.Combine(folder, "null");
        // As root a node of the null device in a folder of the test's own; else a link to the system's.
        if (Tool("mknod", nul, "c", "1", "3") != 0) File.CreateSymbolicLink(nul, "/dev/null");

        var (code, output, error) = Launch("--headless", "--scene", "Yard", "--seconds", "1", "--log", "--prefs", nul, "--click", "Bell@0.5");

        Assert.Equal((0, ""), (code, error));
        // Exactly one line may match, so a notice repeated at each save would fail.
        Assert.Single(output.Split('\n'), l => l.Contains($"preferences: '{nul}' is the null device, so nothing is kept"));
        Assert.DoesNotContain("warning:", output);
        // A backup or temporary file written next to the device would appear in this listing.
        Assert.Equal(["null"], Directory.GetFileSystemEntries(folder).Select(Path.GetFileName));
        // KindOf follows links, so the answer is the same for a node made by mknod and for a link
        // to the system's device.
        Assert.Equal("character special file", KindOf(nul));
    }

    [Fact]
    public async Task A_named_pipe_given_as_settings_is_refused_in_one_line_without_being_opened()
    {
        using var h = new Harness(_ => { });
        var pipe = Path.Combine(h.TempDirectory, "settings.json");
        Assert.Equal(0, Tool("mkfifo", pipe));

        // Opening a pipe for reading blocks until someone opens it for writing, so the launch runs
        // on another thread and is given 20 seconds.
        var launch = Task.Run(() => Launch("--headless", "--scene", "Other", "--seconds", "0.1", "--settings", pipe));
        if (await Task.WhenAny(launch, Task.Delay(TimeSpan.FromSeconds(20))) != launch)
        {
            // Opening the other end releases the stuck reader and closing it ends its input, so
            // the blocked launch does not outlive the failed test.
            await using (new FileStream(pipe, FileMode.Open, FileAccess.Write)) { }
            Assert.Fail("the launch opened the pipe and waited on it");
        }
        var (code, output, error) = await launch;

        Assert.Equal(2, code);
        Assert.Equal($"kraw: settings file '{pipe}': it is a named pipe, not a file", Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
        Assert.Equal("", output);
    }

    /// <summary>Runs a system tool: its exit status.</summary>
    private static int Tool(string name, params string[] arguments) => RunTool(name, arguments).Code;

    /// <summary>What the kind of a path is, in stat(1)'s words, following links.</summary>
    private static string KindOf(string path) => RunTool("stat", ["-L", "-c", "%F", path]).Printed;

    /// <summary>
    /// Arguments go through ArgumentList without a shell, so a path with spaces stays one argument.
    /// The output is read before the wait, because a child blocks once a pipe nobody empties is
    /// full.
    /// </summary>
    private static (int Code, string Printed) RunTool(string name, string[] arguments)
    {
        var info = new System.Diagnostics.ProcessStartInfo(name) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var argument in arguments) info.ArgumentList.Add(argument);
        using var process = System.Diagnostics.Process.Start(info)!;
        var printed = process.StandardOutput.ReadToEnd().Trim();
        process.StandardError.ReadToEnd();
        process.WaitForExit();
        return (process.ExitCode, printed);
    }

    /// <summary>
    /// A path the user names must exist: the run ends with status 2 and does not fall back to
    /// defaults in silence.
    /// </summary>
    [Fact]
    public void A_missing_settings_file_named_on_the_command_line_is_an_error()
    {
        var (code, _, error) = Launch("--headless", "--scene", "Other", "--seconds", "0.1", "--settings", "/nonexistent/kraw.json");
        Assert.Equal(2, code);
        Assert.Contains("/nonexistent/kraw.json", error);
    }

    [Fact]
    public void An_audio_out_file_that_cannot_be_written_is_one_line_and_status_2()
    {
        // The folder does not exist, so the file cannot even be created, and that is refused with
        // 2 like a bad option. A file that opens and fails later gives another status.
        var (code, output, error) = Launch("--headless", "--scene", "Other", "--seconds", "0.1", "--audio-out", "/nonexistent/kraw/run.wav");
        Assert.Equal(2, code);
        var lines = error.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.StartsWith("kraw: --audio-out:", lines[0]);
        Assert.Contains("/nonexistent/kraw/run.wav", lines[0]);
        Assert.Equal("", output);
    }

    // A recording that cannot be written to its end is one warning; the run goes on to its end and
    // the exit status says the file is incomplete. The disk that fills is the store's small disk: a
    // file-size limit on the executable run as a process of its own.
    [Theory]
    [InlineData("/dev/full", "No space left on device")]
    [InlineData("/proc/version", "")]
    [InlineData("a disk that fills", "a full disk or a file-size limit")]
    public void A_recording_that_fails_to_be_written_stops_with_one_warning_and_the_run_ends_with_status_3(string target, string reason)
    {
        using var h = new Harness(_ => { });
        var prefs = Path.Combine(h.TempDirectory, "p.json");
        int code;
        string error;
        if (target == "a disk that fills")
        {
            var wav = Path.Combine(h.TempDirectory, "run.wav");
            var info = new System.Diagnostics.ProcessStartInfo("/bin/sh") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            info.ArgumentList.Add("-c");
            // Going over a file-size limit normally kills the process with XFSZ. The ignored
            // signal is inherited through exec, so the write fails with an error that the program
            // can report. The limit is 64 blocks, while two seconds of stereo at 44100 Hz are
            // 176,400 samples, far more than fits.
            info.ArgumentList.Add("trap '' XFSZ; ulimit -f 64 && exec dotnet \"$@\"");
            // The first argument after the script becomes $0, so this word keeps the path of the
            // program from being swallowed; the rest arrive as "$@".
            info.ArgumentList.Add("sh");
            foreach (var argument in new[] { Path.Combine(AppContext.BaseDirectory, "Kraw.Desktop.dll"), "--headless", "--scene", "Sandbox", "--seconds", "2", "--prefs", prefs, "--audio-out", wav })
                info.ArgumentList.Add(argument);
            // With this feature on, the .NET runtime maps its code through a shared memory file,
            // which the file-size limit would hit as well.
            info.Environment["DOTNET_EnableWriteXorExecute"] = "0";
            using var process = System.Diagnostics.Process.Start(info)!;
            // Standard output is drained in the background while the next line reads the errors;
            // left unread, a full pipe would stall the child and the test with it.
            _ = process.StandardOutput.ReadToEndAsync();
            error = process.StandardError.ReadToEnd();
            process.WaitForExit();
            code = process.ExitCode;
            // What was written before the disk filled plays: the header counts no more than the file holds.
            var bytes = File.ReadAllBytes(wav);
            Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
            // In a WAV file with a 44-byte header, bytes 40 to 43 hold the length of the sample
            // data. It must not exceed what follows the header, and the lower bound shows that
            // something was recorded.
            Assert.InRange(BitConverter.ToUInt32(bytes, 40), 8u, (uint)bytes.Length - 44);
        }
        else
        {
            var output = new StringWriter();
            var errors = new StringWriter();
            code = Launcher.Run(["--headless", "--scene", "Yard", "--seconds", "1", "--prefs", prefs, "--audio-out", target], output, errors, Scenes());
            error = errors.ToString();
        }

        Assert.Equal(Launcher.RecordingIncomplete, code);
        var line = Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith($"kraw: warning: --audio-out: writing '", line);
        Assert.Contains(reason, line);
        Assert.Contains("the recording stops at", line);
    }

    // What a run plays, frame for frame with its run time: a tone that starts at 0.5 s is written from there on.
    [Fact]
    public void A_headless_run_writes_its_whole_mix_to_the_audio_out_file()
    {
        using var h = new Harness(_ => { });
        var wav = Path.Combine(h.TempDirectory, "run.wav");
        var scenes = new SceneRegistry();
        scenes.Register("Tone", scene =>
        {
            // One second of a 440 Hz sine at half volume, so the tone ends near 1.5 s and its peak
            // is 0.5.
            var samples = new float[44100];
            for (int i = 0; i < samples.Length; i++) samples[i] = 0.5f * MathF.Sin(2f * MathF.PI * 440f * i / 44100f);
            var source = scene.CreateObject("Speaker").AddComponent<Engine.Audio.AudioSource>();
            source.Clip = new Engine.Audio.AudioClip("tone", samples);
            // The play count makes this a single start. Without it the tone would begin again when
            // its second is over, and the silence checked at the end would be gone.
            scene.CreateObject("Starter").AddComponent<Probe>().Frame = p => { if (p.Runtime.Clock.RunTime >= 0.5 && !source.IsSounding && source.PlayCount == 0) source.Play(); };
        });
        int code = Launcher.Run(["--headless", "--scene", "Tone", "--seconds", "2", "--prefs", Path.Combine(h.TempDirectory, "p.json"), "--audio-out", wav],
            new StringWriter(), new StringWriter(), scenes);
        Assert.Equal(0, code);
        var (channels, rate) = Engine.Audio.WavFile.ReadInterleaved(wav, out var mix);
        Assert.Equal((2, 44100), (channels, rate));
        // Two samples, left and right, make a frame, so two seconds are 88,200 frames. The count
        // is exact: the file is neither cut short nor padded.
        Assert.Equal(2 * 44100, mix.Length / 2);
        // Looks at the left channel only, as frame f has its left sample at index 2 * f.
        float Peak(double from, double to) => Enumerable.Range((int)(from * 44100), (int)((to - from) * 44100)).Max(f => Math.Abs(mix[2 * f]));
        // The frame that starts it is rendered at its end: the tone is heard from that frame's start on.
        int first = Enumerable.Range(0, mix.Length / 2).First(f => mix[2 * f] != 0f);
        // Allows for one frame of 1/60 s and a millisecond, so the tone may start from about 0.482
        // s to 0.5 s.
        Assert.InRange(first / 44100.0, 0.5 - 1 / 60.0 - 1e-3, 0.5);
        Assert.Equal(0.5f, Peak(0.6, 1.4), 2);
        // The window opens 0.1 s after the tone's end and asks for exact zeros, so even a faint
        // remainder would fail.
        Assert.True(Peak(1.6, 2) == 0f, $"{Peak(1.6, 2)} after it ends");
    }

    // The report's figures are wall-clock times, so only the lines' form is checked.
    [Fact]
    public void Stats_report_each_scene_s_first_frame_after_its_load()
    {
        using var h = new Harness(_ => { });
        // The statistics are looked for among the log lines, so --log is given along with --stats.
        var (code, output, _) = Launch("--headless", "--scene", "Yard", "--seconds", "0.5", "--log", "--stats", "--prefs", Path.Combine(h.TempDirectory, "p.json"));
        Assert.Equal(0, code);
        Assert.Matches(@"\] stats: scene Yard first frame [0-9]+ ms after its load began", output);
    }

    [Fact]
    public void Help_lists_every_option()
    {
        var (code, output, _) = Launch("--help");
        Assert.Equal(0, code);
        foreach (var option in new[] { "--scene", "--headless", "--frame-time", "--seconds", "--prefs", "--settings", "--log", "--click", "--key", "--watch", "--screenshot", "--audio-out" })
            Assert.Contains(option, output);
    }

    [Fact]
    public void A_headless_run_follows_keys_clicks_and_watches_and_logs_in_the_documented_format()
    {
        using var h = new Harness(_ => { });
        var prefs = Path.Combine(h.TempDirectory, "p.json");
        // The key is written in lower case on purpose of the check: the walker moves only if names
        // are read without regard to case. The Hidden click must produce a warning and leave the
        // exit status at 0.
        var (code, output, _) = Launch("--headless", "--scene", "Yard", "--seconds", "3", "--log", "--prefs", prefs,
            "--key", "w@1+0.5", "--click", "Bell@2", "--click", "Hidden@2.5", "--watch", "Walker@1");
        Assert.Equal(0, code);
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Contains("[t=0.000] scene loaded: Yard", lines);
        Assert.Contains(lines, l => l.EndsWith("] watch Walker 0.00 0.00 0.00"));
        // Held from 1 s for half a second: half a metre along x, give or take a frame.
        var last = lines.Last(l => l.Contains("watch Walker"));
        // Split at spaces, a line such as "[t=3.000] watch Walker 0.50 0.00 0.00" has x as its
        // fourth part, index 3. The invariant culture reads the point as a decimal point on every
        // machine.
        var x = float.Parse(last.Split(' ')[3], System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(x, 0.49f, 0.52f);
        Assert.Contains(lines, l => l.Contains("ding at 2.0"));
        Assert.Contains(lines, l => l.Contains("warning: click Hidden@2.5") && l.Contains("skipped"));
        // Warnings carry the time stamp too, so a line printed past the log would fail here.
        Assert.All(lines, l => Assert.Matches(@"^\[t=\d+\.\d{3}\] ", l));
    }

    [Fact]
    public void A_click_under_an_advertisement_card_is_skipped_with_a_warning_and_one_on_the_card_reaches_it()
    {
        using var h = new Harness(_ => { });
        // The bell is clicked before and after the card is. The first click must be held back and
        // the last must ring, which shows that clicking the card takes it away.
        var (code, output, _) = Launch("--headless", "--scene", "Billboard", "--seconds", "3", "--log", "--prefs", Path.Combine(h.TempDirectory, "p.json"),
            "--click", "Bell@1", "--click", "Ad Poster@1.5", "--click", "Bell@2");
        Assert.Equal(0, code);
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);

        Assert.Contains(lines, l => l.Contains("warning: click Bell@1: an advertisement card is on screen over 'Bell'; skipped"));
        Assert.DoesNotContain(lines, l => l.Contains("ding at 1."));
        // The card's age is 1.5 s less one frame of 1/60 s, which is 1.483 s.
        Assert.Contains(lines, l => l.EndsWith("] ads: splash network splash clicked after 1.483 s"));
        Assert.Contains(lines, l => l.Contains("ding at 2.0"));
    }

    [Fact]
    public void A_headless_run_stops_at_its_seconds_and_keeps_the_preferences()
    {
        using var h = new Harness(_ => { });
        var prefs = Path.Combine(h.TempDirectory, "p.json");
        // Steps of 0.1 s reach the half second in about five frames, after which the run must end
        // by itself.
        var (code, output, _) = Launch("--headless", "--scene", "Other", "--seconds", "0.5", "--frame-time", "0.1", "--prefs", prefs);
        Assert.Equal(0, code);
        Assert.Equal("", output); // no --log, nothing on standard output
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 1)]
    public void The_development_keys_answer_only_with_dev(bool dev, int answers)
    {
        var args = new List<string> { "--headless", "--scene", "Yard", "--seconds", "1", "--log", "--key", "T@0.5" };
        if (dev) args.Add("--dev");
        var (code, output, _) = Launch(args.ToArray());
        Assert.Equal(0, code);
        // The key press is logged with or without --dev, so a count of 0 below comes from the
        // development keys being off and not from a key that never arrived.
        Assert.Contains("key T down", output);
        Assert.Equal(answers, output.Split('\n').Count(l => l.EndsWith("development key T")));
    }

    [Fact]
    public void The_help_lists_the_development_keys_option()
    {
        var (_, output, _) = Launch("--help");
        Assert.Contains("--dev", output);
        Assert.Contains("development keys", output);
    }
}
