using System.Numerics;
using Kraw.Engine.Physics;

namespace Kraw.Engine.Navigation;

/// <summary>
/// The walkable cells of a scene, baked from its static colliders: a grid of columns in the x-z plane,
/// each holding any number of floors (one under a table and one on it, or two storeys), linked to the
/// floors of the eight neighbouring columns that lie within a step. Paths are found with A* over the
/// cells and pulled straight wherever the grid shows a clear line.
/// </summary>
public sealed partial class NavigationGrid
{
    // Directions of the links: 0 E (+x), 1 NE, 2 N (+z), 3 NW, 4 W, 5 SW, 6 S, 7 SE.
    private static readonly int[] Dx = [1, 1, 0, -1, -1, -1, 0, 1];
    private static readonly int[] Dz = [0, 1, 1, 1, 0, -1, -1, -1];

    private int[] _columnStart;
    private float[] _nodeY;
    private int[] _nodeColumn;
    private int[] _links = [];
    private int[] _component = [];

    internal NavigationGrid(NavigationSettings settings, float cellSize, float minX, float minZ, int width, int depth, int[] columnStart, float[] nodeY, int[] nodeColumn)
    {
        Settings = settings;
        CellSize = cellSize;
        MinX = minX;
        MinZ = minZ;
        Width = width;
        Depth = depth;
        _columnStart = columnStart;
        _nodeY = nodeY;
        _nodeColumn = nodeColumn;
    }

    internal static NavigationGrid Empty(NavigationSettings settings) =>
        new(settings, settings.CellSize, 0f, 0f, 0, 0, [0], [], []);

    public NavigationSettings Settings { get; }
    /// <summary>The cell width the grid was baked with (coarser than asked for only on huge levels).</summary>
    public float CellSize { get; }
    public float MinX { get; }
    public float MinZ { get; }
    /// <summary>Columns along x and along z.</summary>
    public int Width { get; }
    public int Depth { get; }
    /// <summary>Walkable cells, counting every floor of every column.</summary>
    public int NodeCount => _nodeY.Length;

    internal int[] Links => _links;
    internal float NodeY(int node) => _nodeY[node];
    internal int NodeComponent(int node) => _component[node];

    internal Vector3 NodeCentre(int node)
    {
        int column = _nodeColumn[node];
        return new Vector3(MinX + (column % Width + 0.5f) * CellSize, _nodeY[node], MinZ + (column / Width + 0.5f) * CellSize);
    }

    // ---- Baking ---------------------------------------------------------------------------------

    /// <summary>
    /// Bakes the walkable grid of a scene from its active static colliders (triggers left out) and
    /// makes it the scene's grid: agents re-plan on it. Call it again after the level's walls move. Call it
    /// once the scene runs (from a component's start or later): in a scene builder the colliders have not
    /// yet joined their rigid bodies, so moving ones would be baked as walls.
    /// </summary>
    public static NavigationGrid Bake(Scene scene, NavigationSettings? settings = null)
    {
        var system = scene.Runtime.System<NavigationSystem>();
        settings ??= system.Settings;
        var grid = Bake(StaticColliders(scene), settings, scene.Runtime.Log);
        system.Install(scene, grid, settings);
        return grid;
    }

    /// <summary>Bakes a grid from the given colliders (static or not) without installing it anywhere.</summary>
    public static NavigationGrid Bake(IEnumerable<Collider> colliders, NavigationSettings settings) => Bake(colliders, settings, null);

    private static NavigationGrid Bake(IEnumerable<Collider> colliders, NavigationSettings settings, DebugLog? log)
    {
        var solids = new List<List<Vector3>>();
        foreach (var collider in colliders)
        {
            var triangles = new List<Vector3>();
            collider.AppendWorldTriangles(triangles);
            if (triangles.Count >= 3) solids.Add(triangles);
        }
        var key = BakedGrids.KeyOf(solids, settings);
        if (BakedGrids.TryGet(key, settings, out var kept, out var warning))
        {
            if (warning != null) log?.Warning(warning);
            return kept;
        }
        var baker = new GridBaker(settings);
        var grid = baker.Bake(solids);
        if (baker.Warning != null) log?.Warning(baker.Warning);
        BakedGrids.Keep(key, grid.SharingBake(), baker.Warning);
        return grid;
    }

    /// <summary>Forgets the grids kept for the run from earlier bakes (the files in <see cref="BakedGridFolder"/> stay).</summary>
    public static void ForgetBakedGrids() => BakedGrids.Clear();

    /// <summary>Where baked grids are kept between runs (the user's cache folder, under Kraw/grids); null keeps them for the run only.</summary>
    public static string? BakedGridFolder
    {
        get => BakedGrids.Folder;
        set => BakedGrids.Folder = value;
    }

    /// <summary>Whether two grids were baked once and share their cells.</summary>
    internal bool SharesCellsWith(NavigationGrid other) => ReferenceEquals(_links, other._links);

    private const int FileFormat = 1;
    private static readonly byte[] FileMagic = "KRAWGRID"u8.ToArray();

    /// <summary>Writes the baked cells and links (not the search memory).</summary>
    internal void Write(BinaryWriter writer)
    {
        writer.Write(FileMagic);
        writer.Write(FileFormat);
        writer.Write(CellSize); writer.Write(MinX); writer.Write(MinZ); writer.Write(Width); writer.Write(Depth);
        WriteArray(writer, _columnStart); WriteArray(writer, _nodeY); WriteArray(writer, _nodeColumn);
        WriteArray(writer, _links.AsSpan(0, NodeCount * 8)); WriteArray(writer, _component); WriteArray(writer, _straightJumps);
    }

    /// <summary>A grid as <see cref="Write"/> wrote it, or null where the file is not one whole.</summary>
    internal static NavigationGrid? Read(BinaryReader reader, NavigationSettings settings)
    {
        if (!reader.ReadBytes(FileMagic.Length).AsSpan().SequenceEqual(FileMagic) || reader.ReadInt32() != FileFormat) return null;
        float cellSize = reader.ReadSingle(), minX = reader.ReadSingle(), minZ = reader.ReadSingle();
        int width = reader.ReadInt32(), depth = reader.ReadInt32();
        var columnStart = ReadArray<int>(reader); var nodeY = ReadArray<float>(reader); var nodeColumn = ReadArray<int>(reader);
        var links = ReadArray<int>(reader); var component = ReadArray<int>(reader); var jumps = ReadArray<int>(reader);
        if (columnStart == null || nodeY == null || nodeColumn == null || links == null || component == null || jumps == null) return null;
        int count = nodeY.Length;
        if (width < 0 || depth < 0 || columnStart.Length != (long)width * depth + 1 || nodeColumn.Length != count
            || links.Length != count * 8 || component.Length != count || jumps.Length != count * 4) return null;
        return new NavigationGrid(settings, cellSize, minX, minZ, width, depth, columnStart, nodeY, nodeColumn)
        {
            _links = links,
            _component = component,
            _straightJumps = jumps,
        };
    }

    private static void WriteArray<T>(BinaryWriter writer, ReadOnlySpan<T> values) where T : unmanaged
    {
        writer.Write(values.Length);
        writer.Write(System.Runtime.InteropServices.MemoryMarshal.AsBytes(values));
    }

    private static T[]? ReadArray<T>(BinaryReader reader) where T : unmanaged
    {
        int length = reader.ReadInt32();
        int size = System.Runtime.CompilerServices.Unsafe.SizeOf<T>();
        if (length < 0 || (long)length * size > reader.BaseStream.Length - reader.BaseStream.Position) return null;
        var values = new T[length];
        var bytes = System.Runtime.InteropServices.MemoryMarshal.AsBytes(values.AsSpan());
        return reader.Read(bytes) == bytes.Length ? values : null;
    }

    /// <summary>A grid with this one's cells and links (never changed after a bake) and search memory of its own.</summary>
    internal NavigationGrid SharingBake() =>
        new(Settings, CellSize, MinX, MinZ, Width, Depth, _columnStart, _nodeY, _nodeColumn)
        {
            _links = _links,
            _component = _component,
            _straightJumps = _straightJumps,
        };

    /// <summary>Colliders that navigation bakes: static, solid, enabled, on objects active in the scene's tree.</summary>
    public static List<Collider> StaticColliders(Scene scene)
    {
        var found = new List<Collider>();
        scene.VisitAll(o =>
        {
            if (o.IsDestroyed || !ActiveChain(o)) return;
            foreach (var c in o.Components)
                if (c is Collider { Enabled: true, IsTrigger: false, IsStatic: true } collider && !IsDestroyed(collider)) found.Add(collider);
        });
        return found;

        static bool ActiveChain(SceneObject o)
        {
            for (var t = o.Transform; t != null; t = t.Parent)
                if (!t.SceneObject.ActiveSelf) return false;
            return true;
        }

        static bool IsDestroyed(Component c) => c.Destroyed;
    }

    /// <summary>Links every cell to the cells of the neighbouring columns within a step; diagonals only
    /// where both ways round the corner are open, so paths never cut a wall's corner.</summary>
    internal void Link()
    {
        int count = NodeCount;
        // A second linking (after erosion, with fewer cells) reuses the first one's array.
        if (_links.Length < count * 8 || _links.Length > count * 16) _links = new int[count * 8];
        Array.Fill(_links, -1);
        float step = Settings.StepHeight;
        for (int n = 0; n < count; n++)
        {
            int column = _nodeColumn[n];
            int x = column % Width, z = column / Width;
            for (int d = 0; d < 8; d += 2)
            {
                int nx = x + Dx[d], nz = z + Dz[d];
                if (nx < 0 || nz < 0 || nx >= Width || nz >= Depth) continue;
                int neighbour = nz * Width + nx;
                int best = -1;
                float bestDy = float.MaxValue;
                for (int m = _columnStart[neighbour]; m < _columnStart[neighbour + 1]; m++)
                {
                    float dy = MathF.Abs(_nodeY[m] - _nodeY[n]);
                    if (dy <= step && dy < bestDy) { best = m; bestDy = dy; }
                }
                _links[n * 8 + d] = best;
            }
        }
        for (int n = 0; n < count; n++)
            for (int d = 1; d < 8; d += 2)
            {
                int first = (d + 7) % 8, second = (d + 1) % 8;
                int a = Step(Step(n, first), second), b = Step(Step(n, second), first);
                _links[n * 8 + d] = a >= 0 && a == b ? a : -1;
            }
    }

    /// <summary>Drops the cells not kept and renumbers the rest (links are made again after).</summary>
    internal void Keep(bool[] keep)
    {
        int columns = Width * Depth;
        // In place: a kept cell's new number is never above its old one, and a column's old start is read before it is written.
        int kept = 0;
        for (int column = 0; column < columns; column++)
        {
            int from = _columnStart[column], to = _columnStart[column + 1];
            _columnStart[column] = kept;
            for (int n = from; n < to; n++)
                if (keep[n]) { _nodeY[kept] = _nodeY[n]; _nodeColumn[kept] = column; kept++; }
        }
        _columnStart[columns] = kept;
        Array.Resize(ref _nodeY, kept);
        Array.Resize(ref _nodeColumn, kept);
    }

    /// <summary>Numbers the connected areas, so that a search never floods a whole level for an island.</summary>
    internal void LabelComponents()
    {
        int count = NodeCount;
        _component = new int[count];
        Array.Fill(_component, -1);
        var queue = new int[count];
        int label = 0;
        for (int seed = 0; seed < count; seed++)
        {
            if (_component[seed] >= 0) continue;
            int head = 0, tail = 0;
            queue[tail++] = seed;
            _component[seed] = label;
            while (head < tail)
            {
                int n = queue[head++];
                for (int d = 0; d < 8; d += 2)
                {
                    int m = _links[n * 8 + d];
                    if (m >= 0 && _component[m] < 0) { _component[m] = label; queue[tail++] = m; }
                }
            }
            label++;
        }
    }

    internal int Step(int node, int direction) => node < 0 ? -1 : _links[node * 8 + direction];

    // ---- Queries --------------------------------------------------------------------------------

    private bool ColumnOf(float x, float z, out int cx, out int cz)
    {
        cx = (int)MathF.Floor((x - MinX) / CellSize);
        cz = (int)MathF.Floor((z - MinZ) / CellSize);
        return cx >= 0 && cz >= 0 && cx < Width && cz < Depth;
    }

    /// <summary>The floor of the point's own column nearest the point's height, within a step or two; -1 when none.</summary>
    internal int NodeAt(Vector3 p)
    {
        if (!ColumnOf(p.X, p.Z, out int cx, out int cz)) return -1;
        int column = cz * Width + cx;
        int best = -1;
        float bestDy = Settings.StepHeight * 2f + 0.05f;
        for (int n = _columnStart[column]; n < _columnStart[column + 1]; n++)
        {
            float dy = MathF.Abs(_nodeY[n] - p.Y);
            if (dy <= bestDy) { best = n; bestDy = dy; }
        }
        return best;
    }

    /// <summary>The cell nearest a point within <paramref name="maxDistance"/> (floors above the point count as
    /// farther), optionally only within one connected area; -1 when none.</summary>
    internal int NearestNode(Vector3 p, float maxDistance, int component = -1)
    {
        if (NodeCount == 0) return -1;
        int cx = (int)MathF.Floor((p.X - MinX) / CellSize);
        int cz = (int)MathF.Floor((p.Z - MinZ) / CellSize);
        int rings = (int)MathF.Ceiling(maxDistance / CellSize) + 1;
        float step = Settings.StepHeight;
        int best = -1;
        float bestCost = maxDistance * maxDistance;
        for (int ring = 0; ring <= rings; ring++)
        {
            float ringDistance = (ring - 1) * CellSize;
            if (ring > 1 && ringDistance * ringDistance > bestCost) break;
            for (int z = cz - ring; z <= cz + ring; z++)
            {
                if (z < 0 || z >= Depth) continue;
                bool edgeRow = z == cz - ring || z == cz + ring;
                for (int x = cx - ring; x <= cx + ring; x += edgeRow ? 1 : 2 * ring)
                {
                    if (x >= 0 && x < Width)
                    {
                        int column = z * Width + x;
                        float hx = MinX + (x + 0.5f) * CellSize - p.X, hz = MinZ + (z + 0.5f) * CellSize - p.Z;
                        for (int n = _columnStart[column]; n < _columnStart[column + 1]; n++)
                        {
                            if (component >= 0 && _component[n] != component) continue;
                            float dy = _nodeY[n] - p.Y;
                            if (dy > step) dy *= 4f;
                            float cost = hx * hx + hz * hz + dy * dy;
                            if (cost <= bestCost) { bestCost = cost; best = n; }
                        }
                    }
                    if (ring == 0) break;
                }
            }
        }
        return best;
    }

    /// <summary>Whether a point stands on a walkable cell (its own column, within a step of a floor).</summary>
    public bool IsWalkable(Vector3 p) => NodeAt(p) >= 0;

    /// <summary>The walkable point nearest <paramref name="p"/>, within <paramref name="maxDistance"/>.</summary>
    public bool TryFindNearest(Vector3 p, float maxDistance, out Vector3 onGrid)
    {
        int n = NearestNode(p, maxDistance);
        onGrid = n < 0 ? p : NodeCentre(n);
        if (n >= 0 && _nodeColumn[n] == ColumnIndex(p)) onGrid = new Vector3(p.X, SurfaceHeight(n, p.X, p.Z), p.Z);
        return n >= 0;
    }

    /// <summary>The height of the walkable surface under (or nearest in height to) a point.</summary>
    public bool TrySampleHeight(Vector3 p, out float height)
    {
        int n = NodeAt(p);
        height = n < 0 ? p.Y : SurfaceHeight(n, p.X, p.Z);
        return n >= 0;
    }

    private int ColumnIndex(Vector3 p) => ColumnOf(p.X, p.Z, out int cx, out int cz) ? cz * Width + cx : -1;

    /// <summary>The floor's height at a point of its column, blended with the linked neighbours (smooth on ramps).</summary>
    internal float SurfaceHeight(int node, float x, float z)
    {
        int column = _nodeColumn[node];
        int cx = column % Width, cz = column / Width;
        float fx = (x - MinX) / CellSize - 0.5f, fz = (z - MinZ) / CellSize - 0.5f;
        int ix = (int)MathF.Floor(fx), iz = (int)MathF.Floor(fz);
        float tx = Math.Clamp(fx - ix, 0f, 1f), tz = Math.Clamp(fz - iz, 0f, 1f);
        float y00 = HeightToward(node, ix - cx, iz - cz);
        float y10 = HeightToward(node, ix + 1 - cx, iz - cz);
        float y01 = HeightToward(node, ix - cx, iz + 1 - cz);
        float y11 = HeightToward(node, ix + 1 - cx, iz + 1 - cz);
        return (y00 * (1 - tx) + y10 * tx) * (1 - tz) + (y01 * (1 - tx) + y11 * tx) * tz;
    }

    private float HeightToward(int node, int ox, int oz)
    {
        if (ox == 0 && oz == 0) return _nodeY[node];
        if (ox is < -1 or > 1 || oz is < -1 or > 1) return _nodeY[node];
        for (int d = 0; d < 8; d++)
            if (Dx[d] == ox && Dz[d] == oz)
            {
                int m = _links[node * 8 + d];
                return m >= 0 ? _nodeY[m] : _nodeY[node];
            }
        return _nodeY[node];
    }

    /// <summary>Whether an agent can walk the straight line between two points without leaving the grid.</summary>
    public bool Raycast(Vector3 from, Vector3 to)
    {
        int a = NodeAt(from), b = NodeAt(to);
        return a >= 0 && b >= 0 && LineClear(a, from.X, from.Z, to.X, to.Z, b);
    }

    /// <summary>Walks the columns a line crosses, following the links; clear when it arrives on the end cell.</summary>
    internal bool LineClear(int startNode, float sx, float sz, float ex, float ez, int endNode)
    {
        int column = _nodeColumn[startNode];
        int cx = column % Width, cz = column / Width;
        int end = _nodeColumn[endNode];
        int tx = end % Width, tz = end / Width;
        // Ends on a cell border count as inside their own cells, so the walk starts and stops where it should.
        const float Inside = 1e-3f;
        float fsx = Math.Clamp((sx - MinX) / CellSize, cx + Inside, cx + 1 - Inside), fsz = Math.Clamp((sz - MinZ) / CellSize, cz + Inside, cz + 1 - Inside);
        float fex = Math.Clamp((ex - MinX) / CellSize, tx + Inside, tx + 1 - Inside), fez = Math.Clamp((ez - MinZ) / CellSize, tz + Inside, tz + 1 - Inside);
        float dx = fex - fsx, dz = fez - fsz;
        int stepX = dx > 0 ? 1 : -1, stepZ = dz > 0 ? 1 : -1;
        int dirX = dx > 0 ? 0 : 4, dirZ = dz > 0 ? 2 : 6;
        float tDeltaX = MathF.Abs(dx) > 1e-9f ? 1f / MathF.Abs(dx) : float.PositiveInfinity;
        float tDeltaZ = MathF.Abs(dz) > 1e-9f ? 1f / MathF.Abs(dz) : float.PositiveInfinity;
        float tMaxX = float.IsPositiveInfinity(tDeltaX) ? float.PositiveInfinity : (stepX > 0 ? cx + 1 - fsx : fsx - cx) * tDeltaX;
        float tMaxZ = float.IsPositiveInfinity(tDeltaZ) ? float.PositiveInfinity : (stepZ > 0 ? cz + 1 - fsz : fsz - cz) * tDeltaZ;
        int node = startNode;
        int guard = Math.Abs(tx - cx) + Math.Abs(tz - cz) + 4;
        while ((cx != tx || cz != tz) && guard-- > 0)
        {
            if (MathF.Abs(tMaxX - tMaxZ) < 1e-5f)
            {
                // Through a corner: both ways round it must be open.
                int viaX = Step(Step(node, dirX), dirZ), viaZ = Step(Step(node, dirZ), dirX);
                if (viaX < 0 || viaX != viaZ) return false;
                node = viaX;
                cx += stepX; cz += stepZ;
                tMaxX += tDeltaX; tMaxZ += tDeltaZ;
            }
            else if (tMaxX < tMaxZ)
            {
                node = Step(node, dirX);
                cx += stepX;
                tMaxX += tDeltaX;
            }
            else
            {
                node = Step(node, dirZ);
                cz += stepZ;
                tMaxZ += tDeltaZ;
            }
            if (node < 0) return false;
        }
        return node == endNode;
    }
}
