using System.Numerics;
using Kraw.Engine;
using Kraw.Engine.Physics;
using Kraw.Engine.Rendering;
using Kraw.Game.Shared.Interaction;

namespace Kraw.Game.TestScenes;

/// <summary>
/// The look of things the player may take or use: a plain material and its outlined twin, which
/// carries a bright amber frame along the edges of every face and shines by itself (it is not
/// darkened by the room's lights or its fog), so that the item stands out of a dark room while the
/// camera rests on it.
/// </summary>
public static class Outline
{
    public const string Tag = Tags.Outlined;

    /// <summary>The frame's colour: the amber of a candle, the one warm thing in a cold house.</summary>
    public static readonly Color Amber = new(1f, 0.72f, 0.28f);
    public static readonly Color Glow = new(0.38f, 0.24f, 0.08f);

    private static readonly Dictionary<Color, Texture> Grains = new();
    private static readonly Dictionary<Texture, Texture> Frames = new();

    /// <summary>The plain look of an item: its colour on a faint grain.</summary>
    public static Material Plain(Color color, string name = "item") =>
        new(Color.White, name) { Texture = Grain(color) };

    /// <summary>The outlined twin of a plain material: same surface, a bright frame on each face, a glow.</summary>
    public static Material Border(Material plain) => new(plain)
    {
        Name = plain.Name + " (outlined)",
        Texture = Framed(plain.Texture, plain.Color),
        Color = Color.White,
        Emission = Glow,
        Unlit = true,
    };

    /// <summary>Both looks at once.</summary>
    public static (Material Plain, Material Border) Pair(Color color, string name = "item")
    {
        var plain = Plain(color, name);
        return (plain, Border(plain));
    }

    /// <summary>
    /// Makes an object an item that outlines when looked at: tag "Outt", a renderer on the plain look,
    /// a collider for the gaze, and its hover border with both looks.
    /// </summary>
    public static OnHoverBorder Item(SceneObject o, Mesh mesh, Color color, Vector3 colliderSize)
    {
        var (plain, border) = Pair(color, o.Name);
        o.Tag = Tag;
        var renderer = o.GetComponent<MeshRenderer>() ?? o.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.SharedMaterials = [plain];
        if (o.GetComponent<Collider>() == null) o.AddBoxCollider(colliderSize);
        var hover = o.AddComponent<OnHoverBorder>();
        hover.NonBorder = plain;
        hover.Border = border;
        return hover;
    }

    private static Texture Grain(Color color)
    {
        lock (Grains)
        {
            if (!Grains.TryGetValue(color, out var t)) Grains[color] = t = Texture.Noise(64, color, 0.12f, 7, "item grain");
            return t;
        }
    }

    /// <summary>The surface's own pixels inside, a soft-edged amber frame along the border.</summary>
    private static Texture Framed(Texture? inner, Color tint)
    {
        if (inner == null) return MakeFrame(null, tint);
        lock (Frames)
        {
            if (!Frames.TryGetValue(inner, out var t)) Frames[inner] = t = MakeFrame(inner, tint);
            return t;
        }
    }

    private static Texture MakeFrame(Texture? inner, Color tint)
    {
        int size = inner?.Width ?? 64;
        var t = new Texture(size, size, "outline frame");
        float band = size * 0.14f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                var c = inner != null ? inner.GetPixel(x * inner.Width / size, y * inner.Height / size) * tint : tint;
                float edge = MathF.Min(MathF.Min(x, size - 1 - x), MathF.Min(y, size - 1 - y));
                float k = Math.Clamp(1f - (edge - band) / band, 0f, 1f);
                // Inside, the surface as a candle would show it: warmer and a little brighter than its own colour.
                var lifted = Color.Lerp(c, Amber, 0.3f) * 1.15f;
                t.SetPixel(x, y, Color.Lerp(lifted, Amber, k) with { A = 1f });
            }
        t.Apply();
        return t;
    }
}
