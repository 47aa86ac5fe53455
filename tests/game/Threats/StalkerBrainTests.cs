/*
 * Tests how the monster's brain moves between walking its route, chasing the player and
 * retaliating. Start builds the StalkerFixture scene with a two-point route and runs one frame;
 * Stalker then gathers the components a test reads. The tests trigger the brain's operations by
 * name and run its check by hand, so they decide what happens between two checks. Results are read
 * from the brain's flags, the patrol's speeds, the agent's destination, the animation bools and
 * the log.
 */
using System.Numerics;
using Kraw.Engine;
using Kraw.Engine.Animation;
using Kraw.Engine.Input;
using Kraw.Engine.Navigation;
using Kraw.TestKit;
using Kraw.Game.LevelTwo;

namespace Kraw.Game.Tests.Threats;

public sealed class StalkerBrainTests
{
    /// <summary>
    /// The fixture makes the waypoints in this order, so the first entry is the first destination.
    /// </summary>
    private static readonly Vector3[] Route = [new(6f, 0f, 6f), new(-6f, 0f, 6f)];
    /// <summary>
    /// About 8.9 m away, inside the fixture's 15 m of sight but behind a monster facing +z. The
    /// cone therefore doesn't start a chase by itself, and the test chooses the trigger.
    /// </summary>
    private static readonly Vector3 BehindTheMonster = new(4f, 0f, -8f);

    /// <summary>
    /// Looks everything up once, when it is constructed, so the harness must already hold the
    /// fixture's scene.
    /// </summary>
    private sealed class Stalker(Harness h)
    {
        public readonly StalkerBrain AI = h.Get<StalkerBrain>(StalkerFixture.Monster);
        public readonly SightCone Fov = h.Get<SightCone>(StalkerFixture.Monster);
        public readonly WaypointPatrol Patrol = h.Get<WaypointPatrol>(StalkerFixture.Monster);
        public readonly NavAgent Agent = h.Get<NavAgent>(StalkerFixture.Monster);
        public readonly AnimationController Anim = h.Get<AnimationController>(StalkerFixture.Monster);
        public readonly Transform Monster = h.Find(StalkerFixture.Monster).Transform;
        public readonly Transform Player = h.Find(StalkerFixture.Player).Transform;

        /// <summary>
        /// Runs one check at the moment the test chooses. The operation is found by its name, and
        /// the assertion catches a call that wasn't delivered, which could otherwise pass for a
        /// check without effect.
        /// </summary>
        public void Check() => Assert.True(Messages.Call(AI, "UpdateChecks"));
        public void Call(string operation) => Assert.True(Messages.Call(AI, operation));
        /// <summary>
        /// Looked up afresh at each read, because NextWaypoint can move on while the monster walks.
        /// </summary>
        public Vector3 Waypoint => Patrol.Waypoints[Patrol.NextWaypoint].Position;
    }

    /// <summary>
    /// Runs one frame before handing the harness over, so tests begin with components that have had
    /// their first update. The caller disposes of the harness.
    /// </summary>
    private static Harness Start(Vector3 playerAt)
    {
        var h = new Harness(scene => StalkerFixture.Build(scene, playerAt, route: Route));
        h.Step();
        return h;
    }

    [Fact]
    public void At_start_it_walks_its_route()
    {
        using var h = Start(BehindTheMonster);
        var s = new Stalker(h);
        h.Step();

        Assert.True(s.AI.Roaming);
        Assert.False(s.AI.Pursuing);
        // The fixture gives the player to the sight cone but not to the brain, so this shows that
        // the brain finds him itself.
        Assert.Equal(s.Player, s.AI.Player);
        Assert.Equal(Route[0], s.Agent.Destination);
    }

    [Fact]
    public void A_sighting_starts_the_chase_at_this_check_and_its_settings_and_run_at_the_next()
    {
        using var h = Start(BehindTheMonster);
        var s = new Stalker(h);

        // No frame may run between this line and the check: the sight cone writes its own result
        // into SpottedPlayer each frame, and with the player behind the monster it would clear the
        // flag.
        s.AI.SpottedPlayer = true;
        s.Check();
        Assert.True(s.AI.Pursuing);
        Assert.True(s.Anim.GetBool("walk"));
        Assert.False(s.Anim.GetBool("run"));
        Assert.Equal(2f, s.Patrol.MoveSpeed);
        Assert.False(h.Log.Contains("Pursuing"));

        // The first check only raised Pursuing; this one acts on it. That is why the log has no
        // entry after one check, one after two and two after three.
        s.Check();
        Assert.False(s.Anim.GetBool("walk"));
        Assert.True(s.Anim.GetBool("run"));
        Assert.Equal(8.5f, s.Patrol.MoveSpeed);
        Assert.Equal(800f, s.Patrol.TurnSpeed);
        Assert.Equal(s.Player.Position, s.Agent.Destination);
        Assert.Equal(1, h.Log.Count("Pursuing"));

        s.Check();
        Assert.Equal(2, h.Log.Count("Pursuing"));
    }

    [Fact]
    public void The_destination_is_where_the_player_stood_at_the_check()
    {
        using var h = Start(BehindTheMonster);
        var s = new Stalker(h);
        s.Call("TargettedPlayer");
        s.Check();
        // A Vector3 is copied on assignment, so this keeps the old place when the player moves
        // below.
        var first = s.Player.Position;

        s.Player.Position = new Vector3(-5f, 0f, -9f);
        Assert.Equal(first, s.Agent.Destination);
        s.Check();
        Assert.Equal(s.Player.Position, s.Agent.Destination);
    }

    [Theory]
    [InlineData("FollowPlayer")]
    [InlineData("TargettedPlayer")]
    [InlineData("Nearby")]
    public void The_reactions_start_the_chase_at_once(string operation)
    {
        using var h = Start(BehindTheMonster);
        var s = new Stalker(h);

        s.Call(operation);
        Assert.True(s.AI.Pursuing);
        s.Check();

        Assert.True(s.Anim.GetBool("run"));
        Assert.Equal(8.5f, s.Patrol.MoveSpeed);
    }

    [Fact]
    public void Coming_near_writes_an_error_and_going_away_clears_only_the_nearness()
    {
        using var h = Start(BehindTheMonster);
        var s = new Stalker(h);

        s.Call("Nearby");
        Assert.True(s.AI.IsNearby);
        Assert.Contains(h.Log.Entries, e => e.Level == LogLevel.Error && e.Text == "too close");

        s.Call("UnNearby");
        Assert.False(s.AI.IsNearby);
        Assert.True(s.AI.Pursuing);
    }

    [Fact]
    public void Nearness_alone_starts_a_chase_at_the_next_check()
    {
        using var h = Start(BehindTheMonster);
        var s = new Stalker(h);
        // Sets the flag without the Nearby operation. The chase still follows from the check, but
        // the error text belongs to the operation and must be absent.
        s.AI.IsNearby = true;

        s.Check();
        Assert.True(s.AI.Pursuing);
        Assert.False(h.Log.Contains("too close"));
    }

    [Fact]
    public void The_chase_settings_are_applied_once_and_a_patrol_reset_does_not_undo_them()
    {
        using var h = Start(BehindTheMonster);
        var s = new Stalker(h);
        s.Call("FollowPlayer");
        s.Check();
        Assert.True(s.AI.ConfigPursuing);

        // Resets the patrol while ConfigPursuing stays set. The chase speeds must survive the
        // reset and still be the ones the agent uses ten frames later.
        s.AI.StopChasingPlayer();
        h.Step(10);
        Assert.Equal(8.5f, s.Patrol.MoveSpeed);
        Assert.Equal(8.5f, s.Agent.Speed);
        Assert.Equal(800f, s.Agent.AngularSpeed);

        // Both values are altered to see whether a further check restores them. It must not: speed
        // and the turn towards the player belong to the settings applied once, though the player
        // is still behind the monster.
        s.Patrol.MoveSpeed = 3f;
        s.Monster.Rotation = Angles.Euler(0f, 90f, 0f);
        s.Check();
        Assert.Equal(3f, s.Patrol.MoveSpeed);
        Assert.True(Angles.AngleBetween(Angles.Euler(0f, 90f, 0f), s.Monster.Rotation) < 0.01f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_chase_turns_the_monster_to_the_player_only_when_he_is_out_of_sight(bool inSight)
    {
        // The point in sight is about 23 degrees off +z and 7.6 m away, well within the cone.
        var playerAt = inSight ? new Vector3(3f, 0f, 7f) : BehindTheMonster;
        using var h = Start(playerAt);
        var s = new Stalker(h);
        // Start has already run a frame in which the agent may have turned the monster. Facing it
        // along +z again before the next step makes the cone's answer depend on playerAt.
        s.Monster.Rotation = Quaternion.Identity;
        h.Step();
        s.Agent.Enabled = false; // so that only the chase turns it
        Assert.Equal(inSight, s.Fov.IsInFov);
        var before = s.Monster.Rotation;

        s.Call("FollowPlayer");
        s.Check();

        if (inSight)
        {
            Assert.True(Angles.AngleBetween(before, s.Monster.Rotation) < 0.01f);
        }
        else
        {
            var toPlayer = s.Player.Position - s.Monster.Position;
            // The monster's origin is 1.5 m above the player's feet. Dropping the height compares
            // headings only, and the level Forward shows that the monster doesn't tip down towards
            // him.
            toPlayer.Y = 0f;
            Assert.Equal(0f, s.Monster.Forward.Y, 4);
            Assert.True(Angles.Between(s.Monster.Forward, toPlayer) < 0.01f);
        }
    }

    [Fact]
    public void Stopping_the_chase_sends_the_monster_to_its_route_until_the_next_check()
    {
        using var h = Start(BehindTheMonster);
        var s = new Stalker(h);
        s.Call("FollowPlayer");
        s.Check();
        Assert.Equal(s.Player.Position, s.Agent.Destination);

        s.AI.StopChasingPlayer();
        h.Step();
        Assert.Equal(s.Waypoint, s.Agent.Destination);
        // Stopping doesn't clear Pursuing, so the return to the route lasts only until a check
        // sends the agent after the player again.
        Assert.True(s.AI.Pursuing);

        s.Check();
        Assert.Equal(s.Player.Position, s.Agent.Destination);
    }

    [Fact]
    public void Retaliating_stops_the_monster_a_quarter_turn_to_its_left_for_three_seconds()
    {
        using var h = Start(BehindTheMonster);
        var s = new Stalker(h);
        // Keeps the agent from steering the heading, so the angle read below comes from the
        // retaliation.
        s.Agent.UpdateRotation = false;
        s.Monster.Rotation = Angles.Euler(0f, 30f, 0f);

        s.Call("RetaliateFromStaring");
        // 30 - 90 = -60, which reads as 300 degrees.
        Assert.Equal(300f, s.Monster.EulerAngles.Y, 3);
        h.Step();
        Assert.True(s.Patrol.IsInterrupted);
        // The interruption must still hold after 177 steps and be over after 183. Three seconds at
        // 60 steps a second are 180, which leaves three steps of slack on either side.
        h.Step(176);
        Assert.True(s.Patrol.IsInterrupted);
        h.Step(6);
        Assert.False(s.Patrol.IsInterrupted);
        Assert.Equal(s.Waypoint, s.Agent.Destination);
    }

    [Fact]
    public void Space_resets_the_patrol_during_a_retaliation_which_resets_it_again_when_it_ends()
    {
        using var h = Start(BehindTheMonster);
        var s = new Stalker(h);
        s.Call("RetaliateFromStaring");
        h.Step(60);
        Assert.True(s.Patrol.IsInterrupted);

        h.Runtime.DevKeys = true;
        h.Tap(Key.Space);
        h.Step();
        Assert.False(s.Patrol.IsInterrupted);

        // Sent elsewhere meanwhile, it goes back to its route when the countdown ends.
        s.Patrol.SetDestination(s.Player);
        // 60 + 1 + 100 = 161 steps since the retaliation began, so the countdown is still running
        // and the destination stands. The 20 steps that follow pass 180, and the ending countdown
        // resets the patrol although Space had already done so.
        h.Step(100);
        Assert.Equal(s.Player.Position, s.Agent.Destination);
        h.Step(20);
        Assert.Equal(s.Waypoint, s.Agent.Destination);
    }

    [Fact]
    public void Space_resets_the_patrol_at_any_time()
    {
        using var h = Start(BehindTheMonster);
        var s = new Stalker(h);
        // Sends the agent away from its route first; otherwise the reset would leave nothing to
        // observe.
        s.Patrol.SetDestination(s.Player);
        h.Step();
        Assert.Equal(s.Player.Position, s.Agent.Destination);

        h.Runtime.DevKeys = true;
        h.Tap(Key.Space);
        h.Step();
        Assert.Equal(s.Waypoint, s.Agent.Destination);
    }

    [Fact]
    public void Without_the_development_keys_Space_leaves_the_patrol_alone()
    {
        using var h = Start(BehindTheMonster);
        var s = new Stalker(h);
        s.Patrol.SetDestination(s.Player);
        h.Step();
        // The same tap as in the test above, but DevKeys isn't switched on, so the destination
        // must stay where it was.
        h.Tap(Key.Space);
        h.Step();
        Assert.Equal(s.Player.Position, s.Agent.Destination);
    }
}
