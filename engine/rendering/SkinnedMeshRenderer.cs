using System.Numerics;

namespace Kraw.Engine.Rendering;

/// <summary>
/// Draws a <see cref="SkinnedMesh"/> over the bones under its object: once a frame, before the views
/// are culled, every vertex is moved on the CPU to the blend of its bones' poses (each bone's
/// transform now, times the inverse of its bind pose) and the result, in world space, is drawn like
/// any mesh, one call per submesh, lit, shadowed and finished as the rest of the scene. The bones
/// are found by their paths from this object when the skin is first posed; a missing one is a fault
/// of the figure's builder and throws. Each renderer (and each copy of one) poses a mesh of its own.
/// </summary>
public sealed class SkinnedMeshRenderer : Component
{
    internal int SkinIndex = -1;
    private SkinnedMesh? _skin;
    private Mesh? _posed;
    private Transform[] _bones = [];
    private Matrix4x4[] _palette = [];
    private Material[] _materials = [];

    /// <summary>The skin drawn; setting another one poses that from the next frame on.</summary>
    public SkinnedMesh? Skin
    {
        get => _skin;
        set
        {
            if (ReferenceEquals(_skin, value)) return;
            _skin = value;
            _posed = null;
            _bones = [];
        }
    }

    /// <summary>One material for each submesh of the skin; a submesh without one is not drawn.</summary>
    public Material[] SharedMaterials
    {
        get => _materials;
        set => _materials = value ?? [];
    }

    /// <summary>The skin as posed at the last frame, in world space (null before the first frame).</summary>
    public Mesh? Posed => _posed;

    /// <summary>Layers let a camera leave some renderers out (see <see cref="Camera.CullingMask"/>).</summary>
    public int Layer => SceneObject.Layer;

    protected internal override void OnEnable() => Runtime.System<RenderWorld>().Add(this);
    protected internal override void OnDisable() => Runtime.TryGetSystem<RenderWorld>()?.Remove(this);

    protected internal override void OnCopied(Component original)
    {
        SkinIndex = -1;
        _posed = null;
        _bones = [];
        _materials = (Material[])_materials.Clone();
    }

    /// <summary>Moves every vertex to its bones' poses now. Called by the renderer's world once a frame; tests may call it to pose the skin.</summary>
    public void Pose()
    {
        var skin = _skin;
        if (skin == null) return;
        if (_posed == null || _bones.Length != skin.BonePaths.Length) Bind(skin);
        var palette = _palette;
        var inverse = skin.InverseBindPoses;
        for (int b = 0; b < _bones.Length; b++) palette[b] = inverse[b] * _bones[b].LocalToWorld;
        var mesh = _posed!;
        var positions = mesh.Vertices;
        var normals = mesh.Normals;
        var rest = skin.Vertices;
        var restNormals = skin.Normals;
        var weights = skin.Weights;
        for (int i = 0; i < rest.Length; i++)
        {
            var w = weights[i];
            ref readonly var m0 = ref palette[w.Bone0];
            var v = rest[i];
            var n = restNormals[i];
            Vector3 p, d;
            if (w.Weight1 <= 0f)
            {
                p = Vector3.Transform(v, m0);
                d = Vector3.TransformNormal(n, m0);
            }
            else
            {
                ref readonly var m1 = ref palette[w.Bone1];
                p = Vector3.Transform(v, m0) * w.Weight0 + Vector3.Transform(v, m1) * w.Weight1;
                d = Vector3.TransformNormal(n, m0) * w.Weight0 + Vector3.TransformNormal(n, m1) * w.Weight1;
            }
            positions[i] = p;
            float length = d.LengthSquared();
            normals[i] = length > 1e-20f ? d / MathF.Sqrt(length) : Vector3.UnitY;
        }
        mesh.MarkVerticesMoved();
    }

    private void Bind(SkinnedMesh skin)
    {
        var paths = skin.BonePaths;
        var bones = new Transform[paths.Length];
        for (int b = 0; b < paths.Length; b++)
            bones[b] = (paths[b].Length == 0 ? Transform : Transform.Find(paths[b]))
                ?? throw new InvalidOperationException($"Skin '{skin.Name}' on '{SceneObject.Name}' follows the bone '{paths[b]}', which is not under it.");
        _bones = bones;
        _palette = new Matrix4x4[paths.Length];
        _posed = skin.NewPosedMesh();
    }
}
