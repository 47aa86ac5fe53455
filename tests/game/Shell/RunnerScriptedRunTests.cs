using System.Globalization;
using Kraw.Game.Shared.Places;

namespace Kraw.Game.Tests.Shell;

/// <summary>The runner by the executable's options alone, from the start screen with the remote switch at 0, as scripts/runner-run.sh plays it.</summary>
public class RunnerScriptedRunTests
{
    [Fact]
    public void The_start_screen_sends_a_switch_of_0_to_the_runner_who_falls_and_runs_again()
    {
        var run = OptionsRun.Start([
            "--seconds", "34", "--settings", Path.Combine(OptionsRun.RepositoryRoot(), "scripts", "runner-settings.json"),
            .. OptionsRun.Options("runner-run.options")]);

        double updated = run.Times("inti was complete!").Single();
        var loads = run.Times("scene loaded: lol");
        Assert.Equal(2, loads.Length);
        Assert.Equal(updated + 5.0, loads[0], 1);

        // Where the runner stood, second by second, in the first run: still, running, then stopped where he fell.
        var watch = run.Log.Where(l => l.Contains("watch Runner ")).Select(l => (T: OptionsRun.Time(l), Z: Z(l))).ToArray();
        var first = watch.Where(w => w.T > loads[0] && w.T < loads[1]).ToArray();
        Assert.All(first.Where(w => w.T < loads[0] + 3.9), w => Assert.Equal(0f, w.Z));
        float farthest = first.Max(w => w.Z);
        // Past the first row, which leaves his lane open, and into the second.
        Assert.True(farthest > RunnerRoadLayout.FirstRow, $"he ran only {farthest} m");
        double fell = first.First(w => w.Z == farthest).T;
        Assert.All(first.Where(w => w.T >= fell), w => Assert.Equal(farthest, w.Z));
        Assert.InRange(loads[1] - fell, 4.0, 6.0);
        // The reload starts him at the start again.
        Assert.Contains(watch, w => w.T > loads[1] && w.Z == 0f);
        Assert.DoesNotContain(run.Log, l => l.Contains("] warning: ") || l.Contains("] error: "));
    }

    private static float Z(string line) => float.Parse(line.Split(' ')[^1], CultureInfo.InvariantCulture);
}
