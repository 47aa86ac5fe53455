using System.Collections;
using Kraw.Engine;
using Kraw.Engine.Animation;
using Kraw.Engine.Audio;
using Kraw.Engine.Physics;
using Kraw.Game.Shared.Interaction;

namespace Kraw.Game.Rire;

/// <summary>
/// A bear trap the player has set down: it springs on the monster the first time it walks in, holds it
/// through its attack, and is taken away (<see cref="Dismantle"/>) once the monster has freed itself.
/// </summary>
public sealed class BearTrap : Component
{
    public const float RemovalDelay = 2f;

    private bool activated;
    private AnimationController? anim;

    /// <summary>Whether the trap has caught the monster; it never catches twice.</summary>
    public bool Sprung => activated;

    protected override void OnCreate() => anim = GetComponent<AnimationController>();

    protected override void OnTriggerEnter(Collider other)
    {
        if (activated || !other.SceneObject.CompareTag(Tags.Kraw)) return;
        other.SceneObject.GetComponent<Attacker>()?.GotIn(this);
        activated = true;
        // The jaws shut with a snap, where the trap has them.
        if (anim != null && anim.HasParameter(BearTrapMoves.Snap)) anim.SetTrigger(BearTrapMoves.Snap);
        GetComponent<AudioSource>()?.Play();
    }

    public IEnumerator Dismantle()
    {
        anim?.SetTrigger(BearTrapMoves.Done);
        yield return Wait.Seconds(RemovalDelay);
        SceneObject.Destroy();
    }
}
