using Kraw.Engine.Audio;
using static Kraw.Engine.Audio.Synth;

namespace Kraw.Game.Shared.Audio;

// The voices: the monster, the player, breath and heartbeat.
public static partial class Sounds
{
    /// <summary>How a throat sounds besides its pitch and formants.</summary>
    private readonly record struct Throat(float Rasp, float Grit, float Drive, float Chest = 0.12f, float Jitter = 0f, float Subharmonic = 0f);

    /// <summary>One formant of a vowel that moves: where it is at each moment (Hz), its sharpness and its weight.</summary>
    private readonly record struct Formant(Func<float, float> HzAt, float Q, float Gain)
    {
        public Formant(float hz, float q, float gain) : this(_ => hz, q, gain) { }
    }

    /// <summary>
    /// A throat: a buzzing source at the pitch <paramref name="hzAt"/>, shaped by formants that may move
    /// over the sound (the vowel changing as the mouth opens and closes). Its bite lies in the formants
    /// and in the grit, noise between about 800 Hz and 3 kHz that bursts on every pulse of the glottis,
    /// where small speakers play loudest; only a little of the chest is kept under it. Jitter shakes
    /// each pulse's length and a subharmonic makes every other pulse weaker, as a voice torn by fear or
    /// rage does.
    /// </summary>
    private static float[] Voice(float seconds, Func<float, float> hzAt, uint seed, ReadOnlySpan<Formant> formants, Throat throat)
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

        // The vowel: each formant a band-pass that follows its course, summed.
        var shaped = Buffer(seconds);
        foreach (var formant in formants)
        {
            var band = (float[])source.Clone();
            Filter.Sweep(band, FilterKind.BandPass, formant.HzAt, formant.Q);
            Mix(shaped, band, formant.Gain);
        }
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

    /// <summary>
    /// The bark at a voice's onset: a burst of breath forced through the throat's first formants
    /// (<paramref name="hz"/>), over in a few tens of milliseconds, so a cry starts with an edge.
    /// </summary>
    private static float[] Onset(uint seed, float hz, float seconds = 0.09f)
    {
        var burst = Buffer(seconds);
        Noise(burst.AsSpan(0, Samples(0.03f)), NoiseColor.White, seed);
        Filter.Resonate(burst, [(hz, 2.5f, 0.7f), (hz * 2f, 3f, 1f), (hz * 3.2f, 4f, 0.6f)]);
        Filter.HighPass(burst, 400f);
        Envelope.Exponential(burst, t60: seconds, attack: 0.002f);
        Synth.Normalize(burst, 1f);
        return burst;
    }

    /// <summary>
    /// A voice as it leaves the throat: its onset's bark, the voice, and a low body under it, finished as a
    /// clip. The room it is heard in is the level's, rung by the mix, not baked in.
    /// </summary>
    private static AudioClip Cry(string name, float[] voice, float[]? onset, float onsetGain, float[]? body, float bodyGain, float fadeOut, float peak)
    {
        var sound = Buffer(voice.Length / (float)Rate + 0.02f);
        Mix(sound, voice, 1f, atSeconds: 0.01f);
        if (onset != null) Mix(sound, onset, onsetGain, atSeconds: 0.008f);
        if (body != null) MixNormalized(sound, body, bodyGain, atSeconds: 0.01f);
        Fade(sound, 0.002f, fadeOut);
        return Clip(name, sound, peak);
    }

    /// <summary>A low body under a monster's voice: its fundamental's neighbourhood, for the big speakers.</summary>
    private static float[] Chest(float seconds, Func<float, float> hzAt, Func<float, float> envelope)
    {
        var body = Buffer(seconds);
        Tone(body, Waveform.Triangle, hzAt, 1f);
        Filter.LowPass(body, 160f);
        Shape(body, envelope);
        return body;
    }

    /// <summary>
    /// The roar, the attack: an open, wide "aah" that opens further and closes again over the cry, torn by
    /// jitter and grit, with a bark at its onset. Three takes, each at its own pitch, length and mouth.
    /// </summary>
    private static AudioClip MakeRoar()
    {
        var takes = new AudioClip[3];
        for (int k = 0; k < takes.Length; k++)
        {
            uint seed = Seed("roar", k);
            var random = new SynthRandom(seed);
            var wobble = Wander(seed, 7f);
            var drift = Wander(seed + 1, 1.2f);
            float length = random.Range(2.2f, 2.8f), low = random.Range(50f, 58f), high = random.Range(78f, 92f), mouth = random.Range(0.94f, 1.06f);
            float Pitch(float t) => (t < 0.45f ? low + (high - low) * t / 0.45f : high - 30f * Math.Max(0f, t - length * 0.6f) / (length * 0.4f)) + 6f * drift(t) + 3f * wobble(t);
            // The mouth opens to its widest a third of the way in, then closes a little: the vowel moves.
            float Open(float t) => Envelope.SwellAt(t, length * 0.35f, length * 1.3f);
            var roar = Voice(length, Pitch, seed, [
                new Formant(t => mouth * (600f + 180f * Open(t)), 3f, 0.9f),
                new Formant(t => mouth * (980f + 260f * Open(t)), 4f, 1f),
                new Formant(t => mouth * (2350f + 200f * Open(t)), 6f, 0.55f),
                new Formant(3300f * mouth, 7f, 0.25f)],
                new Throat(Rasp: 0.7f, Grit: 0.5f, Drive: 3f, Chest: 0.06f, Jitter: 0.045f));
            // A rough flutter in the throat.
            Shape(roar, t => (0.75f + 0.25f * MathF.Sin(2f * MathF.PI * 23f * t + 2f * wobble(t))) * Envelope.AdsrAt(t, 0.2f, 0.4f, 0.8f, 0.9f, length - 0.9f));
            Filter.LowPass(roar, 5000f);
            var body = Chest(length, Pitch, t => Envelope.AdsrAt(t, 0.1f, 0.4f, 0.8f, 0.9f, length - 0.9f));
            takes[k] = Cry($"roar{k + 1}", roar, Onset(seed + 9, 850f * mouth), 1f, body, 0.12f, fadeOut: 0.3f, peak: 0.95f);
        }
        return AudioClip.WithTakes("roar", takes);
    }

    private static AudioClip MakeScream()
    {
        var takes = new AudioClip[3];
        for (int k = 0; k < takes.Length; k++)
        {
            uint seed = Seed("scream", k);
            var random = new SynthRandom(seed);
            var drift = Wander(seed, 3f);
            float length = random.Range(1.7f, 2.1f), top = random.Range(760f, 860f), mouth = random.Range(0.95f, 1.05f);
            float Pitch(float t)
            {
                float contour = t < 0.25f ? top * 0.68f + top * 0.32f * t / 0.25f : t < length - 0.6f ? top - 80f * (t - 0.25f) : (top - 80f * (length - 0.85f)) * (1f - 0.4f * (t - length + 0.6f) / 0.6f);
                return contour * (1f + 0.035f * MathF.Sin(2f * MathF.PI * 6.5f * t) + 0.03f * drift(t));
            }
            // A shriek that opens from "eh" to "aah" and chokes back towards "ee" as it dies.
            float Open(float t) => Envelope.SwellAt(t, 0.3f, length);
            var scream = Voice(length, Pitch, seed, [
                new Formant(t => mouth * (700f + 300f * Open(t)), 5f, 1f),
                new Formant(t => mouth * (2100f - 400f * Open(t)), 6f, 0.8f),
                new Formant(2950f * mouth, 6f, 0.8f),
                new Formant(3750f * mouth, 7f, 0.5f)],
                new Throat(Rasp: 0.5f, Grit: 0.3f, Drive: 2.5f, Chest: 0.1f, Jitter: 0.06f, Subharmonic: 0.45f));
            // The shriek's hiss: air torn through a tight throat.
            var hiss = Buffer(length);
            Noise(hiss, NoiseColor.White, seed + 5);
            Filter.BandPass(hiss, 3000f, 1.2f);
            Shape(hiss, t => 0.6f + 0.4f * MathF.Abs(drift(t * 4f)));
            MixNormalized(scream, hiss, 0.5f);
            // A gasp, then the shriek swells out of it.
            Shape(scream, t => Envelope.AdsrAt(t, 0.12f, 0.3f, 0.8f, 0.5f, length - 0.5f));
            var body = Chest(length, t => Pitch(t) * 0.25f, t => Envelope.AdsrAt(t, 0.05f, 0.3f, 0.6f, 0.5f, length - 0.5f));
            takes[k] = Cry($"scream{k + 1}", scream, Onset(seed + 9, 1100f * mouth), 1f, body, 0.12f, fadeOut: 0.25f, peak: 0.9f);
        }
        return AudioClip.WithTakes("scream", takes);
    }

    private static AudioClip MakeYell()
    {
        uint seed = Seed("yell");
        var drift = Wander(seed, 4f);
        const float length = 1.3f;
        float Pitch(float t) => (t < 0.15f ? 230f + 120f * t / 0.15f : 350f - 110f * (t - 0.15f) / 1.15f) * (1f + 0.04f * drift(t));
        var yell = Voice(length, Pitch, seed, [new Formant(t => 650f + 100f * Envelope.SwellAt(t, 0.2f, length), 5f, 1f), new Formant(1200f, 6f, 0.7f), new Formant(2500f, 7f, 0.35f)],
            new Throat(Rasp: 0.5f, Grit: 0.2f, Drive: 2.5f, Chest: 0.2f, Jitter: 0.03f));
        Shape(yell, t => Envelope.AdsrAt(t, 0.04f, 0.2f, 0.75f, 0.45f, length - 0.45f));
        return Cry("yell", yell, Onset(seed + 9, 900f), 0.35f, null, 0f, fadeOut: 0.2f, peak: 0.9f);
    }

    /// <summary>
    /// The growl, the warning: a closed, hollow "ooh" low in the chest, rattling unevenly (every other
    /// pulse weaker), rising and sinking back; no bark, it swells in. Three takes, none alike.
    /// </summary>
    private static AudioClip MakeGrowl()
    {
        var takes = new AudioClip[3];
        for (int k = 0; k < takes.Length; k++)
        {
            uint seed = Seed("growl", k);
            var random = new SynthRandom(seed);
            var drift = Wander(seed, 2f);
            float length = random.Range(1.5f, 2.1f), pitch = random.Range(46f, 56f), mouth = random.Range(0.94f, 1.06f);
            float Pitch(float t) => pitch + 8f * drift(t);
            float Close(float t) => Envelope.SwellAt(t, length * 0.5f, length);
            var growl = Voice(length, Pitch, seed, [
                new Formant(t => mouth * (430f - 40f * Close(t)), 4f, 0.8f),
                new Formant(t => mouth * (760f - 90f * Close(t)), 5f, 1f),
                new Formant(2250f * mouth, 6f, 0.5f)],
                new Throat(Rasp: 0.6f, Grit: 0.9f, Drive: 3.5f, Chest: 0.06f, Jitter: 0.08f, Subharmonic: 0.35f));
            // The rattle of a growl: a fast, uneven flutter.
            var flutter = Wander(seed + 1, 18f);
            Shape(growl, t => (0.55f + 0.45f * flutter(t)) * Envelope.SwellAt(t, 0.6f, length));
            Filter.LowPass(growl, 3500f);
            var body = Chest(length, Pitch, t => Envelope.SwellAt(t, 0.6f, length));
            takes[k] = Cry($"growl{k + 1}", growl, null, 0f, body, 0.1f, fadeOut: 0.2f, peak: 0.85f);
        }
        return AudioClip.WithTakes("growl", takes);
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
