using System.Numerics;
using Kraw.Engine;
using Kraw.Engine.Physics;
using Kraw.Engine.Rendering;
using Kraw.Game.Shared.Kit;
using static Kraw.Game.Shared.Kit.LevelKit;

namespace Kraw.Game.Shared.Places;

/// <summary>
/// The place of level one: a lone house at night at the end of a dirt path, behind a broken
/// fence among dead trees. Its boarded front door faces the path (world -z); inside, a narrow hall
/// runs to a back room, with a side room on the right from which the monster leans out. Floors and
/// ground are at <see cref="FloorY"/>. Far away, out of sight, is the small room of the kidnapping.
/// </summary>
public static class LevelOneHouse
{
    // ---- The plan, in metres: x across the house (west to east), z from the path into it -----

    /// <summary>The floor's height inside the builders, whose roots are lifted by <see cref="Lift"/>.</summary>
    private const float F = 2f;
    public const float Lift = 1f;
    /// <summary>The height of the ground, the porch and the floors in the world.</summary>
    public const float FloorY = F + Lift;
    public const float WallTop = 5.2f;
    private const float OuterThickness = 0.2f, InnerThickness = 0.12f;
    /// <summary>The outside walls: the front (with the door) at <see cref="DoorZ"/>, the back at <see cref="BackZ"/>, the sides at x.</summary>
    public const float DoorZ = -3f, BackZ = 9f, WestX = -3f, EastX = 4f;
    /// <summary>The doorway of the front door: x from <see cref="DoorLeft"/> to <see cref="DoorRight"/>, up to <see cref="DoorTop"/>.</summary>
    public const float DoorLeft = -0.12f, DoorRight = 1.04f, DoorTop = 4.22f;
    /// <summary>Inside: the hall between its two walls runs from the front door to the back room's wall.</summary>
    private const float HallWestX = -1.2f, HallEastX = 2.2f, SideRoomZ = 1f, BackRoomZ = 6f;
    private const float InnerDoorTop = 4.2f;
    /// <summary>The doorways inside: into the side room (in the hall's east wall) and into the back room.</summary>
    private static readonly LevelKit.Gap SideDoor = new(2.4f, 3.4f, Top: InnerDoorTop - F);
    private static readonly LevelKit.Gap BackDoor = new(-0.1f, 1.1f, Top: InnerDoorTop - F);
    private static readonly LevelKit.Gap FrontDoor = new(DoorLeft, DoorRight, Top: DoorTop - F);

    /// <summary>Every wall of the house: its name, the line it stands on, its span, its gaps, thickness, look and texture repeat.</summary>
    private static readonly (string Name, bool AlongZ, float At, float From, float To, LevelKit.Gap[] Gaps, float Thickness, Func<Palette, Material> Look, float Texture)[] Walls =
    [
        ("FrontWall", false, DoorZ, WestX - OuterThickness / 2f, EastX + OuterThickness / 2f, [FrontDoor], OuterThickness, p => p.Siding, 3f),
        ("BackWall", false, BackZ, WestX - OuterThickness / 2f, EastX + OuterThickness / 2f, [], OuterThickness, p => p.Siding, 3f),
        ("WestWall", true, WestX, DoorZ, BackZ, [], OuterThickness, p => p.Siding, 4f),
        ("EastWall", true, EastX, DoorZ, BackZ, [], OuterThickness, p => p.Siding, 4f),
        ("HallWestWall", true, HallWestX, DoorZ + OuterThickness / 2f, BackRoomZ, [], InnerThickness, p => p.Wallpaper, 3f),
        ("HallEastWall", true, HallEastX, DoorZ + OuterThickness / 2f, BackRoomZ, [SideDoor], InnerThickness, p => p.Wallpaper, 2f),
        ("SideRoomFrontWall", false, SideRoomZ, HallEastX, EastX, [], InnerThickness, p => p.Wallpaper, 1f),
        ("BackRoomWall", false, BackRoomZ, WestX, EastX, [BackDoor], InnerThickness, p => p.Wallpaper, 1f),
    ];

    /// <summary>What stands in the rooms: name, centre, size, look, turn (Euler degrees), whether the player meets it.</summary>
    private static readonly (string Name, Vector3 Centre, Vector3 Size, Func<Palette, Material> Look, Vector3 Euler, bool Solid)[] Furnishings =
    [
        // The boarded door on the hall's west side.
        ("BoardedDoorWest", new(HallWestX + 0.07f, 3.1f, 1.5f), new(0.03f, 2.2f, 1f), p => p.Door, default, false),
        ("BoardWestA", new(HallWestX + 0.1f, 3.4f, 1.5f), new(0.03f, 0.15f, 1.3f), p => p.Planks, new(20, 0, 0), false),
        ("BoardWestB", new(HallWestX + 0.1f, 2.8f, 1.5f), new(0.03f, 0.15f, 1.3f), p => p.Planks, new(-15, 0, 0), false),
        // What is left in the hall: a side table, a fallen frame, a rug.
        ("HallTable", new(-0.9f, F + 0.4f, -0.5f), new(0.45f, 0.8f, 1f), p => p.Door, default, true),
        ("FallenFrame", new(1.7f, F + 0.02f, 0.2f), new(0.6f, 0.03f, 0.8f), p => p.OldWood, new(0, 33, 0), false),
        ("Rug", new(0.5f, F + 0.006f, 1.5f), new(1.6f, 0.01f, 3.4f), p => p.Rug, default, false),
        ("Portrait", new(HallWestX + 0.07f, 3.9f, 4.2f), new(0.03f, 0.8f, 0.6f), p => p.Portrait, default, false),
        // The side room, where it waits: a bare chair.
        ("SideChair", new(3.4f, F + 0.25f, 5.2f), new(0.45f, 0.5f, 0.45f), p => p.OldWood, new(0, 20, 0), true),
        // The back room.
        ("BedFrame", new(-1.8f, F + 0.25f, 7.8f), new(1.8f, 0.5f, 1.9f), p => p.Door, default, true),
        ("Mattress", new(-1.8f, F + 0.55f, 7.8f), new(1.6f, 0.14f, 1.8f), p => p.Rug, default, false),
        ("BackWindow", new(2.5f, 3.6f, BackZ - 0.12f), new(1f, 1.1f, 0.03f), p => p.Moonlit, default, false),
    ];

    /// <summary>Where the player comes in: the start of the path, facing the house.</summary>
    public static readonly Vector3 PathStart = new((DoorLeft + DoorRight) / 2f, FloorY, -20f);
    /// <summary>The side doorway from which the monster leans into the hall.</summary>
    public static readonly Vector3 SideDoorway = new(HallEastX, FloorY, SideDoor.Middle);
    /// <summary>The centre of the kidnapping room's floor, far out of sight of the house.</summary>
    public static readonly Vector3 KidnapRoom = new(103f, FloorY, -17f);

    private static Palette Looks => Palette.Shared;

    // ---- The yard's ground: level under the house, the porch and the fence, worn along the path, with relief elsewhere ----

    public const int ReliefSeed = 11;
    public const float VergeRelief = 0.22f, PathHollow = 0.03f, PathHalfWidth = 0.85f, PathX = 0.46f, PathFromZ = -22f, PathToZ = -6.3f;
    public static readonly IReadOnlyList<Vector2> PathLine = [new(PathX, PathFromZ), new(PathX, PathToZ)];

    /// <summary>The height of the yard's ground in the world at (x, z).</summary>
    public static float GroundAt(float x, float z)
    {
        float fromPath = Undergrowth.DistanceToLine(PathLine, new Vector2(x, z));
        float dx = MathF.Max(MathF.Max(WestX - 0.6f - x, x - EastX - 0.6f), 0f), dz = MathF.Max(MathF.Max(DoorZ - 3.5f - z, z - BackZ - 0.6f), 0f);
        float fromHouse = MathF.Sqrt(dx * dx + dz * dz);
        float fromFence = x < -11.5f || x > 12.5f ? float.MaxValue : MathF.Abs(z + 9f) - 1.2f;
        float depth = VergeRelief * Smooth01((fromPath - PathHalfWidth) / 2.5f) * Smooth01(fromHouse / 1.5f) * Smooth01(fromFence / 1.5f);
        float worn = fromPath < PathHalfWidth ? PathHollow * (1f - fromPath * fromPath / (PathHalfWidth * PathHalfWidth)) : 0f;
        worn *= Smooth01((z - PathFromZ) / 1f) * Smooth01((PathToZ - z) / 1f);
        return FloorY + depth * Noise.Fractal(x * 0.13f, z * 0.13f, ReliefSeed) - worn;
    }

    private static float Smooth01(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    /// <summary>Where the undergrowth may grow: the yard before the porch, beside the house and behind it.</summary>
    public static readonly (float X0, float Z0, float X1, float Z1)[] UndergrowthAreas =
    [
        (-12.5f, -26.5f, 13.5f, -6.6f),
        (-12.5f, -6.6f, WestX - 0.6f, 14.5f),
        (EastX + 0.6f, -6.6f, 13.5f, 14.5f),
        (WestX - 0.6f, BackZ + 0.6f, EastX + 0.6f, 14.5f),
    ];

    /// <summary>The yard's ground, made once.</summary>
    public static Relief Yard => SharedYard.Value;
    private static readonly Lazy<Relief> SharedYard = new(() => new Relief(new Vector2(-29.5f, -36f), new Vector2(60f, 60f), 1f, GroundAt));
    private static readonly Lazy<Mesh> PathStrip = new(() => Yard.Strip(PathLine, PathHalfWidth, 0.012f, ReliefSeed, 1.2f, "path"));

    /// <summary>The ground, the path, the fence, the trees and the invisible edge of the yard.</summary>
    public static SceneObject BuildGrounds(Scene scene)
    {
        var m = Looks;
        var root = scene.CreateObject("Grounds");
        root.Transform.LocalPosition = new Vector3(0, Lift, 0);
        // The yard's ground and what grows on it are laid in the world's heights, under the lifted root.
        Yard.Lay(root, "Ground", m.Ground, tile: 5f).Transform.Position = Vector3.Zero;
        LevelKit.Piece(root, "Path", Vector3.Zero, PathStrip.Value, m.Dirt, scale: Vector3.One).Transform.Position = Vector3.Zero;
        for (int i = 0; i < 9; i++)
        {
            float z = -21.5f + i * 1.9f;
            float x = 0.46f + ((i * 37) % 7 - 3) * 0.12f;
            Box(root, "Stone" + i, position: new Vector3(x, Yard.HeightAt(x, z) - Lift + 0.015f, z), size: new Vector3(0.45f, 0.04f, 0.35f), m.Stone, euler: new Vector3(0, i * 23, 0));
        }

        BuildFence(root, m);
        BuildTrees(root, m);

        // The yard's edge: the fog hides it, these keep the player inside.
        var edge = root.CreateChild("Edge");
        Wall(edge, "EdgeWest", new Vector3(-13f, 4f, -6f), new Vector3(0.5f, 6f, 44f));
        Wall(edge, "EdgeEast", new Vector3(14f, 4f, -6f), new Vector3(0.5f, 6f, 44f));
        Wall(edge, "EdgeSouth", new Vector3(0.5f, 4f, -27f), new Vector3(28f, 6f, 0.5f));
        Wall(edge, "EdgeNorth", new Vector3(0.5f, 4f, 15f), new Vector3(28f, 6f, 0.5f));
        // Last, to keep clear of the posts and trunks; none grows on the path, under the porch or in the house.
        Undergrowth.Lay(root, Undergrowth.Place(Yard, UndergrowthAreas, ReliefSeed, Undergrowth.AwayFrom(root, [(PathLine, PathHalfWidth + 0.2f)]))).Transform.Position = Vector3.Zero;
        return root;
    }

    private static void BuildFence(SceneObject root, Palette m)
    {
        var fence = root.CreateChild("Fence");
        int post = 0;
        for (float x = -11f; x <= 12.1f; x += 1.6f, post++)
        {
            if (x > -0.7f && x < 1.7f) continue; // the gate is gone
            if (post % 5 == 3) continue;         // nor are all the posts
            float lean = ((post * 53) % 11 - 5) * 1.6f;
            Solid(fence, "Post" + post, position: new Vector3(x, F + 0.6f, -9f), size: new Vector3(0.12f, 1.2f, 0.12f), m.OldWood, euler: new Vector3(lean * 0.4f, 0, lean));
        }
        Solid(fence, "RailWestHigh", position: new Vector3(-5.9f, F + 0.95f, -9f), size: new Vector3(10.4f, 0.08f, 0.05f), m.OldWood, euler: new Vector3(0, 0, 1.5f));
        Box(fence, "RailWestLow", position: new Vector3(-6.4f, F + 0.4f, -9f), size: new Vector3(9.6f, 0.08f, 0.05f), m.OldWood, euler: new Vector3(0, 0, -2f));
        Solid(fence, "RailEastHigh", position: new Vector3(7f, F + 0.9f, -9f), size: new Vector3(10.6f, 0.08f, 0.05f), m.OldWood, euler: new Vector3(0, 0, -1f));
        Box(fence, "RailEastLow", position: new Vector3(6.2f, F + 0.38f, -9f), size: new Vector3(8.4f, 0.08f, 0.05f), m.OldWood, euler: new Vector3(0, 0, 3f));
        Box(fence, "GateOnGround", position: new Vector3(2.4f, F + 0.05f, -9.9f), size: new Vector3(1.4f, 0.06f, 1.0f), m.OldWood, euler: new Vector3(0, 28, 0));
    }

    private static void BuildTrees(SceneObject root, Palette m)
    {
        (float X, float Z, float H)[] trees =
        [
            (-6f, -17f, 8f), (-9.5f, -11f, 9.5f), (-4f, -6.5f, 7f), (7.5f, -18f, 8.5f), (10f, -10f, 10f),
            (6f, -5f, 7.5f), (-8f, 3f, 9f), (9.5f, 4f, 8f), (-3.5f, -23f, 7f), (4f, -24f, 9f), (-11f, -21f, 8f), (12f, -2f, 9f),
        ];
        for (int i = 0; i < trees.Length; i++)
        {
            var (x, z, h) = trees[i];
            var tree = root.CreateChild("DeadTree" + i);
            tree.Transform.LocalPosition = new Vector3(x, Yard.HeightAt(x, z) - Lift - 0.05f, z);
            tree.Transform.LocalRotation = Angles.Euler(0, i * 47, 0);
            float r = 0.14f + (i % 3) * 0.05f;
            Solid(tree, "Trunk", position: new Vector3(0, h / 2f, 0), size: new Vector3(r * 2f, h, r * 2f), m.Bark, shape: Shapes.Cylinder, euler: new Vector3(0, 0, (i % 5 - 2) * 1.5f));
            for (int b = 0; b < 4; b++)
            {
                float y = h * (0.45f + b * 0.13f);
                float length = h * (0.35f - b * 0.05f);
                var branch = tree.CreateChild("Branch" + b);
                branch.Transform.LocalPosition = new Vector3(0, y, 0);
                branch.Transform.LocalRotation = Angles.Euler(0, b * 97 + i * 13, 0) * Quaternion.Identity;
                Box(branch, "Limb", position: new Vector3(0, length * 0.4f, length * 0.3f), size: new Vector3(r * 0.7f, length, r * 0.7f), m.Bark, shape: Shapes.Cylinder, euler: new Vector3(38 + b * 6, 0, 0));
            }
        }
    }

    /// <summary>The house: walls with the front doorway open (the door is built apart), porch, roof, rooms and their lights.</summary>
    public static SceneObject BuildHouse(Scene scene)
    {
        var m = Looks;
        var house = scene.CreateObject("House");
        house.Transform.LocalPosition = new Vector3(0, Lift, 0);
        const float middleX = (WestX + EastX) / 2f, middleZ = (DoorZ + BackZ) / 2f, width = EastX - WestX, depth = BackZ - DoorZ;

        BuildWalls(house, outside: true);
        Box(house, "Floor", position: new Vector3(middleX, F - 0.045f, middleZ), size: new Vector3(width, 0.1f, depth), m.FloorBoards, texture: 4f);
        Box(house, "Ceiling", position: new Vector3(middleX, WallTop + 0.05f, middleZ), size: new Vector3(width + OuterThickness, 0.1f, depth + OuterThickness), m.Ceiling, texture: 3f);
        Box(house, "DoorFrame", position: new Vector3((DoorLeft + DoorRight) / 2f, DoorTop + 0.05f, DoorZ - 0.12f), size: new Vector3(DoorRight - DoorLeft + 0.2f, 0.1f, 0.05f), m.OldWood);
        Box(house, "DoorPostLeft", position: new Vector3(DoorLeft - 0.05f, (F + DoorTop) / 2f, DoorZ - 0.12f), size: new Vector3(0.1f, DoorTop - F, 0.05f), m.OldWood);
        Box(house, "DoorPostRight", position: new Vector3(DoorRight + 0.05f, (F + DoorTop) / 2f, DoorZ - 0.12f), size: new Vector3(0.1f, DoorTop - F, 0.05f), m.OldWood);

        BoardedWindow(house, "WindowWest", new Vector3(-1.75f, 3.55f, DoorZ - 0.11f), m);
        BoardedWindow(house, "WindowEast", new Vector3(2.6f, 3.55f, DoorZ - 0.11f), m);
        BuildRoof(house, m);
        BuildPorch(house, m);
        BuildRooms(house, m);
        BuildDrawnRooms(house);
        return house;
    }

    /// <summary>
    /// The rooms for drawing (the hall, the side room and the back room) and the doorways between them
    /// and out of the front door; the shut-off spaces either side of the hall stay with the outside.
    /// </summary>
    private static void BuildDrawnRooms(SceneObject house)
    {
        const float bottom = F - 0.15f, top = WallTop + 0.15f;
        var rooms = new List<VisibilityRoom>
        {
            LevelKit.DrawnRoom(house, "Hall Room", new Vector3(HallWestX, bottom, DoorZ), new Vector3(HallEastX, top, BackRoomZ)),
            LevelKit.DrawnRoom(house, "Side Room", new Vector3(HallEastX, bottom, SideRoomZ), new Vector3(EastX, top, BackRoomZ)),
            LevelKit.DrawnRoom(house, "Back Room", new Vector3(WestX, bottom, BackRoomZ), new Vector3(EastX, top, BackZ)),
        };
        foreach (var wall in Walls)
            if (wall.Gaps.Length > 0) LevelKit.Doorways(house, rooms, wall.Name, wall.At, wall.Gaps, F, WallTop, wall.AlongZ);
    }

    /// <summary>The planned walls, solid: the outside ones (siding) or the rooms' (wallpaper).</summary>
    private static void BuildWalls(SceneObject parent, bool outside)
    {
        foreach (var wall in Walls)
        {
            if ((wall.Thickness == OuterThickness) != outside) continue;
            var pieces = LevelKit.PlanWall(wall.At, wall.From, wall.To, F, WallTop, wall.Thickness, wall.Gaps, wall.AlongZ);
            LevelKit.BuildWall(parent, wall.Name, pieces, wall.Look(Looks), wall.Texture);
        }
    }

    private static void BoardedWindow(SceneObject house, string name, Vector3 centre, Palette m)
    {
        var window = house.CreateChild(name);
        window.Transform.LocalPosition = centre;
        Box(window, "Pane", position: Vector3.Zero, size: new Vector3(1.2f, 1.2f, 0.03f), m.Glass);
        Box(window, "Sill", position: new Vector3(0, -0.64f, -0.04f), size: new Vector3(1.4f, 0.08f, 0.12f), m.OldWood);
        Box(window, "BoardA", position: new Vector3(0, 0.15f, -0.04f), size: new Vector3(1.45f, 0.16f, 0.03f), m.Planks, euler: new Vector3(0, 0, 24));
        Box(window, "BoardB", position: new Vector3(0, -0.2f, -0.05f), size: new Vector3(1.5f, 0.15f, 0.03f), m.Planks, euler: new Vector3(0, 0, -17));
    }

    private static void BuildRoof(SceneObject house, Palette m)
    {
        const float ridgeY = 7.1f, ridgeX = 0.5f, eaveY = WallTop, halfSpan = 3.9f;
        float slope = MathF.Atan2(ridgeY - eaveY, halfSpan) * Angles.Rad2Deg;
        float length = MathF.Sqrt(halfSpan * halfSpan + (ridgeY - eaveY) * (ridgeY - eaveY)) + 0.3f;
        Box(house, "RoofWest", position: new Vector3(ridgeX - halfSpan / 2f, (ridgeY + eaveY) / 2f + 0.1f, 3f), size: new Vector3(length, 0.12f, 13f), m.Roof, euler: new Vector3(0, 0, slope), texture: 4f);
        Box(house, "RoofEast", position: new Vector3(ridgeX + halfSpan / 2f, (ridgeY + eaveY) / 2f + 0.1f, 3f), size: new Vector3(length, 0.12f, 13f), m.Roof, euler: new Vector3(0, 0, -slope), texture: 4f);
        foreach (var (name, z, facing) in new[] { ("GableFront", DoorZ - 0.001f, -1f), ("GableBack", 9f, 1f) })
        {
            var gable = house.CreateChild(name);
            var renderer = gable.AddComponent<MeshRenderer>();
            renderer.Mesh = Gable(ridgeX, eaveY, ridgeY, halfSpan - 0.1f, z, facing);
            renderer.SharedMaterial = m.Siding;
        }
        // The attic window is lit: someone, or something, is home.
        var attic = house.CreateChild("AtticWindow");
        attic.Transform.LocalPosition = new Vector3(ridgeX, 5.95f, DoorZ - 0.12f);
        Box(attic, "Glow", position: Vector3.Zero, size: new Vector3(0.55f, 0.65f, 0.02f), m.WindowGlow);
        Box(attic, "Bar", position: new Vector3(0, 0, -0.015f), size: new Vector3(0.04f, 0.65f, 0.02f), m.OldWood);
        var light = attic.CreateChild("AtticLight");
        light.Transform.LocalPosition = new Vector3(0, 0, -0.6f);
        AddLight(light, LightType.Point, new Color(1f, 0.62f, 0.3f), 0.5f, 4f);
    }

    private static Mesh Gable(float ridgeX, float eaveY, float ridgeY, float halfSpan, float z, float facing)
    {
        Vector3[] v = [new(ridgeX - halfSpan, eaveY, z), new(ridgeX + halfSpan, eaveY, z), new(ridgeX, ridgeY, z)];
        int[] tris = facing < 0 ? [0, 2, 1, 0, 1, 2] : [0, 1, 2, 0, 2, 1];
        var mesh = Meshes.FromTriangles(v, tris, [new(0, 0), new(1, 0), new(0.5f, 0.5f)], "gable");
        return mesh;
    }

    private static void BuildPorch(SceneObject house, Palette m)
    {
        var porch = house.CreateChild("Porch");
        Box(porch, "Deck", position: new Vector3(0.5f, F + 0.005f, -4.45f), size: new Vector3(6.2f, 0.05f, 2.7f), m.PorchBoards, texture: 2f);
        Box(porch, "Step", position: new Vector3(0.46f, F + 0.002f, -6.05f), size: new Vector3(2.1f, 0.04f, 0.5f), m.PorchBoards);
        foreach (var (name, x) in new[] { ("PostWest", -2.45f), ("PostEast", 3.45f) })
            Solid(porch, name, position: new Vector3(x, (F + 4.95f) / 2f, -5.65f), size: new Vector3(0.16f, 4.95f - F, 0.16f), m.OldWood);
        Box(porch, "PorchRoof", position: new Vector3(0.5f, 5.0f, -4.5f), size: new Vector3(6.6f, 0.1f, 3.2f), m.Roof, euler: new Vector3(-7, 0, 0), texture: 2f);
        // Railings on both sides of the steps and along the porch's ends.
        Solid(porch, "RailFrontWest", position: new Vector3(-1.5f, F + 0.9f, -5.65f), size: new Vector3(1.9f, 0.08f, 0.08f), m.OldWood);
        Solid(porch, "RailFrontEast", position: new Vector3(2.45f, F + 0.9f, -5.65f), size: new Vector3(1.9f, 0.08f, 0.08f), m.OldWood, euler: new Vector3(0, 0, -4));
        Solid(porch, "RailWest", position: new Vector3(-2.45f, F + 0.9f, -4.35f), size: new Vector3(0.08f, 0.08f, 2.6f), m.OldWood);
        Solid(porch, "RailEast", position: new Vector3(3.45f, F + 0.9f, -4.35f), size: new Vector3(0.08f, 0.08f, 2.6f), m.OldWood);
        for (int i = 0; i < 4; i++)
        {
            Box(porch, "BalusterW" + i, position: new Vector3(-2.3f + i * 0.45f, F + 0.45f, -5.65f), size: new Vector3(0.05f, 0.9f, 0.05f), m.OldWood);
            if (i != 2) Box(porch, "BalusterE" + i, position: new Vector3(1.6f + i * 0.45f, F + 0.45f, -5.65f), size: new Vector3(0.05f, 0.9f, 0.05f), m.OldWood, euler: new Vector3(0, 0, i * 3));
        }
        // A lamp beside the door, its bulb nearly dead.
        var lamp = porch.CreateChild("PorchLamp");
        lamp.Transform.LocalPosition = new Vector3(1.75f, 4.55f, DoorZ - 0.16f);
        Box(lamp, "Bracket", position: new Vector3(0, 0.09f, 0.07f), size: new Vector3(0.04f, 0.04f, 0.14f), m.Iron);
        Box(lamp, "Cage", position: Vector3.Zero, size: new Vector3(0.1f, 0.15f, 0.1f), m.LampGlass);
        var light = lamp.CreateChild("LampLight");
        light.Transform.LocalPosition = new Vector3(0, -0.05f, -0.25f);
        CastingShadows(AddLight(light, LightType.Point, new Color(1f, 0.72f, 0.42f), 1.3f, 7.5f), outward: 180f);
        Box(porch, "Bucket", position: new Vector3(3.0f, F + 0.17f, -3.5f), size: new Vector3(0.3f, 0.34f, 0.3f), m.Iron, shape: Shapes.Cylinder);
        Box(porch, "Crate", position: new Vector3(-2.0f, F + 0.25f, -3.55f), size: new Vector3(0.55f, 0.5f, 0.5f), m.Planks, euler: new Vector3(0, 12, 0));
    }

    private static void BuildRooms(SceneObject house, Palette m)
    {
        var rooms = house.CreateChild("Rooms");
        BuildWalls(rooms, outside: false);
        foreach (var (name, centre, size, look, euler, solid) in Furnishings)
        {
            if (solid) Solid(rooms, name, position: centre, size: size, look(m), euler: euler == default ? null : euler);
            else Box(rooms, name, position: centre, size: size, look(m), euler: euler == default ? null : euler);
        }

        // The lights: the hall's bare bulb, the side room's dim red glow, moonlight through the back window.
        var bulb = rooms.CreateChild("HallBulb");
        bulb.Transform.LocalPosition = new Vector3(0.5f, 4.75f, 1.2f);
        Box(bulb, "Cord", position: new Vector3(0, 0.22f, 0), size: new Vector3(0.01f, 0.45f, 0.01f), m.Iron);
        Box(bulb, "Glass", position: Vector3.Zero, size: new Vector3(0.09f, 0.11f, 0.09f), m.LampGlass, shape: Shapes.Sphere);
        AddLight(bulb, LightType.Point, new Color(0.95f, 0.78f, 0.55f), 0.75f, 6f);

        var red = rooms.CreateChild("SideRoomLight");
        red.Transform.LocalPosition = new Vector3(3.4f, 4.4f, 4.6f);
        AddLight(red, LightType.Point, new Color(0.75f, 0.16f, 0.1f), 0.9f, 4f);
        var moonlight = rooms.CreateChild("BackRoomLight");
        moonlight.Transform.LocalPosition = new Vector3(2.5f, 3.8f, 8f);
        AddLight(moonlight, LightType.Point, new Color(0.45f, 0.55f, 0.8f), 0.7f, 4.5f);
    }

    /// <summary>The front door: its hinge is the returned object (at the doorway's left post); the panel is the child "DoorPanel".</summary>
    public static SceneObject BuildFrontDoor(Scene scene, string name)
    {
        var m = Looks;
        var door = scene.CreateObject(name);
        door.Transform.LocalPosition = new Vector3(DoorLeft + 0.02f, FloorY, DoorZ);
        float width = DoorRight - DoorLeft - 0.04f, height = DoorTop - F - 0.03f;
        var panel = Solid(door, "DoorPanel", position: new Vector3(width / 2f, height / 2f + 0.01f, 0), size: new Vector3(width, height, 0.06f), m.Door);
        Box(panel, "Knob", position: new Vector3(0.4f, -0.05f, -0.048f), size: new Vector3(0.06f, 0.06f, 0.048f), m.Iron, shape: Shapes.Sphere);
        return door;
    }

    /// <summary>A plank nailed across the doorway at <paramref name="height"/> above the porch, tilted by <paramref name="tilt"/> degrees.</summary>
    public static SceneObject BuildPlank(Scene scene, string name, float height, float tilt)
    {
        var m = Looks;
        var plank = scene.CreateObject(name);
        plank.Transform.LocalPosition = new Vector3((DoorLeft + DoorRight) / 2f, FloorY + height, DoorZ - 0.16f);
        plank.Transform.LocalRotation = Angles.Euler(0, 0, tilt);
        Box(plank, "Board", position: Vector3.Zero, size: new Vector3(1.55f, 0.2f, 0.04f), m.Planks);
        Box(plank, "NailLeft", position: new Vector3(-0.68f, 0, -0.025f), size: new Vector3(0.025f, 0.025f, 0.02f), m.Iron);
        Box(plank, "NailRight", position: new Vector3(0.68f, 0, -0.025f), size: new Vector3(0.025f, 0.025f, 0.02f), m.Iron);
        return plank;
    }

    /// <summary>The kidnapping room, built under <paramref name="parent"/> (placed at <see cref="KidnapRoom"/>).</summary>
    public static void BuildKidnapRoom(SceneObject parent)
    {
        var m = Looks;
        var room = parent.CreateChild("Room");
        Solid(room, "Floor", position: new Vector3(0, -0.5f, 0), size: new Vector3(6f, 1f, 7f), m.FloorBoards, texture: 3f);
        Box(room, "Ceiling", position: new Vector3(0, 2.8f, 0), size: new Vector3(6f, 0.1f, 7f), m.Ceiling);
        Solid(room, "WallNorth", position: new Vector3(0, 1.4f, 3.5f), size: new Vector3(6f, 2.8f, 0.15f), m.Wallpaper, texture: 3f);
        Solid(room, "WallSouth", position: new Vector3(0, 1.4f, -3.5f), size: new Vector3(6f, 2.8f, 0.15f), m.Wallpaper, texture: 3f);
        Solid(room, "WallWest", position: new Vector3(-3f, 1.4f, 0), size: new Vector3(0.15f, 2.8f, 7f), m.Wallpaper, texture: 3f);
        Solid(room, "WallEast", position: new Vector3(3f, 1.4f, 0), size: new Vector3(0.15f, 2.8f, 7f), m.Wallpaper, texture: 3f);
        for (int i = 0; i < 5; i++)
            Box(room, "Chain" + i, position: new Vector3(-1.8f + i * 0.9f, 2.2f - (i % 2) * 0.3f, 2.6f - (i % 3) * 0.7f), size: new Vector3(0.03f, 1.2f + (i % 2) * 0.6f, 0.03f), m.Iron);
        Box(room, "Stain", position: new Vector3(0.2f, 0.006f, 0.8f), size: new Vector3(1.4f, 0.01f, 1.1f), m.Stain, euler: new Vector3(0, 17, 0));
        var bulb = room.CreateChild("Bulb");
        bulb.Transform.LocalPosition = new Vector3(0, 2.5f, 0.6f);
        Box(bulb, "Glass", position: Vector3.Zero, size: new Vector3(0.09f, 0.11f, 0.09f), m.RedGlass, shape: Shapes.Sphere);
        AddLight(bulb, LightType.Point, new Color(0.9f, 0.25f, 0.18f), 1.2f, 6f);
    }
}
