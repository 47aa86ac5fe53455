using Kraw.Engine;
using Kraw.Engine.Audio;
using Kraw.Game.Shared.Interaction;

namespace Kraw.Game.Rire;

/// <summary>
/// The monster's hit points, beside its <see cref="Attacker"/>: each hit moves the overlay's health bar
/// and sounds; when they run out the monster dies, once, and its own object hears "Died".
/// </summary>
public sealed class Health : Component
{
    public float Points = 100f;
    public bool Died;
    public AudioClip? DieSound;
    public AudioSource? Aud;
    private ScreenOverlay ui = null!;

    protected override void Start() => ui = SceneObject.FindObjectOfType<ScreenOverlay>()!;

    public void RemoveHealth(float h)
    {
        // A dead monster takes no more damage, makes no sound and leaves the bar alone.
        if (!(Points > 0f)) return;
        Points -= h;
        ui.HealthChange(Points);
        Aud?.Play();
        if (Points <= 0f) Dieded();
    }

    private void Dieded()
    {
        Died = true;
        SceneObject.SendMessage(RireMessages.Died);
        var own = GetComponent<AudioSource>();
        if (own == null) return;
        own.Stop();
        if (DieSound != null) own.PlayOneShot(DieSound);
    }
}
