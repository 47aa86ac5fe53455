using System.Collections;
using Kraw.Engine;
using Kraw.Engine.Animation;
using Kraw.Engine.Input;
using Kraw.Engine.Physics;
using Kraw.Game.Shared.Interaction;

namespace Kraw.Game.Story;

/// <summary>
/// The trailer scene's director: out of black, the monster's grab 3 s in and black again 9 s later;
/// Space grabs again and R lets the hanging object fall, for recording takes.
/// </summary>
public sealed class TrailerDirector : Component
{
    public AnimationController? Kraw;
    public SceneObject? R;
    public ScreenOverlay? Ui;

    protected override void Start() => StartSequence(Take());

    private IEnumerator Take()
    {
        Time.TargetFrameRate = 60;
        Ui!.FadeBlk(1, true);
        yield return Wait.Seconds(3);
        Kraw!.SetTrigger(TrailerMoves.Grab);
        yield return Wait.Seconds(9);
        Ui.FadeBlk(1, true);
    }

    protected override void OnFrame()
    {
        if (Input.GetKeyDown(Key.Space)) Kraw!.SetTrigger(TrailerMoves.Grab);
        if (Input.GetKeyDown(Key.R)) Drop();
    }

    /// <summary>Gives <see cref="R"/> a physics body so that it falls; it keeps the one it has when asked again.</summary>
    private void Drop() => R!.AddRigidbody();
}
