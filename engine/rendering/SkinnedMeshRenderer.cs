using System.Numerics;

namespace Kraw.Engine.Rendering;

/// <summary>
/// Draws a <see cref="SkinnedMesh"/> over the bones under its object: once a frame, before the views
/// are culled, every vertex is moved on the CPU to the blend of its bones' poses (each bone's
/// transform now, times the inverse of its bind pose; see <see cref="Pose"/>) and the result, in world space, is drawn like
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
    private Quaternion[] _turns = [], _shifts = [];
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

    /// <summary>
    /// Moves every vertex to its bones' poses now. Called by the renderer's world once a frame; tests
    /// may call it to pose the skin. A vertex on one bone moves with it; a vertex on two turns by the
    /// blend of their turns about where they meet (dual quaternions), so a bent joint keeps its girth
    /// instead of pinching as a blend of the two places would.
    /// </summary>
    public void Pose()
    {
        var skin = _skin;
        if (skin == null) return;
        if (_posed == null || _bones.Length != skin.BonePaths.Length) Bind(skin);
        var inverse = skin.InverseBindPoses;
        var rootToWorld = Transform.LocalToWorld;
        Matrix4x4.Invert(rootToWorld, out var worldToRoot);
        for (int b = 0; b < _bones.Length; b++)
        {
            // Each bone's move in the root's own space: a turn and a shift (the rig scales nothing below the root).
            var move = inverse[b] * _bones[b].LocalToWorld * worldToRoot;
            _palette[b] = move;
            var turn = Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(move));
            var shift = move.Translation;
            _turns[b] = turn;
            _shifts[b] = new Quaternion(shift, 0f) * turn * 0.5f;
        }
        var mesh = _posed!;
        var positions = mesh.Vertices;
        var normals = mesh.Normals;
        var rest = skin.Vertices;
        var restNormals = skin.Normals;
        var weights = skin.Weights;
        for (int i = 0; i < rest.Length; i++)
        {
            var w = weights[i];
            var v = rest[i];
            var n = restNormals[i];
            Vector3 p, d;
            if (w.Weight1 <= 0f)
            {
                ref readonly var m = ref _palette[w.Bone0];
                p = Vector3.Transform(v, m);
                d = Vector3.TransformNormal(n, m);
            }
            else
            {
                var real0 = _turns[w.Bone0];
                var real1 = _turns[w.Bone1];
                float w1 = Quaternion.Dot(real0, real1) < 0f ? -w.Weight1 : w.Weight1;
                var real = real0 * w.Weight0 + real1 * w1;
                var dual = _shifts[w.Bone0] * w.Weight0 + _shifts[w.Bone1] * w1;
                float length = real.Length();
                real *= 1f / length;
                dual *= 1f / length;
                var shift = dual * Quaternion.Conjugate(real) * 2f;
                p = Vector3.Transform(v, real) + new Vector3(shift.X, shift.Y, shift.Z);
                d = Vector3.Transform(n, real);
            }
            positions[i] = Vector3.Transform(p, rootToWorld);
            d = Vector3.TransformNormal(d, rootToWorld);
            float lengthSquared = d.LengthSquared();
            normals[i] = lengthSquared > 1e-20f ? d / MathF.Sqrt(lengthSquared) : Vector3.UnitY;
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
        _turns = new Quaternion[paths.Length];
        _shifts = new Quaternion[paths.Length];
        _posed = skin.NewPosedMesh();
    }
}
