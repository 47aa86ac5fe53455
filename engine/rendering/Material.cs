using System.Numerics;

namespace Kraw.Engine.Rendering;

/// <summary>How a surface looks: a colour (its alpha makes it see-through), an emission that glows
/// without light, and an optional texture made in code.</summary>
public sealed class Material
{
    public Material(Color color, string name = "material")
    {
        Color = color;
        Name = name;
    }

    /// <summary>A copy with the same look, for a renderer of its own.</summary>
    public Material(Material source)
    {
        Name = source.Name;
        Color = source.Color;
        Emission = source.Emission;
        Texture = source.Texture;
        TextureScale = source.TextureScale;
        Unlit = source.Unlit;
        CastsShadows = source.CastsShadows;
        Shine = source.Shine;
    }

    public string Name { get; set; }
    public Color Color { get; set; }
    /// <summary>Light the surface gives off by itself (lamp shades, screens, eyes in the dark).</summary>
    public Color Emission { get; set; } = Color.Black;
    public Texture? Texture { get; set; }
    /// <summary>How many times the texture repeats across the mesh's texture coordinates.</summary>
    public Vector2 TextureScale { get; set; } = Vector2.One;
    /// <summary>Drawn in its colour only, without lights or fog.</summary>
    public bool Unlit { get; set; }
    /// <summary>Whether what is drawn with it casts shadows; unlit and see-through surfaces (a lamp's glass, a glow) never do.</summary>
    public bool CastsShadows { get; set; } = true;
    /// <summary>How strongly it gives back a light's highlight: 1 for most things, more for wet skin or glass.</summary>
    public float Shine { get; set; } = 1f;

    internal bool CastsShadowsNow => CastsShadows && !Unlit && !IsTransparent;

    public bool IsTransparent => Color.A < 0.999f;

    public override string ToString() => $"Material({Name}, {Color})";
}
