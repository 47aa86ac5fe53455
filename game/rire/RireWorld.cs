using System.Numerics;
using Kraw.Engine;
using Kraw.Engine.Physics;
using Kraw.Engine.Rendering;
using Kraw.Game.Shared.Kit;
using static Kraw.Game.Rire.RireLayout;

namespace Kraw.Game.Rire;

/// <summary>
/// The look and the solid ground of the Rire level, built from <see cref="RireLayout"/>: the ridge, the
/// slope and the clearing, bramble walls, the trees, rocks and logs, the abandoned house with its
/// porch and woodshed, a dead campfire, the moon and the few lights that let the player read the dark.
/// </summary>
public static class RireWorld
{
    private static readonly Lazy<Looks> Shared = new(() => new Looks());

    /// <summary>Rocks at least this tall carry a ledge; a ledge's lip is this deep.</summary>
    public const float LedgeRockHeight = 1.7f, LipDepth = 0.1f;

    public static Looks Materials => Shared.Value;

    /// <summary>The night's light and fog, which the ending's dawn turns to morning.</summary>
    public const float NightFog = 0.028f, MoonIntensity = 0.42f;
    public static readonly Color NightAmbient = new(0.06f, 0.065f, 0.09f);

    public static SceneObject Build(Scene scene)
    {
        var look = Shared.Value;
        RenderSettings.AmbientColor = NightAmbient;
        RenderSettings.Fog = true;
        RenderSettings.FogMode = FogMode.ExponentialSquared;
        RenderSettings.FogColor = new Color(0.02f, 0.025f, 0.04f);
        RenderSettings.FogDensity = NightFog;

        var world = scene.CreateObject("World");
        Ground(world, look);
        int i = 0;
        // Their feet go down into the ground, which rises and falls under them.
        foreach (var (centre, size) in Brambles()) LevelKit.Solid(world, "Brambles" + i++, centre - new Vector3(0f, 0.3f, 0f), size + new Vector3(0f, 0.6f, 0f), look.Bramble);
        i = 0;
        foreach (var (x, z, height) in Trees()) Tree(world, "Tree" + i, new Vector3(x, Relief.HeightAt(x, z) - 0.05f, z), height, i++);
        i = 0;
        foreach (var (centre, size, yaw) in Rocks)
        {
            LevelKit.Solid(world, "Rock" + i++, centre, size, look.Rock, euler: new Vector3(0, yaw, 0), shape: look.Boulder);
            // The tall ones have a lip to hang from and climb over.
            if (size.Y >= LedgeRockHeight)
                OnLayer(LevelKit.Solid(world, "Lip" + i, centre + new Vector3(0f, size.Y / 2f + LipDepth / 2f, 0f), new Vector3(size.X * 0.8f, LipDepth, size.Z * 0.8f), look.Rock, euler: new Vector3(0, yaw, 0)), ParkourLayers.Ledge);
        }
        i = 0;
        // Low enough to vault.
        foreach (var (centre, length, yaw) in Logs) OnLayer(LevelKit.Solid(world, "Log" + i++, centre, new Vector3(0.7f, 0.7f, length), look.Bark, euler: new Vector3(0, yaw, 0)), ParkourLayers.Vault);
        // Moonlight falls through the canopy where the loop comes back into the clearing: seen from the loop,
        // its way out is the light at its end, not a dead end in the dark.
        var (mouthSouth, mouthNorth) = LoopMouth;
        LevelKit.Lamp(world, "LoopMoonlight", new Vector3(ClearingWest - BrambleThickness / 2f, 4.5f, (mouthSouth + mouthNorth) / 2f), new Color(0.5f, 0.58f, 0.8f), 1.4f, 9f);
        House(world, look);
        Campfire(world, look);
        Sky(world);
        // Last, so that it keeps clear of everything solid.
        Undergrowth.Lay(world, UndergrowthOf(world));
        return world;
    }

    /// <summary>The ground of the level with its relief, made once: the trail, the slope and the clearing are one surface.</summary>
    public static Relief Relief => SharedRelief.Value;
    private static readonly Lazy<Relief> SharedRelief = new(() => new Relief(GroundMin, GroundSize, GroundCell, GroundAt));

    /// <summary>The trodden strip lies this far above the ground, and covers this much of the worn hollow's half-width.</summary>
    public const float WornLift = 0.012f, WornStripWidth = 0.8f;

    private static void Ground(SceneObject world, Looks look)
    {
        Relief.Lay(world, "Ground", look.Ground, tile: 2.5f);
        LevelKit.Piece(world, "Path", Vector3.Zero, look.WornStrip, look.Worn, scale: Vector3.One);
    }

    /// <summary>Ferns, grass and stones along the trail and in the clearing, off the trodden way and clear of everything solid.</summary>
    public static List<Sprig> UndergrowthOf(SceneObject world) =>
        Undergrowth.Place(Relief, UndergrowthAreas, ReliefSeed, Undergrowth.AwayFrom(world, [(Way(), WornHalfWidth)]));

    public static readonly (float X0, float Z0, float X1, float Z1)[] UndergrowthAreas =
    [
        (RidgeWest, TrailZ - TrailHalfWidth, ClearingWest, TrailZ + TrailHalfWidth),
        (ClearingWest, ClearingSouth, ClearingEast, ClearingNorth),
        (LoopWest, LoopSouth, LoopEast + BrambleThickness, TrailZ - TrailHalfWidth),
    ];

    private static void House(SceneObject world, Looks look)
    {
        var house = world.CreateChild("House");
        float east = HouseWest + HouseDepth;
        LevelKit.Solid(house, "Floor", new Vector3(HouseWest + HouseDepth / 2f, PorchHeight / 2f, TrailZ), new Vector3(HouseDepth, PorchHeight, HouseWidth), look.Boards);
        int i = 0;
        // The long outside walls are for running along.
        foreach (var (centre, size) in HouseWalls()) OnLayer(LevelKit.Solid(house, "Wall" + i, centre, size, look.Siding), i++ is 4 or 5 ? ParkourLayers.Wallrun : Layers.Default);
        LevelKit.Solid(house, "Ceiling", new Vector3(HouseWest + HouseDepth / 2f, PorchHeight + HouseWallHeight + 0.1f, TrailZ), new Vector3(HouseDepth + 0.6f, 0.2f, HouseWidth + 0.6f), look.Roof);
        var rooms = HouseRooms.Select(r => LevelKit.DrawnRoom(house, r.Name, r.Min, r.Max)).ToList();
        LevelKit.Doorways(house, rooms, "FrontWall", HouseWest, [new LevelKit.Gap(TrailZ - DoorWidth / 2f, TrailZ + DoorWidth / 2f, Top: DoorHeight)], PorchHeight, PorchHeight + HouseWallHeight, alongZ: true);
        LevelKit.Doorways(house, rooms, "InnerWall", InnerWallX, [new LevelKit.Gap(InnerDoorway.From, InnerDoorway.To)], PorchHeight, PorchHeight + HouseWallHeight, alongZ: true);
        // A pitched roof of two slabs over the ceiling.
        for (int side = -1; side <= 1; side += 2)
        {
            var slab = LevelKit.Piece(house, side < 0 ? "RoofSouth" : "RoofNorth", new Vector3(HouseWest + HouseDepth / 2f, PorchHeight + HouseWallHeight + 1.3f, TrailZ + side * HouseWidth / 4f), look.Cube, look.Roof, scale: new Vector3(HouseDepth + 1f, 0.2f, HouseWidth / 2f + 0.9f));
            slab.Transform.LocalRotation = Angles.Euler(side * 22f, 0f, 0f);
        }
        // The porch before the door: a deck with two posts, a step and a dim lantern.
        LevelKit.Solid(house, "Porch", new Vector3(HouseWest - PorchDepth / 2f, PorchHeight / 2f, TrailZ), new Vector3(PorchDepth, PorchHeight, 6f), look.Boards);
        LevelKit.Solid(house, "PorchStep", new Vector3(HouseWest - PorchDepth - 0.3f, PorchHeight / 4f, TrailZ), new Vector3(0.6f, PorchHeight / 2f, 2.4f), look.Boards);
        for (int side = -1; side <= 1; side += 2)
            LevelKit.Solid(house, side < 0 ? "PostSouth" : "PostNorth", new Vector3(HouseWest - PorchDepth + 0.15f, PorchHeight + 1.3f, TrailZ + side * 2.8f), new Vector3(0.16f, 2.6f, 0.16f), look.Bark);
        LevelKit.Solid(house, "PorchRoof", new Vector3(HouseWest - PorchDepth / 2f, PorchHeight + 2.7f, TrailZ), new Vector3(PorchDepth + 0.3f, 0.15f, 6.4f), look.Roof);
        var lantern = LevelKit.Lamp(house, "PorchLantern", new Vector3(HouseWest - 0.35f, PorchHeight + 2.2f, TrailZ + 1.4f), new Color(1f, 0.62f, 0.3f), 1.3f, 9f);
        LevelKit.Piece(lantern.SceneObject, "Glass", Vector3.Zero, look.Bulb, look.LanternGlow, scale: Vector3.One);
        LevelKit.CastingShadows(lantern, outward: -90f);
        // Windows lit from within by something that is not a lamp.
        for (int k = 0; k < 2; k++)
        {
            float z = TrailZ + (k == 0 ? -3.5f : 3.5f);
            LevelKit.Piece(house, "Window" + k, new Vector3(HouseWest - 0.14f, PorchHeight + 1.6f, z), look.Cube, look.WindowGlow, scale: new Vector3(0.04f, 1f, 1.1f));
        }
        LevelKit.Lamp(house, "InsideLight", new Vector3(HouseWest + 2.5f, PorchHeight + 2.4f, TrailZ - 2f), new Color(0.55f, 0.18f, 0.12f), 0.9f, 7f);
        // Inside: a table and a cupboard to climb.
        LevelKit.Solid(house, "Table", new Vector3(HouseWest + 2.5f, PorchHeight + 0.4f, TrailZ - 3.2f), new Vector3(1.8f, 0.8f, 1f), look.Bark);
        LevelKit.Solid(house, "Cupboard", new Vector3(east - 0.6f, PorchHeight + 1f, TrailZ + 4.5f), new Vector3(0.9f, 2f, 1.8f), look.Bark);

        // The woodshed: a woodpile to climb onto its roof.
        LevelKit.Solid(house, "Shed", ShedCentre + new Vector3(0f, ShedSize.Y / 2f, 0f), ShedSize, look.Siding);
        OnLayer(LevelKit.Solid(house, "ShedRoof", ShedCentre + new Vector3(0f, ShedSize.Y + 0.1f, 0f), ShedSize + new Vector3(0.5f, -ShedSize.Y + 0.2f, 0.5f), look.Roof), ParkourLayers.Ledge);
        LevelKit.Solid(house, "Woodpile", ShedCentre + new Vector3(-ShedSize.X / 2f - 0.7f, 0.55f, 0f), new Vector3(1.2f, 1.1f, 2.4f), look.Bark);
    }

    private static void Campfire(SceneObject world, Looks look)
    {
        var fire = world.CreateChild("Campfire");
        fire.Transform.Position = RireLayout.Campfire;
        for (int i = 0; i < 7; i++)
        {
            float a = i * MathF.Tau / 7f;
            LevelKit.Piece(fire, "Stone" + i, new Vector3(MathF.Cos(a) * 0.7f, 0.12f, MathF.Sin(a) * 0.7f), look.Boulder, look.Rock, scale: new Vector3(0.35f, 0.25f, 0.3f));
        }
        LevelKit.Piece(fire, "Embers", new Vector3(0, 0.03f, 0), look.Flat, look.Embers, scale: new Vector3(1f, 1f, 1f));
        var glow = LevelKit.Lamp(fire, "Glow", new Vector3(0, 0.5f, 0), new Color(1f, 0.35f, 0.12f), 1.5f, 11f);
        glow.SceneObject.AddComponent<LightFlicker>().Waver = 0.3f;
    }

    private static void Sky(SceneObject world)
    {
        var moon = LevelKit.SkyLight(world, "Moon", euler: new Vector3(38f, -120f, 0f), new Color(0.55f, 0.62f, 0.85f), MoonIntensity);
        LevelKit.NightSky(world.Scene!, moon, clouds: 0.4f, stars: 0.8f);
    }

    /// <summary>A pine behind the brambles; no collider, nobody reaches it.</summary>
    private static void Tree(SceneObject world, string name, Vector3 root, float height, int seed)
    {
        var tree = world.CreateChild(name);
        tree.Transform.Position = root;
        Game.Shared.Kit.Trees.Grow(tree, TreeKind.Pine, height, seed);
    }

    private static SceneObject OnLayer(SceneObject o, int layer)
    {
        o.Layer = layer;
        return o;
    }

    /// <summary>Meshes and materials of the level, shared.</summary>
    public sealed class Looks
    {
        public readonly Mesh Cube = Meshes.Cube();
        public readonly Mesh Flat = Meshes.Plane(1f, 1f, 1);
        public readonly Mesh Cylinder = Meshes.Cylinder(0.5f, 2f, 10);
        public readonly Mesh Cone = Meshes.Cone(0.5f, 1f, 10);
        public readonly Mesh Boulder = Meshes.Sphere(0.5f, 10, 7);
        public readonly Mesh Bulb = Meshes.Sphere(0.08f, 10, 6);

        public readonly Mesh WornStrip = Relief.Strip(Way(), WornHalfWidth * WornStripWidth, WornLift, ReliefSeed, 1.5f, "trodden way");

        public readonly Material Ground = Textured(new Color(0.1f, 0.13f, 0.085f), 32, "forest floor", Vector2.One);
        public readonly Material Worn = Textured(new Color(0.2f, 0.16f, 0.12f), 41, "trodden earth", Vector2.One);
        public readonly Material Bramble = Textured(new Color(0.06f, 0.09f, 0.05f), 33, "brambles", new Vector2(12, 2));
        public readonly Material Needles = Textured(new Color(0.04f, 0.07f, 0.05f), 34, "needles", new Vector2(2, 2));
        public readonly Material Bark = Textured(new Color(0.2f, 0.15f, 0.11f), 35, "bark", new Vector2(1, 3));
        public readonly Material Rock = Textured(new Color(0.3f, 0.3f, 0.31f), 36, "rock", new Vector2(2, 2));
        public readonly Material Boards = Textured(new Color(0.26f, 0.2f, 0.15f), 37, "porch boards", new Vector2(4, 4));
        public readonly Material Siding = Textured(new Color(0.3f, 0.29f, 0.26f), 38, "siding", new Vector2(4, 1));
        public readonly Material Roof = Textured(new Color(0.12f, 0.1f, 0.1f), 39, "roof", new Vector2(4, 4));
        public readonly Material Door = Textured(new Color(0.24f, 0.15f, 0.09f), 40, "door", Vector2.One);
        public readonly Material LanternGlow = new(new Color(1f, 0.7f, 0.4f), "lantern glass") { Unlit = true };
        public readonly Material WindowGlow = new(new Color(0.45f, 0.1f, 0.07f), "window glow") { Unlit = true };
        public readonly Material Embers = new(new Color(0.9f, 0.3f, 0.08f), "embers") { Emission = new Color(0.8f, 0.25f, 0.06f) };

        private static Material Textured(Color color, int seed, string name, Vector2 scale) =>
            new(Color.White, name) { Texture = Texture.Noise(64, color, 0.35f, seed, name), TextureScale = scale };
    }
}
