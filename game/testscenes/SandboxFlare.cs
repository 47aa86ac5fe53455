using System.Collections;
using Kraw.Engine;
using Kraw.Engine.Audio;
using Kraw.Engine.Physics;
using Kraw.Engine.Rendering;
using Kraw.Game.Shared.Audio;
using Kraw.Game.Shared.Interaction;

namespace Kraw.Game.TestScenes;

/// <summary>
/// A trigger volume in the arch to the hall: when the player walks in, the hall's bare bulb flares
/// white-hot and stutters back down to its dim glow, and the thing in the hall wakes.
/// </summary>
public sealed class SandboxFlare : Component
{
    public Light? Bulb;
    public MeshRenderer? Glass;
    public AudioSource? Sound;
    /// <summary>What the player's first steps into the hall wake.</summary>
    public SandboxFollower? Wakes;
    public float Rest = 0.45f;
    public float Peak = 4f;
    public string PlayerTag = Tags.Player;

    private Color _glow;
    private Sequence? _flare;

    /// <summary>How many times the player has set it off.</summary>
    public int Flares { get; private set; }

    protected override void Start()
    {
        if (Glass?.Material is { } m) _glow = m.Emission;
        if (Bulb != null) Bulb.Intensity = Rest;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.SceneObject.Tag != PlayerTag || Bulb == null) return;
        Flares++;
        Wakes?.Wake();
        Log.Info("sandbox: the hall bulb flares");
        Sound?.PlayOneShot(Sounds.Hit, 0.25f);
        StopSequence(_flare);
        _flare = StartSequence(Flare());
    }

    private IEnumerator Flare()
    {
        // Strong at once, then a stutter of dips on the way down, like a filament about to go.
        float[] levels = [Peak, Peak * 0.2f, Peak * 0.8f, 0.05f, Peak * 0.5f, Rest * 0.3f, Rest * 1.6f];
        foreach (var level in levels)
        {
            Set(level);
            yield return Wait.Seconds(0.07f);
        }
        for (float t = 0f; t < 0.5f; t += Time.FrameTime)
        {
            Set(Numbers.Lerp(Rest * 1.6f, Rest, t / 0.5f));
            yield return null;
        }
        Set(Rest);
    }

    private void Set(float intensity)
    {
        Bulb!.Intensity = intensity;
        if (Glass?.Material is { } m) m.Emission = _glow * (0.4f + intensity / Rest * 0.6f);
    }
}
