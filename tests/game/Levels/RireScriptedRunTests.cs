using System.Globalization;
using System.Text.RegularExpressions;
using Kraw.Desktop;
using Kraw.Game.Menu;

namespace Kraw.Game.Tests.Levels;

/// <summary>The Rire level from the menu's PLAY by the executable's options alone, as scripts/zuve1-run.sh plays it.</summary>
public class RireScriptedRunTests
{
    private static string RepositoryRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Kraw.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("the repository's root is not above the test's folder");
    }

    private static string[] Run(string name)
    {
        var options = File.ReadAllText(Path.Combine(RepositoryRoot(), "scripts", $"zuve1-{name}.options"))
            .Split((char[])[' ', '\n', '\r'], StringSplitOptions.RemoveEmptyEntries);
        var prefs = OptionsRun.FreshPrefs();
        var output = new StringWriter();
        try
        {
            string[] args = ["--headless", "--log", "--prefs", prefs, .. options];
            Assert.Equal(0, Launcher.Run(args, output, new StringWriter()));
            Assert.Contains("\"intro\"", File.ReadAllText(prefs));
            return output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        }
        finally
        {
            OptionsRun.Forget(prefs);
        }
    }

    /// <summary>The run goes from the menu into the level and ends back in the menu: (level loaded, menu loaded).</summary>
    private static (double Level, double MainMenu) Road(string[] log)
    {
        var loads = log.Where(l => l.Contains("] scene loaded: ", StringComparison.Ordinal)).ToArray();
        Assert.Equal(["Menu", "Zuve1", "Menu"], loads.Select(l => l[(l.IndexOf("scene loaded: ", StringComparison.Ordinal) + 14)..]));
        Assert.DoesNotContain(log, l => l.Contains("] warning: ", StringComparison.Ordinal) || l.Contains("] error: ", StringComparison.Ordinal));
        return (Time(loads[1]), Time(loads[2]));
    }

    [Fact]
    public void The_win_run_traps_the_monster_strikes_it_ten_times_and_sees_the_ending()
    {
        var log = Run("win");
        var (level, menu) = Road(log);
        Assert.Equal(4.0, level, 1);
        // The ending's interstitial, a second before the menu.
        var ad = log.Last(l => l.Contains("] ads: ", StringComparison.Ordinal) && Time(l) > level && Time(l) < menu);
        Assert.InRange(menu - Time(ad), 0.95, 1.05);
        Assert.InRange(menu, 115, 122);
    }

    [Fact]
    public void The_grab_run_walks_into_the_monster_and_ends_in_the_menu()
    {
        var (level, menu) = Road(Run("grab"));
        Assert.Equal(4.0, level, 1);
        // The hunt begins after the opening and the intro, about 25 s in; the grab ends 10.3 or 12.3 s after it is made.
        Assert.InRange(menu, 36, 45);
    }

    [Fact]
    public void The_wave_run_stands_in_the_aim_and_is_lost_three_seconds_after_the_hit()
    {
        var (level, menu) = Road(Run("wave"));
        Assert.Equal(4.0, level, 1);
        // Trapped at about 31.5 s: 3 s, then 6 s of aim, the wave, and the menu 3 s after it hits.
        Assert.InRange(menu, 42.5, 45);
    }

    private static double Time(string line) =>
        double.Parse(Regex.Match(line, @"\[t=([0-9.]+)\]").Groups[1].Value, CultureInfo.InvariantCulture);
}
