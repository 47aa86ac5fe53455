using System.Collections;
using Kraw.Engine;

namespace Kraw.Game.Rire;

/// <summary>Puts its own object away a while after it is shown (a help card that nobody dismissed).</summary>
public sealed class HideAfter : Component
{
    public float Seconds = 15f;

    protected override void OnEnable() => StartSequence(HideLater());

    private IEnumerator HideLater()
    {
        yield return Wait.Seconds(Seconds);
        SceneObject.SetActive(false);
    }
}
