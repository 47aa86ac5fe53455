using Kraw.Engine.Audio;
using static Kraw.Engine.Audio.Synth;

namespace Kraw.Game.Shared.Audio;

/// <summary>The runner's own sounds, made from the synthesis kit; <see cref="Sounds"/> keeps them under their names.</summary>
public static class RunnerSounds
{
    /// <summary>A trainer slapping wet asphalt.</summary>
    public static AudioClip Step => Sounds.Get("runnerStep");

    /// <summary>A body hitting the road: a dull thump with grit scattering after it.</summary>
    public static AudioClip Fall => Sounds.Get("runnerFall");

    internal static AudioClip MakeStep()
    {
        var sound = Buffer(0.16f);
        Noise(sound, NoiseColor.Pink, 0x5EE9u, 1f);
        Filter.BandPass(sound, 900f, q: 0.9f);
        Envelope.Exponential(sound, t60: 0.07f, attack: 0.002f);
        var thump = Thump(0.12f, 120f, 60f, t60: 0.06f, attack: 0.002f);
        Mix(sound, thump, 0.7f);
        return Clip("runnerStep", sound, peak: 0.6f);
    }

    internal static AudioClip MakeFall()
    {
        var sound = Buffer(1.2f);
        var body = Thump(0.5f, 90f, 38f, t60: 0.3f, attack: 0.004f);
        Mix(sound, body);
        var grit = Buffer(0.9f);
        Noise(grit, NoiseColor.White, 0xF411u, 1f);
        Filter.HighPass(grit, 2500f);
        Pulses(grit, t => 40f - 30f * t, jitter: 0.8f, seed: 0xF412u, gain: 0.3f);
        Envelope.Exponential(grit, t60: 0.5f, attack: 0.01f);
        Mix(sound, grit, 0.25f, atSeconds: 0.05f);
        Filter.LowPass(sound, 3000f);
        return Clip("runnerFall", sound, peak: 0.85f);
    }
}
