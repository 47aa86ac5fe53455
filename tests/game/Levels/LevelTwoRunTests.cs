using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Kraw.Desktop;
using Kraw.Engine;

namespace Kraw.Game.Tests.Levels;

/// <summary>
/// Level two played by the executable's own options: the player steps out of the bedroom into the
/// corridor as the monster comes out of the kitchen, is seen, runs back into the bedroom and is caught.
/// </summary>
public sealed partial class LevelTwoRunTests
{
    /// <summary>The run the README shows; D steps him south into the corridor, A back north into the bedroom.</summary>
    public static readonly string[] Options =
        ["--scene", "2", "--headless", "--seconds", "16", "--log", "--watch", "ZarareAR@0.25", "--watch", "Player@0.25", "--key", "D@4.5+1.05", "--key", "A@8+1"];

    [GeneratedRegex(@"^\[t=(?<t>[0-9.]+)\] (?<text>.*)$")]
    private static partial Regex Line();

    private sealed record Entry(double Time, string Text);

    private static List<Entry> Run(params string[] options)
    {
        var scenes = GameScenes.Create();
        if (!scenes.Contains("1")) scenes.Register("1", scene => scene.CreateObject("LevelOne"));
        var directory = Path.Combine(Path.GetTempPath(), "kraw-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(directory);
        try
        {
            var output = new StringWriter();
            var error = new StringWriter();
            int code = Launcher.Run([.. options.Length > 0 ? options : Options, "--prefs", Path.Combine(directory, "prefs.json")], output, error, scenes);
            Assert.True(code == 0, error.ToString());
            return output.ToString().Split('\n')
                .Select(l => Line().Match(l.TrimEnd('\r')))
                .Where(m => m.Success)
                .Select(m => new Entry(double.Parse(m.Groups["t"].Value, CultureInfo.InvariantCulture), m.Groups["text"].Value))
                .ToList();
        }
        finally
        {
            Directory.Delete(directory, recursive: true);
        }
    }

    private static List<(double Time, Vector3 At)> Watch(List<Entry> log, string name) =>
        log.Where(e => e.Text.StartsWith($"watch {name} "))
            .Select(e =>
            {
                var v = e.Text.Split(' ')[2..].Select(s => float.Parse(s, CultureInfo.InvariantCulture)).ToArray();
                return (e.Time, new Vector3(v[0], v[1], v[2]));
            })
            .ToList();

    [Fact]
    public void The_monster_sees_him_in_the_corridor_runs_him_down_in_the_bedroom_and_scene_one_loads()
    {
        var log = Run();
        double loaded = log.First(e => e.Text == "scene loaded: 1").Time;
        var monster = Watch(log, "ZarareAR").Where(m => m.Time < loaded).ToList();
        var player = Watch(log, "Player").Where(p => p.Time < loaded).ToList();

        // Seen, not heard: the chase starts with the monster at the far end of the corridor.
        double pursuing = log.First(e => e.Text == "Pursuing").Time;
        Assert.InRange(pursuing, 6.5, 8.5);
        var seenFrom = monster.Last(m => m.Time <= pursuing).At;
        var seenAt = player.Last(p => p.Time <= pursuing).At;
        Assert.True(Vector2.Distance(new(seenFrom.X, seenFrom.Z), new(seenAt.X, seenAt.Z)) > 6f, $"seen from {seenFrom} at {seenAt}");
        Assert.InRange(seenAt.Z, 6f, 8f);
        Assert.DoesNotContain(log, e => e.Text == "error: too close" && e.Time < pursuing);

        // It runs: at least 6 m in one second of the chase.
        var chase = monster.Where(m => m.Time >= pursuing && m.Time <= pursuing + 2.5).ToList();
        Assert.Contains(chase, a => chase.Any(b => b.Time - a.Time is > 0.9 and < 1.1 && Vector3.Distance(a.At, b.At) > 6f));

        // He got back into the bedroom, and it followed him there.
        var caughtAt = player.Last().At;
        Assert.True(caughtAt.Z > 9f, $"he should be in the bedroom, not at {caughtAt}");
        var last = monster.Last().At;
        Assert.True(last.Z > 8f, $"the monster should be in the bedroom, not at {last}");

        // Scene "1" loads four seconds after the catch.
        Assert.InRange(loaded, pursuing + 4.5, pursuing + 8);
        Assert.DoesNotContain(log, e => e.Text.StartsWith("error:") && e.Text != "error: too close");
    }

    [Fact]
    public void Escape_holds_the_level_and_everything_in_it_and_escape_again_goes_on()
    {
        var log = Run("--scene", "2", "--headless", "--seconds", "9", "--log", "--watch", "ZarareAR@0.25", "--key", "Escape@2", "--key", "Escape@6", "--key", "W@3+2");
        double paused = log.Single(e => e.Text == "paused").Time;
        double resumed = log.Single(e => e.Text == "resumed").Time;
        Assert.Equal(2.0, paused, 1);
        Assert.Equal(6.0, resumed, 1);
        var held = Watch(log, "ZarareAR").Where(m => m.Time > paused + 0.05 && m.Time < resumed - 0.05).Select(m => m.At).Distinct().ToList();
        Assert.Single(held);
        var after = Watch(log, "ZarareAR").Where(m => m.Time > resumed + 0.5).Select(m => m.At).Distinct().Count();
        Assert.True(after > 1, "it walks its round again");
        Assert.DoesNotContain(log, e => e.Text.StartsWith("error:"));
    }
}
