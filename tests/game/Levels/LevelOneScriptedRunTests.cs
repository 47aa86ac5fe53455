using System.Text.RegularExpressions;
using Kraw.Desktop;

namespace Kraw.Game.Tests.Levels;

/// <summary>The whole level by the executable's options alone, as scripts/level1-run.sh plays it.</summary>
public class LevelOneScriptedRunTests
{
    private static string RepositoryRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Kraw.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("the repository's root is not above the test's folder");
    }

    [Fact]
    public void The_scripted_run_plays_level_one_from_the_start_control_to_the_reload_and_asks_for_scene_two()
    {
        var options = File.ReadAllText(Path.Combine(RepositoryRoot(), "scripts", "level1-run.options"))
            .Split((char[])[' ', '\n', '\r'], StringSplitOptions.RemoveEmptyEntries);
        var prefs = Path.Combine(Path.GetTempPath(), $"kraw-level1-{Guid.NewGuid():N}.json");
        var output = new StringWriter();
        var error = new StringWriter();
        try
        {
            string[] args = ["--headless", "--scene", "1", "--seconds", "34", "--log", "--prefs", prefs, .. options];
            Assert.Equal(0, Launcher.Run(args, output, error));
            var log = output.ToString().Split('\n');

            double At(string text) => Time(log.First(l => l.EndsWith(text, StringComparison.Ordinal)));
            Assert.Equal(2, log.Count(l => l.EndsWith("] scene loaded: 1", StringComparison.Ordinal)));
            Assert.Contains(log, l => l.EndsWith("watch Player 0.46 3.00 -4.30", StringComparison.Ordinal));
            Assert.InRange(At("playfedanim"), 21, 22.5);
            Assert.Contains(log, l => l.EndsWith("watch Player 103.00 3.00 -17.00", StringComparison.Ordinal));
            double reload = Time(log.Last(l => l.EndsWith("] scene loaded: 1", StringComparison.Ordinal)));
            Assert.InRange(reload, 28, 30);
            // Scene "2" belongs to level two; until it is registered the engine says so and stays.
            var second = log.Last(l => l.Contains("scene '2' does not exist") || l.EndsWith("scene loaded: 2", StringComparison.Ordinal));
            Assert.Equal(32.0, Time(second), 1);
            Assert.Contains("\"lvl\"", File.ReadAllText(prefs));
        }
        finally
        {
            File.Delete(prefs);
        }
    }

    private static double Time(string line) =>
        double.Parse(Regex.Match(line, @"\[t=([0-9.]+)\]").Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
}
