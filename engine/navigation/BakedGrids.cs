using System.Numerics;
using System.Runtime.InteropServices;
using System.Security.Cryptography;

namespace Kraw.Engine.Navigation;

/// <summary>
/// Grids already baked, by what they were baked from (every solid's triangles and the settings): kept
/// for the run, and in the user's cache folder (under Kraw/grids) for later runs, so a level that loads
/// again, or a bake asked for again with nothing moved, costs a look-up or a read. Each caller gets a
/// grid of its own that shares the baked cells, so searches never meet. The key holds the engine's
/// build, so a changed baker never serves a stale grid. A file that cannot be read or written only
/// costs the saving.
/// </summary>
internal static class BakedGrids
{
    /// <summary>Where grids are kept between runs; null keeps them for the run only.</summary>
    public static string? Folder { get; set; } = Path.Combine(UserCache.Root, "grids");

    /// <summary>Levels kept at once; the one baked longest ago goes first.</summary>
    private const int Capacity = 8;
    /// <summary>Grid files kept in the folder; the oldest go first.</summary>
    private const int KeptFiles = 24;

    private static readonly LinkedList<(string Key, NavigationGrid Grid, string? Warning)> Kept = new();
    private static readonly Lock Gate = new();

    public static string KeyOf(List<List<Vector3>> solids, NavigationSettings settings)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        // The engine's build too: a grid baked by another version of the baker is baked again.
        hash.AppendData(typeof(GridBaker).Module.ModuleVersionId.ToByteArray());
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

    public static bool TryGet(string key, NavigationSettings settings, out NavigationGrid grid, out string? warning)
    {
        if (TryGetKept(key, out grid, out warning)) return true;
        var read = TryRead(key, settings, out warning);
        if (read == null) return false;
        Remember(key, read, warning);
        grid = read.SharingBake();
        return true;
    }

    private static bool TryGetKept(string key, out NavigationGrid grid, out string? warning)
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
        Remember(key, grid, warning);
        TryWrite(key, grid, warning);
    }

    private static string? PathFor(string key) => Folder == null ? null : Path.Combine(Folder, key[..32].ToLowerInvariant() + ".grid");

    private static NavigationGrid? TryRead(string key, NavigationSettings settings, out string? warning)
    {
        warning = null;
        var path = PathFor(key);
        if (path == null) return null;
        try
        {
            // A pipe or a device in the cache is never opened: it would block or feed the launch for ever.
            if (Services.FileKinds.Of(path) != Services.FileKind.Regular) return null;
            using var reader = new BinaryReader(File.OpenRead(path));
            if (reader.ReadString() != key) return null;
            warning = reader.ReadBoolean() ? reader.ReadString() : null;
            return NavigationGrid.Read(reader, settings);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or EndOfStreamException or OutOfMemoryException)
        {
            return null;
        }
    }

    private static void TryWrite(string key, NavigationGrid grid, string? warning)
    {
        var path = PathFor(key);
        if (path == null) return;
        UserCache.TryWriteWhole(path, writer =>
        {
            writer.Write(key);
            writer.Write(warning != null);
            if (warning != null) writer.Write(warning);
            grid.Write(writer);
        }, KeptFiles);
    }

    private static void Remember(string key, NavigationGrid grid, string? warning)
    {
        lock (Gate)
        {
            Kept.AddFirst((key, grid, warning));
            while (Kept.Count > Capacity) Kept.RemoveLast();
        }
    }

    /// <summary>Forgets the grid kept for the run that shares its cells with this one (the file stays).</summary>
    internal static void Forget(NavigationGrid grid)
    {
        lock (Gate)
            for (var node = Kept.First; node != null; node = node.Next)
                if (node.Value.Grid.SharesCellsWith(grid)) { Kept.Remove(node); return; }
    }

    /// <summary>Forgets every grid kept for the run (the files stay).</summary>
    public static void Clear()
    {
        lock (Gate) Kept.Clear();
    }
}
