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
    public Light? bulb;
    public MeshRenderer? glass;
    public AudioSource? sound;
    /// <summary>What the player's first steps into the hall wake.</summary>
    public SandboxFollower? wakes;
    public float rest = 0.45f;
    public float peak = 4f;
    public string playerTag = Tags.Player;

    private Color _glow;
    private Sequence? _flare;

    /// <summary>How many times the player has set it off.</summary>
    public int Flares { get; private set; }

    protected override void Start()
    {
        if (glass?.Material is { } m) _glow = m.Emission;
        if (bulb != null) bulb.Intensity = rest;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.SceneObject.Tag != playerTag || bulb == null) return;
        Flares++;
        wakes?.Wake();
        Log.Info("sandbox: the hall bulb flares");
        sound?.PlayOneShot(Sounds.Hit, 0.25f);
        StopSequence(_flare);
        _flare = StartSequence(Flare());
    }

    private IEnumerator Flare()
    {
        // Strong at once, then a stutter of dips on the way down, like a filament about to go.
        float[] levels = [peak, peak * 0.2f, peak * 0.8f, 0.05f, peak * 0.5f, rest * 0.3f, rest * 1.6f];
        foreach (var level in levels)
        {
            Set(level);
            yield return Wait.Seconds(0.07f);
        }
        for (float t = 0f; t < 0.5f; t += Time.FrameTime)
        {
            Set(Numbers.Lerp(rest * 1.6f, rest, t / 0.5f));
            yield return null;
        }
        Set(rest);
    }

    private void Set(float intensity)
    {
        bulb!.Intensity = intensity;
        if (glass?.Material is { } m) m.Emission = _glow * (0.4f + intensity / rest * 0.6f);
    }
}
