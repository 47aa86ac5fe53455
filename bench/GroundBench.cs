using System.Diagnostics;
using Kraw.Desktop;
using Kraw.Engine;
using Kraw.Engine.Rendering;
using Kraw.Engine.Services;
using Kraw.Game;
using Kraw.Game.Shared.Shell;

namespace Kraw.Bench;

/// <summary>
/// What the undergrowth and the distant trees' simpler versions cost, in the window at 1280×720 and the
/// render scale at 1: each scene drawn two ways in turns (blocks of frames, one process, so the machine's
/// load falls on both alike): bare (no undergrowth, every tree in its full shape at any distance, as
/// before them) and as built. The ground's relief is in both: it covers the same pixels a flat ground did.
/// The undergrowth is switched once during the warm-up, so that both sides draw it as they will after.
/// Reported: the median and 95th percentile frame of each, their ratio, the triangles drawn, and the load average.
/// Run: <c>xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project bench -- ground [NAMES]</c>.
/// </summary>
public static class GroundBench
{
    private const int Blocks = 8, FramesPerBlock = 15, Warmup = 90;

    public static int Run(string[] names)
    {
        if (names.Length == 0) names = ["Zuve1", "1", "lol", "Story"];
        using var host = new WindowHost();
        var renderer = (RaylibRenderer)host.Renderer;
        Console.WriteLine($"driver: {host.Driver}; load average {LoadAverage()}");
        Console.WriteLine("| scene | bare: median, p95, triangles | built: median, p95, triangles | built / bare (median) |");
        Console.WriteLine("|---|---|---|---|");
        foreach (var name in names)
        {
            var folder = Path.Combine(Path.GetTempPath(), "kraw-bench", Guid.NewGuid().ToString("N"));
            var runtime = new Runtime(GameScenes.Create(), new RuntimeOptions { Headless = false, Renderer = renderer, Window = host.Window, Input = host.Input, PrefsPath = Path.Combine(folder, "prefs.json") });
            using var services = GameServices.Start(runtime, GameDefaults.Settings, folder, fetchAtStart: false);
            host.Window.Resize(1280, 720);
            // The Rire level as a later visit: the player on the ridge, looking down the trail into the clearing.
            runtime.Prefs.SetInt("intro", 1);
            runtime.LoadSceneNow(name);
            SceneDrawBench.Prelude(runtime, name);
            renderer.ForcedScale = 1f;
            var world = runtime.System<RenderWorld>();
            var undergrowth = new List<SceneObject>();
            runtime.Scene.Visit(o => { if (o.Name == "Undergrowth") undergrowth.Add(o); });
            var frames = new[] { new List<double>(), new List<double>() };
            var triangles = new[] { new List<double>(), new List<double>() };
            var clock = new Stopwatch();
            for (int i = 0; i < Warmup; i++) { Use(i % 2 == 0); runtime.Tick(1f / 60f); }
            for (int block = 0; block < Blocks; block++)
                for (int side = 0; side < 2; side++)
                {
                    Use(side == 1);
                    // The switch itself is not timed.
                    runtime.Tick(1f / 60f);
                    for (int i = 0; i < FramesPerBlock; i++)
                    {
                        clock.Restart();
                        runtime.Tick(1f / 60f);
                        frames[side].Add(clock.Elapsed.TotalSeconds);
                        triangles[side].Add(renderer.Triangles);
                    }
                }
            Console.WriteLine(FormattableString.Invariant(
                $"| {name} ({undergrowth.Count} undergrowth) | {Cell(0)} | {Cell(1)} | {Percentile(frames[1], 0.5) / Percentile(frames[0], 0.5):0.00} |"));
            renderer.ForcedScale = null;
            runtime.Prefs.Flush();
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);

            string Cell(int side) => FormattableString.Invariant(
                $"{Percentile(frames[side], 0.5) * 1000:0.0} ms, {Percentile(frames[side], 0.95) * 1000:0.0} ms, {Percentile(triangles[side], 0.5):0}");

            void Use(bool built)
            {
                world.DrawRanges = built;
                foreach (var o in undergrowth) o.SetActive(built);
            }
        }
        Console.WriteLine($"load average after: {LoadAverage()}");
        return 0;
    }

    private static double Percentile(List<double> values, double share)
    {
        if (values.Count == 0) return double.NaN;
        var sorted = values.OrderBy(v => v).ToList();
        return sorted[Math.Min(sorted.Count - 1, (int)Math.Ceiling(share * sorted.Count) - 1)];
    }

    private static string LoadAverage() => File.Exists("/proc/loadavg") ? string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "unknown";
}
