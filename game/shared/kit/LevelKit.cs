using System.Numerics;
using Kraw.Engine;
using Kraw.Engine.Physics;
using Kraw.Engine.Rendering;

namespace Kraw.Game.Shared.Kit;

/// <summary>
/// The one kit that levels are built with: drawn pieces and boxes (solid to the player or not),
/// invisible walls, lamps, the joints and parts of figures, walls with door and window gaps from a
/// plan (<c>LevelKit.Walls.cs</c>) and the furniture of the houses (<c>LevelKit.Props.cs</c>). Every
/// builder takes its arguments in one order: where it goes (a parent object, or the scene for an
/// object at the root), its name, its position (in the parent's space), its shape (a size or a mesh),
/// its look, then what is optional by name (<c>scale:</c>, <c>euler:</c>, <c>texture:</c>). Looks come
/// from the shared <see cref="Palette"/>.
/// </summary>
public static partial class LevelKit
{
    /// <summary>Unit shapes, scaled by their objects to the size asked for.</summary>
    public static class Shapes
    {
        public static readonly Mesh Cylinder = Meshes.Cylinder(0.5f, 1f, 14);
        public static readonly Mesh Sphere = Meshes.Sphere(0.5f, 14, 10);
    }

    private static readonly Dictionary<Vector3, Mesh> BoxMeshes = new();

    /// <summary>A box mesh of a size, made once for every box of that size.</summary>
    public static Mesh BoxMesh(Vector3 size)
    {
        lock (BoxMeshes)
        {
            if (!BoxMeshes.TryGetValue(size, out var mesh)) BoxMeshes[size] = mesh = Meshes.Box(size);
            return mesh;
        }
    }

    // ---- Drawn pieces --------------------------------------------------------------------------

    /// <summary>A mesh drawn at a place of its parent, optionally scaled and turned (Euler degrees).</summary>
    public static SceneObject Piece(SceneObject parent, string name, Vector3 position, Mesh mesh, Material material, Vector3? scale = null, Vector3? euler = null) =>
        Draw(parent.CreateChild(name), position, mesh, material, scale, euler);

    /// <summary>A mesh drawn at a place of the scene's root.</summary>
    public static SceneObject Piece(Scene scene, string name, Vector3 position, Mesh mesh, Material material, Vector3? scale = null, Vector3? euler = null) =>
        Draw(scene.CreateObject(name), position, mesh, material, scale, euler);

    /// <summary>
    /// A box of <paramref name="size"/> centred at <paramref name="position"/>; with a <paramref name="shape"/>,
    /// that unit shape (<see cref="Shapes"/>) scaled to the size instead. <paramref name="texture"/> repeats
    /// the look's texture across each face.
    /// </summary>
    public static SceneObject Box(SceneObject parent, string name, Vector3 position, Vector3 size, Material material, Vector3? euler = null, Mesh? shape = null, float texture = 1f) =>
        Sized(parent.CreateChild(name), position, size, material, euler, shape, texture);

    public static SceneObject Box(Scene scene, string name, Vector3 position, Vector3 size, Material material, Vector3? euler = null, Mesh? shape = null, float texture = 1f) =>
        Sized(scene.CreateObject(name), position, size, material, euler, shape, texture);

    /// <summary>
    /// A box that the player cannot walk through: drawn, with a collider of its size, on
    /// <paramref name="layer"/> (the parkour player's walls, ledges and ladders are found by theirs).
    /// </summary>
    public static SceneObject Solid(SceneObject parent, string name, Vector3 position, Vector3 size, Material material, Vector3? euler = null, Mesh? shape = null, float texture = 1f, int layer = Layers.Default) =>
        Collide(Box(parent, name, position, size, material, euler, shape, texture), size, shape, layer);

    public static SceneObject Solid(Scene scene, string name, Vector3 position, Vector3 size, Material material, Vector3? euler = null, Mesh? shape = null, float texture = 1f, int layer = Layers.Default) =>
        Collide(Box(scene, name, position, size, material, euler, shape, texture), size, shape, layer);

    /// <summary>A solid box between two corners, as a plan of faces gives it.</summary>
    public static SceneObject Block(SceneObject parent, string name, Vector3 min, Vector3 max, Material material, float texture = 1f, int layer = Layers.Default) =>
        Solid(parent, name, (min + max) * 0.5f, max - min, material, texture: texture, layer: layer);

    /// <summary>An invisible wall.</summary>
    public static SceneObject Wall(SceneObject parent, string name, Vector3 position, Vector3 size)
    {
        var o = parent.CreateChild(name);
        o.Transform.LocalPosition = position;
        o.AddBoxCollider(size);
        return o;
    }

    // ---- Lamps ---------------------------------------------------------------------------------

    /// <summary>A point lamp at a place of its parent.</summary>
    public static Light Lamp(SceneObject parent, string name, Vector3 position, Color color, float intensity, float range)
    {
        var o = parent.CreateChild(name);
        o.Transform.LocalPosition = position;
        return AddLight(o, LightType.Point, color, intensity, range);
    }

    /// <summary>A point lamp at a place of the scene's root.</summary>
    public static Light Lamp(Scene scene, string name, Vector3 position, Color color, float intensity, float range)
    {
        var o = scene.CreateObject(name);
        o.Transform.Position = position;
        return AddLight(o, LightType.Point, color, intensity, range);
    }

    /// <summary>
    /// Makes a lamp on a wall a shadow caster: a spot light of a wide cone (150°) aimed down and away
    /// from the wall along <paramref name="outward"/> (a yaw in degrees), so that whoever stands under it
    /// throws a shadow on the boards and the path.
    /// </summary>
    public static Light CastingShadows(Light lamp, float outward)
    {
        lamp.Type = LightType.Spot;
        lamp.SpotAngle = 150f;
        lamp.SpotSoftness = 0.6f;
        lamp.Shadows = true;
        lamp.Transform.Rotation = Angles.Euler(60f, outward, 0f);
        return lamp;
    }

    /// <summary>
    /// The night sky over an outdoor scene: its moon where <paramref name="moon"/>'s light comes from,
    /// its horizon the scene's fog colour as set (the fog then keeps following it), its zenith darker.
    /// </summary>
    public static Sky NightSky(Scene scene, Light moon, float clouds = 0.45f, float stars = 0.6f)
    {
        var environment = scene.Environment();
        var fog = environment.FogColor;
        var sky = new Sky
        {
            Horizon = fog,
            Zenith = new Color(fog.R * 0.3f, fog.G * 0.32f, fog.B * 0.45f),
            MoonDirection = -moon.Transform.Forward,
            MoonColor = Color.Lerp(moon.Color, Color.White, 0.6f),
            Clouds = clouds,
            Stars = stars,
            CloudColor = new Color(fog.R * 1.6f, fog.G * 1.6f, fog.B * 1.6f),
        };
        environment.Sky = sky;
        return sky;
    }

    /// <summary>A light from the sky (the moon, a low sun), turned by <paramref name="euler"/> degrees, casting shadows.</summary>
    public static Light SkyLight(SceneObject parent, string name, Vector3 euler, Color color, float intensity) =>
        Aimed(parent.CreateChild(name), euler, color, intensity);

    public static Light SkyLight(Scene scene, string name, Vector3 euler, Color color, float intensity) =>
        Aimed(scene.CreateObject(name), euler, color, intensity);

    private static Light Aimed(SceneObject o, Vector3 euler, Color color, float intensity)
    {
        o.Transform.Rotation = Angles.Euler(euler);
        var light = o.AddComponent<Light>();
        light.Type = LightType.Directional;
        light.Color = color;
        light.Intensity = intensity;
        light.Shadows = true;
        return light;
    }

    /// <summary>A light on an object that is already there.</summary>
    public static Light AddLight(SceneObject o, LightType type, Color color, float intensity, float range)
    {
        var light = o.AddComponent<Light>();
        light.Type = type;
        light.Color = color;
        light.Intensity = intensity;
        light.Range = range;
        return light;
    }

    // ---- Figures --------------------------------------------------------------------------------

    /// <summary>An empty pivot of a figure that animation clips turn, at a place and rest pose of its parent.</summary>
    public static SceneObject Joint(SceneObject parent, string name, Vector3 position, Vector3 euler)
    {
        var joint = parent.CreateChild(name);
        joint.Transform.LocalPosition = position;
        joint.Transform.LocalRotation = Angles.Euler(euler);
        return joint;
    }

    /// <summary>A limb segment hanging down from its joint: a capsule of that length and thickness.</summary>
    public static void Limb(SceneObject joint, string name, Mesh capsule, float length, float thickness, Material material) =>
        Piece(joint, name, new Vector3(0, -length / 2f, 0), capsule, material, scale: new Vector3(thickness, length / 2f, thickness));

    // ---- How they are made ------------------------------------------------------------------

    private static SceneObject Draw(SceneObject o, Vector3 position, Mesh mesh, Material material, Vector3? scale, Vector3? euler)
    {
        o.Transform.LocalPosition = position;
        if (scale is { } s) o.Transform.LocalScale = s;
        if (euler is { } e) o.Transform.LocalRotation = Angles.Euler(e);
        var renderer = o.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.SharedMaterial = material;
        return o;
    }

    private static SceneObject Sized(SceneObject o, Vector3 position, Vector3 size, Material material, Vector3? euler, Mesh? shape, float texture)
    {
        if (texture != 1f) material = Palette.Shared.Repeated(material, texture);
        return shape == null
            ? Draw(o, position, BoxMesh(size), material, null, euler)
            : Draw(o, position, shape, material, size, euler);
    }

    // A scaled unit shape's collider is a unit box that its scale sizes.
    private static SceneObject Collide(SceneObject o, Vector3 size, Mesh? shape, int layer)
    {
        o.Layer = layer;
        o.AddBoxCollider(shape == null ? size : Vector3.One);
        return o;
    }
}
