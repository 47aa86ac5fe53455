/*
 * Drives a clip player through game frames and reads the result off the local rotation of the
 * animated child. Door builds a scene whose two clips turn the same hinge, Hinge reads the angle
 * back, and the tests mix Play, Stop and Rewind with Step. Angles are read after stepping, so each
 * expected value is the clip's interpolated pose at the summed step time. Every test builds its
 * own harness, so no pose or playing state carries over.
 */
using System.Numerics;
using Kraw.Engine.Animation;
using Kraw.TestKit;

namespace Kraw.Engine.Tests.Animation;

public class ClipPlayerTests
{
    /// <summary>
    /// FrontDoor turns 100 degrees in 1 s, so a step of 0.25 s is worth 25; Creak moves from 10 to
    /// 20 in 2 s, only 1.25 a step, so an angle tells which clip drove the hinge.
    /// </summary>
    private static Harness Door() => new(scene =>
    {
        var door = scene.CreateObject("FrontDoor");
        door.CreateChild("Hinge");
        door.AddComponent<ClipPlayer>()
            .AddClip(AnimationClip.Build("FrontDoor", 1f).Euler("Hinge", (0, Vector3.Zero), (1, new Vector3(0, 100, 0))))
            .AddClip(AnimationClip.Build("Creak", 2f).Euler("Hinge", (0, new Vector3(0, 10, 0)), (2, new Vector3(0, 20, 0))).Loop());
    });

    private static float Hinge(Harness h) => h.Find("Hinge").Transform.LocalEulerAngles.Y;

    [Fact]
    public void A_clip_plays_once_leaves_its_last_pose_and_plays_again_from_its_start()
    {
        using var h = Door();
        var door = h.Get<ClipPlayer>("FrontDoor");
        Assert.False(door.IsPlaying);

        Assert.True(door.Play("FrontDoor"));
        h.Step(2, 0.25f);
        Assert.True(door.IsClipPlaying("FrontDoor"));
        Assert.Equal(50f, Hinge(h), 2);
        h.Step(2, 0.25f);
        Assert.False(door.IsPlaying);
        Assert.Equal(100f, Hinge(h), 2);
        // A further second after the end must neither move the hinge nor clear CurrentClip.
        h.Step(4, 0.25f);
        Assert.Equal(100f, Hinge(h), 2);
        Assert.Same(door.GetClip("FrontDoor"), door.CurrentClip);

        door.Play("FrontDoor");
        h.Step(1, 0.25f);
        Assert.Equal(25f, Hinge(h), 2);
    }

    [Fact]
    public void Playing_the_clip_that_plays_goes_on_and_a_rewind_starts_it_over()
    {
        using var h = Door();
        var door = h.Get<ClipPlayer>("FrontDoor");
        door.Play("FrontDoor");
        h.Step(2, 0.25f);

        // Play on the running clip must not restart it: 0.5 s + 0.25 s gives 75, where a restart
        // would give 25.
        door.Play("FrontDoor");
        h.Step(1, 0.25f);
        Assert.Equal(75f, Hinge(h), 2);

        door.Rewind("FrontDoor");
        door.Play("FrontDoor");
        h.Step(1, 0.25f);
        Assert.Equal(25f, Hinge(h), 2);
    }

    [Fact]
    public void A_looping_clip_goes_round_until_stopped_and_another_clip_replaces_it()
    {
        using var h = Door();
        var door = h.Get<ClipPlayer>("FrontDoor");
        door.Play("Creak");
        h.Step(10, 0.25f); // 2.5 s: half a second into the second round
        Assert.True(door.IsClipPlaying("Creak"));
        // 0.5 s of 2 s is a quarter of the way: 10 + 0.25 * 10.
        Assert.Equal(12.5f, Hinge(h), 2);

        door.Play("FrontDoor");
        Assert.False(door.IsClipPlaying("Creak"));
        h.Step(1, 0.25f);
        Assert.Equal(25f, Hinge(h), 2);
        door.Stop();
        h.Step(1, 0.25f);
        Assert.Equal(25f, Hinge(h), 2);
    }

    [Fact]
    public void An_unknown_clip_is_not_played_and_is_reported()
    {
        using var h = Door();
        var door = h.Get<ClipPlayer>("FrontDoor");
        Assert.False(door.Play("MainDoorOpen"));
        Assert.False(door.IsPlaying);
        Assert.Contains(h.LogTexts, t => t.Contains("no clip 'MainDoorOpen'"));
    }

    [Fact]
    public void A_player_set_to_play_automatically_starts_its_first_clip_when_enabled()
    {
        using var h = new Harness(scene =>
        {
            var fan = scene.CreateObject("Fan");
            fan.CreateChild("Blades");
            var player = fan.AddComponent<ClipPlayer>();
            player.AddClip(AnimationClip.Build("Spin", 1f).Euler("Blades", (0, Vector3.Zero), (1, new Vector3(0, 0, 90))).Loop());
            player.PlayAutomatically = true;
        });
        h.Step(1, 0.25f);
        Assert.True(h.Get<ClipPlayer>("Fan").IsClipPlaying("Spin"));
        // The clip has to start and advance within the same first step: 90 * 0.25.
        Assert.Equal(22.5f, h.Find("Blades").Transform.LocalEulerAngles.Z, 2);
    }
}
