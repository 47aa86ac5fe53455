using System.Numerics;
using Kraw.Engine;
using Kraw.Engine.Animation;
using Kraw.Game.Shared.Figures;
using M = Kraw.Game.Shared.Figures.MonsterModel;

namespace Kraw.Game.LevelTwo;

/// <summary>
/// The stalker's moves on the figure of <see cref="MonsterModel"/> (built as the child "Figure"): a
/// swaying idle, a slow loping walk, a bent-over sprint with reaching arms and a two-handed grab, and
/// the controller that picks between them by the bools "walk", "run" and "idle" and the trigger "get".
/// </summary>
public static class StalkerAnimations
{
    public const string Figure = "Figure";
    public const float WalkCycle = 1.2f;
    public const float RunCycle = 0.56f;
    public const float GrabLength = 1.4f;
    /// <summary>How far from the player (horizontally) the monster stands for its grab to put its face in his.</summary>
    public const float CatchDistance = 1.55f;

    private static readonly Lazy<(AnimationClip Idle, AnimationClip Walk, AnimationClip Run, AnimationClip Grab)> Clips = new(() => (Idle(), Walk(), Run(), Grab()));

    public static AnimationClip IdleClip => Clips.Value.Idle;
    public static AnimationClip WalkClip => Clips.Value.Walk;
    public static AnimationClip RunClip => Clips.Value.Run;
    public static AnimationClip GrabClip => Clips.Value.Grab;

    /// <summary>Adds the monster's controller to <paramref name="monster"/>, whose child "Figure" is the model.</summary>
    public static AnimationController AddController(SceneObject monster)
    {
        var anim = monster.AddComponent<AnimationController>().AddBool(StalkerMoves.Walk).AddBool(StalkerMoves.Run).AddBool(StalkerMoves.Idle).AddTrigger(StalkerMoves.Grab);
        var body = anim.AddLayer("Body");
        var idle = body.State("idle", IdleClip, loop: true);
        var walk = body.State("walk", WalkClip, loop: true);
        var run = body.State("run", RunClip, loop: true);
        var grab = body.State("grab", GrabClip);
        idle.To(walk).When("walk").WhenNot("idle").WhenNot("run").Blend(0.25f);
        idle.To(run).When("run").WhenNot("idle").Blend(0.15f);
        walk.To(run).When("run").Blend(0.2f);
        walk.To(idle).When("idle").Blend(0.3f);
        run.To(idle).When("idle").Blend(0.25f);
        body.FromAnyState(grab).When("get").Blend(0.1f);
        return anim;
    }

    private static string P(string joint) => Figure + "/" + joint;

    private static (double, Vector3)[] Keys(Vector3 rest, params (double Time, Vector3 Offset)[] offsets)
    {
        var keys = new (double, Vector3)[offsets.Length];
        for (int i = 0; i < offsets.Length; i++) keys[i] = (offsets[i].Time, rest + offsets[i].Offset);
        return keys;
    }

    private static Vector3 X(float pitch) => new(pitch, 0f, 0f);

    private static AnimationClip Idle()
    {
        const float T = 3f;
        return AnimationClip.Build("idle", T).Loop()
            .Euler(P(M.Spine), Keys(M.SpineRest, (0, X(0)), (T / 2, X(4)), (T, X(0))))
            .Euler(P(M.Neck), Keys(M.NeckRest, (0, X(0)), (T / 2, X(-3)), (T, X(0))))
            .Euler(P(M.Head), Keys(M.HeadRest, (0, Vector3.Zero), (1.1, new Vector3(2, 6, -14)), (1.3, new Vector3(2, 6, -14)), (1.5, Vector3.Zero), (T, Vector3.Zero)))
            .Euler(P(M.Jaw), (0, X(8)), (1.2, X(20)), (1.6, X(8)), (T, X(8)))
            .Euler(P(M.ShoulderL), Keys(M.ShoulderLRest, (0, X(0)), (T / 2, X(-4)), (T, X(0))))
            .Euler(P(M.ShoulderR), Keys(M.ShoulderRRest, (0, X(0)), (T / 2, X(3)), (T, X(0))));
    }

    private static AnimationClip Walk()
    {
        const float T = WalkCycle, q = T / 4;
        float hip = M.HipHeight;
        return AnimationClip.Build("walk", T).Loop()
            .Position(P(M.Hips), (0, new(0, hip, 0)), (q, new(0, hip - 0.06f, 0)), (2 * q, new(0, hip, 0)), (3 * q, new(0, hip - 0.06f, 0)), (T, new(0, hip, 0)))
            .Euler(P(M.Spine), Keys(M.SpineRest, (0, new(4, 4, 0)), (2 * q, new(4, -4, 0)), (T, new(4, 4, 0))))
            .Euler(P(M.Head), Keys(M.HeadRest, (0, new(0, -4, 3)), (2 * q, new(0, 4, -3)), (T, new(0, -4, 3))))
            .Euler(P(M.HipL), Keys(M.HipRest, (0, X(-26)), (2 * q, X(22)), (T, X(-26))))
            .Euler(P(M.HipR), Keys(M.HipRest, (0, X(22)), (2 * q, X(-26)), (T, X(22))))
            .Euler(P(M.KneeL), Keys(M.KneeRest, (0, X(2)), (q, X(6)), (2 * q, X(12)), (3 * q, X(48)), (T, X(2))))
            .Euler(P(M.KneeR), Keys(M.KneeRest, (0, X(12)), (q, X(48)), (2 * q, X(2)), (3 * q, X(6)), (T, X(12))))
            .Euler(P(M.ShoulderL), Keys(M.ShoulderLRest, (0, X(16)), (2 * q, X(-18)), (T, X(16))))
            .Euler(P(M.ShoulderR), Keys(M.ShoulderRRest, (0, X(-18)), (2 * q, X(16)), (T, X(-18))))
            .Euler(P(M.ElbowL), Keys(M.ElbowRest, (0, X(0)), (2 * q, X(-14)), (T, X(0))))
            .Euler(P(M.ElbowR), Keys(M.ElbowRest, (0, X(-14)), (2 * q, X(0)), (T, X(-14))));
    }

    private static AnimationClip Run()
    {
        const float T = RunCycle, q = T / 4;
        float hip = M.HipHeight - 0.12f;
        return AnimationClip.Build("run", T).Loop()
            .Position(P(M.Hips), (0, new(0, hip, 0)), (q, new(0, hip + 0.1f, 0)), (2 * q, new(0, hip, 0)), (3 * q, new(0, hip + 0.1f, 0)), (T, new(0, hip, 0)))
            .Euler(P(M.Spine), Keys(M.SpineRest, (0, new(24, 6, 0)), (2 * q, new(24, -6, 0)), (T, new(24, 6, 0))))
            .Euler(P(M.Neck), Keys(M.NeckRest, (0, X(-26)), (T, X(-26))))
            .Euler(P(M.Head), Keys(M.HeadRest, (0, new(-10, 0, -8)), (2 * q, new(-10, 0, 6)), (T, new(-10, 0, -8))))
            .Euler(P(M.Jaw), (0, X(28)), (T, X(28)))
            .Euler(P(M.HipL), Keys(M.HipRest, (0, X(-50)), (2 * q, X(36)), (T, X(-50))))
            .Euler(P(M.HipR), Keys(M.HipRest, (0, X(36)), (2 * q, X(-50)), (T, X(36))))
            .Euler(P(M.KneeL), Keys(M.KneeRest, (0, X(20)), (q, X(30)), (2 * q, X(40)), (3 * q, X(95)), (T, X(20))))
            .Euler(P(M.KneeR), Keys(M.KneeRest, (0, X(40)), (q, X(95)), (2 * q, X(20)), (3 * q, X(30)), (T, X(40))))
            .Euler(P(M.ShoulderL), Keys(M.ShoulderLRest, (0, X(-40)), (2 * q, X(-75)), (T, X(-40))))
            .Euler(P(M.ShoulderR), Keys(M.ShoulderRRest, (0, X(-75)), (2 * q, X(-40)), (T, X(-75))))
            .Euler(P(M.ElbowL), Keys(M.ElbowRest, (0, X(-20)), (T, X(-20))))
            .Euler(P(M.ElbowR), Keys(M.ElbowRest, (0, X(-20)), (T, X(-20))));
    }

    private static AnimationClip Grab()
    {
        const float T = GrabLength;
        float hip = M.HipHeight;
        // It folds straight down over him, knees bent and back bowed, its head tipped back so that its
        // face comes level with his eyes, about half a metre from them when it stands at CatchDistance;
        // then its jaw works and its head twists while it holds him.
        return AnimationClip.Build("grab", T)
            .Position(P(M.Hips), (0, new(0, hip, 0)), (0.18, new(0, 1.0f, 0.03f)), (0.35, new(0, 0.95f, 0.05f)), (T, new(0, 0.95f, 0.05f)))
            .Euler(P(M.Spine), Keys(M.SpineRest, (0, X(0)), (0.18, X(40)), (0.35, X(44)), (T, X(45))))
            .Euler(P(M.Chest), (0, Vector3.Zero), (0.2, X(10)), (T, X(10)))
            .Euler(P(M.Neck), Keys(M.NeckRest, (0, X(0)), (0.2, X(-2)), (T, X(-2))))
            .Euler(P(M.Head), Keys(M.HeadRest, (0, Vector3.Zero), (0.2, new(-80, 0, -12)), (0.35, new(-84, 0, -16)), (0.9, new(-85, 6, -24)), (T, new(-86, -4, -18))))
            .Euler(P(M.Jaw), (0, X(8)), (0.3, X(30)), (0.5, X(46)), (0.9, X(36)), (T, X(48)))
            .Euler(P(M.ShoulderL), Keys(M.ShoulderLRest, (0, X(0)), (0.25, new(-120, 0, -30)), (0.45, new(-100, 0, -28)), (T, new(-92, 0, -22))))
            .Euler(P(M.ShoulderR), Keys(M.ShoulderRRest, (0, X(0)), (0.25, new(-120, 0, 30)), (0.45, new(-100, 0, 28)), (T, new(-92, 0, 22))))
            .Euler(P(M.ElbowL), Keys(M.ElbowRest, (0, X(0)), (0.45, new(-40, 0, 20)), (T, new(-60, 0, 26))))
            .Euler(P(M.ElbowR), Keys(M.ElbowRest, (0, X(0)), (0.45, new(-40, 0, -20)), (T, new(-60, 0, -26))))
            .Euler(P(M.HipL), Keys(M.HipRest, (0, X(0)), (0.3, X(-44)), (T, X(-46))))
            .Euler(P(M.HipR), Keys(M.HipRest, (0, X(0)), (0.3, X(-40)), (T, X(-42))))
            .Euler(P(M.KneeL), Keys(M.KneeRest, (0, X(0)), (0.3, X(85)), (T, X(88))))
            .Euler(P(M.KneeR), Keys(M.KneeRest, (0, X(0)), (0.3, X(80)), (T, X(83))))
            // Its hands spread as they reach round him, then the long fingers close on his back.
            .Fingers(Figure, "L", (0, 0), (0.25, -1), (0.45, 0.8f), (0.6, 1), (T, 1))
            .Fingers(Figure, "R", (0, 0), (0.25, -1), (0.45, 0.8f), (0.6, 1), (T, 1));
    }
}
