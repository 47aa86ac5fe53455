using Kraw.Engine;

namespace Kraw.Game.Rire;

/// <summary>Keeps another object hidden for as long as its own object is active (a cutscene hides the overlay's panel).</summary>
public sealed class HideWhileActive : Component
{
    public SceneObject Target = null!;
    /// <summary>Show it again when this object goes; false leaves it hidden for good.</summary>
    public bool Restore = true;

    protected override void OnEnable() => Target.SetActive(false);

    protected override void OnDisable()
    {
        if (Restore && Target.Scene is { IsLive: true } && !Target.IsDestroyed) Target.SetActive(true);
    }
}
