using System.Numerics;
using Kraw.Engine.Physics;

namespace Kraw.Engine.Rendering;

/// <summary>
/// Meshes that never move, merged so that they draw in a few calls: at a scene's first frame every
/// opaque renderer that qualifies (see <see cref="Qualifies"/>) joins the batch of its material and
/// layer in the 8 m column of the level that holds its centre, and the batch's one mesh holds all
/// their triangles in world space. Something larger than a column (a ground, a long wall) is cut at
/// the columns' borders and joins each column it reaches with the part inside it, so it is lit in
/// each by the lights near it alone, and what lies outside the view is still culled; a mesh so large
/// that it would be cut into more than <see cref="MostColumnsASide"/> a side (a field, a long road) is
/// cut at columns twice as wide, or wider again, which it shares with other meshes as large. The scene's
/// objects are left as they are; only drawing changes. A member that moves, is switched off, or is
/// given another mesh or other materials leaves batching for good and draws on its own again; its
/// triangles are folded away in the batches it leaves (see <see cref="StaticBatch.Drop"/>).
/// </summary>
internal sealed class StaticBatches
{
    /// <summary>The side of the columns of the level that one batch covers, so culling and lights per draw still work.</summary>
    public const float CellSize = 8f;

    /// <summary>How many columns a side one large mesh is cut into at most: beyond that its columns are
    /// doubled in size, so that a field or a long road does not become hundreds of draws.</summary>
    public const int MostColumnsASide = 4;

    private readonly List<StaticBatch> _batches = new();
    private readonly HashSet<MeshRenderer> _leaving = new(ReferenceEqualityComparer.Instance);
    private bool _built;

    public IReadOnlyList<StaticBatch> Batches => _batches;
    public bool Built => _built;

    /// <summary>Merges the qualifying renderers among the active ones. A renderer alone in its column and
    /// wholly inside it stays as it is: merging it would gain nothing.</summary>
    /// <remarks>Members share their rooms (<paramref name="roomsOf"/>, a box's room mask), so a batch is hidden with its rooms.
    /// The rooms' walls (<paramref name="roomBounds"/>) cut the columns further, and a mesh that reaches into several rooms
    /// is cut there too: a house's floor, ceiling or long wall is then lit in each room by that room's lamps alone.</remarks>
    /// <remarks>Members merge only with what the same lamps reach (<paramref name="lampsOf"/>, a box's lamps), so that a batch's
    /// pixels are lit by no lamp that lights only another of its members.</remarks>
    public void Build(ReadOnlySpan<MeshRenderer> renderers, Func<Vector3, Vector3, ulong>? roomsOf = null, IReadOnlyList<(Vector3 Min, Vector3 Max)>? roomBounds = null,
        Func<Vector3, Vector3, ulong>? lampsOf = null)
    {
        _built = true;
        var groups = new Dictionary<(Material, int, float, int, int, int, int, ulong, ulong, float, float), StaticBatch>();
        var order = new List<StaticBatch>();
        var cuts = new Dictionary<(float, int, int), (float[] X, float[] Z)>();
        foreach (var renderer in renderers)
        {
            if (!Qualifies(renderer)) continue;
            var (min, max) = WorldBounds(renderer.Mesh!, renderer.Transform.LocalToWorld);
            ulong rooms = roomsOf?.Invoke(min, max) ?? ulong.MaxValue;
            // Only what is larger than a column, or reaches into more than one room, is cut; smaller things go
            // whole to the part of a column that holds their centre.
            float extent = MathF.Max(max.X - min.X, max.Z - min.Z);
            // What is drawn within camera distances goes whole to the column its object stands in, as its other versions do.
            bool cut = (extent > CellSize || RoomsReached(roomBounds, min, max) > 1) && !renderer.HasDrawRange;
            float size = ColumnFor(extent);
            var centre = renderer.HasDrawRange ? renderer.Transform.Position : (min + max) * 0.5f;
            int x0 = Cell(cut ? min.X : centre.X, size), x1 = Cell(cut ? max.X : centre.X, size), z0 = Cell(cut ? min.Z : centre.Z, size), z1 = Cell(cut ? max.Z : centre.Z, size);
            var materials = renderer.SharedMaterials;
            for (int cx = x0; cx <= x1; cx++)
                for (int cz = z0; cz <= z1; cz++)
                {
                    var (xs, zs) = ColumnCuts(cuts, size, cx, cz, roomBounds);
                    int i0 = Part(xs, cut ? min.X : centre.X), i1 = cut ? Math.Max(i0, PartEndingAt(xs, max.X)) : i0;
                    int j0 = Part(zs, cut ? min.Z : centre.Z), j1 = cut ? Math.Max(j0, PartEndingAt(zs, max.Z)) : j0;
                    for (int i = i0; i <= i1; i++)
                        for (int j = j0; j <= j1; j++)
                        {
                            // A piece cut from a mesh belongs to the rooms its own part reaches, and is lit by the lamps that reach it.
                            var (pieceMin, pieceMax) = cut
                                ? (new Vector3(MathF.Max(min.X, xs[i]), min.Y, MathF.Max(min.Z, zs[j])), new Vector3(MathF.Min(max.X, xs[i + 1]), max.Y, MathF.Min(max.Z, zs[j + 1])))
                                : (min, max);
                            ulong pieceRooms = cut && roomsOf != null && (xs.Length > 2 || zs.Length > 2) ? roomsOf(pieceMin, pieceMax) : rooms;
                            ulong lamps = lampsOf?.Invoke(pieceMin, pieceMax) ?? 0;
                            for (int s = 0; s < renderer.Mesh!.SubMeshCount; s++)
                            {
                                var key = (materials[s], renderer.Layer, size, cx, cz, i, j, pieceRooms, lamps, renderer.DrawFrom, renderer.DrawTo);
                                if (!groups.TryGetValue(key, out var batch))
                                {
                                    groups[key] = batch = new StaticBatch(materials[s], renderer.Layer, size, cx, cz, (xs[i], xs[i + 1], zs[j], zs[j + 1])) { RoomMask = pieceRooms, DrawFrom = renderer.DrawFrom, DrawTo = renderer.DrawTo };
                                    order.Add(batch);
                                }
                                batch.Add(renderer, s, cut);
                            }
                        }
                }
        }
        // A piece of a cut mesh may hold none of its triangles (its box reached into the part, its faces did not).
        var empty = new HashSet<StaticBatch>(ReferenceEqualityComparer.Instance);
        foreach (var batch in order)
        {
            if (!batch.Worthwhile()) continue;
            batch.Merge();
            if (!batch.Drawable) { if (batch.Members.TrueForAll(m => m.Cut)) empty.Add(batch); continue; }
            foreach (var m in batch.Members) { m.Renderer.BatchedSubMeshes |= 1UL << m.SubMesh; m.Renderer.LooksChanged = false; }
            _batches.Add(batch);
        }
        // A renderer whose part in some column was left unmerged draws whole on its own.
        foreach (var batch in order)
            if (!_batches.Contains(batch) && !empty.Contains(batch))
                foreach (var m in batch.Members) m.Renderer.BatchedSubMeshes &= ~(1UL << m.SubMesh);
        _batches.RemoveAll(b => b.Members.Exists(m => (m.Renderer.BatchedSubMeshes & (1UL << m.SubMesh)) == 0));
    }

    private static int RoomsReached(IReadOnlyList<(Vector3 Min, Vector3 Max)>? roomBounds, Vector3 min, Vector3 max)
    {
        int count = 0;
        if (roomBounds != null)
            foreach (var (rmin, rmax) in roomBounds)
                if (max.X >= rmin.X && max.Y >= rmin.Y && max.Z >= rmin.Z && min.X <= rmax.X && min.Y <= rmax.Y && min.Z <= rmax.Z) count++;
        return count;
    }

    /// <summary>The part that holds the far end of a mesh at <paramref name="v"/>: one ending exactly on a cut needs nothing beyond it.</summary>
    private static int PartEndingAt(float[] cuts, float v)
    {
        int i = 0;
        while (i < cuts.Length - 2 && v > cuts[i + 1]) i++;
        return i;
    }

    /// <summary>Where a column is cut: its own borders, and every room's wall line that crosses it.</summary>
    private static (float[] X, float[] Z) ColumnCuts(Dictionary<(float, int, int), (float[] X, float[] Z)> cache, float size, int cx, int cz, IReadOnlyList<(Vector3 Min, Vector3 Max)>? roomBounds)
    {
        if (cache.TryGetValue((size, cx, cz), out var known)) return known;
        float x0 = cx * size, x1 = x0 + size, z0 = cz * size, z1 = z0 + size;
        var xs = new SortedSet<float> { x0, x1 };
        var zs = new SortedSet<float> { z0, z1 };
        if (roomBounds != null)
            foreach (var (min, max) in roomBounds)
            {
                // Only the walls of a room that reaches into this column.
                if (max.X <= x0 || min.X >= x1 || max.Z <= z0 || min.Z >= z1) continue;
                foreach (float x in (ReadOnlySpan<float>)[min.X, max.X]) if (x > x0 && x < x1) xs.Add(x);
                foreach (float z in (ReadOnlySpan<float>)[min.Z, max.Z]) if (z > z0 && z < z1) zs.Add(z);
            }
        return cache[(size, cx, cz)] = (Apart(xs), Apart(zs));

        // Walls a hair apart (a wall's two rooms measured each its own way) make one cut: no sliver between.
        static float[] Apart(SortedSet<float> cuts)
        {
            var kept = new List<float>(cuts.Count);
            float last = cuts.Max;
            foreach (float c in cuts)
                if (kept.Count == 0 || c == last || c - kept[^1] > 1e-3f && last - c > 1e-3f) kept.Add(c);
            return kept.ToArray();
        }
    }

    /// <summary>The part of a column's cuts that holds <paramref name="v"/>, half-open as the clipping is, kept within the column.</summary>
    private static int Part(float[] cuts, float v)
    {
        int i = 0;
        while (i < cuts.Length - 2 && v >= cuts[i + 1]) i++;
        return i;
    }

    private static int Cell(float v, float size) => (int)MathF.Floor(v / size);

    /// <summary>The side of the columns a mesh this wide is cut at: <see cref="CellSize"/>, doubled until it
    /// is cut into no more than <see cref="MostColumnsASide"/> a side.</summary>
    public static float ColumnFor(float extent)
    {
        float size = CellSize;
        while (extent > MostColumnsASide * size) size *= 2f;
        return size;
    }

    /// <summary>The world box round a mesh at a pose.</summary>
    public static (Vector3 Min, Vector3 Max) WorldBounds(Mesh mesh, in Matrix4x4 world)
    {
        var centre = Vector3.Transform((mesh.BoundsMin + mesh.BoundsMax) * 0.5f, world);
        var half = (mesh.BoundsMax - mesh.BoundsMin) * 0.5f;
        var extent = new Vector3(
            MathF.Abs(world.M11) * half.X + MathF.Abs(world.M21) * half.Y + MathF.Abs(world.M31) * half.Z,
            MathF.Abs(world.M12) * half.X + MathF.Abs(world.M22) * half.Y + MathF.Abs(world.M32) * half.Z,
            MathF.Abs(world.M13) * half.X + MathF.Abs(world.M23) * half.Y + MathF.Abs(world.M33) * half.Z);
        return (centre - extent, centre + extent);
    }

    /// <summary>
    /// Whether a renderer may be merged: opaque materials for all of its submeshes, and nothing on its
    /// object that may move it or change it (only renderers, lights, sounds and colliders), nor a body,
    /// mover, animation, agent or figure on an object above it. Scripts above it may still move it; that is
    /// noticed each frame (<see cref="Validate"/>).
    /// </summary>
    public static bool Qualifies(MeshRenderer renderer)
    {
        if (renderer.LeftStaticBatch || !renderer.IsActiveAndEnabled) return false;
        var mesh = renderer.Mesh;
        if (mesh == null || mesh.Vertices.Length == 0 || mesh.SubMeshCount > 64) return false;
        var materials = renderer.SharedMaterials;
        if (materials.Length < mesh.SubMeshCount) return false;
        for (int s = 0; s < mesh.SubMeshCount; s++)
            if (materials[s] == null || materials[s].IsTransparent) return false;
        foreach (var c in renderer.SceneObject.Components)
            if (c is not (MeshRenderer or Light or Audio.AudioSource or BoxCollider or SphereCollider or CapsuleCollider or MeshCollider)) return false;
        for (var t = renderer.Transform; t != null; t = t.Parent)
            foreach (var c in t.SceneObject.Components)
                if (c is Rigidbody or CapsuleMover or Animation.AnimationController or Animation.ClipPlayer or Navigation.NavAgent or Navigation.WaypointPatrol or FigureBatch or SkinnedMeshRenderer)
                    return false;
        return true;
    }

    /// <summary>Once a frame: members that moved, went away or changed their looks leave, and their batches are merged again.</summary>
    public void Validate()
    {
        for (int b = 0; b < _batches.Count; b++)
        {
            var batch = _batches[b];
            foreach (var m in batch.Members)
                if (!batch.StillHolds(m)) _leaving.Add(m.Renderer);
        }
        if (_leaving.Count == 0) return;
        for (int b = _batches.Count - 1; b >= 0; b--)
        {
            // What stays keeps its merged parts, even alone: the rest of it lies in other batches.
            if (_batches[b].Drop(_leaving) && !_batches[b].Drawable) _batches.RemoveAt(b);
        }
        foreach (var r in _leaving)
        {
            r.LeftStaticBatch = true;
            r.BatchedSubMeshes = 0;
        }
        _leaving.Clear();
    }

    public void Clear()
    {
        foreach (var batch in _batches)
            foreach (var m in batch.Members) m.Renderer.BatchedSubMeshes = 0;
        _batches.Clear();
        _built = false;
    }
}

/// <summary>A renderer's submesh in a batch, with what it was when merged.</summary>
internal struct StaticMember
{
    public MeshRenderer Renderer;
    public int SubMesh;
    public Mesh Mesh;
    public int TransformVersion, MeshVersion, Layer;
    /// <summary>The run of the batch's vertices that its triangles use, and they alone.</summary>
    public int FirstVertex, VertexCount;
    /// <summary>Whether only its part inside the batch's column belongs to the batch.</summary>
    public bool Cut;
}

/// <summary>One merged mesh: the parts inside one column of the level of several renderers' submeshes that share a material.</summary>
internal sealed class StaticBatch
{
    private readonly List<Vector3> _positions = new(), _normals = new();
    private readonly List<Vector2> _uv = new();
    private readonly List<int> _indices = new();
    private int[] _written = [];
    private readonly Vertex[] _polygon = new Vertex[16], _clipped = new Vertex[16];
    private bool _anySpans;
    // Vertices of members that left, folded to a point where they draw nothing, until the mesh is merged anew.
    private int _deadVertices;

    private struct Vertex
    {
        public Vector3 Position, Normal;
        public Vector2 UV;

        public static Vertex Lerp(in Vertex a, in Vertex b, float t) => new()
        {
            Position = Vector3.Lerp(a.Position, b.Position, t),
            Normal = Vector3.Lerp(a.Normal, b.Normal, t),
            UV = Vector2.Lerp(a.UV, b.UV, t),
        };
    }

    public StaticBatch(Material material, int layer, float columnSize, int cellX, int cellZ, (float X0, float X1, float Z0, float Z1)? part = null)
    {
        Part = part ?? (cellX * columnSize, (cellX + 1) * columnSize, cellZ * columnSize, (cellZ + 1) * columnSize);
        Material = material;
        Layer = layer;
        ColumnSize = columnSize;
        CellX = cellX;
        CellZ = cellZ;
        Mesh = new Mesh($"static batch of {material.Name}");
    }

    public Material Material { get; }
    public int Layer { get; }
    /// <summary>The rooms its members lie in (<see cref="VisibilityRoom"/>); all bits set where the scene has none.</summary>
    public ulong RoomMask { get; init; } = ulong.MaxValue;
    /// <summary>The camera distances its members are drawn at (see <see cref="MeshRenderer.DrawFrom"/>).</summary>
    public float DrawFrom { get; init; }
    public float DrawTo { get; init; } = float.PositiveInfinity;

    /// <summary>Whether a camera at <paramref name="eye"/> draws it: its members' distances, to the middle of its column.</summary>
    public bool DrawnFrom(Vector3 eye) =>
        (DrawFrom <= 0f && float.IsPositiveInfinity(DrawTo)) || DrawRange.Holds(DrawFrom, DrawTo, new Vector2((CellX + 0.5f) * ColumnSize, (CellZ + 0.5f) * ColumnSize), eye);
    /// <summary>The side of its column: <see cref="StaticBatches.CellSize"/>, or larger for a mesh too wide to cut that finely.</summary>
    public float ColumnSize { get; }
    public int CellX { get; }
    public int CellZ { get; }
    /// <summary>The part of its column it holds, between the rooms' walls that cross the column: what is cut is cut to it.</summary>
    public (float X0, float X1, float Z0, float Z1) Part { get; }
    public Mesh Mesh { get; }
    public List<StaticMember> Members { get; } = new();

    public void Add(MeshRenderer renderer, int subMesh, bool cut)
    {
        Members.Add(new StaticMember { Renderer = renderer, SubMesh = subMesh, Mesh = renderer.Mesh!, Cut = cut });
        _anySpans |= cut;
    }

    /// <summary>Two renderers or more, or a part of one that reaches into other columns.</summary>
    public bool Worthwhile()
    {
        if (_anySpans) return true;
        for (int i = 1; i < Members.Count; i++)
            if (!ReferenceEquals(Members[i].Renderer, Members[0].Renderer)) return true;
        return false;
    }

    /// <summary>Whether the merged mesh has anything left to draw.</summary>
    public bool Drawable => Members.Count > 0 && Mesh.Vertices.Length > _deadVertices;

    /// <summary>
    /// Takes out the members of the renderers that are leaving; false when none of them was here. Their
    /// triangles are folded in place to a point of one that stays, so they draw nothing, the mesh keeps
    /// its arrays and only its vertices go up again: a pool of props parked out of sight and handed
    /// out one by one costs no new mesh each time. Once more than half of the vertices are folded,
    /// the batch is merged anew from what stays.
    /// </summary>
    public bool Drop(HashSet<MeshRenderer> leaving)
    {
        var vertices = Mesh.Vertices;
        Vector3 anchor = default;
        bool anchored = false;
        foreach (var m in Members)
            if (!leaving.Contains(m.Renderer) && m.VertexCount > 0) { anchor = vertices[m.FirstVertex]; anchored = true; break; }
        int kept = 0;
        for (int k = 0; k < Members.Count; k++)
        {
            var m = Members[k];
            if (!leaving.Contains(m.Renderer)) { Members[kept++] = m; continue; }
            vertices.AsSpan(m.FirstVertex, m.VertexCount).Fill(anchor);
            _deadVertices += m.VertexCount;
        }
        if (kept == Members.Count) return false;
        Members.RemoveRange(kept, Members.Count - kept);
        if (!anchored) _deadVertices = vertices.Length;
        else if (_deadVertices * 2 > vertices.Length) Merge();
        else Mesh.MarkVerticesMoved();
        return true;
    }

    public bool StillHolds(in StaticMember m)
    {
        var r = m.Renderer;
        var materials = r.SharedMaterials;
        return r.SystemIndex >= 0 && !r.Destroyed && !r.LooksChanged && r.Transform.Version == m.TransformVersion
            && ReferenceEquals(r.Mesh, m.Mesh) && m.Mesh.Version == m.MeshVersion && r.SceneObject.Layer == m.Layer
            && m.SubMesh < materials.Length && ReferenceEquals(materials[m.SubMesh], Material);
    }

    /// <summary>
    /// Writes the members' triangles, in world space and cut to the column, into the one mesh. It stays
    /// indexed as its members are: a vertex that several whole triangles share is written once, so the
    /// batch costs the graphics card no more vertices than its members drawn one by one; only the
    /// corners made where a triangle is cut at the column's border stand alone.
    /// </summary>
    public void Merge()
    {
        _positions.Clear(); _normals.Clear(); _uv.Clear(); _indices.Clear();
        var (x0, x1, z0, z1) = Part;
        for (int k = 0; k < Members.Count; k++)
        {
            var member = Members[k];
            var r = member.Renderer;
            var mesh = member.Mesh;
            var world = r.Transform.LocalToWorld;
            Matrix4x4.Invert(world, out var inverse);
            var normalMatrix = Matrix4x4.Transpose(inverse);
            bool mirrored = world.GetDeterminant() < 0;
            var tris = mesh.GetTriangles(member.SubMesh);
            member.FirstVertex = _positions.Count;
            // Where each of the member's own vertices went in the batch, once written.
            if (_written.Length < mesh.Vertices.Length) _written = new int[Math.Max(mesh.Vertices.Length, 2 * _written.Length)];
            _written.AsSpan(0, mesh.Vertices.Length).Fill(-1);
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                // A mirroring scale turns the winding round: turn it back so the front stays in front.
                int a = tris[i], b = tris[mirrored ? i + 2 : i + 1], c = tris[mirrored ? i + 1 : i + 2];
                _polygon[0] = WorldVertex(mesh, a, world, normalMatrix);
                _polygon[1] = WorldVertex(mesh, b, world, normalMatrix);
                _polygon[2] = WorldVertex(mesh, c, world, normalMatrix);
                if (!member.Cut || Inside(_polygon[0], x0, x1, z0, z1) && Inside(_polygon[1], x0, x1, z0, z1) && Inside(_polygon[2], x0, x1, z0, z1))
                {
                    _indices.Add(Shared(a, _polygon[0]));
                    _indices.Add(Shared(b, _polygon[1]));
                    _indices.Add(Shared(c, _polygon[2]));
                    continue;
                }
                // Half-open columns: what lies on a border belongs to the column east or north of it.
                int count = Clip(_polygon, 3, _clipped, v => v.Position.X - x0, keepOnLine: true);
                count = Clip(_clipped, count, _polygon, v => x1 - v.Position.X, keepOnLine: false);
                count = Clip(_polygon, count, _clipped, v => v.Position.Z - z0, keepOnLine: true);
                count = Clip(_clipped, count, _polygon, v => z1 - v.Position.Z, keepOnLine: false);
                if (count < 3) continue;
                int first = _positions.Count;
                for (int f = 0; f < count; f++) Emit(_polygon[f]);
                for (int f = 1; f + 1 < count; f++)
                {
                    _indices.Add(first);
                    _indices.Add(first + f);
                    _indices.Add(first + f + 1);
                }
            }
            member.VertexCount = _positions.Count - member.FirstVertex;
            member.TransformVersion = r.Transform.Version;
            member.MeshVersion = mesh.Version;
            member.Layer = r.SceneObject.Layer;
            Members[k] = member;
        }
        _deadVertices = 0;
        Mesh.Vertices = _positions.ToArray();
        Mesh.Normals = _normals.ToArray();
        Mesh.UV = _uv.ToArray();
        Mesh.Triangles = _indices.ToArray();
    }

    /// <summary>The batch's index of a member's vertex, written the first time a whole triangle uses it.</summary>
    private int Shared(int source, in Vertex v)
    {
        int at = _written[source];
        if (at < 0) { at = _written[source] = _positions.Count; Emit(v); }
        return at;
    }

    // The same half-open test as the clipping's: a border's points belong to the column east or north of it.
    private static bool Inside(in Vertex v, float x0, float x1, float z0, float z1) =>
        v.Position.X >= x0 && v.Position.X < x1 && v.Position.Z >= z0 && v.Position.Z < z1;

    private void Emit(in Vertex v)
    {
        _positions.Add(v.Position);
        _normals.Add(v.Normal.LengthSquared() > 1e-20f ? Vector3.Normalize(v.Normal) : Vector3.UnitY);
        _uv.Add(v.UV);
    }

    private static Vertex WorldVertex(Mesh mesh, int index, in Matrix4x4 world, in Matrix4x4 normalMatrix) => new()
    {
        Position = Vector3.Transform(mesh.Vertices[index], world),
        Normal = index < mesh.Normals.Length ? Vector3.TransformNormal(mesh.Normals[index], normalMatrix) : Vector3.UnitY,
        UV = index < mesh.UV.Length ? mesh.UV[index] : Vector2.Zero,
    };

    /// <summary>The part of a convex polygon where <paramref name="side"/> is above 0 (or 0 too, when <paramref name="keepOnLine"/>).</summary>
    private static int Clip(Vertex[] input, int count, Vertex[] output, Func<Vertex, float> side, bool keepOnLine)
    {
        int written = 0;
        for (int i = 0, j = count - 1; i < count; j = i, i++)
        {
            float dj = side(input[j]), di = side(input[i]);
            bool jIn = keepOnLine ? dj >= 0f : dj > 0f;
            bool iIn = keepOnLine ? di >= 0f : di > 0f;
            if (jIn != iIn && written < output.Length) output[written++] = Vertex.Lerp(input[j], input[i], dj / (dj - di));
            if (iIn && written < output.Length) output[written++] = input[i];
        }
        return written;
    }
}
