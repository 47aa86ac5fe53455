using System.Numerics;
using System.Runtime.InteropServices;
using System.Security.Cryptography;

namespace Kraw.Engine.Navigation;

/// <summary>
/// Grids already baked in this run, by what they were baked from (every solid's triangles and the
/// settings), so a level that loads again, or a bake asked for again with nothing moved, costs a look-up.
/// Each caller gets a grid of its own that shares the baked cells, so searches never meet.
/// </summary>
internal static class BakedGrids
{
    /// <summary>Levels kept at once; the one baked longest ago goes first.</summary>
    private const int Capacity = 8;

    private static readonly LinkedList<(string Key, NavigationGrid Grid, string? Warning)> Kept = new();
    private static readonly Lock Gate = new();

    public static string KeyOf(List<List<Vector3>> solids, NavigationSettings settings)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        Span<float> numbers = [settings.CellSize, settings.AgentRadius, settings.AgentHeight, settings.MaxSlope, settings.StepHeight, settings.MaxColumns];
        hash.AppendData(MemoryMarshal.AsBytes(numbers));
        foreach (var triangles in solids)
        {
            Span<int> count = [triangles.Count];
            hash.AppendData(MemoryMarshal.AsBytes(count));
            hash.AppendData(MemoryMarshal.AsBytes(CollectionsMarshal.AsSpan(triangles)));
        }
        return Convert.ToHexString(hash.GetHashAndReset());
    }

    public static bool TryGet(string key, out NavigationGrid grid, out string? warning)
    {
        lock (Gate)
        {
            for (var node = Kept.First; node != null; node = node.Next)
                if (node.Value.Key == key)
                {
                    Kept.Remove(node);
                    Kept.AddFirst(node);
                    grid = node.Value.Grid.SharingBake();
                    warning = node.Value.Warning;
                    return true;
                }
        }
        grid = null!;
        warning = null;
        return false;
    }

    public static void Keep(string key, NavigationGrid grid, string? warning)
    {
        lock (Gate)
        {
            Kept.AddFirst((key, grid, warning));
            while (Kept.Count > Capacity) Kept.RemoveLast();
        }
    }

    /// <summary>Forgets every grid (benchmarks that measure the bake itself).</summary>
    public static void Clear()
    {
        lock (Gate) Kept.Clear();
    }
}
