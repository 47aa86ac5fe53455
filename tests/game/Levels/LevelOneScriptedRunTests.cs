/*
 * Runs the launcher in process with the options stored in the scripts folder and judges the run by
 * its log alone. The exit code comes first, then the stamped lines are checked for scene loads,
 * player positions and times, and last the preferences file for the stored key. Changing the
 * script's timing therefore means changing the times expected here.
 */
using System.Text.RegularExpressions;
using Kraw.Desktop;

namespace Kraw.Game.Tests.Levels;

/// <summary>The whole level by the executable's options alone, from the menu's control, as scripts/level1-run.sh plays it.</summary>
public class LevelOneScriptedRunTests
{
    private static string RepositoryRoot()
    {
        // Climbs from the test's build folder until a folder holds the solution file; past the
        // drive's root the parent is null and the search ends in the exception.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Kraw.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("the repository's root is not above the test's folder");
    }

    [Fact]
    public void The_scripted_run_plays_level_one_from_the_menu_control_to_the_reload_and_on_to_scene_two()
    {
        var options = File.ReadAllText(Path.Combine(RepositoryRoot(), "scripts", "level1-run.options"))
            .Split((char[])[' ', '\n', '\r'], StringSplitOptions.RemoveEmptyEntries);
        var prefs = OptionsRun.FreshPrefs();
        var output = new StringWriter();
        var error = new StringWriter();
        try
        {
            string[] args = ["--headless", "--scene", "Menu", "--seconds", "38", "--log", "--prefs", prefs, .. options];
            Assert.Equal(0, Launcher.Run(args, output, error));
            var log = output.ToString().Split('\n');

            // Takes the first line with that ending. Scene 1 loads twice, so the reload's time is
            // read from the last such line instead.
            double At(string text) => Time(log.First(l => l.EndsWith(text, StringComparison.Ordinal)));
            Assert.Equal(2, log.Count(l => l.EndsWith("] scene loaded: 1", StringComparison.Ordinal)));
            Assert.Contains(log, l => l.EndsWith("watch Player 0.46 3.00 -4.30", StringComparison.Ordinal));
            Assert.Equal(4.0, At("scene loaded: 1"), 1); // the menu's "Level1" control
            Assert.InRange(At("playfedanim"), 25, 26.5);
            Assert.Contains(log, l => l.EndsWith("watch Player 103.00 3.00 -17.00", StringComparison.Ordinal));
            double reload = Time(log.Last(l => l.EndsWith("] scene loaded: 1", StringComparison.Ordinal)));
            Assert.InRange(reload, 32, 34);
            Assert.Equal(36.0, At("scene loaded: 2"), 1); // the start control, 1 s after it, once "lvl" is stored
            Assert.Contains("\"lvl\"", File.ReadAllText(prefs));
        }
        finally
        {
            // Runs after a failed assertion too, so the preferences are dropped either way.
            OptionsRun.Forget(prefs);
        }
    }

    /// <summary>
    /// The invariant culture keeps the point a decimal sign on every machine. A line without a
    /// stamp gives an empty group, and the parse throws.
    /// </summary>
    private static double Time(string line) =>
        double.Parse(Regex.Match(line, @"\[t=([0-9.]+)\]").Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
}
