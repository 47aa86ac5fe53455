using System.Numerics;

namespace Kraw.Engine.Navigation;

/// <summary>
/// Turns the static colliders' triangles into walkable cells. Every triangle is cut into the grid's
/// columns and leaves a solid span there (its height range within the column); each collider's
/// inside is filled between the pairs of surfaces a vertical line through the column's centre
/// crosses. The top of a solid span is a floor when its surface is flat enough and the next span
/// above leaves the agent's height free. Floors of neighbouring columns within a step link up; floors
/// nearer a wall or a drop than the agent's radius are removed.
/// </summary>
internal sealed class GridBaker
{
    private const float MergeGap = 0.001f;
    private const float TopTolerance = 0.01f;
    private const float SameCrossing = 1e-4f;

    private readonly NavigationSettings _settings;
    private readonly float _cosSlope;
    private readonly int _bandColumns;
    private float _cs, _minX, _minZ;
    private int _w, _d;

    // Solid spans, one sorted linked list a column.
    private int[] _head = [];
    private float[] _sMin = new float[4096], _sMax = new float[4096], _sSurf = new float[4096];
    private bool[] _sWalk = new bool[4096];
    private int[] _sNext = new int[4096];
    private int _sCount, _sFree = -1;

    // Surface crossings of the current collider at column centres: column, ordered height and flat bit.
    private long[] _crossings = new long[1024];
    private int _crossingCount;

    private readonly Vector3[] _in = new Vector3[16], _row = new Vector3[16], _rest = new Vector3[16], _cell = new Vector3[16], _rowRest = new Vector3[16];

    /// <param name="bandColumns">Columns baked at once (at least one row of them); about 1 MB of spans by default.</param>
    public GridBaker(NavigationSettings settings, int bandColumns = 32 * 1024)
    {
        settings.Validate();
        _settings = settings;
        _bandColumns = bandColumns;
        _cosSlope = MathF.Cos(settings.MaxSlope * Angles.Deg2Rad) - 1e-5f;
    }

    public string? Warning { get; private set; }

    /// <summary>Bakes from the triangles of each solid, three points a triangle.</summary>
    public NavigationGrid Bake(IReadOnlyList<List<Vector3>> solids)
    {
        if (!Bounds(solids, out var min, out var max)) return NavigationGrid.Empty(_settings);
        _cs = _settings.CellSize;
        double columns = Math.Ceiling((max.X - min.X) / _cs + 2) * Math.Ceiling((max.Z - min.Z) / _cs + 2);
        if (columns > _settings.MaxColumns)
        {
            _cs *= (float)Math.Sqrt(columns / _settings.MaxColumns) * 1.01f;
            Warning = $"navigation: the level is too large for {_settings.CellSize} m cells; baked with {_cs:0.###} m cells";
        }
        _minX = min.X - _cs;
        _minZ = min.Z - _cs;
        _w = (int)MathF.Ceiling((max.X - _minX) / _cs) + 1;
        _d = (int)MathF.Ceiling((max.Z - _minZ) / _cs) + 1;
        // The level is baked a band of rows at a time: a column's spans depend only on the triangles
        // over it, so each band's spans are made, read for floors and forgotten before the next, and
        // the bake's memory for them is a band's, not the level's.
        int bandRows = Math.Max(1, Math.Min(_d, _bandColumns / _w));
        int bandColumns = bandRows * _w;
        _head = new int[bandColumns];
        Reserve(ref _sMin, 2 * bandColumns); Reserve(ref _sMax, 2 * bandColumns); Reserve(ref _sSurf, 2 * bandColumns);
        Reserve(ref _sWalk, 2 * bandColumns); Reserve(ref _sNext, 2 * bandColumns);
        Reserve(ref _crossings, 2 * bandColumns);
        var closed = new bool[solids.Count];
        var solidMinZ = new float[solids.Count];
        var solidMaxZ = new float[solids.Count];
        for (int s = 0; s < solids.Count; s++)
        {
            closed[s] = IsClosed(solids[s]);
            float lo = float.MaxValue, hi = float.MinValue;
            foreach (var p in solids[s]) { lo = MathF.Min(lo, p.Z); hi = MathF.Max(hi, p.Z); }
            solidMinZ[s] = lo; solidMaxZ[s] = hi;
        }

        var columnStart = new int[_w * _d + 1];
        _floorY = new float[_w * _d];
        _floorColumn = new int[_w * _d];
        _floorCount = 0;
        for (_bandZ0 = 0; _bandZ0 < _d; _bandZ0 += bandRows)
        {
            _bandZ1 = Math.Min(_d, _bandZ0 + bandRows) - 1;
            Array.Fill(_head, -1);
            _sCount = 0;
            _sFree = -1;
            // A cell's margin, so a solid that rounds into the band's first or last row is never passed over.
            float bandMinZ = _minZ + (_bandZ0 - 1) * _cs, bandMaxZ = _minZ + (_bandZ1 + 2) * _cs;
            for (int s = 0; s < solids.Count; s++)
            {
                if (solidMaxZ[s] < bandMinZ || solidMinZ[s] > bandMaxZ) continue;
                var triangles = solids[s];
                _crossingCount = 0;
                for (int i = 0; i + 2 < triangles.Count; i += 3)
                    Rasterize(triangles[i], triangles[i + 1], triangles[i + 2]);
                // Only a closed surface has an inside; an open mesh (a floor and a ceiling of one room) is its surfaces.
                if (closed[s]) FillInside();
            }
            CollectFloors(columnStart);
        }
        columnStart[_w * _d] = _floorCount;
        return BuildGrid(columnStart);
    }

    private int _bandZ0, _bandZ1;
    private float[] _floorY = [];
    private int[] _floorColumn = [];
    private int _floorCount;

    /// <summary>The current band's floors, in column order, after those of the bands before.</summary>
    private void CollectFloors(int[] columnStart)
    {
        float height = _settings.AgentHeight;
        for (int z = _bandZ0; z <= _bandZ1; z++)
            for (int x = 0; x < _w; x++)
            {
                int column = z * _w + x;
                columnStart[column] = _floorCount;
                for (int s = _head[BandColumn(column)]; s != -1; s = _sNext[s])
                {
                    if (!IsFloor(s, height)) continue;
                    if (_floorCount == _floorY.Length)
                    {
                        Array.Resize(ref _floorY, _floorCount * 2);
                        Array.Resize(ref _floorColumn, _floorCount * 2);
                    }
                    _floorY[_floorCount] = _sSurf[s];
                    _floorColumn[_floorCount++] = column;
                }
            }
    }

    /// <summary>A column's place in the current band's span heads.</summary>
    private int BandColumn(int column) => column - _bandZ0 * _w;

    private static void Reserve<T>(ref T[] array, int length)
    {
        if (array.Length < length) array = new T[length];
    }

    private static bool Bounds(IReadOnlyList<List<Vector3>> solids, out Vector3 min, out Vector3 max)
    {
        min = new Vector3(float.MaxValue);
        max = new Vector3(float.MinValue);
        bool any = false;
        foreach (var triangles in solids)
            foreach (var p in triangles)
            {
                if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z)) continue;
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
                any = true;
            }
        return any;
    }

    /// <summary>Whether every edge of the mesh is shared by an even number of its triangles (points within 0.1 mm are one).</summary>
    private static bool IsClosed(List<Vector3> triangles)
    {
        var points = new Dictionary<(long, long, long), int>();
        var edges = new Dictionary<(int, int), int>();
        int Point(Vector3 p)
        {
            var key = ((long)MathF.Round(p.X * 1e4f), (long)MathF.Round(p.Y * 1e4f), (long)MathF.Round(p.Z * 1e4f));
            if (!points.TryGetValue(key, out int id)) points[key] = id = points.Count;
            return id;
        }
        void Edge(int a, int b)
        {
            if (a == b) return;
            var key = a < b ? (a, b) : (b, a);
            edges[key] = edges.GetValueOrDefault(key) + 1;
        }
        for (int i = 0; i + 2 < triangles.Count; i += 3)
        {
            int a = Point(triangles[i]), b = Point(triangles[i + 1]), c = Point(triangles[i + 2]);
            Edge(a, b); Edge(b, c); Edge(c, a);
        }
        foreach (var count in edges.Values)
            if ((count & 1) != 0) return false;
        return edges.Count > 0;
    }

    // ---- Rasterizing -----------------------------------------------------------------------------

    private void Rasterize(Vector3 a, Vector3 b, Vector3 c)
    {
        var normal = Vector3.Cross(b - a, c - a);
        float length = normal.Length();
        if (!(length > 1e-12f)) return;
        float ny = normal.Y / length;
        bool flat = MathF.Abs(ny) >= _cosSlope;
        bool horizontalish = MathF.Abs(ny) > 1e-5f;

        float triMinX = MathF.Min(a.X, MathF.Min(b.X, c.X)), triMaxX = MathF.Max(a.X, MathF.Max(b.X, c.X));
        float triMinZ = MathF.Min(a.Z, MathF.Min(b.Z, c.Z)), triMaxZ = MathF.Max(a.Z, MathF.Max(b.Z, c.Z));
        int z0 = Math.Clamp((int)MathF.Floor((triMinZ - _minZ) / _cs), 0, _d - 1);
        int z1 = Math.Clamp((int)MathF.Floor((triMaxZ - _minZ) / _cs), 0, _d - 1);

        _in[0] = a; _in[1] = b; _in[2] = c;
        int inCount = 3;
        z1 = Math.Min(z1, _bandZ1);
        for (int z = z0; z <= z1 && inCount >= 3; z++)
        {
            float rowEdge = _minZ + (z + 1) * _cs;
            Divide(_in, inCount, _row, out int rowCount, _rest, out int restCount, rowEdge, axisZ: true);
            Array.Copy(_rest, _in, restCount);
            inCount = restCount;
            // Rows of the bands before are cut off and passed over, so each row's polygon is the one a whole bake cuts.
            if (rowCount < 3 || z < _bandZ0) continue;

            float rowMinX = float.MaxValue, rowMaxX = float.MinValue;
            for (int i = 0; i < rowCount; i++) { rowMinX = MathF.Min(rowMinX, _row[i].X); rowMaxX = MathF.Max(rowMaxX, _row[i].X); }
            int x0 = Math.Clamp((int)MathF.Floor((rowMinX - _minX) / _cs), 0, _w - 1);
            int x1 = Math.Clamp((int)MathF.Floor((rowMaxX - _minX) / _cs), 0, _w - 1);
            for (int x = x0; x <= x1 && rowCount >= 3; x++)
            {
                float cellEdge = _minX + (x + 1) * _cs;
                Divide(_row, rowCount, _cell, out int cellCount, _rowRest, out int rowRestCount, cellEdge, axisZ: false);
                Array.Copy(_rowRest, _row, rowRestCount);
                rowCount = rowRestCount;
                if (cellCount < 3) continue;

                float yMin = float.MaxValue, yMax = float.MinValue;
                for (int i = 0; i < cellCount; i++) { yMin = MathF.Min(yMin, _cell[i].Y); yMax = MathF.Max(yMax, _cell[i].Y); }
                int column = (z - _bandZ0) * _w + x;
                float cx = _minX + (x + 0.5f) * _cs, cz = _minZ + (z + 0.5f) * _cs;
                float surface = yMax;
                if (horizontalish)
                {
                    float centre = a.Y - (normal.X * (cx - a.X) + normal.Z * (cz - a.Z)) / normal.Y;
                    surface = Math.Clamp(centre, yMin, yMax);
                    if (Contains(a, b, c, cx, cz)) AddCrossing(column, centre, flat);
                }
                AddSpan(column, yMin, yMax, surface, flat && horizontalish);
            }
        }
    }

    /// <summary>Cuts a polygon along a line of x or z: the part below the line and the rest. Points on the
    /// line go with the rest, so a face lying exactly on a cell border belongs to one column only.</summary>
    private static void Divide(Vector3[] input, int count, Vector3[] below, out int belowCount, Vector3[] rest, out int restCount, float line, bool axisZ)
    {
        belowCount = 0;
        restCount = 0;
        for (int i = 0, j = count - 1; i < count; j = i, i++)
        {
            float dj = (axisZ ? input[j].Z : input[j].X) - line;
            float di = (axisZ ? input[i].Z : input[i].X) - line;
            bool jBelow = dj < 0f, iBelow = di < 0f;
            if (jBelow != iBelow)
            {
                float s = dj / (dj - di);
                var p = input[j] + (input[i] - input[j]) * s;
                if (belowCount < below.Length) below[belowCount++] = p;
                if (restCount < rest.Length) rest[restCount++] = p;
            }
            if (iBelow) { if (belowCount < below.Length) below[belowCount++] = input[i]; }
            else if (restCount < rest.Length) rest[restCount++] = input[i];
        }
    }

    private static bool Contains(Vector3 a, Vector3 b, Vector3 c, float x, float z)
    {
        float e0 = (b.X - a.X) * (z - a.Z) - (b.Z - a.Z) * (x - a.X);
        float e1 = (c.X - b.X) * (z - b.Z) - (c.Z - b.Z) * (x - b.X);
        float e2 = (a.X - c.X) * (z - c.Z) - (a.Z - c.Z) * (x - c.X);
        return (e0 >= 0f && e1 >= 0f && e2 >= 0f) || (e0 <= 0f && e1 <= 0f && e2 <= 0f);
    }

    // ---- Spans ---------------------------------------------------------------------------------

    private void AddSpan(int column, float min, float max, float surface, bool walkable)
    {
        int previous = -1, current = _head[column];
        while (current != -1)
        {
            if (_sMin[current] > max + MergeGap) break;
            if (_sMax[current] < min - MergeGap) { previous = current; current = _sNext[current]; continue; }

            if (_sMin[current] < min) min = _sMin[current];
            float otherMax = _sMax[current];
            if (otherMax > max + TopTolerance)
            {
                max = otherMax; surface = _sSurf[current]; walkable = _sWalk[current];
            }
            else if (otherMax >= max - TopTolerance)
            {
                if (_sWalk[current] && (!walkable || _sSurf[current] > surface)) surface = _sSurf[current];
                walkable |= _sWalk[current];
                max = MathF.Max(max, otherMax);
            }
            int next = _sNext[current];
            FreeSpan(current);
            if (previous == -1) _head[column] = next; else _sNext[previous] = next;
            current = next;
        }
        int span = NewSpan();
        _sMin[span] = min; _sMax[span] = max; _sSurf[span] = surface; _sWalk[span] = walkable;
        _sNext[span] = current;
        if (previous == -1) _head[column] = span; else _sNext[previous] = span;
    }

    private int NewSpan()
    {
        if (_sFree != -1)
        {
            int reused = _sFree;
            _sFree = _sNext[reused];
            return reused;
        }
        if (_sCount == _sMin.Length)
        {
            int size = _sCount * 2;
            Array.Resize(ref _sMin, size); Array.Resize(ref _sMax, size); Array.Resize(ref _sSurf, size);
            Array.Resize(ref _sWalk, size); Array.Resize(ref _sNext, size);
        }
        return _sCount++;
    }

    private void FreeSpan(int span)
    {
        _sNext[span] = _sFree;
        _sFree = span;
    }

    // ---- Insides of solids -----------------------------------------------------------------------

    private void AddCrossing(int column, float height, bool flat)
    {
        if (_crossingCount == _crossings.Length) Array.Resize(ref _crossings, _crossingCount * 2);
        uint bits = (uint)BitConverter.SingleToInt32Bits(height);
        uint ordered = (bits & 0x80000000u) == 0 ? bits ^ 0x80000000u : ~bits;
        ordered = (ordered & ~1u) | (flat ? 1u : 0u);
        _crossings[_crossingCount++] = ((long)column << 32) | ordered;
    }

    private static float HeightOf(long key)
    {
        uint ordered = (uint)key;
        uint bits = (ordered & 0x80000000u) != 0 ? ordered ^ 0x80000000u : ~ordered;
        return BitConverter.Int32BitsToSingle((int)bits);
    }

    /// <summary>Between each pair of the collider's surfaces above a column centre lies its inside.</summary>
    private void FillInside()
    {
        if (_crossingCount < 2) return;
        Array.Sort(_crossings, 0, _crossingCount);
        Span<float> heights = stackalloc float[64];
        Span<bool> flats = stackalloc bool[64];
        int i = 0;
        while (i < _crossingCount)
        {
            int column = (int)(_crossings[i] >> 32);
            int n = 0;
            for (; i < _crossingCount && (int)(_crossings[i] >> 32) == column; i++)
            {
                float h = HeightOf(_crossings[i]);
                bool flat = (_crossings[i] & 1) != 0;
                // Neighbouring triangles meet on shared edges: one surface, counted once.
                if (n > 0 && h - heights[n - 1] < SameCrossing) { flats[n - 1] |= flat; continue; }
                if (n < heights.Length) { heights[n] = h; flats[n] = flat; n++; }
            }
            for (int k = 0; k + 1 < n; k += 2)
                AddSpan(column, heights[k], heights[k + 1], heights[k + 1], flats[k + 1]);
        }
    }

    // ---- Cells, links, erosion ------------------------------------------------------------------

    private NavigationGrid BuildGrid(int[] columnStart)
    {
        var ys = _floorY.AsSpan(0, _floorCount).ToArray();
        var cols = _floorColumn.AsSpan(0, _floorCount).ToArray();
        _floorY = [];
        _floorColumn = [];

        var grid = new NavigationGrid(_settings, _cs, _minX, _minZ, _w, _d, columnStart, ys, cols);
        grid.Link();
        Erode(grid);
        grid.Link();
        grid.LabelComponents();
        grid.PrepareJumps();
        return grid;
    }

    /// <summary>A walkable span top with the agent's height free above it.</summary>
    private bool IsFloor(int span, float height)
    {
        if (!_sWalk[span]) return false;
        int above = _sNext[span];
        float ceiling = above == -1 ? float.PositiveInfinity : _sMin[above];
        return ceiling - _sSurf[span] >= height;
    }

    /// <summary>Removes cells nearer a wall or a drop than the agent's radius (a two-pass chamfer distance).</summary>
    private void Erode(NavigationGrid grid)
    {
        float radius = _settings.AgentRadius;
        int count = grid.NodeCount;
        if (count == 0 || radius <= _cs * 0.5f) return;
        const float Diagonal = 1.41421356f;
        var distance = new float[count];
        for (int n = 0; n < count; n++)
        {
            bool border = false;
            for (int d = 0; d < 8; d += 2) border |= grid.Links[n * 8 + d] < 0;
            distance[n] = border ? 0f : float.MaxValue;
        }
        // Directions: 0 E, 1 NE, 2 N, 3 NW, 4 W, 5 SW, 6 S, 7 SE. Cells are in row order, so west and south come first.
        for (int n = 0; n < count; n++) Relax(n, 4, 1f, 5, Diagonal, 6, 1f, 7, Diagonal);
        for (int n = count - 1; n >= 0; n--) Relax(n, 0, 1f, 1, Diagonal, 2, 1f, 3, Diagonal);

        var keep = new bool[count];
        for (int n = 0; n < count; n++) keep[n] = (distance[n] + 0.5f) * _cs >= radius - 1e-4f;
        grid.Keep(keep);

        void Relax(int n, int d0, float c0, int d1, float c1, int d2, float c2, int d3, float c3)
        {
            float best = distance[n];
            var links = grid.Links;
            int m;
            if ((m = links[n * 8 + d0]) >= 0) best = MathF.Min(best, distance[m] + c0);
            if ((m = links[n * 8 + d1]) >= 0) best = MathF.Min(best, distance[m] + c1);
            if ((m = links[n * 8 + d2]) >= 0) best = MathF.Min(best, distance[m] + c2);
            if ((m = links[n * 8 + d3]) >= 0) best = MathF.Min(best, distance[m] + c3);
            distance[n] = best;
        }
    }
}
