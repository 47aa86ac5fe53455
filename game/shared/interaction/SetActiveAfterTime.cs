using System.Collections;
using Kraw.Engine;

namespace Kraw.Game.Shared.Interaction;

/// <summary>Activates an object a fixed time after the scene starts, unless its own object is deactivated first.</summary>
public sealed class SetActiveAfterTime : Component
{
    public float Sec;
    public SceneObject GO = null!;

    protected override void Start() => StartSequence(ActivateLater());

    private IEnumerator ActivateLater()
    {
        yield return Wait.Seconds(Sec);
        GO.SetActive(true);
    }
}
