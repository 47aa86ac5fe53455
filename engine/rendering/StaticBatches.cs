using System.Numerics;

namespace Kraw.Engine.Rendering;

/// <summary>
/// Meshes that never move, merged so that they draw in a few calls: at a scene's first frame every
/// opaque renderer that qualifies (see <see cref="Qualifies"/>) joins the batch of its material,
/// layer and 8 m cell of the level, and the batch's one mesh holds all their triangles in world space.
/// The scene's objects are left as they are; only drawing changes. A member that moves, is switched
/// off, or is given another mesh or other materials leaves its batch for good and draws on its own
/// again; its batch is merged again from those that stay.
/// </summary>
internal sealed class StaticBatches
{
    /// <summary>The side of the cubes of the level that one batch covers, so culling and lights per draw still work.</summary>
    public const float CellSize = 8f;
    /// <summary>What one merged mesh may hold and still draw with 16-bit indices.</summary>
    public const int MaxVertices = ushort.MaxValue;

    private readonly List<StaticBatch> _batches = new();
    private readonly HashSet<MeshRenderer> _leaving = new(ReferenceEqualityComparer.Instance);
    private bool _built;

    public IReadOnlyList<StaticBatch> Batches => _batches;
    public bool Built => _built;

    /// <summary>Merges the qualifying renderers among the active ones; a group of one stays as it is.</summary>
    public void Build(IReadOnlyList<MeshRenderer> renderers)
    {
        _built = true;
        var groups = new Dictionary<(Material, int, int, int, int), List<(MeshRenderer, int)>>();
        var order = new List<(Material, int, int, int, int)>();
        foreach (var renderer in renderers)
        {
            if (!Qualifies(renderer)) continue;
            var mesh = renderer.Mesh!;
            var world = renderer.Transform.LocalToWorld;
            var centre = Vector3.Transform(mesh.BoundsCenter, world);
            int cx = (int)MathF.Floor(centre.X / CellSize), cy = (int)MathF.Floor(centre.Y / CellSize), cz = (int)MathF.Floor(centre.Z / CellSize);
            var materials = renderer.SharedMaterials;
            for (int s = 0; s < mesh.SubMeshCount; s++)
            {
                var key = (materials[s], renderer.Layer, cx, cy, cz);
                if (!groups.TryGetValue(key, out var members)) { groups[key] = members = new(); order.Add(key); }
                members.Add((renderer, s));
            }
        }
        foreach (var key in order)
        {
            var members = groups[key];
            if (CountRenderers(members) < 2) continue;
            int start = 0;
            while (start < members.Count)
            {
                // Split where a merged mesh would outgrow 16-bit indices.
                int end = start, vertices = 0;
                while (end < members.Count && (end == start || vertices + members[end].Item1.Mesh!.Vertices.Length <= MaxVertices))
                    vertices += members[end++].Item1.Mesh!.Vertices.Length;
                var batch = new StaticBatch(key.Item1, key.Item2);
                for (int i = start; i < end; i++) batch.Add(members[i].Item1, members[i].Item2);
                if (CountRenderers(batch.Members) >= 2)
                {
                    foreach (var m in batch.Members) { m.Renderer.BatchedSubMeshes |= 1UL << m.SubMesh; m.Renderer.LooksChanged = false; }
                    batch.Merge();
                    _batches.Add(batch);
                }
                start = end;
            }
        }
    }

    private static int CountRenderers(List<(MeshRenderer, int)> members)
    {
        int count = 0;
        MeshRenderer? last = null;
        foreach (var (r, _) in members)
            if (!ReferenceEquals(r, last)) { count++; last = r; }
        return count;
    }

    private static int CountRenderers(List<StaticMember> members)
    {
        int count = 0;
        MeshRenderer? last = null;
        foreach (var m in members)
            if (!ReferenceEquals(m.Renderer, last)) { count++; last = m.Renderer; }
        return count;
    }

    /// <summary>
    /// Whether a renderer may be merged: opaque materials for all of its submeshes, and nothing on its
    /// object that may move it or change it (only renderers, lights, sounds and colliders), nor a body,
    /// mover, animation or agent on an object above it. Scripts above it may still move it; that is
    /// noticed each frame (<see cref="Validate"/>).
    /// </summary>
    public static bool Qualifies(MeshRenderer renderer)
    {
        if (renderer.LeftStaticBatch || !renderer.IsActiveAndEnabled) return false;
        var mesh = renderer.Mesh;
        if (mesh == null || mesh.Vertices.Length == 0 || mesh.Vertices.Length > MaxVertices || mesh.SubMeshCount > 64) return false;
        var materials = renderer.SharedMaterials;
        if (materials.Length < mesh.SubMeshCount) return false;
        for (int s = 0; s < mesh.SubMeshCount; s++)
            if (materials[s] == null || materials[s].IsTransparent) return false;
        foreach (var c in renderer.SceneObject.Components)
            if (c is not (MeshRenderer or Light or Audio.AudioSource or BoxCollider or SphereCollider or CapsuleCollider or MeshCollider)) return false;
        for (var t = renderer.Transform; t != null; t = t.Parent)
            foreach (var c in t.SceneObject.Components)
                if (c is Rigidbody or CapsuleMover or Animation.AnimationController or Animation.ClipPlayer or Navigation.NavAgent or Navigation.WaypointPatrol)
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
            var batch = _batches[b];
            if (batch.Members.RemoveAll(m => _leaving.Contains(m.Renderer)) == 0) continue;
            if (CountRenderers(batch.Members) < 2)
            {
                foreach (var m in batch.Members) m.Renderer.BatchedSubMeshes &= ~(1UL << m.SubMesh);
                _batches.RemoveAt(b);
            }
            else batch.Merge();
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
}

/// <summary>One merged mesh: submeshes of several renderers that share a material and a cell.</summary>
internal sealed class StaticBatch
{
    public StaticBatch(Material material, int layer)
    {
        Material = material;
        Layer = layer;
        Mesh = new Mesh($"static batch of {material.Name}");
    }

    public Material Material { get; }
    public int Layer { get; }
    public Mesh Mesh { get; }
    public List<StaticMember> Members { get; } = new();

    public void Add(MeshRenderer renderer, int subMesh) => Members.Add(new StaticMember { Renderer = renderer, SubMesh = subMesh, Mesh = renderer.Mesh! });

    public bool StillHolds(in StaticMember m)
    {
        var r = m.Renderer;
        var materials = r.SharedMaterials;
        return r.WorldIndex >= 0 && !r.Destroyed && !r.LooksChanged && r.Transform.Version == m.TransformVersion
            && ReferenceEquals(r.Mesh, m.Mesh) && m.Mesh.Version == m.MeshVersion && r.SceneObject.Layer == m.Layer
            && m.SubMesh < materials.Length && ReferenceEquals(materials[m.SubMesh], Material);
    }

    /// <summary>Writes the members' triangles, in world space, into the one mesh.</summary>
    public void Merge()
    {
        int vertexCount = 0, indexCount = 0;
        foreach (var m in Members)
        {
            vertexCount += m.Mesh.Vertices.Length;
            indexCount += m.Mesh.GetTriangles(m.SubMesh).Length;
        }
        var vertices = new Vector3[vertexCount];
        var normals = new Vector3[vertexCount];
        var uv = new Vector2[vertexCount];
        var triangles = new int[indexCount];
        int v0 = 0, t0 = 0;
        for (int k = 0; k < Members.Count; k++)
        {
            var member = Members[k];
            var r = member.Renderer;
            var mesh = member.Mesh;
            var world = r.Transform.LocalToWorld;
            Matrix4x4.Invert(world, out var inverse);
            var normalMatrix = Matrix4x4.Transpose(inverse);
            bool mirrored = world.GetDeterminant() < 0;
            var source = mesh.Vertices;
            for (int i = 0; i < source.Length; i++)
            {
                vertices[v0 + i] = Vector3.Transform(source[i], world);
                var n = i < mesh.Normals.Length ? Vector3.TransformNormal(mesh.Normals[i], normalMatrix) : Vector3.UnitY;
                normals[v0 + i] = n.LengthSquared() > 1e-20f ? Vector3.Normalize(n) : Vector3.UnitY;
                uv[v0 + i] = i < mesh.UV.Length ? mesh.UV[i] : Vector2.Zero;
            }
            var tris = mesh.GetTriangles(member.SubMesh);
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                // A mirroring scale turns the winding round: turn it back so the front stays in front.
                triangles[t0 + i] = v0 + tris[i];
                triangles[t0 + i + 1] = v0 + (mirrored ? tris[i + 2] : tris[i + 1]);
                triangles[t0 + i + 2] = v0 + (mirrored ? tris[i + 1] : tris[i + 2]);
            }
            v0 += source.Length;
            t0 += tris.Length;
            member.TransformVersion = r.Transform.Version;
            member.MeshVersion = mesh.Version;
            member.Layer = r.SceneObject.Layer;
            Members[k] = member;
        }
        Mesh.Vertices = vertices;
        Mesh.Normals = normals;
        Mesh.UV = uv;
        Mesh.Triangles = triangles;
    }
}
