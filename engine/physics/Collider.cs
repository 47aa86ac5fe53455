namespace Kraw.Engine;

/// <summary>The shape of a scene object for physics, triggers and queries. The physics world fills this in.</summary>
public abstract partial class Collider : Component
{
    /// <summary>A trigger volume reports enter and leave instead of blocking.</summary>
    public bool IsTrigger { get; set; }

    /// <summary>Appends the collider's surface in world space, three points a triangle; the
    /// navigation grid bakes its walkable cells from the static colliders' triangles.</summary>
    public abstract void AppendWorldTriangles(List<System.Numerics.Vector3> triangles);

    /// <summary>Whether the collider never moves by physics (no body, or a static one): navigation bakes only these.</summary>
    public virtual bool IsStatic => true;
}

/// <summary>What a collision hook is told: the other collider and where they touched.</summary>
public sealed partial class Collision
{
    public Collision(Collider other) => Collider = other;

    public Collider Collider { get; }
    public SceneObject SceneObject => Collider.SceneObject;
}
