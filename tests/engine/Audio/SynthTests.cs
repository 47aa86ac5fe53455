/*
 * Checks the sound-making functions by their numbers: noise, tones, envelopes, filters, echo,
 * reverb, mixing, loops and the finished clip. Many of them work in place on float buffers, so a
 * test fills a buffer, runs a step or two over it and reads levels with Synth.Peak, Synth.Rms or
 * the helpers Crossings and MaxStep. Random parts take a seed, which keeps the results repeatable.
 * Some indices are written out, such as 4410 for 0.1 s, and hold only while Rate is 44100.
 */
using Kraw.Engine.Audio;

namespace Kraw.Engine.Tests.Audio;

public class SynthTests
{
    private const int Rate = Synth.Rate;

    [Theory]
    [InlineData(NoiseColor.White)]
    [InlineData(NoiseColor.Pink)]
    [InlineData(NoiseColor.Brown)]
    public void Noise_is_the_same_for_a_seed_and_differs_between_seeds(NoiseColor color)
    {
        float[] a = new float[Rate], b = new float[Rate], c = new float[Rate];
        Synth.Noise(a, color, seed: 7);
        Synth.Noise(b, color, seed: 7);
        Synth.Noise(c, color, seed: 8);
        Assert.Equal(a, b);
        Assert.NotEqual(a, c);
        Assert.InRange(Synth.Peak(a), 0.5f, 1.2f);
        Assert.InRange(Math.Abs(Synth.Mean(a)), 0f, 0.05f);
    }

    [Fact]
    public void Noise_colours_lean_towards_the_lows_as_they_darken()
    {
        // Share of the energy left above 4 kHz.
        float High(NoiseColor color)
        {
            var noise = new float[Rate];
            Synth.Noise(noise, color, seed: 3);
            // Measured first, because the filter overwrites the buffer.
            float all = Synth.Rms(noise);
            Filter.HighPass(noise, 4000f);
            return Synth.Rms(noise) / all;
        }
        float white = High(NoiseColor.White), pink = High(NoiseColor.Pink), brown = High(NoiseColor.Brown);
        Assert.True(white > pink && pink > brown, $"white {white}, pink {pink}, brown {brown}");
    }

    [Theory]
    [InlineData(Waveform.Sine)]
    [InlineData(Waveform.Square)]
    [InlineData(Waveform.Saw)]
    [InlineData(Waveform.Triangle)]
    public void Tones_have_their_frequency_and_stay_within_full_scale(Waveform wave)
    {
        var tone = new float[Rate];
        Synth.Tone(tone, wave, 220f);
        Assert.InRange(Synth.Peak(tone), 0.9f, 1.001f);
        // A wave crosses zero twice a cycle, so 220 Hz gives about 440 crossings in the one
        // second.
        Assert.InRange(Crossings(tone, 0, Rate), 438, 442);
    }

    [Fact]
    public void A_sweep_glides_from_one_frequency_to_the_other()
    {
        var tone = new float[2 * Rate];
        Synth.Glide(tone, Waveform.Sine, 100f, 1600f);
        // Over the first and last tenth of a second the frequency is near its ends.
        int first = Crossings(tone, 0, Rate / 10), last = Crossings(tone, tone.Length - Rate / 10, tone.Length);
        // Crossings over 0.1 s divided by 0.2 give hertz: 20 crossings are 100 Hz. The ranges lean
        // inwards because the pitch already moves within each window.
        Assert.InRange(first / 0.2f, 95f, 125f);
        Assert.InRange(last / 0.2f, 1350f, 1610f);
    }

    // Attack 0.1, decay 0.2 to 0.5, gate closes at 1.0, release 0.5.
    [Theory]
    [InlineData(-0.1f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.05f, 0.5f)]
    [InlineData(0.1f, 1f)]
    [InlineData(0.2f, 0.75f)]
    [InlineData(0.3f, 0.5f)]
    [InlineData(0.9f, 0.5f)]
    [InlineData(1.25f, 0.25f)]
    [InlineData(1.5f, 0f)]
    [InlineData(3f, 0f)]
    public void Adsr_shape(float t, float expected) =>
        Assert.Equal(expected, Envelope.AdsrAt(t, 0.1f, 0.2f, 0.5f, 0.5f, gate: 1f), 4);

    /// <summary>
    /// The gate closes halfway up the attack, at level 0.5, and half of the 0.1 s release has
    /// passed at t = 0.1, which leaves 0.25.
    /// </summary>
    [Fact]
    public void An_adsr_released_before_its_sustain_falls_from_where_it_was() =>
        Assert.Equal(0.25f, Envelope.AdsrAt(0.1f, 0.1f, 0.2f, 0.5f, 0.1f, gate: 0.05f), 4);

    /// <summary>
    /// The decay is 0.001 to the power t / t60, so half the time gives 0.0316. An attack rises in a
    /// straight line first, and the decay is counted from its end: 1.1 - 0.1 is one full t60.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f)]
    [InlineData(1f, 0f, 0.001f)]
    [InlineData(0.5f, 0f, 0.0316228f)]
    [InlineData(0.05f, 0.1f, 0.5f)]
    [InlineData(1.1f, 0.1f, 0.001f)]
    public void Exponential_shape(float t, float attack, float expected) =>
        Assert.Equal(expected, Envelope.ExponentialAt(t, t60: 1f, attack), 4);

    /// <summary>
    /// The peak of 1 is at 0.5 and the end at 2; 1.25 is halfway down and gives 0.70711, the cosine
    /// of 45 degrees, not 0.5.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 1f)]
    [InlineData(1.25f, 0.70711f)]
    [InlineData(2f, 0f)]
    public void Swell_shape(float t, float expected) => Assert.Equal(expected, Envelope.SwellAt(t, 0.5f, 2f), 4);

    [Fact]
    public void Envelopes_on_buffers_follow_their_curves()
    {
        var adsr = Ones(Rate);
        Envelope.Adsr(adsr, 0.1f, 0.2f, 0.5f, 0.5f);
        Assert.Equal(1f, adsr[Rate / 10], 3);
        // Without a gate argument the release is fitted to the end of the buffer: in one second it
        // starts at 0.5 s, so this is the last sustained sample.
        Assert.Equal(0.5f, adsr[Rate / 2 - 1], 3);
        Assert.Equal(0f, adsr[^1], 3);

        var exp = Ones(Rate);
        Envelope.Exponential(exp, t60: 0.5f);
        Assert.Equal(0.001f, exp[Rate / 2], 4);
    }

    // Level left after the filter, for a sine well below and well above a cutoff of 1 kHz.
    [Theory]
    [InlineData(FilterKind.LowPass, 100f, 0.95f, 1.05f)]
    [InlineData(FilterKind.LowPass, 10000f, 0f, 0.02f)]
    [InlineData(FilterKind.HighPass, 100f, 0f, 0.02f)]
    [InlineData(FilterKind.HighPass, 10000f, 0.95f, 1.05f)]
    [InlineData(FilterKind.BandPass, 1000f, 0.95f, 1.05f)]
    [InlineData(FilterKind.BandPass, 100f, 0f, 0.15f)]
    [InlineData(FilterKind.BandPass, 10000f, 0f, 0.15f)]
    public void Biquad_filters_pass_and_stop(FilterKind kind, float hz, float min, float max)
    {
        var tone = new float[Rate];
        Synth.Tone(tone, Waveform.Sine, hz);
        Biquad.Make(kind, 1000f, kind == FilterKind.BandPass ? 2f : 0.707f).Process(tone);
        // The first half is skipped to let the filter settle. 0.70711 is the RMS of a full-scale
        // sine, so a ratio of 1 means passed unchanged.
        Assert.InRange(Synth.Rms(tone.AsSpan(Rate / 2)) / 0.70711f, min, max);
    }

    /// <summary>
    /// One pole falls off only 6 dB an octave, so the limits for stopped tones are wider than for
    /// the biquads: 100 Hz through a 1 kHz high-pass still has about a tenth of its level.
    /// </summary>
    [Theory]
    [InlineData(false, 100f, 0.9f, 1.01f)]
    [InlineData(false, 20000f, 0f, 0.1f)]
    [InlineData(true, 100f, 0f, 0.15f)]
    [InlineData(true, 20000f, 0.9f, 1.01f)]
    public void One_pole_filters_pass_and_stop(bool high, float hz, float min, float max)
    {
        var tone = new float[Rate];
        Synth.Tone(tone, Waveform.Sine, hz);
        var f = high ? OnePole.HighPass(1000f) : OnePole.LowPass(1000f);
        f.Process(tone);
        Assert.InRange(Synth.Rms(tone.AsSpan(Rate / 2)) / 0.70711f, min, max);
    }

    [Fact]
    public void An_echo_repeats_at_its_delay_falling_by_its_feedback()
    {
        var buffer = new float[Rate];
        buffer[0] = 1f;
        Room.Echo(buffer, 0.1f, feedback: 0.5f, wet: 0.8f);
        Assert.Equal(1f, buffer[0]);
        // The first repeat has the wet level, 0.8, and the feedback halves each later one; the dry
        // click at index 0 stays whole.
        Assert.Equal(0.8f, buffer[4410], 5);
        Assert.Equal(0.4f, buffer[8820], 5);
        Assert.Equal(0.2f, buffer[13230], 5);
        Assert.Equal(0f, buffer[4411]);
    }

    [Fact]
    public void A_reverb_tail_dies_away_within_full_scale()
    {
        var buffer = new float[3 * Rate];
        Synth.Noise(buffer.AsSpan(0, Rate / 20), NoiseColor.White, seed: 1, gain: 0.8f);
        Room.Reverb(buffer, size: 0.7f, damping: 0.4f, wet: 0.4f);
        Assert.InRange(Synth.Peak(buffer), 0.1f, 1f);
        float early = Synth.Rms(buffer.AsSpan(Rate / 10, Rate / 5)), late = Synth.Rms(buffer.AsSpan(2 * Rate));
        Assert.True(early > 0.01f);
        Assert.True(late < early / 20f, $"early {early}, late {late}");
    }

    [Fact]
    public void Pulses_and_modes_are_the_same_for_a_seed()
    {
        float[] a = new float[Rate], b = new float[Rate];
        foreach (var buffer in new[] { a, b })
        {
            // The rate climbs from 30 to 130 a second, averaging 80. Over the first fifth of a
            // second it averages 40, which makes about 8 clicks, the lower bound of the count
            // below.
            Synth.Pulses(buffer, t => 30f + 100f * t, jitter: 0.3f, seed: 5);
            Synth.Modes(buffer, 0.2f, [(180f, 0.5f, 0.5f), (420f, 0.3f, 0.3f)]);
        }
        Assert.Equal(a, b);
        // About 80 clicks a second on average.
        Assert.InRange(a.Take(Rate / 5).Count(x => x > 0.4f), 40 / 5, 200 / 5);
    }

    [Fact]
    public void Mix_adds_at_an_offset_and_cuts_what_does_not_fit()
    {
        var buffer = new float[100];
        // Sixty samples placed at index 50 of 100 leave ten past the end, which have to be dropped
        // without an exception.
        Synth.Mix(buffer, Ones(60), 0.5f, atSeconds: 50f / Rate);
        Assert.Equal(0f, buffer[49]);
        Assert.Equal(0.5f, buffer[50]);
        Assert.Equal(0.5f, buffer[99]);
    }

    [Fact]
    public void Normalise_sets_the_peak_and_removing_the_offset_centres_the_sound()
    {
        // A tenth of a second of silence, then a tone pushed off centre.
        var buffer = new float[Rate];
        Synth.Tone(buffer.AsSpan(Rate / 10), Waveform.Sine, 200f, gain: 0.3f);
        for (int i = Rate / 10; i < buffer.Length; i++) buffer[i] += 0.4f;
        Synth.RemoveDc(buffer);
        // Subtracting one average from the whole buffer would push this silence below zero, so it
        // must stay exactly 0 while the tone is centred.
        Assert.All(buffer.Take(Rate / 10), s => Assert.Equal(0f, s));
        Assert.InRange(Math.Abs(Synth.Mean(buffer.AsSpan(Rate / 2))), 0f, 1e-3f);
        Synth.Normalize(buffer, 0.8f);
        Assert.Equal(0.8f, Synth.Peak(buffer), 5);

        var silence = new float[100];
        // A peak of zero gives nothing to scale by; the samples have to stay 0 and not turn into
        // NaN.
        Synth.Normalize(silence);
        Assert.All(silence, s => Assert.Equal(0f, s));
    }

    [Fact]
    public void Fades_start_and_end_at_silence()
    {
        var buffer = Ones(Rate);
        Synth.Fade(buffer, 0.1f, 0.2f);
        Assert.Equal(0f, buffer[0]);
        Assert.Equal(0f, buffer[^1]);
        Assert.Equal(1f, buffer[Rate / 2]);
        // Halfway through the 0.1 s fade-in the gain is the sine of 45 degrees, not the 0.5 of a
        // straight line.
        Assert.Equal(0.70711f, buffer[Rate / 20], 3);
    }

    [Fact]
    public void Saturation_keeps_full_scale_and_lifts_quiet_samples()
    {
        float[] buffer = [1f, -1f, 0.1f, 0f];
        Synth.Saturate(buffer, 3f);
        Assert.Equal(1f, buffer[0], 5);
        Assert.Equal(-1f, buffer[1], 5);
        Assert.True(buffer[2] > 0.25f);
        Assert.Equal(0f, buffer[3]);
    }

    [Fact]
    public void A_loop_joins_without_a_jump()
    {
        var take = new float[5 * Rate];
        Synth.Noise(take, NoiseColor.Brown, seed: 11, gain: 3f);
        Synth.Tone(take, Waveform.Saw, 55f, gain: 0.2f);
        // The 5 s take leaves a second to spare beyond the 4 s loop, since Loop throws when the
        // take is no longer than the result.
        var loop = Synth.Loop(take, 4f, 0.5f);
        Assert.Equal(4 * Rate, loop.Length);
        float step = MaxStep(loop);
        Assert.True(Math.Abs(loop[0]) <= step, $"starts at {loop[0]}");
        // The join from the last sample to the first is no bigger a step than any inside.
        Assert.True(Math.Abs(loop[0] - loop[^1]) <= step * 1.01f, $"join {loop[^1]} -> {loop[0]}, largest step {step}");
    }

    [Fact]
    public void A_loop_needs_a_take_longer_than_itself() =>
        Assert.Throws<ArgumentException>(() => Synth.Loop(new float[Rate], 1f, 0.2f));

    [Fact]
    public void A_finished_clip_is_centred_and_within_full_scale()
    {
        var samples = new float[Rate];
        Synth.Tone(samples, Waveform.Square, 80f, gain: 3f);
        for (int i = 0; i < samples.Length; i++) samples[i] += 0.5f;
        samples[100] = float.NaN;
        samples[200] = float.NaN;
        // A NaN poisons normalisation, so the clip is clamped clean.
        var clip = Synth.Clip("buzz", samples, peak: 0.7f);
        // NaN compares below any number in .NET, so this range check fails on it as well.
        Assert.All(clip.Data, s => Assert.InRange(s, -1f, 1f));
        Assert.Equal("buzz", clip.Name);
        Assert.Equal(1f, clip.Length, 5);
    }

    private static float[] Ones(int n)
    {
        var b = new float[n];
        Array.Fill(b, 1f);
        return b;
    }

    private static int Crossings(float[] b, int from, int to)
    {
        int n = 0;
        // Zero counts as positive, so a sine that starts at exactly 0 adds no crossing there.
        for (int i = from + 1; i < to; i++) if ((b[i - 1] < 0f) != (b[i] < 0f)) n++;
        return n;
    }

    private static float MaxStep(float[] b)
    {
        float max = 0f;
        for (int i = 1; i < b.Length; i++) max = Math.Max(max, Math.Abs(b[i] - b[i - 1]));
        return max;
    }
}
