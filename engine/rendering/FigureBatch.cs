using System.Numerics;

namespace Kraw.Engine.Rendering;

/// <summary>
/// Draws an animated figure built of many parts (a rig of joints, each carrying meshes) in one call
/// per material instead of one per part: the opaque parts under this object that share a material
/// and layer are merged into one mesh whose vertices are moved to the parts' poses on the CPU each
/// frame, so every pose is drawn as the parts alone would draw it. A part that is switched off
/// shrinks to a point and draws nothing; a part given another mesh or other materials, or mirrored
/// differently, makes the figure merge its parts again. Parts under a nearer figure belong to that
/// one; the parts' renderers stay as they are for scripts and lookups.
/// </summary>
public sealed class FigureBatch : Component
{
    internal int FigureIndex = -1;
    private readonly List<Member> _members = new();
    private readonly List<Group> _groups = new();
    private bool _dirty = true;

    /// <summary>The merged meshes, one for each material and layer of the figure's opaque parts.</summary>
    internal IReadOnlyList<Group> Groups => _groups;

    /// <summary>How many parts are drawn merged.</summary>
    public int MergedParts => _members.Count;

    /// <summary>Merges the parts again on the next frame (parts added under the figure join then).</summary>
    public void Refresh() => _dirty = true;

    protected internal override void OnEnable()
    {
        _dirty = true;
        Runtime.System<RenderWorld>().Add(this);
    }

    protected internal override void OnDisable()
    {
        Release();
        Runtime.TryGetSystem<RenderWorld>()?.Remove(this);
    }

    protected internal override void OnCopied(Component original)
    {
        FigureIndex = -1;
        _dirty = true;
    }

    /// <summary>Once a frame: merges again if a part changed its looks, then moves every merged vertex to its part's pose.</summary>
    internal void Update()
    {
        if (!_dirty)
            foreach (var m in _members)
                if (!m.StillHolds()) { _dirty = true; break; }
        if (_dirty) Build();
        foreach (var m in _members)
        {
            var group = _groups[m.Group];
            var r = m.Renderer;
            var positions = group.Mesh.Vertices;
            var normals = group.Mesh.Normals;
            int count = m.Mesh.Vertices.Length;
            if (r.Destroyed || r.SystemIndex < 0 || !r.IsActiveAndEnabled)
            {
                // Off: every triangle of the part collapses to the part's place and covers no pixel.
                Array.Fill(positions, r.Transform.Position, m.First, count);
                continue;
            }
            var world = r.Transform.LocalToWorld;
            Matrix4x4.Invert(world, out var inverse);
            var normalMatrix = Matrix4x4.Transpose(inverse);
            var source = m.Mesh.Vertices;
            var sourceNormals = m.Mesh.Normals;
            for (int i = 0; i < count; i++)
            {
                positions[m.First + i] = Vector3.Transform(source[i], world);
                var n = i < sourceNormals.Length ? Vector3.TransformNormal(sourceNormals[i], normalMatrix) : Vector3.UnitY;
                normals[m.First + i] = n.LengthSquared() > 1e-20f ? Vector3.Normalize(n) : Vector3.UnitY;
            }
        }
        foreach (var g in _groups) g.Mesh.MarkVerticesMoved();
    }

    /// <summary>Gives every part back to drawing on its own.</summary>
    internal void Release()
    {
        foreach (var m in _members) m.Renderer.FigureSubMeshes = 0;
        _members.Clear();
        _groups.Clear();
        _dirty = true;
    }

    private void Build()
    {
        Release();
        _dirty = false;
        var keys = new Dictionary<(Material, int), int>();
        var sizes = new List<(int Vertices, List<int> Triangles)>();
        foreach (var r in SceneObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            if (r.Destroyed || r.Transform.SceneObject.GetComponentInParent<FigureBatch>() != this) continue;
            var mesh = r.Mesh;
            if (mesh == null || mesh.Vertices.Length == 0 || mesh.SubMeshCount > 64) continue;
            var materials = r.SharedMaterials;
            bool mirrored = r.Transform.LocalToWorld.GetDeterminant() < 0;
            for (int s = 0; s < Math.Min(materials.Length, mesh.SubMeshCount); s++)
            {
                var material = materials[s];
                if (material == null || material.IsTransparent) continue;
                var key = (material, r.SceneObject.Layer);
                if (!keys.TryGetValue(key, out int g))
                {
                    keys[key] = g = _groups.Count;
                    _groups.Add(new Group(material, key.Item2));
                    sizes.Add((0, new List<int>()));
                }
                var (first, triangles) = sizes[g];
                var tris = mesh.GetTriangles(s);
                // A mirroring scale turns the winding round: turn it back so the front stays in front.
                for (int i = 0; i + 2 < tris.Length; i += 3)
                {
                    triangles.Add(first + tris[i]);
                    triangles.Add(first + tris[mirrored ? i + 2 : i + 1]);
                    triangles.Add(first + tris[mirrored ? i + 1 : i + 2]);
                }
                sizes[g] = (first + mesh.Vertices.Length, triangles);
                _members.Add(new Member(r, mesh, s, g, first, mirrored));
                r.FigureSubMeshes |= 1UL << s;
            }
        }
        for (int g = 0; g < _groups.Count; g++)
        {
            var mesh = _groups[g].Mesh;
            var (vertices, triangles) = sizes[g];
            mesh.Vertices = new Vector3[vertices];
            mesh.Normals = new Vector3[vertices];
            mesh.UV = new Vector2[vertices];
            mesh.Triangles = triangles.ToArray();
        }
        foreach (var m in _members)
        {
            var uv = m.Mesh.UV;
            Array.Copy(uv, 0, _groups[m.Group].Mesh.UV, m.First, Math.Min(uv.Length, m.Mesh.Vertices.Length));
        }
    }

    /// <summary>One merged mesh of the figure.</summary>
    internal sealed class Group(Material material, int layer)
    {
        public Material Material { get; } = material;
        public int Layer { get; } = layer;
        public Mesh Mesh { get; } = new($"figure parts of {material.Name}");
    }

    /// <summary>A part's submesh in a merged mesh, with what it was when merged.</summary>
    private readonly struct Member(MeshRenderer renderer, Mesh mesh, int subMesh, int group, int first, bool mirrored)
    {
        public readonly MeshRenderer Renderer = renderer;
        public readonly Mesh Mesh = mesh;
        public readonly int SubMesh = subMesh, Group = group, First = first;
        private readonly int _meshVersion = mesh.Version, _layer = renderer.SceneObject.Layer;
        private readonly Material _material = renderer.SharedMaterials[subMesh];
        private readonly bool _mirrored = mirrored;

        public bool StillHolds()
        {
            var r = Renderer;
            var materials = r.SharedMaterials;
            return ReferenceEquals(r.Mesh, Mesh) && Mesh.Version == _meshVersion && r.SceneObject.Layer == _layer
                && SubMesh < materials.Length && ReferenceEquals(materials[SubMesh], _material)
                && (r.Transform.LocalToWorld.GetDeterminant() < 0) == _mirrored;
        }
    }
}
