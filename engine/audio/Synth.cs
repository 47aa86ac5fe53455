namespace Kraw.Engine.Audio;

public enum Waveform { Sine, Square, Saw, Triangle }

public enum NoiseColor
{
    /// <summary>Every frequency alike: hiss.</summary>
    White,
    /// <summary>Falls 3 dB an octave: rain, wind in leaves.</summary>
    Pink,
    /// <summary>Falls 6 dB an octave: rumble, distant wind.</summary>
    Brown,
}

/// <summary>
/// Sound making on mono float buffers: noise, tones with sweeps, pulse trains, decaying modes,
/// mixing, gain, fades, saturation, normalisation and seamless loops. Generators add into the
/// buffer, so that layers build up; the same seed always gives the same sound. See also
/// <see cref="Envelope"/>, <see cref="Filter"/> and <see cref="Room"/>.
/// </summary>
public static class Synth
{
    public const int Rate = AudioMixer.DefaultSampleRate;

    /// <summary>A silent buffer of the given length.</summary>
    public static float[] Buffer(float seconds, int rate = Rate) => new float[Math.Max(0, (int)MathF.Round(seconds * rate))];

    public static int Samples(float seconds, int rate = Rate) => Math.Max(0, (int)MathF.Round(seconds * rate));

    // ---- Generators ------------------------------------------------------------------------------

    /// <summary>Adds noise of a colour at a peak of about <paramref name="gain"/>.</summary>
    public static void Noise(Span<float> buffer, NoiseColor color, uint seed, float gain = 1f)
    {
        var random = new SynthRandom(seed);
        float b0 = 0, b1 = 0, b2 = 0, b3 = 0, b4 = 0, b5 = 0, b6 = 0, brown = 0;
        for (int i = 0; i < buffer.Length; i++)
        {
            float white = random.NextSigned();
            float x;
            switch (color)
            {
                case NoiseColor.Pink:
                    // A sum of leaky integrators that approximates -3 dB an octave.
                    b0 = 0.99886f * b0 + white * 0.0555179f;
                    b1 = 0.99332f * b1 + white * 0.0750759f;
                    b2 = 0.96900f * b2 + white * 0.1538520f;
                    b3 = 0.86650f * b3 + white * 0.3104856f;
                    b4 = 0.55000f * b4 + white * 0.5329522f;
                    b5 = -0.7616f * b5 - white * 0.0168980f;
                    x = (b0 + b1 + b2 + b3 + b4 + b5 + b6 + white * 0.5362f) * 0.14f;
                    b6 = white * 0.115926f;
                    break;
                case NoiseColor.Brown:
                    // A leaky integral of white noise; the leak keeps it from wandering off (no DC).
                    brown = 0.998f * brown + white * 0.027f;
                    x = brown;
                    break;
                default:
                    x = white;
                    break;
            }
            buffer[i] += x * gain;
        }
    }

    /// <summary>Adds a tone whose frequency glides from one value to another over the buffer (evenly in pitch).</summary>
    public static void Glide(Span<float> buffer, Waveform wave, float fromHz, float toHz, float gain = 1f, int rate = Rate, float phase = 0f)
    {
        float seconds = Math.Max(buffer.Length / (float)rate, 1e-6f);
        if (fromHz <= 0f || toHz <= 0f) throw new ArgumentOutOfRangeException(nameof(fromHz), "Tone frequencies must be above 0.");
        float ratio = toHz / fromHz;
        Tone(buffer, wave, t => fromHz * MathF.Pow(ratio, t / seconds), gain, rate, phase);
    }

    /// <summary>Adds a steady tone.</summary>
    public static void Tone(Span<float> buffer, Waveform wave, float hz, float gain = 1f, int rate = Rate, float phase = 0f)
    {
        if (hz <= 0f) throw new ArgumentOutOfRangeException(nameof(hz), "A tone's frequency must be above 0.");
        Tone(buffer, wave, _ => hz, gain, rate, phase);
    }

    /// <summary>Adds a tone whose frequency follows <paramref name="hzAt"/> (seconds from the buffer's start).</summary>
    public static void Tone(Span<float> buffer, Waveform wave, Func<float, float> hzAt, float gain = 1f, int rate = Rate, float phase = 0f)
    {
        double p = phase - Math.Floor(phase);
        for (int i = 0; i < buffer.Length; i++)
        {
            float hz = Math.Clamp(hzAt(i / (float)rate), 0f, rate * 0.45f);
            float dt = hz / rate;
            buffer[i] += Oscillator(wave, (float)p, dt) * gain;
            p += dt;
            if (p >= 1.0) p -= 1.0;
        }
    }

    /// <summary>One sample of a waveform at phase 0..1; square and saw are smoothed at their jumps (PolyBLEP) so they do not alias.</summary>
    public static float Oscillator(Waveform wave, float phase, float phaseStep = 0f)
    {
        switch (wave)
        {
            case Waveform.Sine:
                return MathF.Sin(2f * MathF.PI * phase);
            case Waveform.Triangle:
                float shifted = phase + 0.25f;
                return 1f - 4f * MathF.Abs(shifted - MathF.Floor(shifted) - 0.5f);
            case Waveform.Saw:
                return 2f * phase - 1f - Blep(phase, phaseStep);
            default:
                float square = phase < 0.5f ? 1f : -1f;
                float half = phase + 0.5f;
                if (half >= 1f) half -= 1f;
                return square + Blep(phase, phaseStep) - Blep(half, phaseStep);
        }
    }

    private static float Blep(float t, float dt)
    {
        if (dt <= 0f) return 0f;
        if (t < dt) { t /= dt; return t + t - t * t - 1f; }
        if (t > 1f - dt) { t = (t - 1f) / dt; return t * t + t + t + 1f; }
        return 0f;
    }

    /// <summary>
    /// Adds single-sample clicks at a rate that follows <paramref name="hzAt"/>, each interval
    /// shifted at random by up to <paramref name="jitter"/> of itself, with amplitudes varied by
    /// <paramref name="amplitudeJitter"/>: the stick and slip of wood on wood or nails, before it
    /// is given a body with <see cref="Filter.Resonate"/>.
    /// </summary>
    public static void Pulses(Span<float> buffer, Func<float, float> hzAt, float jitter, uint seed, float gain = 1f, float amplitudeJitter = 0.5f, int rate = Rate)
    {
        var random = new SynthRandom(seed);
        double next = 0;
        while (next < buffer.Length)
        {
            int i = (int)next;
            float t = i / (float)rate;
            float amplitude = 1f - amplitudeJitter * random.Next01();
            buffer[i] += gain * amplitude;
            float hz = Math.Max(hzAt(t), 0.5f);
            next += rate / hz * (1f + jitter * random.NextSigned());
            if (next <= i) next = i + 1;
        }
    }

    /// <summary>
    /// Adds struck modes at <paramref name="atSeconds"/>: sines (hz, seconds to fall by 60 dB,
    /// amplitude) that start together, as a knocked plank or a sprung trap rings.
    /// </summary>
    public static void Modes(Span<float> buffer, float atSeconds, ReadOnlySpan<(float Hz, float T60, float Amplitude)> modes, int rate = Rate)
    {
        int start = Samples(atSeconds, rate);
        foreach (var (hz, t60, amplitude) in modes)
        {
            float w = 2f * MathF.PI * hz / rate;
            float decay = MathF.Pow(10f, -3f / (Math.Max(t60, 1e-4f) * rate));
            float envelope = amplitude;
            for (int i = start; i < buffer.Length && envelope > 1e-5f; i++)
            {
                buffer[i] += MathF.Sin(w * (i - start)) * envelope;
                envelope *= decay;
            }
        }
    }

    /// <summary>
    /// A smooth random curve in -1..1 that changes direction about <paramref name="hz"/> times a
    /// second: the unsteadiness of a voice, a gust, a hand on a door. The same seed gives the same curve.
    /// </summary>
    public static Func<float, float> Wander(uint seed, float hz)
    {
        return t =>
        {
            float x = Math.Max(0f, t) * hz;
            int k = (int)x;
            float f = x - k;
            f = (1f - MathF.Cos(MathF.PI * f)) * 0.5f;
            float a = Point(seed, k), b = Point(seed, k + 1);
            return a + (b - a) * f;
        };

        static float Point(uint seed, int k)
        {
            ulong z = ((ulong)seed << 32 | (uint)k) + 0x9E3779B97F4A7C15UL;
            z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
            z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
            z ^= z >> 31;
            return (z >> 40) * (2f / (1 << 24)) - 1f;
        }
    }

    // ---- Layers that many sounds share ---------------------------------------------------------------

    /// <summary>A thump: a sine gliding down from <paramref name="fromHz"/> to <paramref name="toHz"/>, dying away over <paramref name="t60"/>.</summary>
    public static float[] Thump(float seconds, float fromHz, float toHz, float t60, float attack = 0.002f, int rate = Rate)
    {
        var thump = Buffer(seconds, rate);
        Glide(thump, Waveform.Sine, fromHz, toHz, 1f, rate);
        Envelope.Exponential(thump, t60, attack, rate);
        return thump;
    }

    /// <summary>
    /// A knock: a short burst of noise ringing through the resonances of what was struck (hz, q,
    /// gain), dying away over <paramref name="t60"/>, at full scale. It is what lets small speakers,
    /// which cannot play a thump, carry an impact.
    /// </summary>
    public static float[] Knock(float seconds, uint seed, ReadOnlySpan<(float Hz, float Q, float Gain)> body, float t60, float burstSeconds = 0.006f, int rate = Rate)
    {
        var knock = Buffer(seconds, rate);
        Noise(knock.AsSpan(0, Math.Min(knock.Length, Samples(burstSeconds, rate))), NoiseColor.Pink, seed);
        Filter.Resonate(knock, body, rate);
        Envelope.Exponential(knock, t60, 0.001f, rate);
        Normalize(knock, 1f);
        return knock;
    }

    // ---- Combining and shaping --------------------------------------------------------------------

    /// <summary>Adds <paramref name="source"/> times <paramref name="gain"/> into the buffer from <paramref name="atSeconds"/> on (what does not fit is cut).</summary>
    public static void Mix(Span<float> buffer, ReadOnlySpan<float> source, float gain = 1f, float atSeconds = 0f, int rate = Rate)
    {
        int start = Samples(atSeconds, rate);
        int n = Math.Min(source.Length, buffer.Length - start);
        for (int i = 0; i < n; i++) buffer[start + i] += source[i] * gain;
    }

    /// <summary>Scales <paramref name="layer"/> to full scale, then mixes it in at <paramref name="gain"/>: a layer's level is then its gain.</summary>
    public static void MixNormalized(Span<float> buffer, Span<float> layer, float gain = 1f, float atSeconds = 0f, int rate = Rate)
    {
        Normalize(layer, 1f);
        Mix(buffer, layer, gain, atSeconds, rate);
    }

    public static void Gain(Span<float> buffer, float gain)
    {
        for (int i = 0; i < buffer.Length; i++) buffer[i] *= gain;
    }

    /// <summary>Multiplies by a gain that follows <paramref name="gainAt"/> (seconds from the start).</summary>
    public static void Shape(Span<float> buffer, Func<float, float> gainAt, int rate = Rate)
    {
        for (int i = 0; i < buffer.Length; i++) buffer[i] *= gainAt(i / (float)rate);
    }

    /// <summary>Fades the start in and the end out, with equal-power curves.</summary>
    public static void Fade(Span<float> buffer, float inSeconds, float outSeconds, int rate = Rate)
    {
        int fadeIn = Math.Min(Samples(inSeconds, rate), buffer.Length);
        int fadeOut = Math.Min(Samples(outSeconds, rate), buffer.Length);
        for (int i = 0; i < fadeIn; i++) buffer[i] *= MathF.Sin(0.5f * MathF.PI * i / fadeIn);
        for (int i = 0; i < fadeOut; i++) buffer[buffer.Length - 1 - i] *= MathF.Sin(0.5f * MathF.PI * i / fadeOut);
    }

    /// <summary>Soft clipping for warmth and grit; a full-scale sample stays at full scale, quiet ones are lifted.</summary>
    public static void Saturate(Span<float> buffer, float drive)
    {
        if (drive <= 0f) return;
        float norm = 1f / MathF.Tanh(drive);
        for (int i = 0; i < buffer.Length; i++) buffer[i] = MathF.Tanh(buffer[i] * drive) * norm;
    }

    /// <summary>Scales the buffer so that its loudest sample is <paramref name="peak"/>; silence stays silent.</summary>
    public static void Normalize(Span<float> buffer, float peak = 0.9f)
    {
        float max = Peak(buffer);
        if (max < 1e-9f) return;
        Gain(buffer, peak / max);
    }

    /// <summary>
    /// Takes away any offset from zero, so that speakers do not push without sound: a high-pass far
    /// below hearing. It runs forwards only, so that the silence before a sound stays silent.
    /// </summary>
    public static void RemoveDc(Span<float> buffer)
    {
        var highPass = OnePole.HighPass(12f);
        highPass.Process(buffer);
    }

    /// <summary>Clamps every sample to ±1 (a last guard; better levels come from <see cref="Normalize"/>).</summary>
    public static void Clamp(Span<float> buffer)
    {
        for (int i = 0; i < buffer.Length; i++) buffer[i] = Math.Clamp(float.IsNaN(buffer[i]) ? 0f : buffer[i], -1f, 1f);
    }

    /// <summary>
    /// A seamless loop of <paramref name="loopSeconds"/> from a longer take: the end of the loop is
    /// cross-faded into what follows it, and the loop is turned to start where the sound crosses zero.
    /// </summary>
    public static float[] Loop(ReadOnlySpan<float> take, float loopSeconds, float crossfadeSeconds, int rate = Rate)
    {
        int n = Samples(loopSeconds, rate);
        int x = Samples(crossfadeSeconds, rate);
        if (n <= 0 || x <= 0 || take.Length < n + x)
            throw new ArgumentException($"A loop of {loopSeconds} s with a cross-fade of {crossfadeSeconds} s needs {n + x} samples; the take has {take.Length}.");
        var loop = new float[n];
        take[..n].CopyTo(loop);
        // The loop's start takes the sound that came after its end, fading into the sound that was there.
        for (int i = 0; i < x; i++)
        {
            float a = 0.5f * MathF.PI * i / x;
            loop[i] = take[i] * MathF.Sin(a) + take[n + i] * MathF.Cos(a);
        }
        int turn = QuietZeroCrossing(loop);
        if (turn > 0)
        {
            var turned = new float[n];
            loop.AsSpan(turn).CopyTo(turned);
            loop.AsSpan(0, turn).CopyTo(turned.AsSpan(n - turn));
            loop = turned;
        }
        return loop;
    }

    /// <summary>Where the sound crosses zero with the least energy around it.</summary>
    private static int QuietZeroCrossing(ReadOnlySpan<float> loop)
    {
        int best = -1;
        float bestScore = float.MaxValue;
        for (int i = 1; i < loop.Length; i++)
        {
            if (Math.Sign(loop[i - 1]) == Math.Sign(loop[i])) continue;
            float score = MathF.Abs(loop[i - 1]) + MathF.Abs(loop[i]);
            if (score < bestScore) { bestScore = score; best = i; }
        }
        if (best < 0) return 0;
        // Start at whichever side of the crossing is nearer zero.
        return MathF.Abs(loop[best - 1]) < MathF.Abs(loop[best]) ? best - 1 : best;
    }

    // ---- Measures -----------------------------------------------------------------------------------

    public static float Peak(ReadOnlySpan<float> buffer)
    {
        float max = 0f;
        for (int i = 0; i < buffer.Length; i++) max = Math.Max(max, MathF.Abs(buffer[i]));
        return max;
    }

    public static float Rms(ReadOnlySpan<float> buffer)
    {
        if (buffer.Length == 0) return 0f;
        double sum = 0;
        for (int i = 0; i < buffer.Length; i++) sum += buffer[i] * (double)buffer[i];
        return (float)Math.Sqrt(sum / buffer.Length);
    }

    public static float Mean(ReadOnlySpan<float> buffer)
    {
        if (buffer.Length == 0) return 0f;
        double sum = 0;
        for (int i = 0; i < buffer.Length; i++) sum += buffer[i];
        return (float)(sum / buffer.Length);
    }

    /// <summary>
    /// Makes a finished clip: offset taken away, peak set, every sample within ±1. A loop keeps its
    /// seam: only its mean is taken away, since a filter would disturb its ends.
    /// </summary>
    public static AudioClip Clip(string name, float[] samples, float peak = 0.9f, bool loop = false, int rate = Rate)
    {
        // A loop that starts and ends in silence (a heartbeat) has no seam to disturb: it is filtered
        // like a single sound, so that its rests stay silent instead of sitting at minus its mean.
        bool hasSeam = loop && !EndsInRest(samples, rate);
        if (hasSeam)
        {
            float mean = Mean(samples);
            for (int i = 0; i < samples.Length; i++) samples[i] -= mean;
        }
        else RemoveDc(samples);
        Normalize(samples, peak);
        // A sharp edge swings over its samples as a sound card draws the wave: keep it under full scale there too.
        float truePeak = TruePeak.Of(samples);
        if (truePeak > MaxTruePeak) Gain(samples, MaxTruePeak / truePeak);
        Clamp(samples);
        if (!loop) samples = Trim(samples, rate);
        // A cut-off tail would click.
        if (!loop) Fade(samples, 0f, 0.005f, rate);
        return new AudioClip(name, samples, rate);
    }

    /// <summary>The highest a finished clip's wave reaches between its samples (−1 dBFS, so that a finer measure than four times oversampled still finds it under full scale).</summary>
    public const float MaxTruePeak = 0.89f;

    /// <summary>Whether a take falls silent for its last 20 ms: a loop that rests before it starts again.</summary>
    private static bool EndsInRest(ReadOnlySpan<float> samples, int rate)
    {
        float quiet = SilenceLevel * Peak(samples);
        int rest = Math.Min(samples.Length, Samples(0.02f, rate));
        return Math.Abs(samples[0]) < quiet && Peak(samples[^rest..]) < quiet;
    }

    /// <summary>Below this a sample counts as silence (−60 dBFS).</summary>
    public const float SilenceLevel = 0.001f;

    /// <summary>
    /// Cuts the silence before a sound down to a millisecond and the silence after it away, so that a
    /// sound starts when it is played and ends when it is heard to end.
    /// </summary>
    public static float[] Trim(float[] samples, int rate = Rate)
    {
        int first = 0, last = samples.Length - 1;
        while (first < samples.Length && Math.Abs(samples[first]) < SilenceLevel) first++;
        while (last > first && Math.Abs(samples[last]) < SilenceLevel) last--;
        if (first >= samples.Length) return samples;
        first = Math.Max(0, first - Samples(0.001f, rate));
        last = Math.Min(samples.Length - 1, last + Samples(0.005f, rate));
        if (first == 0 && last == samples.Length - 1) return samples;
        return samples[first..(last + 1)];
    }
}
