/*
 * Checks what place does to a sound: its bearing, distance, walls and room, then scene changes,
 * the fades and ducking of beds, and peaks between samples. Most of the checks send noise, a click
 * or a steady level through a Harness, let RenderSeconds advance output and game time together,
 * and then measure one channel by band energy, decay or level. Comparisons use fresh harnesses
 * with the same seeded noise, so a difference comes from the place and not from the clip. The zone
 * and door-edge tests only step the game and read the audio system's state, without rendering.
 */
using System.Numerics;
using Kraw.Engine.Audio;
using Kraw.Engine.Physics;
using Kraw.TestKit;
using static Kraw.Engine.Tests.Audio.AudioFixture;

namespace Kraw.Engine.Tests.Audio;

/// <summary>Where a sound is heard from, the room it rings in, and the edges of the mix: scene changes and true peaks.</summary>
public class PlaceTests
{
    /// <summary>
    /// The same seed gives the same samples, which is what lets two separate renders be compared.
    /// Next01 is stretched from 0 to 1 into -level to level.
    /// </summary>
    private static AudioClip Noise(string name, float seconds, float level, uint seed = 7)
    {
        var samples = new float[(int)(seconds * 44100)];
        var random = new SynthRandom(seed);
        for (int i = 0; i < samples.Length; i++) samples[i] = level * (2f * random.Next01() - 1f);
        return new AudioClip(name, samples);
    }

    /// <summary>
    /// Renders whole buffers until the time is covered, so the result can be longer than asked: 0.5
    /// s in buffers of 1024 is 22 buffers, 22528 frames. The result is interleaved stereo.
    /// </summary>
    private static float[] RenderSeconds(Harness h, float seconds, int framesPerBuffer = 1024)
    {
        var all = new List<float>();
        var buffer = new float[2 * framesPerBuffer];
        double rendered = 0, played = 0;
        for (int n = 0; n * framesPerBuffer < seconds * 44100; n++)
        {
            h.Audio().Mixer.Render(buffer);
            all.AddRange(buffer);
            rendered += framesPerBuffer / 44100.0;
            // Steps only once the output has covered the next frame, so game time never runs ahead
            // of what was rendered. One step is about 689 output frames, so a 1024-frame buffer
            // brings one or two, and a buffer of 441 sometimes none.
            while (played + Frame <= rendered) { h.Step(1, Frame); played += Frame; }
        }
        return all.ToArray();
    }

    private static float[] Channel(float[] stereo, int c) => Enumerable.Range(0, stereo.Length / 2).Select(i => stereo[2 * i + c]).ToArray();

    /// <summary>
    /// BandShare gives a fraction of the whole, so multiplying by the sum of squares turns it into
    /// an energy that can be compared between sounds of different loudness.
    /// </summary>
    private static double Energy(float[] s, double low, double high) => SoundAnalysis.BandShare(s, 44100, low, high) * s.Sum(x => (double)x * x);

    /// <summary>Noise 3 m from ears that face +z, at a point given by its bearing (0 ahead, 90 to the right, 180 behind).</summary>
    private static float[] HeardFrom(float bearing)
    {
        using var h = new Harness(scene =>
        {
            scene.CreateObject("Ears").AddComponent<AudioListener>();
            float a = bearing * MathF.PI / 180f;
            // A bearing of 90 gives (3, 0, 0) and 180 gives (0, 0, -3); negative bearings lie to
            // the left.
            SourceAt(scene, "Noise", new Vector3(3f * MathF.Sin(a), 0f, 3f * MathF.Cos(a)), Noise("noise", 2f, 0.3f)).MaxDistance = 50f;
        });
        h.Get<AudioSource>("Noise").Play();
        h.Step(1, Frame);
        // Leaves out the first 4096 frames so that the start is not measured. The cut is at an
        // even index, which keeps left and right in their places for Channel.
        return RenderSeconds(h, 0.6f)[(2 * 4096)..];
    }

    [Fact]
    public void A_sound_behind_is_duller_than_the_same_sound_in_front_and_as_loud_in_its_body()
    {
        // Straight ahead and straight behind are both on the middle line between the ears, so one
        // channel is enough.
        var front = Channel(HeardFrom(0f), 0);
        var behind = Channel(HeardFrom(180f), 0);
        double topFront = Energy(front, 5000, 12000), topBehind = Energy(behind, 5000, 12000);
        double bodyFront = Energy(front, 100, 1000), bodyBehind = Energy(behind, 100, 1000);
        // 4 dB is a factor of about 2.5 in energy. The low band must stay within 1 dB either way,
        // so simply turning down a sound from behind would not pass.
        Assert.True(10 * Math.Log10(topFront / topBehind) >= 4, $"5 to 12 kHz: {10 * Math.Log10(topFront / topBehind):0.0} dB less behind");
        Assert.InRange(10 * Math.Log10(bodyFront / bodyBehind), -1.0, 1.0);
    }

    [Theory]
    [InlineData(90f, 1)]
    [InlineData(-90f, 0)]
    public void The_far_ear_hears_a_sound_at_the_side_later_and_duller(float bearing, int nearChannel)
    {
        var heard = HeardFrom(bearing);
        var near = Channel(heard, nearChannel);
        var far = Channel(heard, 1 - nearChannel);
        // The lag at which the far ear best matches the near one.
        int best = 0;
        double bestScore = double.MinValue;
        for (int lag = -40; lag <= 40; lag++)
        {
            double score = 0;
            // A positive lag pairs each near sample with a later far one. The margin of 100 at
            // both ends keeps i + lag inside the array for every lag up to 40.
            for (int i = 100; i < near.Length - 100; i++) score += near[i] * far[i + lag];
            if (score > bestScore) (best, bestScore) = (lag, score);
        }
        // 26 to 31 samples at 44100 Hz is about 0.59 to 0.70 ms. A negative lag would mean that
        // the far ear hears it first.
        Assert.InRange(best, 26, 31);
        // Energy goes with the square of amplitude, so 0.3 * 0.3 asks for less than 0.3 of the
        // near ear's amplitude, about 10.5 dB down.
        Assert.True(Energy(far, 6000, 12000) < 0.3 * 0.3 * Energy(near, 6000, 12000), "the head shades the far ear's top");
    }

    [Fact]
    public void Air_takes_the_top_off_a_far_sound()
    {
        double TopShare(float distance)
        {
            using var h = new Harness(scene =>
            {
                scene.CreateObject("Ears").AddComponent<AudioListener>();
                var s = SourceAt(scene, "Noise", new Vector3(0f, 0f, distance), Noise("noise", 2f, 0.3f));
                // Both 2 m and 25 m are within this minimum, so rolloff plays no part. What is
                // compared is the top's share of each sound, which a plain change of level would
                // leave as it was.
                s.MinDistance = 100f;
                s.MaxDistance = 200f;
            });
            h.Get<AudioSource>("Noise").Play();
            h.Step(1, Frame);
            var left = Channel(RenderSeconds(h, 0.5f), 0)[4096..];
            return SoundAnalysis.BandShare(left, 44100, 6000, 16000);
        }
        double near = TopShare(2f), far = TopShare(25f);
        Assert.True(far < near * 0.7, $"6 to 16 kHz: {far:P1} of it at 25 m, {near:P1} at 2 m");
    }

    /// <summary>A wall 3 m ahead with a doorway to its right; the source walks, 6 m off, from behind the wall into the doorway.</summary>
    [Fact]
    public void A_door_edge_muffles_a_passing_sound_by_degrees_and_never_flickers()
    {
        AudioSource? walker = null;
        using var h = new Harness(scene =>
        {
            scene.CreateStaticBox("Wall", new Vector3(-2f, 1.5f, 3f), new Vector3(4f, 5f, 0.2f));
            var ears = scene.CreateObject("Ears");
            ears.Transform.Position = new Vector3(0f, 1.5f, 0f);
            ears.AddComponent<AudioListener>();
            walker = SourceAt(scene, "Walker", new Vector3(-2f, 1.5f, 6f), Level("hum", 10f));
            walker.MuffledByWalls = true;
        });
        walker!.Play();
        var audio = h.Audio();
        var muffle = new List<float>();
        // The wall ends at x = 0 and stands half way to the source, so the straight line to the
        // ears crosses it at x / 2: 1 m inside the wall at the start, 1 m clear of it at the end.
        for (float x = -2f; x <= 2f; x += 0.02f)
        {
            walker.Transform.Position = new Vector3(x, 1.5f, 6f);
            // About 200 positions of 7 frames each come to some 22 s, longer than the 10 s clip;
            // the voice is still there to read because SourceAt makes it loop.
            h.Step(7, Frame);
            muffle.Add(audio.Voices[0].MuffleTarget);
        }
        Assert.Equal(1f, muffle[0]);
        Assert.Equal(0f, muffle[^1]);
        for (int i = 1; i < muffle.Count; i++)
        {
            // The walk goes one way, so muffling may hold or fall but never rise again: a single
            // rise would be a flicker.
            Assert.True(muffle[i] <= muffle[i - 1], $"at step {i} it comes back from {muffle[i - 1]} to {muffle[i]}");
            // At most a fifth may go in one step of 2 cm, with a little room for rounding.
            Assert.True(muffle[i - 1] - muffle[i] <= 0.2f + 1e-5f, $"at step {i} it jumps from {muffle[i - 1]} to {muffle[i]}");
        }
        // This counts readings, not distinct levels: a level held over several positions counts at
        // each of them.
        Assert.True(muffle.Count(m => m is > 0f and < 1f) >= 5, "it passes through the door's edge by degrees");
    }

    /// <summary>A click from a flat source in a room of the given acoustics; the left channel of what is heard.</summary>
    private static float[] ClickIn(RoomAcoustics? room, bool send = true)
    {
        using var h = new Harness(scene =>
        {
            var ears = scene.CreateObject("Ears");
            ears.AddComponent<AudioListener>();
            if (room is { } acoustics) ears.AddComponent<ReverbZone>().Acoustics = acoustics;
            scene.CreateObject("Click").AddComponent<AudioSource>().ReverbSend = send;
        });
        // The room settles in as the mix goes on.
        RenderSeconds(h, 1f);
        // Played between two renders, so the click starts the returned samples. It lasts 132 of
        // them, and whatever follows is the room.
        h.Get<AudioSource>("Click").PlayOneShot(Noise("click", 0.003f, 0.8f));
        return Channel(RenderSeconds(h, 3f), 0);
    }

    [Fact]
    public void A_small_room_rings_shorter_than_the_clearing_each_as_long_as_it_is_made()
    {
        var room = ClickIn(RoomAcoustics.SmallRoom);
        var clearing = ClickIn(RoomAcoustics.Clearing);
        // From 10 ms on: the click itself is over.
        double small = SoundAnalysis.DecaySeconds(room, 44100, 441), open = SoundAnalysis.DecaySeconds(clearing, 44100, 441);
        // Each decay is held to within 35% of the time its own acoustics declare; the last check
        // then makes sure that the two rooms stay far apart.
        Assert.InRange(small, RoomAcoustics.SmallRoom.DecaySeconds * 0.65, RoomAcoustics.SmallRoom.DecaySeconds * 1.35);
        Assert.InRange(open, RoomAcoustics.Clearing.DecaySeconds * 0.65, RoomAcoustics.Clearing.DecaySeconds * 1.35);
        Assert.True(open > 2.5 * small, $"the clearing rings {open:0.00} s, the room {small:0.00} s");
    }

    [Fact]
    public void Outside_every_zone_and_for_a_source_kept_out_of_the_room_nothing_rings()
    {
        foreach (var tail in new[] { ClickIn(null), ClickIn(RoomAcoustics.Corridor, send: false) })
            Assert.True(tail[441..].Max(Math.Abs) < 1e-6f, $"a tail of {tail[441..].Max(Math.Abs)}");
        // Shows that this corridor does ring, still above 0.001 after 50 ms, so the silence above
        // comes from ReverbSend being off and not from a room with no tail.
        Assert.True(ClickIn(RoomAcoustics.Corridor)[2205..].Max(Math.Abs) > 1e-3f, "the corridor rings");
    }

    [Fact]
    public void The_ears_hear_the_smallest_zone_they_stand_in()
    {
        using var h = new Harness(scene =>
        {
            scene.CreateObject("Ears").AddComponent<AudioListener>();
            var night = scene.CreateObject("Night").AddComponent<ReverbZone>();
            night.Size = new Vector3(100f, 20f, 100f);
            night.Acoustics = RoomAcoustics.Clearing;
            var room = scene.CreateObject("Room");
            room.Transform.Position = new Vector3(0f, 0f, 2f);
            var zone = room.AddComponent<ReverbZone>();
            zone.Size = new Vector3(3f, 3f, 3f);
            zone.Acoustics = RoomAcoustics.SmallRoom;
        });
        var ears = h.Find("Ears").Transform;
        var audio = h.Audio();
        // The first point is inside both zones, and the smaller must win although the larger was
        // added first. At 20 m only the large one is left, and 80 m is past its edge at 50 m,
        // which gives Dry.
        foreach (var (at, expected) in new[] { (new Vector3(0f, 0f, 2f), RoomAcoustics.SmallRoom), (new Vector3(0f, 0f, 20f), RoomAcoustics.Clearing), (new Vector3(0f, 0f, 80f), RoomAcoustics.Dry) })
        {
            ears.Position = at;
            h.Step(1, Frame);
            Assert.Equal(expected, audio.Acoustics);
        }
    }

    /// <summary>Two scenes, each with a low hum (a bed that starts inside its loop) and a loud one-shot sounding when the change comes.</summary>
    [Fact]
    public void A_scene_change_fades_every_voice_out_and_the_next_beds_in_without_a_jump()
    {
        // The bed is anywhere in its loop when the scene starts; the voice, as every clip, begins at silence.
        static AudioClip Hum(string name, float hz, float level, AudioRole role)
        {
            var samples = new float[44100 * 4];
            // A phase of 0.7 starts the bed at about 0.64 of its crest, so it would click if it
            // came in without a fade. Both hums fit whole cycles into 4 s (160 and 220), so the
            // loop's own seam makes no jump.
            float phase = role == AudioRole.Bed ? 0.7f : 0f;
            for (int i = 0; i < samples.Length; i++) samples[i] = level * MathF.Sin(2f * MathF.PI * hz * i / 44100f + phase);
            return new AudioClip(name, samples) { Role = role };
        }
        // The second scene mirrors the first, so at the change each sound moves to the other side.
        void Build(Scene scene, float side)
        {
            scene.CreateObject("Ears").AddComponent<AudioListener>();
            var bed = SourceAt(scene, "Bed", new Vector3(side, 0f, 2f), Hum("bed", 40f, 0.5f, AudioRole.Bed), 0.6f);
            bed.PlayOnStart = true;
            var voice = SourceAt(scene, "Voice", new Vector3(-side, 0f, 1f), Hum("voice", 55f, 0.4f, AudioRole.Effect));
            voice.Loop = false;
            voice.PlayOnStart = true;
            // Moves the bed to the middle of its clip as the scene starts, so the fade in has to
            // work from any point of the loop.
            scene.CreateObject("Seek").AddComponent<Probe>().OnStarted = _ => bed.Time = 1.234f;
        }
        var scenes = new SceneRegistry();
        scenes.Register("One", scene => Build(scene, 1f));
        scenes.Register("Two", scene => Build(scene, -1f));
        using var h = new Harness(scenes, "One");
        h.Step(1, Frame);
        var before = RenderSeconds(h, 0.5f);
        h.Runtime.LoadSceneNow("Two");
        var after = RenderSeconds(h, 0.5f);
        var all = before.Concat(after).ToArray();
        static double Rms(float[] s) => Math.Sqrt(s.Average(x => (double)x * x));
        // Guards the smoothness check below, which a silent mix would also pass. The last 4000
        // values of each part are 2000 frames, about 45 ms.
        Assert.True(Rms(before[^4000..]) > 0.1 && Rms(after[^4000..]) > 0.1, "both scenes sound");
        for (int c = 0; c < 2; c++)
        {
            var s = Channel(all, c);
            float jump = 0f;
            // At their clip levels the two hums together move by at most about 0.006 per sample,
            // so the limit of 0.01 leaves little room for a fade and none for a cut. Joining both
            // renders first puts the scene change itself under test.
            for (int i = 1; i < s.Length; i++) jump = Math.Max(jump, Math.Abs(s[i] - s[i - 1]));
            int at = 0;
            // Finds where the largest step is, only for the failure message.
            for (int i = 1; i < s.Length; i++) if (Math.Abs(s[i] - s[i - 1]) >= jump) at = i;
            Assert.True(jump <= 0.01f, $"a jump of {jump} in channel {c} at {at} of {before.Length / 2}: {string.Join(" ", s[(at - 3)..(at + 3)])}");
        }
        // The new scene has two sources of its own, so a third voice would be one left over from
        // the old scene.
        Assert.True(h.Audio().Voices.Count <= 2, "the old scene's voices are let go once faded");
    }

    [Fact]
    public void A_bed_rises_into_its_scene_and_an_effect_starts_at_once()
    {
        AudioSource? effect = null;
        using var h = WithSource(out var bed, scene => effect = scene.CreateObject("Effect").AddComponent<AudioSource>());
        bed.Clip = Level("bed", 4f, 0.3f);
        // The role is what makes the bed rise slowly; it is set before Play, so it is in place
        // when the voice starts.
        bed.Clip.Role = AudioRole.Bed;
        bed.Loop = true;
        bed.Play();
        effect!.Clip = Level("effect", 4f, 0.2f);
        effect.Play();
        var left = Channel(RenderSeconds(h, 0.6f, framesPerBuffer: 441), 0);
        // 0.5 of the way in at 0.15 s (the effect's 0.2 beneath it), whole by 0.3 s.
        Assert.InRange(left[(int)(0.15 * 44100)], 0.2f + 0.3f * 0.35f, 0.2f + 0.3f * 0.65f);
        Assert.Equal(0.5f, left[(int)(0.45 * 44100)], 3);
        // 300 frames is under 7 ms. An effect that rose over 0.3 s like the bed would still be far
        // below 0.2 here.
        Assert.Equal(0.2f, left[300], 2);
    }

    [Fact]
    public void A_wave_whose_samples_stay_under_the_ceiling_but_which_swings_over_between_them_is_held_down()
    {
        // A quarter of the sample rate at 45 degrees: every sample is at 0.707 of the wave's crest.
        var samples = new float[44100];
        // Every sample lands at 1.2 * 0.707, about 0.85, while the wave between them reaches 1.2.
        // The first 4410 samples fade it in, so the test is of the steady wave and not of a sudden
        // start.
        for (int i = 0; i < samples.Length; i++) samples[i] = 1.2f * MathF.Sin(MathF.PI / 2f * i + MathF.PI / 4f) * MathF.Min(1f, i / 4410f);
        Assert.True(samples.Max(Math.Abs) < MasterLimiter.Ceiling);
        using var h = WithSource(out var source);
        source.Clip = new AudioClip("fs4", samples);
        source.Play();
        h.Step(1, Frame);
        var heard = RenderSeconds(h, 0.9f);
        Assert.True(SoundAnalysis.TruePeak(samples, 1) > 1.1);
        double peak = SoundAnalysis.TruePeak(heard);
        // -0.5 dB is about 0.94, while the clip's own crest is about +1.6 dB. A limiter that
        // looked only at the samples would find nothing over its ceiling and let that through.
        Assert.True(20 * Math.Log10(peak) < -0.5, $"true peak {20 * Math.Log10(peak):0.00} dBTP");
    }

    [Fact]
    public void Beds_reach_their_ducked_depth_within_a_tenth_of_a_second()
    {
        AudioSource? scare = null;
        using var h = WithSource(out var bed, scene => scare = scene.CreateObject("Scare").AddComponent<AudioSource>());
        bed.Clip = Level("bed", 10f, 0.3f);
        bed.Clip.Role = AudioRole.Bed;
        bed.Loop = true;
        bed.Play();
        h.Step(1, Frame);
        RenderSeconds(h, 0.4f);
        // The sting is a second of zeros, so what is heard is the bed alone, and the ducking must
        // follow from a scare voice playing and not from its loudness.
        scare!.PlayOneShot(new AudioClip("sting", new float[44100]) { Role = AudioRole.Scare });
        h.Step(1, Frame);
        // 0.1 s of output in buffers as a sound card takes them.
        var heard = Channel(RenderSeconds(h, 0.1f, framesPerBuffer: 441), 0);
        // The bed is a constant 0.3, so the last sample divided by 0.3 is the gain reached at 0.1
        // s. It must be within 1 dB, roughly 12%, of DuckedBedGain.
        double depth = 20 * Math.Log10(heard[^1] / 0.3);
        Assert.InRange(depth, 20 * Math.Log10(AudioMixer.DuckedBedGain) - 1, 20 * Math.Log10(AudioMixer.DuckedBedGain) + 1);
    }
}
