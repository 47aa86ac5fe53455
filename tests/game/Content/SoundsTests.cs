using Kraw.Engine.Audio;
using Kraw.Game.Shared.Audio;

namespace Kraw.Game.Tests.Content;

public class SoundsTests
{
    public static TheoryData<string> Names => new(Sounds.Names);

    /// <summary>Every take of every sound: the takes are what players hear.</summary>
    public static TheoryData<string, int> Takes()
    {
        var data = new TheoryData<string, int>();
        foreach (var name in Sounds.Names)
            for (int k = 0; k < Sounds.Get(name).TakeCount; k++) data.Add(name, k);
        return data;
    }

    [Theory]
    [MemberData(nameof(Takes))]
    public void Every_take_is_audible_clean_and_centred(string name, int take)
    {
        var clip = Sounds.Get(name).Take(take);
        var s = clip.Samples;
        Assert.True(clip.Length >= 0.02f, $"{clip.Name} lasts {clip.Length} s");
        Assert.Equal(44100, clip.SampleRate);
        foreach (var x in s)
        {
            Assert.False(float.IsNaN(x) || float.IsInfinity(x), $"{clip.Name} holds {x}");
            Assert.InRange(x, -1f, 1f);
        }
        Assert.InRange(Synth.Peak(s), 0.3f, 0.99f);
        Assert.True(Synth.Rms(s) > 0.01f, $"{clip.Name} is almost silent");
        Assert.InRange(Math.Abs(Synth.Mean(s)), 0f, 0.005f);
    }

    /// <summary>
    /// A sound starts when it is played and ends when it is heard to end: no more than 20 ms of
    /// silence (under −60 dBFS) before it or after it. Loops keep their rests (the heartbeat's).
    /// </summary>
    [Theory]
    [MemberData(nameof(Takes))]
    public void No_take_starts_late_or_trails_silence(string name, int take)
    {
        if (Sounds.Loops.Contains(name)) return;
        var s = Sounds.Get(name).Take(take).Samples;
        int lead = 0, trail = 0;
        while (lead < s.Length && Math.Abs(s[lead]) < Synth.SilenceLevel) lead++;
        while (trail < s.Length && Math.Abs(s[s.Length - 1 - trail]) < Synth.SilenceLevel) trail++;
        Assert.True(lead <= 0.02 * 44100, $"{name} starts {lead / 44.1:0} ms late");
        Assert.True(trail <= 0.02 * 44100, $"{name} trails {trail / 44.1:0} ms of silence");
    }

    // The heartbeat's rest, between its "dub" and the next "lub", is silence.
    [Fact]
    public void The_heartbeat_rests_in_silence()
    {
        var s = Sounds.Heartbeat.Samples;
        var rest = s[(int)(0.6 * 44100)..];
        Assert.True(Synth.Peak(rest) < Synth.SilenceLevel, $"the rest peaks at {Synth.Peak(rest)}");
        Assert.True(Synth.Peak(s[..(int)(0.5 * 44100)]) > 0.5f);
    }

    /// <summary>
    /// The monster's voices put their energy where laptop speakers and cheap headphones play it,
    /// also slowed to the stalker's pitch of 0.7 (every frequency times 0.7); the impacts carry a
    /// knock over their thump; the stalker's step knocks where a player hears it through a wall.
    /// </summary>
    [Theory]
    [InlineData("roar", 1f, 300, 4000, 0.34)]
    [InlineData("roar", 0.7f, 300, 4000, 0.34)]
    [InlineData("growl", 1f, 300, 4000, 0.34)]
    [InlineData("growl", 0.7f, 300, 4000, 0.34)]
    [InlineData("scream", 1f, 300, 4000, 0.34)]
    [InlineData("thud", 1f, 150, 1000, 0.1)]
    [InlineData("heartbeat", 1f, 150, 1000, 0.1)]
    [InlineData("doorSlam", 1f, 150, 1000, 0.1)]
    [InlineData("waveBlast", 1f, 150, 1000, 0.1)]
    [InlineData("heavyStep", 1f, 500, 3000, 0.15)]
    public void Sounds_put_their_energy_where_small_speakers_play_it(string name, float pitch, double lowHz, double highHz, double share)
    {
        var clip = Sounds.Get(name);
        for (int k = 0; k < clip.TakeCount; k++)
        {
            // Played at a pitch, what was at f is heard at f × pitch.
            double measured = SoundAnalysis.BandShare(clip.Take(k).Samples, clip.SampleRate, lowHz / pitch, highHz / pitch);
            Assert.True(measured >= share, $"{clip.Take(k).Name} at pitch {pitch}: {measured:P0} of its energy between {lowHz} and {highHz} Hz");
        }
    }

    /// <summary>
    /// A warning and an attack are told apart by ear: the growl a closed "ooh" whose weight lies under
    /// 600 Hz, the roar an open "aah" whose second formant rings between 900 Hz and 1.6 kHz.
    /// </summary>
    [Fact]
    public void The_growl_and_the_roar_are_on_different_vowels()
    {
        static (double Open, double Centroid) Vowel(AudioClip clip)
        {
            double open = 0, centroid = 0;
            for (int k = 0; k < clip.TakeCount; k++)
            {
                var s = clip.Take(k).Samples;
                open += SoundAnalysis.BandShare(s, 44100, 900, 1600) / SoundAnalysis.BandShare(s, 44100, 250, 600);
                double weighted = 0, total = 0;
                for (double hz = 200; hz < 4000; hz *= 1.1)
                {
                    double e = SoundAnalysis.BandShare(s, 44100, hz, hz * 1.1);
                    weighted += e * Math.Sqrt(hz * hz * 1.1);
                    total += e;
                }
                centroid += weighted / total;
            }
            return (open / clip.TakeCount, centroid / clip.TakeCount);
        }
        var roar = Vowel(Sounds.Roar);
        var growl = Vowel(Sounds.Growl);
        Assert.True(roar.Open > 2 * growl.Open, $"900 Hz to 1.6 kHz against 250 to 600 Hz: the roar {roar.Open:0.00}, the growl {growl.Open:0.00}");
        Assert.True(roar.Centroid > 1.25 * growl.Centroid, $"centroids between 200 Hz and 4 kHz: the roar {roar.Centroid:0} Hz, the growl {growl.Centroid:0} Hz");
    }

    /// <summary>A cry begins with an edge: its first 60 ms carry a burst over 1 kHz that its next 60 ms do not.</summary>
    [Theory]
    [InlineData("roar")]
    public void The_attacks_start_with_a_bark(string name)
    {
        var clip = Sounds.Get(name);
        for (int k = 0; k < clip.TakeCount; k++)
        {
            var s = clip.Take(k).Samples;
            static double High(ReadOnlySpan<float> part) => SoundAnalysis.BandShare(part, 44100, 1000, 4000) * Synth.Rms(part) * Synth.Rms(part);
            double onset = High(s[..2646]), after = High(s[2646..5292]);
            Assert.True(onset > after, $"{clip.Take(k).Name}: {onset:0.0000} in its first 60 ms, {after:0.0000} in the next");
        }
    }

    /// <summary>No take's wave swings over full scale between its samples (a sound card would clip it).</summary>
    [Theory]
    [MemberData(nameof(Takes))]
    public void No_take_overshoots_full_scale_between_its_samples(string name, int take)
    {
        var s = Sounds.Get(name).Take(take).Samples;
        double peak = SoundAnalysis.TruePeak(s, channels: 1);
        Assert.True(peak < 1.0, $"{name} take {take}: true peak {20 * Math.Log10(peak):0.00} dBTP");
    }

    // The scream is torn, not a clean glide: between 2 and 4 kHz it carries the hiss of a throat.
    [Fact]
    public void The_scream_is_rough()
    {
        var s = Sounds.Scream.Samples;
        Assert.True(SoundAnalysis.BandShare(s, 44100, 2000, 4000) > 0.1);
    }

    [Theory]
    [MemberData(nameof(Takes))]
    public void Sounds_that_do_not_loop_start_and_end_in_silence(string name, int take)
    {
        if (Sounds.Loops.Contains(name)) return;
        var s = Sounds.Get(name).Take(take).Samples;
        Assert.InRange(Math.Abs(s[0]), 0f, 0.01f);
        Assert.InRange(Math.Abs(s[^1]), 0f, 0.001f);
    }

    [Theory]
    [InlineData("heartbeat")]
    [InlineData("drone")]
    [InlineData("theme")]
    [InlineData("nightAmbience")]
    [InlineData("storyAmbient")]
    public void Loops_start_near_zero_and_join_without_a_click(string name)
    {
        var s = Sounds.Get(name).Samples;
        float largestStep = 0f;
        for (int i = 1; i < s.Length; i++) largestStep = Math.Max(largestStep, Math.Abs(s[i] - s[i - 1]));
        Assert.InRange(Math.Abs(s[0]), 0f, 0.02f);
        Assert.InRange(Math.Abs(s[^1]), 0f, 0.02f);
        Assert.True(Math.Abs(s[0] - s[^1]) <= largestStep, $"the join jumps {Math.Abs(s[0] - s[^1])}; the largest step inside is {largestStep}");
        Assert.Contains(name, Sounds.Loops);
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void Each_sound_is_found_by_its_own_name(string name)
    {
        var clip = Sounds.Get(name);
        Assert.Equal(name, clip.Name);
        Assert.Same(clip, Sounds.Get(name));
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void Every_sound_is_the_same_each_time_it_is_made(string name)
    {
        var kept = Sounds.Get(name);
        var again = Sounds.MakeAgain(name);
        Assert.Equal(kept.TakeCount, again.TakeCount);
        for (int k = 0; k < kept.TakeCount; k++) Assert.True(kept.Take(k).Samples.SequenceEqual(again.Take(k).Samples), $"take {k} of {name} differs");
    }

    [Fact]
    public void The_levels_find_the_sounds_they_need()
    {
        string[] needed = ["footstep", "wood", "woodDrop", "doorOpen", "doorSlam", "creak", "thud", "roar", "scream", "growl",
            "breath", "heartbeat", "drone", "nightAmbience", "whoosh", "hit", "trapSnap", "waveCharge", "waveBlast", "uiClick", "stinger"];
        Assert.Empty(needed.Except(Sounds.Names));
        Assert.Same(Sounds.DoorOpen, Sounds.Get("doorOpen"));
        Assert.Same(Sounds.NightAmbience, Sounds.Get("nightAmbience"));
        Assert.Same(Sounds.Footstep, Sounds.Get("footstep"));
    }

    [Fact]
    public void An_unknown_name_says_which_names_there_are()
    {
        var e = Assert.Throws<KeyNotFoundException>(() => Sounds.Get("dooropen"));
        Assert.Contains("'dooropen'", e.Message);
        Assert.Contains("doorOpen", e.Message);
    }

    [Theory]
    [InlineData("footstep", 4)]
    [InlineData("creak", 3)]
    [InlineData("roar", 3)]
    [InlineData("growl", 3)]
    [InlineData("scream", 3)]
    public void Varied_sounds_have_distinct_takes(string name, int takes)
    {
        var clip = Sounds.Get(name);
        Assert.Equal(takes, clip.TakeCount);
        var distinct = Enumerable.Range(0, takes).Select(k => clip.Take(k)).Select(t => t.Samples.ToArray()).DistinctBy(s => string.Join(",", s.Take(4000)));
        Assert.Equal(takes, distinct.Count());
    }

    // Lengths the scripts rely on: steps every 0.6 s, a plank pulled for 1 s before it falls.
    [Theory]
    [InlineData("footstep", 0.3f, 0.6f)]
    [InlineData("wood", 0.8f, 1.05f)]
    [InlineData("whoosh", 0.2f, 0.6f)]
    [InlineData("uiClick", 0.02f, 0.1f)]
    [InlineData("heartbeat", 0.6f, 1.2f)]
    [InlineData("nightAmbience", 10f, 30f)]
    [InlineData("drone", 8f, 30f)]
    public void Sounds_last_as_long_as_their_use(string name, float min, float max)
    {
        var clip = Sounds.Get(name);
        for (int k = 0; k < clip.TakeCount; k++) Assert.True(clip.Take(k).Length >= min && clip.Take(k).Length <= max, $"{clip.Take(k).Name} lasts {clip.Take(k).Length:0.000} s");
    }

    [Fact]
    public void A_sound_written_to_a_wav_file_reads_back_the_same()
    {
        string path = Path.Combine(Path.GetTempPath(), $"kraw-{Guid.NewGuid():N}.wav");
        try
        {
            WavFile.Write(path, Sounds.UiClick);
            var back = WavFile.Read(path);
            Assert.Equal(Path.GetFileNameWithoutExtension(path), back.Name);
            Assert.Equal(Sounds.UiClick.SampleCount, back.SampleCount);
            Assert.Equal(44 + 2 * back.SampleCount, new FileInfo(path).Length);
            // 16 bits keep each sample to within half a step of 1/32767.
            for (int i = 0; i < back.SampleCount; i++) Assert.InRange(Math.Abs(Sounds.UiClick.Samples[i] - back.Samples[i]), 0f, 1f / 32767f);
        }
        finally { File.Delete(path); }
    }
}
