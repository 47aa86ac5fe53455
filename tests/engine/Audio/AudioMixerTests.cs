/*
 * Renders AudioMixer's output into interleaved stereo buffers (left at 2 * f, right at 2 * f + 1)
 * and checks its level, panning, fades and read position. Apart from the attenuation curves, which
 * are called directly, each test builds its own Harness, starts sources and compares samples or
 * channel means with values worked out by hand. Clips of constant level turn gain into plain
 * multiplication, while ramps and square waves show where in the clip the mixer is reading. Gain
 * changes glide, so a test that changes a gain either lets one render go by before it measures or
 * checks the glide itself. Render only draws output; game time moves through Step.
 */
using System.Numerics;
using Kraw.Engine.Audio;
using Kraw.TestKit;
using static Kraw.Engine.Tests.Audio.AudioFixture;

namespace Kraw.Engine.Tests.Audio;

public class AudioMixerTests
{
    [Fact]
    public void The_mix_is_silent_when_nothing_plays()
    {
        // The source has a clip but is never played. The buffer starts at 0.3 so that the test
        // fails if Render adds to what it is given, or leaves it alone when there are no voices.
        using var h = WithSource(out var source);
        source.Clip = Level("hum", 1f);
        var buffer = new float[1024];
        Array.Fill(buffer, 0.3f);
        h.Audio().Mixer.Render(buffer);
        Assert.All(buffer, s => Assert.Equal(0f, s));
    }

    [Fact]
    public void A_flat_source_is_heard_at_its_volume_in_both_ears()
    {
        // 0.5 in the clip times a volume of 0.5 gives 0.25. The mean covers the very first frames
        // too, so a clip begun at its start must sound at full level with no fade in.
        using var h = WithSource(out var source);
        source.Clip = Level("hum", 1f, level: 0.5f);
        source.Volume = 0.5f;
        source.Play();
        var (left, right) = Render(h.Audio());
        Assert.Equal(0.25f, left, 4);
        Assert.Equal(0.25f, right, 4);
    }

    [Theory]
    [InlineData(1f, false, 0.5f)]
    [InlineData(0.25f, false, 0.125f)]
    [InlineData(1f, true, 0f)]
    public void Volume_and_mute_reach_sounds_already_playing(float volume, bool mute, float heard)
    {
        // The clip and the one-shot give 0.25 each, 0.5 together, so a volume of 0.25 must leave
        // 0.125. Had the change reached only the clip, the sum would be 0.0625 + 0.25 instead.
        using var h = WithSource(out var source);
        source.Clip = Level("music", 2f, level: 0.25f);
        source.Play();
        source.PlayOneShot(Level("knock", 2f, level: 0.25f));
        Render(h.Audio());
        source.Volume = volume;
        source.Mute = mute;
        // This render takes up the glide from the old gain to the new one; the next, which is
        // measured, holds only the settled level.
        Render(h.Audio());
        Assert.Equal(heard, Render(h.Audio()).Left, 4);
        // Mute takes the gain to zero but does not end playback.
        Assert.True(source.IsPlaying);
    }

    // The listener stands at the origin looking along +z, so +x is on its right.
    [Theory]
    [InlineData(5f, 0f, 0f, 1f, "right")]
    [InlineData(-5f, 0f, 0f, 1f, "left")]
    [InlineData(3f, 0f, 3f, 1f, "right")]
    [InlineData(0f, 0f, 5f, 1f, "centre")]
    [InlineData(0f, 0f, -5f, 1f, "centre")]
    [InlineData(5f, 0f, 0f, 0f, "centre")]
    public void A_spatial_source_is_louder_in_the_ear_on_its_side(float x, float y, float z, float blend, string side)
    {
        AudioSource? s = null;
        using var h = new Harness(scene => s = SourceAt(scene, "Drip", new Vector3(x, y, z), Level("drip", 1f), blend));
        s!.Play();
        var (left, right) = Render(h.Audio());
        // A source straight to one side still leaves something in the far ear. The last case, 5 m
        // to the right with a blend of 0, must come out centred: position counts only as far as
        // the blend lets it.
        Assert.True(left > 0f && right > 0f);
        switch (side)
        {
            case "right": Assert.True(right > left * 1.5f, $"left {left}, right {right}"); break;
            case "left": Assert.True(left > right * 1.5f, $"left {left}, right {right}"); break;
            default: Assert.Equal(left, right, 5); break;
        }
    }

    [Fact]
    public void Panning_follows_the_listeners_right_axis()
    {
        AudioSource? s = null;
        using var h = new Harness(scene =>
        {
            var ears = scene.CreateObject("Camera");
            ears.AddComponent<AudioListener>();
            // Turned around: the world's +x is now on the left.
            ears.Transform.Rotation = Angles.Euler(0f, 180f, 0f);
            // The source is 4 m along the world's +x from these ears, at the same depth. Panning
            // by world x, or by position without rotation, would make the right ear the louder one
            // and fail.
            ears.Transform.Position = new Vector3(0f, 0f, 10f);
            s = SourceAt(scene, "Drip", new Vector3(4f, 0f, 10f), Level("drip", 1f));
        });
        s!.Play();
        var (left, right) = Render(h.Audio());
        Assert.True(left > right * 1.5f, $"left {left}, right {right}");
    }

    [Fact]
    public void Without_a_listener_the_main_camera_hears()
    {
        AudioSource? s = null;
        using var h = new Harness(scene =>
        {
            // No AudioListener is added, so the tagged camera has to serve. The source is 1 m to
            // its right and 101 m from the origin; the position check below tells the camera from
            // a listener left at the origin.
            var camera = scene.CreateObject("Main Camera");
            camera.Tag = "MainCamera";
            camera.Transform.Position = new Vector3(100f, 0f, 0f);
            s = SourceAt(scene, "Drip", new Vector3(101f, 0f, 0f), Level("drip", 1f));
        });
        s!.Play();
        h.Step(1, Frame);
        Assert.Equal(new Vector3(100f, 0f, 0f), h.Audio().ListenerTransform!.Position);
        var (left, right) = Render(h.Audio());
        Assert.True(right > left * 1.5f);
    }

    // Distances in metres from a listener at the origin, minimum 1 and maximum 20.
    [Theory]
    [InlineData(Rolloff.Logarithmic)]
    [InlineData(Rolloff.Linear)]
    public void A_source_fades_with_distance_and_is_silent_beyond_its_maximum(Rolloff rolloff)
    {
        // Index 6 is exactly the maximum and index 7 lies beyond it. Each distance gets its own
        // harness, so no gain is carried over from the one before.
        float[] distances = [0.5f, 1f, 2f, 5f, 10f, 19f, 20f, 40f];
        var levels = new List<float>();
        foreach (var d in distances)
        {
            AudioSource? s = null;
            using var h = new Harness(scene => s = SourceAt(scene, "Drip", new Vector3(0f, 0f, d), Level("drip", 1f)));
            s!.MinDistance = 1f;
            s.MaxDistance = 20f;
            s.Rolloff = rolloff;
            s.Play();
            levels.Add(Render(h.Audio()).Left);
        }
        // 0.5 m and 1 m are both within the minimum distance, where the clip keeps its whole
        // level.
        Assert.Equal(0.5f, levels[0], 4);
        Assert.Equal(0.5f, levels[1], 4);
        // Each step up to 20 m must be strictly quieter, which also means that 19 m is still
        // audible. Index 7 stays out of the loop because 20 m and 40 m are both silent, and zero
        // is not less than zero.
        for (int i = 2; i < 7; i++) Assert.True(levels[i] < levels[i - 1], $"at {distances[i]} m: {levels[i]} after {levels[i - 1]}");
        Assert.Equal(0f, levels[6]);
        Assert.Equal(0f, levels[7]);
    }

    /// <summary>
    /// The linear cases are (max - distance) / (max - min): 19 / 20 = 0.95 and 10 / 20 = 0.5. The
    /// logarithmic one is min / distance, 1 / 2, with the maximum far off at 1000 so that the fall
    /// to zero there does not show at two decimals. At the maximum itself the logarithmic curve
    /// must be 0, not 1 / 20.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 20f, Rolloff.Logarithmic, 1f)]
    [InlineData(2f, 1f, 21f, Rolloff.Linear, 0.95f)]
    [InlineData(11f, 1f, 21f, Rolloff.Linear, 0.5f)]
    [InlineData(2f, 1f, 1000f, Rolloff.Logarithmic, 0.5f)]
    [InlineData(20f, 1f, 20f, Rolloff.Logarithmic, 0f)]
    public void Attenuation_curves(float distance, float min, float max, Rolloff rolloff, float expected) =>
        Assert.Equal(expected, AudioMixer.Attenuation(distance, min, max, rolloff), 2);

    [Fact]
    public void A_paused_game_silences_sources_that_do_not_ignore_it()
    {
        AudioSource? world = null, menu = null;
        using var h = new Harness(scene =>
        {
            world = SourceAt(scene, "World", Vector3.Zero, Level("wind", 1f), 0f);
            menu = SourceAt(scene, "Menu", Vector3.Zero, Level("menu", 1f, level: 0.2f), 0f);
            menu.IgnorePause = true;
        });
        world!.Play();
        menu!.Play();
        // 0.5 of wind and 0.2 of menu. The sum stays low enough for the limiter to leave it alone,
        // so the levels simply add.
        Assert.Equal(0.7f, Render(h.Audio()).Left, 3);
        h.Clock.TimeScale = 0f;
        // The pause takes hold through the clock alone, with no Step. This render lets the wind
        // glide out before the menu is measured by itself.
        Render(h.Audio());
        Assert.Equal(0.2f, Render(h.Audio()).Left, 3);
        h.Clock.TimeScale = 1f;
        Render(h.Audio());
        // The wind returns without another Play, so the pause held its voice instead of ending it.
        Assert.Equal(0.7f, Render(h.Audio()).Left, 3);
    }

    [Fact]
    public void A_stopped_sound_fades_out_instead_of_clicking()
    {
        using var h = WithSource(out var source);
        source.Clip = Level("hum", 1f, level: 0.8f);
        source.Play();
        Render(h.Audio(), 512);
        source.Stop();
        var buffer = new float[1024];
        h.Audio().Mixer.Render(buffer);
        // Each step down is small, and it reaches silence within the ramp.
        for (int f = 1; f < 512; f++) Assert.True(Math.Abs(buffer[2 * f] - buffer[2 * f - 2]) < 0.01f);
        // The index has to lie within the 512 frames rendered, so a RampFrames of 511 or more
        // would need a longer buffer here.
        Assert.Equal(0f, buffer[2 * (AudioMixer.RampFrames + 1)]);
        // Rendering the fade to its end is enough to drop the voice; no Step is needed.
        Assert.Empty(h.Audio().Voices);
    }

    // However the output slices its buffers, a stop or a pause of the game glides to silence.
    [Theory]
    [InlineData("stop", 64)]
    [InlineData("stop", 735)]
    [InlineData("pause", 64)]
    [InlineData("pause", 1024)]
    public void Stopping_or_pausing_glides_to_silence_in_any_buffer_size(string how, int framesPerBuffer)
    {
        using var h = WithSource(out var source);
        source.Clip = Level("hum", 1f, level: 0.8f);
        source.Play();
        Render(h.Audio(), framesPerBuffer);
        if (how == "stop") source.Stop();
        else h.Clock.TimeScale = 0f;
        var left = new List<float>();
        var buffer = new float[2 * framesPerBuffer];
        // Goes on for at least four ramps' worth of frames, so a glide that outlasts one small
        // buffer has to carry on from where the last one left it.
        for (int n = 0; n * framesPerBuffer < 4 * AudioMixer.RampFrames; n++)
        {
            h.Audio().Mixer.Render(buffer);
            for (int f = 0; f < framesPerBuffer; f++) left.Add(buffer[2 * f]);
        }
        // The list starts after the stop, so the loop below cannot see a leap at the seam with the
        // earlier render. This check covers it: the first frame must still be near 0.8.
        Assert.True(left[0] > 0.7f);
        for (int i = 1; i < left.Count; i++) Assert.True(Math.Abs(left[i] - left[i - 1]) < 0.01f, $"a jump of {left[i - 1]} -> {left[i]} at {i}");
        Assert.Equal(0f, left[^1]);
    }

    [Fact]
    public void The_mix_reads_the_clip_at_its_pitch_and_rate()
    {
        // A clip at half the output rate still lasts its own length: 0.5 s of a ramp, read as 22050 output frames.
        var samples = new float[11025];
        for (int i = 0; i < samples.Length; i++) samples[i] = 0.5f * i / samples.Length;
        using var h = WithSource(out var source);
        source.Clip = new AudioClip("ramp", samples, 22050);
        source.Play();
        var buffer = new float[2 * 22050];
        h.Audio().Mixer.Render(buffer);
        // Output frame 11025 is 0.25 s in, which is position 5512.5 in the clip: half way up the
        // ramp, so 0.25. Read at one sample per output frame, the clip would already be over here.
        Assert.Equal(0.25f, buffer[2 * 11025], 3);
        Assert.Equal(0.25f, buffer[2 * 11025 + 1], 3);
        Assert.Equal(0.5f, buffer[2 * 22048], 3);
    }

    [Fact]
    public void A_looping_clip_wraps_in_the_mix()
    {
        var samples = new float[100];
        for (int i = 0; i < samples.Length; i++) samples[i] = i < 50 ? 0.25f : -0.25f;
        using var h = WithSource(out var source);
        source.Clip = new AudioClip("square", samples);
        source.Loop = true;
        source.Play();
        var buffer = new float[2 * 1000];
        h.Audio().Mixer.Render(buffer);
        // Frame 910 is 9 whole loops and 10 samples in, in the positive half; frame 960 is 60
        // samples in, in the negative half. Both are well away from the edges at 0 and 50.
        Assert.Equal(0.25f, buffer[2 * 910], 4);
        Assert.Equal(-0.25f, buffer[2 * 960], 4);
    }

    [Fact]
    public void Many_loud_sources_stay_within_full_scale()
    {
        using var h = new Harness(scene =>
        {
            for (int i = 0; i < 32; i++) SourceAt(scene, $"Loud{i}", Vector3.Zero, Level("loud", 1f, level: 1f), 0f).PlayOnStart = true;
        });
        h.Step(1, Frame);
        var buffer = new float[4096];
        h.Audio().Mixer.Render(buffer);
        // LastPeak is the sum before limiting, 32 sources of 1 each. It shows that the mix really
        // was overloaded, so the range check below tests the limiter.
        Assert.True(h.Audio().Mixer.LastPeak > 30f);
        Assert.All(buffer, s => Assert.InRange(s, -MasterLimiter.Ceiling, MasterLimiter.Ceiling));
        // A wave that leaps from silence to full swings about a tenth over between its first samples, and
        // the gain comes back from holding that over its release: under the ceiling by about 1 dB at most.
        Assert.True(buffer[100] > 0.78f, $"{buffer[100]}: the limiter holds the level at its ceiling, not far under it");
    }

    [Fact]
    public void The_read_head_follows_game_time_when_it_falls_behind()
    {
        var samples = new float[44100];
        for (int i = 0; i < samples.Length; i++) samples[i] = 0.5f * i / 44100f;
        using var h = WithSource(out var source);
        source.Clip = new AudioClip("ramp", samples);
        source.Play();
        // Half a second of game time with nothing rendered: the mix goes on from where the game is,
        // gliding in over its ramp, since it starts inside its clip.
        h.Step(32, Frame);
        var buffer = new float[2 * (AudioMixer.RampFrames + 1)];
        h.Audio().Mixer.Render(buffer);
        // 32 frames of 1/64 s are 0.5 s, sample 22050, where the ramp stands at 0.25. The second
        // term is what the ramp climbs during the glide. A head still at the start of the clip
        // would give that term alone.
        Assert.Equal(0.25f + 0.5f * AudioMixer.RampFrames / 44100f, buffer[2 * AudioMixer.RampFrames], 3);
        Assert.True(buffer[0] < 0.01f, "and it glides in instead of leaping to its level");
    }
}
