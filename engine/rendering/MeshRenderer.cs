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

    public Mesh? Mesh { get; set; }

    public Material[] SharedMaterials
    {
        get => _shared;
        set { _shared = value ?? []; _ownCopies = false; }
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
        set { _shared = value == null ? [] : (Material[])value.Clone(); _ownCopies = true; }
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

    /// <summary>Layers let a camera leave some renderers out (see <see cref="Camera.CullingMask"/>).</summary>
    public int Layer => SceneObject.Layer;

    private void SetFirst(Material? value, bool ownCopy)
    {
        if (value == null) { _shared = []; return; }
        if (_shared.Length == 0) _shared = [value];
        else { _shared = (Material[])_shared.Clone(); _shared[0] = value; }
        _ownCopies = ownCopy;
    }

    private void MakeOwnCopies()
    {
        if (_ownCopies) return;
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
    }
}
