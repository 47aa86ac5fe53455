using Kraw.Engine;
using Kraw.Engine.Physics;
using Kraw.Game.Levels;

namespace Kraw.Game.Threats;

/// <summary>
/// A wave the trapped monster fires at its aim marker (the monster moves it): touching the player loses
/// the level, and the wave is gone at once, so it loses it only once.
/// </summary>
public sealed class Wave : Component
{
    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.Transform.SceneObject.CompareTag(Interaction.Tags.Player)) return;
        SceneObject.FindObjectOfType<RuruDizeviv>()?.SceneObject.SendMessage(Levels.ZuveMessages.LostByExplo);
        SceneObject.Destroy();
    }
}
