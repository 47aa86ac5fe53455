using BenchmarkDotNet.Running;

namespace Kraw.Bench;

public static class Program
{
    /// <summary>
    /// Runs the benchmarks chosen by BenchmarkDotNet's own options, e.g. <c>--filter '*Frame*'</c>, or one of the game's own
    /// comparisons, each but the last two exiting 1 when a scene misses its target: <c>scenes [NAMES]</c> (<see cref="SceneDrawBench"/>),
    /// <c>frames [NAMES]</c> (frame rates, overdraw and lights a pixel, <see cref="FrameRateBench"/>), <c>headless [NAMES]</c>
    /// (headless speed, engine work and allocation, <see cref="HeadlessSpeedBench"/>), <c>firstlaunch [NAMES]</c> (the start
    /// screen after launch and the frames after it, <see cref="FirstLaunchBench"/>), <c>prepass [NAMES]</c> (the depth
    /// pre-pass against none, <see cref="PrePassBench"/>) and <c>ground [NAMES]</c> (the scenes with and without their
    /// undergrowth and distant trees, <see cref="GroundBench"/>, which never fails).
    /// </summary>
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "scenes") return SceneDrawBench.Run(args[1..]);
        if (args.Length > 0 && args[0] == "frames") return FrameRateBench.Run(args[1..]);
        if (args.Length > 0 && args[0] == "firstlaunch") return FirstLaunchBench.Run(args[1..]);
        if (args.Length > 0 && args[0] == "prepass") return PrePassBench.Run(args[1..]);
        if (args.Length > 0 && args[0] == "headless") return HeadlessSpeedBench.Run(args[1..]);
        if (args.Length > 0 && args[0] == "ground") return GroundBench.Run(args[1..]);
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
