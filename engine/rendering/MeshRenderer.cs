using System.Numerics;

namespace Kraw.Engine.Rendering;

/// <summary>
/// Draws a mesh at its object's transform with an ordered list of materials, one for each submesh.
/// <see cref="SharedMaterials"/> are the materials as assigned (possibly shared by many renderers);
/// reading <see cref="Materials"/> or <see cref="Material"/> gives this renderer copies of its own
/// (made on the first read), so that changing them changes this renderer alone.
/// </summary>
public sealed class MeshRenderer : Component
{
    private Material[] _shared = [];
    private bool _ownCopies;
    private Mesh? _mesh;
    private float _drawFrom, _drawTo = float.PositiveInfinity;
    // Static batching: which submeshes a merged mesh draws instead, whether the mesh or materials
    // changed since they were merged, and whether this renderer has left batching for good.
    internal ulong BatchedSubMeshes;
    internal bool LooksChanged;
    internal bool LeftStaticBatch;
    // Which submeshes the figure this renderer is a part of draws merged instead (see FigureBatch).
    internal ulong FigureSubMeshes;
    // How many frames in a row its transform has stayed as it was: a settled one joins what shadow maps keep.
    internal int SeenVersion = -1, SettledFrames;

    public Mesh? Mesh
    {
        get => _mesh;
        set { _mesh = value; LooksChanged = true; }
    }

    public Material[] SharedMaterials
    {
        get => _shared;
        set { _shared = value ?? []; _ownCopies = false; LooksChanged = true; }
    }

    public Material? SharedMaterial
    {
        get => _shared.Length > 0 ? _shared[0] : null;
        set => SetFirst(value, ownCopy: false);
    }

    /// <summary>This renderer's own materials; a new array from then on is used as it stands.</summary>
    public Material[] Materials
    {
        get
        {
            MakeOwnCopies();
            return (Material[])_shared.Clone();
        }
        set { _shared = value == null ? [] : (Material[])value.Clone(); _ownCopies = true; LooksChanged = true; }
    }

    public Material? Material
    {
        get
        {
            MakeOwnCopies();
            return _shared.Length > 0 ? _shared[0] : null;
        }
        set => SetFirst(value, ownCopy: true);
    }

    /// <summary>How near the camera may be (metres, to the mesh's centre) for this to be drawn: a far,
    /// simpler version of a thing begins where its near version ends at <see cref="DrawTo"/>.</summary>
    public float DrawFrom
    {
        get => _drawFrom;
        set { _drawFrom = value; LooksChanged = true; }
    }

    /// <summary>How far the camera may be for this to be drawn; small things near the ground end where the eye stops telling them apart.</summary>
    public float DrawTo
    {
        get => _drawTo;
        set { _drawTo = value; LooksChanged = true; }
    }

    /// <summary>Whether a camera at <paramref name="eye"/> draws it, by its distance to the middle of the 8 m column its object stands in.</summary>
    internal bool DrawnFrom(Vector3 eye) => !HasDrawRange || DrawRange.Holds(_drawFrom, _drawTo, DrawRange.Column(Transform.Position, StaticBatches.CellSize), eye);

    internal bool HasDrawRange => _drawFrom > 0f || !float.IsPositiveInfinity(_drawTo);

    /// <summary>Layers let a camera leave some renderers out (see <see cref="Camera.CullingMask"/>).</summary>
    public int Layer => SceneObject.Layer;

    private void SetFirst(Material? value, bool ownCopy)
    {
        LooksChanged = true;
        if (value == null) { _shared = []; return; }
        if (_shared.Length == 0) _shared = [value];
        else { _shared = (Material[])_shared.Clone(); _shared[0] = value; }
        _ownCopies = ownCopy;
    }

    private void MakeOwnCopies()
    {
        if (_ownCopies) return;
        LooksChanged = true;
        var copies = new Material[_shared.Length];
        for (int i = 0; i < copies.Length; i++) copies[i] = new Material(_shared[i]);
        _shared = copies;
        _ownCopies = true;
    }

    protected internal override void OnEnable() => Runtime.System<RenderWorld>().Add(this);
    protected internal override void OnDisable() => Runtime.TryGetSystem<RenderWorld>()?.Remove(this);

    protected internal override void OnCopied(Component original)
    {
        // A copy starts on the same looks but makes copies of its own when it is first asked for them.
        _shared = (Material[])_shared.Clone();
        _ownCopies = false;
        BatchedSubMeshes = 0;
        FigureSubMeshes = 0;
        LeftStaticBatch = false;
    }
}

/// <summary>
/// Which version of a thing the camera draws is decided by its distance along the ground to the middle of the
/// column of the level the thing stands in, the same point for every version of it and for a batch of them
/// (see <see cref="StaticBatches"/>), so that as the camera walks one version ends where the next begins.
/// </summary>
internal static class DrawRange
{
    public static Vector2 Column(Vector3 at, float size) =>
        new((MathF.Floor(at.X / size) + 0.5f) * size, (MathF.Floor(at.Z / size) + 0.5f) * size);

    public static bool Holds(float from, float to, Vector2 column, Vector3 eye)
    {
        float d2 = Vector2.DistanceSquared(column, new Vector2(eye.X, eye.Z));
        return d2 >= from * from && (float.IsPositiveInfinity(to) || d2 < to * to);
    }
}
