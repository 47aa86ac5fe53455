/*
 * Drives the parkour controller with simulated keys on small built scenes and checks which status
 * it lands in, how the capsule is sized and how he moves. Each test builds a fixture of its own,
 * sets keys with Hold, Tap and Release, and advances time with Run, RunSeconds or RunUntil before
 * it reads status, controller and mover. Walls, Ladder, Ledge and Vault build the courses that
 * several tests share. A test that presses Space calls Arm first, directly or through
 * JumpAtTheWall. Forward is +z and right is +x, so the signs in the velocity checks follow from
 * where a course puts its wall.
 */
using System.Numerics;
using Kraw.Engine;
using Kraw.Game.Shared.Kit;
using Kraw.Engine.Input;
using Kraw.Engine.Physics;
using Kraw.Game.Shared.Player;

namespace Kraw.Game.Tests.Player;

/// <summary>Every change of the parkour player's status, each on a small course of its own.</summary>
public class ParkourStateTests
{
    /// <summary>
    /// Height of the body's centre over the ground when he stands, so standing on a surface at
    /// height h is checked as h + 0.9.
    /// </summary>
    private const float Centre = 0.9f;

    /// <summary>
    /// Runs three frames with Space up, so that a later Hold of Space is a change from up to down.
    /// It uses up frames, so call it before the timed part of a test, not in the middle of it.
    /// </summary>
    private static void Arm(ParkourFixture f)
    {
        f.Release(Key.Space);
        f.Run(3);
    }

    // ---- On foot ------------------------------------------------------------------------------------

    [Fact]
    public void Move_input_makes_him_moving_and_its_end_idle_again()
    {
        using var f = ParkourFixture.Build(Vector3.Zero);
        Assert.Equal(Status.Idle, f.Status);
        f.Hold(Key.W);
        f.Run(1);
        Assert.Equal(Status.Moving, f.Status);
        f.RunSeconds(0.5f);
        f.Release(Key.W);
        // The axis needs 1 / 3 = 0.33 s to come from 1 down to 0, and he counts as moving until
        // then. That is why the lower bound is well above a single frame.
        float settle = f.RunUntil(() => f.Status == Status.Idle, 1f);
        Assert.InRange(settle, 0.2f, 0.4f); // the smoothed axis falls back at 3 a second
    }

    [Fact]
    public void C_crouches_and_C_again_stands_him_up_as_moving()
    {
        using var f = ParkourFixture.Build(Vector3.Zero);
        f.Tap(Key.C);
        Assert.Equal(Status.Crouching, f.Status);
        Assert.Equal(f.Controller.Halfheight, f.Rig.Mover.Height, 4);
        f.Run(3);
        Assert.Equal(Status.Crouching, f.Status);
        // Crouched, the body's centre is lower and the capsule's bottom still on the floor.
        Assert.InRange(f.Position.Y, 0.45f, 0.48f);
        // Standing up passes through Moving even without move input, and the frame after it finds
        // no input and makes him Idle. Both are checked in turn, so an extra frame between the two
        // would break the first one.
        f.Tap(Key.C);
        Assert.Equal(Status.Moving, f.Status);
        Assert.Equal(f.Controller.Height, f.Rig.Mover.Height, 4);
        f.Run(1);
        Assert.Equal(Status.Idle, f.Status);
    }

    /// <summary>
    /// Either key has to restore the full capsule as well as the status. Just what replaces the
    /// crouch is left open, because running and jumping need not give the same status.
    /// </summary>
    [Theory]
    [InlineData(Key.LeftShift)]
    [InlineData(Key.Space)]
    public void Running_or_jumping_from_a_crouch_stands_him_up(Key key)
    {
        using var f = ParkourFixture.Build(Vector3.Zero);
        Arm(f);
        f.Tap(Key.C);
        Assert.Equal(Status.Crouching, f.Status);
        f.Hold(key);
        f.Run(1);
        Assert.NotEqual(Status.Crouching, f.Status);
        Assert.Equal(f.Controller.Height, f.Rig.Mover.Height, 4);
        // Only the jump has a rise to check, and it gets one more frame to show in the mover's
        // velocity.
        if (key == Key.Space)
        {
            f.Run(1);
            Assert.True(f.Movement.MoveDirection.Y > 5f, $"rising at {f.Movement.MoveDirection.Y}");
        }
    }

    // ---- Slides -------------------------------------------------------------------------------------

    [Fact]
    public void C_while_sprinting_slides_for_one_second_along_the_forward_axis_with_the_arms_low()
    {
        using var f = ParkourFixture.Build(Vector3.Zero);
        // The half second of sprint comes first because C means a slide only while he sprints;
        // from a standstill the same key crouches him.
        f.Hold(Key.W, Key.LeftShift);
        f.RunSeconds(0.5f);
        // A tap, not a hold: C is up again long before the slide ends, and that decides that he
        // stands up afterwards instead of staying crouched.
        f.Tap(Key.C);
        Assert.Equal(Status.Sliding, f.Status);
        Assert.True(f.Controller.ControlledSlide);
        Assert.Equal(new Vector2(0f, -1f), f.Rig.Lean.Lean);
        Assert.Equal(f.Controller.Halfheight, f.Rig.Mover.Height, 4);
        var start = f.Position;
        float lasted = f.RunUntil(() => f.Status != Status.Sliding, 2f);
        Assert.InRange(lasted, 0.95f, 1.03f);
        // At 10 m/s for the second (less the first step, already moving at the sprint).
        Assert.InRange(f.Position.Z - start.Z, 9.5f, 10.3f);
        Assert.Equal(start.X, f.Position.X, 2);
        Assert.Equal(Status.Moving, f.Status); // C was not held at the end
        Assert.Equal(f.Controller.Height, f.Rig.Mover.Height, 4);
    }

    [Fact]
    public void A_slide_that_ends_with_C_held_leaves_him_crouched()
    {
        using var f = ParkourFixture.Build(Vector3.Zero);
        f.Hold(Key.W, Key.LeftShift);
        f.RunSeconds(0.5f);
        // Held through the whole slide, in contrast to the tap in the test before, since the state
        // of C at the end chooses between crouching and standing.
        f.Hold(Key.C);
        f.Run(1);
        // Running out of a crouch stands him up, so Shift is let go while the slide still lasts.
        // The slide goes on without it.
        f.Release(Key.LeftShift);
        f.RunUntil(() => f.Status != Status.Sliding, 2f);
        Assert.Equal(Status.Crouching, f.Status);
        Assert.Equal(f.Controller.Halfheight, f.Rig.Mover.Height, 4);
    }

    [Fact]
    public void Jumping_out_of_a_slide_uses_the_current_forward_axis_and_ends_the_slide()
    {
        using var f = ParkourFixture.Build(Vector3.Zero);
        Arm(f);
        f.Hold(Key.W, Key.LeftShift);
        f.RunSeconds(0.5f);
        f.Tap(Key.C);
        // The slide began along +z. Turning him now separates the old slide direction from his
        // current forward axis, so the check for x = 1 below can pass only if the jump reads the
        // axis again.
        f.Rig.Player.Transform.Rotation = Angles.Euler(0f, 90f, 0f); // he turns to +x mid-slide
        f.Hold(Key.Space);
        f.Run(2);
        // Ending the slide means that its remaining time is cleared at once instead of running out
        // after the jump.
        Assert.Equal(0f, f.Controller.SlideTime);
        Assert.Equal(1f, f.Controller.SlideDir.X, 3);
        Assert.True(f.Movement.MoveDirection.X > 5f && f.Movement.MoveDirection.Y > 3f, $"{f.Movement.MoveDirection}");
    }

    [Fact]
    public void Ground_too_steep_to_stand_on_slides_him_downhill_without_a_lean()
    {
        const float angle = 55f;
        // He starts in the air over the slope, and with settle at 0 the test itself watches the
        // first contact instead of finding him already on his way down.
        using var f = ParkourFixture.Build(new Vector3(0f, 3.2f, 2f), scene =>
            scene.CreateRamp("Steep", new Vector3(0f, 0f, 0f), 4f, 6f, angle), settle: 0);
        f.RunUntil(() => f.Status == Status.Sliding, 0.5f);
        Assert.False(f.Controller.ControlledSlide);
        // Downhill is towards -z, along the slope's surface.
        var down = f.Controller.SlideDir;
        // For 55 degrees the direction is (0, -0.819, -0.574), which has length 1: the slide
        // follows the surface and is not a level push that gravity bends down.
        Assert.Equal(-MathF.Cos(angle * Angles.Deg2Rad), down.Z, 3);
        Assert.Equal(-MathF.Sin(angle * Angles.Deg2Rad), down.Y, 3);
        Assert.Equal(Vector2.Zero, f.Rig.Lean.Lean);
        // Waits until his centre is below 1.0 m, a tenth over standing height, so he has come down
        // the whole slope before his z is checked.
        f.RunUntil(() => f.Position.Y < Centre + 0.1f, 3f);
        Assert.True(f.Position.Z < 0f, $"slid down to {f.Position}");
    }

    // ---- Walls ----------------------------------------------------------------------------------

    /// <summary>The player falls from 3 m between walls whose faces are 0.45 m to his side.</summary>
    private static ParkourFixture Walls(bool right, bool left) => ParkourFixture.Build(new Vector3(0f, 3f, 0f), scene =>
    {
        // The Wallrun layer is what makes the box a wall to run on; the plain wall further down
        // has no such layer and is only slid along. The boxes reach from z = -5 to 20, so a run of
        // half a second does not come to their end.
        if (right) ParkourFixture.Box(scene, "Right", new Vector3(0.45f, 0, -5), new Vector3(1f, 8, 20), ParkourLayers.Wallrun);
        if (left) ParkourFixture.Box(scene, "Left", new Vector3(-1f, 0, -5), new Vector3(-0.45f, 8, 20), ParkourLayers.Wallrun);
    });

    /// <summary>
    /// WallDir is 1 for a wall on the right and -1 for one on the left, and the lean takes the same
    /// sign. Between two walls the right one wins, as the third case shows.
    /// </summary>
    [Theory]
    [InlineData(true, false, 1)]
    [InlineData(false, true, -1)]
    [InlineData(true, true, 1)]
    public void Falling_beside_a_wall_runs_along_it_leaning_towards_it(bool right, bool left, int side)
    {
        using var f = Walls(right, left);
        f.RunUntil(() => f.Status == Status.WallRunning, 1f);
        Assert.Equal(side, f.Controller.WallDir);
        Assert.Equal(new Vector2(side, 0f), f.Rig.Lean.Lean);
        Assert.Equal(1f, f.Controller.WallNormal.Z, 4); // forward along the wall, whichever side
        // W is pressed only once the run has begun: falling beside the wall is enough to start it,
        // and the input then gives the speed along it.
        f.Hold(Key.W);
        f.RunSeconds(0.5f);
        Assert.Equal(Status.WallRunning, f.Status);
        Assert.True(f.Movement.MoveDirection.Z > 7f, $"{f.Movement.MoveDirection}");
    }

    [Fact]
    public void Without_forward_input_he_slides_down_the_wall_under_full_gravity_to_the_ground()
    {
        using var f = Walls(true, false);
        f.RunUntil(() => f.Status == Status.WallRunning, 1f);
        var start = f.Position;
        float v0 = f.Movement.MoveDirection.Y;
        f.Run(10);
        Assert.Equal(Status.WallRunning, f.Status);
        // Ten frames of 0.02 s are 0.2 s, and gravity of 20 takes 4 m/s off in that time: a fall
        // of -1 would become -5. A wall that softened gravity would fail here.
        Assert.Equal(v0 - 20f * 0.2f, f.Movement.MoveDirection.Y, 2);
        Assert.Equal(start.Z, f.Position.Z, 3);
        f.RunUntil(() => f.Status != Status.WallRunning, 2f);
        Assert.True(f.Movement.Grounded);
        Assert.Equal(Centre, f.Position.Y, 1);
    }

    /// <summary>
    /// The wall is on +x, so away from it is negative x, while the z he had along the wall has to
    /// stay positive. The bounds are loose because two frames pass between the key press and the
    /// reading.
    /// </summary>
    [Fact]
    public void A_jump_off_the_wall_pushes_up_along_it_and_away()
    {
        using var f = Walls(true, false);
        Arm(f);
        f.Hold(Key.W);
        f.RunUntil(() => f.Status == Status.WallRunning, 1f);
        f.RunSeconds(0.4f);
        f.Hold(Key.Space);
        f.Run(2);
        Assert.Equal(Status.Moving, f.Status);
        var v = f.Movement.MoveDirection;
        Assert.True(v.Y > 4f && v.Z > 4f && v.X < -2f, $"jumped at {v}");
    }

    [Fact]
    public void The_wall_run_ends_where_the_wall_does()
    {
        // The wall stops at z = 3, and he starts 5 m up instead of 3 m so that he reaches its end
        // before the floor.
        using var f = ParkourFixture.Build(new Vector3(0f, 5f, 0f), scene =>
            ParkourFixture.Box(scene, "Right", new Vector3(0.45f, 0, -5), new Vector3(1f, 8, 3f), ParkourLayers.Wallrun));
        f.Hold(Key.W);
        f.RunUntil(() => f.Status == Status.WallRunning, 1f);
        f.RunUntil(() => f.Status != Status.WallRunning, 2f);
        // Still being in the air shows that the missing wall ended the run, since landing ends one
        // too.
        Assert.False(f.Movement.Grounded);
        Assert.InRange(f.Position.Z, 3f, 3.6f);
    }

    // ---- Ladders ----------------------------------------------------------------------------------

    /// <summary>A ladder 3.5 m high against a wall 3 m high whose face is 1 m ahead of the player.</summary>
    private static ParkourFixture Ladder(float turn = 0f) => ParkourFixture.Build(Vector3.Zero, scene =>
    {
        // The wall goes back from z = 1 to z = 4, which gives him a top to land on behind the
        // ladder.
        ParkourFixture.Box(scene, "Wall", new Vector3(-2, 0, 1), new Vector3(2, 3, 4));
        ParkourFixture.Ladder(scene, 0f, 1f, 3.5f, turn);
    });

    [Fact]
    public void Walking_into_a_ladder_climbs_it_and_no_input_holds_him_still_on_it()
    {
        using var f = Ladder();
        f.Hold(Key.W);
        f.RunUntil(() => f.Status == Status.ClimbingLadder, 1f);
        Assert.False(f.Controller.CanInteract);
        // Despite its name the vector points along +z, from him into the ladder, and not back out
        // of its face.
        Assert.Equal(1f, f.Controller.LadderNormal.Z, 4);
        f.RunSeconds(0.3f);
        f.Release(Key.W);
        // Half a second covers the 0.33 s the axis takes to reach 0. Taking the position earlier
        // would catch him still climbing.
        f.RunSeconds(0.5f); // the axis falls back to 0
        var still = f.Position;
        f.RunSeconds(0.5f);
        Assert.Equal(Status.ClimbingLadder, f.Status);
        Assert.Equal(still.Y, f.Position.Y, 4);
    }

    [Fact]
    public void At_the_top_of_the_ladder_a_push_carries_him_over_onto_the_wall()
    {
        using var f = Ladder();
        f.Hold(Key.W);
        f.RunUntil(() => f.Status == Status.ClimbingLadder, 1f);
        f.RunUntil(() => f.Status != Status.ClimbingLadder, 3f);
        Assert.Equal(Status.Moving, f.Status);
        // Read in the frame he leaves the ladder, so nearly all of the push is still to come. The
        // range fails both for a push that never started and for one with a much longer time.
        Assert.InRange(f.Movement.ForceTime, 0.2f, 0.25f);
        // Ordinary moves do nothing while a push lasts, so letting W go here does not cut it
        // short; it only keeps him from walking on after he lands.
        f.Release(Key.W);
        f.RunSeconds(1f);
        Assert.True(f.Movement.Grounded);
        Assert.Equal(3f + Centre, f.Position.Y, 1);
        Assert.True(f.Position.Z > 1.2f, $"on the wall at {f.Position}");
    }

    [Fact]
    public void Pressing_down_at_the_foot_of_the_ladder_steps_him_off_it()
    {
        using var f = Ladder();
        f.Hold(Key.W);
        f.RunUntil(() => f.Status == Status.ClimbingLadder, 1f);
        // W has to be up before S goes down, or the two would work against each other on the same
        // axis.
        f.Release(Key.W);
        f.Hold(Key.S);
        f.RunUntil(() => f.Status != Status.ClimbingLadder, 1f);
        Assert.Equal(Status.Moving, f.Status);
        Assert.True(f.Movement.ForceTime > 0f);
    }

    /// <summary>
    /// The ladder is on +z, so a jump away from it has negative z even though W is still held.
    /// </summary>
    [Fact]
    public void A_jump_from_the_ladder_leaves_it_up_and_away()
    {
        using var f = Ladder();
        Arm(f);
        f.Hold(Key.W);
        f.RunUntil(() => f.Status == Status.ClimbingLadder, 1f);
        f.RunSeconds(0.5f);
        f.Hold(Key.Space);
        f.Run(2);
        Assert.Equal(Status.Moving, f.Status);
        var v = f.Movement.MoveDirection;
        Assert.True(v.Y > 5f && v.Z < -2f, $"jumped at {v}");
    }

    /// <summary>
    /// A small turn to either side is enough to refuse the ladder. He pushes at it for 1.5 s,
    /// longer than the 1 s within which the straight one has to catch him, and must still stand on
    /// the floor.
    /// </summary>
    [Theory]
    [InlineData(4f)]
    [InlineData(-2f)]
    public void A_ladder_turned_off_its_face_is_never_climbed(float turn)
    {
        using var f = Ladder(turn);
        f.Hold(Key.W);
        f.RunSeconds(1.5f);
        Assert.NotEqual(Status.ClimbingLadder, f.Status);
        Assert.Equal(Centre, f.Position.Y, 1);
    }

    // ---- Ledges -----------------------------------------------------------------------------------

    /// <summary>A wall 2.95 m high whose top 0.3 m are a ledge, its face 1 m ahead; a ceiling above the ledge when asked.</summary>
    private static ParkourFixture Ledge(bool ceiling = false) => ParkourFixture.Build(Vector3.Zero, scene =>
    {
        ParkourFixture.LedgeWall(scene, 1f, 2.95f);
        // The ceiling leaves 0.95 m over the ledge, hardly more than the 0.9 m from his feet to
        // his centre, so he could not stand there. It also starts at z = 0.5, over the place he
        // jumps from.
        if (ceiling) ParkourFixture.Box(scene, "Ceiling", new Vector3(-3, 3.9f, 0.5f), new Vector3(3, 4.2f, 3));
    });

    /// <summary>
    /// Walks him up to the wall and makes him jump straight up at it. It returns while he is in the
    /// air, so the caller has to run on until the ledge is caught. The times are in seconds, so
    /// another frame length changes the number of frames but not the course.
    /// </summary>
    private static void JumpAtTheWall(ParkourFixture f, float frame = ParkourFixture.Step)
    {
        Arm(f);
        f.Hold(Key.W);
        f.RunSeconds(0.8f, frame);
        // W is let go and 0.4 s pass, more than the 0.33 s its axis needs to fall to 0. The climb
        // from the ledge wants a fresh press, which a W still held from the walk would not be.
        f.Release(Key.W);
        f.RunSeconds(0.4f, frame);
        f.Hold(Key.Space);
        f.RunSeconds(0.04f, frame);
        f.Release(Key.Space);
    }

    /// <summary>
    /// Frame length changes how far he moves between two checks of the ledge, so a coarse rate
    /// could skip past it. The same outcome has to hold at 30, 60 and 144 frames a second.
    /// </summary>
    [Theory]
    [InlineData(1f / 30f)]
    [InlineData(1f / 60f)]
    [InlineData(1f / 144f)]
    public void At_any_frame_rate_he_catches_the_ledge_and_climbs_onto_it_never_through_it(float frame)
    {
        using var f = Ledge();
        JumpAtTheWall(f, frame);
        f.RunUntil(() => f.Status == Status.GrabbedLedge, 1f, frame);
        // The eyes are 0.72 m over his centre, so hanging at 2.95 m needs a centre above 2.23 m.
        Assert.True(f.Position.Y + 0.72f > 2.95f, $"hanging with the eyes at {f.Position.Y + 0.72f}");
        f.Tap(Key.W, frame);
        Assert.Equal(Status.ClimbingLedge, f.Status);
        f.RunUntil(() => f.Status == Status.Idle, 2f, frame);
        f.RunSeconds(0.5f, frame);
        Assert.True(f.Movement.Grounded);
        // Standing on the ledge puts his centre at 2.95 + 0.9 = 3.85 m, with 3 cm allowed above
        // and nothing below, so sinking into the top fails.
        Assert.InRange(f.Position.Y, 2.95f + Centre, 2.95f + Centre + 0.03f);
    }

    [Theory]
    [InlineData(1f / 30f)]
    [InlineData(1f / 60f)]
    [InlineData(1f / 144f)]
    public void Jumping_into_a_plain_wall_holding_forward_he_slides_down_it_and_never_sticks(float frame)
    {
        using var f = ParkourFixture.Build(Vector3.Zero, scene => ParkourFixture.Box(scene, "Wall", new Vector3(-3, 0, 1), new Vector3(3, 6, 2)));
        Arm(f);
        f.Hold(Key.W, Key.D);
        f.RunSeconds(0.5f, frame);
        f.Hold(Key.Space);
        f.RunSeconds(0.04f, frame);
        f.Release(Key.Space);
        // With a jump speed of 8 and gravity of 20, rise and fall take 2 * 8 / 20 = 0.8 s. The
        // range lies around that, so a wall that held him up would run past its end.
        float airborne = f.RunUntil(() => f.Movement.Grounded && f.Position.Y < Centre + 0.05f, 1.5f, frame);
        Assert.InRange(airborne, 0.5f, 1f); // a jump's own time in the air: nothing holds him up
        Assert.NotEqual(Status.WallRunning, f.Status);
        f.RunSeconds(0.5f, frame);
        Assert.True(f.Position.X > 1f, $"slid along the wall to {f.Position}"); // D carries him along it
    }

    [Fact]
    public void A_jump_at_a_ledge_hangs_him_from_it_with_the_arms_up()
    {
        using var f = Ledge();
        JumpAtTheWall(f);
        f.RunUntil(() => f.Status == Status.GrabbedLedge, 1f);
        Assert.False(f.Controller.CanInteract);
        Assert.False(f.Controller.CanGrabLedge);
        f.Run(3);
        // The lean is read three frames after the grab, not in the frame of the grab itself.
        Assert.Equal(new Vector2(0f, 1f), f.Rig.Lean.Lean);
        // He hangs still, his eyes over the edge, with the ledge's top a metre ahead as the point to pull up to.
        var hang = f.Position;
        f.RunSeconds(1f);
        Assert.Equal(Status.GrabbedLedge, f.Status);
        // Compared without a tolerance: even a slow sag over the second would fail.
        Assert.Equal(hang, f.Position);
        Assert.True(hang.Y + 0.72f > 2.95f && hang.Y < 2.95f, $"hanging at {hang}");
        Assert.Equal(2.95f, f.Controller.PushFrom.Y, 2);
        Assert.Equal(hang.Z + 1f, f.Controller.PushFrom.Z, 3);
    }

    [Fact]
    public void A_ledge_without_room_above_is_not_grabbed()
    {
        using var f = Ledge(ceiling: true);
        JumpAtTheWall(f);
        // Longer than the 1 s other tests allow for the grab, so the jump is over and he is back
        // on the ground.
        f.RunSeconds(1.5f);
        Assert.NotEqual(Status.GrabbedLedge, f.Status);
        Assert.True(f.Movement.Grounded);
    }

    [Theory]
    [InlineData("W", Status.ClimbingLedge)]
    [InlineData("S", Status.Moving)]
    [InlineData("D+W", Status.GrabbedLedge)] // W with D held comes in as 0.7071: neither
    [InlineData("D", Status.GrabbedLedge)]
    public void Hanging_a_fresh_press_up_climbs_and_down_lets_go(string keys, Status expected)
    {
        using var f = Ledge();
        JumpAtTheWall(f);
        f.RunUntil(() => f.Status == Status.GrabbedLedge, 1f);
        // D goes down two frames ahead, so W joins an axis already in use and each part becomes 1
        // / 1.4142 = 0.7071. Pressed alone, W comes in as a full 1 and climbs.
        if (keys == "D+W")
        {
            f.Hold(Key.D);
            f.Run(2);
        }
        // A name without a plus sign splits into just itself, and each part must be the exact name
        // of a Key or the parse throws.
        foreach (var k in keys.Split('+')) f.Hold(Enum.Parse<Key>(k));
        f.Run(1);
        Assert.Equal(expected, f.Status);
    }

    [Fact]
    public void Climbing_the_ledge_pulls_him_up_and_over_to_stand_on_top()
    {
        using var f = Ledge();
        JumpAtTheWall(f);
        f.RunUntil(() => f.Status == Status.GrabbedLedge, 1f);
        f.Tap(Key.W);
        float took = f.RunUntil(() => f.Status == Status.Idle, 2f);
        Assert.InRange(took, 0.3f, 1f);
        // The climb is over once he is Idle, but he may still have a little to drop, so he gets
        // half a second before his height is checked.
        f.RunSeconds(0.5f);
        Assert.True(f.Movement.Grounded);
        Assert.InRange(f.Position.Y, 2.95f + Centre, 2.95f + Centre + 0.03f);
        Assert.True(f.Position.Z > 1.3f, $"on the ledge at {f.Position}");
    }

    [Fact]
    public void A_jump_while_hanging_leaves_up_and_backwards()
    {
        using var f = Ledge();
        JumpAtTheWall(f);
        f.RunUntil(() => f.Status == Status.GrabbedLedge, 1f);
        // The grab gets three frames to take hold before the jump, so that the jump leaves a
        // settled hang.
        f.Run(3);
        f.Hold(Key.Space);
        f.Run(1);
        // Off the ledge (and, with no move input, idle in the air by the next check).
        Assert.Equal(Status.Idle, f.Status);
        var v = f.Movement.MoveDirection;
        // Up and back in equal parts at speed 8 gives 5.657 each. One step of gravity would take
        // 0.4 off the rise and show at this precision, so the jump is read before gravity touches
        // it.
        Assert.Equal(8f * 0.7071f, v.Y, 2);
        Assert.Equal(-8f * 0.7071f, v.Z, 2);
        Assert.Equal(0f, v.X, 3);
    }

    // ---- Vaults -----------------------------------------------------------------------------------

    /// <summary>A low wall 1 m high whose face is 1 m ahead; a ceiling 1.6 m above it when asked.</summary>
    private static ParkourFixture Vault(bool ceiling = false, float height = 1f) => ParkourFixture.Build(Vector3.Zero, scene =>
    {
        // The Vault layer marks the box as one to vault, and at 0.35 m it is thin enough to come
        // down behind.
        ParkourFixture.Box(scene, "Low Wall", new Vector3(-2, 0, 1), new Vector3(2, height, 1.35f), ParkourLayers.Vault);
        if (ceiling) ParkourFixture.Box(scene, "Ceiling", new Vector3(-2, height + 1.6f, 0.5f), new Vector3(2, height + 2f, 2.5f));
    });

    [Fact]
    public void A_jump_at_a_low_wall_vaults_over_it_and_stands_him_up_past_it()
    {
        using var f = Vault();
        Arm(f);
        f.Hold(Key.W);
        f.RunSeconds(0.6f);
        f.Hold(Key.Space);
        f.RunUntil(() => f.Status == Status.Vaulting, 0.5f);
        // Both keys go up during the vault, so neither a walk nor another jump mixes with where he
        // lands.
        f.Release(Key.Space, Key.W);
        Assert.Equal(f.Controller.Radius * 2f, f.Rig.Mover.Height, 3); // the legs tucked up: a capsule its own width tall
        var marker = f.Controller.VaultHelper;
        Assert.Equal(PlayerController.VaultHelperName, marker.Name);
        Assert.Equal(1f, marker.Transform.Position.Y, 2);
        Assert.Equal(1f, marker.Transform.Forward.Z, 3);
        f.RunUntil(() => f.Status != Status.Vaulting, 1f);
        Assert.Equal(Status.Moving, f.Status);
        Assert.Equal(f.Controller.Height, f.Rig.Mover.Height, 3);
        // The vault is over only when he is more than Halfheight past the marker on top of the
        // wall, so he stands up with the wall behind him.
        Assert.True(f.Position.Z - marker.Transform.Position.Z > f.Controller.Halfheight);
        f.RunSeconds(0.5f);
        Assert.True(f.Movement.Grounded);
        Assert.Equal(Centre, f.Position.Y, 1);
        Assert.True(f.Position.Z > 1.6f, $"past the wall at {f.Position}");
    }

    [Fact]
    public void A_low_wall_without_headroom_is_jumped_at_not_vaulted()
    {
        using var f = Vault(ceiling: true);
        Arm(f);
        f.Hold(Key.W);
        f.RunSeconds(0.6f);
        // Space and W stay down for the whole half second, so every frame could start a vault;
        // staying short of z = 1 shows that he did not get over either.
        f.Hold(Key.Space);
        f.RunSeconds(0.5f);
        Assert.NotEqual(Status.Vaulting, f.Status);
        Assert.True(f.Position.Z < 1f);
    }

    [Fact]
    public void A_vault_left_through_another_status_keeps_the_small_capsule_until_the_next_crouch_or_stand()
    {
        using var f = Vault();
        Arm(f);
        f.Hold(Key.W);
        f.RunSeconds(0.6f);
        f.Hold(Key.Space);
        f.RunUntil(() => f.Status == Status.Vaulting, 0.5f);
        f.Controller.Status = Status.Moving; // as a jump out of it would
        f.Release(Key.Space, Key.W);
        f.RunSeconds(1f);
        Assert.Equal(f.Controller.Radius * 2f, f.Rig.Mover.Height, 3);
        // Two taps are needed: the first crouches him and the second stands him up, which sets the
        // full height again.
        f.Tap(Key.C);
        f.Run(1);
        f.Tap(Key.C);
        Assert.Equal(f.Controller.Height, f.Rig.Mover.Height, 3);
    }

    [Fact]
    public void When_a_ledge_grab_and_a_vault_both_hold_in_one_frame_the_vault_wins()
    {
        // A low wall whose top 0.3 m are also a ledge: falling in front of it with the jump flag set,
        // the ledge check grabs it and the vault check, later in the same frame, vaults it.
        using var f = ParkourFixture.Build(Vector3.Zero, scene =>
        {
            ParkourFixture.Box(scene, "Low Wall", new Vector3(-2, 0, 1), new Vector3(2, 1.4f, 1.4f), ParkourLayers.Vault);
            ParkourFixture.Box(scene, "Its Lip", new Vector3(-2, 1.1f, 1f), new Vector3(2, 1.4f, 1.4f), ParkourLayers.Ledge);
        });
        Arm(f);
        f.Hold(Key.Space);
        f.Run(1);
        // Makes sure the jump flag is set before he is moved by hand, since the case needs it
        // together with the fall.
        Assert.True(f.Input.JumpPressed);
        // Puts his centre 0.45 m under the top, at 0.95 m, and 0.335 m in front of the face. This
        // and the next three lines come after the Space frame, because they overwrite what the
        // real jump did to position, velocity and flags.
        f.Rig.Player.Transform.Position = new Vector3(0f, 1.4f - 0.45f, 1f - 0.335f);
        f.Movement.MoveDirection = new Vector3(0f, -0.5f, 0f);
        f.Movement.Grounded = false;
        f.Controller.CanGrabLedge = true;
        var seen = new List<Status>();
        f.Harness.Scene.CreateObject("Watcher").AddComponent<Kraw.TestKit.Probe>().After = _ => seen.Add(f.Status);
        f.Run(1);
        Assert.Equal(Status.Vaulting, f.Status);
    }
}
