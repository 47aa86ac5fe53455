using System.Diagnostics;
using Kraw.Desktop;
using Kraw.Engine;
using Kraw.Engine.Services;
using Kraw.Game;
using Kraw.Game.Shared.Shell;

namespace Kraw.Bench;

/// <summary>
/// The depth pre-pass against none, each scene in the window at 1280×720 and a fixed scale of 1, in
/// turns (blocks of frames, one process, so the machine's load falls on both alike): the median and
/// 95th-percentile frame each way and their ratio (below 1: the pre-pass is faster). Run it again with
/// <c>LP_NUM_THREADS=3</c> for a weaker machine.
/// Run: <c>xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project bench -- prepass [NAMES]</c>.
/// </summary>
public static class PrePassBench
{
    private const int Blocks = 10, FramesPerBlock = 12, Warmup = 60;

    public static int Run(string[] names)
    {
        if (names.Length == 0) names = GameScenes.Create().Names.ToArray();
        using var host = new WindowHost();
        var renderer = (RaylibRenderer)host.Renderer;
        string threads = Environment.GetEnvironmentVariable(RendererThreads.Variable) is { Length: > 0 } set ? set : $"{Environment.ProcessorCount} (all cores)";
        Console.WriteLine($"driver: {host.Driver}, {threads} renderer threads; load average {LoadAverage()}");
        Console.WriteLine("| scene | without: median, p95 | with the pre-pass: median, p95 | ratio of medians (with / without) | load average |");
        Console.WriteLine("|---|---|---|---|---|");
        var ratios = new List<double>();
        foreach (var name in names)
        {
            var folder = Path.Combine(Path.GetTempPath(), "kraw-bench", Guid.NewGuid().ToString("N"));
            var runtime = new Runtime(GameScenes.Create(), new RuntimeOptions { Headless = false, Renderer = renderer, Window = host.Window, Input = host.Input, PrefsPath = Path.Combine(folder, "prefs.json") });
            using var services = GameServices.Start(runtime, GameDefaults.Settings, folder, fetchAtStart: false);
            host.Window.Resize(1280, 720);
            renderer.ForcedScale = 1f;
            runtime.LoadSceneNow(name);
            SceneDrawBench.Prelude(runtime, name);
            for (int i = 0; i < Warmup; i++) runtime.Tick(1f / 60f);
            var without = new List<double>();
            var with = new List<double>();
            var clock = new Stopwatch();
            for (int block = 0; block < Blocks; block++)
                foreach (bool prePass in new[] { false, true })
                {
                    renderer.DepthPrePass = prePass;
                    runtime.Tick(1f / 60f); // the first frame of a block settles the change
                    for (int i = 0; i < FramesPerBlock; i++)
                    {
                        clock.Restart();
                        runtime.Tick(1f / 60f);
                        (prePass ? with : without).Add(clock.Elapsed.TotalSeconds);
                    }
                }
            renderer.DepthPrePass = false;
            renderer.ForcedScale = null;
            double ratio = Percentile(with, 0.5) / Percentile(without, 0.5);
            ratios.Add(ratio);
            Console.WriteLine(FormattableString.Invariant(
                $"| {name} | {Percentile(without, 0.5) * 1000:0.0} ms, {Percentile(without, 0.95) * 1000:0.0} ms | {Percentile(with, 0.5) * 1000:0.0} ms, {Percentile(with, 0.95) * 1000:0.0} ms | {ratio:0.000} | {LoadAverage()} |"));
            runtime.Prefs.Flush();
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
        ratios.Sort();
        Console.WriteLine(FormattableString.Invariant($"median ratio over the scenes: {ratios[ratios.Count / 2]:0.000}; load average after: {LoadAverage()}"));
        return 0;
    }

    private static double Percentile(List<double> values, double share)
    {
        var sorted = values.OrderBy(v => v).ToList();
        return sorted[Math.Clamp((int)Math.Ceiling(share * sorted.Count) - 1, 0, sorted.Count - 1)];
    }

    private static string LoadAverage() => File.Exists("/proc/loadavg") ? string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "unknown";
}
