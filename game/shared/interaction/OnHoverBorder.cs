using Kraw.Engine;
using Kraw.Engine.Rendering;

namespace Kraw.Game.Shared.Interaction;

/// <summary>Swaps its object's materials between a plain set and an outlined set as <see cref="outlined"/> says.</summary>
public sealed class OnHoverBorder : Component
{
    public Material? border;
    public Material? border2;
    public Material? nonBorder;
    public Material? nonBorder2;
    public bool outlined;
    private MeshRenderer r = null!;
    /// <summary>The renderer has two materials or more, of which the first two are swapped.</summary>
    public bool severalMats;

    protected override void Start()
    {
        r = GetComponent<MeshRenderer>()!;
        // Reading the list once gives this renderer copies of its own.
        _ = r.Materials;
    }

    protected override void OnFrame()
    {
        if (outlined) Show(border, border2);
        else Show(nonBorder, nonBorder2);
    }

    private void Show(Material? first, Material? second)
    {
        if (r.SharedMaterial == first) return;
        if (!severalMats)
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
