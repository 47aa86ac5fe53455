using Kraw.Engine.Audio;
using static Kraw.Engine.Audio.Synth;

namespace Kraw.Game.Shared.Audio;

/// <summary>
/// The Rire level's own sounds, kept in the game's sound library (<see cref="Sounds"/>): the scare of the
/// grab, the branch that cracks somewhere in the woods, the dawn chorus of the ending and the monster's
/// heavy steps. The level's music, roar and yell are the game's shared ones (<see cref="Sounds"/>).
/// </summary>
public static class RireSounds
{
    /// <summary>A shriek over a slam: the moment the monster's hand closes on the player.</summary>
    public static AudioClip JumpScare => Sounds.Get("JS");
    /// <summary>A dry branch snapping somewhere off in the trees.</summary>
    public static AudioClip BranchCrack => Sounds.Get("dSound");
    /// <summary>Crickets thinning out and the first birds of the morning; loops.</summary>
    public static AudioClip DawnChorus => Sounds.Get("chirpin");
    /// <summary>A long, heavy bare foot coming down on packed earth, in three takes.</summary>
    public static AudioClip KrawStep => Sounds.Get("krawStep");

    internal static AudioClip MakeJumpScare()
    {
        uint seed = Sounds.Seed("JS");
        var sound = Buffer(2.4f);
        var slam = Buffer(0.8f);
        Noise(slam, NoiseColor.Pink, seed, 1f);
        Filter.Resonate(slam, [(350f, 3f, 1f), (700f, 4f, 0.7f), (1300f, 4f, 0.4f)]);
        Synth.Normalize(slam, 1f);
        Glide(slam, Waveform.Sine, 70f, 30f, 0.35f);
        Envelope.Exponential(slam, t60: 0.5f, attack: 0.002f);
        Mix(sound, slam, 1f);

        var shriek = Buffer(1.8f);
        var shake = Wander(seed + 1, 11f);
        Tone(shriek, Waveform.Saw, t => 1320f * (1f + 0.02f * shake(t)) * (1f - 0.1f * t), 0.5f);
        Tone(shriek, Waveform.Saw, t => 1397f * (1f + 0.02f * shake(t + 0.3f)) * (1f - 0.1f * t), 0.5f);
        Tone(shriek, Waveform.Square, t => 2093f * (1f - 0.08f * t), 0.2f);
        Filter.BandPass(shriek, 2200f, 1.2f);
        Envelope.Exponential(shriek, t60: 1.6f, attack: 0.01f);
        Mix(sound, shriek, 0.9f, atSeconds: 0.02f);

        var hiss = Buffer(1.2f);
        Noise(hiss, NoiseColor.White, seed + 2, 1f);
        Filter.HighPass(hiss, 3000f);
        Envelope.Exponential(hiss, t60: 0.9f, attack: 0.005f);
        Mix(sound, hiss, 0.35f);

        Saturate(sound, 1.6f);
        Fade(sound, 0.001f, 0.3f);
        return Clip("JS", sound, peak: 0.95f);
    }

    internal static AudioClip MakeBranchCrack()
    {
        uint seed = Sounds.Seed("dSound");
        var sound = Buffer(2.2f);
        // Three splintering cracks close together, then the branch thumping down far off.
        for (int i = 0; i < 3; i++)
        {
            var crack = Buffer(0.12f);
            Noise(crack, NoiseColor.White, seed + (uint)i, 1f);
            Filter.BandPass(crack, 1800f + i * 500f, 2f);
            Envelope.Exponential(crack, t60: 0.05f, attack: 0.001f);
            Mix(sound, crack, 0.9f - i * 0.2f, atSeconds: 0.02f + i * 0.07f);
        }
        var fall = Buffer(0.6f);
        Noise(fall, NoiseColor.Brown, seed + 5, 2f);
        Filter.LowPass(fall, 400f);
        Envelope.Exponential(fall, t60: 0.4f, attack: 0.01f);
        Mix(sound, fall, 0.7f, atSeconds: 0.9f);
        Filter.LowPass(sound, 5000f);
        Fade(sound, 0.001f, 0.4f);
        return Clip("dSound", sound, peak: 0.7f);
    }

    internal static AudioClip MakeDawnChorus()
    {
        uint seed = Sounds.Seed("chirpin");
        const float loop = 16f, crossfade = 2f;
        var take = Buffer(loop + crossfade);

        // Crickets: fast pulses of a high tone, in slow swells.
        var crickets = Buffer(loop + crossfade);
        Pulses(crickets, _ => 38f, jitter: 0.3f, seed, 1f, amplitudeJitter: 0.6f);
        var tone = Buffer(loop + crossfade);
        Tone(tone, Waveform.Sine, 4300f, 1f);
        for (int i = 0; i < tone.Length; i++) tone[i] *= MathF.Abs(crickets[i]);
        var swell = Wander(seed + 1, 0.2f);
        Shape(tone, t => 0.35f + 0.3f * swell(t));
        Mix(take, tone, 0.25f);

        // Birds: short falling and rising whistles scattered through the loop.
        var random = new Random((int)(seed & 0x7fffffff));
        for (int i = 0; i < 22; i++)
        {
            float at = (float)random.NextDouble() * (loop - 1f);
            float from = 2400f + (float)random.NextDouble() * 1800f;
            float to = from * (0.6f + (float)random.NextDouble() * 0.8f);
            var chirp = Buffer(0.09f + (float)random.NextDouble() * 0.12f);
            Glide(chirp, Waveform.Sine, from, to, 1f);
            Envelope.Adsr(chirp, 0.01f, 0.03f, 0.6f, 0.04f);
            int repeats = 1 + random.Next(3);
            for (int r = 0; r < repeats; r++) Mix(take, chirp, 0.18f + (float)random.NextDouble() * 0.12f, atSeconds: at + r * 0.16f);
        }

        // A soft breeze under it all.
        var air = Buffer(loop + crossfade);
        Noise(air, NoiseColor.Pink, seed + 9, 1f);
        Filter.LowPass(air, 700f);
        Mix(take, air, 0.12f);

        Room.Reverb(take, size: 0.8f, damping: 0.6f, wet: 0.3f);
        return Clip("chirpin", Loop(take, loop, crossfade), peak: 0.6f, loop: true);
    }

    internal static AudioClip MakeKrawStep()
    {
        var takes = new AudioClip[3];
        for (int take = 0; take < takes.Length; take++)
        {
            uint seed = Sounds.Seed("krawStep", take);
            var sound = Buffer(0.55f);
            var random = new SynthRandom(seed + 7);
            var thump = Buffer(0.35f);
            Glide(thump, Waveform.Sine, 70f - take * 6f, 38f, 1f);
            Envelope.Exponential(thump, t60: 0.22f, attack: 0.004f);
            // The packed earth answers: a dull slap through the ground's own hollows, what small speakers carry.
            var slap = Knock(0.3f, seed + 2, [(random.Range(330f, 380f), 3f, 1f), (random.Range(620f, 700f), 4f, 0.8f),
                (random.Range(1100f, 1250f), 5f, 0.5f), (random.Range(1900f, 2200f), 6f, 0.3f)], t60: 0.16f, burstSeconds: 0.015f);
            // Grit and twigs crushed under the sole.
            var grit = Buffer(0.3f);
            Pulses(grit, t => 180f - 300f * t, jitter: 0.8f, seed, 1f);
            Filter.BandPass(grit, random.Range(1500f, 2100f), 0.9f);
            Envelope.Exponential(grit, t60: 0.14f, attack: 0.004f);
            var drag = Buffer(0.25f);
            Noise(drag, NoiseColor.Pink, seed + 1, 1f);
            Filter.BandPass(drag, 1400f, 1.5f);
            Envelope.Swell(drag, 0.12f);
            Mix(sound, thump, 0.35f);
            Mix(sound, slap, 0.9f, atSeconds: 0.003f);
            MixNormalized(sound, grit, 0.3f, atSeconds: 0.006f);
            MixNormalized(sound, drag, 0.15f, atSeconds: 0.1f);
            Fade(sound, 0.001f, 0.1f);
            takes[take] = Clip("krawStep" + take, sound, peak: 0.8f);
        }
        return AudioClip.WithTakes("krawStep", takes);
    }
}
