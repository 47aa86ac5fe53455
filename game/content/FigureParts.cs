using System.Numerics;
using Kraw.Engine;
using Kraw.Engine.Rendering;

namespace Kraw.Game.Content;

/// <summary>The joints and drawn parts that the game's figures (the monster, Rire) are put together from.</summary>
internal static class FigureParts
{
    /// <summary>An empty pivot that animation clips turn, at a place and rest pose of its parent.</summary>
    public static SceneObject Joint(SceneObject parent, string name, Vector3 position, Vector3 euler)
    {
        var joint = parent.CreateChild(name);
        joint.Transform.LocalPosition = position;
        joint.Transform.LocalRotation = Angles.Euler(euler);
        return joint;
    }

    /// <summary>A limb segment hanging down from its joint.</summary>
    public static void Limb(SceneObject joint, string name, Mesh capsule, float length, float thickness, Material material) =>
        Part(joint, name, capsule, new Vector3(0, -length / 2f, 0), new Vector3(thickness, length / 2f, thickness), material);

    /// <summary>A drawn piece: a mesh at a place, scale and turn of its parent.</summary>
    public static void Part(SceneObject parent, string name, Mesh mesh, Vector3 position, Vector3 scale, Material material, Vector3? euler = null)
    {
        var part = parent.CreateChild(name);
        part.Transform.LocalPosition = position;
        part.Transform.LocalScale = scale;
        if (euler is { } e) part.Transform.LocalRotation = Angles.Euler(e);
        var renderer = part.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.SharedMaterial = material;
    }
}
