using System.Numerics;
using Kraw.Engine.Rendering;

namespace Kraw.Game.Shared.Kit;

/// <summary>
/// Every surface the levels are built of, with its texture made in code, made once for the whole game
/// (<see cref="Shared"/>) and shared by every object drawn with it. A script that changes a look asks its
/// renderer for a copy of its own (<c>renderer.Material</c>), so sharing is safe. A surface wanted at another
/// texture repeat, another colour or glow is made once too (<see cref="Repeated"/>, <see cref="Cloth"/>,
/// <see cref="Glow"/>).
/// </summary>
public sealed class Palette
{
    private static readonly Lazy<Palette> Made = new(() => new Palette());

    public static Palette Shared => Made.Value;

    private readonly Dictionary<(Material, Vector2), Material> _repeated = new();
    private readonly Dictionary<Color, Material> _cloths = new();
    private readonly Dictionary<(Color, float), Material> _glows = new();
    private readonly Dictionary<Color, Material> _unlit = new();

    private Palette() { }

    // ---- Outside: ground, path, trees, fences ------------------------------------------------
    public readonly Material Ground = new(new Color(0.16f, 0.17f, 0.12f), "ground") { Texture = Texture.Noise(128, Color.White, 0.7f, 11, "ground") };
    public readonly Material Dirt = new(new Color(0.3f, 0.25f, 0.19f), "dirt") { Texture = Texture.Noise(64, Color.White, 0.6f, 12, "dirt"), TextureScale = new Vector2(1, 8) };
    public readonly Material Stone = new(new Color(0.36f, 0.35f, 0.34f), "stone") { Texture = Texture.Noise(32, Color.White, 0.5f, 13, "stone") };
    public readonly Material Bark = new(new Color(0.13f, 0.11f, 0.1f), "bark") { Texture = Texture.Noise(64, Color.White, 0.8f, 14, "bark") };
    public readonly Material OldWood = new(new Color(0.3f, 0.26f, 0.22f), "old wood") { Texture = Texture.Noise(64, Color.White, 0.6f, 15, "old wood") };
    public readonly Material Soil = new(new Color(0.13f, 0.12f, 0.11f), "soil") { Texture = Texture.Noise(128, Color.White, 0.55f, 31, "soil"), TextureScale = new Vector2(8, 8) };
    public readonly Material DarkBark = new(new Color(0.09f, 0.08f, 0.075f), "bark") { Texture = Texture.Noise(64, Color.White, 0.5f, 32, "bark") };
    // The yard and its hedge at night: they catch the moon, and keep a faint moonlit sheen on the faces it misses.
    public readonly Material YardDirt = WithSheen(Grained(new Color(0.13f, 0.12f, 0.1f), 17, "yard dirt", new Vector2(10, 10)), new Color(0.05f, 0.052f, 0.06f));
    public readonly Material Hedge = WithSheen(Grained(new Color(0.12f, 0.18f, 0.1f), 16, "hedge", new Vector2(6, 1), contrast: 0.6f), new Color(0.07f, 0.1f, 0.075f));

    // ---- Houses: walls, floors, roofs ----------------------------------------------------------
    public readonly Material Siding = new(new Color(0.42f, 0.4f, 0.37f), "siding") { Texture = Surfaces.Boards(Color.White, 8, 16, "siding") };
    public readonly Material Roof = new(new Color(0.14f, 0.12f, 0.12f), "roof") { Texture = Surfaces.Boards(Color.White, 16, 17, "shingles") };
    public readonly Material FloorBoards = new(new Color(0.36f, 0.27f, 0.2f), "floor") { Texture = Surfaces.Boards(Color.White, 6, 18, "floor") };
    public readonly Material PorchBoards = new(new Color(0.34f, 0.29f, 0.24f), "porch") { Texture = Surfaces.Boards(Color.White, 5, 19, "porch") };
    public readonly Material Ceiling = new(new Color(0.3f, 0.29f, 0.27f), "ceiling") { Texture = Texture.Noise(64, Color.White, 0.5f, 20, "ceiling") };
    public readonly Material Wallpaper = new(new Color(0.42f, 0.45f, 0.38f), "wallpaper") { Texture = Surfaces.Wallpaper(Color.White, 21, "wallpaper") };
    public readonly Material Plaster = new(Color.FromHex("#77746b"), "plaster") { Texture = Texture.Noise(128, Color.White, 0.35f, seed: 11, "plaster"), TextureScale = new Vector2(2, 2) };
    public readonly Material Floorboards = new(Color.FromHex("#6b4a33"), "floorboards") { Texture = Surfaces.Planks(), TextureScale = new Vector2(3, 3) };
    public readonly Material WornFloor = Grained(new Color(0.32f, 0.24f, 0.18f), 11, "floorboards", new Vector2(8, 8));
    public readonly Material FadedWallpaper = Grained(new Color(0.42f, 0.4f, 0.33f), 12, "wallpaper", new Vector2(3, 1));
    public readonly Material DarkCeiling = new(new Color(0.2f, 0.2f, 0.19f), "ceiling");
    public readonly Material Tiles = new(new Color(0.6f, 0.64f, 0.62f), "tiles");

    // ---- Wood, cloth and metal of doors and furniture ------------------------------------------
    public readonly Material Door = new(new Color(0.26f, 0.17f, 0.11f), "door") { Texture = Surfaces.Boards(Color.White, 4, 22, "door") };
    public readonly Material PaintedDoor = Grained(new Color(0.3f, 0.2f, 0.12f), 15, "door", Vector2.One);
    public readonly Material Planks = new(new Color(0.55f, 0.44f, 0.31f), "planks") { Texture = Surfaces.Boards(Color.White, 1, 23, "plank") };
    public readonly Material DarkWood = new(Color.FromHex("#3b2719"), "dark wood") { Texture = Texture.Noise(64, Color.White, 0.3f, seed: 5, "grain") };
    public readonly Material Wood = Grained(new Color(0.28f, 0.18f, 0.11f), 13, "wood", Vector2.One);
    public readonly Material RampBoards = new(Color.FromHex("#6b4a33"), "ramp boards") { Texture = Surfaces.Planks() };
    public readonly Material TreadEdge = new(Color.FromHex("#5a3d28"), "tread edge");
    public readonly Material Trim = new(Color.FromHex("#2a1b11"), "trim");
    public readonly Material Brass = new(Color.FromHex("#8c7a4a"), "brass");
    public readonly Material BrightBrass = new(new Color(0.7f, 0.55f, 0.25f), "brass");
    public readonly Material Iron = new(new Color(0.16f, 0.15f, 0.15f), "iron");
    public readonly Material RedCloth = Grained(new Color(0.3f, 0.12f, 0.12f), 14, "cloth", Vector2.One);
    public readonly Material Rug = new(new Color(0.3f, 0.1f, 0.09f), "rug") { Texture = Texture.Noise(64, Color.White, 0.8f, 24, "rug") };
    public readonly Material Portrait = new(new Color(0.2f, 0.18f, 0.15f), "portrait") { Texture = Texture.Noise(32, Color.White, 0.9f, 25, "portrait") };
    public readonly Material Dark = new(new Color(0.04f, 0.04f, 0.05f), "dark");
    public readonly Material Stain = new(new Color(0.18f, 0.03f, 0.03f, 0.85f), "stain");
    public readonly Material String = new(Color.FromHex("#4a4236"), "string");

    // ---- The parkour course: dressed stone, ledges and iron ------------------------------------
    public readonly Material CourseStone = new(new Color(0.36f, 0.35f, 0.34f), "course stone") { Texture = Texture.Noise(128, Color.White, 0.35f, seed: 21, "course stone"), TextureScale = new Vector2(3, 3) };
    public readonly Material CourseDarkStone = new(new Color(0.2f, 0.2f, 0.21f), "dark stone") { Texture = Texture.Noise(128, Color.White, 0.3f, seed: 23, "dark stone"), TextureScale = new Vector2(6, 6) };
    public readonly Material LedgeStone = new(new Color(0.5f, 0.47f, 0.42f), "ledge stone") { Texture = Texture.Noise(64, Color.White, 0.3f, seed: 37, "ledge") };
    public readonly Material RustyIron = new(new Color(0.22f, 0.2f, 0.19f), "iron") { Texture = Texture.Noise(32, Color.White, 0.3f, seed: 31, "rust") };

    // ---- Glass and light -----------------------------------------------------------------------
    public readonly Material Glass = new(new Color(0.02f, 0.025f, 0.03f), "dark glass");
    public readonly Material Moonlit = new(new Color(0.2f, 0.24f, 0.32f), "moonlit glass") { Emission = new Color(0.1f, 0.13f, 0.2f) };
    // Both glow by themselves brightly enough to read from afar: the lamps beside them cast shadows
    // away from them and the moon's eaves shade them.
    public readonly Material WindowGlow = new(new Color(0.9f, 0.6f, 0.3f), "window glow") { Emission = new Color(0.8f, 0.48f, 0.2f) };
    public readonly Material LampGlass = new(new Color(1f, 0.85f, 0.6f), "lamp glass") { Emission = new Color(1f, 0.8f, 0.46f) };
    public readonly Material RedGlass = new(new Color(1f, 0.4f, 0.3f), "red glass") { Emission = new Color(0.9f, 0.25f, 0.15f) };

    /// <summary>A surface with its texture repeated <paramref name="repeat"/> times across a face (the same texture).</summary>
    public Material Repeated(Material material, Vector2 repeat)
    {
        if (material.TextureScale == repeat) return material;
        lock (_repeated)
        {
            if (!_repeated.TryGetValue((material, repeat), out var made))
                _repeated[(material, repeat)] = made = new Material(material) { TextureScale = repeat };
            return made;
        }
    }

    public Material Repeated(Material material, float repeat) => Repeated(material, new Vector2(repeat, repeat));

    /// <summary>Woven cloth of a colour (one weave for all of them).</summary>
    public Material Cloth(Color color)
    {
        lock (_cloths)
        {
            if (!_cloths.TryGetValue(color, out var made))
                _cloths[color] = made = new Material(color, "cloth") { Texture = _weave.Value };
            return made;
        }
    }

    /// <summary>A surface that glows in its own colour.</summary>
    public Material Glow(Color color, float strength = 1f)
    {
        lock (_glows)
        {
            if (!_glows.TryGetValue((color, strength), out var made))
                _glows[(color, strength)] = made = new Material(color, "glow") { Emission = color * strength };
            return made;
        }
    }

    /// <summary>A surface drawn in its colour whatever the light (a bulb's glass).</summary>
    public Material Unlit(Color color)
    {
        lock (_unlit)
        {
            if (!_unlit.TryGetValue(color, out var made))
                _unlit[color] = made = new Material(color, "unlit glass") { Unlit = true };
            return made;
        }
    }

    private readonly Lazy<Texture> _weave = new(() => Texture.Noise(64, Color.White, 0.2f, seed: 8, "weave"));

    private static Material WithSheen(Material material, Color sheen)
    {
        material.Emission = sheen;
        return material;
    }

    /// <summary>A white surface whose colour is in its noise texture.</summary>
    private static Material Grained(Color color, int seed, string name, Vector2 repeat, float contrast = 0.35f) =>
        new(Color.White, name) { Texture = Texture.Noise(64, color, contrast, seed, name), TextureScale = repeat };
}
