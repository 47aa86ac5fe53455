/*
 * Builds the scenery of level one from scaled cubes, cylinders and spheres, with the whole layout
 * written as fixed numbers. BuildGrounds and BuildHouse each create a root raised by Lift and pass
 * it to private helpers, which hang named groups under it and count heights from F. BuildFrontDoor
 * and BuildPlank create separate roots placed directly in the world from FloorY, and
 * BuildKidnapRoom fills the caller's parent, counting heights from zero. Visible pieces go through
 * Box, Solid adds a collider to one, and Wall is a collider alone. The builders share one lazily
 * made Palette and the meshes in Shapes, so they need no set-up and can be called in any order.
 */
using System.Numerics;
using Kraw.Engine;
using Kraw.Engine.Rendering;
using Kraw.Engine.Physics;

namespace Kraw.Game.Content;

/// <summary>
/// The place of level one: a lone house at night at the end of a dirt path, behind a broken
/// fence among dead trees. Its boarded front door faces the path (world -z); inside, a narrow hall
/// runs to a back room, with a side room on the right from which the monster leans out. Floors and
/// ground are at <see cref="FloorY"/>. Far away, out of sight, is the small room of the kidnapping.
/// </summary>
public static class LevelOneHouse
{
    /// <summary>The floor's height inside the builders, whose roots are lifted by <see cref="Lift"/>.</summary>
    private const float F = 2f;
    /// <summary>
    /// Applied once, through the root's position in BuildGrounds and BuildHouse. Code that places a
    /// root straight into the world must include it itself, which FloorY does: a builder height of
    /// 2 is a world height of 3.
    /// </summary>
    public const float Lift = 1f;
    /// <summary>The height of the ground, the porch and the floors in the world.</summary>
    public const float FloorY = F + Lift;
    /// <summary>
    /// A builder height, as DoorTop is: in the world the walls end at 5.2 + 1 = 6.2. The ceiling
    /// and the eaves follow this value, but the ridge, the attic window and the porch roof have
    /// their own fixed heights and would stay behind.
    /// </summary>
    public const float WallTop = 5.2f;
    /// <summary>
    /// The middle plane of the front wall. The wall is 0.2 thick, so its outer face is at -3.1 and
    /// its inner face at -2.9; pieces fixed to the outside therefore subtract a little more than
    /// 0.1. The side walls, the hall walls and the porch use plain numbers that agree with -3 and
    /// must be moved by hand if this changes.
    /// </summary>
    public const float DoorZ = -3f;
    /// <summary>The doorway of the front door: x from <see cref="DoorLeft"/> to <see cref="DoorRight"/>, up to <see cref="DoorTop"/>.</summary>
    public const float DoorLeft = -0.12f, DoorRight = 1.04f, DoorTop = 4.22f;

    /// <summary>Where the player comes in: the start of the path, facing the house.</summary>
    public static readonly Vector3 PathStart = new(0.46f, FloorY, -20f);
    /// <summary>The side doorway from which the monster leans into the hall.</summary>
    public static readonly Vector3 SideDoorway = new(2.2f, FloorY, 2.9f);
    /// <summary>The centre of the kidnapping room's floor.</summary>
    public static readonly Vector3 KidnapRoom = new(103f, FloorY, -17f);

    /// <summary>
    /// The materials and their textures are made on first use and then kept for the life of the
    /// program, so building a second scene reuses them. Lazy also keeps an exception thrown by the
    /// constructor and throws it again on later use.
    /// </summary>
    private static readonly Lazy<Palette> Looks = new(() => new Palette());

    /// <summary>
    /// Gives out the same instances that the builders use, so a change to one of these materials
    /// reaches the other pieces that share it.
    /// </summary>
    public static Palette Materials => Looks.Value;

    /// <summary>The ground, the path, the fence, the trees and the invisible edge of the yard.</summary>
    public static SceneObject BuildGrounds(Scene scene)
    {
        var m = Looks.Value;
        var root = scene.CreateObject("Grounds");
        root.Transform.LocalPosition = new Vector3(0, Lift, 0);
        // The slab is 1 thick and centred 0.5 below F, which puts its top exactly at F. It reaches
        // from z -36 to 24 and so runs under the house as well: the floor boards and the porch
        // deck have no colliders, and this slab is what carries the player there.
        Solid(root, "Ground", new Vector3(0.5f, F - 0.5f, -6f), new Vector3(60f, 1f, 60f), m.Ground, texture: 12f);
        // The top lies 0.009 above the ground. Flush with it, the two surfaces would flicker
        // against each other.
        Box(root, "Path", new Vector3(0.46f, F + 0.004f, -14f), new Vector3(1.7f, 0.01f, 16f), m.Dirt);
        for (int i = 0; i < 9; i++)
        {
            // Nine stones from z -21.5 to -6.3, within the path's own stretch of -22 to -6.
            float z = -21.5f + i * 1.9f;
            // The remainder scatters the stones sideways in a repeatable way: it runs 0, 2, 4, 6,
            // 1, 3, 5 and starts again, so the offset stays within 3 * 0.12 = 0.36 of the path's
            // middle. Stone 1 gives 2 - 3 = -1, hence x = 0.34.
            float x = 0.46f + ((i * 37) % 7 - 3) * 0.12f;
            Box(root, "Stone" + i, new Vector3(x, F + 0.02f, z), new Vector3(0.45f, 0.04f, 0.35f), m.Stone, euler: new Vector3(0, i * 23, 0));
        }

        BuildFence(root, m);
        BuildTrees(root, m);

        // The yard's edge: the fog hides it, these keep the player inside.
        var edge = root.CreateChild("Edge");
        // The four walls overlap at the corners (the long ones span z -28 to 16, the short ones x
        // -13.5 to 14.5), so no gap is left there. They stand from 1 to 7 in builder height, which
        // is 5 above the ground.
        Wall(edge, "EdgeWest", new Vector3(-13f, 4f, -6f), new Vector3(0.5f, 6f, 44f));
        Wall(edge, "EdgeEast", new Vector3(14f, 4f, -6f), new Vector3(0.5f, 6f, 44f));
        Wall(edge, "EdgeSouth", new Vector3(0.5f, 4f, -27f), new Vector3(28f, 6f, 0.5f));
        Wall(edge, "EdgeNorth", new Vector3(0.5f, 4f, 15f), new Vector3(28f, 6f, 0.5f));
        return root;
    }

    /// <summary>
    /// Posts come from a loop, rails are placed by hand. The upper rails are solid and do the
    /// blocking between posts; the lower ones and the fallen gate are only for show.
    /// </summary>
    private static void BuildFence(SceneObject root, Palette m)
    {
        var fence = root.CreateChild("Fence");
        int post = 0;
        // The post number advances in the loop header, so a skipped post still uses up its number.
        // Names and leans of the remaining posts therefore depend on position, not on how many
        // were built.
        for (float x = -11f; x <= 12.1f; x += 1.6f, post++)
        {
            // Drops post 7 at x = 0.2, which would stand in the middle of the path. The limits
            // match the inner ends of the upper rails, -0.7 and 1.7.
            if (x > -0.7f && x < 1.7f) continue; // the gate is gone
            // Drops posts 3, 8 and 13. Post 8, at x = 1.8, is the one beside the gate, so the
            // nearest posts to the opening stand at -1.4 and 3.4.
            if (post % 5 == 3) continue;         // nor are all the posts
            // Gives -8 to 8 degrees without random numbers. Post 1: 53 % 11 = 9, 9 - 5 = 4, so it
            // leans 6.4 degrees sideways and 0.4 of that, 2.56, about x.
            float lean = ((post * 53) % 11 - 5) * 1.6f;
            Solid(fence, "Post" + post, new Vector3(x, F + 0.6f, -9f), new Vector3(0.12f, 1.2f, 0.12f), m.OldWood, euler: new Vector3(lean * 0.4f, 0, lean));
        }
        Solid(fence, "RailWestHigh", new Vector3(-5.9f, F + 0.95f, -9f), new Vector3(10.4f, 0.08f, 0.05f), m.OldWood, euler: new Vector3(0, 0, 1.5f));
        Box(fence, "RailWestLow", new Vector3(-6.4f, F + 0.4f, -9f), new Vector3(9.6f, 0.08f, 0.05f), m.OldWood, euler: new Vector3(0, 0, -2f));
        Solid(fence, "RailEastHigh", new Vector3(7f, F + 0.9f, -9f), new Vector3(10.6f, 0.08f, 0.05f), m.OldWood, euler: new Vector3(0, 0, -1f));
        Box(fence, "RailEastLow", new Vector3(6.2f, F + 0.38f, -9f), new Vector3(8.4f, 0.08f, 0.05f), m.OldWood, euler: new Vector3(0, 0, 3f));
        Box(fence, "GateOnGround", new Vector3(2.4f, F + 0.05f, -9.9f), new Vector3(1.4f, 0.06f, 1.0f), m.OldWood, euler: new Vector3(0, 28, 0));
    }

    /// <summary>
    /// Each tree is an unscaled object standing on the ground, holding a trunk and four branches.
    /// The branches hang from the tree and not from the trunk, because the trunk's object is
    /// stretched to its size and would stretch them too.
    /// </summary>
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
            tree.Transform.LocalPosition = new Vector3(x, F, z);
            tree.Transform.LocalRotation = Angles.Euler(0, i * 47, 0);
            // The trunk's radius, 0.14, 0.19 or 0.24 in turn. The cylinder mesh has radius 0.5, so
            // it is scaled by twice this value.
            float r = 0.14f + (i % 3) * 0.05f;
            // The collider is a box around the round trunk, tilted with it by at most 3 degrees.
            // Branches have none, so they never stop the player.
            Solid(tree, "Trunk", new Vector3(0, h / 2f, 0), new Vector3(r * 2f, h, r * 2f), m.Bark, mesh: Shapes.Cylinder, euler: new Vector3(0, 0, (i % 5 - 2) * 1.5f));
            for (int b = 0; b < 4; b++)
            {
                // Higher branches are shorter. For a tree 8 high they start at 3.6, 4.64, 5.68 and
                // 6.72 and are 2.8, 2.4, 2.0 and 1.6 long.
                float y = h * (0.45f + b * 0.13f);
                float length = h * (0.35f - b * 0.05f);
                var branch = tree.CreateChild("Branch" + b);
                branch.Transform.LocalPosition = new Vector3(0, y, 0);
                branch.Transform.LocalRotation = Angles.Euler(0, b * 97 + i * 13, 0) * Quaternion.Identity;
                // A cylinder turns about its middle, so the limb is shifted to bring its lower end
                // near the trunk. At a tilt of 38 degrees half its length reaches 0.39 up and 0.31
                // outwards, close to the 0.4 and 0.3 used here; steeper tilts fit a little less
                // exactly.
                Box(branch, "Limb", new Vector3(0, length * 0.4f, length * 0.3f), new Vector3(r * 0.7f, length, r * 0.7f), m.Bark, mesh: Shapes.Cylinder, euler: new Vector3(38 + b * 6, 0, 0));
            }
        }
    }

    /// <summary>The house: walls with the front doorway open (the door is built apart), porch, roof, rooms and their lights.</summary>
    public static SceneObject BuildHouse(Scene scene)
    {
        var m = Looks.Value;
        var house = scene.CreateObject("House");
        house.Transform.LocalPosition = new Vector3(0, Lift, 0);
        const float t = 0.2f, wallH = WallTop - F, midY = (F + WallTop) / 2f;

        // Outside walls.
        Solid(house, "FrontWallLeft", new Vector3((-3.1f + DoorLeft) / 2f, midY, DoorZ), new Vector3(DoorLeft + 3.1f, wallH, t), m.Siding, texture: 3f);
        Solid(house, "FrontWallRight", new Vector3((DoorRight + 4.1f) / 2f, midY, DoorZ), new Vector3(4.1f - DoorRight, wallH, t), m.Siding, texture: 3f);
        Solid(house, "FrontWallLintel", new Vector3((DoorLeft + DoorRight) / 2f, (DoorTop + WallTop) / 2f, DoorZ), new Vector3(DoorRight - DoorLeft, WallTop - DoorTop, t), m.Siding);
        Solid(house, "BackWall", new Vector3(0.5f, midY, 9f), new Vector3(7.2f, wallH, t), m.Siding, texture: 3f);
        Solid(house, "WestWall", new Vector3(-3f, midY, 3f), new Vector3(t, wallH, 12f), m.Siding, texture: 4f);
        Solid(house, "EastWall", new Vector3(4f, midY, 3f), new Vector3(t, wallH, 12f), m.Siding, texture: 4f);
        // The boards' top is 0.005 above the ground slab, enough to hide it without making a
        // visible step for a player who stands on the slab.
        Box(house, "Floor", new Vector3(0.5f, F - 0.045f, 3f), new Vector3(7f, 0.1f, 12f), m.FloorBoards, texture: 4f);
        Box(house, "Ceiling", new Vector3(0.5f, WallTop + 0.05f, 3f), new Vector3(7.2f, 0.1f, 12.2f), m.Ceiling, texture: 3f);
        Box(house, "DoorFrame", new Vector3((DoorLeft + DoorRight) / 2f, DoorTop + 0.05f, DoorZ - 0.12f), new Vector3(DoorRight - DoorLeft + 0.2f, 0.1f, 0.05f), m.OldWood);
        Box(house, "DoorPostLeft", new Vector3(DoorLeft - 0.05f, (F + DoorTop) / 2f, DoorZ - 0.12f), new Vector3(0.1f, DoorTop - F, 0.05f), m.OldWood);
        Box(house, "DoorPostRight", new Vector3(DoorRight + 0.05f, (F + DoorTop) / 2f, DoorZ - 0.12f), new Vector3(0.1f, DoorTop - F, 0.05f), m.OldWood);

        BoardedWindow(house, "WindowWest", new Vector3(-1.75f, 3.55f, DoorZ - 0.11f), m);
        BoardedWindow(house, "WindowEast", new Vector3(2.6f, 3.55f, DoorZ - 0.11f), m);
        BuildRoof(house, m);
        BuildPorch(house, m);
        BuildRooms(house, m);
        return house;
    }

    /// <summary>
    /// The wall behind has no opening: the pane is a thin dark sheet just proud of the outer face,
    /// and the boards lie further out at slightly different depths so that they do not cut into
    /// each other where they cross.
    /// </summary>
    private static void BoardedWindow(SceneObject house, string name, Vector3 centre, Palette m)
    {
        var window = house.CreateChild(name);
        window.Transform.LocalPosition = centre;
        Box(window, "Pane", Vector3.Zero, new Vector3(1.2f, 1.2f, 0.03f), m.Glass);
        Box(window, "Sill", new Vector3(0, -0.64f, -0.04f), new Vector3(1.4f, 0.08f, 0.12f), m.OldWood);
        Box(window, "BoardA", new Vector3(0, 0.15f, -0.04f), new Vector3(1.45f, 0.16f, 0.03f), m.Planks, euler: new Vector3(0, 0, 24));
        Box(window, "BoardB", new Vector3(0, -0.2f, -0.05f), new Vector3(1.5f, 0.15f, 0.03f), m.Planks, euler: new Vector3(0, 0, -17));
    }

    private static void BuildRoof(SceneObject house, Palette m)
    {
        const float ridgeY = 7.1f, ridgeX = 0.5f, eaveY = WallTop, halfSpan = 3.9f;
        // The rise is 7.1 - 5.2 = 1.9 over a run of 3.9, which gives about 26 degrees. The panels
        // lie on their sides of the ridge with opposite signs, so both climb towards the middle.
        float slope = MathF.Atan2(ridgeY - eaveY, halfSpan) * Angles.Rad2Deg;
        // The sloping side is about 4.34 long. The extra 0.3 is shared by both ends, as the panel
        // is centred: it closes the ridge and makes the eaves stick out.
        float length = MathF.Sqrt(halfSpan * halfSpan + (ridgeY - eaveY) * (ridgeY - eaveY)) + 0.3f;
        Box(house, "RoofWest", new Vector3(ridgeX - halfSpan / 2f, (ridgeY + eaveY) / 2f + 0.1f, 3f), new Vector3(length, 0.12f, 13f), m.Roof, euler: new Vector3(0, 0, slope), texture: 4f);
        Box(house, "RoofEast", new Vector3(ridgeX + halfSpan / 2f, (ridgeY + eaveY) / 2f + 0.1f, 3f), new Vector3(length, 0.12f, 13f), m.Roof, euler: new Vector3(0, 0, -slope), texture: 4f);
        foreach (var (name, z, facing) in new[] { ("GableFront", DoorZ - 0.001f, -1f), ("GableBack", 9f, 1f) })
        {
            var gable = house.CreateChild(name);
            var renderer = gable.AddComponent<MeshRenderer>();
            // The vertices are already in house coordinates, so the gable's object keeps its
            // default position and scale. The half span is 0.1 less than the roof's, which keeps
            // the triangle's edges under the panels.
            renderer.Mesh = Gable(ridgeX, eaveY, ridgeY, halfSpan - 0.1f, z, facing);
            renderer.SharedMaterial = m.Siding;
        }
        // The attic window is lit: someone, or something, is home.
        var attic = house.CreateChild("AtticWindow");
        attic.Transform.LocalPosition = new Vector3(ridgeX, 5.95f, DoorZ - 0.12f);
        Box(attic, "Glow", Vector3.Zero, new Vector3(0.55f, 0.65f, 0.02f), m.WindowGlow);
        Box(attic, "Bar", new Vector3(0, 0, -0.015f), new Vector3(0.04f, 0.65f, 0.02f), m.OldWood);
        var light = attic.CreateChild("AtticLight");
        // The light hangs 0.6 outside the glowing pane, on the yard's side of the gable.
        light.Transform.LocalPosition = new Vector3(0, 0, -0.6f);
        AddLight(light, LightType.Point, new Color(1f, 0.62f, 0.3f), 0.5f, 4f);
    }

    private static Mesh Gable(float ridgeX, float eaveY, float ridgeY, float halfSpan, float z, float facing)
    {
        Vector3[] v = [new(ridgeX - halfSpan, eaveY, z), new(ridgeX + halfSpan, eaveY, z), new(ridgeX, ridgeY, z)];
        // Both lists hold the triangle in both windings, so it can be seen from either side;
        // facing only decides which winding comes first.
        int[] tris = facing < 0 ? [0, 2, 1, 0, 1, 2] : [0, 1, 2, 0, 2, 1];
        var mesh = Meshes.FromTriangles(v, tris, [new(0, 0), new(1, 0), new(0.5f, 0.5f)], "gable");
        return mesh;
    }

    private static void BuildPorch(SceneObject house, Palette m)
    {
        var porch = house.CreateChild("Porch");
        // Only a covering: its top is 0.03 above the ground slab, which carries the player here
        // too.
        Box(porch, "Deck", new Vector3(0.5f, F + 0.005f, -4.45f), new Vector3(6.2f, 0.05f, 2.7f), m.PorchBoards, texture: 2f);
        Box(porch, "Step", new Vector3(0.46f, F + 0.002f, -6.05f), new Vector3(2.1f, 0.04f, 0.5f), m.PorchBoards);
        foreach (var (name, x) in new[] { ("PostWest", -2.45f), ("PostEast", 3.45f) })
            Solid(porch, name, new Vector3(x, (F + 4.95f) / 2f, -5.65f), new Vector3(0.16f, 4.95f - F, 0.16f), m.OldWood);
        // The tilt makes the roof fall away from the house. Over half its depth of 1.6 that is
        // about 0.2, so it meets the wall near WallTop and ends near 4.8 above the posts.
        Box(porch, "PorchRoof", new Vector3(0.5f, 5.0f, -4.5f), new Vector3(6.6f, 0.1f, 3.2f), m.Roof, euler: new Vector3(-7, 0, 0), texture: 2f);
        // Railings on both sides of the steps and along the porch's ends.
        Solid(porch, "RailFrontWest", new Vector3(-1.5f, F + 0.9f, -5.65f), new Vector3(1.9f, 0.08f, 0.08f), m.OldWood);
        Solid(porch, "RailFrontEast", new Vector3(2.45f, F + 0.9f, -5.65f), new Vector3(1.9f, 0.08f, 0.08f), m.OldWood, euler: new Vector3(0, 0, -4));
        Solid(porch, "RailWest", new Vector3(-2.45f, F + 0.9f, -4.35f), new Vector3(0.08f, 0.08f, 2.6f), m.OldWood);
        Solid(porch, "RailEast", new Vector3(3.45f, F + 0.9f, -4.35f), new Vector3(0.08f, 0.08f, 2.6f), m.OldWood);
        for (int i = 0; i < 4; i++)
        {
            Box(porch, "BalusterW" + i, new Vector3(-2.3f + i * 0.45f, F + 0.45f, -5.65f), new Vector3(0.05f, 0.9f, 0.05f), m.OldWood);
            // The third baluster on the east side is missing, and the others lean more the further
            // they are from the steps: 0, 3 and 9 degrees.
            if (i != 2) Box(porch, "BalusterE" + i, new Vector3(1.6f + i * 0.45f, F + 0.45f, -5.65f), new Vector3(0.05f, 0.9f, 0.05f), m.OldWood, euler: new Vector3(0, 0, i * 3));
        }
        // A lamp beside the door, its bulb nearly dead.
        var lamp = porch.CreateChild("PorchLamp");
        lamp.Transform.LocalPosition = new Vector3(1.75f, 4.55f, DoorZ - 0.16f);
        Box(lamp, "Bracket", new Vector3(0, 0.09f, 0.07f), new Vector3(0.04f, 0.04f, 0.14f), m.Iron);
        Box(lamp, "Cage", Vector3.Zero, new Vector3(0.1f, 0.15f, 0.1f), m.LampGlass);
        var light = lamp.CreateChild("LampLight");
        // The light is a child of its own, in front of the cage, so that it does not sit inside
        // the lamp's mesh.
        light.Transform.LocalPosition = new Vector3(0, -0.05f, -0.25f);
        AddLight(light, LightType.Point, new Color(1f, 0.72f, 0.42f), 1.3f, 7.5f);
        Box(porch, "Bucket", new Vector3(3.0f, F + 0.17f, -3.5f), new Vector3(0.3f, 0.34f, 0.3f), m.Iron, mesh: Shapes.Cylinder);
        Box(porch, "Crate", new Vector3(-2.0f, F + 0.25f, -3.55f), new Vector3(0.55f, 0.5f, 0.5f), m.Planks, euler: new Vector3(0, 12, 0));
    }

    /// <summary>
    /// Divides the shell into a hall (x -1.2 to 2.2), a side room to the east and a back room
    /// beyond z = 6. The strip west of the hall has no way in; the boarded door there is only a
    /// picture on the wall.
    /// </summary>
    private static void BuildRooms(SceneObject house, Palette m)
    {
        var rooms = house.CreateChild("Rooms");
        const float t = 0.12f, midY = (F + WallTop) / 2f, wallH = WallTop - F;
        // The hall, from the front door to the back room.
        Solid(rooms, "HallWestWall", new Vector3(-1.2f, midY, 1.55f), new Vector3(t, wallH, 8.9f), m.Wallpaper, texture: 3f);
        // The two parts of this wall end at z 2.4 and begin again at 3.4. The gap is the doorway
        // that SideDoorway names, centred on z = 2.9, so that point must move together with these
        // walls and the lintel.
        Solid(rooms, "HallEastWallFront", new Vector3(2.2f, midY, (-2.9f + 2.4f) / 2f), new Vector3(t, wallH, 5.3f), m.Wallpaper, texture: 2f);
        Solid(rooms, "HallEastWallBack", new Vector3(2.2f, midY, (3.4f + 6f) / 2f), new Vector3(t, wallH, 2.6f), m.Wallpaper);
        Solid(rooms, "SideDoorLintel", new Vector3(2.2f, (4.2f + WallTop) / 2f, 2.9f), new Vector3(t, WallTop - 4.2f, 1f), m.Wallpaper);
        Solid(rooms, "SideRoomFrontWall", new Vector3(3.1f, midY, 1f), new Vector3(1.8f, wallH, t), m.Wallpaper);
        // With the wall on the east this leaves an opening from x -0.1 to 1.1, the same 1.2 that
        // the lintel above it spans.
        Solid(rooms, "BackRoomWallWest", new Vector3(-1.55f, midY, 6f), new Vector3(2.9f, wallH, t), m.Wallpaper);
        Solid(rooms, "BackRoomWallEast", new Vector3(2.55f, midY, 6f), new Vector3(2.9f, wallH, t), m.Wallpaper);
        Solid(rooms, "BackDoorLintel", new Vector3(0.5f, (4.2f + WallTop) / 2f, 6f), new Vector3(1.2f, WallTop - 4.2f, t), m.Wallpaper);
        // Its face is 0.025 proud of the wallpaper and the boards lie in front of it. No collider
        // is needed, since the hall wall behind is solid.
        Box(rooms, "BoardedDoorWest", new Vector3(-1.13f, 3.1f, 1.5f), new Vector3(0.03f, 2.2f, 1f), m.Door);
        Box(rooms, "BoardWestA", new Vector3(-1.1f, 3.4f, 1.5f), new Vector3(0.03f, 0.15f, 1.3f), m.Planks, euler: new Vector3(20, 0, 0));
        Box(rooms, "BoardWestB", new Vector3(-1.1f, 2.8f, 1.5f), new Vector3(0.03f, 0.15f, 1.3f), m.Planks, euler: new Vector3(-15, 0, 0));

        // What is left in the hall: a side table, a fallen frame, a rug.
        Solid(rooms, "HallTable", new Vector3(-0.9f, F + 0.4f, -0.5f), new Vector3(0.45f, 0.8f, 1f), m.Door);
        Box(rooms, "FallenFrame", new Vector3(1.7f, F + 0.02f, 0.2f), new Vector3(0.6f, 0.03f, 0.8f), m.OldWood, euler: new Vector3(0, 33, 0));
        // Must lie above the floor boards, whose top is at F + 0.005; the rug's top is at F +
        // 0.011.
        Box(rooms, "Rug", new Vector3(0.5f, F + 0.006f, 1.5f), new Vector3(1.6f, 0.01f, 3.4f), m.Rug);
        Box(rooms, "Portrait", new Vector3(-1.13f, 3.9f, 4.2f), new Vector3(0.03f, 0.8f, 0.6f), m.Portrait);
        var bulb = rooms.CreateChild("HallBulb");
        bulb.Transform.LocalPosition = new Vector3(0.5f, 4.75f, 1.2f);
        // Reaches from the bulb at 4.75 up to 5.195, just under the ceiling at 5.2.
        Box(bulb, "Cord", new Vector3(0, 0.22f, 0), new Vector3(0.01f, 0.45f, 0.01f), m.Iron);
        Box(bulb, "Glass", Vector3.Zero, new Vector3(0.09f, 0.11f, 0.09f), m.LampGlass, mesh: Shapes.Sphere);
        AddLight(bulb, LightType.Point, new Color(0.95f, 0.78f, 0.55f), 0.75f, 6f);

        // The side room, where it waits: a dim red glow and a bare chair.
        var red = rooms.CreateChild("SideRoomLight");
        red.Transform.LocalPosition = new Vector3(3.4f, 4.4f, 4.6f);
        AddLight(red, LightType.Point, new Color(0.75f, 0.16f, 0.1f), 0.9f, 4f);
        Solid(rooms, "SideChair", new Vector3(3.4f, F + 0.25f, 5.2f), new Vector3(0.45f, 0.5f, 0.45f), m.OldWood, euler: new Vector3(0, 20, 0));

        // The back room.
        Solid(rooms, "BedFrame", new Vector3(-1.8f, F + 0.25f, 7.8f), new Vector3(1.8f, 0.5f, 1.9f), m.Door);
        Box(rooms, "Mattress", new Vector3(-1.8f, F + 0.55f, 7.8f), new Vector3(1.6f, 0.14f, 1.8f), m.Rug);
        Box(rooms, "BackWindow", new Vector3(2.5f, 3.6f, 8.88f), new Vector3(1f, 1.1f, 0.03f), m.Moonlit);
        var moonlight = rooms.CreateChild("BackRoomLight");
        // Stands inside the room, 0.88 in front of the window's plane, because the back wall has
        // no opening for light to come through.
        moonlight.Transform.LocalPosition = new Vector3(2.5f, 3.8f, 8f);
        AddLight(moonlight, LightType.Point, new Color(0.45f, 0.55f, 0.8f), 0.7f, 4.5f);
    }

    /// <summary>The front door: its hinge is the returned object (at the doorway's left post); the panel is the child "DoorPanel".</summary>
    public static SceneObject BuildFrontDoor(Scene scene, string name)
    {
        var m = Looks.Value;
        var door = scene.CreateObject(name);
        // The door is a root of its own, not a child of the house, so it uses FloorY where the
        // house uses F. The panel is set off by half its width, so turning this object about y
        // swings the door on its left edge.
        door.Transform.LocalPosition = new Vector3(DoorLeft + 0.02f, FloorY, DoorZ);
        // Leaves 0.02 free on each side, 0.01 below and 0.02 above: the panel is 1.12 by 2.19 in
        // an opening of 1.16 by 2.22. The gap below clears the floor boards, which rise 0.005.
        float width = DoorRight - DoorLeft - 0.04f, height = DoorTop - F - 0.03f;
        var panel = Solid(door, "DoorPanel", new Vector3(width / 2f, height / 2f + 0.01f, 0), new Vector3(width, height, 0.06f), m.Door);
        // The panel's object is scaled to its size and passes that on to its children, so the
        // knob's numbers are divided by it. The result is 0.4 from the panel's middle and 0.06
        // across; in depth, -0.8 * 0.06 puts it 0.048 out, on the outer side.
        Box(panel, "Knob", new Vector3(0.4f / width, -0.05f / height, -0.8f), new Vector3(0.06f / width, 0.06f / height, 0.8f), m.Iron, mesh: Shapes.Sphere);
        return door;
    }

    /// <summary>A plank nailed across the doorway at <paramref name="height"/> above the porch, tilted by <paramref name="tilt"/> degrees.</summary>
    public static SceneObject BuildPlank(Scene scene, string name, float height, float tilt)
    {
        var m = Looks.Value;
        var plank = scene.CreateObject(name);
        // Far enough out to lie on the door posts, whose faces are at -3.145. The board is 1.55
        // long over an opening of 1.16, so about 0.2 rests on each side when it is level. It has
        // no collider, so it does not block the way by itself.
        plank.Transform.LocalPosition = new Vector3((DoorLeft + DoorRight) / 2f, FloorY + height, DoorZ - 0.16f);
        plank.Transform.LocalRotation = Angles.Euler(0, 0, tilt);
        Box(plank, "Board", Vector3.Zero, new Vector3(1.55f, 0.2f, 0.04f), m.Planks);
        Box(plank, "NailLeft", new Vector3(-0.68f, 0, -0.025f), new Vector3(0.025f, 0.025f, 0.02f), m.Iron);
        Box(plank, "NailRight", new Vector3(0.68f, 0, -0.025f), new Vector3(0.025f, 0.025f, 0.02f), m.Iron);
        return plank;
    }

    /// <summary>The kidnapping room, built under <paramref name="parent"/> (placed at <see cref="KidnapRoom"/>).</summary>
    public static void BuildKidnapRoom(SceneObject parent)
    {
        var m = Looks.Value;
        // Heights here start from 0 at the floor, not from F, because the parent is expected to
        // stand at floor height already.
        var room = parent.CreateChild("Room");
        // Solid, unlike the floor of the house: the ground slab ends at x = 30.5, far short of
        // this room, so nothing else would hold the player.
        Solid(room, "Floor", new Vector3(0, -0.5f, 0), new Vector3(6f, 1f, 7f), m.FloorBoards, texture: 3f);
        Box(room, "Ceiling", new Vector3(0, 2.8f, 0), new Vector3(6f, 0.1f, 7f), m.Ceiling);
        Solid(room, "WallNorth", new Vector3(0, 1.4f, 3.5f), new Vector3(6f, 2.8f, 0.15f), m.Wallpaper, texture: 3f);
        Solid(room, "WallSouth", new Vector3(0, 1.4f, -3.5f), new Vector3(6f, 2.8f, 0.15f), m.Wallpaper, texture: 3f);
        Solid(room, "WallWest", new Vector3(-3f, 1.4f, 0), new Vector3(0.15f, 2.8f, 7f), m.Wallpaper, texture: 3f);
        Solid(room, "WallEast", new Vector3(3f, 1.4f, 0), new Vector3(0.15f, 2.8f, 7f), m.Wallpaper, texture: 3f);
        // Odd chains hang 0.3 lower but are 0.6 longer, so their tops all meet the ceiling at 2.8:
        // 2.2 + 0.6 and 1.9 + 0.9.
        for (int i = 0; i < 5; i++)
            Box(room, "Chain" + i, new Vector3(-1.8f + i * 0.9f, 2.2f - (i % 2) * 0.3f, 2.6f - (i % 3) * 0.7f), new Vector3(0.03f, 1.2f + (i % 2) * 0.6f, 0.03f), m.Iron);
        Box(room, "Stain", new Vector3(0.2f, 0.006f, 0.8f), new Vector3(1.4f, 0.01f, 1.1f), m.Stain, euler: new Vector3(0, 17, 0));
        var bulb = room.CreateChild("Bulb");
        bulb.Transform.LocalPosition = new Vector3(0, 2.5f, 0.6f);
        Box(bulb, "Glass", Vector3.Zero, new Vector3(0.09f, 0.11f, 0.09f), m.RedGlass, mesh: Shapes.Sphere);
        AddLight(bulb, LightType.Point, new Color(0.9f, 0.25f, 0.18f), 1.2f, 6f);
    }

    // ---- Building blocks ---------------------------------------------------------------------

    /// <summary>A box that the player cannot walk through.</summary>
    public static SceneObject Solid(SceneObject parent, string name, Vector3 position, Vector3 size, Material material, Mesh? mesh = null, Vector3? euler = null, float texture = 1f)
    {
        var o = Box(parent, name, position, size, material, mesh, euler, texture);
        // The size is one because Box has already scaled the object, and the collider takes that
        // scale. Passing the real size here would apply it twice. The collider is a box whatever
        // mesh was chosen.
        AddBoxCollider(o, Vector3.One);
        return o;
    }

    /// <summary>An invisible wall.</summary>
    public static SceneObject Wall(SceneObject parent, string name, Vector3 position, Vector3 size)
    {
        var o = parent.CreateChild(name);
        o.Transform.LocalPosition = position;
        // Here the object keeps its scale of one, so the collider is given the full size. With no
        // renderer, nothing is drawn.
        AddBoxCollider(o, size);
        return o;
    }

    /// <summary>A box of <paramref name="size"/> (its object scaled to it), or another unit shape so scaled.</summary>
    public static SceneObject Box(SceneObject parent, string name, Vector3 position, Vector3 size, Material material, Mesh? mesh = null, Vector3? euler = null, float texture = 1f)
    {
        var o = parent.CreateChild(name);
        o.Transform.LocalPosition = position;
        // Children of the returned object inherit this stretching. Group pieces under a plain
        // CreateChild object instead, or divide by the size as the door's knob does.
        o.Transform.LocalScale = size;
        if (euler is { } e) o.Transform.LocalRotation = Angles.Euler(e);
        var renderer = o.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh ?? Shapes.Cube;
        // Works on a copy, since setting the scale on the palette's own material would change it
        // on every piece that shares it. A value of 1 means the material is used as it is, with
        // its own scale.
        if (texture != 1f) material = new Material(material) { TextureScale = new Vector2(texture, texture) };
        renderer.SharedMaterial = material;
        return o;
    }

    /// <summary>
    /// The light shines from the object's own position, so callers make a child where they want it
    /// placed apart from the lamp's mesh.
    /// </summary>
    public static Light AddLight(SceneObject o, LightType type, Color color, float intensity, float range)
    {
        var light = o.AddComponent<Light>();
        light.Type = type;
        light.Color = color;
        light.Intensity = intensity;
        light.Range = range;
        return light;
    }

    private static void AddBoxCollider(SceneObject o, Vector3 size) => o.AddBoxCollider(size);

    /// <summary>Unit shapes scaled by their objects.</summary>
    public static class Shapes
    {
        /// <summary>
        /// The shapes measure 1 across, so an object's scale is its full size in world units. They
        /// are shared by the pieces built from them and must not be edited for one piece alone.
        /// </summary>
        public static readonly Mesh Cube = Meshes.Cube();
        public static readonly Mesh Cylinder = Meshes.Cylinder(0.5f, 1f, 14);
        public static readonly Mesh Sphere = Meshes.Sphere(0.5f, 14, 10);
    }

    /// <summary>The looks of the house.</summary>
    public sealed class Palette
    {
        /// <summary>
        /// Patterns are drawn from white and the tint is held in the material's colour, so a
        /// surface can be recoloured without making its texture again.
        /// </summary>
        public readonly Material Ground = new(new Color(0.16f, 0.17f, 0.12f), "ground") { Texture = Texture.Noise(128, Color.White, 0.7f, 11, "ground") };
        /// <summary>
        /// The repeat of 8 suits the long strip of the path, 1.7 by 16. It survives because the
        /// path is built with the default texture value; any other would replace it in Box.
        /// </summary>
        public readonly Material Dirt = new(new Color(0.3f, 0.25f, 0.19f), "dirt") { Texture = Texture.Noise(64, Color.White, 0.6f, 12, "dirt"), TextureScale = new Vector2(1, 8) };
        public readonly Material Stone = new(new Color(0.36f, 0.35f, 0.34f), "stone") { Texture = Texture.Noise(32, Color.White, 0.5f, 13, "stone") };
        public readonly Material Bark = new(new Color(0.13f, 0.11f, 0.1f), "bark") { Texture = Texture.Noise(64, Color.White, 0.8f, 14, "bark") };
        public readonly Material OldWood = new(new Color(0.3f, 0.26f, 0.22f), "old wood") { Texture = Texture.Noise(64, Color.White, 0.6f, 15, "old wood") };
        public readonly Material Siding = new(new Color(0.42f, 0.4f, 0.37f), "siding") { Texture = Surfaces.Boards(Color.White, 8, 16, "siding") };
        public readonly Material Roof = new(new Color(0.14f, 0.12f, 0.12f), "roof") { Texture = Surfaces.Boards(Color.White, 16, 17, "shingles") };
        public readonly Material FloorBoards = new(new Color(0.36f, 0.27f, 0.2f), "floor") { Texture = Surfaces.Boards(Color.White, 6, 18, "floor") };
        public readonly Material PorchBoards = new(new Color(0.34f, 0.29f, 0.24f), "porch") { Texture = Surfaces.Boards(Color.White, 5, 19, "porch") };
        public readonly Material Ceiling = new(new Color(0.3f, 0.29f, 0.27f), "ceiling") { Texture = Texture.Noise(64, Color.White, 0.5f, 20, "ceiling") };
        public readonly Material Wallpaper = new(new Color(0.42f, 0.45f, 0.38f), "wallpaper") { Texture = Surfaces.Wallpaper(Color.White, 21, "wallpaper") };
        public readonly Material Door = new(new Color(0.26f, 0.17f, 0.11f), "door") { Texture = Surfaces.Boards(Color.White, 4, 22, "door") };
        public readonly Material Planks = new(new Color(0.55f, 0.44f, 0.31f), "planks") { Texture = Surfaces.Boards(Color.White, 1, 23, "plank") };
        public readonly Material Iron = new(new Color(0.16f, 0.15f, 0.15f), "iron");
        public readonly Material Glass = new(new Color(0.02f, 0.025f, 0.03f), "dark glass");
        public readonly Material Moonlit = new(new Color(0.2f, 0.24f, 0.32f), "moonlit glass") { Emission = new Color(0.1f, 0.13f, 0.2f) };
        public readonly Material WindowGlow = new(new Color(0.9f, 0.6f, 0.3f), "window glow") { Emission = new Color(0.7f, 0.42f, 0.18f) };
        public readonly Material LampGlass = new(new Color(1f, 0.85f, 0.6f), "lamp glass") { Emission = new Color(0.9f, 0.7f, 0.4f) };
        public readonly Material RedGlass = new(new Color(1f, 0.4f, 0.3f), "red glass") { Emission = new Color(0.9f, 0.25f, 0.15f) };
        public readonly Material Rug = new(new Color(0.3f, 0.1f, 0.09f), "rug") { Texture = Texture.Noise(64, Color.White, 0.8f, 24, "rug") };
        public readonly Material Portrait = new(new Color(0.2f, 0.18f, 0.15f), "portrait") { Texture = Texture.Noise(32, Color.White, 0.9f, 25, "portrait") };
        public readonly Material Stain = new(new Color(0.18f, 0.03f, 0.03f, 0.85f), "stain");
    }
}
