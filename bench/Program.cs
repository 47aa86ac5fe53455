using BenchmarkDotNet.Running;

namespace Kraw.Bench;

public static class Program
{
    /// <summary>Runs the benchmarks chosen by BenchmarkDotNet's own options, e.g. <c>--filter '*Frame*'</c>.</summary>
    /// <summary><c>scenes [NAMES]</c> runs the interleaved windowed comparison of <see cref="SceneDrawBench"/> instead; it exits 1 when a scene misses its target.</summary>
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "scenes") return SceneDrawBench.Run(args[1..]);
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
