/*
 * Tests the runner's level on two grounds: Field puts him and his screen on empty ground with
 * obstacles where the test wants them, and Road loads the game's real scene with its planned rows,
 * trees and fence. Both take one step before returning, so a frame has passed when the test
 * begins. The harness then steps simulated time, and the tests read the control, the transforms
 * and the log. A reload builds a new runner, so he has to be looked up again after it. The last
 * tests check the road plan by arithmetic and the memory kept over many reloads.
 */
using System.Numerics;
using Kraw.Engine;
using Kraw.Engine.Animation;
using Kraw.Engine.Input;
using Kraw.Engine.Physics;
using Kraw.Engine.Services;
using Kraw.Engine.UI;
using Kraw.TestKit;
using Kraw.Game.Runner;
using Kraw.Game.Shared.Places;
using Kraw.Game.Shared.Shell;
using Kraw.Game.Shared;

namespace Kraw.Game.Tests.Shell;

/// <summary>The runner: its countdown, speed steps, steering, the loss and the reload, on an open field or on the real road.</summary>
public sealed class RunnerTests
{
    /// <summary>The runner and his screen on nothing at all, with obstacles where a test puts them; named "lol" so a reload builds it again.</summary>
    private static Harness Field(params Vector3[] obstacles)
    {
        var h = new Harness(scene =>
        {
            var runner = RunnerScene.Runner(scene);
            runner.GetComponent<RunnerControl>()!.Blk = RunnerScene.Screen(scene);
            for (int i = 0; i < obstacles.Length; i++)
            {
                var box = scene.CreateObject("Obstacle" + i);
                // The tag is what makes a hit count: colliders without it do not lose the run.
                box.Tag = "Enemy";
                box.Transform.Position = obstacles[i];
                // The centre is raised by half the height, so the box stands on the ground. Being
                // 0.6 m deep, its front face lies 0.3 m nearer the runner than the given Z: 19.7
                // for an obstacle at 20.
                box.AddBoxCollider(new Vector3(1.4f, 1.2f, 0.6f), new Vector3(0, 0.6f, 0));
            }
        }, SceneNames.Runner);
        h.Step();
        return h;
    }

    private static Harness Road()
    {
        var h = new Harness(GameScenes.Create(), SceneNames.Runner);
        h.Step();
        return h;
    }

    /// <summary>
    /// Looks him up on each call, so after a reload it gives the new runner, while a reference kept
    /// from before still points at the old one.
    /// </summary>
    private static RunnerControl Runner(Harness h) => h.Get<RunnerControl>(RunnerScene.RunnerName);

    /// <summary>
    /// The first load counts too: 1 in a fresh harness, 2 after one reload.
    /// </summary>
    private static int Loads(Harness h) => h.LogTexts.Count(t => t == "scene loaded: lol");

    /// <summary>
    /// The times lie between the speed changes, not on them, so a frame of rounding cannot turn a
    /// result. The row at 40 s shows that the speed has stopped rising at 9.
    /// </summary>
    [Theory]
    [InlineData(3.9f, 5f, false)]
    [InlineData(5.0f, 5f, true)]
    [InlineData(6.5f, 6f, true)]
    [InlineData(7.5f, 7f, true)]
    [InlineData(13.5f, 7f, true)]
    [InlineData(15.0f, 8f, true)]
    [InlineData(25.0f, 9f, true)]
    [InlineData(40.0f, 9f, true)]
    public void The_speed_steps_up_on_the_clock_and_nothing_moves_in_the_first_four_seconds(float at, float speed, bool moving)
    {
        using var h = Field();
        var runner = Runner(h);
        h.RunSeconds(at);
        float before = runner.Transform.Position.Z;
        h.Step();

        Assert.Equal(speed, runner.Speed);
        Assert.Equal(moving, runner.HasStarted);
        // One frame is measured: at speed 6 he gains 6 / 60 = 0.1 m, and nothing while the
        // countdown holds him.
        Assert.Equal(moving ? speed / 60f : 0f, runner.Transform.Position.Z - before, 4);
    }

    [Fact]
    public void The_screen_counts_down_calls_the_start_shows_the_distance_and_keeps_it_after_a_fall()
    {
        using var h = Field(new Vector3(0, 0, 20f));
        var distance = h.Get<Kraw.Engine.UI.Text>("Distance");
        var callout = h.Get<Kraw.Engine.UI.Text>("Callout");
        h.RunSeconds(1.5f);
        Assert.Equal("GET READY  3", callout.Value);
        Assert.Equal("0 m", distance.Value);
        // The waits add up: the texts are read at about 1.5 s, 4.5 s and 6.5 s, in the countdown,
        // just after the start and once the call has gone.
        h.RunSeconds(3f);
        Assert.Equal("RUN!", callout.Value);
        h.RunSeconds(2f);
        Assert.Equal("", callout.Value);
        // The cast cuts the fraction off, so 12.9 m reads "12 m".
        Assert.Equal($"{(int)Runner(h).Transform.Position.Z} m", distance.Value);

        h.RunUntil(() => Runner(h).Lost, 5f);
        h.RunSeconds(2f);
        // Taken from the screen's own Distance, because after the hit the obstacle can push the
        // runner's position back a little.
        int metres = (int)h.Get<RunnerHud>("Canvas").Distance;
        // The obstacle's face is at 19.7 m and his own radius comes off that, so he falls a little
        // before it.
        Assert.InRange(metres, 18, 20);
        Assert.Equal($"{metres} m", distance.Value);
        Assert.Equal($"DOWN AFTER {metres} m", callout.Value);
    }

    [Fact]
    public void The_runner_stands_still_until_four_seconds_have_passed()
    {
        using var h = Field();
        // With the step Field has taken, this brings the clock close to 4 s, so a start that comes
        // early shows up here.
        h.RunSeconds(3.98f);
        Assert.Equal(Vector3.Zero, Runner(h).Transform.Position);
    }

    [Theory]
    [InlineData(Key.D, 1f)]
    [InlineData(Key.Right, 1f)]
    [InlineData(Key.A, -1f)]
    public void Steering_is_read_from_the_first_frame_while_the_joystick_is_hidden(Key key, float side)
    {
        using var h = Field();
        // The joystick is inactive during the countdown, so the search has to include inactive
        // objects.
        var joystick = h.Scene.Roots.Select(r => r.GetComponentInChildren<Joystick>(includeInactive: true)).First(j => j != null);
        Assert.False(joystick!.SceneObject.ActiveSelf);

        h.Press(key);
        h.RunSeconds(1f);

        // 30 degrees a second at full deflection, a turn to the right for a deflection to the right.
        Assert.Equal(side * 30f, Angles.Wrap180(Runner(h).Transform.EulerAngles.Y), 0);
        // The countdown holds his position but not his heading: a player can already turn him
        // before the run begins.
        Assert.Equal(Vector3.Zero, Runner(h).Transform.Position);
        Assert.False(joystick.SceneObject.ActiveSelf);
    }

    [Theory]
    [InlineData("keys")]
    [InlineData("gamepad")]
    public void Once_the_joystick_shows_the_keys_and_the_gamepad_steer_through_it(string device)
    {
        using var h = Field();
        h.RunSeconds(4.1f);
        var joystick = h.Scene.FindObjectOfType<Joystick>()!;
        Assert.True(joystick.SceneObject.ActiveInHierarchy);
        // The heading is taken before the input and subtracted below, so only the turn under test
        // counts: half a second at 30 degrees a second gives 15.
        float yaw = Runner(h).Transform.EulerAngles.Y;

        if (device == "keys") h.Press(Key.D);
        else { h.Input.GamepadPresent = true; h.Input.LeftStick = new Vector2(1f, 0f); }
        h.RunSeconds(0.5f);

        Assert.Equal(1f, joystick.Horizontal, 2);
        Assert.Equal(15f, Angles.Wrap180(Runner(h).Transform.EulerAngles.Y - yaw), 0);
    }

    [Fact]
    public void A_press_anywhere_low_on_the_screen_brings_the_joystick_up_under_it_and_a_drag_steers()
    {
        using var h = Field();
        h.RunSeconds(4.1f);
        var joystick = h.Scene.FindObjectOfType<Joystick>()!;
        float yaw = Runner(h).Transform.EulerAngles.Y;

        h.Input.SetPointer(new Vector2(300, 600));
        h.Input.Press(MouseButton.Left);
        h.Step();
        Assert.True(joystick.Background!.SceneObject.ActiveSelf);
        Assert.Equal(new Vector2(300, 600), joystick.Background.ScreenRect.Center);
        // The pointer moves 200 to the right of where the joystick came up, which must be enough
        // for full deflection.
        h.Input.SetPointer(new Vector2(500, 600));
        h.RunSeconds(1f);
        Assert.Equal(1f, joystick.Horizontal, 2);
        Assert.Equal(30f, Angles.Wrap180(Runner(h).Transform.EulerAngles.Y - yaw), 0);

        h.Input.Release(MouseButton.Left);
        h.Step();
        // Letting go has to clear the deflection as well as hide the joystick, or he would go on
        // turning.
        Assert.False(joystick.Background.SceneObject.ActiveSelf);
        Assert.Equal(0f, joystick.Horizontal);
    }

    /// <summary>
    /// One time lies in the countdown and one in the run, since he must be righted in both.
    /// </summary>
    [Theory]
    [InlineData(2f)]
    [InlineData(6f)]
    public void The_runner_is_set_upright_again_after_a_knock(float at)
    {
        using var h = Field();
        h.RunSeconds(at);
        var runner = Runner(h).Transform;
        // The pitch of 20 and roll of -15 must go, while the yaw of 45, his heading, must stay.
        runner.Rotation = Angles.Euler(20f, 45f, -15f);

        h.Step();

        var euler = runner.EulerAngles;
        // Wrap180 brings an angle just under 360 to just under 0, so a tiny negative tilt does not
        // fail the check.
        Assert.Equal(0f, Angles.Wrap180(euler.X), 3);
        Assert.Equal(0f, Angles.Wrap180(euler.Z), 3);
        Assert.Equal(45f, euler.Y, 2);
    }

    [Fact]
    public void Running_into_an_obstacle_loses_the_run_and_the_scene_starts_again_five_seconds_later()
    {
        using var h = Field(new Vector3(0, 0, 6f));
        var runner = Runner(h);
        h.RunUntil(() => runner.Lost, 10f);
        double hit = h.Clock.RunTime;
        var stoppedAt = runner.Transform.Position;
        var controller = runner.GetComponent<AnimationController>()!;
        var blk = h.Scene.Roots.Select(r => r.Transform.Find("blk")).First(t => t != null)!.SceneObject;

        h.RunSeconds(0.5f);
        Assert.False(runner.HasStarted);
        Assert.True(runner.PlayedAnim);
        // The fall may still be blending in, in which case it is the next state and not yet the
        // current one.
        Assert.True(controller.GetCurrentStateInfo().IsName(RunnerCast.FallState) || controller.GetNextStateInfo().IsName(RunnerCast.FallState));
        // He goes no further; the obstacle only pushes him back a little.
        Assert.InRange(runner.Transform.Position.Z, stoppedAt.Z - 0.3f, stoppedAt.Z + 1e-4f);

        // This is 3.9 s after the hit and the screen is not black yet. The 0.2 s that follow cross
        // the 4 s mark, where the black comes on; the reload comes a second later.
        h.RunSeconds(3.4f);
        Assert.False(blk.ActiveSelf);
        h.RunSeconds(0.2f);
        Assert.True(blk.ActiveSelf);
        Assert.Equal(1, Loads(h));

        h.RunUntil(() => Loads(h) == 2, 1.5f);
        // The reload must come 5 s after the hit, give or take a frame or two at 60 frames a
        // second.
        Assert.InRange(h.Clock.RunTime, hit + 5f - 0.02f, hit + 5.04f);
        // Everything starts afresh: the new runner waits at the start with the joystick hidden.
        Assert.Equal(Vector3.Zero, Runner(h).Transform.Position);
        Assert.Equal(5f, Runner(h).Speed);
        Assert.False(Runner(h).Lost);
    }

    [Fact]
    public void The_speed_steps_go_on_after_a_loss_though_the_runner_stays_where_he_fell()
    {
        using var h = Field();
        var runner = Runner(h);
        h.RunSeconds(4.5f);
        // The loss is set by hand, so no obstacle is there to push him and his position can be
        // compared exactly.
        runner.Lost = true;
        h.Step();
        var fallen = runner.Transform.Position;

        h.RunSeconds(3f);

        // The clock stands at about 7.5 s, where a runner on his feet also has speed 7: the steps
        // follow the clock, not the running.
        Assert.Equal(7f, runner.Speed);
        Assert.False(runner.HasStarted);
        Assert.Equal(fallen, runner.Transform.Position);
    }

    [Fact]
    public void Several_hits_start_the_lose_sequence_once()
    {
        using var h = Field(new Vector3(0, 0, 6f));
        var runner = Runner(h);
        h.RunUntil(() => runner.Lost, 10f);
        var lostAt = h.Clock.RunTime;
        h.Step();
        // Counted one step after the loss, so that the lose sequence is already in the number.
        int sequences = h.Runtime.Sequences.Count;

        // Two more obstacles arrive on him a second apart.
        for (int i = 0; i < 2; i++)
        {
            var box = h.Scene.CreateObject("Late" + i);
            box.Tag = "Enemy";
            box.AddBoxCollider(new Vector3(1f, 2f, 1f), new Vector3(0, 1f, 0));
            // The box is put right on top of him, so it hits him while he lies there.
            box.Transform.Position = runner.Transform.Position;
            h.RunSeconds(1f);
            Assert.True(runner.Lost);
            // The count may fall as sequences end, but a rise would mean that a later hit had
            // started another.
            Assert.True(h.Runtime.Sequences.Count <= sequences);
        }

        h.RunUntil(() => Loads(h) == 2, 4f);
        // The reload is still due 5 s after the first hit; the later ones must not put it off.
        Assert.InRange(h.Clock.RunTime, lostAt + 5f - 0.02f, lostAt + 5.04f);
    }

    [Fact]
    public void Hits_on_things_that_are_not_enemies_are_ignored()
    {
        using var h = Field();
        var wall = h.Scene.CreateObject("Wall");
        wall.AddBoxCollider(new Vector3(3f, 2f, 0.5f), new Vector3(0, 1f, 0));
        // The wall stands 3 m down his path. By 6 s he has had two seconds at 5 m/s, enough for 10
        // m, so he must have run into it.
        wall.Transform.Position = new Vector3(0, 0, 3f);

        h.RunSeconds(6f);

        Assert.False(Runner(h).Lost);
        Assert.True(Runner(h).HasStarted);
    }

    [Fact]
    public void Interstitials_are_asked_for_ten_seconds_in_and_every_fifty_after_and_again_ten_seconds_after_a_reload()
    {
        // The scene is built here with the advertisement timer and no runner, so no fall can
        // reload it during the long wait.
        using var launch = new ShellLaunch().Launch(consentStored: true, ads: AdFill.Off, firstScene: SceneNames.Runner,
            lol: scene => scene.CreateObject("Ads").AddComponent<RunnerAdTimer>());
        var h = launch.Harness;
        Advertising.Config();
        // These 65 s take in the requests due at 10 s and 60 s. A timer that kept running through
        // the reload would next ask at 110 s, while one that starts afresh asks 10 s after it,
        // within the 20 s below.
        h.RunSeconds(65f);
        h.Runtime.LoadScene(SceneNames.Runner);
        h.RunUntil(() => Loads(h) == 2, 1f);
        double reload = h.Clock.RunTime;
        h.RunSeconds(20f);

        // Messages with the same opening that report a failure are left out, so only the requests
        // are counted.
        var requests = h.Log.Entries.Where(e => e.Text.StartsWith("ads: interstitial network: request for zone") && !e.Text.Contains("failed"))
            .Select(e => e.RunTime).ToArray();
        Assert.Equal(3, requests.Length);
        Assert.Equal(10.0, requests[0], 1);
        Assert.Equal(60.0, requests[1], 1);
        Assert.Equal(reload + 10.0, requests[2], 1);
    }

    [Fact]
    public void A_runner_who_never_steers_meets_an_obstacle_within_thirty_seconds()
    {
        using var h = Road();
        h.RunUntil(() => Runner(h).Lost, 30f);
        // He starts at 4 s and the first row leaves the middle lane open, so a loss before 8 s
        // would come too early.
        Assert.InRange(h.Clock.RunTime, 8.0, 30.0);
    }

    [Theory]
    [InlineData(60)]
    [InlineData(30)]
    [InlineData(144)]
    public void A_runner_who_steers_round_every_row_survives_two_minutes_and_still_has_obstacles_ahead(int framesPerSecond)
    {
        using var h = Road();
        var runner = Runner(h);
        var plan = h.Scene.FindObjectOfType<RoadAhead>()!.Plan;

        while (h.Clock.RunTime < 120.0)
        {
            Steer(h, runner.Transform, plan);
            // The keys are chosen once a frame, so at 30 frames a second he corrects his course
            // half as often as at 60.
            h.Step(1, 1f / framesPerSecond);
            Assert.False(runner.Lost, $"hit something at {h.Clock.RunTime:0.00} s, at {runner.Transform.Position}");
        }
        h.Release(Key.D);
        h.Release(Key.A);

        var at = runner.Transform.Position;
        // From 25 s on the speed is 9 m/s, so the last 95 s alone are worth 855 m. The bound of
        // 900 leaves room for the length lost in weaving.
        Assert.True(at.Z > 900f, $"ran only to {at.Z:0} m");
        // The fence beside the road carries the same tag, since it loses the run as well, so the
        // limit on X keeps only what stands on the road.
        var ahead = h.Scene.FindAllWithTag(RunnerRoad.EnemyTag)
            .Select(o => o.Transform.Position)
            .Where(p => MathF.Abs(p.X) < RunnerRoadLayout.RoadHalfWidth && p.Z > at.Z + 10f && p.Z < at.Z + RunnerRoadLayout.Reach)
            .ToList();
        Assert.True(ahead.Count >= 3 * 3, $"{ahead.Count} obstacles on the road ahead");
        Assert.Contains(ahead, p => p.Z > at.Z + 60f);
    }

    [Theory]
    [InlineData(2000f)]
    [InlineData(700f)]
    [InlineData(40f)]
    public void The_road_is_laid_out_from_its_plan_around_the_runner_wherever_he_is_going_either_way(float z)
    {
        using var h = Road();
        var plan = h.Scene.FindObjectOfType<RoadAhead>()!.Plan;
        var runner = Runner(h).Transform;
        runner.Position = new Vector3(0, 0, 3000f);
        h.Step();
        // He is sent far out first and then put back facing the other way, so the road has to be
        // laid again for rows he has left behind. Each move gets a step in which that can happen.
        runner.Position = new Vector3(0, 0, z);
        runner.Rotation = Angles.Euler(0, 180, 0);
        h.Step();

        var placed = h.Scene.FindAllWithTag(RunnerRoad.EnemyTag).Select(o => o.Transform.Position)
            .Where(p => MathF.Abs(p.X) < RunnerRoadLayout.RoadHalfWidth).ToList();
        // The rows come in rising Z, so the loop can end at the first one beyond reach ahead,
        // while those too far behind are skipped.
        for (int i = 0; plan[i].Z < z + RunnerRoadLayout.Reach; i++)
        {
            var row = plan[i];
            if (row.Z < z - RunnerRoadLayout.Reach) continue;
            for (int lane = 0; lane < RunnerRoadLayout.Lanes; lane++)
            {
                bool there = placed.Any(p => MathF.Abs(p.Z - row.Z) < 0.01f && MathF.Abs(p.X - RunnerRoadLayout.LaneX(lane)) < 0.01f);
                // Works both ways: a blocked lane must have its obstacle and a free lane must have
                // none.
                Assert.Equal(!row.IsFree(lane), there);
            }
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(-1)]
    public void A_runner_who_slips_between_the_verge_trees_meets_the_fence_however_far_down_the_road(int side)
    {
        using var h = Road();
        var runner = Runner(h);
        h.RunSeconds(4.5f);
        // Far down the road, at the edge of the asphalt, heading out through the gap between two trees.
        const int tree = 430;
        // Half-way between the Z of one tree and that of the next on the same side.
        float z = (RunnerRoadLayout.TreeAt(tree, side).Z + RunnerRoadLayout.TreeAt(tree + 1, side).Z) / 2f;
        runner.Transform.Position = new Vector3(side * RunnerRoadLayout.RoadHalfWidth, 0, z);
        // Side 1 turns him to 90 degrees, towards positive X, and side -1 the opposite way, so in
        // both cases he runs straight off the road.
        runner.Transform.Rotation = Angles.Euler(0, side * 90f, 0);

        h.RunUntil(() => runner.Lost, 2f);
        // His centre must stop within 0.6 m of the fence line and not beyond it.
        Assert.InRange(MathF.Abs(runner.Transform.Position.X), RunnerRoad.FenceX - 0.6f, RunnerRoad.FenceX);
    }

    /// <summary>How far from the middle the runner's capsule can go before it meets the fence (8 cm thick) or the nearest a verge tree's trunk (50 cm) stands.</summary>
    private static float Reachable => MathF.Min(RunnerRoad.FenceX - 0.04f, RunnerRoadLayout.VergeX - 0.25f) - RunnerScene.RunnerRadius - 0.01f;

    [Theory]
    [InlineData(0f)]
    [InlineData(0.25f)]
    [InlineData(-0.5f)]
    [InlineData(0.6f)]
    [InlineData(-0.8f)]
    [InlineData(0.9f)]
    [InlineData(-0.95f)]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void A_runner_held_at_any_offset_he_can_reach_meets_an_obstacle_within_the_next_three_rows(float ofReach)
    {
        // The offset is a share of the farthest he can get from the middle: 1 is the right-hand
        // limit, -0.5 half-way to the left one.
        float x = ofReach * Reachable;
        using var h = Road();
        var runner = Runner(h);
        var plan = h.Scene.FindObjectOfType<RoadAhead>()!.Plan;
        h.RunSeconds(4.1f);
        // From far enough down the road that the rows come at full speed, the first row whose lane
        // nearest this offset is blocked, with two rows before it to pass.
        int lane = Math.Clamp((int)MathF.Round(x / RunnerRoadLayout.LaneWidth) + RunnerRoadLayout.MiddleLane, 0, RunnerRoadLayout.Lanes - 1);
        // The search must not begin below row 2, because the start is taken from two rows before
        // the row found; from 40 that is row 38 at the lowest.
        int blocked = 40;
        while (plan[blocked].IsFree(lane)) blocked++;
        var start = plan[blocked - 2];
        runner.Transform.Position = new Vector3(x, 0, start.Z - 8f);
        runner.Transform.Rotation = Quaternion.Identity;
        h.Step();

        // Ends on a loss or 1 m past the blocked row, so a miss stops at once and the next line
        // can say where. A loss at one of the two rows before it passes too.
        h.RunUntil(() => runner.Lost || runner.Transform.Position.Z > plan[blocked].Z + 1f, 20f);
        Assert.True(runner.Lost, $"at {x} m from the middle he ran past row {blocked} at {plan[blocked].Z:0.0} m");
        Assert.True(runner.Transform.Position.Z < plan[blocked].Z, $"he fell at {runner.Transform.Position.Z:0.00} m, beyond row {blocked}");
    }

    /// <summary>
    /// At 5 m/s a frame of a third of a second covers about 1.67 m, nearly three times the
    /// obstacle's depth of 0.6 m. Looking only at where a frame ends could therefore miss the
    /// obstacle altogether.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(0.1f)]
    [InlineData(0.2f)]
    [InlineData(1f / 3f)]
    public void However_long_the_frames_the_runner_falls_where_he_meets_the_obstacle_not_inside_it(float frame)
    {
        const float obstacleZ = 30f, halfDepth = 0.3f;
        using var h = Field(new Vector3(0, 0, obstacleZ));
        var runner = Runner(h);

        h.RunUntil(() => runner.Lost, 20f, frame);
        // The further second shows that he does not creep into the obstacle after the fall.
        h.RunSeconds(1f, frame);

        float front = runner.Transform.Position.Z + RunnerScene.RunnerRadius;
        // The face is at 30 - 0.3 = 29.7, so the front of his body may lie between 29.35 and
        // 29.72: a small gap is allowed, but hardly any overlap.
        Assert.InRange(front, obstacleZ - halfDepth - 0.35f, obstacleZ - halfDepth + 0.02f);
    }

    /// <summary>A player who looks ahead: heads for the free lane of the next row nearest to him, on the keys.</summary>
    private static void Steer(Harness h, Transform runner, RunnerRoadLayout.Rows plan)
    {
        var p = runner.Position;
        // The 0.6 m makes him give up a row once he is almost level with it and look to the next.
        var row = plan[plan.FirstAtOrAfter(p.Z + 0.6f)];
        float a = RunnerRoadLayout.LaneX(row.FreeA), b = RunnerRoadLayout.LaneX(row.FreeB);
        float lane = MathF.Abs(a - p.X) <= MathF.Abs(b - p.X) ? a : b;
        // Aims 3 m short of the row, to be in the lane before he gets there, and at least 4 m
        // ahead, so the angle does not grow steep close to the row. With the row 10 m off and the
        // lane 2 m to the right, he wants atan2(2, 7), about 16 degrees.
        float aimZ = MathF.Max(row.Z - p.Z - 3f, 4f);
        float wanted = MathF.Atan2(lane - p.X, aimZ) * Angles.Rad2Deg;
        float error = Angles.Wrap180(wanted - runner.EulerAngles.Y);
        // Within 1.5 degrees no key is held, which keeps him from swinging left and right every
        // frame. The opposite key is released first, so the two are not down together.
        if (error > 1.5f) { h.Release(Key.A); h.Press(Key.D); }
        else if (error < -1.5f) { h.Release(Key.D); h.Press(Key.A); }
        else { h.Release(Key.A); h.Release(Key.D); }
    }

    [Fact]
    public void Every_row_can_be_reached_from_the_one_before_in_time_at_the_speed_of_that_stretch()
    {
        var rows = new RunnerRoadLayout.Rows();
        // The middle lane is open in the first row and blocked in the second, so a runner who
        // never steers gets past one row and falls at the next or soon after.
        Assert.True(rows[0].IsFree(RunnerRoadLayout.MiddleLane));
        Assert.False(rows[1].IsFree(RunnerRoadLayout.MiddleLane));
        for (int i = 1; i < 3000; i++)
        {
            var (last, row) = (rows[i - 1], rows[i]);
            Assert.NotEqual(row.FreeA, row.FreeB);
            Assert.InRange(row.FreeA, 0, RunnerRoadLayout.Lanes - 1);
            Assert.InRange(row.FreeB, 0, RunnerRoadLayout.Lanes - 1);
            // From either free lane of a row, a free lane of the next lies at most two lanes over...
            foreach (int from in new[] { last.FreeA, last.FreeB })
                Assert.True(Math.Min(Math.Abs(row.FreeA - from), Math.Abs(row.FreeB - from)) <= 2, $"row {i}");
            // ...and the gap gives a runner turning at 30°/s room for that weave, after half a second to react.
            float v = RunnerRoadLayout.SpeedAt(last.Z), radius = v / (30f * Angles.Deg2Rad);
            float shift = 2 * RunnerRoadLayout.LaneWidth;
            // The weave is two equal arcs in opposite directions. Each moves him sideways by
            // radius * (1 - cos(turn)), which must be half the shift, and forward by radius *
            // sin(turn).
            float turn = MathF.Acos(1f - shift / (2f * radius));
            // At 9 m/s the radius is about 17.2 m and the half second to react takes 4.5 m. The
            // obstacle's depth is added because the gap is measured between row positions, not
            // between faces.
            float needed = 0.5f * v + 2f * radius * MathF.Sin(turn) + RunnerRoadLayout.ObstacleDepth;
            Assert.True(row.Z - last.Z >= needed, $"row {i}: {row.Z - last.Z:0.0} m for {needed:0.0} m at {v} m/s");
        }
    }
}

/// <summary>What measures the whole process's heap runs alone, so that no other test's objects count.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class HeapCollection
{
    public const string Name = "The process's heap";
}

[Collection(HeapCollection.Name)]
public sealed class RunnerReloadTests
{
    [Fact]
    public void Reloading_the_runner_two_hundred_times_keeps_nothing_of_the_loads_before()
    {
        using var h = new Harness(GameScenes.Create(), SceneNames.Runner);
        h.Step();
        long after20 = 0;
        for (int reload = 1; reload <= 200; reload++)
        {
            h.Runtime.LoadScene(SceneNames.Runner);
            // Gives each loaded scene a few frames, so that what it creates while running is part
            // of the measurement too.
            h.Step(3);
            // The baseline waits for 20 reloads, so that whatever is filled once and then kept is
            // already counted. The forced collection leaves out objects nothing refers to any
            // more.
            if (reload == 20) after20 = GC.GetTotalMemory(forceFullCollection: true);
        }
        long after200 = GC.GetTotalMemory(forceFullCollection: true);

        // The first load and the 200 reloads; fewer would mean that some requests never led to a
        // load.
        Assert.Equal(201, h.LogTexts.Count(t => t == "scene loaded: lol"));
        // Over 180 reloads 2 MB comes to about 11 KB each, so a scene kept alive by each load
        // would soon go over it, while small growth such as log lines fits.
        Assert.True(after200 - after20 < 2L * 1024 * 1024, $"the heap grew by {(after200 - after20) / 1024} KB over 180 reloads");
    }
}
