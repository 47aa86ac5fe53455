using System.Numerics;
using Kraw.Engine;
using Kraw.Engine.Animation;
using Kraw.Engine.Rendering;
using Kraw.Engine.Physics;

namespace Kraw.Game.Content;

/// <summary>
/// Level two's house at night, built from <see cref="HouseTwoLayout"/>: floor, walls and ceiling that
/// block and are walked on, a little furniture that the monster must go round, the main door (its
/// hinge animated by the clip "MainDoorOpen") with the collider "door_01" that shuts the doorway, and
/// the few weak lights of a house whose owner is gone.
/// </summary>
public static class HouseTwo
{
    public const string DoorClip = "MainDoorOpen";
    public const float DoorOpenSeconds = 1f;

    private static readonly Lazy<Looks> Shared = new(() => new Looks());

    /// <summary>Builds the house under a root object "House"; returns the root.</summary>
    public static SceneObject Build(Scene scene)
    {
        var look = Shared.Value;
        var house = scene.CreateObject("House");

        Solid(house, "Ground", new Vector3(HouseTwoLayout.Width / 2f, -0.1f, HouseTwoLayout.Depth / 2f), new Vector3(HouseTwoLayout.Width + 8f, 0.2f, HouseTwoLayout.Depth + 8f), look.Dirt);
        var floor = house.CreateChild("Floorboards");
        floor.Transform.Position = new Vector3(HouseTwoLayout.Width / 2f, 0.005f, HouseTwoLayout.Depth / 2f);
        var boards = floor.AddComponent<MeshRenderer>();
        boards.Mesh = Meshes.Box(new Vector3(HouseTwoLayout.Width, 0.01f, HouseTwoLayout.Depth));
        boards.SharedMaterial = look.Floor;
        Solid(house, "Ceiling", new Vector3(HouseTwoLayout.Width / 2f, HouseTwoLayout.WallHeight + 0.1f, HouseTwoLayout.Depth / 2f), new Vector3(HouseTwoLayout.Width, 0.2f, HouseTwoLayout.Depth), look.Ceiling);
        int i = 0;
        foreach (var (centre, size) in HouseTwoLayout.Walls()) Solid(house, "Wall" + i++, centre, size, look.Wall);
        i = 0;
        foreach (var (centre, size) in HouseTwoLayout.Lintels()) Solid(house, "Lintel" + i++, centre, size, look.Wall);

        Yard(house, look);
        Furnish(house, look);
        MainDoor(house, look);
        Light(house, look);
        return house;
    }

    /// <summary>A strip of yard round the house, closed in by a tall overgrown hedge.</summary>
    private static void Yard(SceneObject house, Looks look)
    {
        const float margin = 3f, height = 2.6f, thickness = 0.6f;
        float w = HouseTwoLayout.Width, d = HouseTwoLayout.Depth;
        Solid(house, "HedgeSouth", new Vector3(w / 2f, height / 2f, -margin), new Vector3(w + 2f * margin, height, thickness), look.Hedge);
        Solid(house, "HedgeNorth", new Vector3(w / 2f, height / 2f, d + margin), new Vector3(w + 2f * margin, height, thickness), look.Hedge);
        Solid(house, "HedgeWest", new Vector3(-margin, height / 2f, d / 2f), new Vector3(thickness, height, d + 2f * margin), look.Hedge);
        Solid(house, "HedgeEast", new Vector3(w + margin, height / 2f, d / 2f), new Vector3(thickness, height, d + 2f * margin), look.Hedge);
    }

    private static void Furnish(SceneObject house, Looks look)
    {
        // Bedroom: the bed the player wakes beside, a wardrobe.
        Solid(house, "Bed", new Vector3(1.1f, 0.3f, 12.6f), new Vector3(1.6f, 0.6f, 2.2f), look.Cloth);
        Solid(house, "Wardrobe", new Vector3(6.9f, 1.1f, 13.4f), new Vector3(1.8f, 2.2f, 0.9f), look.Wood);
        // Kitchen: a table in the middle and a counter along the north wall.
        Solid(house, "KitchenTable", new Vector3(11f, 0.4f, 11f), new Vector3(1.6f, 0.8f, 1f), look.Wood);
        Solid(house, "Counter", new Vector3(13.5f, 0.45f, 13.5f), new Vector3(4.6f, 0.9f, 0.8f), look.Wood);
        // Living room: a sofa facing a dead television.
        Solid(house, "Sofa", new Vector3(2f, 0.4f, 4f), new Vector3(2.4f, 0.8f, 0.9f), look.Cloth);
        Solid(house, "Television", new Vector3(2f, 0.5f, 0.6f), new Vector3(1.2f, 1f, 0.5f), look.Dark);
        // Bathroom: a tub along the east wall.
        Solid(house, "Bathtub", new Vector3(15.1f, 0.3f, 3f), new Vector3(1.4f, 0.6f, 2.4f), look.Tiles);
    }

    /// <summary>"Door": its child "Hinge" swings the panel open; "door_01" shuts the doorway until then
    /// and is what the player looks at to be offered the door button.</summary>
    private static void MainDoor(SceneObject house, Looks look)
    {
        var (from, to) = HouseTwoLayout.MainDoorway;
        float width = to - from;
        var door = house.CreateChild("Door");
        door.Transform.Position = new Vector3(from, 0f, 0f);
        var hinge = door.CreateChild("Hinge");
        var panel = hinge.CreateChild("Panel");
        panel.Transform.LocalPosition = new Vector3(width / 2f, HouseTwoLayout.DoorHeight / 2f, 0f);
        var renderer = panel.AddComponent<MeshRenderer>();
        renderer.Mesh = Meshes.Box(new Vector3(width - 0.04f, HouseTwoLayout.DoorHeight - 0.02f, 0.06f));
        renderer.SharedMaterial = look.Door;
        var knob = panel.CreateChild("Knob");
        knob.Transform.LocalPosition = new Vector3(width / 2f - 0.15f, 0f, 0.06f);
        var knobRenderer = knob.AddComponent<MeshRenderer>();
        knobRenderer.Mesh = Meshes.Sphere(0.04f, 10, 6);
        knobRenderer.SharedMaterial = look.Brass;

        var player = door.AddComponent<ClipPlayer>();
        player.AddClip(AnimationClip.Build(DoorClip, DoorOpenSeconds)
            .Euler("Hinge", (0, Vector3.Zero), (0.35, new Vector3(0, -60, 0)), (DoorOpenSeconds, new Vector3(0, -100, 0))));

        var blocker = house.CreateChild("door_01");
        blocker.Tag = "Door";
        blocker.Transform.Position = new Vector3((from + to) / 2f, HouseTwoLayout.DoorHeight / 2f, 0f);
        blocker.AddComponent<BoxCollider>().Size = new Vector3(width, HouseTwoLayout.DoorHeight, 0.2f);
        // On a body of its own it blocks the player but not the monster's paths: once the door is
        // open, whatever chases him follows him out.
        blocker.AddComponent<Rigidbody>().IsKinematic = true;
    }

    private static void Light(SceneObject house, Looks look)
    {
        var moon = house.CreateChild("Moonlight");
        moon.Transform.Rotation = Angles.Euler(50f, -30f, 0f);
        var moonLight = moon.AddComponent<Light>();
        moonLight.Type = LightType.Directional;
        moonLight.Color = new Color(0.45f, 0.55f, 0.85f);
        moonLight.Intensity = 0.12f;

        Bulb(house, "CorridorBulb", new Vector3(8f, 2.7f, 7f), new Color(1f, 0.72f, 0.42f), 0.9f, 7f, look);
        Bulb(house, "KitchenBulb", new Vector3(12f, 2.7f, 11f), new Color(1f, 0.8f, 0.55f), 0.6f, 6f, look);
        Bulb(house, "BedsideLamp", new Vector3(2.3f, 0.9f, 13.4f), new Color(1f, 0.55f, 0.3f), 0.7f, 4.5f, look);
        Bulb(house, "BathroomBulb", new Vector3(12f, 2.7f, 3f), new Color(0.7f, 0.85f, 0.8f), 0.35f, 5f, look);
        Bulb(house, "LivingBulb", new Vector3(4f, 2.7f, 3f), new Color(1f, 0.6f, 0.4f), 0.4f, 6f, look);
    }

    private static void Bulb(SceneObject house, string name, Vector3 position, Color color, float intensity, float range, Looks look)
    {
        var bulb = house.CreateChild(name);
        bulb.Transform.Position = position;
        var light = bulb.AddComponent<Light>();
        light.Type = LightType.Point;
        light.Color = color;
        light.Intensity = intensity;
        light.Range = range;
        var glass = bulb.AddComponent<MeshRenderer>();
        glass.Mesh = look.Bulb;
        glass.SharedMaterial = new Material(color, name + " glass") { Unlit = true };
    }

    private static SceneObject Solid(SceneObject parent, string name, Vector3 centre, Vector3 size, Material material)
    {
        var o = parent.CreateChild(name);
        o.Transform.Position = centre;
        var renderer = o.AddComponent<MeshRenderer>();
        renderer.Mesh = Meshes.Box(size);
        renderer.SharedMaterial = material;
        o.AddComponent<BoxCollider>().Size = size;
        return o;
    }

    private sealed class Looks
    {
        public readonly Material Floor = Textured(new Color(0.32f, 0.24f, 0.18f), 11, "floorboards", new Vector2(8, 8));
        public readonly Material Wall = Textured(new Color(0.42f, 0.4f, 0.33f), 12, "wallpaper", new Vector2(3, 1));
        public readonly Material Ceiling = new(new Color(0.2f, 0.2f, 0.19f), "ceiling");
        public readonly Material Wood = Textured(new Color(0.28f, 0.18f, 0.11f), 13, "wood", Vector2.One);
        public readonly Material Cloth = Textured(new Color(0.3f, 0.12f, 0.12f), 14, "cloth", Vector2.One);
        public readonly Material Tiles = new(new Color(0.6f, 0.64f, 0.62f), "tiles");
        public readonly Material Dark = new(new Color(0.04f, 0.04f, 0.05f), "dark");
        public readonly Material Door = Textured(new Color(0.3f, 0.2f, 0.12f), 15, "door", Vector2.One);
        public readonly Material Dirt = Textured(new Color(0.09f, 0.08f, 0.06f), 17, "dirt", new Vector2(10, 10));
        public readonly Material Hedge = Textured(new Color(0.06f, 0.1f, 0.06f), 16, "hedge", new Vector2(6, 1));
        public readonly Material Brass = new(new Color(0.7f, 0.55f, 0.25f), "brass");
        public readonly Mesh Bulb = Meshes.Sphere(0.06f, 10, 6);

        private static Material Textured(Color color, int seed, string name, Vector2 scale) =>
            new(Color.White, name) { Texture = Texture.Noise(64, color, 0.35f, seed, name), TextureScale = scale };
    }
}
