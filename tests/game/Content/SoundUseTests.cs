/*
 * Runs small scenes in a Harness and then reads what the AudioSystem recorded as played. Each test
 * hangs its script on a Probe, one as a sequence of timed waits, the other as a callback run each
 * frame.
 */
using System.Collections;
using Kraw.Engine;
using Kraw.Engine.Audio;
using Kraw.TestKit;
using Kraw.Game.Shared.Audio;

namespace Kraw.Game.Tests.Content;

/// <summary>The library as level scripts use it: one-shots on a shared "SFX" source, steps on the player's own.</summary>
public class SoundUseTests
{
    [Fact]
    public void A_scripted_moment_plays_its_sounds_on_the_shared_source_at_their_times()
    {
        using var h = new Harness(scene =>
        {
            scene.CreateObject("SFX").AddComponent<AudioSource>();
            scene.CreateObject("Manager").AddComponent<Probe>().OnStarted = p => p.StartSequence(PullPlank(p));
        });
        // The waits add up to 1.5 s, so 3 s reaches all three sounds, and the source must still be
        // sounding about 1.5 s after the last began.
        h.RunSeconds(3f);
        var played = h.Runtime.System<AudioSystem>().Played;
        Assert.Equal(["wood", "woodDrop", "doorOpen"], played.Select(r => r.ClipName));
        Assert.All(played, r => Assert.True(r.OneShot && r.SourceName == "SFX"));
        Assert.Equal(1.0, played[1].GameTime - played[0].GameTime, 2);
        Assert.Equal(0.7f, played[2].Volume, 5);
        Assert.True(played.Contains("doorOpen"));
        Assert.True(h.Get<AudioSource>("SFX").IsSounding);

        static IEnumerator PullPlank(Probe p)
        {
            var sfx = SceneObject.Find("SFX")!.GetComponent<AudioSource>()!;
            sfx.PlayOneShot(Sounds.Wood);
            yield return Wait.Seconds(1f);
            sfx.PlayOneShot(Sounds.WoodDrop);
            yield return Wait.Seconds(0.5f);
            // Set before the last one-shot, so that the record of that play, played[2], carries
            // 0.7.
            sfx.Volume = 0.7f;
            sfx.PlayOneShot(Sounds.DoorOpen);
        }
    }

    [Fact]
    public void Steps_every_six_tenths_of_a_second_end_before_the_next_begins()
    {
        AudioSource? feet = null;
        float walkTimer = 0f;
        var stillSounding = new List<bool>();
        using var h = new Harness(scene =>
        {
            var player = scene.CreateObject("Player");
            feet = player.AddComponent<AudioSource>();
            feet.Clip = Sounds.Footstep;
            player.AddComponent<Probe>().Frame = _ =>
            {
                // The timer falls only on frames that play no step, so steps lie slightly over 0.6
                // s apart: about ten in 6 s, hence the range of 9 to 11.
                if (walkTimer <= 0f)
                {
                    // Read before Play starts the clip again; read afterwards it would tell of the
                    // new step, not whether the last one had ended.
                    stillSounding.Add(feet!.IsPlaying);
                    feet.Play();
                    walkTimer = 0.6f;
                }
                else walkTimer -= Time.FrameTime;
            };
        });
        h.RunSeconds(6f);
        var steps = h.Runtime.System<AudioSystem>().Played.Where(r => r.ClipName == "footstep").ToList();
        Assert.InRange(steps.Count, 9, 11);
        Assert.Equal(steps.Count, feet!.PlayCount);
        Assert.All(stillSounding, Assert.False);
    }
}
