using System.Numerics;
using Kraw.Engine;
using Kraw.Engine.Physics;
using Kraw.Engine.Rendering;
using Kraw.Game.Shared.Interaction;
using Kraw.Game.Shared.Kit;
using static Kraw.Game.Shared.Places.RunnerRoadLayout;

namespace Kraw.Game.Shared.Places;

/// <summary>
/// The runner's road in pieces, laid out by the road's streamer from <see cref="RunnerRoadLayout"/>:
/// the asphalt and the fields beside it (one long strip each that moves along in steps of its
/// pattern), obstacles that fill a lane (a road barrier, a wrecked car, a heap of logs), dead trees on
/// the verges, and the fallen trunk behind the start. Everything the runner can hit is tagged
/// "Enemy" and carries its collider on that same object.
/// </summary>
public static class RunnerRoad
{
    public const string EnemyTag = Tags.Enemy;
    /// <summary>The asphalt's pattern (a dash and a gap of the middle line) repeats every this many metres.</summary>
    public const float PatternLength = 12f;
    public const float StripLength = 2f * Reach + 4f * PatternLength;
    public const int ObstacleLooks = 3;
    /// <summary>
    /// The fences along both sides, at the asphalt's edge: the outer lanes' obstacles reach a runner
    /// squeezed against them, so no way past a row is left but its two free lanes.
    /// </summary>
    public const float FenceX = RoadHalfWidth + 0.4f, FenceHeight = 1.3f;

    private static readonly Lazy<Looks> Shared = new(() => new Looks());

    /// <summary>The asphalt strip and the fields either side of it (fenced off at the asphalt's edges when <paramref name="fenced"/>), as one object to move along.</summary>
    public static SceneObject Surface(Scene scene, bool fenced = true)
    {
        var look = Shared.Value;
        var surface = scene.CreateObject("Road");
        LevelKit.Piece(surface, "Asphalt", Vector3.Zero, Meshes.Plane(RoadHalfWidth * 2f + 0.8f, StripLength, 12), look.Asphalt);
        for (int side = -1; side <= 1; side += 2)
        {
            LevelKit.Piece(surface, side < 0 ? "Field L" : "Field R", Vector3.Zero, side < 0 ? look.FieldLeft : look.FieldRight, look.Field, scale: Vector3.One);
            if (!fenced) continue;
            // An old picket fence along the asphalt; the dead trees stand beyond it.
            var fence = LevelKit.Piece(surface, side < 0 ? "Fence L" : "Fence R", new Vector3(side * FenceX, FenceHeight / 2f, 0), look.Cube, look.Pickets, scale: new Vector3(0.08f, FenceHeight, StripLength));
            fence.Tag = EnemyTag;
            fence.AddBoxCollider(Vector3.One);
        }
        return surface;
    }

    /// <summary>An obstacle filling one lane, in one of <see cref="ObstacleLooks"/> looks; it stands on its origin.</summary>
    public static SceneObject Obstacle(Scene scene, string name, int lookIndex)
    {
        var look = Shared.Value;
        var o = scene.CreateObject(name);
        o.Tag = EnemyTag;
        switch (lookIndex % ObstacleLooks)
        {
            case 0: // a striped road barrier on two legs, with a dying warning lamp
                o.AddBoxCollider(new Vector3(ObstacleWidth, 1.1f, ObstacleDepth), new Vector3(0, 0.55f, 0));
                for (int side = -1; side <= 1; side += 2)
                    LevelKit.Piece(o, "Leg", new Vector3(side * 0.6f, 0.45f, 0), look.Cube, look.Iron, scale: new Vector3(0.08f, 0.9f, 0.5f));
                LevelKit.Piece(o, "Board", new Vector3(0, 0.82f, 0), look.Cube, look.Barrier, scale: new Vector3(ObstacleWidth, 0.32f, 0.06f));
                LevelKit.Piece(o, "Lamp", new Vector3(0.55f, 1.06f, 0), look.Ball, look.Warning, scale: new Vector3(0.1f));
                break;
            case 1: // the burnt-out shell of a small car, nose to the runner
                o.AddBoxCollider(new Vector3(ObstacleWidth, 1.2f, 2.4f), new Vector3(0, 0.6f, 0));
                LevelKit.Piece(o, "Body", new Vector3(0, 0.45f, 0), look.Cube, look.Rust, scale: new Vector3(ObstacleWidth, 0.55f, 2.4f));
                LevelKit.Piece(o, "Cabin", new Vector3(0, 0.95f, -0.15f), look.Cube, look.Burnt, scale: new Vector3(ObstacleWidth - 0.2f, 0.45f, 1.2f), euler: new Vector3(-4, 0, 0));
                for (int i = 0; i < 4; i++)
                    LevelKit.Piece(o, "Wheel", new Vector3(i % 2 == 0 ? -0.62f : 0.62f, 0.22f, i < 2 ? 0.8f : -0.8f), look.Wheel, look.Burnt, scale: new Vector3(0.44f, 0.14f, 0.44f), euler: new Vector3(0, 0, 90));
                break;
            default: // logs heaped across the lane
                o.AddBoxCollider(new Vector3(ObstacleWidth, 0.9f, ObstacleDepth + 0.3f), new Vector3(0, 0.45f, 0));
                for (int i = 0; i < 3; i++)
                    LevelKit.Piece(o, "Log", new Vector3(i == 2 ? 0.1f : (i - 0.5f) * 0.42f, i == 2 ? 0.62f : 0.22f, 0), look.Wheel, look.Bark, scale: new Vector3(0.44f, ObstacleWidth / 2f + 0.05f, 0.44f), euler: new Vector3(0, 4 * i, 90));
                break;
        }
        return o;
    }

    /// <summary>Where the fields beyond the asphalt start rising, from the road's middle: past the verge trees' line.</summary>
    public const float FieldsRiseFrom = VergeX + 3f;
    public const float FieldRelief = 1.1f;

    /// <summary>
    /// The height of the verges and fields at (x, z) in the road's own space: nearly level by the asphalt and under
    /// the verge trees, then banks and hummocks rising into the dark. It repeats every <see cref="PatternLength"/>
    /// along the road, as the road is moved on by that much, so the fields never jump.
    /// </summary>
    public static float VergeHeight(float x, float z)
    {
        float out_ = MathF.Abs(x);
        float noise = 0.5f + 0.5f * Noise.Repeating(x, z, x < 0 ? 81 : 82, 4f, (int)(PatternLength / 4f));
        float near = 0.06f * Smooth01((out_ - FenceX - 0.3f) / 1f);
        return -0.02f + noise * (near + FieldRelief * Smooth01((out_ - FieldsRiseFrom) / 5f));
    }

    private static float Smooth01(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    private static Mesh Field(int side) =>
        new Relief(new Vector2(side < 0 ? -FenceX - 40f : FenceX, -StripLength / 2f), new Vector2(40f, StripLength), 2f, VergeHeight).BuildMesh(side < 0 ? "field L" : "field R", 2.5f);

    /// <summary>A dead tree on a verge: a forked, bare tree whose trunk stops the runner.</summary>
    public static SceneObject Tree(Scene scene, string name, int seed)
    {
        var random = new Random(seed);
        float height = 5f + (float)random.NextDouble() * 5f;
        var tree = scene.CreateObject(name);
        tree.Tag = EnemyTag;
        tree.AddBoxCollider(new Vector3(0.5f, height, 0.5f), new Vector3(0, height / 2f, 0));
        Trees.Grow(tree, TreeKind.Dead, height, seed, Shared.Value.Bark);
        return tree;
    }

    /// <summary>A trunk fallen across the whole road behind the start, roots and all.</summary>
    public static SceneObject DeadEnd(Scene scene)
    {
        var look = Shared.Value;
        var o = scene.CreateObject("Fallen Tree");
        o.Tag = EnemyTag;
        o.Transform.Position = new Vector3(0, 0, DeadEndZ);
        float length = 2f * VergeX + 4f;
        o.AddBoxCollider(new Vector3(length, 1.2f, 1f), new Vector3(0, 0.5f, 0));
        LevelKit.Piece(o, "Trunk", new Vector3(0, 0.45f, 0), look.Trunk, look.Bark, scale: new Vector3(0.9f, length / 2f, 0.9f), euler: new Vector3(0, 3, 88));
        LevelKit.Piece(o, "Roots", new Vector3(length / 2f, 0.8f, 0), look.Ball, look.Bark, scale: new Vector3(1.4f, 1.8f, 1.2f));
        return o;
    }

    private sealed class Looks
    {
        public readonly Mesh Cube = Meshes.Cube();
        public readonly Mesh Ball = Meshes.Sphere(0.5f, 12, 8);
        public readonly Mesh Wheel = Meshes.Cylinder(0.5f, 1f, 12);
        public readonly Mesh Trunk = Meshes.Cylinder(0.5f, 2f, 8);
        public readonly Material Asphalt = new(new Color(0.3f, 0.3f, 0.31f), "asphalt") { Texture = AsphaltTexture(), TextureScale = new Vector2(1f / (RoadHalfWidth + 0.4f), 2f / PatternLength) };
        public readonly Mesh FieldLeft = Field(-1), FieldRight = Field(1);
        public readonly Material Field = new(new Color(0.12f, 0.13f, 0.1f), "field") { Texture = Texture.Noise(128, Color.White, 0.55f, 41, "field"), TextureScale = new Vector2(0.5f, 0.5f) };
        public readonly Material Iron = new(new Color(0.2f, 0.2f, 0.22f), "iron");
        public readonly Material Barrier = new(Color.White, "barrier") { Texture = Stripes(), TextureScale = new Vector2(1f, 1f) };
        public readonly Material Warning = new(new Color(0.9f, 0.35f, 0.05f), "warning") { Emission = new Color(0.9f, 0.3f, 0.04f) };
        public readonly Material Rust = new(new Color(0.3f, 0.14f, 0.08f), "rust") { Texture = Texture.Noise(64, Color.White, 0.5f, 42, "rust") };
        public readonly Material Burnt = new(new Color(0.07f, 0.065f, 0.06f), "burnt");
        public readonly Material Pickets = new(Color.White, "pickets") { Texture = PicketTexture(), TextureScale = new Vector2(StripLength / 2f / 1.2f, 1f) };
        public readonly Material Bark = new(new Color(0.16f, 0.13f, 0.11f), "bark") { Texture = Texture.Noise(64, Color.White, 0.5f, 43, "bark") };
    }

    /// <summary>Asphalt across the whole strip, white edge lines and one dash of the middle line per pattern.</summary>
    private static Texture AsphaltTexture()
    {
        const int w = 64, h = 96;
        var texture = new Texture(w, h, "asphalt");
        var random = new Random(44);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float grain = 0.75f + (float)random.NextDouble() * 0.35f;
                bool edge = x is 3 or 4 or 59 or 60;
                bool dash = x is 31 or 32 && y < h / 2;
                texture.SetPixel(x, y, edge || dash ? new Color(0.8f, 0.78f, 0.7f) : new Color(grain, grain, grain));
            }
        texture.Apply();
        return texture;
    }

    /// <summary>Four grey pickets with dark gaps between them, pointed at the top; the texture spans 1.2 m of fence.</summary>
    private static Texture PicketTexture()
    {
        const int w = 64, h = 32;
        var texture = new Texture(w, h, "pickets");
        var random = new Random(45);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int inPicket = x % 16;
                int fromTop = y;
                bool gap = inPicket >= 12 || fromTop < Math.Abs(inPicket - 6) - 2;
                float grain = 0.3f + (float)random.NextDouble() * 0.12f + (y % 7 == 0 ? -0.05f : 0f);
                texture.SetPixel(x, y, gap ? new Color(0.02f, 0.02f, 0.025f) : new Color(grain, grain * 0.95f, grain * 0.88f));
            }
        texture.Apply();
        return texture;
    }

    private static Texture Stripes()
    {
        var texture = new Texture(32, 8, "barrier");
        for (int y = 0; y < 8; y++)
            for (int x = 0; x < 32; x++)
                texture.SetPixel(x, y, (x + y) / 4 % 2 == 0 ? new Color(0.85f, 0.82f, 0.78f) : new Color(0.65f, 0.08f, 0.05f));
        texture.Apply();
        return texture;
    }
}
