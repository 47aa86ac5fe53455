/*
 * Runs small levels in a headless harness and checks how pointer counts, focus changes, stored
 * settings and steep ground act on the player. Level builds a floor, the overlay and the touch
 * player, while the parkour tests take their level from ParkourFixture. Tests that turn the player
 * first tap Tab, because that tap captures the pointer, then compare the yaw before and after
 * feeding counts. Turn does this for both kinds of player, so the same angle is asked of each.
 */
using System.Numerics;
using Kraw.Engine;
using Kraw.Engine.Input;
using Kraw.Engine.Physics;
using Kraw.Engine.Services;
using Kraw.Engine.UI;
using Kraw.Game.Shared.Screens;
using Kraw.Game.Parkour;
using Kraw.Game.Shared.Player;
using Kraw.TestKit;

namespace Kraw.Game.Tests.Player;

/// <summary>The controls as a desktop player meets them: the capture, the window's focus, the turn rate, steep ground.</summary>
public class DesktopControlTests
{
    /// <summary>
    /// The prefs action runs before the scene loads, so a setting stored there is in place when the
    /// level is built. The caller has to dispose of the harness.
    /// </summary>
    private static (Harness H, PlayerRig Rig, Overlay Overlay) Level(Action<Preferences>? prefs = null)
    {
        PlayerRig? rig = null;
        Overlay? overlay = null;
        var h = new Harness(scene =>
        {
            // The box is 1 m high and centred at -0.5, so its top lies at 0 and the player starts
            // 0.02 above it.
            scene.CreateStaticBox("Floor", new Vector3(0, -0.5f, 0), new Vector3(200, 1, 200));
            overlay = Overlay.Build(scene);
            rig = PlayerPrefab.Build(scene, overlay, new Vector3(0, 0.02f, 0));
        }, options: new HarnessOptions { BeforeLoad = r => prefs?.Invoke(r.Prefs) });
        h.Step(5, 0.02f);
        return (h, rig!, overlay!);
    }

    private static float Yaw(Transform t) => Angles.ToEuler(t.Rotation).Y;

    [Fact]
    public void Resuming_from_the_pause_captures_the_pointer_again()
    {
        var (h, rig, _) = Level();
        // The h taken out of the tuple is not a using variable, so this second name sees to its
        // disposal.
        using var _h = h;
        var pause = h.Runtime.System<PauseSystem>();
        h.Tap(Key.Tab);
        Assert.True(h.Runtime.Input.PointerLocked);
        h.Tap(Key.Escape);
        Assert.True(pause.IsPaused);
        Assert.False(h.Runtime.Input.PointerLocked);
        h.Step();
        h.Tap(Key.Escape);
        Assert.False(pause.IsPaused);
        h.Step();
        // Read only after a frame has passed since the resume, so the turn measured below comes
        // from the 100 counts.
        float before = Yaw(rig.Player.Transform);
        h.MovePointer(100, 0);
        h.Step();
        // With 7,900 counts to a full turn, 100 are worth about 4.6 degrees; asking for more than
        // 3 leaves room for what the smoothing still holds back.
        Assert.True(Yaw(rig.Player.Transform) - before > 3f, $"turned {Yaw(rig.Player.Transform) - before}");
    }

    [Fact]
    public void Losing_the_focus_pauses_the_level_until_the_player_resumes()
    {
        var (h, rig, _) = Level();
        using var _h = h;
        var window = (HeadlessWindow)h.Runtime.Window;
        var pause = h.Runtime.System<PauseSystem>();
        h.Tap(Key.Tab);
        window.Focused = false;
        h.Step();
        Assert.True(pause.IsPaused);
        float before = Yaw(rig.Player.Transform);
        // These 300 counts would be worth about 13.7 degrees. The exact comparison below shows
        // that none of it is applied, neither now nor saved up for when the focus returns.
        h.MovePointer(300, 0);
        h.Step(3);
        window.Focused = true;
        h.Step(30);
        Assert.True(pause.IsPaused); // coming back does not resume by itself
        Assert.Equal(before, Yaw(rig.Player.Transform));
        h.Tap(Key.Escape);
        Assert.False(pause.IsPaused);
        h.Step();
        h.MovePointer(100, 0);
        h.Step();
        Assert.True(Yaw(rig.Player.Transform) - before > 3f, "the capture it had comes back with the resume");
    }

    [Fact]
    public void Minimising_pauses_the_level()
    {
        var (h, _, _) = Level();
        using var _h = h;
        ((HeadlessWindow)h.Runtime.Window).Minimized = true;
        h.Step();
        Assert.True(h.Runtime.System<PauseSystem>().IsPaused);
    }

    /// <summary>Counts fed over <paramref name="frames"/> frames, then a second for the smoothing to settle: the degrees turned.</summary>
    private static float Turn(Harness h, Func<float> yaw, float frame, int counts, int frames)
    {
        h.Tap(Key.Tab, frame);
        h.Step(2, frame);
        float before = yaw();
        for (int i = 0; i < frames; i++)
        {
            // The cast keeps the fraction: 790 counts over 40 frames are 19.75 a frame, where
            // whole numbers would give 19 and lose 30 counts in all.
            h.MovePointer((float)counts / frames, 0);
            h.Step(1, frame);
        }
        h.RunSeconds(1f, frame);
        // Wrapping keeps the result right across the half turn: from 170 to -154 the difference is
        // -324, which wraps to 36.
        return Angles.Wrap180(yaw() - before);
    }

    // 790 counts are a tenth of the documented full turn of 7,900 counts.
    [Theory]
    [InlineData(30f, 1)]
    [InlineData(60f, 1)]
    [InlineData(144f, 1)]
    [InlineData(30f, 40)]
    [InlineData(60f, 40)]
    [InlineData(144f, 40)]
    public void A_tenth_of_a_full_turns_counts_turns_the_touch_player_36_degrees(float rate, int frames)
    {
        var (h, rig, _) = Level();
        using var _h = h;
        Assert.Equal(36f, Turn(h, () => Yaw(rig.Player.Transform), 1f / rate, 790, frames), 0.1f);
    }

    [Theory]
    [InlineData(30f, 1)]
    [InlineData(60f, 1)]
    [InlineData(144f, 1)]
    [InlineData(30f, 40)]
    [InlineData(60f, 40)]
    [InlineData(144f, 40)]
    public void A_tenth_of_a_full_turns_counts_turns_the_parkour_player_36_degrees(float rate, int frames)
    {
        using var f = ParkourFixture.Build(new Vector3(0f, 0.02f, 0f));
        Assert.Equal(36f, Turn(f.Harness, () => Yaw(f.Controller.Transform), 1f / rate, 790, frames), 0.1f);
    }

    [Theory]
    [InlineData(3f, 45f)]
    [InlineData(0.2f, 3f)]
    [InlineData(1f, 15f)]
    public void The_stored_sensitivity_reaches_the_level_whole(float factor, float speed)
    {
        var (h, rig, overlay) = Level(p => PlayerSettings.SetLookFactor(p, factor));
        using var _h = h;
        // The speed is the stored factor times 15, so 0.2 gives 3 and 3 gives 45. The camera, the
        // slider and the input must agree on it.
        Assert.Equal(speed, rig.Look.RotationSpeed, 3);
        Assert.Equal(speed, overlay.LookSpeed.Value, 3);
        Assert.Equal(factor, h.Runtime.Input.LookSensitivity, 3);
    }

    [Fact]
    public void The_look_speed_set_on_the_levels_slider_is_the_one_after_a_scene_load()
    {
        var scenes = new SceneRegistry();
        scenes.Register("Level", scene =>
        {
            scene.CreateStaticBox("Floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
            PlayerPrefab.Build(scene, Overlay.Build(scene), new Vector3(0, 0.02f, 0));
        });
        using var h = new Harness(scenes, "Level");
        h.Step(3);
        h.Get<Slider>("LookSpeed").Value = 33f;
        Assert.Equal(33f, h.Scene.FindObjectOfType<RotateCamera>()!.RotationSpeed, 3);
        // The load builds the level again with a new camera, so the camera is looked up afresh; 33
        // survives only if the slider's change was kept outside the scene.
        h.Runtime.LoadScene("Level");
        h.Step(3);
        Assert.Equal(33f, h.Scene.FindObjectOfType<RotateCamera>()!.RotationSpeed, 3);
        Assert.Equal(33f / 15f, h.Runtime.Input.LookSensitivity, 3);
    }

    [Fact]
    public void Holding_forward_and_jump_at_the_courses_steep_slope_never_climbs_it()
    {
        // The player stands a metre and a half before the slope's foot, facing up it.
        var foot = ParkourCourse.SteepFoot;
        // The course brings its own ground, so the fixture's floor is left out.
        using var f = ParkourFixture.Build(foot + new Vector3(0f, 0.02f, -1.5f), scene => ParkourCourse.Build(scene), floor: false);
        float standing = f.Position.Y;
        // The slope's height is its length times the sine of its angle, with the angle turned into
        // radians first.
        float top = ParkourCourse.SteepLength * MathF.Sin(ParkourCourse.SteepAngle * Angles.Deg2Rad);
        f.Hold(Key.W);
        f.Run(25); // at walking speed at the foot
        f.Hold(Key.Space);
        float highest = standing, highestGrounded = standing;
        for (int i = 0; i < 200; i++) // 4 s
        {
            f.Run(1);
            highest = MathF.Max(highest, f.Position.Y);
            // Heights reached in the air and heights stood at are kept apart: a jump may rise for
            // a moment, but footing gained on the slope would let the player climb it jump by
            // jump.
            if (f.Movement.Grounded) highestGrounded = MathF.Max(highestGrounded, f.Position.Y);
        }
        Assert.True(highest < standing + top * 0.5f, $"rose to {highest} (the slope's top is {standing + top})");
        Assert.True(highestGrounded < standing + 1.6f, $"stood at {highestGrounded} on the slope");
    }
}
