/*
 * Tests AnimationController from the outside: a test builds states, transitions and layers on a
 * small rig, steps the harness by fixed frames, and reads back the state's name, its normalised
 * time or the pose. Rig supplies the scene, the one-height clips and the shortcuts for reading the
 * body's position. Frames are a quarter of a second, so a one-second clip advances by 0.25 of its
 * length per step, and the expected frame counts follow from that. A transition is taken at the
 * end of a frame's advance, so the new state starts at time 0 in that frame.
 */
using System.Numerics;
using Kraw.Engine.Animation;
using Kraw.TestKit;

namespace Kraw.Engine.Tests.Animation;

/// <summary>A rig with a body and a head, and clips that each put the body at one height, so the pose
/// shows which clip (or which blend of clips) plays.</summary>
public static class Rig
{
    public const float Frame = 0.25f; // exact in binary: normalised times add up without drift

    /// <summary>
    /// A single key is enough, because a track holds its value before the first key and after the
    /// last; the length matters only for exit times and normalised time.
    /// </summary>
    public static AnimationClip Hold(string name, float height, float length = 1f) =>
        AnimationClip.Build(name, length).Position("Body", (0, new Vector3(0, height, 0)));

    /// <summary>A clip that raises the body from 0 to <paramref name="top"/> over its length.</summary>
    public static AnimationClip Rise(string name, float top, float length = 1f) =>
        AnimationClip.Build(name, length).Position("Body", (0, Vector3.Zero), (length, new Vector3(0, top, 0)));

    /// <summary>
    /// The children exist before the build callback adds states, and clips address them by paths
    /// relative to the monster: "Body" and "Body/Head". Each call makes its own harness, which the
    /// test disposes.
    /// </summary>
    public static Harness Make(Action<AnimationController> build) => new(scene =>
    {
        var monster = scene.CreateObject("Monster");
        var body = monster.CreateChild("Body");
        body.CreateChild("Head");
        build(monster.AddComponent<AnimationController>());
    });

    /// <summary>
    /// Looks the monster up by name on each call, so a second object in the scene must not keep the
    /// name "Monster".
    /// </summary>
    public static AnimationController Anim(this Harness h) => h.Get<AnimationController>("Monster");
    public static float BodyHeight(this Harness h) => h.Find("Body").Transform.LocalPosition.Y;
    public static Vector3 Body(this Harness h) => h.Find("Body").Transform.LocalPosition;
}

public class AnimationControllerTests
{
    [Fact]
    public void A_trigger_takes_its_transition_once_and_is_used_up()
    {
        using var h = Rig.Make(a =>
        {
            a.AddTrigger("a");
            var layer = a.AddLayer("Body");
            var idle = layer.State("Idle", Rig.Hold("idle", 1f), loop: true);
            var pull = layer.State("Pull", Rig.Hold("pull", 2f));
            idle.To(pull).When("a");
            // This transition has neither a condition nor an exit time; after four frames of 0.25
            // s the one-second pull has played out and Idle is expected again.
            pull.To(idle);
        });
        // Three idle frames first show that the transition is not taken while its trigger is
        // unset.
        h.Step(3, Rig.Frame);
        Assert.Equal("Idle", h.Anim().GetCurrentStateInfo().Name);
        Assert.Equal(1f, h.BodyHeight());

        h.Anim().SetTrigger("a");
        Assert.True(h.Anim().IsTriggerSet("a"));
        h.Step(1, Rig.Frame);

        Assert.Equal("Pull", h.Anim().GetCurrentStateInfo().Name);
        // The new state's height is already there in the frame that took the transition, so the
        // pose is sampled after the state change.
        Assert.Equal(2f, h.BodyHeight());
        Assert.False(h.Anim().IsTriggerSet("a"));
        h.Step(4, Rig.Frame); // the pull ends and goes back to idle, and the used trigger does not fire again
        Assert.Equal("Idle", h.Anim().GetCurrentStateInfo().Name);
        // A trigger still set would start Pull in the first of these frames, and after the fourth
        // it would have played only 0.75 s and still be the current state.
        h.Step(4, Rig.Frame);
        Assert.Equal("Idle", h.Anim().GetCurrentStateInfo().Name);
    }

    [Fact]
    public void A_trigger_reset_before_the_frame_is_not_taken()
    {
        using var h = Rig.Make(a =>
        {
            a.AddTrigger("11");
            var layer = a.AddLayer("Head");
            layer.State("Idle", Rig.Hold("idle", 1f), loop: true).To(layer.State("Look", Rig.Hold("look", 2f))).When("11");
        });
        h.Anim().SetTrigger("11");
        h.Anim().ResetTrigger("11");
        // The first frame could already take the transition; the second shows that the withdrawn
        // trigger does not come back later.
        h.Step(2, Rig.Frame);
        Assert.Equal("Idle", h.Anim().GetCurrentStateInfo().Name);
    }

    [Theory]
    [InlineData(true, false, "Walk")]
    [InlineData(false, true, "Idle")]
    [InlineData(false, false, "Walk")] // leaving the walk needs both
    [InlineData(true, true, "Walk")]
    public void Bools_move_between_walking_and_idling(bool walk, bool idle, string expected)
    {
        using var h = Rig.Make(a =>
        {
            // The idle parameter starts as true, so the rig begins in Idle with walk false, and
            // the first step needs only walk to change.
            a.AddBool("walk").AddBool("idle", true);
            var layer = a.AddLayer("Body");
            var idleState = layer.State("Idle", Rig.Hold("idle", 0f), loop: true);
            var walkState = layer.State("Walk", Rig.Hold("walk", 1f), loop: true);
            idleState.To(walkState).When("walk");
            // Chained conditions must all hold: walk false and idle true. With both true the first
            // one fails and the state stays Walk.
            walkState.To(idleState).WhenNot("walk").When("idle");
        });
        h.Anim().SetBool("walk", true);
        h.Step(1, Rig.Frame);
        Assert.Equal("Walk", h.Anim().GetCurrentStateInfo().Name);

        h.Anim().SetBool("walk", walk);
        h.Anim().SetBool("idle", idle);
        h.Step(1, Rig.Frame);

        Assert.Equal(expected, h.Anim().GetCurrentStateInfo().Name);
        Assert.Equal(walk, h.Anim().GetBool("walk"));
    }

    [Theory]
    [InlineData(1f, false, 3, 4)]   // a one-second state left at its end
    [InlineData(0.5f, false, 1, 2)]
    [InlineData(0.5f, true, 1, 2)]  // a looping state is left at the exit time of its first loop...
    [InlineData(1.5f, true, 5, 6)]  // ...or of a later one
    public void An_exit_time_holds_the_transition_back_until_the_state_has_played_that_far(float exitTime, bool loop, int framesStill, int framesGone)
    {
        using var h = Rig.Make(a =>
        {
            var layer = a.AddLayer("Body");
            var show = layer.State("Show", Rig.Rise("show", 1f), loop: loop);
            show.To(layer.State("Gone", Rig.Hold("gone", -5f))).AfterExitTime(exitTime);
        });
        // Each frame adds 0.25 to the normalised time, so an exit time of 1.5 needs six frames:
        // after five the state is at 1.25 and still shows, and one more frame takes it to 1.5 and
        // away.
        h.Step(framesStill, Rig.Frame);
        Assert.Equal("Show", h.Anim().GetCurrentStateInfo().Name);
        h.Step(framesGone - framesStill, Rig.Frame);
        Assert.Equal("Gone", h.Anim().GetCurrentStateInfo().Name);
        Assert.Equal(-5f, h.BodyHeight());
    }

    [Fact]
    public void A_transition_with_an_exit_time_and_a_condition_needs_both()
    {
        using var h = Rig.Make(a =>
        {
            a.AddBool("go");
            var layer = a.AddLayer("Body");
            // Both restrictions apply to the one transition. As go is set from the start, only the
            // exit time holds it back: 0.25 after the first frame is too early, 0.5 after the
            // second is enough.
            layer.State("A", Rig.Hold("a", 1f)).To(layer.State("B", Rig.Hold("b", 2f))).When("go").AfterExitTime(0.5f);
        });
        h.Anim().SetBool("go", true);
        h.Step(1, Rig.Frame);
        Assert.Equal("A", h.Anim().GetCurrentStateInfo().Name);
        h.Step(1, Rig.Frame);
        Assert.Equal("B", h.Anim().GetCurrentStateInfo().Name);
    }

    [Fact]
    public void A_blended_transition_mixes_the_two_poses_over_its_duration()
    {
        using var h = Rig.Make(a =>
        {
            a.AddTrigger("go");
            var layer = a.AddLayer("Body");
            // Both states loop, so neither can run out during the one-second blend, and the
            // heights 0 and 4 make the body's height four times the blend's weight.
            layer.State("Low", Rig.Hold("low", 0f), loop: true).To(layer.State("High", Rig.Hold("high", 4f), loop: true)).When("go").Blend(1f);
        });
        h.Step(1, Rig.Frame);
        h.Anim().SetTrigger("go");
        h.Step(1, Rig.Frame); // taken at the end of this frame's advance: the blend starts here

        Assert.True(h.Anim().IsInTransition());
        Assert.Equal("High", h.Anim().GetNextStateInfo().Name);
        Assert.Equal(0f, h.BodyHeight());
        // Two frames are 0.5 s of a 1 s blend, so the height is 0.5 * 4 = 2; two more complete it,
        // and High becomes the current state.
        h.Step(2, Rig.Frame);
        Assert.Equal(2f, h.BodyHeight(), 4);
        h.Step(2, Rig.Frame);
        Assert.False(h.Anim().IsInTransition());
        Assert.Equal("High", h.Anim().GetCurrentStateInfo().Name);
        Assert.Equal(4f, h.BodyHeight());
    }

    [Fact]
    public void Any_state_transitions_leave_whatever_plays_but_do_not_restart_their_own_state()
    {
        using var h = Rig.Make(a =>
        {
            a.AddTrigger("dieded").AddBool("walk");
            var layer = a.AddLayer("Body");
            var idle = layer.State("Idle", Rig.Hold("idle", 0f), loop: true);
            var walk = layer.State("Walk", Rig.Hold("walk", 1f), loop: true);
            idle.To(walk).When("walk");
            // The clip lasts two seconds, so each frame adds 0.125 to its normalised time, and a
            // restart would show as a drop back to 0.
            layer.FromAnyState(layer.State("Die", Rig.Rise("die", -1f, 2f))).When("dieded");
        });
        h.Anim().SetBool("walk", true);
        h.Step(1, Rig.Frame);
        h.Anim().SetTrigger("dieded");
        h.Step(1, Rig.Frame);
        Assert.Equal("Die", h.Anim().GetCurrentStateInfo().Name);
        h.Step(2, Rig.Frame);

        // Set again while Die is playing: the two frames before and the one after make 0.75 s, and
        // 0.75 / 2 = 0.375 shows that the state ran on. The trigger stays set because no
        // transition used it up.
        h.Anim().SetTrigger("dieded");
        h.Step(1, Rig.Frame);
        Assert.Equal(0.375f, h.Anim().GetCurrentStateInfo().NormalizedTime, 5);
        Assert.True(h.Anim().IsTriggerSet("dieded"));
    }

    [Theory]
    [InlineData(0.5f, -1, 1, 1f)]   // found on whichever layer holds it (the second)
    [InlineData(0.5f, 1, 1, 1f)]
    [InlineData(0f, -1, 1, 0f)]
    [InlineData(0.75f, -1, 1, 1.5f)]
    public void Play_starts_a_state_by_name_at_a_normalised_time(float normalizedTime, int layer, int expectedLayer, float height)
    {
        using var h = Rig.Make(a =>
        {
            // This layer moves only the head, so the body's height comes from the Attack layer
            // alone.
            a.AddLayer("Base").State("Idle", AnimationClip.Build("idle", 1f).Position("Body/Head", (0, Vector3.Zero)), loop: true);
            a.AddLayer("Attack").State("kraw_attack", Rig.Rise("kraw_attack", 2f, 4f));
        });
        // A layer of -1 searches the layers for the name. The clip rises by 2 over 4 s, so a start
        // at 0.75 puts the body at 1.5.
        Assert.True(h.Anim().Play("kraw_attack", layer, normalizedTime));

        var info = h.Anim().GetCurrentStateInfo(expectedLayer);
        Assert.Equal("kraw_attack", info.Name);
        Assert.Equal(normalizedTime, info.NormalizedTime);
        Assert.Equal(4f, info.Length);
        Assert.Equal("Idle", h.Anim().GetCurrentStateInfo(0).Name);

        // A step of no length applies the pose without advancing the state, so the height belongs
        // exactly to the requested time.
        h.Step(1, 0f);
        Assert.Equal(height, h.BodyHeight(), 4);
        // One frame of 0.25 s is 0.0625 of the four-second clip, so a start at 0.5 reads 0.5625
        // afterwards.
        h.Step(1, Rig.Frame);
        Assert.Equal(normalizedTime + Rig.Frame / 4f, h.Anim().GetCurrentStateInfo(expectedLayer).NormalizedTime, 5);
    }

    [Fact]
    public void Play_of_an_unknown_state_changes_nothing_and_says_so()
    {
        using var h = Rig.Make(a => a.AddLayer("Base").State("Idle", Rig.Hold("idle", 1f)));
        Assert.False(h.Anim().Play("DoveShow"));
        // The state exists on layer 0, but the rig has no layer 3, and a layer asked for by number
        // is not replaced by a search.
        Assert.False(h.Anim().Play("Idle", layer: 3));
        Assert.Equal("Idle", h.Anim().GetCurrentStateInfo().Name);
        Assert.Contains(h.LogTexts, t => t.Contains("no state 'DoveShow'"));
    }

    [Fact]
    public void The_clip_list_keeps_the_order_of_the_states_and_every_duplicate_name()
    {
        // The two clips share a name and differ in length, so the lengths tell which one a lookup
        // or the list returned.
        var first = Rig.Hold("kraw_intro", 0f, 3.5f);
        var second = Rig.Hold("kraw_intro", 0f, 9f);
        var walk = Rig.Hold("walk", 0f, 1.2f);
        using var h = Rig.Make(a =>
        {
            a.AddFloat("speed");
            var layer = a.AddLayer("Base");
            layer.State("Walk", walk, loop: true);
            layer.State("Intro", first);
            // A blend tree adds its clips at the place of its state, so walk is listed a second
            // time between the two intros.
            layer.State("Moving", BlendTree.OneD("speed").Add(0f, walk).Add(1f, Rig.Hold("run", 0f, 0.6f)));
            a.AddLayer("Face").State("Intro again", second);
        });

        var clips = h.Anim().Clips;
        Assert.Equal(["walk", "kraw_intro", "walk", "run", "kraw_intro"], clips.Select(c => c.Name));
        Assert.Equal([1.2f, 3.5f, 1.2f, 0.6f, 9f], clips.Select(c => c.Length));
        // With duplicate names the first in list order is returned. Names are compared with their
        // case, so a capital K finds nothing.
        Assert.Same(first, h.Anim().FindClip("kraw_intro"));
        Assert.Null(h.Anim().FindClip("Kraw_intro"));
    }

    [Theory]
    [InlineData(0f, 1f, 0f, 1f)]     // on a clip's point: that clip alone
    [InlineData(1f, 0f, 1f, 0f)]
    [InlineData(-1f, 0f, -1f, 0f)]
    [InlineData(0f, 0f, 0f, 0f)]
    [InlineData(0f, 0.5f, 0f, 0.5f)] // half-way between the centre and forward
    [InlineData(0.5f, 0.5f, 0.333f, 0.333f)] // between centre, forward and right: a third each
    [InlineData(0f, 2f, 0f, 1f)]     // beyond the outermost clip: that clip
    public void A_two_parameter_blend_mixes_the_clips_around_the_point(float x, float y, float bodyX, float bodyZ)
    {
        // Each clip moves the body to the same coordinates as its blend point, so the position
        // shows the weights: at (0, 0.5) the centre and forward clips have half each, which gives
        // z = 0.5.
        static AnimationClip Lean(string name, float x, float z) => AnimationClip.Build(name, 1f).Position("Body", (0, new Vector3(x, 0, z)));
        using var h = Rig.Make(a =>
        {
            a.AddFloat("x").AddFloat("y");
            a.AddLayer("Lean").State("Lean", BlendTree.TwoD("x", "y")
                .Add(0f, 0f, Lean("centre", 0, 0))
                .Add(0f, 1f, Lean("forward", 0, 1))
                .Add(0f, -1f, Lean("back", 0, -1))
                .Add(1f, 0f, Lean("right", 1, 0))
                .Add(-1f, 0f, Lean("left", -1, 0)));
        });
        h.Anim().SetFloat("x", x);
        h.Anim().SetFloat("y", y);
        h.Step(1, Rig.Frame);

        var body = h.Body();
        // Three decimals, because the table writes a third as 0.333.
        Assert.Equal(bodyX, body.X, 3);
        Assert.Equal(bodyZ, body.Z, 3);
    }

    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 1f)]
    [InlineData(1f, 4f)]
    [InlineData(3f, 6f)]
    [InlineData(9f, 6f)]
    public void A_one_parameter_blend_mixes_the_two_nearest_clips(float speed, float height)
    {
        using var h = Rig.Make(a =>
        {
            // The clips are added out of order, at 3, 0 and 1, so the blend must go by their
            // thresholds and not by the order of adding. At 0.25 idle weighs 0.75 and walk 0.25,
            // giving 0.75 * 0 + 0.25 * 4 = 1; outside 0 to 3 the nearest end clip plays alone.
            a.AddFloat("speed");
            a.AddLayer("Base").State("Move", BlendTree.OneD("speed")
                .Add(3f, Rig.Hold("run", 6f, 0.5f))
                .Add(0f, Rig.Hold("idle", 0f, 2f))
                .Add(1f, Rig.Hold("walk", 4f, 1f)));
        });
        h.Anim().SetFloat("speed", speed);
        h.Step(1, Rig.Frame);
        Assert.Equal(height, h.BodyHeight(), 4);
    }

    [Fact]
    public void A_blend_state_lasts_the_weighted_length_of_its_clips()
    {
        using var h = Rig.Make(a =>
        {
            a.AddFloat("speed", 0.5f);
            a.AddLayer("Base").State("Move", BlendTree.OneD("speed").Add(0f, Rig.Hold("idle", 0f, 2f)).Add(1f, Rig.Hold("walk", 4f, 1f)));
        });
        // At speed 0.5 each clip weighs half: 0.5 * 2 + 0.5 * 1 = 1.5. No frame has run, so the
        // length already follows from the parameter's default.
        Assert.Equal(1.5f, h.Anim().GetCurrentStateInfo().Length, 5);
    }

    [Fact]
    public void A_layer_overrides_what_it_animates_by_its_weight_and_leaves_the_rest()
    {
        using var h = Rig.Make(a =>
        {
            a.AddLayer("Base").State("Stand", AnimationClip.Build("stand", 1f)
                .Position("Body", (0, new Vector3(0, 2, 0)))
                .Position("Body/Head", (0, new Vector3(0, 1, 0))), loop: true);
            // At half weight the body lies midway between the base's 2 and the crouch's 0. The
            // crouch clip has no track for the head, so the head keeps the base's 1.
            a.AddLayer("Crouch", 0.5f).State("Crouch", Rig.Hold("crouch", 0f), loop: true);
        });
        h.Step(1, Rig.Frame);
        Assert.Equal(1f, h.BodyHeight(), 5);
        Assert.Equal(1f, h.Find("Head").Transform.LocalPosition.Y, 5);

        // At full weight the upper layer replaces the base entirely for the body, which drops from
        // 1 to 0.
        h.Anim().SetLayerWeight(1, 1f);
        h.Step(1, Rig.Frame);
        Assert.Equal(0f, h.BodyHeight(), 5);
    }

    [Fact]
    public void Float_curves_drive_any_property_and_channels_no_clip_animates_stay_as_scripts_left_them()
    {
        // Starts at a value the curve never yields, so the check fails if the setter was not
        // called.
        float intensity = -1f;
        using var h = Rig.Make(a => a.AddLayer("Base").State("Flicker", AnimationClip.Build("flicker", 1f)
            .Float("Body", "intensity", _ => v => intensity = v, (0, 0f), (1, 2f))
            .Euler("Body", (0, Vector3.Zero), (1, new Vector3(0, 90, 0))), loop: true));
        // The clip turns the body but has no position track for it, so this position, set from
        // outside, must survive the step.
        h.Find("Body").Transform.LocalPosition = new Vector3(3, 0, 0);
        h.Step(1, Rig.Frame);
        Assert.Equal(0.5f, intensity, 5);
        Assert.Equal(22.5f, h.Find("Body").Transform.LocalEulerAngles.Y, 2);
        Assert.Equal(new Vector3(3, 0, 0), h.Body());
    }

    [Fact]
    public void Parameters_that_do_not_exist_or_have_another_type_are_reported_once()
    {
        using var h = Rig.Make(a => a.AddBool("walk").AddLayer("Base").State("Idle", Rig.Hold("idle", 0f)));
        h.Anim().SetTrigger("walk");
        h.Anim().SetBool("run", true);
        // The same wrong call is repeated on purpose: Assert.Single below fails on no message as
        // well as on two.
        h.Anim().SetBool("run", true);
        Assert.False(h.Anim().GetBool("run"));
        // The trigger call on a Bool must not have set it. This read has the right type, so it
        // adds no message of its own.
        Assert.False(h.Anim().GetBool("walk"));
        Assert.Single(h.LogTexts, t => t.Contains("'run'") && t.Contains("does not exist"));
        Assert.Single(h.LogTexts, t => t.Contains("'walk'") && t.Contains("is a Bool, not a Trigger"));
    }

    [Fact]
    public void A_copy_animates_its_own_rig_with_its_own_parameters()
    {
        using var h = Rig.Make(a =>
        {
            a.AddBool("walk");
            var layer = a.AddLayer("Base");
            layer.State("Idle", Rig.Hold("idle", 0f), loop: true).To(layer.State("Walk", Rig.Hold("walk", 1f), loop: true)).When("walk");
        });
        h.Step(1, Rig.Frame);
        var copy = SceneObject.Instantiate(h.Find("Monster"));
        // Renamed so that the lookup of "Monster" behind Anim keeps meaning the first rig.
        copy.Name = "Copy";
        h.Anim().SetBool("walk", true);
        h.Step(1, Rig.Frame);

        Assert.Equal(1f, h.BodyHeight());
        // The copy has a child named "Body" too, so it is reached through the copy's own transform
        // and not through the harness.
        Assert.Equal(0f, copy.Transform.Find("Body")!.LocalPosition.Y);
        Assert.False(copy.GetComponent<AnimationController>()!.GetBool("walk"));
    }

    [Fact]
    public void Controllers_run_in_game_time_and_only_while_enabled()
    {
        using var h = Rig.Make(a => a.AddLayer("Base").State("Rise", Rig.Rise("rise", 4f, 4f)));
        // Two frames are 0.5 s of a four-second clip, hence 0.125, and the body has risen 0.5 of
        // its 4.
        h.Step(2, Rig.Frame);
        Assert.Equal(0.125f, h.Anim().GetCurrentStateInfo().NormalizedTime);

        // With the time scale at 0 the frames still run, but no game time passes, so the state
        // stands still.
        h.Clock.TimeScale = 0f;
        h.Step(2, Rig.Frame);
        Assert.Equal(0.125f, h.Anim().GetCurrentStateInfo().NormalizedTime);

        h.Clock.TimeScale = 1f;
        // Disabling keeps both the state's time and the last pose, instead of starting over or
        // dropping back.
        h.Anim().Enabled = false;
        h.Step(2, Rig.Frame);
        Assert.Equal(0.125f, h.Anim().GetCurrentStateInfo().NormalizedTime);
        Assert.Equal(0.5f, h.BodyHeight());

        h.Anim().Enabled = true;
        // Goes on from where it stopped: 0.125 plus two frames makes 0.25. The time spent frozen
        // or disabled is not caught up.
        h.Step(2, Rig.Frame);
        Assert.Equal(0.25f, h.Anim().GetCurrentStateInfo().NormalizedTime);
        Assert.Equal(1f, h.BodyHeight());
    }
}
