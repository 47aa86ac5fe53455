/*
 * Plays the game's clips and its scattered night sounds in a Harness and checks what comes out of
 * the mixer or what the audio system logs. The two pile-up tests use PeakIndex to pad clips with
 * leading silence until their loudest samples coincide, then render blocks of 1024 frames while
 * stepping the game through the time those blocks cover. One compares the left channel with a
 * plain sum of the clips, the other measures the true peak of both channels. The two night tests
 * only run game time and read the log or the scattered count.
 */
using Kraw.Engine;
using Kraw.Engine.Audio;
using Kraw.TestKit;
using Kraw.Game.Shared.Audio;

namespace Kraw.Game.Tests.Content;

/// <summary>The game's own sounds through the master stage: the worst pile-up, and the night's ambience.</summary>
public class MixTests
{
    /// <summary>
    /// A power of two, so adding it up step by step stays exact and the steps never drift against
    /// the rendered time.
    /// </summary>
    private const float Frame = 1f / 64f;

    /// <summary>Renders as a sound card would, game time going on with the frames rendered.</summary>
    private static float[] RenderLeft(Harness h, float seconds)
    {
        var mixer = h.Runtime.System<AudioSystem>().Mixer;
        var left = new List<float>();
        var buffer = new float[2 * 1024];
        double rendered = 0, played = 0;
        // Whole blocks only, so the result overshoots: 4 s is 176400 frames, which takes 173
        // blocks and returns 177152.
        while (rendered < seconds)
        {
            mixer.Render(buffer);
            for (int f = 0; f < 1024; f++) left.Add(buffer[2 * f]);
            rendered += 1024 / 44100.0;
            // A block lasts about 23.2 ms and a step 15.6 ms, so one or two steps follow each
            // block: one after the first, one after the second, two after the third.
            while (played + Frame <= rendered) { h.Step(1, Frame); played += Frame; }
        }
        return left.ToArray();
    }

    private static int PeakIndex(ReadOnlySpan<float> s)
    {
        int at = 0;
        // Compares magnitudes, so a negative peak counts too; the strict comparison keeps the
        // earliest of equal peaks.
        for (int i = 1; i < s.Length; i++) if (Math.Abs(s[i]) > Math.Abs(s[at])) at = i;
        return at;
    }

    // The roar, the sting, the scream and the blast, started so that their loudest moments meet.
    [Fact]
    public void The_worst_pile_up_stays_under_full_scale_and_clean()
    {
        AudioClip[] pile = [Sounds.Roar, Sounds.Stinger, Sounds.Scream, Sounds.WaveBlast];
        // The latest peak of the four, so no padding below is negative. With peaks at 300 and
        // 1000, the first clip gets 700 zeros in front and both peak at 1000.
        int meet = pile.Max(c => PeakIndex(c.Samples));
        var aligned = pile.Select(c =>
        {
            var samples = new float[meet - PeakIndex(c.Samples) + c.SampleCount];
            c.Samples.CopyTo(samples.AsSpan(meet - PeakIndex(c.Samples)));
            return new AudioClip(c.Name, samples) { Role = c.Role };
        }).ToArray();
        var sources = new List<AudioSource>();
        using var h = new Harness(scene =>
        {
            foreach (var clip in aligned) sources.Add(scene.CreateObject(clip.Name).AddComponent<AudioSource>());
        });
        // All four start before the next step and render; a block between two of them would pull
        // their peaks apart.
        for (int i = 0; i < aligned.Length; i++) sources[i].PlayOneShot(aligned[i]);
        h.Step(1, Frame);
        var heard = RenderLeft(h, 4f);

        // What the four make together before the master stage.
        const int first = 0; // a voice is read from its start at the first render after it began
        // Compared with the heard signal sample by sample, so both must begin at the same sample.
        // A clip that has ended adds nothing more.
        var sum = new double[heard.Length];
        foreach (var clip in aligned)
            for (int i = 0; i < heard.Length; i++)
            {
                int k = i + first;
                if (k < clip.SampleCount) sum[i] += clip.Samples[k];
            }
        // Without this the peak check below could pass on a mix that never needed limiting.
        Assert.True(sum.Max(Math.Abs) > 1.5, "the pile-up goes well over full scale before the limiter");
        // The bound is −0.5 dB as a linear value, about 0.944.
        Assert.True(heard.Max(Math.Abs) < Math.Pow(10, -0.5 / 20), $"peak {20 * Math.Log10(heard.Max(Math.Abs)):0.00} dBFS");

        // Distortion: what a gain held for 10 ms at a time cannot explain.
        double residual = 0, energy = 0;
        const int window = 441;
        // A last stretch shorter than a window is left out, here 311 of the 177152 samples.
        for (int start = 0; start + window <= heard.Length; start += window)
        {
            double xy = 0, xx = 0;
            for (int i = start; i < start + window; i++) { xy += sum[i] * heard[i]; xx += sum[i] * sum[i]; }
            // The least-squares gain from sum to heard over this window. If heard is exactly half
            // of sum, g is 0.5 and the residual is 0; where sum is silent g is 0, so whatever is
            // heard counts as residual.
            double g = xx > 0 ? xy / xx : 0;
            for (int i = start; i < start + window; i++)
            {
                double r = heard[i] - g * sum[i];
                residual += r * r;
                energy += (double)heard[i] * heard[i];
            }
        }
        // Both totals run over the windows together, so loud passages weigh more than quiet ones.
        Assert.True(residual / energy < 0.01, $"distortion {residual / energy:P2} of the mix");
    }

    /// <summary>
    /// Every scare of the game at once, their loudest moments together, in the clearing's room: the
    /// wave the sound card draws (between the samples too) stays under −0.5 dBTP.
    /// </summary>
    [Fact]
    public void Every_scare_at_once_keeps_its_true_peak_under_half_a_decibel_below_full_scale()
    {
        string[] scares = ["roar", "growl", "scream", "yell", "stinger", "JS", "waveCharge", "waveBlast", "thud", "hit", "trapSnap", "dSound", "doorSlam", "wood", "woodDrop", "heavyStep", "krawStep"];
        var pile = scares.Select(Sounds.Get).ToArray();
        int meet = pile.Max(c => PeakIndex(c.Samples));
        var sources = new List<AudioSource>();
        using var h = new Harness(scene =>
        {
            var ears = scene.CreateObject("Ears");
            ears.AddComponent<AudioListener>();
            ears.AddComponent<ReverbZone>().Acoustics = RoomAcoustics.Clearing;
            for (int i = 0; i < pile.Length; i++)
            {
                var source = scene.CreateObject(pile[i].Name).AddComponent<AudioSource>();
                // Half of them from around the ears, as a level places them.
                if (i % 2 == 1)
                {
                    source.SpatialBlend = 1f;
                    // An angle of i radians on a circle of 1.5 around the origin, so the eight
                    // spatial sources all lie in different directions.
                    source.Transform.Position = new System.Numerics.Vector3(MathF.Sin(i), 0f, MathF.Cos(i)) * 1.5f;
                }
                sources.Add(source);
            }
        });
        var mixer = h.Runtime.System<AudioSystem>().Mixer;
        var warm = new float[2 * 1024];
        // About 0.23 s rendered and thrown away, so that the room has settled in before the scares
        // start.
        for (int i = 0; i < 10; i++) { mixer.Render(warm); h.Step(1, Frame); }
        for (int i = 0; i < pile.Length; i++)
        {
            var take = pile[i].Take(0);
            var aligned = new float[meet - PeakIndex(take.Samples) + take.SampleCount];
            take.Samples.CopyTo(aligned.AsSpan(meet - PeakIndex(take.Samples)));
            sources[i].PlayOneShot(new AudioClip(take.Name, aligned) { Role = pile[i].Role });
        }
        var stereo = new List<float>();
        var buffer = new float[2 * 1024];
        double rendered = 0, played = 0;
        while (rendered < 4.0)
        {
            mixer.Render(buffer);
            stereo.AddRange(buffer);
            rendered += 1024 / 44100.0;
            while (played + Frame <= rendered) { h.Step(1, Frame); played += Frame; }
        }
        var heard = stereo.ToArray();
        // Panning and the room change the mix, so no plain sum can show the overload here; a gain
        // below 0.5 means the limiter took off more than 6 dB.
        Assert.True(mixer.Limiter.LowestGain < 0.5f, "the pile-up goes well over full scale before the limiter");
        double peak = SoundAnalysis.TruePeak(heard);
        Assert.True(20 * Math.Log10(peak) < -0.5, $"true peak {20 * Math.Log10(peak):0.00} dBTP");
    }

    [Fact]
    public void The_night_scatters_its_sounds_at_times_that_never_repeat_a_fixed_loop()
    {
        Soundscape? night = null;
        var times = new List<double>();
        using var h = new Harness(scene => night = NightSounds.Add(scene, bedVolume: 0.4f, seed: 7, creaks: true));
        // Fetched before the run and read after it, so the test relies on this being the live log.
        var played = h.Runtime.System<AudioSystem>().Played;
        h.RunSeconds(120f);
        var scattered = played.Where(r => r.OneShot).ToList();
        Assert.Equal(night!.Scattered, scattered.Count);
        foreach (var clip in new[] { "gust", "crickets", "creak" })
        {
            var at = scattered.Where(r => r.ClipName == clip).Select(r => r.GameTime).ToList();
            Assert.True(at.Count >= 4, $"{clip}: {at.Count} in two minutes");
            // Rounding to hundredths keeps tiny timing differences from making equal gaps look
            // distinct.
            var gaps = at.Zip(at.Skip(1), (a, b) => Math.Round(b - a, 2)).ToList();
            // A fixed loop would give one distinct gap. The division is whole: three gaps need at
            // least two distinct values, seven need four.
            Assert.True(gaps.Distinct().Count() > gaps.Count / 2, $"{clip} comes back at regular times: {string.Join(", ", gaps)}");
        }
        // The same seed, the same night.
        using var again = new Harness(scene => NightSounds.Add(scene, bedVolume: 0.4f, seed: 7, creaks: true));
        again.RunSeconds(120f);
        // Names and times must match in order and without rounding, so a single extra or shifted
        // sound fails it.
        Assert.Equal(scattered.Select(r => (r.ClipName, r.GameTime)), again.Runtime.System<AudioSystem>().Played.Where(r => r.OneShot).Select(r => (r.ClipName, r.GameTime)));
    }

    [Fact]
    public void A_paused_game_holds_the_night()
    {
        Soundscape? night = null;
        using var h = new Harness(scene => night = NightSounds.Add(scene, bedVolume: 0.4f, seed: 3));
        h.RunSeconds(20f);
        int before = night!.Scattered;
        h.Clock.TimeScale = 0f;
        // Twice as long as the stretch that must bring new sounds below, so an ordinary gap
        // between sounds is unlikely to pass for a pause.
        h.RunSeconds(60f);
        Assert.Equal(before, night.Scattered);
        h.Clock.TimeScale = 1f;
        h.RunSeconds(30f);
        Assert.True(night.Scattered > before);
    }
}
