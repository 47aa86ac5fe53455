using System.Diagnostics;
using Kraw.Game.Shared.Shell;
using Kraw.Desktop;
using Kraw.Engine;
using Kraw.Engine.Rendering;
using Kraw.Engine.Services;
using Kraw.Game;

namespace Kraw.Bench;

/// <summary>
/// What the light costs, scene by scene in the window at 1280×720 and a fixed render scale of 1: four
/// ways drawn in turns (blocks of frames, one process, so the machine's load falls on all alike) —
/// bare (no shadow maps, the picture only encoded), the shadows of the default quality alone, the
/// default look (those shadows and the film look), and everything (the high quality's maps and the
/// bloom) — each as its median frame and its ratio to bare; then the default look with the render
/// scale adapting as the game's loop feeds it, and the scale it settled at. The load average is
/// printed before and after: on a machine shared with other work the figures are ratios only.
/// Run: <c>xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project bench -- light [NAMES]</c>.
/// </summary>
public static class LightBench
{
    private const int Blocks = 6, FramesPerBlock = 16, Warmup = 60, Settle = 240;
    private const double FrameTarget = 1.0 / 60;

    private enum Way { Bare, Shadows, Default, Everything }

    private static readonly Way[] Ways = [Way.Bare, Way.Shadows, Way.Default, Way.Everything];

    public static int Run(string[] names)
    {
        if (names.Length == 0) names = GameScenes.Create().Names.ToArray();
        using var host = new WindowHost();
        var renderer = (RaylibRenderer)host.Renderer;
        Console.WriteLine($"driver: {host.Driver}; load average {LoadAverage()}");
        Console.WriteLine("| scene | bare | shadows (ratio) | default look (ratio) | everything (ratio) | adaptive: fps, settled scale | load average |");
        Console.WriteLine("|---|---|---|---|---|---|---|");
        foreach (var name in names)
        {
            var folder = Path.Combine(Path.GetTempPath(), "kraw-bench", Guid.NewGuid().ToString("N"));
            var runtime = new Runtime(GameScenes.Create(), new RuntimeOptions { Headless = false, Renderer = renderer, Window = host.Window, Input = host.Input, PrefsPath = Path.Combine(folder, "prefs.json") });
            using var services = GameServices.Start(runtime, GameDefaults.Settings, folder, fetchAtStart: false);
            host.Window.Resize(1280, 720);
            runtime.LoadSceneNow(name);
            SceneDrawBench.Prelude(runtime, name);
            var world = runtime.System<RenderWorld>();
            var look = world.Film;
            var quality = world.Shadows;
            var frames = Ways.ToDictionary(w => w, _ => new List<double>());
            var clock = new Stopwatch();
            renderer.ForcedScale = 1f;
            foreach (var way in Ways)
            {
                Use(way);
                for (int i = 0; i < Warmup / Ways.Length; i++) runtime.Tick(1f / 60f);
            }
            for (int block = 0; block < Blocks; block++)
                foreach (var way in Ways)
                {
                    Use(way);
                    // The first frame after a change draws every shadow map again: not what the way costs in play.
                    runtime.Tick(1f / 60f);
                    for (int i = 0; i < FramesPerBlock; i++)
                    {
                        clock.Restart();
                        runtime.Tick(1f / 60f);
                        frames[way].Add(clock.Elapsed.TotalSeconds);
                    }
                }

            // The default look as the player meets it: the scale adapting to the frames' cost.
            Use(Way.Default);
            renderer.ForcedScale = null;
            var adaptive = new List<double>();
            for (int i = 0; i < Settle; i++)
            {
                clock.Restart();
                runtime.Tick(1f / 60f);
                double cost = clock.Elapsed.TotalSeconds;
                runtime.RenderScale.Observe(cost, 60, Math.Max(cost, FrameTarget));
                if (i >= Settle / 2) adaptive.Add(Math.Max(cost, FrameTarget));
            }
            double bare = Median(frames[Way.Bare]);
            Console.WriteLine(FormattableString.Invariant(
                $"| {name} | {bare * 1000:0.0} ms | {Cell(Way.Shadows)} | {Cell(Way.Default)} | {Cell(Way.Everything)} | {1 / Median(adaptive):0} fps, {renderer.Scale:0.00} | {LoadAverage()} |"));
            renderer.ForcedScale = null;
            world.Film = look;
            world.Shadows = quality;
            runtime.Prefs.Flush();
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);

            string Cell(Way way) => FormattableString.Invariant($"{Median(frames[way]) * 1000:0.0} ms ({Median(frames[way]) / bare:0.00})");

            void Use(Way way)
            {
                world.Shadows = way switch { Way.Bare => ShadowSettings.Low, Way.Everything => ShadowSettings.High, _ => ShadowSettings.Medium };
                world.Film = way switch { Way.Bare or Way.Shadows => FilmLook.Plain, Way.Everything => FilmLook.Everything, _ => FilmLook.Default };
            }
        }
        Console.WriteLine($"load average after: {LoadAverage()}");
        return 0;
    }

    private static double Median(List<double> values)
    {
        if (values.Count == 0) return double.NaN;
        var sorted = values.OrderBy(v => v).ToList();
        return sorted[sorted.Count / 2];
    }

    private static string LoadAverage() => File.Exists("/proc/loadavg") ? string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "unknown";
}
