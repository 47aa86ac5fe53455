/*
 * Checks the mover's velocities and timing without the controller on top. Mover builds a fixture,
 * switches the controller off and adds a probe that makes the test's chosen move in each physics
 * step. A test then runs further frames, or calls Jump, Move and ForceMove itself, and reads
 * MoveDirection, Grounded, JumpVelocity and ForceTime.
 */
using System.Numerics;
using Kraw.Engine;
using Kraw.Engine.Input;
using Kraw.TestKit;
using Kraw.Game.Shared.Player;

namespace Kraw.Game.Tests.Player;

/// <summary>The low-level mover on its own: the controller is switched off and a probe calls one move a physics step.</summary>
public class PlayerMovementTests
{
    /// <summary>
    /// Also the default frame length, so Run(1) is one physics step and takes 20 * Step off a free
    /// fall.
    /// </summary>
    private const float Step = ParkourFixture.Step;

    /// <summary>
    /// Ten steps have already run with eachStep when this returns, so a test that starts in the air
    /// is already falling unless its move holds him. The controller goes off before the first
    /// frame, as its own moves would mix with the probe's. The caller owns the fixture and has to
    /// dispose it.
    /// </summary>
    private static (ParkourFixture, PlayerMovement) Mover(Action<PlayerMovement> eachStep, Vector3? feet = null, Action<Kraw.Engine.Scene>? pieces = null)
    {
        var f = ParkourFixture.Build(feet ?? Vector3.Zero, pieces, settle: 0);
        f.Controller.Enabled = false;
        var movement = f.Movement;
        f.Rig.Player.AddComponent<Probe>().PhysicsStep = _ => eachStep(movement);
        f.Run(10);
        return (f, movement);
    }

    [Fact]
    public void Standing_still_pushes_down_by_the_anti_bump_and_one_step_of_gravity_and_stays_grounded()
    {
        var (f, m) = Mover(m => m.Move(Vector2.Zero, false, false));
        using var _ = f;
        for (int i = 0; i < 20; i++)
        {
            f.Run(1);
            Assert.True(m.Grounded);
            // -3 from the anti-bump and -0.4 from one step of 0.02 s make -3.4. The value is the
            // same in all twenty steps, so gravity does not add up while he is on the ground.
            Assert.Equal(new Vector3(0f, -0.75f * 4f - 20f * Step, 0f), m.MoveDirection);
        }
        Assert.InRange(f.Position.Y, 0.9f, 0.92f);
    }

    /// <summary>
    /// Walking is 4, running 8 and crouching 2; with both flags set the result is 2, not something
    /// in between.
    /// </summary>
    [Theory]
    [InlineData(false, false, 4f)]
    [InlineData(true, false, 8f)]
    [InlineData(false, true, 2f)]
    [InlineData(true, true, 2f)]
    public void Ground_speed_is_walking_running_or_crouching_and_crouching_wins(bool sprint, bool crouching, float speed)
    {
        var (f, m) = Mover(m => m.Move(new Vector2(0f, 1f), sprint, crouching));
        using var _ = f;
        Assert.Equal(speed, m.MoveDirection.Z, 4);
        Assert.Equal(speed, m.Controller.Velocity.Z, 2);
    }

    [Fact]
    public void Off_an_edge_the_last_ground_velocity_carries_on_and_gravity_builds_up()
    {
        var (f, m) = Mover(m => m.Move(new Vector2(0f, 1f), false, false), new Vector3(0f, 3f, 0f), scene =>
            ParkourFixture.Box(scene, "Shelf", new Vector3(-2, 2, -2), new Vector3(2, 3, 1)));
        using var _ = f;
        f.RunUntil(() => !m.Grounded, 2f);
        // Taken in the first step off the shelf; each later step lowers it by 0.4, which makes 4
        // m/s after ten, while z stays at the walking speed of 4.
        float vy = m.MoveDirection.Y;
        for (int i = 0; i < 10; i++)
        {
            f.Run(1);
            Assert.Equal(4f, m.MoveDirection.Z, 4);
            Assert.Equal(vy - 20f * Step * (i + 1), m.MoveDirection.Y, 3);
        }
        f.RunUntil(() => m.Grounded, 2f);
        Assert.Equal(0.9f, f.Position.Y, 1);
    }

    [Theory]
    [InlineData(0f, 1f, 0f, 4f, 8f)]   // straight up: the walk goes on, the rise is the jump speed
    [InlineData(0.5f, 1f, 0f, 4f, 8f)] // x replaced, z kept
    [InlineData(0f, 1f, 1f, 8f, 8f)]   // z replaced
    public void A_jump_replaces_only_the_velocity_components_it_has(float jx, float jy, float jz, float z, float y)
    {
        bool requested = false;
        var (f, m) = Mover(m =>
        {
            if (requested) return;
            m.Move(new Vector2(0f, 1f), false, false);
        });
        using var _ = f;
        requested = true;
        m.Jump(new Vector3(jx, jy, jz), 1f);
        m.Move(new Vector2(0f, 1f), false, false); // grounded: the request is applied before this step's gravity
        // A part of 0 leaves the old velocity and any other part replaces it with 8 times its
        // value: 0.5 on x gives 4, and 0 on z keeps the walk's 4. The rise replaces the anti-bump,
        // so y is 8 - 0.4 = 7.6.
        Assert.Equal(jx * 8f, m.MoveDirection.X, 4);
        Assert.Equal(z, m.MoveDirection.Z, 4);
        Assert.Equal(y - 20f * Step, m.MoveDirection.Y, 4);
        // The request is used up by the move, so the next one does not jump again.
        Assert.Equal(Vector3.Zero, m.JumpVelocity);
    }

    [Fact]
    public void An_airborne_ground_move_keeps_the_jump_request_for_the_landing()
    {
        var (f, m) = Mover(m => m.Move(Vector2.Zero, false, false), new Vector3(0f, 2f, 0f));
        using var _ = f;
        Assert.False(m.Grounded);
        m.Jump(Vector3.UnitY, 1f);
        f.Run(1);
        Assert.True(m.MoveDirection.Y < 0f);
        Assert.Equal(Vector3.UnitY, m.JumpVelocity);
        // The rise begins only on landing, when the waiting request is applied: 8 less one step of
        // gravity.
        f.RunUntil(() => m.MoveDirection.Y > 0f, 2f);
        Assert.Equal(8f - 20f * Step, m.MoveDirection.Y, 3);
    }

    [Fact]
    public void A_zero_direction_without_gravity_holds_him_still_in_the_air()
    {
        // This overload takes a direction, a speed and a share of gravity. With gravity at 0
        // nothing is added per step, so the position has to match exactly.
        var (f, m) = Mover(m => m.Move(Vector3.Zero, 0f, 0f), new Vector3(0f, 3f, 0f));
        using var _ = f;
        var here = f.Position;
        f.RunSeconds(1f);
        Assert.Equal(here, f.Position);
        Assert.Equal(Vector3.Zero, m.MoveDirection);
        Assert.False(m.Grounded);
    }

    [Fact]
    public void A_forced_move_is_the_only_move_and_lasts_its_time_in_frames()
    {
        int moves = 0;
        var (f, m) = Mover(m => { m.Move(new Vector2(0f, -1f), true, false); moves++; }, new Vector3(0f, 0f, 0f));
        using var _ = f;
        m.ForceMove(new Vector3(1f, 0.25f, 0f), 4f, 0.25f, true);
        var start = f.Position;
        // Frames of 1/100 s: the countdown goes by frames, the moves by physics steps.
        f.Run(1, 0.01f);
        Assert.Equal(0.24f, m.ForceTime, 4);
        // One frame has already run above, so the count starts at 1; 0.25 s in frames of 0.01 s
        // makes 25.
        int frames = 1;
        while (m.ForceTime > 0f) { f.Run(1, 0.01f); frames++; }
        Assert.Equal(25, frames);
        var moved = f.Position - start;
        Assert.True(moved.X > 0.9f, $"pushed {moved}"); // 4 m/s along x for a quarter second, never the probe's walk back
        Assert.True(moved.Z > -0.01f, $"pushed {moved}");
        // The ordinary moves come back once it is over.
        f.Run(4, 0.01f);
        Assert.True(m.MoveDirection.Z < -7f);
    }

    [Fact]
    public void A_move_during_a_forced_move_does_nothing_not_even_gravity()
    {
        var (f, m) = Mover(_ => { }, new Vector3(0f, 3f, 0f));
        using var _ = f;
        m.ForceMove(new Vector3(0f, 1f, 0f), 1f, 1f, false);
        // Taken after ForceMove, so whatever that call itself sets is part of the baseline and
        // only the two moves below are tested.
        var before = m.MoveDirection;
        m.Move(new Vector2(1f, 1f), true, false);
        m.Move(new Vector3(1f, 0f, 0f), 8f, 1f);
        Assert.Equal(before, m.MoveDirection);
    }
}
