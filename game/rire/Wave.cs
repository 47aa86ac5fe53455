using Kraw.Engine;
using Kraw.Engine.Physics;
using Kraw.Game.Shared.Interaction;

namespace Kraw.Game.Rire;

/// <summary>
/// A wave the trapped monster fires at its aim marker (the monster moves it): touching the player loses
/// the level, and the wave is gone at once, so it loses it only once.
/// </summary>
public sealed class Wave : Component
{
    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.Transform.SceneObject.CompareTag(Tags.Player)) return;
        SceneObject.FindObjectOfType<RireDirector>()?.SceneObject.SendMessage(RireMessages.LostByExplo);
        SceneObject.Destroy();
    }
}
