/*
 * Assembles the animated runner in code: a figure, an animation controller and three clips written
 * as keyframe tables. Build places the figure as a child of the runner but the controller on the
 * runner itself, so clip paths begin with the figure's name and an empty path means the runner.
 * Ready leads into the looping Run by itself, while Fall waits for its trigger and can cut in on
 * either. The footstep and landing sounds are extra tracks that Build adds to the clips, timed by
 * hand against the poses.
 */
using System.Numerics;
using Kraw.Engine;
using Kraw.Engine.Animation;
using Kraw.Engine.Audio;
using Kraw.Game.Shared.Figures;
using static Kraw.Game.Shared.Figures.FigureRig;
using static Kraw.Game.Shared.Figures.RireModel;


namespace Kraw.Game.Runner;

/// <summary>
/// The runner's figure and its moves: the hooded figure of the menu's second panel without its bat,
/// crouched ready for the first 4 s, then running, and on the trigger "l" knocked back onto the road.
/// </summary>
public static class RunnerCast
{
    /// <summary>
    /// Names the child object and also begins the path of each joint track, so the figure and the
    /// clips must be given the same name.
    /// </summary>
    public const string FigureName = "Figure";
    public const string ReadyState = "ready";
    public const string RunState = "run";
    public const string FallState = "fall";
    public const string FallTrigger = RunnerMoves.Fall;
    /// <summary>
    /// Ready writes its keys at 2 and 4 s as plain numbers, so a change here needs those keys moved
    /// too.
    /// </summary>
    public const float ReadySeconds = 4f;
    /// <summary>
    /// Scales Run's keys and the step cues together. The cue keys stay in order only while half a
    /// stride less 0.01 s is beyond 0.05 s, that is, for strides longer than 0.12 s.
    /// </summary>
    public const float StrideSeconds = 0.7f;

    /// <summary>Builds the figure under <paramref name="runner"/> (facing its forward axis) and its controller on the runner
    /// itself; the runner's audio source plays <paramref name="step"/> at each footfall and <paramref name="landing"/> as it lands.</summary>
    public static AnimationController Build(SceneObject runner, AudioClip step, AudioClip landing)
    {
        var figure = RireModel.Build(runner, FigureName);
        // The joint constants are paths from the figure's root, so the bat is found below the
        // right wrist. A model without it fails here, as the result is used unchecked.
        figure.Transform.Find(WristR + "/Bat")!.SceneObject.SetActive(false);
        var anim = runner.AddComponent<AnimationController>();
        anim.AddTrigger(FallTrigger);
        var layer = anim.AddLayer("Base");
        var ready = layer.State(ReadyState, Ready(ReadyState, FigureName));
        // The cue stands at 1 on the footfalls at 0 and 0.35 s, when one thigh is furthest forward
        // and the hips are lowest. It is back at 0 by 0.05 s and held there until 0.34 s, so that
        // the second rise is as sharp as the first; ending on 0 lets the loop's return to 1 count
        // as a new step.
        var run = layer.State(RunState, Run(RunState, FigureName)
            .Float("", "step", MonsterClips.SoundCue(step, 0.5f), (0, 1f), (0.05, 0f), (StrideSeconds / 2f - 0.01, 0f), (StrideSeconds / 2f, 1f), (StrideSeconds / 2f + 0.05, 0f), (StrideSeconds, 0f)), loop: true);
        // Fall's first keys repeat Run's opening bend of spine, arms and legs, so the blend starts
        // from a running pose. The landing cue rises once, at 0.7 to 0.72 s, just before the body
        // reaches 84 degrees back at 0.8 s, and then stays up to the end.
        var fall = layer.State(FallState, Fall(FallState, FigureName)
            .Float("", "land", MonsterClips.SoundCue(landing), (0, 0f), (0.7, 0f), (0.72, 1f), (1.3, 1f)));
        // Exit time counts in clip lengths, so 1 is the end of the 4 s crouch.
        ready.To(run).AfterExitTime(1f).Blend(0.25f);
        // Taken from any state, so a hit during the crouch works as well. No transition leads out
        // of the fall, which leaves him lying in its last pose.
        layer.FromAnyState(fall).When(FallTrigger).Blend(0.12f);
        return anim;
    }

    /// <summary>Crouched at the start, weight forward, rocking a little; 4 s, the countdown's length.</summary>
    public static AnimationClip Ready(string name, string figure)
    {
        // The hips rise 0.02 from here and sink back. As the spine leans from 24 to 26 degrees the
        // head tips back from 18 to 20, which keeps the face level; equal first and last keys hold
        // the limbs still.
        var low = new Vector3(0, HipHeight - 0.12f, 0);
        return AnimationClip.Build(name, ReadySeconds)
            .Position(P(figure, Hips), (0, low), (2, low + new Vector3(0, 0.02f, 0)), (4, low))
            .Euler(P(figure, Spine), (0, new Vector3(24, 0, 0)), (4, new Vector3(26, 0, 0)))
            .Euler(P(figure, Head), (0, new Vector3(-18, 0, 0)), (4, new Vector3(-20, 0, 0)))
            .Euler(P(figure, HipL), (0, new Vector3(-30, 0, -3)), (4, new Vector3(-30, 0, -3)))
            .Euler(P(figure, KneeL), (0, new Vector3(40, 0, 0)), (4, new Vector3(40, 0, 0)))
            .Euler(P(figure, HipR), (0, new Vector3(10, 0, 3)), (4, new Vector3(10, 0, 3)))
            .Euler(P(figure, KneeR), (0, new Vector3(30, 0, 0)), (4, new Vector3(30, 0, 0)))
            .Euler(P(figure, ShoulderL), (0, new Vector3(20, 0, -10)), (4, new Vector3(20, 0, -10)))
            .Euler(P(figure, ShoulderR), (0, new Vector3(-30, 0, 10)), (4, new Vector3(-30, 0, 10)))
            .Euler(P(figure, ElbowL), (0, new Vector3(-60, 0, 0)), (4, new Vector3(-60, 0, 0)))
            .Euler(P(figure, ElbowR), (0, new Vector3(-60, 0, 0)), (4, new Vector3(-60, 0, 0)));
    }

    /// <summary>A full stride, left and right, leaning into it with the arms pumping; loops.</summary>
    public static AnimationClip Run(string name, string figure)
    {
        // The right leg repeats the left leg's keys h later: the left knee's 95 at h + q is the
        // right knee's 95 at q. Each arm swings against the leg on its own side. A changed key
        // needs its partner changed, and each track must end on its first value or the loop jumps.
        const float t = StrideSeconds, h = StrideSeconds / 2f, q = StrideSeconds / 4f;
        // The hips are at this height at 0, h and t and 0.07 higher at q and h + q, giving two
        // bobs a stride, one for each step.
        var hips = new Vector3(0, HipHeight - 0.04f, 0);
        var up = hips + new Vector3(0, 0.07f, 0);
        return AnimationClip.Build(name, t)
            .Position(P(figure, Hips), (0, hips), (q, up), (h, hips), (h + q, up), (t, hips))
            .Euler(P(figure, Hips), (0, new Vector3(0, 8, 0)), (h, new Vector3(0, -8, 0)), (t, new Vector3(0, 8, 0)))
            .Euler(P(figure, Spine), (0, new Vector3(16, -6, 0)), (h, new Vector3(16, 6, 0)), (t, new Vector3(16, -6, 0)))
            .Euler(P(figure, Head), (0, new Vector3(-10, 4, 0)), (h, new Vector3(-10, -4, 0)), (t, new Vector3(-10, 4, 0)))
            .Euler(P(figure, HipL), (0, new Vector3(-45, 0, -2)), (h, new Vector3(30, 0, -2)), (t, new Vector3(-45, 0, -2)))
            .Euler(P(figure, KneeL), (0, new Vector3(20, 0, 0)), (q, new Vector3(15, 0, 0)), (h, new Vector3(45, 0, 0)), (h + q, new Vector3(95, 0, 0)), (t, new Vector3(20, 0, 0)))
            .Euler(P(figure, HipR), (0, new Vector3(30, 0, 2)), (h, new Vector3(-45, 0, 2)), (t, new Vector3(30, 0, 2)))
            .Euler(P(figure, KneeR), (0, new Vector3(45, 0, 0)), (q, new Vector3(95, 0, 0)), (h, new Vector3(20, 0, 0)), (h + q, new Vector3(15, 0, 0)), (t, new Vector3(45, 0, 0)))
            .Euler(P(figure, ShoulderL), (0, new Vector3(40, 0, -8)), (h, new Vector3(-50, 0, -8)), (t, new Vector3(40, 0, -8)))
            .Euler(P(figure, ShoulderR), (0, new Vector3(-50, 0, 8)), (h, new Vector3(40, 0, 8)), (t, new Vector3(-50, 0, 8)))
            .Euler(P(figure, ElbowL), (0, new Vector3(-85, 0, 0)), (t, new Vector3(-85, 0, 0)))
            .Euler(P(figure, ElbowR), (0, new Vector3(-85, 0, 0)), (t, new Vector3(-85, 0, 0)))
            .Loop();
    }

    /// <summary>Knocked back off his feet by the hit: thrown onto his back in front of it, arms flung out; 1.3 s, then he lies there.</summary>
    public static AnimationClip Fall(string name, string figure) =>
        AnimationClip.Build(name, 1.3f)
            .Position(figure, (0, Vector3.Zero), (0.3, new Vector3(0, 0.04f, -0.25f)), (0.8, new Vector3(0, 0.12f, -0.55f)), (1.3, new Vector3(0, 0.12f, -0.6f)))
            .Euler(figure, (0, Vector3.Zero), (0.3, new Vector3(-24, 0, 0)), (0.8, new Vector3(-84, 0, -5)), (0.95, new Vector3(-78, 0, -5)), (1.3, new Vector3(-86, 0, -7)))
            .Euler(P(figure, Spine), (0, new Vector3(16, 0, 0)), (0.3, new Vector3(30, 0, 0)), (0.8, new Vector3(8, 0, 0)), (1.3, new Vector3(2, 0, 0)))
            .Euler(P(figure, Head), (0, new Vector3(-10, 0, 0)), (0.3, new Vector3(25, 0, 0)), (0.85, new Vector3(-15, 20, 0)), (1.3, new Vector3(-5, 35, 0)))
            .Euler(P(figure, ShoulderL), (0, new Vector3(40, 0, -8)), (0.4, new Vector3(-60, 0, -60)), (1.3, new Vector3(-110, 0, -70)))
            .Euler(P(figure, ShoulderR), (0, new Vector3(-50, 0, 8)), (0.4, new Vector3(-70, 0, 55)), (1.3, new Vector3(-120, 0, 80)))
            .Euler(P(figure, ElbowL), (0, new Vector3(-85, 0, 0)), (0.8, new Vector3(-25, 0, 0)), (1.3, new Vector3(-40, 0, 0)))
            .Euler(P(figure, ElbowR), (0, new Vector3(-85, 0, 0)), (0.8, new Vector3(-20, 0, 0)), (1.3, new Vector3(-15, 0, 0)))
            .Euler(P(figure, HipL), (0, new Vector3(-45, 0, -2)), (0.4, new Vector3(-60, 0, -6)), (1.3, new Vector3(-20, 0, -10)))
            .Euler(P(figure, KneeL), (0, new Vector3(20, 0, 0)), (0.4, new Vector3(60, 0, 0)), (1.3, new Vector3(45, 0, 0)))
            .Euler(P(figure, HipR), (0, new Vector3(30, 0, 2)), (0.4, new Vector3(-30, 0, 6)), (1.3, new Vector3(-5, 0, 8)))
            .Euler(P(figure, KneeR), (0, new Vector3(45, 0, 0)), (0.4, new Vector3(30, 0, 0)), (1.3, new Vector3(10, 0, 0)));

    private static string P(string figure, string joint) => figure + "/" + joint;
}
