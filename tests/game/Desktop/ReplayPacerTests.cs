/*
 * Records a short headless run of a moving object, then plays the recording back through
 * ReplayPacer, with a scripted viewer and a counting renderer where the window would be. Record
 * writes the file, and Start builds the session, runtime and services round it in a fixed order
 * and hands back the pieces a test reads. The tests queue keys in the viewer, call
 * PlayDisplayFrame once per shown frame, and compare frames played, run time, draws, title and
 * log. Two of them also run the same recording through the headless launcher and demand the same
 * log lines. What Start creates is listed in _owned, which Dispose empties backwards.
 */
using System.Globalization;
using System.Numerics;
using Kraw.Desktop;
using Kraw.Engine;
using Kraw.Engine.Input;
using Kraw.Engine.Rendering;
using Kraw.Engine.Services;
using Kraw.Game.Shared.Shell;
using Kraw.TestKit;
using Raylib_cs;

namespace Kraw.Game.Tests.Desktop;

/// <summary>
/// A replay in the window, where its keys are handled: a viewer that presses keys between shown
/// frames, and shown frames exactly 1/60 s long, over a recording of frames 1/60 s long.
/// </summary>
public sealed class ReplayPacerTests : IDisposable
{
    /// <summary>
    /// Equal to a recorded frame's length, so at 1x one shown frame plays exactly one recorded
    /// frame, and the expected counts are simply shown frames times speed.
    /// </summary>
    private const double Shown = 1.0 / 60;

    /// <summary>
    /// xUnit builds a new instance for each test case, so recordings and preferences written here
    /// are not shared between cases.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("kraw-replay-pacer-").FullName;
    /// <summary>
    /// Kept in order of creation; Dispose depends on that order.
    /// </summary>
    private readonly List<IDisposable> _owned = new();

    public void Dispose()
    {
        // Last created goes first: the services, then the play session whose port they were given,
        // then the replay folder whose settings path the session was given. The temporary folder
        // is deleted only after them.
        for (int i = _owned.Count - 1; i >= 0; i--) _owned[i].Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// Stands in for the window without any real waiting: each wait returns the same length at
    /// once, so the results do not depend on the machine's speed.
    /// </summary>
    private sealed class Viewer : IReplayViewer
    {
        private readonly Queue<KeyboardKey> _keys = new();
        public string Title = "";
        public void Press(params KeyboardKey[] keys) { foreach (var k in keys) _keys.Enqueue(k); }
        /// <summary>
        /// Null marks the end of the queue, as Raylib's own key queue does, so a caller can read
        /// keys until it meets one.
        /// </summary>
        public KeyboardKey NextPressedKey() => _keys.Count > 0 ? _keys.Dequeue() : KeyboardKey.Null;
        public double WaitForNextFrame() => Shown;
        public void PollEvents() { }
        /// <summary>
        /// The interface offers only a setter; implementing it explicitly leaves the name free for
        /// the field that the tests read back.
        /// </summary>
        string IReplayViewer.Title { set => Title = value; }
    }

    private sealed class CountingRenderer : IRenderer
    {
        public int Draws;
        public void Draw(BuiltFrame frame) => Draws++;
    }

    /// <summary>"Drift": an object that moves a little every frame, watched four times a second.</summary>
    private static SceneRegistry Scenes()
    {
        var scenes = new SceneRegistry();
        scenes.Register("Drift", scene =>
        {
            // The walker moves by each frame's own length, one unit a second, so a skipped or
            // repeated frame would show in the position its watch lines report.
            var walker = scene.CreateObject("Walker");
            walker.AddComponent<Probe>().Frame = p => p.Transform.Position += new Vector3(p.Runtime.Clock.FrameTime, 0, 0);
        });
        return scenes;
    }

    private string Record(double seconds)
    {
        // The name is fixed, so a second recording in the same test would go to the same path.
        var path = Path.Combine(_folder, "drift.krawplay");
        // The seconds are written in the invariant culture so that 1.5 never becomes "1,5" on the
        // command line. Recording and replay each get their own registry from Scenes(), with the
        // same Drift scene in it.
        int code = Launcher.Run(["--headless", "--scene", "Drift", "--seconds", seconds.ToString(CultureInfo.InvariantCulture), "--watch", "Walker@0.25",
            "--prefs", Path.Combine(_folder, "prefs.json"), "--record", path], TextWriter.Null, TextWriter.Null, Scenes());
        Assert.Equal(0, code);
        return path;
    }

    private sealed record Replay(ReplayPacer Pacer, Viewer Viewer, Runtime Runtime, PlaySession Play, CountingRenderer Renderer, StringWriter Log);

    /// <summary>The recording replayed as the windowed launch does, the window aside.</summary>
    private Replay Start(string path, double? seconds = null)
    {
        // The order matters: the recording's header yields the folder, both yield the options, and
        // the session must exist before the runtime, because it configures the runtime's options,
        // and before the services, because they take its port.
        var scenes = Scenes();
        var recording = PlayRecording.Read(path);
        var folder = new ReplayFolder(recording.Header);
        _owned.Add(folder);
        var options = Launcher.ForReplay(new LaunchOptions { Log = true, Replay = path, Seconds = seconds }, recording.Header, folder);
        var play = new PlaySession(options, recording, folder.SettingsPath, scenes, TextWriter.Null);
        _owned.Add(play);
        var log = new StringWriter();
        var renderer = new CountingRenderer();
        // The counting renderer is put into the options before the session configures them, so
        // draws can be counted with no window open.
        var runtime = Launcher.CreateRuntime(options, scenes, log, new ScriptedInput(), o => play.Configure(o with { Renderer = renderer }));
        var services = GameServices.Start(runtime, GameDefaults.Settings, Launcher.DataDirectory(options), embeddedPort: play.EmbeddedPort);
        _owned.Add(services);
        services.WaitForAnswers = true;
        // Attached before the scene loads, so the session is in place when the scene's first frame
        // is played.
        play.Attach(runtime, services);
        runtime.LoadSceneNow(play.Scene);
        var viewer = new Viewer();
        // The limit goes to the pacer as well as into the options; null leaves the recording's own
        // end as the only stop.
        return new Replay(new ReplayPacer(viewer, runtime, play, seconds), viewer, runtime, play, renderer, log);
    }

    /// <summary>
    /// Name, keys, expected speed, and recorded frames played in 12 shown ones. Each key doubles or
    /// halves the speed within 0.25 to 8: five Rights would make 32 but stop at 8, so 12 × 8 = 96.
    /// Twelve shown frames keep the slowest case whole: 12 × 0.25 = 3.
    /// </summary>
    public static TheoryData<string, KeyboardKey[], double, int> SpeedKeys => new()
    {
        { "none", [], 1, 12 },
        { "Right", [KeyboardKey.Right], 2, 24 },
        { "Right three times", [KeyboardKey.Right, KeyboardKey.Right, KeyboardKey.Right], 8, 96 },
        { "Right past the fastest", [KeyboardKey.Right, KeyboardKey.Right, KeyboardKey.Right, KeyboardKey.Right, KeyboardKey.Right], 8, 96 },
        { "Up twice", [KeyboardKey.Up, KeyboardKey.Up], 4, 48 },
        { "Left", [KeyboardKey.Left], 0.5, 6 },
        { "Left twice", [KeyboardKey.Left, KeyboardKey.Left], 0.25, 3 },
        { "Down past the slowest", [KeyboardKey.Down, KeyboardKey.Down, KeyboardKey.Down, KeyboardKey.Down], 0.25, 3 },
        { "Right then Left", [KeyboardKey.Right, KeyboardKey.Left], 1, 12 },
    };

    [Theory]
    [MemberData(nameof(SpeedKeys))]
    public void The_speed_keys_play_the_recorded_time_at_that_many_times_the_shown_time(string what, KeyboardKey[] keys, double speed, int frames)
    {
        // Four seconds hold 240 frames, so even the fastest case, at 96, stays well short of the
        // recording's end.
        var replay = Start(Record(4));
        // The keys are all queued before the first shown frame, and the counts need them all
        // handled before it plays. Three Rights taken one a frame would give 2 + 4 + 10 × 8 = 86
        // frames, not 96.
        replay.Viewer.Press(keys);
        for (int i = 0; i < 12; i++) Assert.True(replay.Pacer.PlayDisplayFrame());
        Assert.True(speed == replay.Pacer.Speed, $"{what}: {replay.Pacer.Speed}x");
        Assert.True(frames == replay.Play.Replay!.Played, $"{what}: {replay.Play.Replay!.Played} frames in 12 shown");
        Assert.Equal(frames / 60.0, replay.Runtime.Clock.RunTime, 6);
        // Each shown frame draws its last recorded frame only; a shown frame with none draws nothing.
        Assert.Equal(Math.Min(12, frames), replay.Renderer.Draws);
        // Only the start of the title is compared; what follows the bracket is left open. The
        // format prints 0.25, 0.5 and 1 without trailing zeros.
        Assert.StartsWith($"Kraw: replay at {speed.ToString("0.##", CultureInfo.InvariantCulture)}x (", replay.Viewer.Title);
    }

    [Fact]
    public void Space_holds_the_replay_still_until_pressed_again_and_the_speed_can_be_set_meanwhile()
    {
        var replay = Start(Record(4));
        for (int i = 0; i < 6; i++) replay.Pacer.PlayDisplayFrame();
        // Taken before the pause, to show below that thirty held frames add nothing to the log.
        var log = replay.Log.ToString();
        replay.Viewer.Press(KeyboardKey.Space);
        // A held frame must still return true, since false is what ends a replay loop. At 1x these
        // thirty would have played 30 more recorded frames.
        for (int i = 0; i < 30; i++) Assert.True(replay.Pacer.PlayDisplayFrame());
        Assert.True(replay.Pacer.Paused);
        Assert.Equal(6, replay.Play.Replay!.Played);
        Assert.Equal(6 / 60.0, replay.Runtime.Clock.RunTime, 6);
        Assert.Equal(6, replay.Renderer.Draws);
        Assert.Equal(log, replay.Log.ToString());
        Assert.StartsWith("Kraw: replay at 1x, paused (", replay.Viewer.Title);

        replay.Viewer.Press(KeyboardKey.Right);
        replay.Pacer.PlayDisplayFrame();
        Assert.StartsWith("Kraw: replay at 2x, paused (", replay.Viewer.Title);
        Assert.Equal(6, replay.Play.Replay!.Played);

        replay.Viewer.Press(KeyboardKey.Space);
        // The key takes effect in the shown frame that reads it: two frames at 2x, so 6 + 2 = 8.
        // The time spent paused is not caught up.
        replay.Pacer.PlayDisplayFrame();
        Assert.False(replay.Pacer.Paused);
        Assert.Equal(8, replay.Play.Replay!.Played);
        Assert.StartsWith("Kraw: replay at 2x (", replay.Viewer.Title);
    }

    [Fact]
    public void Played_at_changing_speeds_with_pauses_the_replay_logs_what_the_headless_replay_logs_and_ends_with_the_recording()
    {
        var path = Record(3);
        var headless = new StringWriter();
        Assert.Equal(0, Launcher.Run(["--headless", "--log", "--replay", path], headless, TextWriter.Null, Scenes()));

        var replay = Start(path);
        // One key is pressed after every tenth shown frame, and the next shown frame reads it. The
        // speed starts at 1x, then goes 2x, paused, 2x again, 4x, 8x and back to 4x.
        KeyboardKey[] steps = [KeyboardKey.Right, KeyboardKey.Space, KeyboardKey.Space, KeyboardKey.Right, KeyboardKey.Right, KeyboardKey.Left, KeyboardKey.Down, KeyboardKey.Down, KeyboardKey.Down];
        int shown = 0;
        while (replay.Pacer.PlayDisplayFrame())
        {
            if (shown % 10 == 0 && shown / 10 < steps.Length) replay.Viewer.Press(steps[shown / 10]);
            Assert.True(++shown < 5000, "the replay never ended");
        }
        // Three seconds at 60 frames a second, so no frame is lost or added by the changes of
        // speed.
        Assert.Equal(180, replay.Play.Replay!.Played);
        Assert.Equal(Lines(headless.ToString()), Lines(replay.Log.ToString()));
        // Without this, two logs with no watch lines in them would also pass as equal.
        Assert.Contains(Lines(replay.Log.ToString()), l => l.Contains("] watch Walker ", StringComparison.Ordinal));
    }

    [Fact]
    public void At_eight_times_the_speed_the_replay_stops_at_its_seconds_as_the_headless_one_does()
    {
        var path = Record(3);
        var headless = new StringWriter();
        Assert.Equal(0, Launcher.Run(["--headless", "--log", "--replay", path, "--seconds", "1.5"], headless, TextWriter.Null, Scenes()));

        var replay = Start(path, seconds: 1.5);
        replay.Viewer.Press(KeyboardKey.Right, KeyboardKey.Right, KeyboardKey.Right);
        // As the windowed launch's loop: a shown frame while the run time is short of --seconds.
        while (replay.Runtime.Clock.RunTime < 1.5 - 1e-9) Assert.True(replay.Pacer.PlayDisplayFrame());
        // 1.5 s × 60 = 90, which is no multiple of 8: eleven shown frames play 88, and the twelfth
        // must stop after two more instead of running on to 96.
        Assert.Equal(90, replay.Play.Replay!.Played);
        Assert.Equal(Lines(headless.ToString()), Lines(replay.Log.ToString()));
    }

    /// <summary>
    /// Dropping empty entries keeps the final line break from counting as a line of its own.
    /// </summary>
    private static string[] Lines(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries);
}
