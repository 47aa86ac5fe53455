namespace Kraw.Engine;

/// <summary>The shape of a scene object for physics, triggers and queries. The physics world fills this in.</summary>
public abstract partial class Collider : Component
{
    /// <summary>A trigger volume reports enter and leave instead of blocking.</summary>
    public bool IsTrigger { get; set; }
}

/// <summary>What a collision hook is told: the other collider and where they touched.</summary>
public sealed partial class Collision
{
    public Collision(Collider other) => Collider = other;

    public Collider Collider { get; }
    public SceneObject SceneObject => Collider.SceneObject;
}
