using Kraw.Engine.Audio;
using static Kraw.Engine.Audio.Synth;

namespace Kraw.Game.Shared.Audio;

/// <summary>The story cutscene's own sounds, made from the synthesis kit; <see cref="Sounds"/> keeps them under their names.</summary>
public static class StorySounds
{
    /// <summary>The road at night under the story: wind in bare trees over a low, uneasy drone. Loops.</summary>
    public static AudioClip Ambient => Sounds.Get("storyAmbient");

    /// <summary>An old car's engine coughing, catching once and dying.</summary>
    public static AudioClip EngineDying => Sounds.Get("engineDying");

    internal static AudioClip MakeAmbient()
    {
        const float loop = 16f, crossfade = 2f;
        var take = Buffer(loop + crossfade);
        var wind = Buffer(loop + crossfade);
        Noise(wind, NoiseColor.Brown, 0xA3B1u, 1f);
        var band = Wander(0xA3B2u, 0.2f);
        Filter.Sweep(wind, FilterKind.BandPass, t => 380f + 200f * band(t), q: 0.8f);
        var gust = Wander(0xA3B3u, 0.1f);
        Shape(wind, t => 0.5f + 0.5f * gust(t));
        Mix(take, wind);
        // Two low tones a little apart, so the drone beats slowly like something breathing.
        var drone = Buffer(loop + crossfade);
        Tone(drone, Waveform.Sine, 55f, 0.5f);
        Tone(drone, Waveform.Sine, 55.4f, 0.4f);
        Tone(drone, Waveform.Triangle, 82.5f, 0.12f);
        Mix(take, drone, 0.3f);
        // Wind combing the bare branches and humming in the wires along the road: the night a laptop hears.
        var branches = Buffer(loop + crossfade);
        Noise(branches, NoiseColor.Pink, 0xA3B4u, 1f);
        var sway = Wander(0xA3B5u, 0.25f);
        Filter.Sweep(branches, FilterKind.BandPass, t => 1300f + 600f * sway(t), q: 0.9f);
        Shape(branches, t => 0.7f + 0.3f * gust(t * 1.7f));
        Sounds.MixAtShare(take, branches, 0.32f);
        var wires = Buffer(loop + crossfade);
        Tone(wires, Waveform.Triangle, t => 740f + 8f * sway(t * 3f), 1f);
        Tone(wires, Waveform.Triangle, t => 1110f + 10f * sway(t * 2f + 2f), 0.5f);
        Shape(wires, t => Math.Max(0f, gust(t + 4f)));
        Sounds.MixAtShare(take, wires, 0.04f);
        var ambient = Loop(take, loop, crossfade);
        return Clip("storyAmbient", ambient, peak: 0.5f, loop: true);
    }

    internal static AudioClip MakeEngineDying()
    {
        var sound = Buffer(2.6f);
        // Firing pulses that slow and stumble, with one last catch before it stops.
        Pulses(sound.AsSpan(0, Samples(2.2f)), t => t < 1.2f ? 28f - 12f * t : t < 1.5f ? 22f : MathF.Max(4f, 14f - 12f * (t - 1.5f)), jitter: 0.35f, seed: 0xE61u, gain: 1f);
        Filter.Resonate(sound, [(90f, 6f, 1f), (180f, 5f, 0.6f), (420f, 4f, 0.25f)]);
        Filter.LowPass(sound, 1800f);
        Shape(sound, t => t < 2.0f ? 1f : MathF.Max(0f, 1f - (t - 2.0f) * 2.5f));
        return Clip("engineDying", sound, peak: 0.8f);
    }
}
