/*
 * Checks a source's playback against game time: whether it plays, where its position stands, when
 * its sounds end and what the play history records. Clips last a known number of 1/64 s frames, so
 * tests can pin the exact frame on which a sound ends. A test calls methods such as Play,
 * PlayOneShot, Pause or Stop, moves the clock with Step, then reads the source, the audio system's
 * voices or its Played history. No test here renders audio, so sounds must advance and end through
 * game steps alone.
 */
using Kraw.Engine.Audio;
using Kraw.TestKit;
using static Kraw.Engine.Tests.Audio.AudioFixture;

namespace Kraw.Engine.Tests.Audio;

public class AudioSourceTests
{
    // A half-second clip played at the start of frame 1; frames are 1/64 s, so it lasts exactly 32 frames.
    [Theory]
    [InlineData(false, 1, true, 1f / 64)]
    [InlineData(false, 31, true, 31f / 64)]
    [InlineData(false, 32, false, 0f)]
    [InlineData(false, 100, false, 0f)]
    [InlineData(true, 32, true, 0f)]
    [InlineData(true, 40, true, 8f / 64)]
    [InlineData(true, 200, true, 8f / 64)]
    public void Main_clip_plays_for_its_length_unless_it_loops(bool loop, int frames, bool playing, float time)
    {
        // The end is exclusive: after 31 frames the clip still plays at 31/64, after 32 it has
        // ended and Time is back at 0. A loop keeps the remainder, so 200 frames are six rounds of
        // 32 plus 8, giving 8/64.
        using var h = WithSource(out var source);
        source.Clip = Level("bell", 0.5f);
        source.Loop = loop;
        source.Play();
        h.Step(frames, Frame);
        Assert.Equal(playing, source.IsPlaying);
        Assert.Equal(time, source.Time, 5);
    }

    [Theory]
    [InlineData(1f, 32)]
    [InlineData(2f, 16)]
    [InlineData(0.5f, 64)]
    public void Pitch_changes_how_long_a_clip_lasts(float pitch, int framesToEnd)
    {
        using var h = WithSource(out var source);
        source.Clip = Level("bell", 0.5f);
        source.Pitch = pitch;
        source.Play();
        // The clip takes 32 / pitch frames. Checking one frame before the end and then the end
        // itself catches an error of a single frame either way.
        h.Step(framesToEnd - 1, Frame);
        Assert.True(source.IsPlaying);
        h.Step(1, Frame);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void One_shots_play_on_top_of_the_main_clip_and_end_on_their_own()
    {
        using var h = WithSource(out var source);
        var music = Level("music", 2f);
        var knock = Level("knock", 0.25f);
        source.Clip = music;
        source.Loop = true;
        source.Play();
        h.Step(4, Frame);
        source.PlayOneShot(knock, 0.5f);
        source.PlayOneShot(knock);
        Assert.Equal(2, source.OneShotsPlaying);

        // A knock of 0.25 s lasts 16 frames, so both are still there after 15 and gone after one
        // more, while the looping music carries on at 4 + 16 = 20 frames.
        h.Step(15, Frame);
        Assert.Equal(2, source.OneShotsPlaying);
        h.Step(1, Frame);
        Assert.Equal(0, source.OneShotsPlaying);
        Assert.True(source.IsPlaying);
        Assert.Equal(20f / 64, source.Time, 5);

        // PlayCount covers the main clip and the one-shots together, and LastClipName follows the
        // latest of either kind.
        Assert.Equal(3, source.PlayCount);
        Assert.Equal("knock", source.LastClipName);
        var played = h.Audio().Played;
        Assert.Equal(["music", "knock", "knock"], played.Select(p => p.ClipName));
        Assert.Equal([false, true, true], played.Select(p => p.OneShot));
        // A record carries the game time of the call, here 4 frames in, and the volume given to
        // that one-shot.
        Assert.Equal(4f / 64, played[1].GameTime, 6);
        Assert.Equal(0.5f, played[1].Volume, 6);
        Assert.All(played, p => Assert.Equal("Speaker", p.SourceName));
    }

    [Fact]
    public void Stop_ends_the_main_clip_and_the_one_shots()
    {
        using var h = WithSource(out var source);
        source.Clip = Level("music", 2f);
        source.Play();
        source.PlayOneShot(Level("knock", 1f));
        h.Step(10, Frame);
        source.Stop();
        // IsSounding takes in the one-shots as well as the main clip, so both must be gone as soon
        // as Stop returns.
        Assert.False(source.IsSounding);
        Assert.Equal(0f, source.Time);
        h.Step(30, Frame);
        Assert.Equal(0, h.Audio().PlayingVoiceCount);
    }

    [Fact]
    public void Pause_holds_the_position_until_unpaused()
    {
        using var h = WithSource(out var source);
        source.Clip = Level("music", 2f);
        source.Play();
        h.Step(8, Frame);
        source.Pause();
        // 50 frames are enough to show that the position is frozen: only the 8 before the pause
        // and the 8 after it count, which makes 16/64.
        h.Step(50, Frame);
        Assert.True(source.IsPaused);
        Assert.False(source.IsPlaying);
        Assert.Equal(8f / 64, source.Time, 5);
        source.UnPause();
        h.Step(8, Frame);
        Assert.True(source.IsPlaying);
        Assert.Equal(16f / 64, source.Time, 5);
    }

    [Theory]
    [InlineData(false, 8f / 64)]
    [InlineData(true, 28f / 64)]
    public void A_paused_game_holds_sources_that_do_not_ignore_the_pause(bool ignorePause, float timeAfter)
    {
        using var h = WithSource(out var source);
        source.Clip = Level("music", 2f);
        source.IgnorePause = ignorePause;
        source.Play();
        source.PlayOneShot(Level("sting", 0.25f));
        h.Step(8, Frame);
        h.Clock.TimeScale = 0f;
        h.Step(20, Frame);
        // Unlike Pause on the source, a paused game leaves IsPlaying true; only the position is
        // held.
        Assert.True(source.IsPlaying);
        // The 20 frames at time scale 0 count only for a source that ignores the pause: 8 + 20 =
        // 28 against 8.
        Assert.Equal(timeAfter, source.Time, 5);
        // A held one-shot does not end while the game is paused.
        Assert.Equal(ignorePause ? 0 : 1, source.OneShotsPlaying);
        h.Clock.TimeScale = 1f;
        h.Step(8, Frame);
        Assert.Equal(timeAfter + 8f / 64, source.Time, 5);
        // The sting lasts 16 frames. When held it had played 8 before the pause, and these last 8
        // finish it; otherwise it ended during the pause.
        Assert.Equal(0, source.OneShotsPlaying);
    }

    [Fact]
    public void Giving_another_clip_stops_the_one_that_plays()
    {
        using var h = WithSource(out var source);
        source.Clip = Level("theme", 2f);
        source.Play();
        h.Step(4, Frame);
        // Assigning a different clip stops playback by itself and does not start the new clip,
        // which needs its own Play and begins at 0.
        source.Clip = Level("chirps", 2f);
        Assert.False(source.IsPlaying);
        source.Play();
        Assert.True(source.IsPlaying);
        Assert.Equal(0f, source.Time);
        Assert.Equal("chirps", source.LastClipName);
    }

    [Fact]
    public void Play_restarts_a_clip_that_plays()
    {
        using var h = WithSource(out var source);
        source.Clip = Level("step", 0.5f);
        source.Play();
        h.Step(20, Frame);
        source.Play();
        // 20 + 20 frames exceed the clip's 32, so it can only still be playing if the second Play
        // went back to the start.
        h.Step(20, Frame);
        Assert.True(source.IsPlaying);
        Assert.Equal(20f / 64, source.Time, 5);
        Assert.Equal(2, source.PlayCount);
    }

    [Fact]
    public void Seeking_moves_the_main_clip()
    {
        using var h = WithSource(out var source);
        source.Clip = Level("music", 1f);
        source.Play();
        // From 0.75 s a clip of 1 s has 0.25 s left, which is 16 frames: still playing after 15,
        // ended after the next.
        source.Time = 0.75f;
        h.Step(15, Frame);
        Assert.True(source.IsPlaying);
        h.Step(1, Frame);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void A_deactivated_source_falls_silent_and_cannot_play()
    {
        using var h = WithSource(out var source);
        source.Clip = Level("music", 2f);
        source.Play();
        h.Step(2, Frame);
        // The clip has 126 of its 128 frames left, so the silence comes from the deactivation.
        // Refused plays leave PlayCount at 1 and log a warning.
        source.SceneObject.SetActive(false);
        Assert.False(source.IsPlaying);
        source.Play();
        source.PlayOneShot(Level("knock", 0.5f));
        Assert.False(source.IsSounding);
        Assert.Equal(1, source.PlayCount);
        Assert.Contains(h.Log.Entries, e => e.Level == LogLevel.Warning && e.Text == "audio source on 'Speaker' is disabled and cannot play");
    }

    [Fact]
    public void Play_without_a_clip_does_nothing()
    {
        using var h = WithSource(out var source);
        source.Play();
        Assert.False(source.IsPlaying);
        Assert.Equal(0, source.PlayCount);
        // A play without a clip leaves no record in the history either.
        Assert.Empty(h.Audio().Played);
    }

    [Fact]
    public void Play_on_start_plays_the_clip_when_the_source_starts()
    {
        AudioSource? ambience = null;
        using var h = new Harness(scene =>
        {
            ambience = scene.CreateObject("Ambience").AddComponent<AudioSource>();
            ambience.Clip = Level("night", 4f);
            ambience.Loop = true;
            ambience.PlayOnStart = true;
        });
        // Building the scene only sets the flag; the clip begins when the first step starts the
        // component.
        Assert.False(ambience!.IsPlaying);
        h.Step(1, Frame);
        Assert.True(ambience.IsPlaying);
    }

    [Fact]
    public void Loading_a_scene_stops_every_sound()
    {
        using var h = WithSource(out var source);
        source.Clip = Level("music", 2f);
        source.Play();
        h.Step(2, Frame);
        h.Runtime.Scenes.Register("Other", _ => { });
        h.Runtime.LoadScene("Other");
        h.Step(1, Frame);
        Assert.Equal(0, h.Audio().PlayingVoiceCount);
        // Loading a scene ends the voices but keeps the play history.
        Assert.Single(h.Audio().Played);
    }

    [Fact]
    public void A_clip_with_takes_never_repeats_a_take_in_a_row_and_is_recorded_by_its_own_name()
    {
        using var h = WithSource(out var source);
        var step = AudioClip.WithTakes("footstep", Level("footstep1", 0.1f, 0.1f), Level("footstep2", 0.1f, 0.2f), Level("footstep3", 0.1f, 0.3f));
        source.Clip = step;
        var heard = new List<AudioClip>();
        for (int i = 0; i < 30; i++)
        {
            source.Play();
            // Single demands exactly one active voice, so each take has to be over before the next
            // Play. A take lasts 0.1 s, or 6.4 frames, and the 8 frames stepped below cover that.
            heard.Add(h.Audio().Voices.Single(v => v.Active).Take);
            h.Step(8, Frame);
        }
        for (int i = 1; i < heard.Count; i++) Assert.NotSame(heard[i - 1], heard[i]);
        // Ruling out repeats alone would allow two takes to alternate; this makes sure that all
        // three get used.
        Assert.Equal(3, heard.Distinct().Count());
        // The history goes by the name of the clip that was assigned, so looking up a single take
        // finds nothing.
        Assert.Equal(30, h.Audio().Played.CountOf("footstep"));
        Assert.True(h.Audio().Played.Contains("footstep"));
        Assert.False(h.Audio().Played.Contains("footstep1"));
    }

    [Fact]
    public void The_play_log_keeps_the_newest_plays()
    {
        var log = new PlayLog(capacity: 3);
        for (int i = 0; i < 5; i++) log.Add(new PlayRecord(i, "SFX", $"clip{i}", true, 1f));
        // With room for 3, the five plays push out clip0 and clip1. Order is oldest first, so
        // index 2 is the newest, at time 4.
        Assert.Equal(["clip2", "clip3", "clip4"], log.Select(r => r.ClipName));
        Assert.Equal(3, log.Count);
        Assert.Equal(4.0, log[2].GameTime);
    }
}
