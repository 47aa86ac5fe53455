using Kraw.Engine;
using Kraw.Engine.Rendering;

namespace Kraw.Game.Shared.Interaction;

/// <summary>Swaps its object's materials between a plain set and an outlined set as <see cref="Outlined"/> says.</summary>
public sealed class OnHoverBorder : Component
{
    public Material? Border;
    public Material? Border2;
    public Material? NonBorder;
    public Material? NonBorder2;
    public bool Outlined;
    private MeshRenderer r = null!;
    /// <summary>The renderer has two materials or more, of which the first two are swapped.</summary>
    public bool SeveralMats;

    protected override void Start()
    {
        r = GetComponent<MeshRenderer>()!;
        // Reading the list once gives this renderer copies of its own.
        _ = r.Materials;
    }

    protected override void OnFrame()
    {
        if (Outlined) Show(Border, Border2);
        else Show(NonBorder, NonBorder2);
    }

    private void Show(Material? first, Material? second)
    {
        if (r.SharedMaterial == first) return;
        if (!SeveralMats)
        {
            r.Material = first;
            return;
        }
        var materials = r.Materials;
        materials[0] = first!;
        materials[1] = second!;
        r.Materials = materials;
    }
}
