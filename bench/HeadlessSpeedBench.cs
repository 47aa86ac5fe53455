using System.Diagnostics;
using Kraw.Engine;
using Kraw.Engine.Rendering;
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
    private const int Warmup = 600, Frames = 3600, Planned = 600;

    /// <summary>Asks for everything a window's renderer draws from, and draws nothing.</summary>
    private sealed class PlanningRenderer : IRenderer
    {
        public void Draw(BuiltFrame frame) { }
    }

    public static int Run(string[] names)
    {
        if (names.Length == 0) names = GameScenes.Create().Names.ToArray();
        Console.WriteLine("| scene | game s per wall s (target ≥ 500) | engine a frame, median / p95 (target < 1 ms) | allocated a frame (target 0 B), frames that allocate | with the frame planned for a window: engine median / p95, allocated a frame | load average |");
        Console.WriteLine("|---|---|---|---|---|---|");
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
            // The same frames with what a window's renderer asks of the engine (culling, lights, the interface's list), drawn by none.
            runtime.Renderer = new PlanningRenderer();
            for (int i = 0; i < 60; i++) runtime.Tick(Frame);
            var planned = new double[Planned];
            long plannedBefore = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < Planned; i++)
            {
                clock.Restart();
                runtime.Tick(Frame);
                planned[i] = clock.Elapsed.TotalSeconds;
            }
            double plannedAllocated = (double)(GC.GetAllocatedBytesForCurrentThread() - plannedBefore) / Planned;
            Array.Sort(planned);
            double plannedMedian = planned[Planned / 2], plannedP95 = planned[(int)(Planned * 0.95)];
            bool met = speed >= SpeedTarget && median < FrameTarget && allocated == 0 && plannedMedian < FrameTarget;
            allMet &= met;
            Console.WriteLine($"| {name} | {speed:F0} | {median * 1000:F3} / {p95 * 1000:F3} ms | {perFrame:F0} B, {allocating} of {Frames} | {plannedMedian * 1000:F3} / {plannedP95 * 1000:F3} ms, {plannedAllocated:F0} B | {LoadAverage()} |{(met ? "" : " missed")}");
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
        return allMet ? 0 : 1;
    }

    private static string LoadAverage() => File.Exists("/proc/loadavg") ? string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "unknown";
}
