using System.Diagnostics;
using Kraw.Engine;
using Kraw.Engine.Services;
using Kraw.Game;
using Kraw.Game.Shared.Shell;

namespace Kraw.Bench;

/// <summary>
/// Each real scene run headless, as a test or a replay runs it: after its load and a warm-up, 60 game
/// seconds of 1/60 s frames, timed. Reported: game seconds per wall second (target 500 or more), the
/// frame's engine work (target under 1 ms) and the bytes a frame allocates (target 0), with the load
/// average beside each row. Exits 1 when a scene misses a target.
/// Run: <c>dotnet run -c Release --project bench -- headless [NAMES]</c>.
/// </summary>
public static class HeadlessSpeedBench
{
    public const double SpeedTarget = 500, FrameTarget = 0.001;
    private const float Frame = 1f / 60f;
    private const int Warmup = 600, Frames = 3600;

    public static int Run(string[] names)
    {
        if (names.Length == 0) names = GameScenes.Create().Names.ToArray();
        Console.WriteLine("| scene | game s per wall s (target ≥ 500) | engine a frame, median / p95 (target < 1 ms) | allocated a frame (target 0 B) | load average |");
        Console.WriteLine("|---|---|---|---|---|");
        bool allMet = true;
        foreach (var name in names)
        {
            var folder = Path.Combine(Path.GetTempPath(), "kraw-bench", Guid.NewGuid().ToString("N"));
            var runtime = new Runtime(GameScenes.Create(), new RuntimeOptions { PrefsPath = Path.Combine(folder, "prefs.json"), Seed = 1 });
            using var services = GameServices.Start(runtime, GameDefaults.Settings, folder, fetchAtStart: false);
            runtime.LoadSceneNow(name);
            SceneDrawBench.Prelude(runtime, name);
            for (int i = 0; i < Warmup; i++) runtime.Tick(Frame);
            var frames = new double[Frames];
            var clock = new Stopwatch();
            var whole = Stopwatch.StartNew();
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < Frames; i++)
            {
                clock.Restart();
                runtime.Tick(Frame);
                frames[i] = clock.Elapsed.TotalSeconds;
            }
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            if (Environment.GetEnvironmentVariable("PROBE") == "1") Probe(runtime);
            double wall = whole.Elapsed.TotalSeconds;
            double speed = Frames * Frame / wall;
            Array.Sort(frames);
            double median = frames[Frames / 2], p95 = frames[(int)(Frames * 0.95)];
            double perFrame = (double)allocated / Frames;
            bool met = speed >= SpeedTarget && median < FrameTarget && allocated == 0;
            allMet &= met;
            Console.WriteLine($"| {name} | {speed:F0} | {median * 1000:F3} / {p95 * 1000:F3} ms | {perFrame:F0} B | {LoadAverage()} |{(met ? "" : " missed")}");
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
        return allMet ? 0 : 1;
    }

    private static void Probe(Runtime runtime)
    {
        var pw = runtime.System<Kraw.Engine.Physics.PhysicsWorld>();
        var w = (Jitter2.World)typeof(Kraw.Engine.Physics.PhysicsWorld).GetField("_world", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.GetValue(pw)!;
        var sum = new double[w.DebugTimings.Length];
        var tsum = new double[w.DynamicTree.DebugTimings.Length];
        for (int i = 0; i < 600; i++) { runtime.Tick(Frame); for (int k = 0; k < sum.Length; k++) sum[k] += w.DebugTimings[k]; for (int k = 0; k < tsum.Length; k++) tsum[k] += w.DynamicTree.DebugTimings[k]; }
        Console.WriteLine("world: " + string.Join(", ", Enum.GetNames(typeof(Jitter2.World.Timings)).Zip(sum, (n, v) => $"{n} {v / 600 * 1000:F1}us")));
        Console.WriteLine("tree: " + string.Join(", ", Enum.GetNames(typeof(Jitter2.Collision.DynamicTree.Timings)).Zip(tsum, (n, v) => $"{n} {v / 600 * 1000:F1}us")));
        Console.WriteLine($"bodies {w.RigidBodies.Count} proxies {w.DynamicTree.Proxies.Count} active {w.DynamicTree.Proxies.ActiveCount} pairs {w.DynamicTree.HashSetInfo}");
    }

    private static string LoadAverage() => File.Exists("/proc/loadavg") ? string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "unknown";
}
