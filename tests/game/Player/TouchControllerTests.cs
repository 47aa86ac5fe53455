/*
 * Drives the player rig through keys, touches and the mouse on a plain box floor, and measures how
 * far he walks, how he turns, when his footsteps sound and which pose his body takes. Level builds
 * the scene, lets the player settle and returns harness, rig and overlay; each test disposes the
 * harness. Most tests step once after an input before taking a starting value, then step a known
 * number of fixed frames, so the expected distance or angle follows from speed times time. Look
 * tests place a finger first and drag it a frame later, since only the movement between frames
 * turns the view.
 */
using System.Numerics;
using Kraw.Engine;
using Kraw.Engine.Input;
using Kraw.Engine.Physics;
using Kraw.TestKit;
using Kraw.Game.Shared.Player;
using Kraw.Game.Shared.Screens;

namespace Kraw.Game.Tests.Player;

public class TouchControllerTests
{
    /// <summary>
    /// Fifty steps make one second, so at 4 m/s each step covers 0.08 m.
    /// </summary>
    private const float Frame = 0.02f;

    /// <summary>The player on a wide floor with the overlay; a ledge 5 m high ends 3 m ahead of him when asked for.</summary>
    private static (Harness, PlayerRig, Overlay) Level(bool onLedge = false)
    {
        // Rig and overlay are assigned inside the harness callback, and the null-forgiving return
        // below relies on that callback having run.
        PlayerRig? rig = null;
        Overlay? overlay = null;
        var h = new Harness(scene =>
        {
            if (onLedge)
            {
                // The top is at 4.5 + 0.5 = 5 m and the box spans z from -13 to 3, so a player at
                // the origin has 3 m to walk before the edge.
                scene.CreateStaticBox("Ledge", new Vector3(0, 4.5f, -5f), new Vector3(6, 1, 16));
                scene.CreateStaticBox("Yard", new Vector3(0, -0.5f, 0), new Vector3(60, 1, 60));
            }
            else scene.CreateStaticBox("Floor", new Vector3(0, -0.5f, 0), new Vector3(60, 1, 60));
            overlay = Overlay.Build(scene);
            // The feet start 2 cm above the surface, so that he does not begin inside it.
            rig = PlayerPrefab.Build(scene, overlay, new Vector3(0, onLedge ? 5.02f : 0.02f, 0));
        });
        // Ten steps (0.2 s) let him settle on the ground before a test takes its first reading.
        h.Step(10, Frame);
        return (h, rig!, overlay!);
    }

    private static Vector3 Position(PlayerRig rig) => rig.Player.Transform.Position;

    /// <summary>
    /// Compares only x and z, so a small change of height while settling does not count. The float
    /// precision is a tolerance in metres, unlike the integer precisions elsewhere, which are
    /// decimal places.
    /// </summary>
    private static void Horizontal(Vector3 a, Vector3 b, Vector3 expected, float precision = 0.02f)
    {
        var moved = b - a;
        Assert.Equal(expected.X, moved.X, precision);
        Assert.Equal(expected.Z, moved.Z, precision);
    }

    [Fact]
    public void At_rest_nothing_walks_the_body_stands_and_gravity_still_grows()
    {
        var (h, rig, _) = Level();
        using var _h = h;
        var start = Position(rig);
        // The fall speed is not reset on the ground: it gains 9.81 m/s downwards in the second
        // that follows, while the feet stay where they are.
        float fall = rig.Controller.FallVelocity.Y;
        h.RunSeconds(1f, Frame);
        Horizontal(start, Position(rig), Vector3.Zero, 0.001f);
        Assert.InRange(Position(rig).Y, -0.01f, 0.05f);
        Assert.False(rig.BodyAnim.GetBool("walk"));
        Assert.True(rig.BodyAnim.GetBool("idle"));
        Assert.Equal(0, rig.Footsteps.PlayCount);
        Assert.Equal(fall - 9.81f, rig.Controller.FallVelocity.Y, 2);
    }

    [Theory]
    [InlineData(Key.W, 0f, 4f)]
    [InlineData(Key.S, 0f, -4f)]
    [InlineData(Key.D, 4f, 0f)]
    [InlineData(Key.A, -4f, 0f)]
    public void Full_deflection_walks_at_4_metres_a_second_in_every_direction(Key key, float x, float z)
    {
        var (h, rig, overlay) = Level();
        using var _h = h;
        h.Press(key);
        // One step takes up the key press before the start is measured, so the next 50 steps are
        // all walking.
        h.Step(1, Frame);
        var start = Position(rig);
        h.Step(50, Frame);
        // 50 steps of 0.02 s at 4 m/s make 4 m along one axis.
        Horizontal(start, Position(rig), new Vector3(x, 0, z));
        Assert.True(rig.Controller.Walking);
        Assert.True(rig.BodyAnim.GetBool("walk"));
        Assert.False(rig.BodyAnim.GetBool("idle"));
        // A key deflects the on-screen joystick fully, so the keyboard and the stick are read
        // through the same direction.
        Assert.Equal(1f, overlay.Joystick.Direction.Length(), 4);
    }

    [Fact]
    public void The_joystick_walks_along_the_body_facing()
    {
        var (h, rig, overlay) = Level();
        using var _h = h;
        // A yaw of 90 degrees turns the body's forward from +z to +x, so pushing the stick up must
        // move him along +x.
        rig.Player.Transform.Rotation = Angles.Euler(0, 90, 0);
        var centre = overlay.Joystick.GetComponent<Kraw.Engine.UI.RectTransform>()!.ScreenRect.Center;
        h.Input.Touch(3, centre);
        h.Step(1, Frame);
        // Screen y grows downwards, so -400 pushes the stick up; the finger keeps the id 3 so that
        // this continues the same touch.
        h.Input.Touch(3, centre + new Vector2(0, -400));
        h.Step(1, Frame);
        var start = Position(rig);
        h.Step(25, Frame);
        // 25 steps of 0.02 s at 4 m/s make 2 m.
        Horizontal(start, Position(rig), new Vector3(2f, 0, 0));
    }

    [Theory]
    [InlineData(Key.W, Key.D)]
    [InlineData(Key.S, Key.A)]
    [InlineData(Key.W, Key.A)]
    public void A_keyboard_diagonal_walks_with_footsteps_and_the_walk_pose(Key forward, Key side)
    {
        var (h, rig, _) = Level();
        using var _h = h;
        h.Press(forward);
        h.Press(side);
        h.Step(1, Frame);
        var start = Position(rig);
        h.Step(50, Frame);
        // The diagonal is walked at the same 4 m/s, not at 4 on each axis, so each axis gets 4 /
        // 1.414, about 2.83 m, in the second.
        float each = 4f / MathF.Sqrt(2f);
        var expected = new Vector3(side == Key.D ? each : -each, 0, forward == Key.W ? each : -each);
        Horizontal(start, Position(rig), expected);
        Assert.True(rig.Controller.Walking);
        Assert.False(rig.BodyAnim.GetBool("idle"));
        Assert.True(rig.BodyAnim.GetBool("walk"));
        // One footstep sounds as walking begins and the next about 0.6 s later, so a second holds
        // at least two.
        Assert.True(rig.Footsteps.PlayCount >= 2, $"{rig.Footsteps.PlayCount} footsteps in a second");
    }

    [Fact]
    public void Footsteps_sound_on_the_first_frame_of_walking_and_then_about_every_0_6_s()
    {
        var (h, rig, _) = Level();
        using var _h = h;
        h.Press(Key.W);
        var times = new List<double>();
        int plays = 0;
        for (int i = 0; i < 200; i++)
        {
            h.Step(1, Frame);
            // The play count is compared after every step, so each footstep is timed to the frame
            // it sounded in.
            if (rig.Footsteps.PlayCount != plays) { plays = rig.Footsteps.PlayCount; times.Add(h.Clock.GameTime); }
        }
        // The loop made 200 steps, so the clock less 199 frames is the time just after the first
        // one.
        Assert.Equal(h.Clock.GameTime - 199 * Frame, times[0], 4);
        Assert.True(times.Count >= 6);
        // The sound is started on frame boundaries, so an interval may run up to two frames (0.04
        // s) past 0.6 s but may not fall short of it.
        for (int i = 1; i < times.Count; i++) Assert.InRange(times[i] - times[i - 1], 0.6 - 1e-4, 0.64 + 1e-4);
        Assert.Equal("footstep", rig.Footsteps.Clip!.Name);
        h.Release(Key.W);
        h.Step(5, Frame);
        h.Press(Key.W);
        h.Step(1, Frame);
        // Walking again sounds a footstep in its first frame without waiting out the interval. The
        // exact count also shows that none sounded in the five steps after the release.
        Assert.Equal(plays + 1, rig.Footsteps.PlayCount);
    }

    [Fact]
    public void Stopped_while_walking_the_player_stands_still_and_his_footsteps_go_on()
    {
        var (h, rig, _) = Level();
        using var _h = h;
        h.Press(Key.W);
        h.Step(5, Frame);
        // The key stays down, so it is this flag that holds him still.
        rig.Controller.CanWalk = false;
        h.Step(1, Frame);
        var start = Position(rig);
        // While he is stopped the fall speed is frozen as well, unlike at rest, where it keeps
        // growing; the comparison below is therefore exact.
        float fall = rig.Controller.FallVelocity.Y;
        int plays = rig.Footsteps.PlayCount;
        h.RunSeconds(1.3f, Frame);
        Assert.Equal(start, Position(rig));
        Assert.Equal(fall, rig.Controller.FallVelocity.Y);
        Assert.False(rig.BodyAnim.GetBool("walk"));
        Assert.False(rig.BodyAnim.GetBool("idle"));
        Assert.True(rig.Controller.Walking);
        // The last footstep was on the first frame of walking, about 0.1 s before this span. Two
        // more fall due within 1.3 s and a third would need about 1.8 s from that first one.
        Assert.Equal(plays + 2, rig.Footsteps.PlayCount);
        // The footsteps go by this flag and not by movement, so clearing it silences them although
        // W is still held.
        rig.Controller.Walking = false;
        h.RunSeconds(1.3f, Frame);
        Assert.Equal(plays + 2, rig.Footsteps.PlayCount);
    }

    [Fact]
    public void After_a_long_time_on_the_ground_a_step_off_an_edge_drops_the_player_at_once()
    {
        var (h, rig, _) = Level(onLedge: true);
        using var _h = h;
        h.RunSeconds(10f, Frame);
        // Ten seconds at 9.81 m/s² gather about 98 m/s of fall speed, yet he has not sunk into the
        // ledge.
        Assert.True(rig.Controller.FallVelocity.Y < -95f);
        Assert.InRange(Position(rig).Y, 4.98f, 5.06f);
        h.Press(Key.W);
        float before = Position(rig).Y;
        // A drop of 0.1 m marks the moment he has left the edge; the exact frame need not be
        // known.
        h.RunUntil(() => Position(rig).Y < before - 0.1f, 2f, Frame);
        // Over the edge, the fall speed gathered on the ledge takes him the 5 m down within three steps.
        h.Step(3, Frame);
        // At about 98 m/s a step of 0.02 s covers almost 2 m, so three steps would carry him some
        // 5.9 m and the yard at y = 0 has to stop him.
        Assert.InRange(Position(rig).Y, -0.05f, 0.1f);
    }

    /// <summary>
    /// The view turns 0.25 degrees a pixel: 100 px give 25. A drag of 400 px would give 100, which
    /// yaw takes in full and pitch cuts to 45.
    /// </summary>
    [Theory]
    // a drag this frame in pixels (right, up) → the yaw and pitch the view turns by (up negative)
    [InlineData(0f, 100f, 0f, -25f)]
    [InlineData(0f, 400f, 0f, -45f)]
    [InlineData(0f, -400f, 0f, 45f)]
    [InlineData(400f, 0f, 100f, 0f)]
    [InlineData(-60f, 0f, -15f, 0f)]
    public void A_drag_turns_the_body_and_pitches_the_head_with_one_frames_pitch_cut_to_45(float right, float up, float yaw, float pitch)
    {
        var (h, rig, _) = Level();
        using var _h = h;
        var from = new Vector2(640, 360);
        h.Input.Touch(5, from);
        h.Step(1, Frame);
        // Up is negated because screen y grows downwards.
        h.Input.Touch(5, from + new Vector2(right, -up));
        h.Step(1, Frame);
        // Both sides are brought into the 0 to 360 range, so a yaw of -15 is compared as 345.
        Assert.Equal(Angles.Wrap360(yaw), Angles.ToEuler(rig.Player.Transform.Rotation).Y, 1);
        Assert.Equal(Angles.Wrap360(pitch), Angles.ToEuler(rig.Head.Rotation).X, 1);
        Assert.Equal(Angles.Wrap360(yaw), Angles.ToEuler(rig.Head.Rotation).Y, 1);
        // Pitch goes to the head alone; a tilted body would also tilt the direction he walks in.
        Assert.Equal(0f, Angles.ToEuler(rig.Player.Transform.Rotation).X, 3);
    }

    [Fact]
    public void A_click_into_the_view_captures_the_mouse_which_then_turns_a_full_circle_in_25_cm_at_800_dpi()
    {
        var (h, rig, _) = Level();
        using var _h = h;
        h.Input.SetPointer(new Vector2(640, 360));
        h.Input.Press(MouseButton.Left);
        h.Step(1, Frame);
        h.Input.Release(MouseButton.Left);
        h.Step(1, Frame);
        // The lock is checked after the button is up again, so it outlasts the click.
        Assert.True(h.Runtime.Input.PointerLocked);
        Assert.Equal(0f, Angles.ToEuler(rig.Player.Transform.Rotation).Y, 3); // the click itself does not turn
        // A quarter of 25 cm at 800 dpi, in small moves as a mouse reports them.
        const int counts = 7874 / 4;
        for (int moved = 0; moved < counts; moved += 50)
        {
            // Math.Min trims the last move: 39 moves of 50 make 1950, and the fortieth is 18.
            h.MovePointer(Math.Min(50, counts - moved), 0);
            h.Step(1, Frame);
        }
        // Zero decimal places compare whole degrees, which absorbs the rounding of the count.
        Assert.Equal(90f, Angles.ToEuler(rig.Player.Transform.Rotation).Y, 0);
        // Escape gives the pointer back, so the 400 counts that follow must leave the heading as
        // it was.
        h.Tap(Key.Escape, Frame);
        h.MovePointer(400, 0);
        h.Step(1, Frame);
        Assert.Equal(90f, Angles.ToEuler(rig.Player.Transform.Rotation).Y, 0);
    }

    [Fact]
    public void A_press_on_the_joystick_walks_instead_of_looking()
    {
        var (h, rig, overlay) = Level();
        using var _h = h;
        // The stick on screen, as the player's "always" keeps it (under keyboard play it hides, and a click passes through).
        h.Prefs.SetInt(Kraw.Game.Shared.Screens.PlayerSettings.OnScreenControlsKey, 1);
        // One step lets the overlay take up the changed setting before its rectangle is read.
        h.Step(1, Frame);
        var centre = overlay.Joystick.GetComponent<Kraw.Engine.UI.RectTransform>()!.ScreenRect.Center;
        h.Input.SetPointer(centre);
        h.Input.Press(MouseButton.Left);
        h.Step(1, Frame);
        h.Input.SetPointer(centre + new Vector2(0, -300));
        h.Step(26, Frame);
        Assert.Equal(0f, Angles.ToEuler(rig.Player.Transform.Rotation).Y, 3);
        // 26 steps at 4 m/s allow about 2.08 m, so 1.9 m leaves a little room for the start.
        Assert.True(Position(rig).Z > 1.9f);
    }

    [Fact]
    public void Dragging_far_upwards_never_turns_the_view_over()
    {
        // The finger starts near the bottom so that six moves of 100 px stay on the screen. At 25
        // degrees each they add up to 150, well past straight up if nothing limited the pitch.
        var (h, rig, _) = Level();
        using var _h = h;
        var at = new Vector2(640, 700);
        h.Input.Touch(5, at);
        h.Step(1, Frame);
        for (int i = 0; i < 6; i++)
        {
            at += new Vector2(0, -100);
            h.Input.Touch(5, at);
            h.Step(1, Frame);
            // The head's up vector would point below the horizon if the view had turned over, and
            // its forward would point against the body's if it had passed the vertical.
            Assert.True(rig.Head.Up.Y >= -1e-4f);
            Assert.True(Vector3.Dot(rig.Head.Forward, rig.Player.Transform.Forward) >= -1e-4f);
        }
    }

    [Fact]
    public void Reset_faces_the_body_along_a_yaw_and_levels_the_head_which_takes_the_heading_next_frame()
    {
        var (h, rig, _) = Level();
        using var _h = h;
        rig.Head.Rotation = Angles.Euler(20, 30, 0);
        rig.Look.Reset(90f);
        Assert.Equal(90f, Angles.ToEuler(rig.Player.Transform.Rotation).Y, 2);
        // Reset leaves the head's world rotation at identity although the body now faces 90; the
        // next step brings the head round to the body.
        Assert.Equal(Quaternion.Identity, rig.Head.Rotation);
        h.Step(1, Frame);
        Assert.Equal(90f, Angles.ToEuler(rig.Head.Rotation).Y, 2);
        Assert.Equal(0f, Angles.ToEuler(rig.Head.Rotation).X, 2);
    }

    [Fact]
    public void SpeedChange_sets_the_look_speed_at_once_and_stores_it_as_Sensitivity()
    {
        var (h, rig, _) = Level();
        using var _h = h;
        rig.Look.SpeedChange(30f);
        Assert.Equal(30f, rig.Look.RotationSpeed);
        h.Input.Touch(5, new Vector2(640, 360));
        h.Step(1, Frame);
        h.Input.Touch(5, new Vector2(700, 360));
        h.Step(1, Frame);
        // 60 px at speed 30 turn 30 degrees, which is 0.5 a pixel, so the new speed is in force
        // without a reload.
        Assert.Equal(30f, Angles.ToEuler(rig.Player.Transform.Rotation).Y, 1);
        Assert.Equal(30f, h.Prefs.GetFloat("Sensitivity"));
        // A second Preferences object reads the file afresh, so this shows that the value was
        // written out and not only kept in memory.
        Assert.Equal(30f, new Kraw.Engine.Services.Preferences(h.PrefsPath, _ => { }).GetFloat("Sensitivity"));
    }

    [Fact]
    public void A_disabled_look_ignores_drags()
    {
        var (h, rig, _) = Level();
        using var _h = h;
        // The same kind of drag turns the body in the tests above, so a heading of 0 here is due
        // to the look being disabled.
        rig.Look.Enabled = false;
        h.Input.Touch(5, new Vector2(640, 360));
        h.Step(1, Frame);
        h.Input.Touch(5, new Vector2(900, 100));
        h.Step(1, Frame);
        Assert.Equal(0f, Angles.ToEuler(rig.Player.Transform.Rotation).Y, 3);
    }

    [Fact]
    public void Level_actions_set_off_by_a_trigger_play_and_return_to_standing()
    {
        var (h, rig, _) = Level();
        using var _h = h;
        // With backToRest false the state stays in its end pose after playing; the action added
        // next uses the default and goes back to idle.
        rig.AddBodyAction("a", PlayerPrefab.ReachClip(), backToRest: false);
        rig.AddBodyAction("11", PlayerPrefab.PullClip());
        rig.BodyAnim.SetTrigger("a");
        h.RunSeconds(1f, Frame);
        Assert.Equal("a", rig.BodyAnim.GetCurrentStateInfo().Name);
        var arm = rig.Player.Transform.Find(PlayerPrefab.RightArmPath)!;
        // The arm is still more than 15 cm in front of its rest position, so the end pose is held
        // and not just the state's name.
        Assert.True(arm.LocalPosition.Z > PlayerPrefab.RightArmRest.Z + 0.15f);
        rig.BodyAnim.SetTrigger("11");
        h.RunSeconds(1.5f, Frame);
        Assert.Equal("idle", rig.BodyAnim.GetCurrentStateInfo().Name);
        // After the second action the arm itself is back at rest to two decimals, so no offset of
        // the first action is left behind.
        Assert.Equal(PlayerPrefab.RightArmRest.Z, arm.LocalPosition.Z, 2);
    }
}
