using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Kraw.Engine.Audio;

/// <summary>
/// Keeps the master mix under <see cref="Ceiling"/> by riding one gain for both channels, never by
/// bending single samples. It measures true peaks: between the samples too, as a sound card's
/// reconstruction will draw the wave (four times oversampled), so a sharp crack whose samples stay
/// under the ceiling but whose wave swings over it is held down as well. The mixer hands it each
/// buffer together with the frames that will follow it (rendered ahead without moving any voice on),
/// so the gain starts to fall before a peak arrives and the mix is not delayed: below the ceiling every
/// sample passes exactly as it was. The gain falls along a straight ramp of at most
/// <see cref="AttackFrames"/> frames and comes back with an exponential release. Nothing is allocated
/// while it runs.
/// </summary>
public sealed class MasterLimiter
{
    /// <summary>−1 dBFS: room for the resampling of a sound card without touching full scale.</summary>
    public const float Ceiling = 0.891f;

    /// <summary>
    /// Under this (3 dB below the ceiling) no sound's wave swings over the ceiling between its samples,
    /// so a buffer whose samples all stay here is passed without measuring.
    /// </summary>
    public const float QuietLevel = 0.63f;

    /// <summary>Frames the mixer renders ahead, and the longest the gain takes to fall (about 6 ms).</summary>
    public const int AttackFrames = 256;

    /// <summary>Seconds for the gain to recover most of the way (1/e of its reduction).</summary>
    public const float ReleaseSeconds = 0.15f;

    /// <summary>Frames before and after a frame that the oversampling reads.</summary>
    private const int Before = TruePeak.Before, After = TruePeak.After;

    private float[] _required = new float[4096];
    private float[] _line = new float[4096];
    private float[] _peaks = new float[4096];
    /// <summary>The last frames of the previous buffer, before any gain: the oversampling reads across the join.</summary>
    private readonly float[] _history = new float[2 * Before];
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
        if (_gain >= 1f && (knownPeak ?? PeakOf(stereo)) <= QuietLevel && PeakOf(ahead) <= QuietLevel)
        {
            Remember(stereo);
            return;
        }

        if (_required.Length < total) _required = new float[Math.Max(total, 2 * _required.Length)];
        int lineLength = Before + total + After;
        if (_line.Length < lineLength) _line = new float[Math.Max(lineLength, 2 * _line.Length)];
        if (_peaks.Length < total) _peaks = new float[Math.Max(total, 2 * _peaks.Length)];
        var required = _required.AsSpan(0, total);
        required.Fill(1f);
        for (int c = 0; c < 2; c++)
        {
            // One channel laid out in a row: the previous buffer's end, this buffer, the frames ahead, silence.
            var line = _line.AsSpan(0, lineLength);
            for (int k = 0; k < Before; k++) line[k] = _history[2 * k + c];
            for (int f = 0; f < frames; f++) line[Before + f] = stereo[2 * f + c];
            for (int f = 0; f < aheadFrames; f++) line[Before + frames + f] = ahead[2 * f + c];
            line[(Before + total)..].Clear();
            var peaks = _peaks.AsSpan(0, total);
            TruePeak.Frames(line, peaks);
            for (int f = 0; f < total; f++)
            {
                float peak = peaks[f];
                if (peak > Ceiling) required[f] = Math.Min(required[f], Ceiling / peak);
            }
        }
        Remember(stereo);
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

    private void Remember(ReadOnlySpan<float> stereo)
    {
        int frames = stereo.Length / 2;
        int keep = Math.Min(Before, frames);
        // Older history moves up when the buffer is shorter than what is kept.
        for (int k = 0; k < Before - keep; k++)
        {
            _history[2 * k] = _history[2 * (k + keep)];
            _history[2 * k + 1] = _history[2 * (k + keep) + 1];
        }
        for (int k = 0; k < keep; k++)
        {
            _history[2 * (Before - keep + k)] = stereo[2 * (frames - keep + k)];
            _history[2 * (Before - keep + k) + 1] = stereo[2 * (frames - keep + k) + 1];
        }
    }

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

/// <summary>
/// The true peak of a wave: its samples and the three points a quarter, a half and three quarters
/// of the way to the next, reconstructed by a windowed sinc of 4 × 16 taps (four times oversampled).
/// </summary>
public static class TruePeak
{
    /// <summary>Samples before and after a point that the reconstruction reads.</summary>
    public const int Before = 7, After = 8;

    private const int Width = Before + After + 1;
    private static readonly float[] Taps = MakeTaps();

    private static float[] MakeTaps()
    {
        // Phase p (1..3) between sample 0 and 1 reads the samples -7..+8.
        var taps = new float[3 * Width];
        for (int p = 1; p <= 3; p++)
        {
            double t = p / 4.0;
            double sum = 0;
            for (int k = 0; k < Width; k++)
            {
                double x = t - (k - Before);
                double sinc = Math.Abs(x) < 1e-9 ? 1 : Math.Sin(Math.PI * x) / (Math.PI * x);
                double window = 0.42 + 0.5 * Math.Cos(Math.PI * x / 8.5) + 0.08 * Math.Cos(2 * Math.PI * x / 8.5);
                taps[(p - 1) * Width + k] = (float)(sinc * window);
                sum += sinc * window;
            }
            // Unity gain at low frequencies.
            for (int k = 0; k < Width; k++) taps[(p - 1) * Width + k] /= (float)sum;
        }
        return taps;
    }

    /// <summary>The largest magnitude at <paramref name="at"/> and between it and the next sample; <paramref name="line"/> must hold 7 samples before and 8 after.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Around(ReadOnlySpan<float> line, int at)
    {
        if ((uint)(at - Before) > (uint)(line.Length - Width)) throw new ArgumentOutOfRangeException(nameof(at));
        ref float start = ref Unsafe.Add(ref MemoryMarshal.GetReference(line), at - Before);
        float peak = Math.Abs(Unsafe.Add(ref start, Before));
        for (int p = 0; p < 3; p++)
        {
            float y = 0f;
            for (int k = 0; k < Width; k++) y += Taps[p * Width + k] * Unsafe.Add(ref start, k);
            peak = Math.Max(peak, Math.Abs(y));
        }
        return peak;
    }

    /// <summary>
    /// The true peak at each point of a row and between it and the next: <paramref name="peaks"/>[i] for
    /// <paramref name="line"/>[7 + i]; the row holds 7 samples before the first point and 8 after the last.
    /// Eight points at a time where the processor can.
    /// </summary>
    public static void Frames(ReadOnlySpan<float> line, Span<float> peaks)
    {
        int n = peaks.Length;
        if (line.Length < n + Before + After) throw new ArgumentException("The row is too short for its points.", nameof(line));
        ref float row = ref MemoryMarshal.GetReference(line);
        int i = 0;
        if (Vector256.IsHardwareAccelerated)
        {
            ref float taps = ref MemoryMarshal.GetArrayDataReference(Taps);
            for (; i + 8 <= n; i += 8)
            {
                var a = Vector256<float>.Zero;
                var b = Vector256<float>.Zero;
                var c = Vector256<float>.Zero;
                for (int k = 0; k < Width; k++)
                {
                    var x = Vector256.LoadUnsafe(ref Unsafe.Add(ref row, i + k));
                    a += x * Vector256.Create(Unsafe.Add(ref taps, k));
                    b += x * Vector256.Create(Unsafe.Add(ref taps, Width + k));
                    c += x * Vector256.Create(Unsafe.Add(ref taps, 2 * Width + k));
                }
                var own = Vector256.Abs(Vector256.LoadUnsafe(ref Unsafe.Add(ref row, i + Before)));
                var peak = Vector256.Max(Vector256.Max(own, Vector256.Abs(a)), Vector256.Max(Vector256.Abs(b), Vector256.Abs(c)));
                peak.StoreUnsafe(ref MemoryMarshal.GetReference(peaks), (nuint)i);
            }
        }
        for (; i < n; i++) peaks[i] = Around(line, Before + i);
    }

    /// <summary>The true peak of a whole mono sound.</summary>
    public static float Of(ReadOnlySpan<float> samples)
    {
        var line = new float[Before + samples.Length + After];
        samples.CopyTo(line.AsSpan(Before));
        float peak = 0f;
        for (int i = 0; i < samples.Length; i++) peak = Math.Max(peak, Around(line, Before + i));
        return peak;
    }
}
