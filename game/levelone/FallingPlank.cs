using System.Collections;
using Kraw.Engine;
using Kraw.Engine.Animation;

namespace Kraw.Game.LevelOne;

/// <summary>
/// A plank nailed across level one's front door that comes off when the tutorial's pull for it is
/// done: the first plank when the director's first plank flag goes up, the second with the second.
/// It plays its clip "Fall" (its own clip player) in step with the player's yank.
/// </summary>
public sealed class FallingPlank : Component
{
    public const string FallClip = "Fall";

    /// <summary>1 for the first plank, 2 for the second.</summary>
    public int Order = 1;
    /// <summary>From the press of the plank button to the moment the hands have it.</summary>
    public float Delay = 0.35f;

    private LevelOneDirector? gm1;
    private ClipPlayer clips = null!;
    private bool falling;
    private System.Numerics.Vector3 nailedPosition;
    private System.Numerics.Quaternion nailedRotation;

    protected override void OnCreate()
    {
        clips = GetComponent<ClipPlayer>()!;
        nailedPosition = Transform.LocalPosition;
        nailedRotation = Transform.LocalRotation;
    }

    protected override void OnEnable()
    {
        // Nailed back in place whenever the tutorial brings it out.
        falling = false;
        clips.Stop();
        clips.Rewind(FallClip);
        Transform.LocalPosition = nailedPosition;
        Transform.LocalRotation = nailedRotation;
    }

    protected override void OnFrame()
    {
        gm1 ??= SceneObject.FindObjectOfType<LevelOneDirector>();
        if (falling || gm1 == null) return;
        if (Order == 1 ? gm1.Wood1 : gm1.Wood2)
        {
            falling = true;
            StartSequence(Fall());
        }
    }

    private IEnumerator Fall()
    {
        yield return Wait.Seconds(Delay);
        clips.Play(FallClip);
    }
}
