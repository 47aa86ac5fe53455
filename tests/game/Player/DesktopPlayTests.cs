/*
 * Plays levels in a headless harness and checks what is drawn, heard, captioned and allocated,
 * frame by frame. Level builds the floor, overlay and player and lets a test add its own objects;
 * tests that need a scene change register scenes by name instead. Renderers put in place of the
 * harness's own sample positions at the moment of drawing, which can differ from the positions
 * scripts read after a step. Physics moves in steps of 0.02 s, so the frame lengths chosen decide
 * how far between two steps a frame falls. The class belongs to the allocation collection, whose
 * tests xunit runs one after another.
 */
using System.Collections;
using System.Numerics;
using Kraw.Engine;
using Kraw.Engine.Audio;
using Kraw.Engine.Input;
using Kraw.Engine.Physics;
using Kraw.Engine.Rendering;
using Kraw.Engine.Services;
using Kraw.Engine.UI;
using Kraw.TestKit;
using Kraw.Game.Shared.Audio;
using Kraw.Game.Shared.Player;
using Kraw.Game.Shared.Screens;

namespace Kraw.Game.Tests.Player;

/// <summary>A level as a desktop player meets it: smooth drawn motion, a level turn, the pause, the gamepad.</summary>
[Collection(Kraw.Game.Tests.AllocationCollection.Name)]
public class DesktopPlayTests
{
    /// <summary>Where the main camera stood each time a frame was drawn.</summary>
    private sealed class CameraRecorder : IRenderer
    {
        public readonly List<Vector3> Drawn = new();
        public void Draw(BuiltFrame frame)
        {
            // Read during the draw, this is the blended position the player would see; a frame
            // without a main camera adds no entry.
            if (Camera.Main is { } camera) Drawn.Add(camera.Transform.Position);
        }
    }

    /// <summary>
    /// The more action runs last in the build, when the floor, overlay and player already exist,
    /// and its objects go through the same five opening frames.
    /// </summary>
    private static (Harness H, PlayerRig Rig, Overlay Overlay) Level(HarnessOptions? options = null, Action<Scene>? more = null)
    {
        PlayerRig? rig = null;
        Overlay? overlay = null;
        var h = new Harness(scene =>
        {
            scene.CreateStaticBox("Floor", new Vector3(0, -0.5f, 0), new Vector3(200, 1, 200));
            overlay = Overlay.Build(scene);
            rig = PlayerPrefab.Build(scene, overlay, new Vector3(0, 0.02f, 0));
            more?.Invoke(scene);
        }, options: options);
        h.Step(5, 0.02f);
        return (h, rig!, overlay!);
    }

    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(1f / 144f)]
    [InlineData(1f / 120f)]
    public void Walking_the_drawn_camera_advances_by_even_steps_every_frame(float frame)
    {
        var (h, rig, _) = Level();
        using var _h = h;
        var recorder = new CameraRecorder();
        h.Runtime.Renderer = recorder;
        h.Press(Key.W);
        h.RunSeconds(1.5f, frame); // up to full speed
        // Drops the frames of getting up to speed, so that only steady walking is compared.
        recorder.Drawn.Clear();
        var real = new List<float>();
        for (int i = 0; i < 72; i++)
        {
            h.Step(1, frame);
            // Read after the step has ended, outside the draw, so this is the physics position and
            // not the blended one.
            real.Add(rig.Camera.Transform.Position.Z);
        }
        var steps = recorder.Drawn.Zip(recorder.Drawn.Skip(1), (a, b) => b.Z - a.Z).ToList();
        // Walking speed is 4 m/s: at 144 frames a second each drawn step should be about 0.028 m,
        // give or take a tenth.
        float expected = 4f * frame;
        Assert.All(steps, s => Assert.InRange(s, expected * 0.9f, expected * 1.1f));
        // Scripts still see the real pose, which moves only in physics steps.
        var realSteps = real.Zip(real.Skip(1), (a, b) => b - a).ToList();
        // One physics step covers 0.08 m. At 144 frames a second most frames hold no physics step
        // and move 0, and the others move 0.08 against an expected 0.028. Without such uneven
        // steps here, the even ones above would prove nothing about the blending.
        Assert.Contains(realSteps, s => s < expected * 0.5f || s > expected * 1.5f);
    }

    [Fact]
    public void A_move_declared_as_no_motion_is_drawn_where_it_is_and_a_placement_is_not_blended()
    {
        SceneObject? crate = null, own = null;
        var (h, _, _) = Level(more: scene =>
        {
            crate = scene.CreateObject("Crate");
            crate.AddCapsuleMover(1f, 0.3f);
            // Moves 0.1 in each physics step without declaring anything, so the drawing is
            // expected to blend it.
            crate.AddComponent<Probe>().PhysicsStep = p => p.GetComponent<CapsuleMover>()!.Move(new Vector3(0.1f, 0, 0));
            own = scene.CreateObject("Own");
            own.AddCapsuleMover(1f, 0.3f);
            own.Transform.Position = new Vector3(5, 0, 5);
            // As the capsule standing up does: a change of position the step's blend must not show.
            own.AddComponent<Probe>().PhysicsStep = p =>
            {
                p.GetComponent<CapsuleMover>()!.Move(new Vector3(0.1f, 0, 0));
                // Shift is given the same 0.1 as the move, which takes that change out of the
                // blend; the object is then drawn at its real position.
                p.Runtime.Poses.Shift(p.Transform, new Vector3(0.1f, 0, 0));
            };
        });
        using var _h = h;
        var drawn = new List<(float Crate, float Own)>();
        h.Runtime.Renderer = new Recorder(() => drawn.Add((crate!.Transform.Position.X, own!.Transform.Position.X)));
        // The opening frames used up whole physics steps, so 0.03 s makes one step of 0.02 and
        // leaves 0.01, half of the next.
        h.Step(1, 0.03f);
        Assert.True(h.Runtime.Poses.IsTracked(crate!.Transform) && h.Runtime.Poses.IsTracked(own!.Transform));
        // Half way into a step: the crate is drawn between its last two places, the other at its own.
        Assert.Equal(crate.Transform.Position.X - 0.05f, drawn[^1].Crate, 3);
        Assert.Equal(own.Transform.Position.X, drawn[^1].Own, 4);
        // What follows the crate in frame code can ask where it is drawn.
        Assert.Equal(drawn[^1].Crate, h.Runtime.Poses.DrawnPosition(crate.Transform).X, 4);
        Assert.Equal(own.Transform.Position.X, h.Runtime.Poses.DrawnPosition(own.Transform).X, 4);
        crate.Transform.Position = new Vector3(40, 0, 0);
        h.Step(1, 0.02f);
        // Blending the placement would draw the crate near 20, half way between its old place and
        // 40. The range allows only for the ordinary 0.1 move that follows the placement.
        Assert.InRange(drawn[^1].Crate, 39.9f, 40.2f);
    }

    /// <summary>
    /// Calls the given action at each draw, so a test can sample blended positions, or have frames
    /// drawn at no cost of its own.
    /// </summary>
    private sealed class Recorder(Action draw) : IRenderer
    {
        public void Draw(BuiltFrame frame) => draw();
    }

    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void Looking_60_degrees_down_a_half_turn_keeps_the_pitch_at_any_frame_rate(int rate)
    {
        var (h, rig, _) = Level();
        using var _h = h;
        rig.Head.Rotation = Angles.Euler(60f, 0f, 0f);
        h.Input.GamepadPresent = true;
        h.Input.RightStick = new Vector2(1f, 0f);
        float frame = 1f / rate;
        // 8 units at full stick times 15 degrees a second: 120 degrees a second.
        h.RunSeconds(1.5f, frame);
        h.Input.RightStick = Vector2.Zero;
        h.Step(1, frame);
        Assert.Equal(180f, Angles.ToEuler(rig.Player.Transform.Rotation).Y, 0);
        // Yaw goes to the player and pitch to the head; turning must not leak into the pitch, even
        // with the view tilted steeply.
        Assert.Equal(60f, Angles.ToEuler(rig.Head.Rotation).X, 1);
    }

    [Fact]
    public void The_gamepad_walks_looks_and_presses_the_levels_buttons()
    {
        var (h, rig, overlay) = Level();
        using var _h = h;
        var target = rig.Player.AddComponent<Pressed>();
        // The button calls the method by its name on the target, so Press has to stay callable
        // under that name.
        var open = overlay.AddButton("OpenDoor", "OPEN", target, nameof(Pressed.Press), Key.E);
        h.Input.GamepadPresent = true;
        h.Input.LeftStick = new Vector2(0f, 1f);
        // One frame with the stick pushed passes before the start is read, so the distance below
        // covers exactly the second that follows.
        h.Step(1, 0.02f);
        var start = rig.Player.Transform.Position;
        h.RunSeconds(1f, 0.02f);
        Assert.Equal(4f, rig.Player.Transform.Position.Z - start.Z, 1);
        Assert.True(rig.Controller.Walking);
        Assert.True(rig.Footsteps.PlayCount >= 2);
        // With a gamepad present the label names its button beside the key.
        Assert.Equal("OPEN  [E · A]", open.GetComponentInChildren<Text>()!.Value);

        h.Input.LeftStick = Vector2.Zero;
        h.Input.Press(GamepadButton.South);
        h.Step(1, 0.02f);
        h.Input.Release(GamepadButton.South);
        // The button was down for a whole frame and then let go, and that counts as one press.
        Assert.Equal(1, target.Count);

        // A slight push of the look stick inside the dead zone does nothing.
        h.Input.RightStick = new Vector2(0.1f, 0f);
        float yaw = Angles.ToEuler(rig.Player.Transform.Rotation).Y;
        h.RunSeconds(0.5f, 0.02f);
        Assert.Equal(yaw, Angles.ToEuler(rig.Player.Transform.Rotation).Y, 3);
    }

    // ---- The pause -----------------------------------------------------------------------------

    /// <summary>A sequence that logs at 1 s and 2 s of game time, a looping sound and a body that falls.</summary>
    private sealed class Clockwork : Component
    {
        /// <summary>
        /// -1 stands for "not yet". Both fields hold run time, which goes on during a pause, while
        /// the wait in Run is held up by it.
        /// </summary>
        public double StartedAt = -1, OneAt = -1;

        protected override void Start()
        {
            StartedAt = Runtime.Clock.RunTime;
            StartSequence(Run());
        }

        private IEnumerator Run()
        {
            yield return Wait.Seconds(1);
            OneAt = Runtime.Clock.RunTime;
        }
    }

    private sealed class Pressed : Component
    {
        public int Count;
        public void Press() => Count++;
    }

    [Fact]
    public void Escape_pauses_time_sounds_sequences_and_input_and_escape_again_resumes_exactly()
    {
        AudioSource? hum = null;
        var (h, rig, _) = Level(more: scene =>
        {
            scene.CreateObject("Clock").AddComponent<Clockwork>();
            hum = scene.CreateObject("Hum").AddComponent<AudioSource>();
            hum.Clip = Sounds.Drone;
            hum.Loop = true;
            hum.PlayOnStart = true;
        });
        using var _h = h;
        var pause = h.Runtime.System<PauseSystem>();
        var clock = h.Get<Clockwork>("Clock");
        // Less than the sequence's one second, so the pause falls in the middle of its wait.
        h.RunSeconds(0.4f);
        double pausedAt = h.Clock.RunTime;
        h.Tap(Key.Escape);
        Assert.True(pause.IsPaused);
        Assert.True(h.Find(PauseScreen.CanvasName).ActiveInHierarchy);
        Assert.Equal(0f, h.Clock.TimeScale);
        double game = h.Clock.GameTime;
        float sound = hum!.Time;
        var where = rig.Player.Transform.Position;
        // Held only while the level is paused and let go before the resume, so any movement
        // afterwards would come from input kept over the pause.
        h.Press(Key.W);
        h.RunSeconds(3f);
        Assert.Equal(game, h.Clock.GameTime);
        Assert.Equal(sound, hum.Time);
        Assert.Equal(where, rig.Player.Transform.Position);
        // Three seconds have gone by, far more than was left of the wait, and the sequence has
        // still not moved on.
        Assert.Equal(-1, clock.OneAt);
        h.Release(Key.W);

        h.Tap(Key.Escape);
        double resumedAt = h.Clock.RunTime;
        Assert.False(pause.IsPaused);
        Assert.Equal(1f, h.Clock.TimeScale);
        h.RunSeconds(2f);
        // The sequence's second goes on from where the pause held it.
        // Paused in the input phase of the Escape frame, resumed in that of the next Escape frame.
        double before = pausedAt - clock.StartedAt;
        // What was spent before the pause is taken off the second: with 0.45 s spent, 0.55 s
        // remain after the resume. One frame of 1/60 s comes off because the clock is read after
        // the tap, not in its input phase.
        double expected = resumedAt - 1.0 / 60 + (1.0 - before);
        // The margin is about two frames at 60 a second, since the sequence can only go on at a
        // frame.
        Assert.InRange(clock.OneAt, expected - 0.035, expected + 0.035);
        Assert.True(rig.Player.Transform.Position == where, "W held under the pause and released there never walked him");
    }

    [Fact]
    public void The_pause_menu_is_navigated_by_keyboard_and_gamepad_and_main_menu_leaves_the_level()
    {
        var scenes = new SceneRegistry();
        scenes.Register("Level", scene =>
        {
            scene.CreateStaticBox("Floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
            var overlay = Overlay.Build(scene);
            PlayerPrefab.Build(scene, overlay, new Vector3(0, 0.02f, 0));
        });
        // A scene with a single object is enough to tell that the menu's button loaded the scene
        // named "Menu".
        scenes.Register("Menu", scene => scene.CreateObject("MenuStandIn"));
        using var h = new Harness(scenes, "Level");
        h.Step(3);
        var ui = h.Runtime.System<UISystem>();
        var pause = h.Runtime.System<PauseSystem>();

        PadTap(h, GamepadButton.Start);
        Assert.True(pause.IsPaused);
        Assert.Equal("Resume", ui.Focused!.Name);
        h.Tap(Key.Down);
        Assert.Equal("PauseSettings", ui.Focused!.Name);
        h.Tap(Key.Enter);
        Assert.True(h.Find(SettingsScreen.CanvasName).ActiveInHierarchy);
        Assert.Equal("LookSensitivity", ui.Focused!.Name);
        // East goes back one level only: the settings close, and the pause beneath them must stay.
        PadTap(h, GamepadButton.East);
        Assert.Null(h.Scene.Find(SettingsScreen.CanvasName));
        Assert.True(pause.IsPaused);
        Assert.Equal("PauseSettings", ui.Focused!.Name); // back where it opened

        PadTap(h, GamepadButton.DPadDown);
        Assert.Equal("MainMenu", ui.Focused!.Name);
        PadTap(h, GamepadButton.South);
        Assert.NotNull(h.Scene.Find("MenuStandIn"));
        // The pause must end with the level; a time scale left at 0 would freeze the scene that
        // comes next.
        Assert.False(pause.IsPaused);
        Assert.Equal(1f, h.Clock.TimeScale);
    }

    /// <summary>
    /// Holds the button for one frame and leaves it up for another, so that a following tap is seen
    /// as a new press.
    /// </summary>
    private static void PadTap(Harness h, GamepadButton button)
    {
        h.Input.Press(button);
        h.Step();
        h.Input.Release(button);
        h.Step();
    }

    [Fact]
    public void A_scripted_click_cannot_reach_the_level_under_the_pause_menu()
    {
        var scenes = GameScenes.Create();
        // A folder of its own keeps this run's data apart from that of other runs.
        var prefs = Path.Combine(Path.GetTempPath(), "kraw-tests", Guid.NewGuid().ToString("N"), "prefs.json");
        var output = new StringWriter();
        // The second click is the control: Escape at 1 s pauses, the click at 2 s must be refused,
        // Escape at 3 s resumes, and the same click at 4 s must work.
        int code = Kraw.Desktop.Launcher.Run(["--scene", "1", "--headless", "--seconds", "5", "--log", "--prefs", prefs,
            "--key", "Escape@1", "--click", "Start@2", "--key", "Escape@3", "--click", "Start@4"], output, new StringWriter(), scenes);
        // Comes before the checks, so a failing one leaves no folder behind. Delete throws if the
        // folder does not exist, so the run has to have created it.
        Directory.Delete(Path.GetDirectoryName(prefs)!, recursive: true);
        Assert.Equal(0, code);
        var log = output.ToString();
        Assert.Contains("warning: click Start@2: 'Start' is under the menu on top (the pause, the settings); skipped", log);
        // The bracket that closes the time stamp matters: without it the text would also match the
        // warning about the refused click.
        Assert.Contains("] click Start", log);
        Assert.Contains("] paused", log);
        Assert.Contains("] resumed", log);
    }

    [Fact]
    public void An_advertisement_card_keeps_priority_over_the_pause()
    {
        var (h, _, _) = Level();
        using var _h = h;
        var ads = h.Runtime.System<AdPresenter>();
        ads.Show("test", AdKind.Interstitial);
        h.Tap(Key.Escape);
        h.Step();
        // Escape neither closes the card nor pauses the level beneath it.
        Assert.True(ads.IsShowing);
        Assert.False(h.Runtime.System<PauseSystem>().IsPaused);
    }

    [Fact]
    public void The_menu_and_the_start_screen_have_no_pause()
    {
        using var h = new Harness(GameScenes.Create(), "Menu");
        h.RunSeconds(3.5f); // the arrival's advertisement closes itself
        // Pressed only once the advertisement is gone; while it showed, it would keep Escape from
        // pausing anyway and the check would prove nothing.
        h.Tap(Key.Escape);
        Assert.False(h.Runtime.System<PauseSystem>().IsPaused);
        Assert.Equal(1f, h.Clock.TimeScale);
    }

    [Fact]
    public void Walking_drawn_with_a_caption_showing_and_paused_frames_allocate_nothing_once_warm()
    {
        AudioSource? drone = null;
        var (h, _, overlay) = Level(more: scene =>
        {
            drone = scene.CreateObject("Monster").AddComponent<AudioSource>();
            drone.Clip = Sounds.Growl;
            drone.Loop = true;
            drone.PlayOnStart = true;
        });
        using var _h = h;
        h.Runtime.Renderer = new Recorder(() => { });
        h.Press(Key.W);
        h.RunSeconds(1f, 1f / 144f);
        // Makes sure the captions are at work in the frames measured next.
        Assert.NotEmpty(overlay.Captions.Lines);
        // The counter covers this thread alone. Nothing but the steps may stand between the two
        // readings, or its allocations would be counted as well.
        long before = GC.GetAllocatedBytesForCurrentThread();
        h.Step(300, 1f / 144f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        h.Release(Key.W);
        h.Tap(Key.Escape);
        // The pause screen gets 30 frames to warm up, because opening it may allocate; only the
        // frames after that must not.
        h.Step(30);
        before = GC.GetAllocatedBytesForCurrentThread();
        h.Step(300);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void Two_captions_held_at_once_allocate_nothing_once_warm()
    {
        var (h, _, overlay) = Level(more: scene =>
        {
            foreach (var clip in new[] { Sounds.Growl, Sounds.HeavyStep })
            {
                var source = scene.CreateObject("Monster " + clip.Name).AddComponent<AudioSource>();
                source.Clip = clip;
                // Looping keeps both sounds, and with them both captions, alive through the whole
                // measurement.
                source.Loop = true;
                source.PlayOnStart = true;
            }
        });
        using var _h = h;
        h.RunSeconds(1f);
        Assert.Equal(2, overlay.Captions.Lines.Count);
        long before = GC.GetAllocatedBytesForCurrentThread();
        h.Step(300);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    // ---- Captions ------------------------------------------------------------------------------

    [Theory]
    [InlineData(0f, 6f, SystemLanguage.English, "[a roar]")]
    [InlineData(0f, -6f, SystemLanguage.English, "[a roar behind you]")]
    [InlineData(0f, -6f, SystemLanguage.Spanish, "[un rugido detrás de ti]")]
    [InlineData(6f, 0f, SystemLanguage.Portuguese, "[um rugido]")]
    public void A_caption_shows_with_its_sound_names_a_sound_behind_and_goes_when_it_ends(float x, float z, SystemLanguage language, string caption)
    {
        AudioSource? monster = null;
        var (h, _, overlay) = Level(new HarnessOptions { Language = language }, scene =>
        {
            monster = scene.CreateObject("Monster").AddComponent<AudioSource>();
            // The player looks along +Z, so a negative z lies behind; at x = 6 the sound is beside
            // the player and is not called behind.
            monster.Transform.Position = new Vector3(x, 1.6f, z);
            monster.SpatialBlend = 1f;
        });
        using var _h = h;
        Assert.Empty(overlay.Captions.Lines);
        monster!.PlayOneShot(Sounds.Roar);
        h.Step();
        Assert.Equal([caption], overlay.Captions.Lines);
        Assert.True(h.Find("CaptionPlate").ActiveInHierarchy);
        // Stops just short of the sound's end, when the caption must still be there.
        h.RunSeconds(Sounds.Roar.Length - 0.1f);
        Assert.Equal([caption], overlay.Captions.Lines); // all the while it sounds
        // Passes the end of the sound and then the linger time, with 0.05 s to spare.
        h.RunSeconds(0.1f + Captions.Linger + 0.05f);
        Assert.Empty(overlay.Captions.Lines);
        Assert.Null(h.Scene.Find("CaptionPlate"));
    }

    [Fact]
    public void Captions_can_be_turned_off_and_the_players_own_steps_have_none()
    {
        var (h, rig, overlay) = Level();
        using var _h = h;
        h.Press(Key.W);
        h.Step(3, 0.02f);
        // Shows that the steps really sound, so the missing caption is not just silence.
        Assert.True(rig.Footsteps.IsSounding);
        Assert.Empty(overlay.Captions.Lines);
        h.Prefs.SetInt(PlayerSettings.CaptionsKey, 0);
        // Played on the same source as the steps, so the caption that appears later depends on the
        // clip and not on who plays it.
        rig.Footsteps.PlayOneShot(Sounds.DoorOpen);
        h.Step();
        Assert.Empty(overlay.Captions.Lines);
        h.Prefs.SetInt(PlayerSettings.CaptionsKey, 1);
        // The door is still sounding, and its caption appears in the next frame: the setting is
        // followed while the level runs, without a reload.
        h.Step();
        Assert.Equal(["[a door creaks open]"], overlay.Captions.Lines);
    }

    [Fact]
    public void Level_two_captions_the_monsters_heavy_steps()
    {
        var scenes = GameScenes.Create();
        using var h = new Harness(scenes, "2");
        var overlay = h.Scene.FindObjectOfType<Captions>()!;
        // Captions come and go, so the lines of all 300 frames are gathered and one sighting is
        // enough.
        var seen = new HashSet<string>();
        for (int i = 0; i < 300; i++)
        {
            h.Step();
            foreach (var line in overlay.Lines) seen.Add(line);
        }
        // The missing closing bracket lets the line match with or without the words for a sound
        // behind.
        Assert.Contains(seen, l => l.StartsWith("[heavy steps"));
    }
}
