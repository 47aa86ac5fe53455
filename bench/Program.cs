using BenchmarkDotNet.Running;

namespace Kraw.Bench;

public static class Program
{
    /// <summary>Runs the benchmarks chosen by BenchmarkDotNet's own options, e.g. <c>--filter '*Frame*'</c>.</summary>
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
