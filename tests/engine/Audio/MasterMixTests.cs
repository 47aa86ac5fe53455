using System.Numerics;
using Kraw.Engine.Audio;
using Kraw.Engine.Physics;
using Kraw.TestKit;
using static Kraw.Engine.Tests.Audio.AudioFixture;

namespace Kraw.Engine.Tests.Audio;

/// <summary>What the master stage does with the sum: the limiter, the ducking of beds, walls that muffle.</summary>
public class MasterMixTests
{
    private static AudioClip Sine(string name, float seconds, float hz, float level, AudioRole role = AudioRole.Effect)
    {
        var samples = new float[(int)(seconds * 44100)];
        for (int i = 0; i < samples.Length; i++) samples[i] = level * MathF.Sin(2f * MathF.PI * hz * i / 44100f);
        return new AudioClip(name, samples) { Role = role };
    }

    /// <summary>Renders as a sound card would, game time going on frame by frame with the frames rendered.</summary>
    private static float[] RenderSeconds(Harness h, float seconds, int framesPerBuffer = 1024)
    {
        var all = new List<float>();
        var buffer = new float[2 * framesPerBuffer];
        double rendered = 0, played = 0;
        // Whole buffers only, so the result may run past the time asked for: 0.5 s is 22050 frames
        // and gives 22 buffers of 1024, or 22528.
        for (int n = 0; n * framesPerBuffer < seconds * 44100; n++)
        {
            h.Audio().Mixer.Render(buffer);
            all.AddRange(buffer);
            rendered += framesPerBuffer / 44100.0;
            // The game steps only once the sound for a full Frame has been rendered, so within a
            // call it never runs ahead of the audio.
            while (played + Frame <= rendered) { h.Step(1, Frame); played += Frame; }
        }
        return all.ToArray();
    }

    private static float[] Left(float[] stereo) => Enumerable.Range(0, stereo.Length / 2).Select(i => stereo[2 * i]).ToArray();

    [Fact]
    public void Under_the_ceiling_every_sample_passes_untouched()
    {
        using var h = WithSource(out var source);
        source.Clip = Sine("tone", 1f, 440f, 0.85f);
        source.Play();
        var left = Left(RenderSeconds(h, 0.5f));
        // Comparing at the same index also demands that the limiter adds no delay.
        for (int i = 0; i < 10000; i++) Assert.Equal(0.85f * MathF.Sin(2f * MathF.PI * 440f * i / 44100f), left[i], 5);
        Assert.Equal(1f, h.Audio().Mixer.Limiter.LowestGain);
    }

    // Twice full scale comes out at the ceiling as a clean sine: the gain rides, the waveform is not bent.
    [Theory]
    [InlineData(2f, 1024)]
    [InlineData(2f, 64)]
    [InlineData(6f, 735)]
    public void A_loud_tone_is_held_under_the_ceiling_without_distortion(float level, int framesPerBuffer)
    {
        using var h = WithSource(out var source);
        source.Clip = Sine("tone", 2f, 1000f, level);
        source.Play();
        // Buffers of 64, 735 and 1024 frames have to pass the same limits, so the gain may not
        // depend on where a buffer ends.
        var left = Left(RenderSeconds(h, 1f, framesPerBuffer));
        Assert.True(left.Max(Math.Abs) <= MasterLimiter.Ceiling + 1e-4f);
        Assert.True(left.Skip(4410).Max(Math.Abs) > MasterLimiter.Ceiling - 0.01f, "held at the ceiling, not far under it");
        // The first 8192 samples hold the limiter's onset; the 16384 kept are the window length
        // HarmonicDistortion reads.
        var steady = left.Skip(8192).Take(16384).ToArray();
        Assert.True(HarmonicDistortion(steady, 1000f) < 0.01, $"distortion {HarmonicDistortion(steady, 1000f):P2}");
    }

    [Fact]
    public void After_a_peak_the_gain_comes_back()
    {
        using var h = WithSource(out var source);
        var samples = new float[44100 * 2];
        for (int i = 0; i < samples.Length; i++) samples[i] = (i < 4410 ? 3f : 0.5f) * MathF.Sin(2f * MathF.PI * 300f * i / 44100f);
        source.Clip = new AudioClip("burst", samples);
        source.Play();
        var left = Left(RenderSeconds(h, 1.5f));
        Assert.True(left.Take(4410).Max(Math.Abs) <= MasterLimiter.Ceiling + 1e-4f);
        // A second after the burst the quiet part plays at its own level again.
        Assert.Equal(0.5f, left.Skip(44100).Take(4410).Max(Math.Abs), 2);
    }

    // 1000 Hz in a 16384-sample window: the energy away from the fundamental's bins against all of it.
    private static double HarmonicDistortion(float[] samples, float hz)
    {
        int n = 16384;
        var bins = new System.Numerics.Complex[n];
        // A Hann window fades both ends, because 1000 Hz falls at about bin 371.5, between two
        // bins, and would otherwise leak widely across the spectrum.
        for (int i = 0; i < n; i++) bins[i] = samples[i] * (0.5 - 0.5 * Math.Cos(2 * Math.PI * i / (n - 1)));
        SoundAnalysis.Fft(bins);
        int fundamental = (int)Math.Round(hz * n / 44100.0);
        double all = 0, rest = 0;
        // Bin 0 is the constant offset, and the upper half mirrors the lower for real input.
        for (int b = 1; b < n / 2; b++)
        {
            double p = bins[b].Magnitude * bins[b].Magnitude;
            all += p;
            // Four bins on either side of 372 count as the tone itself.
            if (Math.Abs(b - fundamental) > 4) rest += p;
        }
        // The root turns a power ratio into an amplitude ratio, so the 0.01 limit allows one part
        // in ten thousand of the power.
        return Math.Sqrt(rest / all);
    }

    [Fact]
    public void Beds_step_back_while_a_scare_sounds_and_come_back_after()
    {
        AudioSource? scare = null;
        using var h = WithSource(out var bed, scene => scare = scene.CreateObject("Scare").AddComponent<AudioSource>());
        // Whole cycles in each measured stretch (25 in 5120 frames), so a level does not hang on the phase it starts at.
        bed.Clip = Sine("bed", 10f, 44100f * 25f / 5120f, 0.3f, AudioRole.Bed);
        bed.Loop = true;
        bed.Play();
        h.Step(1, Frame);
        double Level() => Left(RenderSeconds(h, 0.1f)).Average(Math.Abs);
        // A bed rises in over its first 0.3 s.
        RenderSeconds(h, 0.4f);
        double before = Level();

        scare!.PlayOneShot(Sine("sting", 0.6f, 900f, 0.001f, AudioRole.Scare));
        h.Step(1, Frame);
        RenderSeconds(h, 0.2f);
        Assert.True(h.Audio().Mixer.BedGain < 0.4f);
        double under = Level();
        Assert.True(under < before * 0.4, $"{under} under the scare against {before} before");

        RenderSeconds(h, 10f);
        Assert.Equal(1f, h.Audio().Mixer.BedGain);
        Assert.Equal(before, Level(), 3);
    }

    [Fact]
    public void An_effect_does_not_duck_the_beds()
    {
        AudioSource? other = null;
        using var h = WithSource(out var bed, scene => other = scene.CreateObject("Door").AddComponent<AudioSource>());
        // Whole cycles in each measured stretch (25 in 5120 frames), so a level does not hang on the phase it starts at.
        bed.Clip = Sine("bed", 10f, 44100f * 25f / 5120f, 0.3f, AudioRole.Bed);
        bed.Play();
        other!.PlayOneShot(Sine("creak", 1f, 900f, 0.3f));
        h.Step(1, Frame);
        RenderSeconds(h, 0.5f);
        Assert.Equal(1f, h.Audio().Mixer.BedGain);
    }

    /// <summary>A source 6 m ahead of the ears, with or without a wall between, and walls that do or do not muffle it.</summary>
    private static (double Low, double High) Heard(bool wall, bool muffled)
    {
        AudioSource? source = null;
        using var h = new Harness(scene =>
        {
            if (wall) scene.CreateStaticBox("Wall", new Vector3(0f, 0f, 3f), new Vector3(6f, 4f, 0.2f));
            var ears = scene.CreateObject("Ears");
            ears.AddComponent<AudioListener>();
            var samples = new float[44100 * 4];
            for (int i = 0; i < samples.Length; i++)
                samples[i] = 0.2f * MathF.Sin(2f * MathF.PI * 150f * i / 44100f) + 0.2f * MathF.Sin(2f * MathF.PI * 3000f * i / 44100f);
            source = SourceAt(scene, "Steps", new Vector3(0f, 0f, 6f), new AudioClip("step", samples));
            source.MuffledByWalls = muffled;
        });
        source!.Play();
        h.Step(4, Frame);
        var left = Left(RenderSeconds(h, 0.5f)).Skip(8192).Take(8192).ToArray();
        double power = Rms(left) * Rms(left);
        // BandShare gives a fraction of the whole, so it is scaled by the power; fractions alone
        // would make the lows seem to grow when the highs drop.
        return (SoundAnalysis.BandShare(left, 44100, 100, 200) * power, SoundAnalysis.BandShare(left, 44100, 2500, 3500) * power);
    }

    private static double Rms(float[] s) => Math.Sqrt(s.Average(x => (double)x * x));

    [Fact]
    public void A_wall_between_muffles_a_sound_without_silencing_it()
    {
        var open = Heard(wall: false, muffled: true);
        var walled = Heard(wall: true, muffled: true);
        var ignored = Heard(wall: true, muffled: false);
        Assert.True(walled.High < open.High * 0.3, $"the edge: {walled.High} behind the wall, {open.High} in the open");
        Assert.True(walled.Low > open.Low * 0.4, $"the weight: {walled.Low} behind the wall, {open.Low} in the open");
        Assert.Equal(open.High, ignored.High, 4);
    }
}
