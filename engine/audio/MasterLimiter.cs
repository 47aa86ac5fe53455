namespace Kraw.Engine.Audio;

/// <summary>
/// Keeps the master mix under <see cref="Ceiling"/> by riding one gain for both channels, never by
/// bending single samples. The mixer hands it each buffer together with the frames that will follow
/// it (rendered ahead without moving any voice on), so the gain starts to fall before a peak arrives
/// and the mix is not delayed: below the ceiling every sample passes exactly as it was. The gain falls
/// along a straight ramp of at most <see cref="AttackFrames"/> frames and comes back with an
/// exponential release. Nothing is allocated while it runs.
/// </summary>
public sealed class MasterLimiter
{
    /// <summary>−1 dBFS: room for the resampling of a sound card without touching full scale.</summary>
    public const float Ceiling = 0.891f;

    /// <summary>Frames the mixer renders ahead, and the longest the gain takes to fall (about 6 ms).</summary>
    public const int AttackFrames = 256;

    /// <summary>Seconds for the gain to recover most of the way (1/e of its reduction).</summary>
    public const float ReleaseSeconds = 0.15f;

    private float[] _required = new float[4096];
    private float _gain = 1f;

    /// <summary>The gain applied to the last frame of the last buffer (1 when nothing was held down).</summary>
    public float Gain => _gain;

    /// <summary>The smallest gain applied so far: 1 while nothing was ever held down.</summary>
    public float LowestGain { get; private set; } = 1f;

    /// <summary>
    /// Limits <paramref name="stereo"/> in place. <paramref name="ahead"/> holds the interleaved frames
    /// that come after it, as far as they are known; they are only read. <paramref name="knownPeak"/> is the
    /// buffer's loudest sample when the caller knows it already.
    /// </summary>
    public void Process(Span<float> stereo, ReadOnlySpan<float> ahead, int sampleRate, float? knownPeak = null)
    {
        int frames = stereo.Length / 2;
        int aheadFrames = ahead.Length / 2;
        int total = frames + aheadFrames;
        if (frames == 0) return;

        // The common case: nothing near the ceiling and nothing held down.
        if (_gain >= 1f && (knownPeak ?? PeakOf(stereo)) <= Ceiling && PeakOf(ahead) <= Ceiling) return;

        if (_required.Length < total) _required = new float[Math.Max(total, 2 * _required.Length)];
        var required = _required.AsSpan(0, total);
        for (int f = 0; f < total; f++)
        {
            float peak = f < frames ? FramePeak(stereo, f) : FramePeak(ahead, f - frames);
            required[f] = peak > Ceiling ? Ceiling / peak : 1f;
        }
        // Backwards, the gain a frame may have so that a straight ramp still reaches every later need.
        const float fall = 1f / AttackFrames;
        for (int f = total - 2; f >= 0; f--)
            required[f] = Math.Min(required[f], required[f + 1] + fall);

        float release = 1f - MathF.Exp(-1f / (ReleaseSeconds * sampleRate));
        float gain = _gain, lowest = LowestGain;
        for (int f = 0; f < frames; f++)
        {
            float need = required[f];
            gain = need < gain ? need : gain + (need - gain) * release;
            if (gain > 0.99999f && need >= 1f) gain = 1f;
            stereo[2 * f] *= gain;
            stereo[2 * f + 1] *= gain;
            if (gain < lowest) lowest = gain;
        }
        _gain = gain;
        LowestGain = lowest;
    }

    private static float FramePeak(ReadOnlySpan<float> stereo, int frame) =>
        Math.Max(Math.Abs(stereo[2 * frame]), Math.Abs(stereo[2 * frame + 1]));

    private static float PeakOf(ReadOnlySpan<float> samples)
    {
        float peak = 0f;
        for (int i = 0; i < samples.Length; i++)
        {
            float a = Math.Abs(samples[i]);
            if (a > peak) peak = a;
        }
        return peak;
    }
}
