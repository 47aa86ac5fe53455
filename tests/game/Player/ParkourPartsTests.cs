/*
 * Checks the player's helper components one at a time, each in the smallest scene that shows its
 * behaviour. The input tests use ParkourFixture, whose default frame is one physics step long, so
 * a count of frames is also a count of steps. The look, lean, pitch and smoothing tests build a
 * harness holding little more than the component under test. The smoothing tests run frames of
 * 0.01 s against steps of 0.02 s and read the box in two places, inside the draw through DrawProbe
 * and after the frame, because the two differ.
 */
using System.Numerics;
using Kraw.Engine.Rendering;
using Kraw.Engine;
using Kraw.Engine.Animation;
using Kraw.Engine.Input;
using Kraw.TestKit;
using Kraw.Game.Shared.Player;

namespace Kraw.Game.Tests.Player;

/// <summary>The small parts around the parkour controller: input, look, lean, the pitch band and the smoothing.</summary>
public class ParkourPartsTests
{
    /// <summary>
    /// Splitting an empty string gives one empty part, which Enum.Parse would reject, so no keys is
    /// a case of its own. "D+W" becomes Key.D and Key.W.
    /// </summary>
    private static Key[] Keys(string keys) => keys.Length == 0 ? [] : keys.Split('+').Select(Enum.Parse<Key>).ToArray();

    [Theory]
    [InlineData("", "D", 1f, 0f)]
    [InlineData("", "W", 0f, 1f)]
    [InlineData("", "A+S", -0.7071f, -0.7071f)]
    // A vertical key pressed while a horizontal one is held: both raw values change to 0.7071.
    [InlineData("D", "D+W", 0.7071f, 0.7071f)]
    [InlineData("D+W", "D+W", 0f, 0f)]
    // Letting go of W while D stays held: x changes back to 1, y to 0, which is not a press.
    [InlineData("D+W", "D", 1f, 0f)]
    [InlineData("W", "", 0f, 0f)]
    public void Down_holds_the_raw_input_that_changed_to_non_zero_this_frame(string before, string now, float x, float y)
    {
        using var f = ParkourFixture.Build(Vector3.Zero);
        f.Hold(Keys(before));
        f.Run(3);
        // No frame runs between this release and the next hold, so a key named in both lists
        // counts as held throughout. That is why the row from D+W to D+W expects zero.
        f.Release(Key.W, Key.A, Key.S, Key.D);
        f.Hold(Keys(now));
        f.Run(1);
        Assert.Equal(x, f.Input.Down.X, 4);
        Assert.Equal(y, f.Input.Down.Y, 4);
    }

    [Theory]
    [InlineData("W", 0f, 1f)]
    [InlineData("D+W", 0.7071f, 0.7071f)]
    [InlineData("A+S", -0.7071f, -0.7071f)]
    public void Input_scales_both_keys_together_to_about_one(string keys, float x, float y)
    {
        using var f = ParkourFixture.Build(Vector3.Zero);
        f.Hold(Keys(keys));
        // MoveInput climbs to its end value over several frames, unlike Down, which is read after
        // a single one. For two keys that end value is 0.7071 on each axis, since 0.7071² +
        // 0.7071² is about 1.
        f.RunSeconds(0.5f);
        Assert.Equal(x, f.Input.MoveInput.X, 4);
        Assert.Equal(y, f.Input.MoveInput.Y, 4);
        Assert.Equal(1f, f.Input.MoveInput.Length(), 3);
        Assert.True(f.Input.IsTouching);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, false)]
    [InlineData(2, true)]
    [InlineData(5, true)]
    public void A_press_counts_only_after_Space_was_up_for_two_physics_steps(int stepsUp, bool jumps)
    {
        using var f = ParkourFixture.Build(Vector3.Zero);
        // A jump just made (the controller resets the timer), with Space still held.
        f.Hold(Key.Space);
        f.Input.ResetJump();
        f.Run(1);
        f.Release(Key.Space);
        // With stepsUp at 0 no frame runs here, so Space goes up and down again between two frames
        // and the press must not count.
        f.Run(stepsUp);
        f.Hold(Key.Space);
        f.Run(1);
        Assert.Equal(jumps, f.Input.JumpPressed);
    }

    [Fact]
    public void Held_space_jumps_again_at_each_landing()
    {
        using var f = ParkourFixture.Build(Vector3.Zero);
        // A press counts only once Space has been up for two physics steps, so three frames pass
        // before it is held.
        f.Release(Key.Space);
        f.Run(3);
        f.Hold(Key.Space);
        int takeoffs = 0, longestOnGround = 0, onGround = 0;
        bool wasGrounded = true;
        for (int i = 0; i < 150; i++)
        {
            f.Run(1);
            bool grounded = f.Movement.Grounded;
            if (grounded) onGround++;
            // A takeoff is the change from grounded to not grounded between two frames. The count
            // of grounded frames starts again at each one, so it then measures the next stay on
            // the ground.
            if (wasGrounded && !grounded)
            {
                takeoffs++;
                // The first takeoff is left out because the frames before it belong to the start,
                // not to a landing.
                if (takeoffs > 1) longestOnGround = Math.Max(longestOnGround, onGround);
                onGround = 0;
            }
            wasGrounded = grounded;
        }
        Assert.True(takeoffs >= 3, $"{takeoffs} jumps in 3 s");
        // Two frames of 0.02 s are all that a landing may last while Space stays down. A
        // controller that waited for a new press would stay on the ground and fail here.
        Assert.True(longestOnGround <= 2, $"{longestOnGround} steps on the ground between jumps");
        Assert.True(f.Input.JumpPressed);
    }

    [Fact]
    public void The_body_walks_while_there_is_move_input_and_stands_without()
    {
        using var f = ParkourFixture.Build(Vector3.Zero);
        Assert.True(f.Rig.ArmsAnim.GetBool("idle"));
        f.Hold(Key.W);
        f.Run(3);
        Assert.True(f.Rig.ArmsAnim.GetBool("walk"));
        Assert.False(f.Rig.ArmsAnim.GetBool("idle"));
    }

    // ---- Look ---------------------------------------------------------------------------------------

    private static (Harness, CameraMovement, Transform?) Look(bool withBody)
    {
        // The locals are filled inside the scene callback, which has run by the time the harness
        // is stepped. The harness is handed to the caller, who has to dispose it.
        CameraMovement? look = null;
        Transform? body = null;
        var h = new Harness(scene =>
        {
            var camera = scene.CreateObject("Camera");
            if (withBody)
            {
                var b = scene.CreateObject("Body");
                camera.Transform.SetParent(b.Transform);
                body = b.Transform;
            }
            look = camera.AddComponent<CameraMovement>();
            if (withBody) look.CharacterBody = body!.SceneObject;
        });
        h.Step(1);
        h.Tap(Key.Tab); // the player takes the mouse for looking
        Assert.True(h.Runtime.Input.PointerLocked);
        return (h, look!, body);
    }

    [Fact]
    public void Looking_up_stops_at_90_degrees_and_turning_never_stops()
    {
        var (h, look, body) = Look(withBody: true);
        using var _ = h;
        for (int i = 0; i < 200; i++)
        {
            // A negative y moves the pointer up. The pitch reaches its limit early and the
            // remaining frames keep pushing against it, while the yaw goes on adding up.
            h.MovePointer(120f, -40f); // three full turns in all
            h.Step(1);
        }
        Assert.Equal(90f, look.MouseAbsolute.Y, 3);
        Assert.True(look.MouseAbsolute.X > 1000f, $"yaw {look.MouseAbsolute.X}");
        // The camera looks straight up; the body turned by the whole yaw (modulo a turn).
        var forward = look.Transform.Forward;
        Assert.Equal(1f, forward.Y, 3);
        float yaw = Angles.ToEuler(body!.Rotation).Y;
        // MouseAbsolute.X grows without wrapping and the Euler yaw stays within one turn, so the
        // sum is wrapped before comparing; 1090 degrees, for example, compares as 10.
        Assert.Equal(Angles.Wrap360(look.MouseAbsolute.X), yaw, 1);
    }

    [Fact]
    public void Without_a_body_the_camera_itself_turns_about_the_world_up()
    {
        var (h, look, _) = Look(withBody: false);
        using var __ = h;
        for (int i = 0; i < 30; i++)
        {
            h.MovePointer(20f, 10f);
            h.Step(1);
        }
        for (int i = 0; i < 30; i++) h.Step(1); // the smoothing settles
        var euler = Angles.ToEuler(look.Transform.Rotation);
        Assert.Equal(Angles.Wrap360(look.MouseAbsolute.X), euler.Y, 1);
        Assert.True(look.MouseAbsolute.Y < -10f);
        // The two pitches have opposite signs: MouseAbsolute.Y falls when looking down, while the
        // Euler x angle rises. A value of -20 is expected back as 20.
        Assert.Equal(Angles.Wrap360(-look.MouseAbsolute.Y), euler.X, 1); // the pointer went down: the view looks down
        Assert.Equal(0f, Angles.Wrap180(euler.Z), 2);
    }

    // ---- Lean ---------------------------------------------------------------------------------------

    [Fact]
    public void A_lean_covers_an_eighth_of_the_way_a_frame_and_settles_within_two_hundredths()
    {
        AnimateLean? lean = null;
        AnimationController? anim = null;
        using var h = new Harness(scene =>
        {
            var o = scene.CreateObject("Lean");
            anim = o.AddComponent<AnimationController>().AddFloat("x").AddFloat("y");
            lean = o.AddComponent<AnimateLean>();
        });
        h.Step(1);
        lean!.SetLean(new Vector2(0f, 1f));
        // A model of the lean kept beside the real one. Each frame closes an eighth of the
        // remaining gap, giving 0.125, then 0.234375, then about 0.330, until the gap is no larger
        // than Settled and the value stays put.
        float expected = 0f;
        for (int frame = 1; frame <= 60; frame++)
        {
            h.Step(1);
            if (1f - expected > AnimateLean.Settled) expected += (1f - expected) * 0.125f;
            Assert.Equal(expected, anim!.GetFloat("y"), 5);
        }
        Assert.InRange(anim!.GetFloat("y"), 1f - AnimateLean.Settled, 1f);
        // The value stops short of the target instead of snapping to it, so code reading the
        // parameter must not wait for exactly 1.
        Assert.NotEqual(1f, anim.GetFloat("y"));
        Assert.Equal(0f, anim.GetFloat("x"));
    }

    // ---- Pitch band ---------------------------------------------------------------------------------

    [Theory]
    [InlineData(-15f, 15f, 20f, 15f)]
    [InlineData(-15f, 15f, 10f, 10f)]
    [InlineData(-15f, 15f, -40f, -15f)]
    // Both limits 160 degrees away: the lower one is taken (100 degrees reads back as a pitch of 80; 140 would give 40).
    [InlineData(100f, 140f, -60f, 80f)]
    public void The_pitch_is_set_back_to_the_nearer_limit_of_its_band(float min, float max, float pitch, float expected)
    {
        // The limit is chosen by angular distance. For the band from -15 to 15, a pitch of 20 is 5
        // degrees from the upper limit and 35 from the lower, so it goes to 15, while 10 lies
        // inside and stays.
        RotationConstraint? constraint = null;
        using var h = new Harness(scene =>
        {
            var pivot = scene.CreateObject("Pivot");
            constraint = pivot.AddComponent<RotationConstraint>();
            constraint.Min = min;
            constraint.Max = max;
        });
        h.Step(1);
        var t = constraint!.Transform;
        t.LocalEulerAngles = new Vector3(pitch, 30f, 5f);
        h.Step(1);
        var euler = t.LocalEulerAngles;
        // Euler angles may read back as 345 where -15 was expected, so both sides are brought into
        // the same half-turn range first. Yaw and roll must come through the correction unchanged.
        Assert.Equal(Angles.Wrap180(expected), Angles.Wrap180(euler.X), 2);
        Assert.Equal(30f, euler.Y, 2);
        Assert.Equal(5f, euler.Z, 2);
    }

    // ---- Smoothing ----------------------------------------------------------------------------------

    /// <summary>A box moved 1 m along x in every physics step, smoothed, and what the draw saw of it.</summary>
    private static (Harness, Transform, InterpolatedTransform, InterpolationController, List<float> Drawn) Stepper()
    {
        Transform? box = null;
        InterpolatedTransform? smooth = null;
        InterpolationController? clock = null;
        var h = new Harness(scene =>
        {
            clock = scene.CreateObject("Clock").AddComponent<InterpolationController>();
            var o = scene.CreateObject("Box");
            box = o.Transform;
            o.AddComponent<Probe>().PhysicsStep = p => p.Transform.Position += Vector3.UnitX;
            smooth = o.AddComponent<InterpolatedTransform>();
        });
        var drawn = new List<float>();
        // The blend is in the transform only while the frame is drawn, so the position is sampled
        // from inside Draw. Reading the box after Step gives the physics position instead.
        h.Runtime.Renderer = new DrawProbe(() => drawn.Add(box!.Position.X));
        return (h, box!, smooth!, clock!, drawn);
    }

    /// <summary>
    /// Ignores the built frame and only runs the callback at the moment the runtime draws.
    /// </summary>
    private sealed class DrawProbe(Action draw) : IRenderer
    {
        public void Draw(BuiltFrame frame) => draw();
    }

    [Fact]
    public void A_frame_halfway_between_two_steps_draws_the_object_halfway_between_the_two_previous_records()
    {
        var (h, box, smooth, clock, drawn) = Stepper();
        using var _ = h;
        h.Step(8, 0.01f); // four steps: records at x = 3 and 4
        Assert.Equal(4f, smooth.NewerPosition.X, 4);
        // Eight frames of 0.01 s end exactly on the fourth step, so no time has passed since it. A
        // factor of 0 draws the older record, which puts the picture one step behind the physics.
        Assert.Equal(0f, clock.InterpolationFactor, 3);
        Assert.Equal(3f, drawn[^1], 3);
        h.Step(1, 0.01f);
        // The ninth frame is 0.01 s past the last step, half of 0.02 s, so the draw lands at 3 +
        // 0.5 × (4 - 3) = 3.5.
        Assert.Equal(0.5f, clock.InterpolationFactor, 3);
        Assert.Equal(3.5f, drawn[^1], 3);
        // The real transform is the physics' own: the blend is the draw's alone.
        Assert.Equal(4f, box.Position.X, 4);
    }

    [Fact]
    public void Two_steps_in_one_frame_blend_the_two_latest_records_only()
    {
        var (h, _, smooth, clock, drawn) = Stepper();
        using var _h = h;
        h.Step(3, 0.01f);
        h.Step(1, 0.045f); // two more steps (at 0.04 and 0.06): records at x = 2 and 3, the frame at 0.075
        Assert.Equal(3f, smooth.NewerPosition.X, 4);
        Assert.Equal(2f, smooth.OlderPosition.X, 4);
        // The frame ends 0.015 s after the step at 0.06, and 0.015 / 0.02 is 0.75. The draw is
        // then 2 + 0.75 × (3 - 2) = 2.75, and the record at x = 1 no longer plays a part.
        Assert.Equal(0.75f, clock.InterpolationFactor, 3);
        Assert.Equal(2.75f, drawn[^1], 3);
    }

    [Fact]
    public void Switched_off_the_object_is_drawn_where_it_is()
    {
        var (h, box, smooth, _, drawn) = Stepper();
        using var _h = h;
        h.Step(9, 0.01f);
        // Stopping at an odd frame matters: the draw is between records here, which proves the
        // smoothing was at work before it is switched off.
        Assert.NotEqual(box.Position.X, drawn[^1]);
        smooth.Enabled = false;
        h.Step(1, 0.01f);
        Assert.Equal(box.Position.X, drawn[^1], 4);
    }

    [Fact]
    public void Scripts_of_the_frame_see_the_position_the_physics_left()
    {
        var seen = new List<float>();
        using var h = new Harness(scene =>
        {
            scene.CreateObject("Clock").AddComponent<InterpolationController>();
            var o = scene.CreateObject("Box");
            o.AddComponent<Probe>().PhysicsStep = p => p.Transform.Position += Vector3.UnitX;
            o.AddComponent<InterpolatedTransform>();
            // The reader runs in the frame's own callback. On frames without a physics step it
            // would still find the last draw's blend if the true position were not put back after
            // drawing.
            scene.CreateObject("Reader").AddComponent<Probe>().Frame = _ => seen.Add(o.Transform.Position.X);
        });
        h.Step(9, 0.01f);
        // Steps at every second frame: each frame sees a whole number of metres, never a blend.
        Assert.All(seen, x => Assert.Equal(MathF.Round(x), x));
    }
}
