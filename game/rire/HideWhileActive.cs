using Kraw.Engine;

namespace Kraw.Game.Rire;

/// <summary>Keeps another object hidden for as long as its own object is active (a cutscene hides the overlay's panel).</summary>
public sealed class HideWhileActive : Component
{
    public SceneObject target = null!;
    /// <summary>Show it again when this object goes; false leaves it hidden for good.</summary>
    public bool restore = true;

    protected override void OnEnable() => target.SetActive(false);

    protected override void OnDisable()
    {
        if (restore && target.Scene is { IsLive: true } && !target.IsDestroyed) target.SetActive(true);
    }
}
