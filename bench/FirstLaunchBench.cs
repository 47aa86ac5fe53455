using System.Diagnostics;
using Kraw.Desktop;
using Kraw.Engine;
using Kraw.Engine.Services;
using Kraw.Game;
using Kraw.Game.Shared.Shell;

namespace Kraw.Bench;

/// <summary>
/// A first launch as a player meets it, in the window: the start screen's first frame after the process
/// began, then a few seconds of each scene in turn, every frame timed (unpaced), and when the shader
/// cache's warming process was done. Run it with an empty shader cache, which
/// <c>scripts/first-launch.sh</c> makes. Targets: the start screen within 1.5 s of launch, and no
/// frame after a scene's first over 50 ms. Exits 1 when one is missed.
/// </summary>
public static class FirstLaunchBench
{
    public const double StartTarget = 1.5, StallTarget = 0.05;
    private const int FramesPerScene = 240;

    public static int Run(string[] names)
    {
        if (names.Length == 0) names = ["1", "2", "Sandbox", "Zuve1", "Parkour", "lol", "Testbed"];
        var launched = Process.GetCurrentProcess().StartTime.ToUniversalTime();
        var folder = Path.Combine(Path.GetTempPath(), "kraw-bench", Guid.NewGuid().ToString("N"));
        using var host = new WindowHost(warmsInBackground: true);
        var renderer = (RaylibRenderer)host.Renderer;
        var runtime = new Runtime(GameScenes.Create(), new RuntimeOptions { Headless = false, Renderer = renderer, Window = host.Window, Input = host.Input, PrefsPath = Path.Combine(folder, "prefs.json") });
        using var services = GameServices.Start(runtime, GameDefaults.Settings, folder, fetchAtStart: false);
        runtime.LoadSceneNow("Start");
        runtime.Tick(1f / 60f);
        double first = (DateTime.UtcNow - launched).TotalSeconds;
        bool met = first <= StartTarget;
        Console.WriteLine($"driver: {host.Driver}; MESA_SHADER_CACHE_DIR {Environment.GetEnvironmentVariable("MESA_SHADER_CACHE_DIR") ?? "(default)"}; load average {LoadAverage()}");
        Console.WriteLine(FormattableString.Invariant($"start screen's first frame {first * 1000:0} ms after launch (target 1500 ms){(first <= StartTarget ? "" : " MISSED")}"));
        Console.WriteLine("| scene | first frame (load) | longest later frame (target 50 ms) | median frame | shaders warmed | load average |");
        Console.WriteLine("|---|---|---|---|---|---|");
        var clock = new Stopwatch();
        double? warmedAt = null;
        foreach (var name in new[] { "Start" }.Concat(names))
        {
            clock.Restart();
            if (name != "Start") { runtime.LoadSceneNow(name); SceneDrawBench.Prelude(runtime, name); }
            else runtime.Tick(1f / 60f);
            double load = clock.Elapsed.TotalSeconds;
            var frames = new List<double>(FramesPerScene);
            for (int i = 0; i < FramesPerScene; i++)
            {
                clock.Restart();
                runtime.Tick(1f / 60f);
                frames.Add(clock.Elapsed.TotalSeconds);
                var (warmed, of) = renderer.ShadersWarmed;
                if (warmedAt == null && warmed == of) warmedAt = (DateTime.UtcNow - launched).TotalSeconds;
            }
            frames.Sort();
            double longest = frames[^1], median = frames[frames.Count / 2];
            met &= longest <= StallTarget;
            var (w, all) = renderer.ShadersWarmed;
            Console.WriteLine(FormattableString.Invariant($"| {name} | {load * 1000:0} ms | {longest * 1000:0.0} ms{(longest <= StallTarget ? "" : " MISSED")} | {median * 1000:0.0} ms | {w} of {all} | {LoadAverage()} |"));
        }
        Console.WriteLine(warmedAt is { } t ? FormattableString.Invariant($"every shader warmed {t:0.0} s after launch") : "shaders still warming at the end");
        runtime.Prefs.Flush();
        try { Directory.Delete(folder, true); } catch (IOException) { }
        return met ? 0 : 1;
    }

    private static string LoadAverage() => File.Exists("/proc/loadavg") ? string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "unknown";
}
