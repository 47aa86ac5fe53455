using System.Diagnostics;
using Kraw.Game.Shared.Shell;
using Kraw.Desktop;
using Kraw.Engine;
using Kraw.Engine.Rendering;
using Kraw.Engine.Services;
using Kraw.Game;

namespace Kraw.Bench;

/// <summary>
/// Each real scene in the window at 1280×720 and at 1920×1080, drawn three ways in turns (blocks of
/// frames, one process, so the machine's load falls on all alike): as the renderer drew before it had
/// a picture of its own (straight into the window, every room drawn), as it draws now at a fixed scale
/// of 1, and as it draws now with the scale adapting to hold 60 frames a second (its controller fed
/// each frame's cost, as the game's loop feeds it). Reported for each: the 95th percentile of the
/// frame, the overdraw (fragments that passed the depth test per pixel) and the lights evaluated per
/// pixel (every draw's fragments counted, times the lights its shader reads), and the scales the
/// adaptive side used. Exits 1 when a scene misses a target. llvmpipe's threads are the process's:
/// run it again with <c>LP_NUM_THREADS=3</c> for a weaker machine.
/// Run: <c>xvfb-run -a -s "-screen 0 1920x1080x24" dotnet run -c Release --project bench -- frames [NAMES]</c>.
/// </summary>
public static class FrameRateBench
{
    private const int Blocks = 6, FramesPerBlock = 15, Warmup = 90;
    public const double FrameTarget = 1.0 / 60, WeakFrameTarget = 1.0 / 45, OverdrawTarget = 1.3, LightsTarget = 4, LowestScale = 0.6;
    private static readonly (int Width, int Height)[] Sizes = [(1280, 720), (1920, 1080)];

    /// <summary>The houses, where a room's pixels must pay for that room's lamps alone.</summary>
    public static bool IsHouse(string scene) => scene is "1" or "2" or "Zuve1" or "Sandbox";

    private enum Way { Before, Fixed, Adaptive }

    public static int Run(string[] names)
    {
        if (names.Length == 0) names = GameScenes.Create().Names.ToArray();
        string threads = Environment.GetEnvironmentVariable(RendererThreads.Variable) is { Length: > 0 } set ? set : $"{Environment.ProcessorCount} (all cores)";
        using var host = new WindowHost();
        var renderer = (RaylibRenderer)host.Renderer;
        bool weak = int.TryParse(Environment.GetEnvironmentVariable(RendererThreads.Variable), out int count) && count <= 4;
        Console.WriteLine($"driver: {host.Driver}, {threads} renderer threads; load average {LoadAverage()}");
        Console.WriteLine("| scene | size | before: frame p95, overdraw, lights a pixel | now at scale 1 | now adaptive (scales used) | targets |");
        Console.WriteLine("|---|---|---|---|---|---|");
        bool allMet = true;
        foreach (var name in names)
            foreach (var (width, height) in Sizes)
            {
                var folder = Path.Combine(Path.GetTempPath(), "kraw-bench", Guid.NewGuid().ToString("N"));
                var runtime = new Runtime(GameScenes.Create(), new RuntimeOptions { Headless = false, Renderer = renderer, Window = host.Window, Input = host.Input, PrefsPath = Path.Combine(folder, "prefs.json") });
                using var services = GameServices.Start(runtime, GameDefaults.Settings, folder, fetchAtStart: false);
                host.Window.Resize(width, height);
                runtime.LoadSceneNow(name);
                SceneDrawBench.Prelude(runtime, name);
                var world = runtime.System<RenderWorld>();
                var frames = new Dictionary<Way, List<double>> { [Way.Before] = new(), [Way.Fixed] = new(), [Way.Adaptive] = new() };
                var overdraw = new Dictionary<Way, List<double>> { [Way.Before] = new(), [Way.Fixed] = new(), [Way.Adaptive] = new() };
                var lights = new Dictionary<Way, List<double>> { [Way.Before] = new(), [Way.Fixed] = new(), [Way.Adaptive] = new() };
                var scales = new List<float>();
                var clock = new Stopwatch();
                // The adaptive side settles first, as it would have by the time a player looks.
                Use(Way.Adaptive);
                for (int i = 0; i < Warmup; i++) Frame(Way.Adaptive, null);
                for (int block = 0; block < Blocks; block++)
                    foreach (var way in new[] { Way.Before, Way.Fixed, Way.Adaptive })
                    {
                        Use(way);
                        for (int i = 0; i < FramesPerBlock; i++) Frame(way, frames[way]);
                        // One frame more with every draw's fragments counted, outside the timing.
                        renderer.CountsEachDraw = true;
                        runtime.Tick(1f / 60f);
                        renderer.CountsEachDraw = false;
                        var (fragments, evaluations) = renderer.FragmentsAndLights();
                        if (renderer.LastPixels > 0)
                        {
                            overdraw[way].Add((double)fragments / renderer.LastPixels);
                            lights[way].Add((double)evaluations / renderer.LastPixels);
                        }
                    }

                double p95 = Percentile(frames[Way.Adaptive], 0.95), fixedP95 = Percentile(frames[Way.Fixed], 0.95);
                float lowest = scales.Count > 0 ? scales.Min() : 1f;
                var missed = new List<string>();
                if (width == 1920 && p95 > FrameTarget) missed.Add("adaptive p95 over 16.7 ms");
                if (width == 1280 && !weak && lowest < LowestScale) missed.Add($"scale below {LowestScale}");
                if (width == 1280 && fixedP95 > (weak ? WeakFrameTarget : FrameTarget)) missed.Add($"scale 1 p95 over {(weak ? 22.2 : 16.7)} ms");
                if (Median(overdraw[Way.Fixed]) > OverdrawTarget) missed.Add($"overdraw over {OverdrawTarget}");
                if (IsHouse(name) && Median(lights[Way.Fixed]) > LightsTarget) missed.Add($"over {LightsTarget} lights a pixel");
                allMet &= missed.Count == 0;
                Console.WriteLine(FormattableString.Invariant(
                    $"| {name} | {width}×{height} | {Cell(Way.Before)} | {Cell(Way.Fixed)} | {Cell(Way.Adaptive)} (scale {lowest:0.00} to {(scales.Count > 0 ? scales.Max() : 1f):0.00}) | {(missed.Count == 0 ? "met" : "MISSED: " + string.Join("; ", missed))} |"));
                renderer.ForcedScale = null;
                renderer.DrawsToWindow = false;
                runtime.Prefs.Flush();
                if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);

                string Cell(Way way) => FormattableString.Invariant(
                    $"{Percentile(frames[way], 0.95) * 1000:0.0} ms, {Median(overdraw[way]):0.00}, {Median(lights[way]):0.00}");

                void Use(Way way)
                {
                    renderer.DrawsToWindow = way == Way.Before;
                    world.RoomCulling = way != Way.Before;
                    renderer.ForcedScale = way == Way.Adaptive ? null : 1f;
                }

                void Frame(Way way, List<double>? into)
                {
                    clock.Restart();
                    runtime.Tick(1f / 60f);
                    double cost = clock.Elapsed.TotalSeconds;
                    into?.Add(cost);
                    if (way != Way.Adaptive) return;
                    runtime.RenderScale.Observe(cost, 60, Math.Max(cost, FrameTarget));
                    if (into != null) scales.Add(renderer.Scale);
                }
            }
        Console.WriteLine($"load average after: {LoadAverage()}");
        return allMet ? 0 : 1;
    }

    private static double Median(List<double> values) => values.Count == 0 ? double.NaN : Percentile(values, 0.5);

    private static double Percentile(List<double> values, double share)
    {
        if (values.Count == 0) return double.NaN;
        var sorted = values.OrderBy(v => v).ToList();
        return sorted[Math.Min(sorted.Count - 1, (int)Math.Ceiling(share * sorted.Count) - 1)];
    }

    private static string LoadAverage() => File.Exists("/proc/loadavg") ? string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "unknown";
}
