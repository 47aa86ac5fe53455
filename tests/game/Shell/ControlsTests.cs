/*
 * Tests the player's control and comfort settings from the choice on a page to its effect in play.
 * The first class builds a small level with a player and one button, rebinds actions through the
 * CONTROLS page, and reads labels, preferences and button presses. The second writes preferences
 * directly into a running parkour fixture or overlay and measures view, speed, stance, arms and
 * captions. The third covers the on-screen stick and look slider, whose visibility depends on a
 * stored mode and on the kind of input last used. Input is queued or held first and takes effect
 * when frames are run.
 */
using System.Numerics;
using Kraw.Engine;
using Kraw.Game.Shared.Kit;
using Kraw.Engine.Input;
using Kraw.Engine.Physics;
using Kraw.Engine.UI;
using Kraw.Game.Shared.Interaction;
using Kraw.Game.Shared.Player;
using Kraw.Game.Shared.Screens;
using Kraw.Game.Tests.Player;
using Kraw.TestKit;

namespace Kraw.Game.Tests.Shell;

/// <summary>The CONTROLS page: every action rebound by its next press, swapped, stored and read back.</summary>
public class ControlsPageTests
{
    /// <summary>
    /// Counts the presses that reach the level's button, so that a test can tell a key that works
    /// from one that merely shows on the label.
    /// </summary>
    private sealed class Pressed : Component
    {
        public int Count;
        public void Press() => Count++;
    }

    private static SceneRegistry Scenes()
    {
        var scenes = new SceneRegistry();
        scenes.Register("Level", scene =>
        {
            scene.CreateStaticBox("Floor", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
            var overlay = Overlay.Build(scene);
            var rig = PlayerPrefab.Build(scene, overlay, new Vector3(0, 0.02f, 0));
            // The button finds its operation by name, and nameof keeps that name in step with the
            // method. Key.E is the default of the use action, so the button and its label follow
            // when use is rebound.
            overlay.AddButton("OpenDoor", "OPEN", rig.Player.AddComponent<Pressed>(), nameof(Pressed.Press), Key.E);
        });
        return scenes;
    }

    private static void Click(Harness h, string name)
    {
        h.Get<Button>(name).Click();
        // The step lets the page handle the click before the caller reads a label or sends the
        // next input.
        h.Step();
    }

    /// <summary>Escape, SETTINGS, CONTROLS: the page is open over the paused level.</summary>
    private static ControlsMenu OpenPage(Harness h)
    {
        // The level runs a few frames before Escape, and the clicks must follow in this order
        // because each opens the screen that holds the next button.
        h.Step(3);
        h.Tap(Key.Escape);
        Click(h, "PauseSettings");
        Click(h, "ControlsPage");
        return h.Get<ControlsMenu>(SettingsScreen.ControlsCanvasName);
    }

    /// <summary>
    /// Returns the first text found at or below the named object, which for a button is its label.
    /// </summary>
    private static string Label(Harness h, string name) => h.Find(name).GetComponentInChildren<Text>()!.Value;

    [Fact]
    public void A_key_chosen_on_the_page_presses_the_levels_button_and_its_label_says_so()
    {
        using var h = new Harness(Scenes(), "Level");
        var page = OpenPage(h);
        Assert.Equal("OPEN  [E · A]", Label(h, "OpenDoor"));
        Click(h, "Key use");
        // Waiting holds the name of the action that the next press will bind, and is null when no
        // choice is pending.
        Assert.Equal("use", page.Waiting);
        Assert.Equal("PRESS A KEY...", Label(h, "Key use"));
        h.Tap(Key.F);
        Assert.Null(page.Waiting);
        Assert.Equal("F", Label(h, "Key use"));
        Assert.Equal("E", Label(h, "Key torch")); // the torch had F: it takes E
        // Both halves of the swap must be stored; with use alone in the preferences, the next
        // launch would find F on the torch as well.
        Assert.Equal("F", h.Prefs.GetString("kraw.bind.use"));
        Assert.Equal("E", h.Prefs.GetString("kraw.bind.torch"));
        Assert.True(h.Find(SettingsScreen.ControlsCanvasName).ActiveSelf); // the press bound and did nothing else

        h.Tap(Key.Escape); // back to the settings
        h.Tap(Key.Escape); // back to the pause
        h.Tap(Key.Escape); // resumed
        Assert.False(h.Runtime.System<PauseSystem>().IsPaused);
        Assert.Equal("OPEN  [F · A]", Label(h, "OpenDoor"));
        var pressed = h.Scene.FindObjectOfType<Pressed>()!;
        // The old key is tried first, while the count is still 0, so a press that E still caused
        // could not be mistaken for one from F.
        h.Tap(Key.E);
        h.Step();
        Assert.Equal(0, pressed.Count);
        h.Tap(Key.F);
        h.Step();
        Assert.Equal(1, pressed.Count);
    }

    [Fact]
    public void Escape_leaves_a_binding_as_it_was_and_a_pad_button_is_chosen_by_the_next_pad_press()
    {
        using var h = new Harness(Scenes(), "Level");
        var page = OpenPage(h);
        Click(h, "Key jump");
        // While a choice is pending, Escape cancels it and goes no further: the page must still be
        // open afterwards.
        h.Tap(Key.Escape);
        Assert.Null(page.Waiting);
        Assert.Equal("Space", Label(h, "Key jump"));
        Assert.True(h.Find(SettingsScreen.ControlsCanvasName).ActiveSelf);
        Click(h, "Pad jump");
        h.Tap(Key.G); // a key does not answer a pad button's wait
        Assert.Equal("jump", page.Waiting);
        h.Input.Tap(GamepadButton.South);
        h.Step();
        // The South button is labelled A, which use held until now, so use receives the button
        // that jump gives up, RB. The level's button shows the change at once, with the page still
        // open.
        Assert.Equal("A", Label(h, "Pad jump"));
        Assert.Equal("RB", Label(h, "Pad use")); // swapped
        Assert.Equal("OPEN  [E · RB]", Label(h, "OpenDoor"));
    }

    [Fact]
    public void Reset_gives_back_the_defaults_and_a_rebinding_holds_on_the_next_launch()
    {
        // The two launches share this file, and the random folder name keeps it apart from other
        // runs.
        var prefs = Path.Combine(Path.GetTempPath(), "kraw-tests", Guid.NewGuid().ToString("N"), "prefs.json");
        // The block ends the first harness before the second one opens the same file, as quitting
        // and starting again would.
        using (var h = new Harness(Scenes(), "Level", new HarnessOptions { PrefsPath = prefs }))
        {
            OpenPage(h);
            Click(h, "Key strike");
            // The key column also takes mouse buttons, so a right click answers the wait for
            // strike.
            h.Input.Tap(MouseButton.Right);
            h.Step();
            Assert.Equal("Right mouse", Label(h, "Key strike"));
            Click(h, "Key run");
            h.Tap(Key.LeftControl);
            h.Step();
        }
        using (var next = new Harness(Scenes(), "Level", new HarnessOptions { PrefsPath = prefs }))
        {
            var b = next.Runtime.Input.Bindings;
            // The bindings are read before the page is opened, so they must have come from the
            // file at launch and not from the page.
            Assert.Equal(Press.Of(MouseButton.Right), b[Controls.Strike].Press);
            Assert.Equal(new Press(Key.LeftControl), b[Controls.Run].Press);
            OpenPage(next);
            Click(next, "ControlsReset");
            Assert.Equal("Mouse", Label(next, "Key strike"));
            Assert.Equal(Press.Of(MouseButton.Left), b[Controls.Strike].Press);
            // Reset removes the stored entry instead of writing the default into it, so the strike
            // action is back to having no preference of its own.
            Assert.False(next.Prefs.HasKey("kraw.bind.strike"));
        }
        Directory.Delete(Path.GetDirectoryName(prefs)!, recursive: true);
    }

    [Fact]
    public void The_parkour_player_jumps_with_the_new_key_and_not_with_space()
    {
        using var f = ParkourFixture.Build(new Vector3(0f, 0.02f, 0f));
        var b = f.Harness.Runtime.Input.Bindings;
        // Binds directly, without the page, to show that the player's movement asks for the action
        // and not for a fixed key.
        b.Bind(Controls.Jump, new Press(Key.J));
        float ground = f.Position.Y;
        f.Hold(Key.Space);
        f.RunSeconds(0.5f);
        Assert.True(f.Position.Y < ground + 0.05f, "Space no longer jumps");
        // Space is let go before J goes down, so the rise measured next can come from J alone.
        f.Release(Key.Space);
        f.Hold(Key.J);
        f.RunSeconds(0.3f);
        Assert.True(f.Position.Y > ground + 0.5f, $"J jumps: {f.Position.Y}");
    }
}

/// <summary>Each comfort setting changes what it names.</summary>
public class ComfortSettingsTests
{
    /// <summary>
    /// The preference is written after the fixture has been built, so these tests also require the
    /// game to notice a changed setting while it runs.
    /// </summary>
    private static void Choose(Harness h, string setting, int index) => h.Prefs.SetInt(setting, index);

    [Fact]
    public void Without_smoothing_the_view_turns_by_the_mouses_counts_at_once()
    {
        // Measures the turn made in the one frame after a pointer move of 100 counts. Each call
        // has its own fixture, so smoothing left over from one case cannot leak into the other.
        float FirstFrame(int smoothing)
        {
            using var f = ParkourFixture.Build(new Vector3(0f, 0.02f, 0f));
            Choose(f.Harness, PlayerSettings.LookSmoothingKey, smoothing);
            f.Tap(Key.Tab);
            f.Run(2);
            float before = f.Rig.Look.MouseAbsolute.X;
            f.Harness.MovePointer(100, 0);
            f.Run(1);
            return f.Rig.Look.MouseAbsolute.X - before;
        }
        // 7900 counts make a full turn, so 100 counts are 100 * 360 / 7900, about 4.56 degrees.
        // Without smoothing the first frame must show all of it; with smoothing, less than half,
        // about 2.28.
        float full = 100 * 360f / 7900f;
        Assert.Equal(full, FirstFrame(0), 3);
        Assert.True(FirstFrame(1) < full * 0.5f, "smoothing lags");
    }

    [Fact]
    public void The_smoothings_lag_lasts_as_long_at_30_as_at_144_frames_a_second()
    {
        float TurnedAfter(float rate, float seconds)
        {
            using var f = ParkourFixture.Build(new Vector3(0f, 0.02f, 0f));
            f.Tap(Key.Tab, 1f / rate);
            f.Run(2, 1f / rate);
            float before = f.Rig.Look.MouseAbsolute.X;
            // At 7900 counts a turn, 395 counts are 18 degrees, which is why the first comparison
            // below divides by 18 to get the share already turned.
            f.Harness.MovePointer(395, 0);
            f.Run(1, 1f / rate);
            // One frame has already been run, so it is taken off the time. For a thirtieth of a
            // second that leaves nothing at 30 frames a second and about 0.026 seconds at 144.
            f.Harness.RunSeconds(seconds - 1f / rate, 1f / rate);
            return f.Rig.Look.MouseAbsolute.X - before;
        }
        // A thirtieth of a second into the same flick, the same share of it has turned.
        Assert.Equal(TurnedAfter(30f, 1f / 30f) / 18f, TurnedAfter(144f, 1f / 30f) / 18f, 1);
        // The precision of 0 rounds both angles to whole degrees, which leaves room for the
        // different step lengths.
        Assert.Equal(TurnedAfter(30f, 0.2f), TurnedAfter(144f, 0.2f), 0);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    public void Run_as_a_toggle_keeps_running_after_the_key_is_let_go(int toggle, bool running)
    {
        using var f = ParkourFixture.Build(new Vector3(0f, 0.02f, 0f));
        Choose(f.Harness, PlayerSettings.RunModeKey, toggle);
        f.Hold(Key.W);
        f.RunSeconds(0.5f);
        // The key is down only briefly and a second passes before the speed is read, so a run
        // still going then is due to the toggle and not to the key.
        f.Tap(Key.LeftShift);
        f.RunSeconds(1f);
        // Leaves out Y, so that falling or being pressed to the ground does not count as speed.
        float speed = new Vector2(f.Movement.MoveDirection.X, f.Movement.MoveDirection.Z).Length();
        Assert.Equal(running ? f.Movement.RunSpeed : f.Movement.WalkSpeed, speed, 1);
        f.Release(Key.W);
        f.RunSeconds(0.5f);
        Assert.False(f.Input.Run); // stopping ends a toggled run
    }

    /// <summary>
    /// With 0 the press switches the crouch on and letting go changes nothing; with 1 the crouch
    /// lasts as long as the key is held.
    /// </summary>
    [Theory]
    [InlineData(0, Status.Crouching)]
    [InlineData(1, Status.Idle)]
    public void Crouch_as_hold_stands_up_when_the_key_is_let_go(int hold, Status afterRelease)
    {
        using var f = ParkourFixture.Build(new Vector3(0f, 0.02f, 0f));
        Choose(f.Harness, PlayerSettings.CrouchModeKey, hold);
        f.Hold(Key.C);
        f.RunSeconds(0.3f);
        Assert.Equal(Status.Crouching, f.Status);
        f.Release(Key.C);
        f.RunSeconds(0.3f);
        Assert.Equal(afterRelease, f.Status);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void Head_bob_off_holds_the_arms_still_while_walking(int bob, bool moves)
    {
        using var f = ParkourFixture.Build(new Vector3(0f, 0.02f, 0f));
        Choose(f.Harness, PlayerSettings.HeadBobKey, bob);
        var sway = f.Rig.Arms.Find("Sway")!;
        f.Hold(Key.W);
        float most = 0f;
        // Keeps the largest offset of sixty frames, because a single sample could catch the swing
        // close to its resting place and look like stillness.
        for (int i = 0; i < 60; i++) { f.Run(1); most = MathF.Max(most, sway.LocalPosition.Length()); }
        Assert.Equal(moves, most > 0.005f);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void Camera_lean_off_keeps_the_view_level_on_a_wall_run(int lean, bool leans)
    {
        // The player starts 3 units up beside a wall on the wall-run layer, so that the wall run
        // begins in the air without a key being pressed.
        using var f = ParkourFixture.Build(new Vector3(0f, 3f, 0f), scene =>
            ParkourFixture.Box(scene, "Right", new Vector3(0.45f, 0, -5), new Vector3(1f, 8, 20), ParkourLayers.Wallrun));
        Choose(f.Harness, PlayerSettings.CameraLeanKey, lean);
        f.RunUntil(() => f.Status == Status.WallRunning, 1f);
        // Twenty frames give the lean time to build up past the 0.3 that is tested below.
        f.Run(20);
        Assert.Equal(new Vector2(1f, 0f), f.Rig.Lean.Lean); // the controller still asks
        // The setting acts between the lean that is asked for and the one applied: the request is
        // the same in both cases, and only ActualLean may differ.
        Assert.Equal(leans, MathF.Abs(f.Rig.Lean.ActualLean.X) > 0.3f);
    }

    [Theory]
    [InlineData(0, 0.3f, 20f)]
    [InlineData(1, 0.7f, 24f)]
    [InlineData(2, 1f, 32f)]
    public void The_captions_size_and_background_follow_the_settings(int size, float background, float fontSize)
    {
        Overlay? overlay = null;
        // The builder runs inside the harness's constructor, so overlay is set by the time the
        // next line uses it.
        using var h = new Harness(scene => overlay = Overlay.Build(scene));
        h.Prefs.SetInt(PlayerSettings.CaptionSizeKey, size);
        h.Prefs.SetFloat(PlayerSettings.CaptionBackgroundKey, background);
        // The captions pick up the new preferences as a frame runs, not when the values are
        // written.
        h.Step();
        Assert.Equal(fontSize, overlay!.Captions.Text!.FontSize);
        Assert.Equal(background, overlay.Captions.Plate!.GetComponent<Image>()!.Color.A, 3);
    }

    [Fact]
    public void The_settings_screen_stores_each_comfort_choice()
    {
        Overlay? overlay = null;
        using var h = new Harness(scene => overlay = Overlay.Build(scene));
        var menu = overlay!.Settings;
        foreach (var (choice, key) in new (SettingChoice?, string)[]
        {
            (menu.LookSmoothing, PlayerSettings.LookSmoothingKey), (menu.RunMode, PlayerSettings.RunModeKey),
            (menu.CrouchMode, PlayerSettings.CrouchModeKey), (menu.HeadBob, PlayerSettings.HeadBobKey),
            (menu.CameraLean, PlayerSettings.CameraLeanKey), (menu.CaptionSize, PlayerSettings.CaptionSizeKey),
            (menu.OnScreenControls, PlayerSettings.OnScreenControlsKey),
        })
        {
            menu.Refresh();
            int before = choice!.Index;
            choice.Next();
            // Next wraps round: a choice with three labels that stands at index 2 goes to 0. The
            // index itself is what is stored.
            Assert.Equal((before + 1) % choice.Labels.Length, h.Prefs.GetInt(key));
        }
        menu.CaptionBackground!.Value = 0.4f;
        Assert.Equal(0.4f, h.Prefs.GetFloat(PlayerSettings.CaptionBackgroundKey), 3);
    }
}

/// <summary>The touch stick and the look slider show for touch play only, unless the player says otherwise.</summary>
public class OnScreenControlsTests
{
    /// <summary>
    /// Builds a level with the given mode: 0 is automatic, 1 shows the controls whatever happens, 2
    /// hides them. The mode is written before the scene loads, so the controls start under it. The
    /// caller owns the returned harness and must dispose it.
    /// </summary>
    private static (Harness H, Overlay Overlay) Level(int mode)
    {
        Overlay? overlay = null;
        var h = new Harness(scene =>
        {
            scene.CreateStaticBox("Floor", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
            overlay = Overlay.Build(scene);
            PlayerPrefab.Build(scene, overlay, new Vector3(0, 0.02f, 0));
        }, options: new HarnessOptions { BeforeLoad = r => r.Prefs.SetInt(PlayerSettings.OnScreenControlsKey, mode) });
        h.Step(2);
        return (h, overlay!);
    }

    /// <summary>
    /// Reads the alpha as displayed, so fading applied further up counts too. The stick stays in
    /// the scene when hidden, and its alpha is what tells.
    /// </summary>
    private static float StickAlpha(Overlay o) => o.Joystick.SceneObject.GetComponentInChildren<Image>()!.DisplayAlpha;
    private static float SliderAlpha(Overlay o) => o.LookSpeed.SceneObject.GetComponentInChildren<Image>()!.DisplayAlpha;

    [Fact]
    public void Automatic_hides_the_stick_under_keyboard_play_and_shows_it_after_a_touch()
    {
        var (h, o) = Level(0);
        using var _ = h;
        var presence = o.Canvas.SceneObject.GetComponent<OnScreenControls>()!;
        h.Press(Key.W);
        h.RunSeconds(2f);
        Assert.False(presence.Shown);
        Assert.Equal(0f, StickAlpha(o));
        Assert.Equal(0f, SliderAlpha(o));
        h.Release(Key.W);

        h.Input.Tap(MouseButton.Left); // a click where the hidden slider sits captures the pointer instead
        h.Input.SetPointer(new Vector2(1150, 30));
        h.Step(2);
        Assert.True(h.Runtime.Input.PointerLocked);
        // The slider's value must still match the stored look speed; a hidden slider that had
        // taken the click would have moved.
        Assert.Equal(PlayerSettings.LookSpeed(h.Prefs), o.LookSpeed.Value);
        h.Tap(Key.Escape);
        h.Tap(Key.Escape);
        h.Step();

        h.Input.Touch(1, new Vector2(150, 560)); // on the stick
        h.Step();
        h.Input.EndTouch(1);
        h.RunSeconds(1f);
        Assert.True(presence.Shown);
        Assert.Equal(1f, StickAlpha(o));
        Assert.Equal(1f, SliderAlpha(o));
        h.RunSeconds(10f); // no play at all: it stays
        Assert.True(presence.Shown);

        h.Press(Key.W);
        // Hiding takes play by other means: the ten idle seconds above left the controls up, and W
        // held for longer than HideAfter removes them.
        h.RunSeconds(OnScreenControls.HideAfter + 1f);
        Assert.False(presence.Shown);
        Assert.Equal(0f, StickAlpha(o));
    }

    [Fact]
    public void The_levels_buttons_step_back_while_no_touch_is_used()
    {
        var (h, o) = Level(0);
        using var _ = h;
        // The target is merely an existing operation for the button to bind to; the test looks at
        // the button's size and alpha and does not press it.
        var button = o.AddButton("OpenDoor", "OPEN", o.UI, nameof(ScreenOverlay.FlashWhite), Key.E);
        h.Press(Key.W);
        h.RunSeconds(1f);
        h.Input.Touch(1, new Vector2(640, 300));
        // W is still held here, so the touch must win over the key for the button to have its full
        // size.
        h.RunSeconds(0.5f);
        Assert.Equal(1f, button.Transform.LocalScale.X);
        h.Input.EndTouch(1);
        // The wait counts from the end of the touch, with W held throughout, and the extra second
        // leaves time for the change to finish.
        h.RunSeconds(OnScreenControls.HideAfter + 1f);
        Assert.Equal(OnScreenControls.ButtonScale, button.Transform.LocalScale.X);
        Assert.Equal(OnScreenControls.ButtonAlpha, button.GetComponent<Image>()!.DisplayAlpha, 3);
        Assert.True(button.SceneObject.ActiveInHierarchy); // still there, showing its key
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(2, false)]
    public void Always_and_never_hold_whatever_the_player_does(int mode, bool shown)
    {
        var (h, o) = Level(mode);
        using var _ = h;
        h.Press(Key.W);
        // This is long enough to hide the controls in automatic mode, and the touch below would
        // bring them back there. Neither may change the alpha in modes 1 and 2.
        h.RunSeconds(OnScreenControls.HideAfter + 1f);
        Assert.Equal(shown ? 1f : 0f, StickAlpha(o));
        h.Input.Touch(1, new Vector2(150, 560));
        h.RunSeconds(0.5f);
        Assert.Equal(shown ? 1f : 0f, StickAlpha(o));
    }
}
