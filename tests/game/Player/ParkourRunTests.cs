/*
 * Plays the whole parkour course and checks that it can be finished, that frame length does not
 * change it, and that its pit cannot be cheated. The first test goes through the launcher and
 * reads the log it prints, while the frame rate tests compare recordings from ParkourCourseRun by
 * the modes entered and the path taken. The pit tests place the player on the course by hand and
 * press keys themselves. The last test walks on a plain floor and compares the camera's position
 * at the draw with the one scripts read afterwards.
 */
using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Kraw.Desktop;
using Kraw.Engine;
using Kraw.Engine.Input;
using Kraw.Game.Parkour;
using Kraw.Game.Shared.Player;
using Kraw.Game.Shared;

namespace Kraw.Game.Tests.Player;

/// <summary>The whole course by its scripted run, at several frame rates, and the smoothness of a walk.</summary>
public class ParkourRunTests
{
    /// <summary>
    /// The status names as the log prints them, in the order the course calls for them. Both the
    /// order check and the count of distinct modes rest on this list.
    /// </summary>
    private static readonly string[] Modes = ["vaulting", "sliding", "climbingLadder", "wallRunning", "grabbedLedge", "climbingLedge"];

    [Fact]
    public void The_scripted_run_goes_through_every_mode_and_ends_on_the_last_platform()
    {
        var prefs = OptionsRun.FreshPrefs();
        var output = new StringWriter();
        try
        {
            string[] args = ["--headless", "--log", "--prefs", prefs, .. ParkourCourseRun.Options()];
            Assert.Equal(0, Launcher.Run(args, output, new StringWriter()));
            var log = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.Contains(log, l => l.EndsWith("scene loaded: Parkour", StringComparison.Ordinal));
            foreach (var mode in Modes) Assert.Contains(log, l => l.EndsWith($"] status: {mode}", StringComparison.Ordinal));
            // In the course's order.
            var order = Modes.Select(m => Array.FindIndex(log, l => l.EndsWith($"] status: {m}", StringComparison.Ordinal))).ToArray();
            // Each index is the first log line of its mode, and the lines before have already
            // shown that every mode occurs. Sorting must leave the list as it was, so 10, 25, 40
            // passes and 25, 10, 40 fails.
            Assert.Equal(order.OrderBy(i => i).ToArray(), new[] { order[0], order[1], order[2], order[3], order[4], order[5] });
            var last = log.Last(l => l.Contains("] watch Player ", StringComparison.Ordinal));
            var xyz = Regex.Match(last, @"watch Player (\S+) (\S+) (\S+)$").Groups;
            float y = float.Parse(xyz[2].Value, CultureInfo.InvariantCulture), z = float.Parse(xyz[3].Value, CultureInfo.InvariantCulture);
            // The watched position is the body's centre, so standing on the summit means its top
            // plus CentreHeight, with up to 3 cm of play above and none below.
            Assert.InRange(y, ParkourCourse.SummitTop + ParkourPrefab.CentreHeight, ParkourCourse.SummitTop + ParkourPrefab.CentreHeight + 0.03f);
            Assert.InRange(z, ParkourCourse.LandingTo, ParkourCourse.SummitTo);
            Assert.DoesNotContain(log, l => l.Contains("warning", StringComparison.Ordinal) && !l.Contains("audio", StringComparison.Ordinal));
        }
        finally
        {
            OptionsRun.Forget(prefs);
        }
    }

    /// <summary>
    /// Idle and Moving are dropped, so only the order of the special modes is compared. Moving,
    /// Vaulting, Moving, Sliding becomes Vaulting, Sliding.
    /// </summary>
    private static List<Status> Entered(ParkourCourseRun run) =>
        run.Statuses.Select(s => s.Status).Where(s => s is not (Status.Idle or Status.Moving)).ToList();

    private static float DistanceToPath(Vector3 p, List<(double Time, Vector3 Position)> path)
    {
        float best = float.MaxValue;
        for (int i = 1; i < path.Count; i++)
        {
            var a = path[i - 1].Position;
            var ab = path[i].Position - a;
            // t is how far along the segment the nearest point lies, held between its ends. For a
            // segment from z = 0 to z = 2 and a point at z = 3, 6 / 4 = 1.5 becomes 1, the far
            // end. Frames without a physics step repeat a position, and such an empty segment
            // would otherwise divide by zero.
            float t = ab.LengthSquared() < 1e-12f ? 0f : Math.Clamp(Vector3.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
            best = MathF.Min(best, Vector3.Distance(p, a + ab * t));
        }
        return best;
    }

    [Theory]
    [InlineData(30)]
    [InlineData(144)]
    public void The_course_plays_the_same_at_any_frame_rate(int framesPerSecond)
    {
        var reference = ParkourCourseRun.Play(1f / 60f);
        var run = ParkourCourseRun.Play(1f / framesPerSecond);
        Assert.Equal(Modes.Length, Entered(reference).Distinct().Count());
        Assert.Equal(Entered(reference), Entered(run));
        // Positions are compared with the path as a whole and not with the same moment, so being
        // slightly earlier or later along the road does not count as an error.
        float worst = run.Route.Max(p => DistanceToPath(p.Position, reference.Route));
        Assert.True(worst < 0.25f, $"{worst:0.000} m off the 1/60 s path");
        Assert.InRange(run.End.Y, ParkourCourse.SummitTop + ParkourPrefab.CentreHeight, ParkourCourse.SummitTop + ParkourPrefab.CentreHeight + 0.03f);
        Assert.InRange(run.End.Z, ParkourCourse.LandingTo, ParkourCourse.SummitTo);
    }

    [Fact]
    public void A_long_frame_mid_course_changes_nothing_of_the_road()
    {
        // At 1/60 s a frame, frame 590 begins about 9.8 s into the run. Changing the course or the
        // scripted keys can move the wall run away from it.
        var reference = ParkourCourseRun.Play(1f / 60f);
        // A stall of a third of a second during the wall run.
        var run = ParkourCourseRun.Play(frame => frame == 590 ? 1f / 3f : 1f / 60f);
        Assert.Equal(Entered(reference), Entered(run));
        Assert.InRange(run.End.Y, ParkourCourse.SummitTop + ParkourPrefab.CentreHeight, ParkourCourse.SummitTop + ParkourPrefab.CentreHeight + 0.03f);
    }

    /// <summary>
    /// Steps five frames so that the player has settled before a test moves him. The caller has to
    /// dispose the harness.
    /// </summary>
    private static (Kraw.TestKit.Harness, SceneObjectRig) Course()
    {
        var h = new Kraw.TestKit.Harness(GameScenes.Create(), SceneNames.Parkour);
        h.Step(5);
        var player = h.Find(ParkourPrefab.Name);
        return (h, new SceneObjectRig(player, player.GetComponent<PlayerController>()!));
    }

    internal sealed record SceneObjectRig(Kraw.Engine.SceneObject Player, PlayerController Controller);

    [Theory]
    [InlineData(0.55f, 1)]
    [InlineData(-0.55f, -1)]
    public void Whoever_falls_into_the_pit_walks_out_through_a_doorway(float x, int side)
    {
        var (h, rig) = Course();
        using var _ = h;
        rig.Player.Transform.Position = new Vector3(x, 3f, 36.5f);
        h.RunSeconds(1f);
        // Confirms that he really dropped into the pit before the walk out is tested.
        Assert.True(rig.Player.Transform.Position.Y < 1f);
        h.Press(side > 0 ? Key.D : Key.A);
        h.RunSeconds(2f);
        Assert.True(MathF.Abs(rig.Player.Transform.Position.X) > ParkourCourse.RightWallX + 0.8f, $"still in the pit at {rig.Player.Transform.Position}");
    }

    [Theory]
    [InlineData(0.55f)]
    [InlineData(0f)]
    [InlineData(-0.55f)]
    public void No_running_jump_crosses_the_pit_without_a_wall_run(float x)
    {
        var (h, rig) = Course();
        using var _ = h;
        // Four metres before the tower's north edge give him a run-up, and he is set down with his
        // feet on its top.
        rig.Player.Transform.Position = new Vector3(x, ParkourCourse.TowerTop + ParkourPrefab.CentreHeight, ParkourCourse.TowerNorth - 4f);
        h.Release(Key.Space);
        h.Step(3);
        h.Press(Key.W);
        h.Press(Key.LeftShift);
        var seen = new HashSet<Status>();
        // He jumps 0.4 m before the edge. The limit of 300 frames ends the loop if something stops
        // him on the way, and each status is noted so that a brief wall run is not missed.
        for (int i = 0; i < 300 && rig.Player.Transform.Position.Z < ParkourCourse.TowerNorth - 0.4f; i++) { h.Step(1); seen.Add(rig.Controller.Status); }
        h.Press(Key.Space);
        for (int i = 0; i < 120; i++) { h.Step(1); seen.Add(rig.Controller.Status); }
        var p = rig.Player.Transform.Position;
        bool landed = p.Z > ParkourCourse.PitTo && p.Y > ParkourCourse.LandingTop;
        // Falling short passes, and so does crossing with a wall run. Only a landing beyond the
        // pit without WallRunning among the statuses fails.
        Assert.True(!landed || seen.Contains(Status.WallRunning), $"crossed to {p} without running a wall");
    }

    [Theory]
    [InlineData(60)]
    [InlineData(144)]
    [InlineData(75)]
    public void Walking_the_drawn_view_moves_by_even_steps_every_frame(int framesPerSecond)
    {
        float frame = 1f / framesPerSecond;
        using var f = ParkourFixture.Build(Vector3.Zero);
        f.Hold(Key.W);
        f.RunSeconds(0.6f, frame); // the axis reaches full speed
        var camera = f.Rig.Camera.Transform;
        var drawn = new List<float>();
        // The same camera is read twice a frame, here during the draw with the blend in place and
        // in the loop after the frame without it.
        f.Harness.Runtime.Renderer = new DrawProbe(() => drawn.Add(camera.Position.Z));
        var real = new List<float>();
        for (int i = 0; i < framesPerSecond; i++)
        {
            f.Run(1, frame);
            real.Add(camera.Position.Z);
        }
        var steps = drawn.Zip(drawn.Skip(1), (a, b) => b - a).ToList();
        // Walking speed is 4 m/s, so a frame at 60 per second should move the view by about 0.067
        // m, give or take 3 percent.
        float expected = 4f * frame;
        Assert.All(steps, s => Assert.InRange(s, expected * 0.97f, expected * 1.03f));
        // Scripts see the physics' own place, which moves only in physics steps.
        if (framesPerSecond > 50)
        {
            // One physics step moves him 4 × 0.02 = 0.08 m. At 60 frames per second a frame
            // therefore shows 0.08 m or nothing at all, and the frames with nothing are below half
            // of the expected 0.067 m.
            var realSteps = real.Zip(real.Skip(1), (a, b) => b - a).ToList();
            Assert.Contains(realSteps, s => s < expected * 0.5f || s > expected * 1.5f);
        }
    }

    private sealed class DrawProbe(Action draw) : Kraw.Engine.IRenderer
    {
        public void Draw(Kraw.Engine.Rendering.BuiltFrame frame) => draw();
    }
}
