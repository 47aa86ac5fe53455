using System.Numerics;
using Kraw.Engine;
using Kraw.Engine.Rendering;

namespace Kraw.Game.Content;

/// <summary>The look of an old house at night: surfaces, pieces of furniture and lamps, made in code.</summary>
public static class RoomKit
{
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

    /// <summary>A room of <paramref name="size"/> with its floor at y = 0: floor, ceiling and four walls, the front wall with a doorway.</summary>
    public static SceneObject Room(Scene scene, string name, Vector3 size)
    {
        var root = scene.CreateObject(name);
        var plaster = Plaster();
        var floor = Floorboards();
        float w = size.X, h = size.Y, d = size.Z, t = 0.2f;
        Piece(scene, "Floor", Meshes.Plane(w, d, 16), floor, new Vector3(0, 0, 0), parent: root.Transform);
        Piece(scene, "Ceiling", Meshes.Box(new Vector3(w, t, d)), plaster, new Vector3(0, h + t / 2, 0), parent: root.Transform);
        Piece(scene, "Back Wall", Meshes.Box(new Vector3(w, h, t)), plaster, new Vector3(0, h / 2, d / 2 + t / 2), parent: root.Transform);
        Piece(scene, "Left Wall", Meshes.Box(new Vector3(t, h, d)), plaster, new Vector3(-w / 2 - t / 2, h / 2, 0), parent: root.Transform);
        Piece(scene, "Right Wall", Meshes.Box(new Vector3(t, h, d)), plaster, new Vector3(w / 2 + t / 2, h / 2, 0), parent: root.Transform);
        float door = 1.1f, side = (w - door) / 2;
        Piece(scene, "Front Wall L", Meshes.Box(new Vector3(side, h, t)), plaster, new Vector3(-w / 2 + side / 2, h / 2, -d / 2 - t / 2), parent: root.Transform);
        Piece(scene, "Front Wall R", Meshes.Box(new Vector3(side, h, t)), plaster, new Vector3(w / 2 - side / 2, h / 2, -d / 2 - t / 2), parent: root.Transform);
        Piece(scene, "Lintel", Meshes.Box(new Vector3(door, h - 2.1f, t)), plaster, new Vector3(0, 2.1f + (h - 2.1f) / 2, -d / 2 - t / 2), parent: root.Transform);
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
