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
/// average beside each row; a frame that allocates is counted too (a scene that spawns things, or a
/// sound made the first time it plays, allocates in a few frames, not in every one). Exits 1 when a
/// scene misses a target.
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
        Console.WriteLine("| scene | game s per wall s (target ≥ 500) | engine a frame, median / p95 (target < 1 ms) | allocated a frame (target 0 B), frames that allocate | load average |");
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
            int allocating = 0;
            for (int i = 0; i < Frames; i++)
            {
                long at = GC.GetAllocatedBytesForCurrentThread();
                clock.Restart();
                runtime.Tick(Frame);
                frames[i] = clock.Elapsed.TotalSeconds;
                if (GC.GetAllocatedBytesForCurrentThread() != at) allocating++;
            }
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            double wall = whole.Elapsed.TotalSeconds;
            double speed = Frames * Frame / wall;
            Array.Sort(frames);
            double median = frames[Frames / 2], p95 = frames[(int)(Frames * 0.95)];
            double perFrame = (double)allocated / Frames;
            bool met = speed >= SpeedTarget && median < FrameTarget && allocated == 0;
            allMet &= met;
            Console.WriteLine($"| {name} | {speed:F0} | {median * 1000:F3} / {p95 * 1000:F3} ms | {perFrame:F0} B, {allocating} of {Frames} | {LoadAverage()} |{(met ? "" : " missed")}");
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
        return allMet ? 0 : 1;
    }

    private static string LoadAverage() => File.Exists("/proc/loadavg") ? string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "unknown";
}
