using System.Numerics;
using Kraw.Engine;
using Kraw.Engine.Animation;
using Kraw.Engine.Physics;
using Kraw.Engine.Rendering;
using Kraw.Game.Shared.Interaction;
using Kraw.Game.Shared.Kit;
using static Kraw.Game.Shared.Kit.LevelKit;

namespace Kraw.Game.LevelTwo;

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

    private static readonly Mesh BulbMesh = Meshes.Sphere(0.06f, 10, 6);

    /// <summary>Builds the house under a root object "House"; returns the root.</summary>
    public static SceneObject Build(Scene scene)
    {
        var look = Palette.Shared;
        var house = scene.CreateObject("House");

        Solid(house, "Ground", position: new Vector3(HouseTwoLayout.Width / 2f, -0.1f, HouseTwoLayout.Depth / 2f), size: new Vector3(HouseTwoLayout.Width + 8f, 0.2f, HouseTwoLayout.Depth + 8f), look.YardDirt);
        Box(house, "Floorboards", position: new Vector3(HouseTwoLayout.Width / 2f, 0.005f, HouseTwoLayout.Depth / 2f), size: new Vector3(HouseTwoLayout.Width, 0.01f, HouseTwoLayout.Depth), look.WornFloor);
        Solid(house, "Ceiling", position: new Vector3(HouseTwoLayout.Width / 2f, HouseTwoLayout.WallHeight + 0.1f, HouseTwoLayout.Depth / 2f), size: new Vector3(HouseTwoLayout.Width, 0.2f, HouseTwoLayout.Depth), look.DarkCeiling);
        int i = 0;
        foreach (var (centre, size) in HouseTwoLayout.Walls()) Solid(house, "Wall" + i++, position: centre, size: size, look.FadedWallpaper);
        i = 0;
        foreach (var (centre, size) in HouseTwoLayout.Lintels()) Solid(house, "Lintel" + i++, position: centre, size: size, look.FadedWallpaper);

        var rooms = HouseTwoLayout.Rooms.Select(r => DrawnRoom(house, r.Name, r.Min, r.Max)).ToList();
        i = 0;
        foreach (var (alongZ, at, gaps) in HouseTwoLayout.Gaps()) Doorways(house, rooms, "Wall" + i++, at, gaps, 0f, HouseTwoLayout.WallHeight, alongZ);

        Yard(house, look);
        Furnish(house, look);
        MainDoor(house, look);
        Light(house, look);
        return house;
    }

    /// <summary>A strip of yard round the house, closed in by a tall overgrown hedge.</summary>
    private static void Yard(SceneObject house, Palette look)
    {
        const float margin = 3f, height = 2.6f, thickness = 0.6f;
        float w = HouseTwoLayout.Width, d = HouseTwoLayout.Depth;
        Solid(house, "HedgeSouth", position: new Vector3(w / 2f, height / 2f, -margin), size: new Vector3(w + 2f * margin, height, thickness), look.Hedge);
        Solid(house, "HedgeNorth", position: new Vector3(w / 2f, height / 2f, d + margin), size: new Vector3(w + 2f * margin, height, thickness), look.Hedge);
        Solid(house, "HedgeWest", position: new Vector3(-margin, height / 2f, d / 2f), size: new Vector3(thickness, height, d + 2f * margin), look.Hedge);
        Solid(house, "HedgeEast", position: new Vector3(w + margin, height / 2f, d / 2f), size: new Vector3(thickness, height, d + 2f * margin), look.Hedge);
    }

    /// <summary>The furniture, as (name, centre, size, look): what the monster's paths go round.</summary>
    private static readonly (string Name, Vector3 Centre, Vector3 Size, Func<Palette, Material> Look)[] Furniture =
    [
        // Bedroom: the bed the player wakes beside, a wardrobe.
        ("Bed", new(1.1f, 0.3f, 12.6f), new(1.6f, 0.6f, 2.2f), p => p.RedCloth),
        ("Wardrobe", new(6.9f, 1.1f, 13.4f), new(1.8f, 2.2f, 0.9f), p => p.Wood),
        // Kitchen: a table in the middle and a counter along the north wall.
        ("KitchenTable", new(11f, 0.4f, 11f), new(1.6f, 0.8f, 1f), p => p.Wood),
        ("Counter", new(13.5f, 0.45f, 13.5f), new(4.6f, 0.9f, 0.8f), p => p.Wood),
        // Living room: a sofa facing a dead television.
        ("Sofa", new(2f, 0.4f, 4f), new(2.4f, 0.8f, 0.9f), p => p.RedCloth),
        ("Television", new(2f, 0.5f, 0.6f), new(1.2f, 1f, 0.5f), p => p.Dark),
        // Bathroom: a tub along the east wall.
        ("Bathtub", new(15.1f, 0.3f, 3f), new(1.4f, 0.6f, 2.4f), p => p.Tiles),
    ];

    private static void Furnish(SceneObject house, Palette look)
    {
        foreach (var (name, centre, size, material) in Furniture) Solid(house, name, position: centre, size: size, material(look));
    }

    /// <summary>"Door": its child "Hinge" swings the panel open; "door_01" shuts the doorway until then
    /// and is what the player looks at to be offered the door button.</summary>
    private static void MainDoor(SceneObject house, Palette look)
    {
        var (from, to) = HouseTwoLayout.MainDoorway;
        float width = to - from;
        var door = house.CreateChild(LevelTwoNames.Door);
        door.Transform.Position = new Vector3(from, 0f, 0f);
        var hinge = door.CreateChild("Hinge");
        var panel = hinge.CreateChild("Panel");
        panel.Transform.LocalPosition = new Vector3(width / 2f, HouseTwoLayout.DoorHeight / 2f, 0f);
        var renderer = panel.AddComponent<MeshRenderer>();
        renderer.Mesh = Meshes.Box(new Vector3(width - 0.04f, HouseTwoLayout.DoorHeight - 0.02f, 0.06f));
        renderer.SharedMaterial = look.PaintedDoor;
        var knob = panel.CreateChild("Knob");
        knob.Transform.LocalPosition = new Vector3(width / 2f - 0.15f, 0f, 0.06f);
        var knobRenderer = knob.AddComponent<MeshRenderer>();
        knobRenderer.Mesh = Meshes.Sphere(0.04f, 10, 6);
        knobRenderer.SharedMaterial = look.BrightBrass;

        var player = door.AddComponent<ClipPlayer>();
        player.AddClip(AnimationClip.Build(DoorClip, DoorOpenSeconds)
            .Euler("Hinge", (0, Vector3.Zero), (0.35, new Vector3(0, -60, 0)), (DoorOpenSeconds, new Vector3(0, -100, 0))));

        var blocker = house.CreateChild(LevelTwoNames.DoorBlocker);
        blocker.Tag = Tags.Door;
        blocker.Transform.Position = new Vector3((from + to) / 2f, HouseTwoLayout.DoorHeight / 2f, 0f);
        blocker.AddComponent<BoxCollider>().Size = new Vector3(width, HouseTwoLayout.DoorHeight, 0.2f);
        // On a body of its own it blocks the player but not the monster's paths: once the door is
        // open, whatever chases him follows him out.
        blocker.AddComponent<Rigidbody>().IsKinematic = true;
    }

    private static void Light(SceneObject house, Palette look)
    {
        // The moon lights the yard as it does level one's path; a weaker glow of sky from the other side
        // reaches the faces of the hedge the moon misses, so no corner of the yard is a black frame.
        SkyLight(house, "Moonlight", euler: new Vector3(50f, -30f, 0f), new Color(0.45f, 0.55f, 0.85f), 0.3f);
        SkyLight(house, "Skyglow", euler: new Vector3(35f, 150f, 0f), new Color(0.35f, 0.42f, 0.6f), 0.16f);

        Bulb(house, "CorridorBulb", new Vector3(8f, 2.7f, 7f), new Color(1f, 0.72f, 0.42f), 0.9f, 7f, look);
        Bulb(house, "KitchenBulb", new Vector3(12f, 2.7f, 11f), new Color(1f, 0.8f, 0.55f), 0.6f, 6f, look);
        Bulb(house, "BedsideLamp", new Vector3(2.3f, 0.9f, 13.4f), new Color(1f, 0.55f, 0.3f), 0.7f, 4.5f, look);
        Bulb(house, "BathroomBulb", new Vector3(12f, 2.7f, 3f), new Color(0.7f, 0.85f, 0.8f), 0.35f, 5f, look);
        Bulb(house, "LivingBulb", new Vector3(4f, 2.7f, 3f), new Color(1f, 0.6f, 0.4f), 0.4f, 6f, look);
    }

    private static void Bulb(SceneObject house, string name, Vector3 position, Color color, float intensity, float range, Palette look)
    {
        var light = Lamp(house, name, position, color, intensity, range);
        var glass = light.SceneObject.AddComponent<MeshRenderer>();
        glass.Mesh = BulbMesh;
        glass.SharedMaterial = look.Unlit(color);
    }
}
