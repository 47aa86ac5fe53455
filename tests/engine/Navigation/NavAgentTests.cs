/*
 * Lets a NavAgent walk through small levels and checks its route, speed, turning, height and
 * halting. Room builds the common scene, a floor with one agent called Monster. The tests then set
 * a destination and step the Harness until HasArrived or for a fixed number of frames.
 * NavigationSceneTests looks at the grid behind the agents: it is baked when a path is first
 * needed and dropped when another scene is loaded.
 */
using System.Numerics;
using Kraw.Engine.Navigation;
using Kraw.TestKit;

namespace Kraw.Engine.Tests.Navigation;

public class NavAgentTests
{
    /// <summary>
    /// Order matters for the callbacks: extra adds obstacles before the agent exists, while setup
    /// changes the agent once it is placed. By default the agent starts at z = -5 on a 20 × 20 m
    /// floor.
    /// </summary>
    private static Harness Room(Action<Scene>? extra = null, Vector3? start = null, Action<NavAgent>? setup = null) => new(scene =>
    {
        Level.Floor(scene);
        extra?.Invoke(scene);
        var monster = scene.CreateObject("Monster");
        monster.Transform.Position = start ?? new Vector3(0f, 0f, -5f);
        var agent = monster.AddComponent<NavAgent>();
        setup?.Invoke(agent);
    });

    /// <summary>
    /// Distance on the ground plane, leaving out height.
    /// </summary>
    private static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));

    [Fact]
    public void An_agent_walks_round_a_wall_to_its_destination()
    {
        using var h = Room(scene => Level.WallAlongX(scene, 0f, -4f, 4f));
        var agent = h.Get<NavAgent>("Monster");
        var goal = new Vector3(0f, 0f, 5f);

        Assert.True(agent.SetDestination(goal));
        Assert.True(agent.HasPath);
        // Round an end of the wall at x = 4 the way is at least 2 × √(4² + 5²), about 12.8 m.
        Assert.True(agent.RemainingDistance > 12f, "the way round is longer than the 10 m straight line");

        // The condition is also the check of the walk: it looks at the agent's position along the
        // way, not just at the end, and the assertions inside fail the test at once.
        float seconds = h.RunUntil(() =>
        {
            var p = agent.Transform.Position;
            // Never into the wall, nor closer than the agent's radius to it.
            Assert.False(MathF.Abs(p.X) < 4.2f && MathF.Abs(p.Z) < 0.35f, $"the agent cut through the wall at {p}");
            Assert.Equal(0f, p.Y, 3);
            return agent.HasArrived;
        }, 10f);

        Assert.True(Flat(agent.Transform.Position, goal) < 0.01f);
        // The bounds are 12 m and 16 m at full speed. The extra second allows for the time the
        // agent is slower than that.
        Assert.InRange(seconds, 12f / agent.Speed, 16f / agent.Speed + 1f);
        h.Step(1);
        Assert.Equal(Vector3.Zero, agent.Velocity);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(1f)]
    [InlineData(2.5f)]
    public void An_agent_halts_at_its_stopping_distance(float stoppingDistance)
    {
        using var h = Room(setup: a => a.StoppingDistance = stoppingDistance);
        var agent = h.Get<NavAgent>("Monster");
        var goal = new Vector3(0f, 0f, 4f);
        agent.SetDestination(goal);

        h.RunUntil(() => agent.HasArrived, 10f);
        var halted = agent.Transform.Position;
        // One more second shows that the agent stays where it halted and does not creep on. It
        // keeps its path even so.
        h.RunSeconds(1f);

        Assert.Equal(stoppingDistance, Flat(agent.Transform.Position, goal), 2);
        Assert.Equal(halted, agent.Transform.Position);
        Assert.True(agent.HasPath);
    }

    [Theory]
    [InlineData(0.04f)] // within the agent's own cell
    [InlineData(0.3f)]
    public void An_agent_walks_even_a_short_way_to_the_exact_point(float distance)
    {
        using var h = Room(start: new Vector3(0.05f, 0f, 0.05f));
        var agent = h.Get<NavAgent>("Monster");
        // Start and goal lie off round coordinates, and the end is checked to 2 mm, so stopping at
        // a cell's centre instead of the goal would show.
        var goal = new Vector3(0.05f + distance, 0f, 0.05f);
        agent.SetDestination(goal);
        // The distance is known as soon as the destination is set, before any frame has run.
        Assert.Equal(distance, agent.RemainingDistance, 4);
        h.RunUntil(() => agent.HasArrived, 2f);
        Assert.True(Flat(agent.Transform.Position, goal) < 0.002f);
    }

    [Fact]
    public void IsStopped_freezes_the_agent_and_clearing_it_walks_on()
    {
        using var h = Room();
        var agent = h.Get<NavAgent>("Monster");
        agent.SetDestination(new Vector3(0f, 0f, 5f));
        h.RunSeconds(0.5f);
        var before = agent.Transform.Position;
        var facing = agent.Transform.Rotation;

        // Stopping freezes position and facing and zeroes the velocity but keeps the path, so
        // clearing the flag is enough to go on.
        agent.IsStopped = true;
        h.Step(30);
        Assert.Equal(before, agent.Transform.Position);
        Assert.Equal(facing, agent.Transform.Rotation);
        Assert.Equal(Vector3.Zero, agent.Velocity);
        Assert.True(agent.HasPath);

        agent.IsStopped = false;
        h.Step(1);
        Assert.True(agent.Transform.Position.Z > before.Z);
        h.RunUntil(() => agent.HasArrived, 10f);
    }

    /// <summary>
    /// Thirty frames are half a second, so 120°/s gives 60°. At 800°/s the agent could turn 400°
    /// but has to stop at 90°, facing +x.
    /// </summary>
    [Theory]
    [InlineData(90f, 30, 45f)]   // 0.5 s at 90°/s: half-way round to face +x
    [InlineData(90f, 60, 90f)]
    [InlineData(120f, 30, 60f)]
    [InlineData(800f, 30, 90f)]  // a chase turn speed faces it within a few frames
    public void An_agent_turns_towards_its_way_at_its_turn_speed(float angularSpeed, int frames, float expectedYaw)
    {
        // At 0.5 m/s the agent covers at most half a metre in these frames, so it is still under
        // way when its yaw is read.
        using var h = Room(start: Vector3.Zero, setup: a => { a.AngularSpeed = angularSpeed; a.Speed = 0.5f; });
        var agent = h.Get<NavAgent>("Monster");
        agent.SetDestination(new Vector3(6f, 0f, 0f));

        h.Step(frames);

        Assert.Equal(expectedYaw, agent.Transform.EulerAngles.Y, 1);
    }

    [Fact]
    public void An_agent_speeds_up_at_its_acceleration_to_its_speed()
    {
        // Speed 4 at 8 m/s² takes 0.5 s, or 30 frames. After all 45 frames the agent has gone
        // about 2 of its 18 m, so the end of the path does not yet slow it.
        using var h = Room(start: new Vector3(0f, 0f, -9f), setup: a => { a.Speed = 4f; a.Acceleration = 8f; });
        var agent = h.Get<NavAgent>("Monster");
        agent.SetDestination(new Vector3(0f, 0f, 9f));

        h.Step(15); // 0.25 s: 2 m/s
        Assert.Equal(2f, agent.Velocity.Length(), 2);
        h.Step(30); // from 0.5 s on at top speed
        Assert.Equal(4f, agent.Velocity.Length(), 2);
    }

    [Fact]
    public void An_agent_keeps_its_feet_on_a_ramp_and_its_base_offset_above_it()
    {
        using var h = Room(scene =>
        {
            // A ramp rising 2 m over 8 m along +z, then a landing.
            float slope = MathF.Atan2(2f, 8f);
            // The ramp's sloping side over 8 m of run and 2 m of rise: √(64 + 4).
            float length = MathF.Sqrt(68f);
            var ramp = Level.Box(scene, "Ramp", 0f, 0f, 0f, new Vector3(3f, 0.2f, length));
            // A positive turn about x tips +z downwards, so the angle is negated to make the ramp
            // rise along +z.
            ramp.Transform.Rotation = Angles.AngleAxis(-slope * Angles.Rad2Deg, Vector3.UnitX);
            // The top face has to pass through y = 1 at z = 0. Half the thickness, 0.1 m, measured
            // straight down through a tilted box is 0.1 / cos(slope). This replaces the position
            // that Box had set.
            ramp.Transform.Position = new Vector3(0f, 1f - 0.1f / MathF.Cos(slope), 0f);
            Level.Box(scene, "Landing", 0f, 6f, 2f, new Vector3(3f, 0.2f, 4f));
        }, start: new Vector3(0f, 1f, -7f), setup: a => a.BaseOffset = 1f);
        var agent = h.Get<NavAgent>("Monster");

        Assert.True(agent.SetDestination(new Vector3(0f, 2f, 6f)));
        h.RunUntil(() =>
        {
            var p = agent.Transform.Position;
            // The height of the ground under the agent: 0 before the ramp, 2 on the landing and a
            // straight line between, for example 1 at z = 0.
            float ground = p.Z < -4f ? 0f : p.Z > 4f ? 2f : (p.Z + 4f) / 4f;
            Assert.True(MathF.Abs(p.Y - 1f - ground) < 0.03f, $"at z {p.Z} the agent is at {p.Y}, the ground at {ground}");
            return agent.HasArrived;
        }, 10f);
        Assert.Equal(3f, agent.Transform.Position.Y, 2);
    }

    [Fact]
    public void A_new_bake_makes_walking_agents_plan_again()
    {
        using var h = Room();
        var agent = h.Get<NavAgent>("Monster");
        agent.SetDestination(new Vector3(0f, 0f, 5f));
        h.Step(1);
        Assert.Equal(2, agent.Corners.Count);

        // SetDestination is not called again: the agent has to notice the new grid by itself in
        // the next frame. Two corners before, start and end, mean a straight way through where the
        // wall now stands.
        Level.WallAlongX(h.Scene, 0f, -4f, 4f);
        NavigationGrid.Bake(h.Scene);
        h.Step(1);

        Assert.True(agent.Corners.Count > 2);
        h.RunUntil(() => agent.HasArrived, 10f);
    }

    [Fact]
    public void A_destination_off_the_grid_brings_the_agent_as_near_as_it_can_get()
    {
        using var h = Room(scene => Level.Box(scene, "Crate", 0f, 5f, 1.5f, new Vector3(6f, 1.5f, 2f)));
        var agent = h.Get<NavAgent>("Monster");

        // A partial path still counts as success here; only PathStatus tells that the goal itself
        // is out of reach.
        Assert.True(agent.SetDestination(new Vector3(0f, 1.5f, 5f)));
        Assert.Equal(PathStatus.Partial, agent.PathStatus);
        h.RunUntil(() => agent.HasArrived, 10f);

        // The crate's near side is at z = 4, so this is the space the agent leaves in front of it.
        float gap = 5f - 1f - agent.Transform.Position.Z;
        Assert.InRange(gap, 0.3f, 0.6f);
        Assert.InRange(agent.Transform.Position.X, -0.1f, 0.1f);
    }

    [Fact]
    public void An_agent_put_elsewhere_by_a_script_plans_again_from_there()
    {
        using var h = Room(scene => Level.WallAlongX(scene, 0f, -4f, 4f));
        var agent = h.Get<NavAgent>("Monster");
        var goal = new Vector3(0f, 0f, -8f);
        agent.SetDestination(goal);
        h.Step(10);

        // The agent is now on the far side of the wall from its goal. Walking straight on along
        // the old path would cut through the wall, so setting the same goal again must plan from
        // the new place.
        agent.Transform.Position = new Vector3(0f, 0f, 5f);
        agent.SetDestination(goal);
        h.RunUntil(() =>
        {
            var p = agent.Transform.Position;
            Assert.False(MathF.Abs(p.X) < 4.2f && MathF.Abs(p.Z) < 0.35f, $"the agent cut through the wall at {p}");
            return agent.HasArrived;
        }, 10f);
        Assert.True(Flat(agent.Transform.Position, goal) < 0.01f);
    }
}

public class NavigationSceneTests
{
    [Fact]
    public void Each_scene_gets_its_own_grid_baked_on_first_use()
    {
        var scenes = new SceneRegistry();
        scenes.Register("Walled", scene =>
        {
            Level.Floor(scene);
            Level.WallAlongX(scene, 0f, -4f, 4f);
            scene.CreateObject("Monster").AddComponent<NavAgent>().Transform.Position = new Vector3(0f, 0f, -5f);
        });
        // The start scene has no wall and Walled has one, so the number of corners tells which
        // scene a grid was baked from.
        using var h = new Harness(scene =>
        {
            Level.Floor(scene);
            scene.CreateObject("Monster").AddComponent<NavAgent>().Transform.Position = new Vector3(0f, 0f, -5f);
        }, options: new HarnessOptions { Scenes = scenes });
        var system = h.Runtime.System<NavigationSystem>();
        Assert.Null(system.Grid);

        // Asking for a path is what bakes the grid; stepping is not needed.
        h.Get<NavAgent>("Monster").SetDestination(new Vector3(0f, 0f, 5f));
        Assert.NotNull(system.Grid);
        Assert.Equal(2, h.Get<NavAgent>("Monster").Corners.Count);

        h.Runtime.LoadScene("Walled");
        h.Step(1);
        Assert.Null(system.Grid);
        // The agent of the first scene went with it, so the one in the loaded scene has to be
        // looked up anew.
        var agent = h.Get<NavAgent>("Monster");
        agent.SetDestination(new Vector3(0f, 0f, 5f));
        Assert.True(agent.Corners.Count > 2);
    }
}
