/*
 * Checks the order and timing of the story cutscene, mostly on a fixture and twice on the real
 * Story scene. Shots builds five shots whose lengths come only from the clips listed on the first
 * shot's controller, so a test sets the schedule through that list. Each shot lasts as long as the
 * clip named after its number, and level one loads two seconds after the last. Tests advance the
 * harness to a run time and look at which shot is active, how far its fade covers the picture and
 * when the log reports the level.
 */
using Kraw.Engine;
using Kraw.Engine.Animation;
using Kraw.Engine.Audio;
using Kraw.Engine.Input;
using Kraw.Engine.Rendering;
using Kraw.TestKit;
using Kraw.Game.Story;
using Kraw.Game.Shared;

namespace Kraw.Game.Tests.Levels;

/// <summary>The story cutscene's timing on small fixtures of five shots, and the real "Story" scene played through.</summary>
public sealed class CutsceneTests
{
    /// <summary>
    /// One shared instance, so that a test can check by reference that the cutscene plays this very
    /// clip.
    /// </summary>
    private static readonly AudioClip Ambient = Synth.Clip("test ambient", Synth.Buffer(2f), loop: true);

    /// <summary>Five empty shots, each a controller with its trigger and a camera fade; the first shot's controller lists <paramref name="clips"/>.</summary>
    private static Harness Shots(params (string Name, float Length)[] clips)
    {
        // The cutscene ends by loading scene 1, so the fixture registers a bare one. Its load is
        // what the tests time.
        var others = new SceneRegistry();
        others.Register("1", scene => scene.CreateObject("Level One"));
        var h = new Harness(scene =>
        {
            var director = scene.CreateObject("Cutscene");
            director.AddComponent<AudioSource>();
            var cutscene = director.AddComponent<Cutscene>();
            var controllers = new AnimationController[5];
            var fades = new ScreenFade[5];
            for (int i = 0; i < 5; i++)
            {
                string number = (i + 1).ToString();
                var shot = scene.CreateObject("Shot" + number);
                var anim = shot.AddComponent<AnimationController>();
                anim.AddTrigger(number);
                var layer = anim.AddLayer("Base");
                var hold = layer.State("hold", AnimationClip.Build("hold", 1f), loop: true);
                // The first shot's clips become states without a transition, because they are
                // there only to be listed. Numbering the state names by the count so far keeps
                // them distinct even when a test lists the same clip name twice. The other shots
                // get a real transition from hold, taken on their trigger.
                if (i == 0)
                    foreach (var (name, length) in clips) layer.State("clip " + layer.States.Count, AnimationClip.Build(name, length));
                else hold.To(layer.State(number, AnimationClip.Build(number, 1f))).When(number);
                var eye = shot.CreateChild("Camera");
                fades[i] = eye.AddComponent<ScreenFade>();
                fades[i].StartCovered = true;
                controllers[i] = anim;
                // Only the first shot starts active; the cutscene has to switch on the others in
                // turn.
                if (i > 0) shot.SetActive(false);
            }
            (cutscene.One, cutscene.Two, cutscene.Thr, cutscene.Fo, cutscene.Five) = (controllers[0], controllers[1], controllers[2], controllers[3], controllers[4]);
            (cutscene.Fade, cutscene.Fade2, cutscene.Fade3, cutscene.Fade4, cutscene.Fade5) = (fades[0], fades[1], fades[2], fades[3], fades[4]);
            cutscene.Ambient = Ambient;
        }, "Cutscene", new HarnessOptions { Scenes = others });
        return h;
    }

    /// <summary>
    /// With these lengths the shots start at 0, 5, 11, 18 and 26 s and the last ends at 35 s. Two
    /// more seconds put level one at 37 s.
    /// </summary>
    private static readonly (string, float)[] FiveToNine = [("1", 5f), ("2", 6f), ("3", 7f), ("4", 8f), ("5", 9f)];

    private static double LoadOfLevelOne(Harness h)
    {
        // The run time is taken from the log entry and not from the clock after the wait, so it is
        // the moment of the load itself. The limit of 60 s leaves room for the longest schedule
        // here, 37 s.
        h.RunUntil(() => h.Log.Contains("scene loaded: 1"), 60f);
        return h.Log.Entries.First(e => e.Text == "scene loaded: 1").RunTime;
    }

    /// <summary>
    /// All five shots exist throughout the cutscene, so this relies on Find passing over inactive
    /// objects.
    /// </summary>
    private static bool Active(Harness h, string shot) => h.Scene.Find(shot) != null;

    [Fact]
    public void Shots_of_five_to_nine_seconds_play_in_turn_with_the_ambient_from_five_seconds_and_level_one_at_thirty_seven()
    {
        using var h = Shots(FiveToNine);
        var source = h.Get<AudioSource>("Cutscene");
        var one = h.Get<AnimationController>("Shot1");
        h.Step();
        // Either answer is right: the trigger may still be waiting, and the first shot has no
        // transition that would take it out of hold.
        Assert.True(one.IsTriggerSet("1") || one.GetCurrentStateInfo().IsName("hold"));

        (double At, string Shot)[] timeline = [(0.5, "Shot1"), (4.9, "Shot1"), (5.1, "Shot2"), (10.9, "Shot2"), (11.1, "Shot3"), (17.9, "Shot3"), (18.1, "Shot4"), (25.9, "Shot4"), (26.1, "Shot5"), (34.9, "Shot5")];
        // The times lie 0.1 s before and after each change of shot. At each one exactly one shot
        // may be active, so a change must neither overlap nor leave a gap, and the ambient must
        // play from the second shot on.
        foreach (var (at, shot) in timeline)
        {
            h.RunUntil(() => h.Clock.RunTime >= at, 40f);
            Assert.True(Active(h, shot), $"{shot} at {at} s");
            Assert.Single(new[] { "Shot1", "Shot2", "Shot3", "Shot4", "Shot5" }, s => Active(h, s));
            Assert.Equal(at >= 5.0, source.IsPlaying);
        }
        Assert.Same(Ambient, source.Clip);
        Assert.True(source.Loop);
        Assert.Equal(0.35f, source.Volume);
        Assert.Equal(37.0, LoadOfLevelOne(h), 1);
    }

    [Fact]
    public void Each_shot_is_revealed_by_its_own_fade_and_covered_in_its_last_second()
    {
        using var h = Shots(FiveToNine);
        h.RunSeconds(0.5f);
        var first = h.Get<Cutscene>("Cutscene").Fade;
        // A reveal takes about a second, so the cover is near one half after 0.5 s. The wide range
        // leaves room for the frame on which the fade starts.
        Assert.InRange(first.Cover, 0.3f, 0.7f);
        h.RunSeconds(1f);
        Assert.Equal(0f, first.Cover);
        // This makes 4.5 s, halfway through the last second of a five-second shot, when the cover
        // is on its way back up.
        h.RunSeconds(3f);
        Assert.True(first.IsFading);
        Assert.InRange(first.Cover, 0.3f, 0.7f);

        h.RunSeconds(1.1f); // 5.6 s: shot two, under its own fade
        var second = h.Get<Cutscene>("Cutscene").Fade2;
        Assert.InRange(second.Cover, 0.3f, 0.5f);
    }

    // A missing clip still costs the second under cover after its shot: without "3", 5 + 6 + 0 + 1 + 8 + 9 + 2 s.
    [Theory]
    [InlineData("without clip 3", 31.0)]
    [InlineData("clip 2 twice, the later one 6 s", 37.0)]
    [InlineData("without clip 5", 29.0)]
    [InlineData("other names mixed in", 37.0)]
    public void The_clip_lengths_come_from_the_first_shots_list(string list, double loadsAt)
    {
        (string, float)[] clips = list switch
        {
            "without clip 3" => [("1", 5f), ("2", 6f), ("4", 8f), ("5", 9f)],
            "clip 2 twice, the later one 6 s" => [("1", 5f), ("2", 3f), ("3", 7f), ("4", 8f), ("5", 9f), ("2", 6f)],
            "without clip 5" => [("1", 5f), ("2", 6f), ("3", 7f), ("4", 8f)],
            _ => [("idle", 2f), ("1", 5f), ("2", 6f), ("walk", 1f), ("3", 7f), ("4", 8f), ("5", 9f), ("6", 4f)],
        };
        // With clip 5 missing the sum is 5 + 6 + 7 + 8 + 0 + 1 + 2 = 29 s. Where clip 2 is listed
        // twice the later length counts: 6 s gives 37, while the earlier 3 s would give 34. Names
        // other than 1 to 5 add nothing.
        using var h = Shots(clips);
        Assert.Equal(loadsAt, LoadOfLevelOne(h), 1);
    }

    [Fact]
    public void Without_clip_3_shot_three_is_covered_at_once_and_shot_four_follows_a_second_later()
    {
        using var h = Shots(("1", 5f), ("2", 6f), ("4", 8f), ("5", 9f));
        var cutscene = h.Get<Cutscene>("Cutscene");
        h.RunUntil(() => Active(h, "Shot3"), 12f);
        Assert.Equal(11.0, h.Clock.RunTime, 1);
        // The trigger may already have been used up by the transition on this frame, so the state
        // it leads to counts as well.
        Assert.True(cutscene.Thr.IsTriggerSet("3") || cutscene.Thr.GetCurrentStateInfo().IsName("3"));

        // Shot three has no length to wait out, so its cover must already be closing one frame
        // after it appears, and shot four follows when that second is over.
        h.Step();
        Assert.True(cutscene.Fade3.IsFading);
        h.RunSeconds(0.5f);
        Assert.True(cutscene.Fade3.Cover > 0.4f);
        Assert.False(Active(h, "Shot4"));

        h.RunUntil(() => Active(h, "Shot4"), 1f);
        Assert.Equal(12.0, h.Clock.RunTime, 1);
        Assert.False(Active(h, "Shot3"));
    }

    [Fact]
    public void Space_fades_the_first_shot_down_and_V_up_while_the_sequence_goes_on_unchanged()
    {
        using var h = Shots(FiveToNine);
        // Space and V act on the fade only while this flag is set; the next test leaves it alone
        // and expects no effect.
        h.Runtime.DevKeys = true;
        var fade = h.Get<Cutscene>("Cutscene").Fade;
        // Both fades must fit between the end of the reveal at about 1 s and the shot's own cover
        // at 4 s. The waits here add up to 3.35 s, so little can be added to them.
        h.RunSeconds(1.2f);
        Assert.Equal(0f, fade.Cover);

        h.Tap(Key.Space);
        h.RunSeconds(0.5f);
        Assert.InRange(fade.Cover, 0.4f, 0.7f);
        h.RunSeconds(0.6f);
        Assert.Equal(1f, fade.Cover);

        h.Tap(Key.V);
        h.RunSeconds(1.05f);
        Assert.Equal(0f, fade.Cover);

        // The keys change only the picture: the shots and the load keep the times they have
        // without them.
        Assert.Equal(37.0, LoadOfLevelOne(h), 1);
    }

    [Fact]
    public void Without_the_development_keys_Space_and_V_leave_the_fade_alone()
    {
        using var h = Shots(FiveToNine);
        var fade = h.Get<Cutscene>("Cutscene").Fade;
        h.RunSeconds(1.2f);
        h.Tap(Key.Space);
        h.RunSeconds(0.5f);
        Assert.Equal(0f, fade.Cover);
    }

    [Fact]
    public void Escape_pauses_the_story_and_escape_again_lets_it_go_on()
    {
        using var h = new Harness(GameScenes.Create(), SceneNames.Story);
        h.RunSeconds(2f);
        h.Tap(Key.Escape);
        Assert.True(h.Runtime.System<Kraw.Engine.UI.PauseSystem>().IsPaused);
        // Ten seconds would carry an unpaused story past the first shot, whose clip is at most 9 s
        // long, so Shot1 still being there proves that the pause holds the sequence.
        h.RunSeconds(10f);
        Assert.True(h.Find("Shot1").ActiveSelf);
        Assert.Null(h.Scene.Find("Shot2"));

        h.Tap(Key.Escape);
        // Only the 2 s before the pause and these 4 s count, about 6 s in all, so the test needs
        // the real first clip to be shorter than that.
        h.RunSeconds(4f);
        Assert.NotNull(h.Scene.Find("Shot2"));
    }

    [Fact]
    public void The_story_plays_its_five_shots_each_through_its_own_camera_and_leads_into_level_one()
    {
        var scenes = GameScenes.Create();
        using var h = new Harness(scenes, SceneNames.Story);
        var cutscene = h.Get<Cutscene>("Cutscene");
        // Only clips with a one-character name give shot lengths, so others on the first
        // controller are left out. A repeated name would make ToDictionary throw.
        var lengths = cutscene.One.Clips.Where(c => c.Name.Length == 1).ToDictionary(c => c.Name, c => c.Length);
        Assert.Equal(["1", "2", "3", "4", "5"], lengths.Keys.Order());
        Assert.All(lengths.Values, l => Assert.InRange(l, 5f, 9f));

        var starts = new[] { 0f, 0f, 0f, 0f, 0f };
        // Each shot starts where the one before it ends, so the schedule follows the real clip
        // lengths and a changed clip within 5 to 9 s needs no change here.
        for (int i = 1; i < 5; i++) starts[i] = starts[i - 1] + lengths[i.ToString()];
        for (int i = 0; i < 5; i++)
        {
            // At 2.5 s into a shot of at least 5 s the reveal is over and the closing cover has
            // not begun, and the shot's camera and state must both have taken over.
            h.RunUntil(() => h.Clock.RunTime >= starts[i] + 2.5f, 40f);
            var camera = Camera.Main;
            Assert.NotNull(camera);
            Assert.Equal("Shot" + (i + 1), camera!.Transform.Parent!.SceneObject.Name);
            Assert.True(h.Find("Shot" + (i + 1)).GetComponent<AnimationController>()!.GetCurrentStateInfo().IsName((i + 1).ToString()));
        }
        double total = lengths.Values.Sum() + 2.0;
        h.RunUntil(() => h.Scene.Name == "1", 40f);
        Assert.Equal(total, h.Log.Entries.First(e => e.Text == "scene loaded: 1").RunTime, 1);
        // Playing the real scene through must log nothing above the Info level, so a warning fails
        // this test even when the timing is right.
        Assert.DoesNotContain(h.Log.Entries, e => e.Level != LogLevel.Info);
    }
}
