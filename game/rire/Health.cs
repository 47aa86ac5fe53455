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
    public float health = 100f;
    public bool died;
    public AudioClip? dieSound;
    public AudioSource? aud;
    private UI ui = null!;

    protected override void Start() => ui = SceneObject.FindObjectOfType<UI>()!;

    public void RemoveHealth(float h)
    {
        // A dead monster takes no more damage, makes no sound and leaves the bar alone.
        if (!(health > 0f)) return;
        health -= h;
        ui.HealthChange(health);
        aud?.Play();
        if (health <= 0f) Dieded();
    }

    private void Dieded()
    {
        died = true;
        SceneObject.SendMessage(ZuveMessages.Died);
        var own = GetComponent<AudioSource>();
        if (own == null) return;
        own.Stop();
        if (dieSound != null) own.PlayOneShot(dieSound);
    }
}
