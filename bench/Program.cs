using BenchmarkDotNet.Running;

namespace Kraw.Bench;

public static class Program
{
    /// <summary>Runs the benchmarks chosen by BenchmarkDotNet's own options, e.g. <c>--filter '*Frame*'</c>.</summary>
    /// <summary><c>scenes [NAMES]</c> runs the interleaved windowed comparison of <see cref="SceneDrawBench"/> instead, and
    /// <c>frames [NAMES]</c> the frame rates, overdraw and lights a pixel of <see cref="FrameRateBench"/>; and <c>headless [NAMES]</c> the headless speed, engine work and allocation of <see cref="HeadlessSpeedBench"/>;
    /// each exits 1 when a scene misses its target.</summary>
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "scenes") return SceneDrawBench.Run(args[1..]);
        if (args.Length > 0 && args[0] == "frames") return FrameRateBench.Run(args[1..]);
        if (args.Length > 0 && args[0] == "firstlaunch") return FirstLaunchBench.Run(args[1..]);
        if (args.Length > 0 && args[0] == "headless") return HeadlessSpeedBench.Run(args[1..]);
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
