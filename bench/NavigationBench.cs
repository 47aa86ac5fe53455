using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kraw.Engine.Navigation;
using Kraw.TestKit;

namespace Kraw.Bench;

/// <summary>Path searches across a 60 m × 60 m level of rooms, doorways and pillars (target: under 1 ms a search).</summary>
[MemoryDiagnoser]
public class NavigationBench
{
    private Harness _harness = null!;
    private NavigationGrid _grid = null!;
    private readonly List<Vector3> _corners = new();

    [GlobalSetup]
    public void Setup()
    {
        // Every bake here is measured as a bake, not as a read of the user's cache.
        NavigationGrid.BakedGridFolder = null;
        _harness = new Harness(BenchLevel.Rooms);
        _grid = NavigationGrid.Bake(_harness.Scene);
        if (_grid.FindPath(new Vector3(-28f, 0f, -28f), new Vector3(28f, 0f, 28f), _corners) != PathStatus.Complete)
            throw new InvalidOperationException("the benchmark level has no way across");
    }

    [GlobalCleanup]
    public void Cleanup() => _harness.Dispose();

    /// <summary>Corner to corner through two doorways at least.</summary>
    [Benchmark]
    public int PathAcrossLevel()
    {
        _grid.FindPath(new Vector3(-28f, 0f, -28f), new Vector3(28f, 0f, 28f), _corners);
        return _corners.Count;
    }

    /// <summary>Within one room to the next: what a chasing monster asks for every few frames.</summary>
    [Benchmark]
    public int PathToNextRoom()
    {
        _grid.FindPath(new Vector3(-5f, 0f, -5f), new Vector3(5f, 0f, 15f), _corners);
        return _corners.Count;
    }

    [Benchmark]
    public int BakeLevel()
    {
        NavigationGrid.ForgetBakedGrids();
        return NavigationGrid.Bake(_harness.Scene).NodeCount;
    }

    /// <summary>The same level baked again in the same run: the grid kept from the first bake.</summary>
    [Benchmark]
    public int BakeLevelAgain() => NavigationGrid.Bake(_harness.Scene).NodeCount;
}
