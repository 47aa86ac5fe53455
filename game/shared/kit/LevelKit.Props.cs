using System.Numerics;
using Kraw.Engine;
using Kraw.Engine.Physics;
using Kraw.Engine.Rendering;

namespace Kraw.Game.Shared.Kit;

/// <summary>The houses' rooms and furniture, built of the kit's pieces, in the kit's one order of arguments.</summary>
public static partial class LevelKit
{
    /// <summary>
    /// A room of <paramref name="size"/> with its floor at y = 0: floor, ceiling and four walls, the front wall
    /// (towards -z) with a doorway in its middle, the back wall with <paramref name="backGap"/> (along it, from its
    /// middle) when given. A solid room has a collider on every piece, so that the player walks its floor and
    /// meets its walls.
    /// </summary>
    public static SceneObject Room(Scene scene, string name, Vector3 size, bool solid = false, Gap? backGap = null)
    {
        var look = Palette.Shared;
        var root = scene.CreateObject(name);
        float w = size.X, h = size.Y, d = size.Z, t = 0.2f;
        const float door = 1.1f, doorTop = 2.1f;
        var floor = Piece(root, "Floor", Vector3.Zero, Meshes.Plane(w, d, 16), look.Floorboards);
        if (solid) floor.AddBoxCollider(new Vector3(w + 2 * t, t, d + 2 * t), new Vector3(0, -t / 2, 0));
        Part(root, solid, "Ceiling", new Vector3(0, h + t / 2, 0), new Vector3(w, t, d));
        Walled(root, solid, "Back Wall", PlanWall(d / 2 + t / 2, -w / 2, w / 2, 0f, h, t, backGap is { } back ? [back] : []));
        Part(root, solid, "Left Wall", new Vector3(-w / 2 - t / 2, h / 2, 0), new Vector3(t, h, d));
        Part(root, solid, "Right Wall", new Vector3(w / 2 + t / 2, h / 2, 0), new Vector3(t, h, d));
        Walled(root, solid, "Front Wall", PlanWall(-d / 2 - t / 2, -w / 2, w / 2, 0f, h, t, [new Gap(-door / 2, door / 2, Top: doorTop)]));
        return root;

        static void Walled(SceneObject root, bool solid, string name, IEnumerable<WallPiece> pieces)
        {
            var all = pieces.ToList();
            int sides = all.Count(p => p.Part == WallPart.Side), side = 0;
            foreach (var p in all)
            {
                string piece = p.Part == WallPart.Lintel ? name + " Lintel" : sides > 1 ? $"{name} {(++side == 1 ? "L" : "R")}" : name;
                Part(root, solid, piece, p.Centre, p.Size);
            }
        }

        static void Part(SceneObject root, bool solid, string name, Vector3 position, Vector3 size)
        {
            if (solid) Solid(root, name, position: position, size: size, Palette.Shared.Plaster);
            else Box(root, name, position: position, size: size, Palette.Shared.Plaster);
        }
    }

    /// <summary>A flight of solid wooden steps rising along +z (turned by <paramref name="yaw"/>) from <paramref name="foot"/>.</summary>
    public static SceneObject Stairs(Scene scene, string name, Vector3 foot, int steps, float rise, float tread, float width, float yaw = 0f)
    {
        var look = Palette.Shared;
        var stairs = scene.CreateStairs(name, foot, steps, rise, tread, width, yaw);
        for (int i = 0; i < steps; i++)
        {
            var step = stairs.Transform.GetChild(i).SceneObject;
            float height = rise * (i + 1);
            var r = step.AddComponent<MeshRenderer>();
            r.Mesh = BoxMesh(new Vector3(width, height, tread));
            r.SharedMaterial = look.DarkWood;
            // A paler nosing on each tread shows the steps apart in the dark.
            Box(step, "Nosing", position: new Vector3(0, height / 2 - 0.01f, -tread / 2 + 0.02f), size: new Vector3(width, 0.03f, 0.05f), look.TreadEdge);
        }
        return stairs;
    }

    /// <summary>A slab of boards tilted by <paramref name="angle"/> degrees rising along +z, its low edge's top at <paramref name="foot"/>.</summary>
    public static SceneObject Ramp(Scene scene, string name, Vector3 foot, float width, float length, float angle, Material? material = null)
    {
        const float thickness = 0.2f;
        var ramp = scene.CreateRamp(name, foot, width, length, angle, thickness: thickness);
        var r = ramp.AddComponent<MeshRenderer>();
        r.Mesh = BoxMesh(new Vector3(width, thickness, length));
        r.SharedMaterial = material ?? Palette.Shared.Repeated(Palette.Shared.RampBoards, new Vector2(1, length / 1.5f));
        return ramp;
    }

    /// <summary>A banister from <paramref name="from"/> to <paramref name="to"/> (points on the floor it stands on): a rail on balusters, solid to the player.</summary>
    public static SceneObject Railing(Scene scene, string name, Vector3 from, Vector3 to, float height = 0.95f)
    {
        var wood = Palette.Shared.DarkWood;
        var root = scene.CreateObject(name);
        var along = to - from;
        float length = along.Length();
        var middle = (from + to) / 2;
        var rail = Box(root, "Rail", position: middle + new Vector3(0, height, 0), size: new Vector3(0.08f, 0.06f, length + 0.08f), wood);
        rail.Transform.Rotation = Angles.LookRotation(along / length, Vector3.UnitY);
        int count = Math.Max(2, (int)MathF.Round(length / 0.28f) + 1);
        var baluster = Meshes.Cylinder(0.02f, height);
        for (int i = 0; i < count; i++)
        {
            var foot = Vector3.Lerp(from, to, i / (float)(count - 1));
            Piece(root, $"Baluster {i + 1}", foot + new Vector3(0, height / 2, 0), baluster, wood);
        }
        var flat = new Vector3(along.X, 0, along.Z);
        var guard = scene.CreateObject("Guard", root.Transform);
        guard.Transform.Position = middle + new Vector3(0, height / 2, 0);
        guard.Transform.Rotation = Angles.LookRotation(flat / flat.Length(), Vector3.UnitY);
        guard.AddBoxCollider(new Vector3(0.1f, height + MathF.Abs(along.Y), flat.Length()));
        return root;
    }

    /// <summary>A tall wardrobe of dark wood, its base centred at <paramref name="position"/>, its doors facing -z (turned by <paramref name="yaw"/>).</summary>
    public static SceneObject Wardrobe(Scene scene, string name, Vector3 position, Vector3 size, float yaw = 0f)
    {
        var look = Palette.Shared;
        var root = Solid(scene, name, position: position + new Vector3(0, size.Y / 2, 0), size: size, look.DarkWood, euler: new Vector3(0, yaw, 0));
        float front = -size.Z / 2 - 0.01f;
        Box(root, "Crown", position: new Vector3(0, size.Y / 2 - 0.04f, 0), size: new Vector3(size.X + 0.1f, 0.08f, size.Z + 0.08f), look.Trim);
        Box(root, "Plinth", position: new Vector3(0, -size.Y / 2 + 0.05f, 0), size: new Vector3(size.X + 0.04f, 0.1f, size.Z + 0.04f), look.Trim);
        int doors = Math.Max(2, (int)MathF.Round(size.X / 0.7f));
        float doorWidth = size.X / doors;
        var knob = Meshes.Sphere(0.025f);
        for (int i = 0; i < doors; i++)
        {
            float x = -size.X / 2 + doorWidth * (i + 0.5f);
            Box(root, $"Panel {i + 1}", position: new Vector3(x, 0, front), size: new Vector3(doorWidth - 0.1f, size.Y - 0.4f, 0.02f), look.Trim);
            float side = i % 2 == 0 ? doorWidth / 2 - 0.08f : -doorWidth / 2 + 0.08f;
            Piece(root, $"Knob {i + 1}", new Vector3(x + side, 0, front - 0.02f), knob, look.Brass);
        }
        return root;
    }

    /// <summary>
    /// A door leaf filling a doorway of <paramref name="width"/> by <paramref name="height"/> whose floor
    /// centre is <paramref name="position"/>: the object "Hinge" on its left edge (seen from -z) carries the
    /// solid leaf, so that an animation turning "Hinge" about y swings the door.
    /// </summary>
    public static SceneObject HingedDoor(Scene scene, string name, Vector3 position, float width, float height, float thickness = 0.06f)
    {
        var look = Palette.Shared;
        var root = scene.CreateObject(name);
        root.Transform.Position = position;
        var hinge = root.CreateChild("Hinge");
        hinge.Transform.LocalPosition = new Vector3(-width / 2 + 0.02f, 0, 0);
        var leafSize = new Vector3(width - 0.04f, height - 0.02f, thickness);
        var leaf = Solid(hinge, "Leaf", position: new Vector3(width / 2 - 0.02f, height / 2, 0), size: leafSize, look.DarkWood);
        var knob = Meshes.Sphere(0.035f);
        for (int side = -1; side <= 1; side += 2)
        {
            string face = side < 0 ? "Front" : "Back";
            Box(leaf, $"Panel {face} Upper", position: new Vector3(0, leafSize.Y * 0.2f, side * (thickness / 2 + 0.007f)), size: new Vector3(leafSize.X - 0.24f, leafSize.Y * 0.4f, 0.015f), look.Trim);
            Box(leaf, $"Panel {face} Lower", position: new Vector3(0, -leafSize.Y * 0.24f, side * (thickness / 2 + 0.007f)), size: new Vector3(leafSize.X - 0.24f, leafSize.Y * 0.32f, 0.015f), look.Trim);
            Piece(leaf, $"Knob {face}", new Vector3(leafSize.X / 2 - 0.1f, -0.05f, side * (thickness / 2 + 0.035f)), knob, look.Brass);
        }
        return root;
    }

    /// <summary>A table of four legs and a top, its top at <paramref name="height"/>.</summary>
    public static SceneObject Table(Scene scene, string name, Vector3 position, Vector2 top, float height = 0.78f)
    {
        var wood = Palette.Shared.DarkWood;
        var root = scene.CreateObject(name);
        root.Transform.Position = position;
        Box(root, "Top", position: new Vector3(0, height - 0.025f, 0), size: new Vector3(top.X, 0.05f, top.Y), wood);
        var leg = new Vector3(0.06f, height - 0.05f, 0.06f);
        for (int i = 0; i < 4; i++)
        {
            float x = (i % 2 == 0 ? -1 : 1) * (top.X / 2 - 0.06f), z = (i < 2 ? -1 : 1) * (top.Y / 2 - 0.06f);
            Box(root, $"Leg {i + 1}", position: new Vector3(x, (height - 0.05f) / 2, z), size: leg, wood);
        }
        return root;
    }

    /// <summary>A plank that splintered: a wedge made of triangles.</summary>
    public static Mesh BrokenPlank()
    {
        Vector3[] v =
        [
            new(-0.6f, 0, -0.08f), new(0.45f, 0, -0.08f), new(0.6f, 0, 0.08f), new(-0.6f, 0, 0.08f),
            new(-0.6f, 0.03f, -0.08f), new(0.45f, 0.03f, -0.08f), new(0.6f, 0.03f, 0.08f), new(-0.6f, 0.03f, 0.08f),
        ];
        int[] t =
        [
            4, 7, 6, 4, 6, 5,   // top
            0, 1, 2, 0, 2, 3,   // bottom
            0, 4, 5, 0, 5, 1,   // front
            3, 2, 6, 3, 6, 7,   // back
            0, 3, 7, 0, 7, 4,   // left end
            1, 5, 6, 1, 6, 2,   // splintered end
        ];
        return Meshes.FromTriangles(v, t, name: "broken plank");
    }
}
