using System.Numerics;

namespace Kraw.Engine.Physics;

/// <summary>One-line physics set-ups for scene builders: static boxes, triggers, ramps, stairs, bodies, movers.</summary>
public static class PhysicsBuilder
{
    public static BoxCollider AddBoxCollider(this SceneObject o, Vector3 size, Vector3 center = default, bool isTrigger = false)
    {
        var box = o.AddComponent<BoxCollider>();
        box.Size = size;
        box.Center = center;
        box.IsTrigger = isTrigger;
        return box;
    }

    public static SphereCollider AddSphereCollider(this SceneObject o, float radius, Vector3 center = default, bool isTrigger = false)
    {
        var sphere = o.AddComponent<SphereCollider>();
        sphere.Radius = radius;
        sphere.Center = center;
        sphere.IsTrigger = isTrigger;
        return sphere;
    }

    public static CapsuleCollider AddCapsuleCollider(this SceneObject o, float radius, float height, Vector3 center = default, CapsuleAxis direction = CapsuleAxis.Y)
    {
        var capsule = o.AddComponent<CapsuleCollider>();
        capsule.Radius = radius;
        capsule.Height = height;
        capsule.Center = center;
        capsule.Direction = direction;
        return capsule;
    }

    /// <summary>The object's body: the one it has, or a new one of <paramref name="mass"/>.</summary>
    public static Rigidbody AddRigidbody(this SceneObject o, float mass = 1f)
    {
        foreach (var c in o.Components)
            if (c is Rigidbody existing && !existing.Destroyed) return existing;
        var body = o.AddComponent<Rigidbody>();
        body.Mass = mass;
        return body;
    }

    public static CapsuleMover AddCapsuleMover(this SceneObject o, float height = 2f, float radius = 0.5f)
    {
        var mover = o.AddComponent<CapsuleMover>();
        mover.Radius = radius;
        mover.Height = height;
        return mover;
    }

    /// <summary>An object with a static box of <paramref name="size"/> centred at <paramref name="position"/>.</summary>
    public static SceneObject CreateStaticBox(this Scene scene, string name, Vector3 position, Vector3 size,
        Vector3 eulerAngles = default, Transform? parent = null, int layer = Layers.Default)
    {
        var o = scene.CreateObject(name, parent);
        o.Layer = layer;
        o.Transform.Position = position;
        o.Transform.EulerAngles = eulerAngles;
        o.AddBoxCollider(size);
        return o;
    }

    /// <summary>An invisible box-shaped trigger volume.</summary>
    public static SceneObject CreateTriggerBox(this Scene scene, string name, Vector3 position, Vector3 size, Transform? parent = null)
    {
        var o = scene.CreateObject(name, parent);
        o.Transform.Position = position;
        o.AddBoxCollider(size, isTrigger: true);
        return o;
    }

    /// <summary>A slab tilted by <paramref name="angleDegrees"/> that rises along +z (turned by <paramref name="yawDegrees"/>),
    /// its low edge's top at <paramref name="foot"/>.</summary>
    public static SceneObject CreateRamp(this Scene scene, string name, Vector3 foot, float width, float length, float angleDegrees,
        float yawDegrees = 0f, float thickness = 0.2f, Transform? parent = null)
    {
        var rotation = Angles.Euler(new Vector3(-angleDegrees, yawDegrees, 0f));
        // Centre of the slab: half the length up the slope, half the thickness below its top face.
        var alongSlope = Vector3.Transform(Vector3.UnitZ, rotation);
        var normal = Vector3.Transform(Vector3.UnitY, rotation);
        var center = foot + alongSlope * (length * 0.5f) - normal * (thickness * 0.5f);
        var o = scene.CreateObject(name, parent);
        o.Transform.Position = center;
        o.Transform.Rotation = rotation;
        o.AddBoxCollider(new Vector3(width, thickness, length));
        return o;
    }

    /// <summary>Stairs rising along +z (turned by <paramref name="yawDegrees"/>) from <paramref name="foot"/> (the floor at the first riser):
    /// one child box per step, each <paramref name="rise"/> higher and <paramref name="tread"/> deeper.</summary>
    public static SceneObject CreateStairs(this Scene scene, string name, Vector3 foot, int steps, float rise, float tread, float width,
        float yawDegrees = 0f, Transform? parent = null)
    {
        var stairs = scene.CreateObject(name, parent);
        stairs.Transform.Position = foot;
        stairs.Transform.EulerAngles = new Vector3(0f, yawDegrees, 0f);
        for (int i = 0; i < steps; i++)
        {
            var step = stairs.CreateChild($"Step{i + 1}");
            float height = rise * (i + 1);
            step.Transform.LocalPosition = new Vector3(0f, height * 0.5f, tread * (i + 0.5f));
            step.AddBoxCollider(new Vector3(width, height, tread));
        }
        return stairs;
    }
}
