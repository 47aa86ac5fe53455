using Kraw.Engine;
using Kraw.Engine.Physics;

namespace Kraw.Game.Shared.Interaction;

/// <summary>Lets the listed colliders pass through this object's first collider for the rest of the scene.</summary>
public sealed class IgnoreCollisions : Component
{
    /// <summary>Empty entries are skipped.</summary>
    public List<Collider?> CollisionsToIgnore = new();

    protected override void Start()
    {
        var own = GetComponent<Collider>()!;
        foreach (var other in CollisionsToIgnore)
            if (other != null) PhysicsQueries.IgnoreCollision(other, own);
    }
}
