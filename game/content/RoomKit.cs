using System.Numerics;
using Kraw.Engine;
using Kraw.Engine.Rendering;
using Kraw.Engine.Physics;

namespace Kraw.Game.Content;

/// <summary>The look of an old house at night: surfaces, pieces of furniture and lamps, made in code.</summary>
public static class RoomKit
{
    /// <summary>A gap in a wall: its centre along the wall (from the wall's middle), its width and its height.</summary>
    public readonly record struct Opening(float Offset, float Width, float Height);

    public static Material Plaster() => new(Color.FromHex("#77746b"), "plaster") { Texture = Texture.Noise(128, Color.White, 0.35f, seed: 11, "plaster"), TextureScale = new Vector2(2, 2) };
    public static Material Floorboards() => new(Color.FromHex("#6b4a33"), "floorboards") { Texture = Planks(), TextureScale = new Vector2(3, 3) };
    public static Material DarkWood() => new(Color.FromHex("#3b2719"), "dark wood") { Texture = Texture.Noise(64, Color.White, 0.3f, seed: 5, "grain") };
    public static Material Cloth(Color c) => new(c, "cloth") { Texture = Texture.Noise(64, Color.White, 0.2f, seed: 8, "weave") };
    public static Material Glow(Color c, float strength = 1f) => new(c, "glow") { Emission = c * strength };

    /// <summary>Rows of boards with dark seams and a grain.</summary>
    public static Texture Planks()
    {
        var t = new Texture(128, 128, "planks");
        var noise = Texture.Noise(128, Color.White, 0.5f, seed: 3);
        for (int y = 0; y < 128; y++)
            for (int x = 0; x < 128; x++)
            {
                int row = y / 16;
                int shifted = (x + row * 37) % 128;
                bool seam = y % 16 == 0 || shifted % 64 == 0;
                float grain = noise.GetPixel(x, (y * 3) % 128).R;
                float shade = (0.8f + 0.2f * ((row * 7) % 5) / 4f) * grain;
                t.SetPixel(x, y, seam ? new Color(0.25f, 0.2f, 0.16f) : new Color(shade, shade, shade));
            }
        t.Apply();
        return t;
    }

    public static SceneObject Piece(Scene scene, string name, Mesh mesh, Material material, Vector3 position, Vector3? scale = null, Vector3? euler = null, Transform? parent = null)
    {
        var o = scene.CreateObject(name, parent);
        if (parent == null) o.Transform.Position = position; else o.Transform.LocalPosition = position;
        if (scale is { } s) o.Transform.LocalScale = s;
        if (euler is { } e) o.Transform.LocalEulerAngles = e;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = material;
        return o;
    }

    public static Light Lamp(Scene scene, string name, Vector3 position, Color color, float intensity, float range, Transform? parent = null)
    {
        var o = scene.CreateObject(name, parent);
        if (parent == null) o.Transform.Position = position; else o.Transform.LocalPosition = position;
        var light = o.AddComponent<Light>();
        light.Type = LightType.Point;
        light.Color = color;
        light.Intensity = intensity;
        light.Range = range;
        return light;
    }

    /// <summary>
    /// A room of <paramref name="size"/> with its floor at y = 0: floor, ceiling and four walls, the front wall
    /// (towards -z) with a doorway, the back wall with <paramref name="backOpening"/> when given. A solid room
    /// has a collider on every piece, so that the player walks its floor and meets its walls.
    /// </summary>
    public static SceneObject Room(Scene scene, string name, Vector3 size, bool solid = false, Opening? backOpening = null)
    {
        var root = scene.CreateObject(name);
        var plaster = Plaster();
        var floor = Floorboards();
        float w = size.X, h = size.Y, d = size.Z, t = 0.2f;
        var floorPiece = Piece(scene, "Floor", Meshes.Plane(w, d, 16), floor, new Vector3(0, 0, 0), parent: root.Transform);
        if (solid) floorPiece.AddBoxCollider(new Vector3(w + 2 * t, t, d + 2 * t), new Vector3(0, -t / 2, 0));
        Wall(scene, root, solid, "Ceiling", new Vector3(w, t, d), plaster, new Vector3(0, h + t / 2, 0));
        if (backOpening is { } back) WallWithOpening(scene, root, solid, "Back Wall", w, h, t, d / 2 + t / 2, back, plaster);
        else Wall(scene, root, solid, "Back Wall", new Vector3(w, h, t), plaster, new Vector3(0, h / 2, d / 2 + t / 2));
        Wall(scene, root, solid, "Left Wall", new Vector3(t, h, d), plaster, new Vector3(-w / 2 - t / 2, h / 2, 0));
        Wall(scene, root, solid, "Right Wall", new Vector3(t, h, d), plaster, new Vector3(w / 2 + t / 2, h / 2, 0));
        float door = 1.1f, side = (w - door) / 2;
        Wall(scene, root, solid, "Front Wall L", new Vector3(side, h, t), plaster, new Vector3(-w / 2 + side / 2, h / 2, -d / 2 - t / 2));
        Wall(scene, root, solid, "Front Wall R", new Vector3(side, h, t), plaster, new Vector3(w / 2 - side / 2, h / 2, -d / 2 - t / 2));
        Wall(scene, root, solid, "Lintel", new Vector3(door, h - 2.1f, t), plaster, new Vector3(0, 2.1f + (h - 2.1f) / 2, -d / 2 - t / 2));
        return root;
    }

    /// <summary>A wall along x of <paramref name="width"/> at depth <paramref name="z"/>, with a gap: two sides and a lintel.</summary>
    private static void WallWithOpening(Scene scene, SceneObject root, bool solid, string name, float width, float height, float thickness, float z, Opening gap, Material material)
    {
        float left = -width / 2, right = width / 2;
        float gapLeft = gap.Offset - gap.Width / 2, gapRight = gap.Offset + gap.Width / 2;
        if (gapLeft > left) Wall(scene, root, solid, name + " L", new Vector3(gapLeft - left, height, thickness), material, new Vector3((left + gapLeft) / 2, height / 2, z));
        if (right > gapRight) Wall(scene, root, solid, name + " R", new Vector3(right - gapRight, height, thickness), material, new Vector3((gapRight + right) / 2, height / 2, z));
        if (height > gap.Height) Wall(scene, root, solid, name + " Lintel", new Vector3(gap.Width, height - gap.Height, thickness), material, new Vector3(gap.Offset, (gap.Height + height) / 2, z));
    }

    private static void Wall(Scene scene, SceneObject root, bool solid, string name, Vector3 size, Material material, Vector3 position)
    {
        var o = Piece(scene, name, Meshes.Box(size), material, position, parent: root.Transform);
        if (solid) o.AddBoxCollider(size);
    }

    /// <summary>A box the player cannot walk through: a drawn piece with a collider of its size.</summary>
    public static SceneObject Block(Scene scene, string name, Vector3 size, Material material, Vector3 position, Vector3? euler = null, Transform? parent = null)
    {
        var o = Piece(scene, name, Meshes.Box(size), material, position, euler: euler, parent: parent);
        o.AddBoxCollider(size);
        return o;
    }

    /// <summary>A flight of solid wooden steps rising along +z (turned by <paramref name="yaw"/>) from <paramref name="foot"/>.</summary>
    public static SceneObject Stairs(Scene scene, string name, Vector3 foot, int steps, float rise, float tread, float width, float yaw = 0f)
    {
        var stairs = scene.CreateStairs(name, foot, steps, rise, tread, width, yaw);
        var wood = DarkWood();
        var edge = new Material(Color.FromHex("#5a3d28"), "tread edge");
        for (int i = 0; i < steps; i++)
        {
            var step = stairs.Transform.GetChild(i).SceneObject;
            float height = rise * (i + 1);
            var r = step.AddComponent<MeshRenderer>();
            r.Mesh = Meshes.Box(new Vector3(width, height, tread));
            r.SharedMaterial = wood;
            // A paler nosing on each tread shows the steps apart in the dark.
            Piece(scene, "Nosing", Meshes.Box(new Vector3(width, 0.03f, 0.05f)), edge, new Vector3(0, height / 2 - 0.01f, -tread / 2 + 0.02f), parent: step.Transform);
        }
        return stairs;
    }

    /// <summary>A slab of boards tilted by <paramref name="angle"/> degrees rising along +z, its low edge's top at <paramref name="foot"/>.</summary>
    public static SceneObject Ramp(Scene scene, string name, Vector3 foot, float width, float length, float angle, Material? material = null)
    {
        const float thickness = 0.2f;
        var ramp = scene.CreateRamp(name, foot, width, length, angle, thickness: thickness);
        var r = ramp.AddComponent<MeshRenderer>();
        r.Mesh = Meshes.Box(new Vector3(width, thickness, length));
        r.SharedMaterial = material ?? new Material(Color.FromHex("#6b4a33"), "ramp boards") { Texture = Planks(), TextureScale = new Vector2(1, length / 1.5f) };
        return ramp;
    }

    /// <summary>A banister from <paramref name="from"/> to <paramref name="to"/> (points on the floor it stands on): a rail on balusters, solid to the player.</summary>
    public static SceneObject Railing(Scene scene, string name, Vector3 from, Vector3 to, float height = 0.95f)
    {
        var wood = DarkWood();
        var root = scene.CreateObject(name);
        var along = to - from;
        float length = along.Length();
        var rotation = Angles.LookRotation(along / length, Vector3.UnitY);
        var middle = (from + to) / 2;
        var rail = Piece(scene, "Rail", Meshes.Box(new Vector3(0.08f, 0.06f, length + 0.08f)), wood, middle + new Vector3(0, height, 0), parent: root.Transform);
        rail.Transform.Rotation = rotation;
        int count = Math.Max(2, (int)MathF.Round(length / 0.28f) + 1);
        var baluster = Meshes.Cylinder(0.02f, height);
        for (int i = 0; i < count; i++)
        {
            var foot = Vector3.Lerp(from, to, i / (float)(count - 1));
            Piece(scene, $"Baluster {i + 1}", baluster, wood, foot + new Vector3(0, height / 2, 0), parent: root.Transform);
        }
        var guard = scene.CreateObject("Guard", root.Transform);
        guard.Transform.Position = middle + new Vector3(0, height / 2, 0);
        guard.Transform.Rotation = Angles.LookRotation(new Vector3(along.X, 0, along.Z) / new Vector3(along.X, 0, along.Z).Length(), Vector3.UnitY);
        guard.AddBoxCollider(new Vector3(0.1f, height + MathF.Abs(along.Y), new Vector3(along.X, 0, along.Z).Length()));
        return root;
    }

    /// <summary>A tall wardrobe of dark wood, its base centred at <paramref name="position"/>, its doors facing -z (turned by <paramref name="yaw"/>).</summary>
    public static SceneObject Wardrobe(Scene scene, string name, Vector3 position, Vector3 size, float yaw = 0f)
    {
        var wood = DarkWood();
        var root = Block(scene, name, size, wood, position + new Vector3(0, size.Y / 2, 0), euler: new Vector3(0, yaw, 0));
        var trim = new Material(Color.FromHex("#2a1b11"), "wardrobe trim");
        var brass = new Material(Color.FromHex("#8c7a4a"), "brass");
        float front = -size.Z / 2 - 0.01f;
        Piece(scene, "Crown", Meshes.Box(new Vector3(size.X + 0.1f, 0.08f, size.Z + 0.08f)), trim, new Vector3(0, size.Y / 2 - 0.04f, 0), parent: root.Transform);
        Piece(scene, "Plinth", Meshes.Box(new Vector3(size.X + 0.04f, 0.1f, size.Z + 0.04f)), trim, new Vector3(0, -size.Y / 2 + 0.05f, 0), parent: root.Transform);
        int doors = Math.Max(2, (int)MathF.Round(size.X / 0.7f));
        float doorWidth = size.X / doors;
        for (int i = 0; i < doors; i++)
        {
            float x = -size.X / 2 + doorWidth * (i + 0.5f);
            Piece(scene, $"Panel {i + 1}", Meshes.Box(new Vector3(doorWidth - 0.1f, size.Y - 0.4f, 0.02f)), trim, new Vector3(x, 0, front), parent: root.Transform);
            float knob = i % 2 == 0 ? doorWidth / 2 - 0.08f : -doorWidth / 2 + 0.08f;
            Piece(scene, $"Knob {i + 1}", Meshes.Sphere(0.025f), brass, new Vector3(x + knob, 0, front - 0.02f), parent: root.Transform);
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
        var root = scene.CreateObject(name);
        root.Transform.Position = position;
        var hinge = root.CreateChild("Hinge");
        hinge.Transform.LocalPosition = new Vector3(-width / 2 + 0.02f, 0, 0);
        var leafSize = new Vector3(width - 0.04f, height - 0.02f, thickness);
        var leaf = Block(scene, "Leaf", leafSize, DarkWood(), new Vector3(width / 2 - 0.02f, height / 2, 0), parent: hinge.Transform);
        var trim = new Material(Color.FromHex("#2a1b11"), "door panel");
        for (int side = -1; side <= 1; side += 2)
        {
            Piece(scene, side < 0 ? "Panel Front Upper" : "Panel Back Upper", Meshes.Box(new Vector3(leafSize.X - 0.24f, leafSize.Y * 0.4f, 0.015f)), trim, new Vector3(0, leafSize.Y * 0.2f, side * (thickness / 2 + 0.007f)), parent: leaf.Transform);
            Piece(scene, side < 0 ? "Panel Front Lower" : "Panel Back Lower", Meshes.Box(new Vector3(leafSize.X - 0.24f, leafSize.Y * 0.32f, 0.015f)), trim, new Vector3(0, -leafSize.Y * 0.24f, side * (thickness / 2 + 0.007f)), parent: leaf.Transform);
            Piece(scene, side < 0 ? "Knob Front" : "Knob Back", Meshes.Sphere(0.035f), new Material(Color.FromHex("#8c7a4a"), "brass"), new Vector3(leafSize.X / 2 - 0.1f, -0.05f, side * (thickness / 2 + 0.035f)), parent: leaf.Transform);
        }
        return root;
    }

    /// <summary>A table of four legs and a top, its top at <paramref name="height"/>.</summary>
    public static SceneObject Table(Scene scene, string name, Vector3 position, Vector2 top, float height = 0.78f)
    {
        var wood = DarkWood();
        var root = scene.CreateObject(name);
        root.Transform.Position = position;
        Piece(scene, "Top", Meshes.Box(new Vector3(top.X, 0.05f, top.Y)), wood, new Vector3(0, height - 0.025f, 0), parent: root.Transform);
        var leg = Meshes.Box(new Vector3(0.06f, height - 0.05f, 0.06f));
        for (int i = 0; i < 4; i++)
        {
            float x = (i % 2 == 0 ? -1 : 1) * (top.X / 2 - 0.06f), z = (i < 2 ? -1 : 1) * (top.Y / 2 - 0.06f);
            Piece(scene, $"Leg {i + 1}", leg, wood, new Vector3(x, (height - 0.05f) / 2, z), parent: root.Transform);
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
