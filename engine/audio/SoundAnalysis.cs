using System.Numerics;

namespace Kraw.Engine.Audio;

/// <summary>
/// Measures sounds the way we judge them: where their energy lies (bands, spectrograms) and how
/// loud they are heard (K-weighted loudness in LUFS). For the sound tests and the spectrogram tool;
/// nothing here runs while the game plays.
/// </summary>
public static class SoundAnalysis
{
    /// <summary>The share of a sound's energy between <paramref name="lowHz"/> and <paramref name="highHz"/>, over its whole length.</summary>
    public static double BandShare(ReadOnlySpan<float> samples, int rate, double lowHz, double highHz)
    {
        int size = 4096;
        var window = Hann(size);
        var bins = new Complex[size];
        double inBand = 0, total = 0;
        for (int start = 0; start < samples.Length; start += size / 2)
        {
            for (int i = 0; i < size; i++)
            {
                int k = start + i;
                bins[i] = new Complex(k < samples.Length ? samples[k] * window[i] : 0, 0);
            }
            Fft(bins);
            for (int b = 1; b < size / 2; b++)
            {
                double hz = b * (double)rate / size;
                double power = bins[b].Real * bins[b].Real + bins[b].Imaginary * bins[b].Imaginary;
                total += power;
                if (hz >= lowHz && hz < highHz) inBand += power;
            }
        }
        return total > 0 ? inBand / total : 0;
    }

    /// <summary>
    /// Power in decibels by time and frequency: <c>[frame, bin]</c>, frames every <paramref name="hop"/>
    /// samples, bins of rate / <paramref name="size"/> Hz up to half the rate.
    /// </summary>
    public static float[,] Spectrogram(ReadOnlySpan<float> samples, int size = 2048, int hop = 256)
    {
        int frames = Math.Max(1, (samples.Length - size) / hop + 1);
        var result = new float[frames, size / 2];
        var window = Hann(size);
        var bins = new Complex[size];
        for (int f = 0; f < frames; f++)
        {
            for (int i = 0; i < size; i++)
            {
                int k = f * hop + i;
                bins[i] = new Complex(k < samples.Length ? samples[k] * window[i] : 0, 0);
            }
            Fft(bins);
            for (int b = 0; b < size / 2; b++)
            {
                double power = (bins[b].Real * bins[b].Real + bins[b].Imaginary * bins[b].Imaginary) / size;
                result[f, b] = (float)(10 * Math.Log10(power + 1e-12));
            }
        }
        return result;
    }

    /// <summary>
    /// Loudness in LUFS of each block of <paramref name="blockSeconds"/> (0.4 s is the momentary
    /// loudness), K-weighted, both channels of interleaved stereo summed; blocks step by
    /// <paramref name="stepSeconds"/>.
    /// </summary>
    public static double[] Loudness(ReadOnlySpan<float> stereo, int rate, double blockSeconds = 0.4, double stepSeconds = 0.1)
    {
        int frames = stereo.Length / 2;
        var weighted = new double[frames];
        for (int c = 0; c < 2; c++)
        {
            var shelf = KShelf(rate);
            var highPass = KHighPass(rate);
            for (int i = 0; i < frames; i++)
            {
                double y = highPass.Next(shelf.Next(stereo[2 * i + c]));
                weighted[i] += y * y;
            }
        }
        int block = (int)Math.Round(blockSeconds * rate), step = (int)Math.Round(stepSeconds * rate);
        var prefix = new double[frames + 1];
        for (int i = 0; i < frames; i++) prefix[i + 1] = prefix[i] + weighted[i];
        var result = new List<double>();
        for (int start = 0; start + block <= frames; start += step)
        {
            double meanSquare = (prefix[start + block] - prefix[start]) / block;
            result.Add(-0.691 + 10 * Math.Log10(meanSquare + 1e-20));
        }
        return result.ToArray();
    }

    /// <summary>
    /// The true peak of interleaved audio of <paramref name="channels"/> channels, as a sound card
    /// would draw the wave: oversampled eight times by a long windowed sinc (32 samples each side),
    /// a measure of its own, finer than the limiter's.
    /// </summary>
    public static double TruePeak(ReadOnlySpan<float> interleaved, int channels = 2)
    {
        const int factor = 8, half = 32;
        var taps = new double[factor, 2 * half];
        for (int p = 0; p < factor; p++)
            for (int k = 0; k < 2 * half; k++)
            {
                double x = p / (double)factor - (k - half + 1);
                double sinc = Math.Abs(x) < 1e-12 ? 1 : Math.Sin(Math.PI * x) / (Math.PI * x);
                double w = Math.Abs(x) >= half ? 0 : 0.42 + 0.5 * Math.Cos(Math.PI * x / half) + 0.08 * Math.Cos(2 * Math.PI * x / half);
                taps[p, k] = sinc * w;
            }
        int frames = interleaved.Length / channels;
        double peak = 0;
        for (int c = 0; c < channels; c++)
            for (int f = 0; f < frames; f++)
            {
                peak = Math.Max(peak, Math.Abs(interleaved[f * channels + c]));
                for (int p = 1; p < factor; p++)
                {
                    double y = 0;
                    for (int k = 0; k < 2 * half; k++)
                    {
                        int at = f + k - half + 1;
                        if (at >= 0 && at < frames) y += taps[p, k] * interleaved[at * channels + c];
                    }
                    peak = Math.Max(peak, Math.Abs(y));
                }
            }
        return peak;
    }

    /// <summary>
    /// How long a sound's tail takes to die away by 60 dB, in seconds, from the fall of its energy
    /// between 5 and 25 dB under where <paramref name="fromSample"/> stands (the backward-integrated
    /// decay curve, extrapolated). NaN when it never falls 25 dB.
    /// </summary>
    public static double DecaySeconds(ReadOnlySpan<float> mono, int rate, int fromSample = 0)
    {
        int n = mono.Length - fromSample;
        if (n <= 0) return double.NaN;
        var remaining = new double[n];
        double sum = 0;
        for (int i = n - 1; i >= 0; i--)
        {
            sum += (double)mono[fromSample + i] * mono[fromSample + i];
            remaining[i] = sum;
        }
        if (sum <= 0) return double.NaN;
        int at5 = -1, at25 = -1;
        for (int i = 0; i < n; i++)
        {
            double db = 10 * Math.Log10(remaining[i] / sum + 1e-30);
            if (at5 < 0 && db <= -5) at5 = i;
            if (db <= -25) { at25 = i; break; }
        }
        if (at5 < 0 || at25 < 0) return double.NaN;
        return 3.0 * (at25 - at5) / rate;
    }

    /// <summary>The K-weighting's high shelf (+4 dB above about 1.5 kHz: the head's own boost).</summary>
    private static Biquad64 KShelf(int rate)
    {
        double gain = 3.99984385397, q = 0.7071752369554193, fc = 1681.9744509555319;
        double a = Math.Pow(10, gain / 40), w = 2 * Math.PI * fc / rate, alpha = Math.Sin(w) / (2 * q), cos = Math.Cos(w);
        double sqrtA = 2 * Math.Sqrt(a) * alpha;
        return new Biquad64(
            a * ((a + 1) + (a - 1) * cos + sqrtA), -2 * a * ((a - 1) + (a + 1) * cos), a * ((a + 1) + (a - 1) * cos - sqrtA),
            (a + 1) - (a - 1) * cos + sqrtA, 2 * ((a - 1) - (a + 1) * cos), (a + 1) - (a - 1) * cos - sqrtA);
    }

    /// <summary>The K-weighting's high-pass at about 38 Hz (what the ear barely hears counts little).</summary>
    private static Biquad64 KHighPass(int rate)
    {
        double q = 0.5003270373253953, fc = 38.13547087613982;
        double w = 2 * Math.PI * fc / rate, alpha = Math.Sin(w) / (2 * q), cos = Math.Cos(w);
        return new Biquad64((1 + cos) / 2, -(1 + cos), (1 + cos) / 2, 1 + alpha, -2 * cos, 1 - alpha);
    }

    private sealed class Biquad64(double b0, double b1, double b2, double a0, double a1, double a2)
    {
        private readonly double _b0 = b0 / a0, _b1 = b1 / a0, _b2 = b2 / a0, _a1 = a1 / a0, _a2 = a2 / a0;
        private double _x1, _x2, _y1, _y2;

        public double Next(double x)
        {
            double y = _b0 * x + _b1 * _x1 + _b2 * _x2 - _a1 * _y1 - _a2 * _y2;
            _x2 = _x1; _x1 = x; _y2 = _y1; _y1 = y;
            return y;
        }
    }

    private static double[] Hann(int size)
    {
        var w = new double[size];
        for (int i = 0; i < size; i++) w[i] = 0.5 - 0.5 * Math.Cos(2 * Math.PI * i / (size - 1));
        return w;
    }

    /// <summary>An in-place radix-2 transform; the length must be a power of two.</summary>
    public static void Fft(Complex[] data)
    {
        int n = data.Length;
        if ((n & (n - 1)) != 0) throw new ArgumentException("The length must be a power of two.", nameof(data));
        for (int i = 1, j = 0; i < n; i++)
        {
            int bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1) j ^= bit;
            j ^= bit;
            if (i < j) (data[i], data[j]) = (data[j], data[i]);
        }
        for (int length = 2; length <= n; length <<= 1)
        {
            double angle = -2 * Math.PI / length;
            var unit = new Complex(Math.Cos(angle), Math.Sin(angle));
            for (int i = 0; i < n; i += length)
            {
                var w = Complex.One;
                for (int k = 0; k < length / 2; k++)
                {
                    var even = data[i + k];
                    var odd = data[i + k + length / 2] * w;
                    data[i + k] = even + odd;
                    data[i + k + length / 2] = even - odd;
                    w *= unit;
                }
            }
        }
    }
}
