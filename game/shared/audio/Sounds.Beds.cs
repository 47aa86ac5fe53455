using Kraw.Engine.Audio;
using static Kraw.Engine.Audio.Synth;

namespace Kraw.Game.Shared.Audio;

// Beds and music.
public static partial class Sounds
{
    /// <summary>
    /// Mixes a layer in so that it carries <paramref name="share"/> of the energy of the result: a bed's
    /// texture keeps its place however loud the low body under it is.
    /// </summary>
    internal static void MixAtShare(Span<float> take, ReadOnlySpan<float> layer, float share)
    {
        double taken = 0, laid = 0;
        for (int i = 0; i < take.Length; i++) taken += (double)take[i] * take[i];
        for (int i = 0; i < layer.Length; i++) laid += (double)layer[i] * layer[i];
        if (laid <= 0) return;
        float gain = (float)Math.Sqrt(share / (1 - share) * taken / laid);
        Mix(take, layer, gain);
    }

    private static AudioClip MakeDrone()
    {
        uint seed = Seed("drone");
        const float loop = 16f, crossfade = 2f;
        var take = Buffer(loop + crossfade);
        var open = Wander(seed, 0.15f);

        // Low strings a minor second apart, beating slowly against each other.
        var low = Buffer(loop + crossfade);
        Tone(low, Waveform.Saw, 41.2f, 0.5f);
        Tone(low, Waveform.Saw, 41.55f, 0.45f, phase: 0.3f);
        Tone(low, Waveform.Saw, 43.65f, 0.2f, phase: 0.6f);
        Tone(low, Waveform.Saw, 61.7f, 0.25f, phase: 0.1f);
        Filter.Sweep(low, FilterKind.LowPass, t => 260f + 180f * open(t), q: 1.4f);
        Mix(take, low, 0.6f);

        // Air moving in a large empty space.
        var air = Buffer(loop + crossfade);
        Noise(air, NoiseColor.Brown, seed + 1, 1.5f);
        Filter.LowPass(air, 400f);
        var swell = Wander(seed + 2, 0.25f);
        Shape(air, t => 0.6f + 0.4f * swell(t));
        Mix(take, air, 0.6f);

        // A thin, high pair of tones that comes and goes.
        var high = Buffer(loop + crossfade);
        Tone(high, Waveform.Sine, 1318.5f, 0.5f);
        Tone(high, Waveform.Sine, 1324f, 0.5f);
        var ghost = Wander(seed + 3, 0.2f);
        Shape(high, t => Math.Max(0f, ghost(t)));
        Mix(take, high, 0.035f);

        // The house breathing: air through cracks and the far groan of timbers, where a laptop can play it.
        var breath = Buffer(loop + crossfade);
        Noise(breath, NoiseColor.Pink, seed + 4, 1f);
        var hollow = Wander(seed + 5, 0.12f);
        Filter.Sweep(breath, FilterKind.BandPass, t => 900f + 500f * hollow(t), q: 1.1f);
        var draught = Wander(seed + 6, 0.3f);
        Shape(breath, t => 0.75f + 0.25f * draught(t));
        MixAtShare(take, breath, 0.3f);
        var groan = Buffer(loop + crossfade);
        Tone(groan, Waveform.Saw, t => 330f + 6f * hollow(t * 2f), 1f);
        Tone(groan, Waveform.Saw, t => 331.8f + 6f * hollow(t * 2f + 1f), 1f);
        Filter.BandPass(groan, 1000f, 1.4f);
        Shape(groan, t => Math.Max(0f, draught(t * 0.6f + 3f)));
        MixAtShare(take, groan, 0.06f);

        return Clip("drone", Loop(take, loop, crossfade), peak: 0.6f, loop: true);
    }

    private static AudioClip MakeTheme()
    {
        // A slow heartbeat-like pulse in the low strings over the drone, with a falling figure.
        uint seed = Seed("theme");
        const float loop = 16f, crossfade = 1.5f, beat = 0.8f;
        var take = Buffer(loop + crossfade);
        var open = Wander(seed, 0.2f);

        var bed = Buffer(loop + crossfade);
        Tone(bed, Waveform.Saw, 55f, 0.4f);
        Tone(bed, Waveform.Saw, 55.3f, 0.4f, phase: 0.5f);
        Tone(bed, Waveform.Saw, 82.4f, 0.15f, phase: 0.2f);
        Filter.Sweep(bed, FilterKind.LowPass, t => 300f + 150f * open(t), q: 1.2f);
        Mix(take, bed, 0.5f);

        // Low pulses on every beat, accented on the first of four.
        for (int i = 0; i * beat < loop + crossfade; i++)
        {
            var pulse = Thump(0.6f, 70f, 48f, t60: 0.35f, attack: 0.008f);
            Mix(take, pulse, i % 4 == 0 ? 0.9f : 0.5f, atSeconds: i * beat);
        }

        // A bowed figure falling by half steps, one note every two bars.
        float[] notes = [311.1f, 293.7f, 277.2f, 261.6f];
        for (int n = 0; n < notes.Length; n++)
        {
            var note = Buffer(3.6f);
            float hz = notes[n];
            Tone(note, Waveform.Saw, t => hz * (1f + 0.006f * MathF.Sin(2f * MathF.PI * 5f * t)), 0.5f);
            Tone(note, Waveform.Saw, t => hz * 1.004f, 0.4f, phase: 0.4f);
            Filter.LowPass(note, 1400f, 0.9f);
            Shape(note, t => Envelope.SwellAt(t, 1.2f, 3.6f));
            Mix(take, note, 0.45f, atSeconds: 0.2f + n * 4f);
        }
        // High strings trembling under it all, so the hunt is heard on any speaker.
        var tremolo = Buffer(loop + crossfade);
        Tone(tremolo, Waveform.Saw, 622.3f, 0.5f);
        Tone(tremolo, Waveform.Saw, 659.3f, 0.4f, phase: 0.3f);
        Filter.BandPass(tremolo, 1300f, 0.9f);
        var bow = Wander(seed + 1, 0.15f);
        Shape(tremolo, t => (0.6f + 0.4f * MathF.Sin(2f * MathF.PI * 9f * t)) * (0.7f + 0.3f * bow(t)));
        MixAtShare(take, tremolo, 0.2f);
        var withRoom = (float[])take.Clone();
        Room.Reverb(withRoom, size: 0.85f, damping: 0.5f, wet: 0.35f);
        return Clip("theme", Loop(withRoom, loop, crossfade), peak: 0.7f, loop: true);
    }

    /// <summary>
    /// The night's bed: wind in the trees, steady enough that its loop has nothing to recognise. The
    /// gusts, crickets and creaks are scattered over it at random times by a soundscape.
    /// </summary>
    private static AudioClip MakeNightAmbience()
    {
        uint seed = Seed("nightAmbience");
        const float loop = 20f, crossfade = 2.5f;
        var take = Buffer(loop + crossfade);

        // Wind through trees: a broad band that wanders a little.
        var wind = Buffer(loop + crossfade);
        Noise(wind, NoiseColor.Pink, seed, 1f);
        Noise(wind, NoiseColor.Brown, seed + 1, 1f);
        var band = Wander(seed + 2, 0.3f);
        Filter.Sweep(wind, FilterKind.BandPass, t => 480f + 200f * band(t), q: 0.7f);
        var breathe = Wander(seed + 3, 0.35f);
        Shape(wind, t => 0.8f + 0.2f * breathe(t));
        Mix(take, wind);

        // Leaves stirring.
        var leaves = Buffer(loop + crossfade);
        Noise(leaves, NoiseColor.Pink, seed + 6, 1f);
        Filter.HighPass(leaves, 2200f);
        Filter.LowPass(leaves, 7000f);
        var stir = Wander(seed + 7, 0.5f);
        Shape(leaves, t => Math.Max(0f, 0.5f + 0.5f * stir(t)));
        Mix(take, leaves, 0.08f);

        var night = Loop(take, loop, crossfade);
        Synth.Normalize(night, 0.4f);
        AddCrickets(night, seed + 5, [(4950f, 2, 0.5f, 0.02f)]);
        return Clip("nightAmbience", night, peak: 0.45f, loop: true);
    }

    /// <summary>A gust through the trees: the wind swells, a branch whistles in it, and it dies away. Three takes.</summary>
    private static AudioClip MakeGust()
    {
        var takes = new AudioClip[3];
        for (int k = 0; k < takes.Length; k++)
        {
            uint seed = Seed("gust", k);
            var random = new SynthRandom(seed);
            float length = random.Range(3.5f, 5.5f), peakAt = random.Range(0.35f, 0.6f) * length;
            var gust = Buffer(length);
            Noise(gust, NoiseColor.Pink, seed + 1, 1f);
            Noise(gust, NoiseColor.Brown, seed + 2, 1f);
            var band = Wander(seed + 3, 0.6f);
            Filter.Sweep(gust, FilterKind.BandPass, t => 520f + 380f * Envelope.SwellAt(t, peakAt, length) + 120f * band(t), q: 0.8f);
            Shape(gust, t => Envelope.SwellAt(t, peakAt, length));
            var whistle = Buffer(length);
            Noise(whistle, NoiseColor.White, seed + 4, 1f);
            float hz = random.Range(1300f, 1900f);
            Filter.Sweep(whistle, FilterKind.BandPass, t => hz + 250f * band(t * 1.3f), q: 9f);
            Shape(whistle, t => MathF.Pow(Envelope.SwellAt(t, peakAt, length), 3f));
            MixNormalized(gust, whistle, 0.2f);
            Fade(gust, 0.05f, 0.3f);
            takes[k] = Clip($"gust{k + 1}", gust, peak: 0.5f);
        }
        return AudioClip.WithTakes("gust", takes);
    }

    /// <summary>A cricket singing for a few seconds, then falling quiet. Three takes, three crickets.</summary>
    private static AudioClip MakeCrickets()
    {
        (float Hz, int Pulses, float Period)[] singers = [(4650f, 3, 0.625f), (4300f, 4, 0.8f), (5100f, 2, 0.5f)];
        var takes = new AudioClip[singers.Length];
        for (int k = 0; k < takes.Length; k++)
        {
            var (hz, pulses, period) = singers[k];
            var song = Buffer(period * 6f);
            AddCrickets(song, Seed("crickets", k), [(hz, pulses, period, 0.5f)], wrap: false);
            takes[k] = Clip($"crickets{k + 1}", song, peak: 0.35f);
        }
        return AudioClip.WithTakes("crickets", takes);
    }

    /// <summary>
    /// Crickets in chirps of a few pulses of a high tone: for each (pitch, pulses a chirp, chirp
    /// period, level), chirps through the buffer, a few skipped as crickets pause. With
    /// <paramref name="wrap"/> they are laid out round the buffer's end, so that a loop repeats seamlessly.
    /// </summary>
    private static void AddCrickets(float[] buffer, uint seed, ReadOnlySpan<(float Hz, int Pulses, float Period, float Level)> crickets, bool wrap = true)
    {
        var random = new SynthRandom(seed);
        int n = buffer.Length;
        float seconds = n / (float)Rate;
        foreach (var (hz, pulses, period, level) in crickets)
        {
            float offset = random.Range(0.05f, period);
            for (float chirp = offset; chirp < seconds - 0.1f; chirp += period)
            {
                if (random.Next01() < 0.2f) continue;
                float gain = level * random.Range(0.7f, 1f);
                for (int p = 0; p < pulses; p++)
                {
                    int start = Samples(chirp + p * 0.028f);
                    int length = Samples(0.018f);
                    float w = 2f * MathF.PI * hz / Rate;
                    for (int i = 0; i < length; i++)
                    {
                        if (!wrap && start + i >= n) break;
                        float envelope = MathF.Sin(MathF.PI * i / length);
                        buffer[(start + i) % n] += MathF.Sin(w * i) * envelope * envelope * gain;
                    }
                }
            }
        }
    }
}
