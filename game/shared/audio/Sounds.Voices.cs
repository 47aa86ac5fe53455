using Kraw.Engine.Audio;
using static Kraw.Engine.Audio.Synth;

namespace Kraw.Game.Shared.Audio;

// The voices: the monster, the player, breath and heartbeat.
public static partial class Sounds
{
    /// <summary>How a throat sounds besides its pitch and formants.</summary>
    private readonly record struct Throat(float Rasp, float Grit, float Drive, float Chest = 0.12f, float Jitter = 0f, float Subharmonic = 0f);

    /// <summary>
    /// A throat: a buzzing source at the pitch <paramref name="hzAt"/>, shaped by formants (hz, q,
    /// gain). Its bite lies in the formants and in the grit, noise between about 800 Hz and 3 kHz
    /// that bursts on every pulse of the glottis, where small speakers play loudest; only a little
    /// of the chest is kept under it. Jitter shakes each pulse's length and a subharmonic makes every
    /// other pulse weaker, as a voice torn by fear or rage does.
    /// </summary>
    private static float[] Voice(float seconds, Func<float, float> hzAt, uint seed, ReadOnlySpan<(float, float, float)> formants, Throat throat)
    {
        var source = Buffer(seconds);
        var pulse = Buffer(seconds);
        var random = new SynthRandom(seed + 11);
        double phase = 0;
        float shake = 0f;
        bool weak = false;
        for (int i = 0; i < source.Length; i++)
        {
            float hz = hzAt(i / (float)Rate) * (1f + shake);
            phase += hz / Rate;
            if (phase >= 1.0)
            {
                phase -= Math.Floor(phase);
                // A new pulse: a new small error in its length, and the other half of the pair.
                shake = throat.Jitter * (2f * random.Next01() - 1f);
                weak = !weak;
            }
            float p = (float)phase;
            float level = weak ? 1f - throat.Subharmonic : 1f;
            source[i] = (1f - 2f * p) * 0.6f * level;
            // The glottis opens at the start of each period: the rasp rides on it.
            pulse[i] = MathF.Exp(-6f * p) * level;
        }
        var breath = Buffer(seconds);
        Noise(breath, NoiseColor.Pink, seed, throat.Rasp);
        for (int i = 0; i < breath.Length; i++) breath[i] *= 0.4f + MathF.Abs(source[i]);
        Mix(source, breath);
        Saturate(source, throat.Drive);

        var shaped = (float[])source.Clone();
        Filter.Resonate(shaped, formants);
        Filter.HighPass(shaped, 45f);
        Synth.Normalize(shaped, 1f);

        if (throat.Grit > 0f)
        {
            var grit = Buffer(seconds);
            Noise(grit, NoiseColor.White, seed + 3);
            for (int i = 0; i < grit.Length; i++) grit[i] *= pulse[i];
            Filter.BandPass(grit, 1600f, 0.7f);
            Filter.HighPass(grit, 700f);
            MixNormalized(shaped, grit, throat.Grit);
        }
        // Keep a little of the chest under the formants: weight for a big speaker, none of the bite.
        Filter.LowPass(source, hzAt(seconds * 0.5f) * 3f);
        Filter.HighPass(source, 45f);
        MixNormalized(shaped, source, throat.Chest);
        return shaped;
    }

    /// <summary>A voice as it is heard: in a room, with its tail of reverb, finished as a clip.</summary>
    private static AudioClip Heard(string name, float[] voice, float tail, (float Size, float Damping, float Wet) room, float fadeOut, float peak)
    {
        var sound = Buffer(voice.Length / (float)Rate + tail);
        Mix(sound, voice, 1f, atSeconds: 0.01f);
        Room.Reverb(sound, room.Size, room.Damping, room.Wet);
        Fade(sound, 0.002f, fadeOut);
        return Clip(name, sound, peak);
    }

    private static AudioClip MakeRoar()
    {
        uint seed = Seed("roar");
        var wobble = Wander(seed, 7f);
        var drift = Wander(seed + 1, 1.2f);
        const float length = 2.6f;
        float Pitch(float t) => (t < 0.45f ? 52f + 30f * t / 0.45f : 82f - 30f * Math.Max(0f, t - 1.6f) / 1.0f) + 6f * drift(t) + 3f * wobble(t);
        var roar = Voice(length, Pitch, seed, [(420f, 3f, 0.7f), (780f, 4f, 1f), (1350f, 5f, 0.7f), (2600f, 6f, 0.35f)],
            new Throat(Rasp: 0.7f, Grit: 0.45f, Drive: 3f, Jitter: 0.04f));
        // A rough flutter in the throat.
        Shape(roar, t => (0.75f + 0.25f * MathF.Sin(2f * MathF.PI * 23f * t + 2f * wobble(t))) * Envelope.AdsrAt(t, 0.25f, 0.4f, 0.8f, 0.9f, length - 0.9f));
        Filter.LowPass(roar, 4500f);
        return Heard("roar", roar, tail: 1.2f, room: (0.8f, 0.5f, 0.3f), fadeOut: 0.3f, peak: 0.95f);
    }

    private static AudioClip MakeScream()
    {
        uint seed = Seed("scream");
        var drift = Wander(seed, 3f);
        const float length = 1.9f;
        float Pitch(float t)
        {
            float contour = t < 0.25f ? 540f + 260f * t / 0.25f : t < 1.3f ? 800f - 80f * (t - 0.25f) : 716f - 300f * (t - 1.3f) / 0.6f;
            return contour * (1f + 0.035f * MathF.Sin(2f * MathF.PI * 6.5f * t) + 0.03f * drift(t));
        }
        var scream = Voice(length, Pitch, seed, [(900f, 5f, 1f), (1650f, 6f, 0.8f), (2900f, 6f, 0.8f), (3700f, 7f, 0.5f)],
            new Throat(Rasp: 0.5f, Grit: 0.3f, Drive: 2.5f, Chest: 0.1f, Jitter: 0.06f, Subharmonic: 0.45f));
        // The shriek's hiss: air torn through a tight throat.
        var hiss = Buffer(length);
        Noise(hiss, NoiseColor.White, seed + 5);
        Filter.BandPass(hiss, 3000f, 1.2f);
        Shape(hiss, t => 0.6f + 0.4f * MathF.Abs(drift(t * 4f)));
        MixNormalized(scream, hiss, 0.5f);
        Shape(scream, t => Envelope.AdsrAt(t, 0.05f, 0.3f, 0.8f, 0.5f, length - 0.5f));
        return Heard("scream", scream, tail: 0.9f, room: (0.6f, 0.4f, 0.25f), fadeOut: 0.25f, peak: 0.9f);
    }

    private static AudioClip MakeYell()
    {
        uint seed = Seed("yell");
        var drift = Wander(seed, 4f);
        const float length = 1.3f;
        float Pitch(float t) => (t < 0.15f ? 230f + 120f * t / 0.15f : 350f - 110f * (t - 0.15f) / 1.15f) * (1f + 0.04f * drift(t));
        var yell = Voice(length, Pitch, seed, [(700f, 5f, 1f), (1200f, 6f, 0.7f), (2500f, 7f, 0.35f)],
            new Throat(Rasp: 0.5f, Grit: 0.2f, Drive: 2.5f, Chest: 0.2f, Jitter: 0.03f));
        Shape(yell, t => Envelope.AdsrAt(t, 0.04f, 0.2f, 0.75f, 0.45f, length - 0.45f));
        return Heard("yell", yell, tail: 0.7f, room: (0.5f, 0.5f, 0.2f), fadeOut: 0.2f, peak: 0.9f);
    }

    private static AudioClip MakeGrowl()
    {
        uint seed = Seed("growl");
        var drift = Wander(seed, 2f);
        const float length = 1.8f;
        var growl = Voice(length, t => 50f + 8f * drift(t), seed, [(430f, 3f, 0.8f), (820f, 4f, 1f), (1500f, 5f, 0.6f), (2500f, 6f, 0.3f)],
            new Throat(Rasp: 0.6f, Grit: 0.55f, Drive: 3.5f, Jitter: 0.08f));
        // The rattle of a growl: a fast, uneven flutter.
        var flutter = Wander(seed + 1, 18f);
        Shape(growl, t => (0.55f + 0.45f * flutter(t)) * Envelope.SwellAt(t, 0.6f, length));
        Filter.LowPass(growl, 3500f);
        return Heard("growl", growl, tail: 0.6f, room: (0.5f, 0.6f, 0.2f), fadeOut: 0.2f, peak: 0.85f);
    }

    private static AudioClip MakeBreath()
    {
        uint seed = Seed("breath");
        var sound = Buffer(2.4f);
        var tremble = Wander(seed, 9f);

        var inhale = Buffer(0.9f);
        Noise(inhale, NoiseColor.Pink, seed + 1);
        Filter.Sweep(inhale, FilterKind.BandPass, 900f, 1500f, q: 1.2f);
        Shape(inhale, t => Envelope.SwellAt(t, 0.55f, 0.9f) * (0.85f + 0.15f * tremble(t)));
        Mix(sound, inhale, 0.7f, atSeconds: 0.05f);

        var exhale = Buffer(1.1f);
        Noise(exhale, NoiseColor.Pink, seed + 2);
        Filter.Sweep(exhale, FilterKind.BandPass, 1150f, 650f, q: 0.9f);
        Shape(exhale, t => Envelope.SwellAt(t, 0.2f, 1.1f) * (0.8f + 0.2f * tremble(t + 5f)));
        Mix(sound, exhale, 1f, atSeconds: 1.15f);

        Filter.LowPass(sound, 5000f);
        Fade(sound, 0.01f, 0.05f);
        return Clip("breath", sound, peak: 0.5f);
    }

    private static AudioClip MakeHeartbeat()
    {
        // One beat of 0.8 s (75 a minute): "lub", then "dub", then rest; silence at both ends.
        var sound = Buffer(0.8f);
        foreach (var (at, from, to, t60, gain) in new[] { (0.01f, 58f, 38f, 0.16f, 1f), (0.29f, 72f, 46f, 0.11f, 0.7f) })
        {
            var beat = Buffer(0.3f);
            Glide(beat, Waveform.Sine, from, to);
            Noise(beat.AsSpan(0, Samples(0.015f)), NoiseColor.Brown, Seed("heartbeat", (int)(at * 100f)), 0.6f);
            Envelope.Exponential(beat, t60, attack: 0.006f);
            // The chest's knock, so that small speakers carry it too.
            var knock = Knock(0.25f, Seed("heartbeat", 10 + (int)(at * 100f)), [(170f, 4f, 1f), (300f, 4f, 0.7f), (480f, 5f, 0.4f)], t60: t60 * 0.8f, burstSeconds: 0.02f);
            Mix(beat, knock, 1.2f);
            Mix(sound, beat, gain, atSeconds: at);
        }
        Filter.LowPass(sound, 1000f);
        Fade(sound, 0.005f, 0.15f);
        return Clip("heartbeat", sound, peak: 0.9f, loop: true);
    }
}
