/*
 * Runs a waypoint patrol frame by frame in a small scene and checks where the monster heads, when
 * it stands still and which animation bools it sets. PatrolFixture builds the scene and takes the
 * first frame, so tests start with a monster already walking to waypoint 0. Tests then call the
 * patrol directly between frames, or through FrameWith to land inside a frame, and read the
 * outcome from the agent, the animator and the position.
 */
using System.Numerics;
using Kraw.Engine.Animation;
using Kraw.Engine.Navigation;
using Kraw.TestKit;

namespace Kraw.Engine.Tests.Navigation;

/// <summary>A monster on a three-waypoint route and a director object (after it in the hierarchy) whose
/// frame hook makes calls in the middle of a frame, after the patrol's own frame has run.</summary>
public sealed class PatrolFixture : IDisposable
{
    /// <summary>
    /// One-shot call handed from FrameWith to the Director's hook. It is null whenever no call is
    /// pending, and the hook then does nothing.
    /// </summary>
    private Action? _duringNextFrame;

    public PatrolFixture(float pauseTime = 1f)
    {
        H = new Harness(scene =>
        {
            Level.Floor(scene);
            var route = new[] { new Vector3(5f, 0f, 0f), new Vector3(5f, 0f, 6f), new Vector3(-5f, 0f, 6f) }
                .Select((p, i) => { var wp = scene.CreateObject($"WP{i}"); wp.Transform.Position = p; return wp.Transform; }).ToList();
            var monster = scene.CreateObject("Monster");
            monster.Transform.Position = new Vector3(-5f, 0f, 0f);
            monster.AddComponent<NavAgent>();
            monster.AddComponent<AnimationController>().AddBool("walk").AddBool("idle").AddBool("run");
            var patrol = monster.AddComponent<WaypointPatrol>();
            patrol.Waypoints = route;
            patrol.PauseTime = pauseTime;
            patrol.MoveSpeed = 4f;
            var target = scene.CreateObject("Target");
            target.Transform.Position = new Vector3(-5f, 0f, -6f);
            scene.CreateObject("Director").AddComponent<Probe>().Frame = _ =>
            {
                var call = _duringNextFrame;
                // Cleared before the call runs, so it happens in one frame only, even when the
                // call throws or queues another.
                _duringNextFrame = null;
                call?.Invoke();
            };
        });
        // This first frame lets the patrol set its destination and walk pose, which the tests rely
        // on without stepping again.
        H.Step(1);
    }

    public Harness H { get; }
    public WaypointPatrol Patrol => H.Get<WaypointPatrol>("Monster");
    public NavAgent Agent => H.Get<NavAgent>("Monster");
    public AnimationController Anim => H.Get<AnimationController>("Monster");
    public Vector3 Position => Agent.Transform.Position;
    public Vector3 Waypoint(int i) => H.Find($"WP{i}").Transform.Position;

    /// <summary>Runs one frame in which <paramref name="call"/> happens after the patrol's frame hook.</summary>
    public void FrameWith(Action call)
    {
        _duringNextFrame = call;
        H.Step(1);
    }

    /// <summary>Whether the last frame moved the monster towards a point.</summary>
    public bool Approaches(Vector3 point, Vector3 before) =>
        Vector3.Distance(Position, point) < Vector3.Distance(before, point) - 1e-4f;

    public void Dispose() => H.Dispose();
}

public class WaypointPatrolTests
{
    [Fact]
    public void The_patrol_walks_its_route_and_pauses_at_each_waypoint()
    {
        using var f = new PatrolFixture(pauseTime: 1f);
        Assert.Equal(f.Waypoint(0), f.Agent.Destination);
        Assert.True(f.Anim.GetBool("walk"));
        Assert.False(f.Anim.GetBool("idle"));

        // Waypoint 0 is 10 units from the start, about 2.5 seconds at speed 4, well inside the 10
        // second limit.
        f.H.RunUntil(() => f.Patrol.IsPausing, 10f);
        var at = f.Position;
        Assert.True(Vector3.Distance(at, f.Waypoint(0)) < 0.01f);
        // The index moves on at arrival, not when the pause ends, so it already names waypoint 1
        // while the monster stands at waypoint 0.
        Assert.Equal(1, f.Patrol.NextWaypoint);
        Assert.True(f.Anim.GetBool("idle"));
        Assert.False(f.Anim.GetBool("walk"));

        // These steps must stay shorter than the 1 second pause, or the monster would have left
        // and the position check would fail.
        f.H.Step(58);
        Assert.Equal(at, f.Position);
        f.H.RunUntil(() => !f.Patrol.IsPausing, 0.1f);
        // RunUntil stops once the pause is over; the extra frame gives the agent time to move
        // measurably towards waypoint 1.
        f.H.Step(1);
        Assert.Equal(f.Waypoint(1), f.Agent.Destination);
        Assert.True(f.Approaches(f.Waypoint(1), at));
        Assert.True(f.Anim.GetBool("walk"));

        // Round the route and back to the first waypoint.
        f.H.RunUntil(() => f.Patrol.NextWaypoint == 0, 20f);
        f.H.RunUntil(() => f.Patrol.NextWaypoint == 1, 20f);
    }

    [Fact]
    public void An_interrupt_stands_the_monster_still_from_the_next_frame_until_a_reset()
    {
        using var f = new PatrolFixture();
        f.H.Step(10);

        var before = f.Position;
        // The call lands after the patrol's own hook has run, so this frame still moves and the
        // next is the first that stands.
        f.FrameWith(() => f.Patrol.Interrupt());
        Assert.True(f.Approaches(f.Waypoint(0), before), "the frame of the call still walks");

        var stood = f.Position;
        f.H.Step(1);
        Assert.Equal(stood, f.Position);
        Assert.True(f.Agent.IsStopped);
        Assert.True(f.Anim.GetBool("idle"));
        Assert.False(f.Anim.GetBool("walk"));

        // Nothing but a reset ends it: a destination is taken but not walked to.
        f.Patrol.SetDestination(f.H.Find("Target").Transform);
        // Long enough for a walk to Target to show, were the destination acted on during the
        // interrupt.
        f.H.Step(120);
        Assert.Equal(stood, f.Position);

        f.FrameWith(() => f.Patrol.Reset());
        Assert.Equal(stood, f.Position);
        f.H.Step(1);
        Assert.True(f.Approaches(f.Waypoint(0), stood), "the frame after the reset walks for the next waypoint");
        // The destination given during the interrupt is dropped: the reset returns to waypoint 0,
        // which was never reached, and not to Target.
        Assert.Equal(f.Waypoint(0), f.Agent.Destination);
        Assert.True(f.Anim.GetBool("walk"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_reset_heads_straight_for_the_next_waypoint_from_a_pause_or_a_set_destination(bool fromPause)
    {
        // The long pause keeps the monster pausing until the reset, so the first case really
        // starts from a pause. In the other case SetDestination ends the pause and 30 steps cover
        // only part of the way to Target. Both have already reached waypoint 0, so both must go on
        // to waypoint 1.
        using var f = new PatrolFixture(pauseTime: 5f);
        f.H.RunUntil(() => f.Patrol.IsPausing, 10f);
        if (!fromPause)
        {
            f.Patrol.SetDestination(f.H.Find("Target").Transform);
            f.H.Step(30);
        }
        var before = f.Position;

        f.Patrol.Reset();
        f.H.Step(1);

        Assert.False(f.Patrol.IsPausing);
        Assert.Equal(f.Waypoint(1), f.Agent.Destination);
        Assert.True(f.Approaches(f.Waypoint(1), before));
    }

    [Fact]
    public void Calls_in_one_frame_take_effect_in_order_a_later_reset_cancelling_the_interrupt()
    {
        using var f = new PatrolFixture();
        // Both calls come between frames, so the next frame sees their combined result and the
        // last one decides: here the reset, in the second half the interrupt.
        f.Patrol.Interrupt();
        f.Patrol.Reset();
        var before = f.Position;
        f.H.Step(1);
        Assert.True(f.Approaches(f.Waypoint(0), before));

        f.Patrol.Reset();
        f.Patrol.Interrupt();
        f.H.Step(1);
        var stood = f.Position;
        f.H.Step(1);
        Assert.Equal(stood, f.Position);
    }

    [Fact]
    public void A_set_destination_is_where_the_transform_was_at_the_call_and_ends_a_pause()
    {
        // A pause as long as the RunUntil limit cannot run out by itself before the assertions, so
        // only SetDestination can have ended it.
        using var f = new PatrolFixture(pauseTime: 10f);
        f.H.RunUntil(() => f.Patrol.IsPausing, 10f);
        var target = f.H.Find("Target").Transform;
        var then = target.Position;
        var before = f.Position;

        f.Patrol.SetDestination(target);
        // Position is a struct, so the value read earlier keeps the old point, (-5, 0, -6), while
        // the transform moves off. The agent must still aim at that old point.
        target.Position = new Vector3(8f, 0f, 8f);

        // Checked without a step in between: the pause ends and the destination is set within the
        // call itself.
        Assert.False(f.Patrol.IsPausing);
        Assert.Equal(then, f.Agent.Destination);
        f.H.Step(1);
        Assert.True(f.Approaches(then, before));
        f.H.RunUntil(() => f.Agent.HasArrived, 10f);
        Assert.True(Vector3.Distance(f.Position, then) < 0.01f);
    }

    [Fact]
    public void The_move_and_turn_speeds_reach_the_agent_every_frame()
    {
        using var f = new PatrolFixture();
        f.Patrol.MoveSpeed = 8.5f;
        f.Patrol.TurnSpeed = 800f;
        f.H.Step(1);
        Assert.Equal(8.5f, f.Agent.Speed);
        Assert.Equal(800f, f.Agent.AngularSpeed);

        // A speed written straight to the agent lasts only until the patrol's next frame, so a
        // lasting change has to go through MoveSpeed.
        f.Agent.Speed = 1f;
        f.H.Step(1);
        Assert.Equal(8.5f, f.Agent.Speed);
    }

    [Fact]
    public void The_patrol_leaves_bools_alone_while_its_pose_does_not_change()
    {
        using var f = new PatrolFixture();
        // The fixture's first frame has already set the walk pose. Ten more frames do not reach
        // waypoint 0, so the pose stays the same and these outside changes must survive.
        f.Anim.SetBool("walk", false);
        f.Anim.SetBool("run", true);
        f.H.Step(10);
        Assert.False(f.Anim.GetBool("walk"));
        Assert.True(f.Anim.GetBool("run"));
    }
}
