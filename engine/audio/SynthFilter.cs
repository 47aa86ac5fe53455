namespace Kraw.Engine.Audio;

public enum FilterKind { LowPass, HighPass, BandPass }

/// <summary>A one-pole filter: a gentle 6 dB an octave low-pass or high-pass.</summary>
public struct OnePole
{
    private float _a, _z;
    private bool _high;

    public static OnePole LowPass(float hz, int rate = Synth.Rate) => new() { _a = Coefficient(hz, rate) };
    public static OnePole HighPass(float hz, int rate = Synth.Rate) => new() { _a = Coefficient(hz, rate), _high = true };

    public void SetCutoff(float hz, int rate = Synth.Rate) => _a = Coefficient(hz, rate);

    public float Process(float x)
    {
        _z += _a * (x - _z);
        return _high ? x - _z : _z;
    }

    public void Process(Span<float> buffer)
    {
        for (int i = 0; i < buffer.Length; i++) buffer[i] = Process(buffer[i]);
    }

    private static float Coefficient(float hz, int rate) =>
        1f - MathF.Exp(-2f * MathF.PI * Math.Clamp(hz, 1f, rate * 0.49f) / rate);
}

/// <summary>
/// A two-pole (biquad) filter: 12 dB an octave low-pass and high-pass, and a band-pass whose
/// peak is at 0 dB; q sets how sharp the corner or the band is (0.707 is flat).
/// </summary>
public struct Biquad
{
    private float _b0, _b1, _b2, _a1, _a2;
    private float _x1, _x2, _y1, _y2;

    public static Biquad LowPass(float hz, float q = 0.707f, int rate = Synth.Rate) => Make(FilterKind.LowPass, hz, q, rate);
    public static Biquad HighPass(float hz, float q = 0.707f, int rate = Synth.Rate) => Make(FilterKind.HighPass, hz, q, rate);
    public static Biquad BandPass(float hz, float q = 1f, int rate = Synth.Rate) => Make(FilterKind.BandPass, hz, q, rate);

    public static Biquad Make(FilterKind kind, float hz, float q, int rate = Synth.Rate)
    {
        var f = new Biquad();
        f.Set(kind, hz, q, rate);
        return f;
    }

    /// <summary>Changes the response and keeps the filter's memory, so that a sweep stays smooth.</summary>
    public void Set(FilterKind kind, float hz, float q, int rate = Synth.Rate)
    {
        float w = 2f * MathF.PI * Math.Clamp(hz, 5f, rate * 0.45f) / rate;
        float cos = MathF.Cos(w), alpha = MathF.Sin(w) / (2f * Math.Max(q, 0.05f));
        float a0 = 1f + alpha;
        switch (kind)
        {
            case FilterKind.LowPass:
                _b0 = (1f - cos) / 2f; _b1 = 1f - cos; _b2 = _b0;
                break;
            case FilterKind.HighPass:
                _b0 = (1f + cos) / 2f; _b1 = -(1f + cos); _b2 = _b0;
                break;
            default:
                _b0 = alpha; _b1 = 0f; _b2 = -alpha;
                break;
        }
        _a1 = -2f * cos;
        _a2 = 1f - alpha;
        _b0 /= a0; _b1 /= a0; _b2 /= a0; _a1 /= a0; _a2 /= a0;
    }

    public float Process(float x)
    {
        float y = _b0 * x + _b1 * _x1 + _b2 * _x2 - _a1 * _y1 - _a2 * _y2;
        _x2 = _x1; _x1 = x;
        _y2 = _y1; _y1 = y;
        return y;
    }

    public void Process(Span<float> buffer)
    {
        for (int i = 0; i < buffer.Length; i++) buffer[i] = Process(buffer[i]);
    }
}

/// <summary>Filters applied to whole buffers, with a cutoff that may move over time.</summary>
public static class Filter
{
    public static void LowPass(Span<float> buffer, float hz, float q = 0.707f, int rate = Synth.Rate) => Biquad.LowPass(hz, q, rate).Process(buffer);
    public static void HighPass(Span<float> buffer, float hz, float q = 0.707f, int rate = Synth.Rate) => Biquad.HighPass(hz, q, rate).Process(buffer);
    public static void BandPass(Span<float> buffer, float hz, float q = 1f, int rate = Synth.Rate) => Biquad.BandPass(hz, q, rate).Process(buffer);

    /// <summary>A filter whose frequency follows <paramref name="hzAt"/> (seconds from the buffer's start).</summary>
    public static void Sweep(Span<float> buffer, FilterKind kind, Func<float, float> hzAt, float q = 0.707f, int rate = Synth.Rate)
    {
        var f = Biquad.Make(kind, hzAt(0f), q, rate);
        const int block = 16;
        for (int i = 0; i < buffer.Length; i++)
        {
            if (i % block == 0) f.Set(kind, hzAt(i / (float)rate), q, rate);
            buffer[i] = f.Process(buffer[i]);
        }
    }

    /// <summary>A filter swept from one frequency to another, evenly in pitch.</summary>
    public static void Sweep(Span<float> buffer, FilterKind kind, float fromHz, float toHz, float q = 0.707f, int rate = Synth.Rate)
    {
        float seconds = Math.Max(buffer.Length / (float)rate, 1e-6f);
        Sweep(buffer, kind, t => fromHz * MathF.Pow(toHz / fromHz, t / seconds), q, rate);
    }

    /// <summary>
    /// Replaces the buffer by the sum of band-passes at the given resonances (hz, q, gain): how a
    /// body (a plank, a door, a throat) colours what excites it.
    /// </summary>
    public static void Resonate(Span<float> buffer, ReadOnlySpan<(float Hz, float Q, float Gain)> modes, int rate = Synth.Rate)
    {
        var filters = new Biquad[modes.Length];
        for (int m = 0; m < modes.Length; m++) filters[m] = Biquad.BandPass(modes[m].Hz, modes[m].Q, rate);
        for (int i = 0; i < buffer.Length; i++)
        {
            float x = buffer[i], y = 0f;
            for (int m = 0; m < modes.Length; m++) y += filters[m].Process(x) * modes[m].Gain;
            buffer[i] = y;
        }
    }
}
