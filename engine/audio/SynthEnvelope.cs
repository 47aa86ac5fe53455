namespace Kraw.Engine.Audio;

/// <summary>Envelopes: gains over time, as pure functions (for a single point) and applied to buffers.</summary>
public static class Envelope
{
    /// <summary>
    /// Attack, decay, sustain, release at <paramref name="t"/> seconds: rises linearly to 1 over
    /// the attack, falls to the sustain level over the decay, holds until the gate closes at
    /// <paramref name="gate"/> seconds, then falls linearly to 0 over the release.
    /// </summary>
    public static float AdsrAt(float t, float attack, float decay, float sustain, float release, float gate)
    {
        if (t < 0f) return 0f;
        float held = HeldLevel(Math.Min(t, gate), attack, decay, sustain);
        if (t <= gate) return held;
        if (release <= 0f) return 0f;
        return Math.Max(0f, held * (1f - (t - gate) / release));
    }

    private static float HeldLevel(float t, float attack, float decay, float sustain)
    {
        if (t < attack) return t / attack;
        t -= attack;
        if (t < decay) return 1f + (sustain - 1f) * (t / decay);
        return sustain;
    }

    /// <summary>Multiplies by an ADSR whose gate closes so that the release ends with the buffer.</summary>
    public static void Adsr(Span<float> buffer, float attack, float decay, float sustain, float release, int rate = Synth.Rate)
    {
        float length = buffer.Length / (float)rate;
        float gate = Math.Max(0f, length - release);
        for (int i = 0; i < buffer.Length; i++) buffer[i] *= AdsrAt(i / (float)rate, attack, decay, sustain, release, gate);
    }

    /// <summary>Exponential fall from 1: 0.001 (-60 dB) after <paramref name="t60"/> seconds, after an optional linear attack.</summary>
    public static float ExponentialAt(float t, float t60, float attack = 0f)
    {
        if (t < 0f) return 0f;
        if (t < attack) return t / attack;
        return MathF.Pow(10f, -3f * (t - attack) / Math.Max(t60, 1e-4f));
    }

    public static void Exponential(Span<float> buffer, float t60, float attack = 0f, int rate = Synth.Rate)
    {
        for (int i = 0; i < buffer.Length; i++) buffer[i] *= ExponentialAt(i / (float)rate, t60, attack);
    }

    /// <summary>A swell: rises as a half sine to 1 at <paramref name="peakAt"/> seconds, then falls as one to 0 at <paramref name="end"/>.</summary>
    public static float SwellAt(float t, float peakAt, float end)
    {
        if (t <= 0f || t >= end) return 0f;
        if (t < peakAt) return MathF.Sin(0.5f * MathF.PI * t / peakAt);
        return MathF.Cos(0.5f * MathF.PI * (t - peakAt) / (end - peakAt));
    }

    public static void Swell(Span<float> buffer, float peakAt, int rate = Synth.Rate)
    {
        float end = buffer.Length / (float)rate;
        for (int i = 0; i < buffer.Length; i++) buffer[i] *= SwellAt(i / (float)rate, peakAt, end);
    }
}
