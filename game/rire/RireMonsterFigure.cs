/*
 * Builds the Rire monster's body and wires its animation controller, with most of the motion
 * written out here as keyframes in code. Build runs once per monster: it makes the joints,
 * registers the parameters, then adds each state with its clip and its transitions, all in one
 * layer. The clip methods keep no state; each returns a new clip whose curves find their joints by
 * path through P. Game code then drives the figure by setting the bools and triggers or by playing
 * a state by name. Clips that follow one another share poses at the joins, so a change to one's
 * end usually needs the same change to the next one's start.
 */
using System.Numerics;
using Kraw.Engine;
using Kraw.Engine.Animation;
using Kraw.Engine.Audio;
using Kraw.Game.Shared.Figures;
using static Kraw.Game.Shared.Figures.FigureRig;
using static Kraw.Game.Shared.Figures.MonsterModel;

namespace Kraw.Game.Rire;

/// <summary>
/// The monster of the Rire level as an animated figure: the <see cref="MonsterModel"/> built under the
/// monster's object as "Figure", and its controller with the bools "walk" and "idle", the triggers
/// "attackS", "attack", "fix", "grab", "grab2" and "dieded", and the states "kraw_intro" and "kraw_BT"
/// that the scripts play by name. Its steps sound on the monster's own audio source.
/// </summary>
public static class RireMonsterFigure
{
    /// <summary>
    /// The name is both the object the model is built as and the first part of each joint path, so
    /// the two can't drift apart as long as both take it from here.
    /// </summary>
    public const string FigureName = "Figure";
    /// <summary>
    /// Taken from RireMonsterMoves so that the name a script plays and the name Build registers are
    /// one constant; a copy typed by hand here could stop matching without a compile error.
    /// </summary>
    public const string IntroState = RireMonsterMoves.IntroState, TrappedState = RireMonsterMoves.TrappedState;
    /// <summary>
    /// WalkCycle can be changed alone, because Walk derives its key times from it. IntroSeconds
    /// can't: Intro's keys are typed as seconds and end at 4.2, so a new length means moving those
    /// keys too. At a speed of 3.2, RireLayout.MonsterSpeed, one walk cycle covers 3.2 * 1.3 = 4.16
    /// m, or 2.08 m a step; change speed or cycle alone and the feet appear to slide differently.
    /// </summary>
    public const float IntroSeconds = 4.2f, WalkCycle = 1.3f;

    private const string F = FigureName;

    /// <summary>Builds the figure under <paramref name="monster"/> and adds its controller there; the figure is the monster's first child.</summary>
    public static AnimationController Build(SceneObject monster, AudioClip step)
    {
        // The joints hang below a child of the monster while the controller sits on the monster
        // itself, which is why the clip paths start with the figure's name.
        MonsterModel.Build(monster, FigureName);
        // "idle" starts true and "walk" false, so the monster rests until a script says otherwise.
        // The parameters are registered through the constants, but most conditions below spell the
        // names out; renaming a constant's value means changing those strings as well.
        var anim = monster.AddComponent<AnimationController>()
            .AddBool(RireMonsterMoves.Walk).AddBool(RireMonsterMoves.Idle, true)
            .AddTrigger(RireMonsterMoves.AttackStart).AddTrigger(RireMonsterMoves.Attack).AddTrigger(RireMonsterMoves.Fix)
            .AddTrigger(RireMonsterMoves.Grab).AddTrigger(RireMonsterMoves.Grab2).AddTrigger(RireMonsterMoves.Die);
        // All the states share this one layer, so a grab or a shot takes the place of the walk for
        // the whole body and isn't mixed over it.
        var layer = anim.AddLayer("Base");
        var idle = layer.State("kraw_idle", MonsterClips.Lurk("kraw_idle", F), loop: true);
        var walk = layer.State("kraw_walk", Walk("kraw_walk", step), loop: true);
        // Only "walk" is tested on the way in, but either "walk" turned off or "idle" turned on
        // leads back out. A script that starts the walk must therefore also clear "idle", which
        // begins as true; with both set, the condition to leave the walk already holds as soon as
        // it is entered.
        idle.To(walk).When("walk").Blend(0.3f);
        walk.To(idle).WhenNot("walk").Blend(0.3f);
        walk.To(idle).When("idle").Blend(0.3f);

        // No transition leads here; a script plays the state by name. The clip's last keys are the
        // rest values of the spine, neck, head and limbs, so the blend into idle starts from a
        // settled pose.
        var intro = layer.State(IntroState, Intro(IntroState));
        intro.To(idle).AfterExitTime(1f).Blend(0.4f);
        // This too is entered only by name, and it has no exit of its own: it loops until a
        // trigger such as "attackS" or "fix" pulls the monster out, or a script plays another
        // state.
        var trapped = layer.State(TrappedState, Trapped(TrappedState), loop: true);
        var aim = layer.State("kraw_aim", Aim("kraw_aim"), loop: true);
        // Fire's first keys repeat Aim's first pose (hips 0.15 below standing, spine at 20, arms
        // at -84), so the shot grows out of the aim. It neither loops nor has a transition onward;
        // the next move has to come from a script.
        var fire = layer.State("kraw_fire", Fire("kraw_fire"));
        // Trapped, Aim, Fire and Fix all start with the right hip at (10, 0, 4), which keeps the
        // caught leg in place from one state to the next. Fix holds that leg still until 2.2 s,
        // lifts it by 2.6 s with the knee at 60, and sets it down at rest by 3 s. Change the angle
        // in one clip and the trapped foot shifts at the blend.
        var fix = layer.State("kraw_fix", Fix("kraw_fix"));
        fix.To(idle).AfterExitTime(1f).Blend(0.4f);
        // These start from any state, so the script that sets the trigger decides when the move
        // makes sense; nothing here checks that the monster is in the trap.
        layer.FromAnyState(aim).When("attackS").Blend(0.35f);
        // The blend is short because the jolt peaks 0.15 s into the clip. With the 0.35 s used for
        // the aim, the peak would pass while the old pose still showed through.
        layer.FromAnyState(fire).When("attack").Blend(0.1f);
        layer.FromAnyState(fix).When("fix").Blend(0.3f);

        // Each kind of grab has its own pair of states, a lunge played once and a looping hold.
        // The number passed to Grab and to Hold must be the same within a pair, since the hold
        // starts from the pose that kind of lunge ends in.
        var grab = layer.State("kraw_grab", Grab("kraw_grab", 1));
        var grabHold = layer.State("kraw_grab_hold", Hold("kraw_grab_hold", 1), loop: true);
        grab.To(grabHold).AfterExitTime(1f).Blend(0.2f);
        var grab2 = layer.State("kraw_grab2", Grab("kraw_grab2", 2));
        var grab2Hold = layer.State("kraw_grab2_hold", Hold("kraw_grab2_hold", 2), loop: true);
        grab2.To(grab2Hold).AfterExitTime(1f).Blend(0.2f);
        // At 0.15 s the blend is over before the right arm reaches its full thrust at 0.25 s, so
        // the snatch is seen at full strength from whatever state it began in.
        layer.FromAnyState(grab).When("grab").Blend(0.15f);
        layer.FromAnyState(grab2).When("grab2").Blend(0.15f);
        // No transition leads out of this state, so the body stays down unless a script fires
        // another trigger or plays a state by name.
        layer.FromAnyState(layer.State("kraw_die", Die("kraw_die"))).When(RireMonsterMoves.Die).Blend(0.2f);
        return anim;
    }

    /// <summary>
    /// Gives a joint's path from the monster, the object that carries the controller: "Figure/" and
    /// then the joint constant. A curve keyed with the bare constant would lack the figure's level.
    /// </summary>
    private static string P(string joint) => F + "/" + joint;

    /// <summary>A long, loping stalk: the head hangs low and sways, the arms drag and swing late. A step sounds at each footfall.</summary>
    public static AnimationClip Walk(string name, AudioClip step)
    {
        // c is the full cycle and h one step, 1.3 and 0.65 s. At 0 the left leg is furthest
        // forward (hip -28), at h the right one. The leg swinging forward bends its knee to 55
        // midway, the right at 0.325 s and the left at 0.975 s, just when the hips are 5 cm up,
        // which helps the foot clear the ground. Each arm swings with the leg of its own side.
        // First and last keys are equal, so the loop has no jump.
        float c = WalkCycle, h = c / 2f;
        var hips = new Vector3(0, HipHeight, 0);
        // The "step" curve at the end of the chain drives this cue. It touches 0 at 0, 0.65 and
        // 1.3 s, when a leg is furthest forward, and stands at 1 from 0.05 to 0.6 s and again from
        // 0.7 to 1.25 s. Move the leg keys and these dips must move with them, or the sound leaves
        // the footfall.
        var cue = MonsterClips.SoundCue(step, 0.9f);
        return AnimationClip.Build(name, c)
            .Position(P(Hips), (0, hips), (h / 2, hips + new Vector3(0, 0.05f, 0)), (h, hips), (h * 1.5, hips + new Vector3(0, 0.05f, 0)), (c, hips))
            .Euler(P(Hips), (0, new Vector3(0, -6, 2)), (h, new Vector3(0, 6, -2)), (c, new Vector3(0, -6, 2)))
            .Euler(P(Spine), (0, SpineRest + new Vector3(10, 0, 0)), (h, SpineRest + new Vector3(13, 0, 0)), (c, SpineRest + new Vector3(10, 0, 0)))
            .Euler(P(Neck), (0, NeckRest + new Vector3(6, 0, 0)), (c, NeckRest + new Vector3(6, 0, 0)))
            .Euler(P(Head), (0, HeadRest + new Vector3(-14, -8, 6)), (h, HeadRest + new Vector3(-14, 8, -4)), (c, HeadRest + new Vector3(-14, -8, 6)))
            .Euler(P(ShoulderL), (0, new Vector3(-22, 0, -8)), (h, new Vector3(18, 0, -8)), (c, new Vector3(-22, 0, -8)))
            .Euler(P(ShoulderR), (0, new Vector3(18, 0, 8)), (h, new Vector3(-22, 0, 8)), (c, new Vector3(18, 0, 8)))
            .Euler(P(HipL), (0, new Vector3(-28, 0, 0)), (h, new Vector3(22, 0, 0)), (c, new Vector3(-28, 0, 0)))
            .Euler(P(HipR), (0, new Vector3(22, 0, 0)), (h, new Vector3(-28, 0, 0)), (c, new Vector3(22, 0, 0)))
            .Euler(P(KneeL), (0, new Vector3(8, 0, 0)), (h * 0.5, new Vector3(12, 0, 0)), (h, new Vector3(20, 0, 0)), (h * 1.5, new Vector3(55, 0, 0)), (c, new Vector3(8, 0, 0)))
            .Euler(P(KneeR), (0, new Vector3(20, 0, 0)), (h * 0.5, new Vector3(55, 0, 0)), (h, new Vector3(8, 0, 0)), (h * 1.5, new Vector3(12, 0, 0)), (c, new Vector3(20, 0, 0)))
            .Float("", "step", cue, (0, 0f), (0.05, 1f), (h - 0.05, 1f), (h, 0f), (h + 0.05, 1f), (c - 0.05, 1f), (c, 0f))
            .Loop();
    }

    /// <summary>It unfolds from a crouch, throws its arms wide and roars with its jaw hanging open, then sinks back into its stoop.</summary>
    public static AnimationClip Intro(string name)
    {
        // The crouch: the hips drop 0.6 while the thighs fold to -75 and the knees to 95. Drop and
        // angles belong together; lowering the hips alone would push the feet into the ground.
        var down = new Vector3(0, HipHeight - 0.6f, 0);
        // Slightly above standing height, to match legs that are nearly straight at the roar
        // (knees at 14).
        var up = new Vector3(0, HipHeight + 0.05f, 0);
        var rest = new Vector3(0, HipHeight, 0);
        // The crouch holds until 0.7 s and the body is up by 1.2 s, the moment the jaw has dropped
        // from 12 to 52. The roar lasts until about 3 s while the head rolls to 14, -12 and 10,
        // and from there everything sinks to rest at 4.2 s. A roar sound would have to start near
        // 1.2 s to fit the mouth.
        return AnimationClip.Build(name, IntroSeconds)
            .Position(P(Hips), (0, down), (0.7, down), (1.2, up), (3.4, up), (4.2, rest))
            .Euler(P(Spine), (0, new Vector3(55, 0, 0)), (0.7, new Vector3(55, 0, 0)), (1.2, new Vector3(-14, 0, 0)), (3.2, new Vector3(-10, 0, 0)), (4.2, SpineRest))
            .Euler(P(Chest), (0, Vector3.Zero), (1.3, new Vector3(-8, 0, 0)), (3.2, new Vector3(-6, 0, 0)), (4.2, Vector3.Zero))
            .Euler(P(Neck), (0, new Vector3(30, 0, 0)), (1.1, new Vector3(-20, 0, 0)), (3.2, new Vector3(-18, 0, 0)), (4.2, NeckRest))
            .Euler(P(Head), (0, HeadRest), (1.0, new Vector3(-30, 0, 0)), (1.6, new Vector3(-38, 0, 14)), (2.2, new Vector3(-36, 0, -12)), (2.8, new Vector3(-40, 0, 10)), (3.4, new Vector3(-30, 0, 0)), (4.2, HeadRest))
            .Euler(P(Jaw), (0, new Vector3(8, 0, 0)), (1.0, new Vector3(12, 0, 0)), (1.2, new Vector3(52, 0, 0)), (3.0, new Vector3(55, 0, 0)), (3.5, new Vector3(10, 0, 0)), (4.2, new Vector3(8, 0, 0)))
            .Euler(P(ShoulderL), (0, new Vector3(20, 0, -10)), (0.8, new Vector3(20, 0, -10)), (1.3, new Vector3(-60, 0, -95)), (3.2, new Vector3(-55, 0, -100)), (4.2, ShoulderLRest))
            .Euler(P(ShoulderR), (0, new Vector3(20, 0, 10)), (0.8, new Vector3(20, 0, 10)), (1.3, new Vector3(-60, 0, 95)), (3.2, new Vector3(-55, 0, 100)), (4.2, ShoulderRRest))
            .Euler(P(ElbowL), (0, ElbowRest), (1.3, new Vector3(-35, 0, 0)), (3.2, new Vector3(-30, 0, 0)), (4.2, ElbowRest))
            .Euler(P(ElbowR), (0, ElbowRest), (1.3, new Vector3(-35, 0, 0)), (3.2, new Vector3(-30, 0, 0)), (4.2, ElbowRest))
            .Euler(P(HipL), (0, new Vector3(-75, 0, -6)), (0.7, new Vector3(-75, 0, -6)), (1.2, new Vector3(-8, 0, -6)), (4.2, HipRest))
            .Euler(P(HipR), (0, new Vector3(-75, 0, 6)), (0.7, new Vector3(-75, 0, 6)), (1.2, new Vector3(-8, 0, 6)), (4.2, HipRest))
            .Euler(P(KneeL), (0, new Vector3(95, 0, 0)), (0.7, new Vector3(95, 0, 0)), (1.2, new Vector3(14, 0, 0)), (4.2, KneeRest))
            .Euler(P(KneeR), (0, new Vector3(95, 0, 0)), (0.7, new Vector3(95, 0, 0)), (1.2, new Vector3(14, 0, 0)), (4.2, KneeRest));
    }

    /// <summary>Its right foot caught: it wrenches at the leg, bent double, clawing at the jaws, the head jerking. Loops.</summary>
    public static AnimationClip Trapped(string name) =>
        AnimationClip.Build(name, 1.4f)
            .Position(P(Hips), (0, new Vector3(0, HipHeight - 0.25f, 0)), (0.35, new Vector3(0, HipHeight - 0.35f, -0.05f)), (0.7, new Vector3(0, HipHeight - 0.25f, 0)), (1.05, new Vector3(0, HipHeight - 0.38f, -0.08f)), (1.4, new Vector3(0, HipHeight - 0.25f, 0)))
            .Euler(P(Spine), (0, new Vector3(48, 0, -8)), (0.35, new Vector3(56, 0, 6)), (0.7, new Vector3(48, 0, -8)), (1.05, new Vector3(60, 0, 4)), (1.4, new Vector3(48, 0, -8)))
            .Euler(P(Head), (0, new Vector3(-40, 10, 20)), (0.2, new Vector3(-48, -20, -10)), (0.5, new Vector3(-40, 10, 25)), (0.9, new Vector3(-55, -10, -20)), (1.4, new Vector3(-40, 10, 20)))
            .Euler(P(Jaw), (0, new Vector3(30, 0, 0)), (0.3, new Vector3(45, 0, 0)), (0.7, new Vector3(20, 0, 0)), (1.0, new Vector3(48, 0, 0)), (1.4, new Vector3(30, 0, 0)))
            .Euler(P(ShoulderL), (0, new Vector3(-40, 0, -10)), (0.35, new Vector3(-20, 0, -5)), (0.7, new Vector3(-45, 0, -10)), (1.05, new Vector3(-15, 0, -5)), (1.4, new Vector3(-40, 0, -10)))
            .Euler(P(ShoulderR), (0, new Vector3(-30, 0, 10)), (0.35, new Vector3(-10, 0, 5)), (0.7, new Vector3(-35, 0, 10)), (1.05, new Vector3(-5, 0, 5)), (1.4, new Vector3(-30, 0, 10)))
            .Euler(P(HipR), (0, new Vector3(10, 0, 4)), (0.35, new Vector3(18, 0, 4)), (0.7, new Vector3(10, 0, 4)), (1.05, new Vector3(20, 0, 4)), (1.4, new Vector3(10, 0, 4)))
            .Euler(P(KneeR), (0, new Vector3(5, 0, 0)), (1.4, new Vector3(5, 0, 0)))
            .Euler(P(HipL), (0, new Vector3(-50, 0, -8)), (1.4, new Vector3(-50, 0, -8)))
            .Euler(P(KneeL), (0, new Vector3(70, 0, 0)), (1.4, new Vector3(70, 0, 0)))
            .Loop();

    /// <summary>Held fast, it straightens and reaches both hands at its mark, fingers spread, jaw wide, shaking with the effort. Loops.</summary>
    public static AnimationClip Aim(string name) =>
        AnimationClip.Build(name, 0.8f)
            .Position(P(Hips), (0, new Vector3(0, HipHeight - 0.15f, 0)), (0.8, new Vector3(0, HipHeight - 0.15f, 0)))
            .Euler(P(Spine), (0, new Vector3(20, 0, 0)), (0.4, new Vector3(22, 0, 1)), (0.8, new Vector3(20, 0, 0)))
            .Euler(P(Neck), (0, new Vector3(-10, 0, 0)), (0.8, new Vector3(-10, 0, 0)))
            .Euler(P(Head), (0, new Vector3(-18, 0, 4)), (0.2, new Vector3(-20, 2, -3)), (0.4, new Vector3(-17, -2, 5)), (0.6, new Vector3(-21, 1, -4)), (0.8, new Vector3(-18, 0, 4)))
            .Euler(P(Jaw), (0, new Vector3(50, 0, 0)), (0.4, new Vector3(56, 0, 0)), (0.8, new Vector3(50, 0, 0)))
            .Euler(P(ShoulderL), (0, new Vector3(-84, 0, 8)), (0.4, new Vector3(-86, 0, 6)), (0.8, new Vector3(-84, 0, 8)))
            .Euler(P(ShoulderR), (0, new Vector3(-84, 0, -8)), (0.4, new Vector3(-82, 0, -6)), (0.8, new Vector3(-84, 0, -8)))
            .Euler(P(ElbowL), (0, new Vector3(-8, 0, 0)), (0.8, new Vector3(-8, 0, 0)))
            .Euler(P(ElbowR), (0, new Vector3(-8, 0, 0)), (0.8, new Vector3(-8, 0, 0)))
            .Euler(P(HipR), (0, new Vector3(10, 0, 4)), (0.8, new Vector3(10, 0, 4)))
            .Euler(P(HipL), (0, new Vector3(-30, 0, -8)), (0.8, new Vector3(-30, 0, -8)))
            .Euler(P(KneeL), (0, new Vector3(40, 0, 0)), (0.8, new Vector3(40, 0, 0)))
            .Loop();

    /// <summary>The shot: a jolt of the whole body behind the thrust hands; then it hangs there, spent.</summary>
    public static AnimationClip Fire(string name) =>
        AnimationClip.Build(name, 0.9f)
            .Position(P(Hips), (0, new Vector3(0, HipHeight - 0.15f, 0)), (0.15, new Vector3(0, HipHeight - 0.1f, 0.12f)), (0.9, new Vector3(0, HipHeight - 0.3f, 0.05f)))
            .Euler(P(Spine), (0, new Vector3(20, 0, 0)), (0.15, new Vector3(6, 0, 0)), (0.9, new Vector3(40, 0, 0)))
            .Euler(P(Head), (0, new Vector3(-18, 0, 4)), (0.15, new Vector3(-40, 0, 0)), (0.9, new Vector3(-10, 0, 15)))
            .Euler(P(Jaw), (0, new Vector3(50, 0, 0)), (0.15, new Vector3(60, 0, 0)), (0.9, new Vector3(25, 0, 0)))
            .Euler(P(ShoulderL), (0, new Vector3(-84, 0, 8)), (0.15, new Vector3(-95, 0, 4)), (0.9, new Vector3(-20, 0, -6)))
            .Euler(P(ShoulderR), (0, new Vector3(-84, 0, -8)), (0.15, new Vector3(-95, 0, -4)), (0.9, new Vector3(-20, 0, 6)))
            .Euler(P(HipR), (0, new Vector3(10, 0, 4)), (0.9, new Vector3(10, 0, 4)))
            .Euler(P(HipL), (0, new Vector3(-30, 0, -8)), (0.9, new Vector3(-45, 0, -8)))
            .Euler(P(KneeL), (0, new Vector3(40, 0, 0)), (0.9, new Vector3(60, 0, 0)));

    /// <summary>It bends to the trap, prises the jaws apart with both hands and steps out of them.</summary>
    public static AnimationClip Fix(string name) =>
        AnimationClip.Build(name, 3f)
            .Position(P(Hips), (0, new Vector3(0, HipHeight - 0.3f, 0)), (0.8, new Vector3(0, HipHeight - 0.55f, 0)), (2.2, new Vector3(0, HipHeight - 0.5f, 0)), (3, new Vector3(0, HipHeight, 0)))
            .Euler(P(Spine), (0, new Vector3(40, 0, 0)), (0.8, new Vector3(75, 0, 0)), (2.2, new Vector3(70, 0, 0)), (3, SpineRest))
            .Euler(P(Head), (0, HeadRest), (0.8, new Vector3(-30, 0, 0)), (1.6, new Vector3(-25, 0, 12)), (2.2, new Vector3(-30, 0, -8)), (3, HeadRest))
            .Euler(P(ShoulderL), (0, new Vector3(-20, 0, -6)), (0.8, new Vector3(-40, 0, 12)), (1.5, new Vector3(-35, 0, -8)), (2.2, new Vector3(-40, 0, 8)), (3, ShoulderLRest))
            .Euler(P(ShoulderR), (0, new Vector3(-20, 0, 6)), (0.8, new Vector3(-40, 0, -12)), (1.5, new Vector3(-35, 0, 8)), (2.2, new Vector3(-40, 0, -8)), (3, ShoulderRRest))
            .Euler(P(HipR), (0, new Vector3(10, 0, 4)), (2.2, new Vector3(10, 0, 4)), (2.6, new Vector3(-40, 0, 4)), (3, HipRest))
            .Euler(P(KneeR), (0, new Vector3(5, 0, 0)), (2.2, new Vector3(5, 0, 0)), (2.6, new Vector3(60, 0, 0)), (3, KneeRest))
            .Euler(P(HipL), (0, new Vector3(-40, 0, -8)), (3, HipRest))
            .Euler(P(KneeL), (0, new Vector3(60, 0, 0)), (3, KneeRest));

    /// <summary>
    /// The grab: it lunges, its right hand shoots out for the player and lifts him to its face, and it
    /// bends its long neck down to him, jaw opening. The second kind cocks its head and raises its left
    /// claws high to strike.
    /// </summary>
    public static AnimationClip Grab(string name, int kind)
    {
        // The hip keys subtract from this, so a negative z in them moves the body forward: at 0.3
        // s the hips are 0.3 lower and 0.2 ahead, which is the lunge. By 1.6 s they are back over
        // the start, 0.2 low.
        var rest = new Vector3(0, HipHeight, 0);
        // The chain holds what both kinds share, with small differences chosen in place; kind 1 is
        // the first and any other number gives the second. At 1.6 s the head's roll is 5 or 48 and
        // the jaw 44 or 30. Those and the other last keys are repeated as the first keys of Hold
        // and must be changed in both.
        var clip = AnimationClip.Build(name, 1.6f)
            .Position(P(Hips), (0, rest), (0.3, rest - new Vector3(0, 0.3f, -0.2f)), (0.7, rest - new Vector3(0, 0.15f, -0.1f)), (1.6, rest - new Vector3(0, 0.2f, 0)))
            .Euler(P(Spine), (0, SpineRest), (0.3, new Vector3(40, 0, 0)), (0.8, new Vector3(28, 0, 0)), (1.6, new Vector3(30, 0, 0)))
            .Euler(P(Neck), (0, NeckRest), (0.8, new Vector3(10, 0, 0)), (1.6, new Vector3(8, 0, 0)))
            .Euler(P(Head), (0, HeadRest), (0.8, new Vector3(-38, 0, kind == 1 ? 8 : 40)), (1.6, new Vector3(-42, 0, kind == 1 ? 5 : 48)))
            .Euler(P(Jaw), (0, new Vector3(8, 0, 0)), (0.8, new Vector3(20, 0, 0)), (1.6, new Vector3(kind == 1 ? 44 : 30, 0, 0)))
            .Euler(P(ShoulderR), (0, ShoulderRRest), (0.25, new Vector3(-100, 0, 10)), (0.8, new Vector3(-70, -20, -20)), (1.6, new Vector3(-68, -22, -22)))
            .Euler(P(ElbowR), (0, ElbowRest), (0.25, new Vector3(-10, 0, 0)), (0.8, new Vector3(-70, 0, 0)), (1.6, new Vector3(-72, 0, 0)))
            .Euler(P(HipL), (0, HipRest), (0.3, new Vector3(-40, 0, 0)), (1.6, new Vector3(-25, 0, 0)))
            .Euler(P(KneeL), (0, KneeRest), (0.3, new Vector3(45, 0, 0)), (1.6, new Vector3(30, 0, 0)))
            .Euler(P(HipR), (0, HipRest), (0.3, new Vector3(10, 0, 0)), (1.6, new Vector3(5, 0, 0)))
            // The reaching hand splays, then its long fingers close round him.
            .Fingers(F, "R", (0, 0), (0.25, -1), (0.6, -0.4f), (0.85, 1), (1.6, 1));
        // Finger values run from -1, splayed, through 0 to 1, closed. The first kind lets the left
        // hand curl loosely to 0.4; the second spreads its claws by 0.8 s and keeps them at -0.9.
        clip = kind == 1 ? clip.Fingers(F, "L", (0, 0), (1.6, 0.4f)) : clip.Fingers(F, "L", (0, 0), (0.8, -1), (1.6, -0.9f));
        // The left arm is keyed apart from the shared chain because its whole path differs: the
        // first kind brings it in front of the body (-55, turned by 35), the second swings it up
        // overhead to -165.
        return kind == 1
            ? clip.Euler(P(ShoulderL), (0, ShoulderLRest), (0.8, new Vector3(-50, 30, -30)), (1.6, new Vector3(-55, 35, -25)))
                .Euler(P(ElbowL), (0, ElbowRest), (1.6, new Vector3(-50, 0, 0)))
            : clip.Euler(P(ShoulderL), (0, ShoulderLRest), (0.8, new Vector3(-150, 0, -40)), (1.6, new Vector3(-165, 0, -35)))
                .Euler(P(ElbowL), (0, ElbowRest), (1.6, new Vector3(-30, 0, 0)));
    }

    /// <summary>Holding him at its face: the head twitches, the jaw works; the second kind trembles, claws raised. Loops.</summary>
    public static AnimationClip Hold(string name, int kind)
    {
        // The head's resting roll, equal to the last one in Grab. The twitches are offsets from
        // it: +14, -6, +4 and back, so the first kind goes 5, 19, -1, 9, 5 and the second 48, 62,
        // 42, 52, 48. The first jerk takes only 0.05 s, which makes it a twitch and not a sway.
        float roll = kind == 1 ? 5 : 48;
        var rest = new Vector3(0, HipHeight, 0);
        // The right arm keeps one pose for the whole loop, since it carries the player; only its
        // fingers ease, from 1 to 0.92 and back. Head, jaw and spine do the moving. Each curve
        // ends on its first value, so the loop closes without a jerk.
        var clip = AnimationClip.Build(name, 2.4f)
            .Position(P(Hips), (0, rest - new Vector3(0, 0.2f, 0)), (2.4, rest - new Vector3(0, 0.2f, 0)))
            .Euler(P(Spine), (0, new Vector3(30, 0, 0)), (1.2, new Vector3(33, 0, 0)), (2.4, new Vector3(30, 0, 0)))
            .Euler(P(Neck), (0, new Vector3(8, 0, 0)), (2.4, new Vector3(8, 0, 0)))
            .Euler(P(Head), (0, new Vector3(-42, 0, roll)), (0.5, new Vector3(-42, 0, roll)), (0.55, new Vector3(-46, 8, roll + 14)), (0.9, new Vector3(-46, 8, roll + 14)), (1.0, new Vector3(-40, -4, roll - 6)),
                (1.8, new Vector3(-43, 0, roll + 4)), (2.4, new Vector3(-42, 0, roll)))
            .Euler(P(Jaw), (0, new Vector3(kind == 1 ? 44 : 30, 0, 0)), (0.6, new Vector3(20, 0, 0)), (1.1, new Vector3(50, 0, 0)), (1.7, new Vector3(26, 0, 0)), (2.4, new Vector3(kind == 1 ? 44 : 30, 0, 0)))
            .Euler(P(ShoulderR), (0, new Vector3(-68, -22, -22)), (2.4, new Vector3(-68, -22, -22)))
            .Euler(P(ElbowR), (0, new Vector3(-72, 0, 0)), (2.4, new Vector3(-72, 0, 0)))
            .Euler(P(HipL), (0, new Vector3(-25, 0, 0)), (2.4, new Vector3(-25, 0, 0)))
            .Euler(P(KneeL), (0, new Vector3(30, 0, 0)), (2.4, new Vector3(30, 0, 0)))
            .Fingers(F, "R", (0, 1), (1.2, 0.92f), (2.4, 1))
            .Loop();
        // The second kind's claws flex between -1 and -0.85 in the first 0.6 s, together with the
        // shake of the raised arm below, then settle at -0.9.
        clip = kind == 1 ? clip.Fingers(F, "L", (0, 0.4f), (2.4, 0.4f)) : clip.Fingers(F, "L", (0, -0.9f), (0.3, -1), (0.6, -0.85f), (2.4, -0.9f));
        // The first kind's arm is held still by two equal keys. The second kind's trembles by a
        // few degrees, -165, -168, -164, -167, within 0.9 s and drifts back over the remaining 1.5
        // s, so the shaking comes in bursts, one to each 2.4 s loop.
        return kind == 1
            ? clip.Euler(P(ShoulderL), (0, new Vector3(-55, 35, -25)), (2.4, new Vector3(-55, 35, -25)))
                .Euler(P(ElbowL), (0, new Vector3(-50, 0, 0)), (2.4, new Vector3(-50, 0, 0)))
            : clip.Euler(P(ShoulderL), (0, new Vector3(-165, 0, -35)), (0.3, new Vector3(-168, 0, -33)), (0.6, new Vector3(-164, 0, -36)), (0.9, new Vector3(-167, 0, -34)), (2.4, new Vector3(-165, 0, -35)))
                .Euler(P(ElbowL), (0, new Vector3(-30, 0, 0)), (2.4, new Vector3(-30, 0, 0)));
    }

    /// <summary>Struck down: it staggers back, its knees fold and it pitches forward onto the ground. Holds.</summary>
    public static AnimationClip Die(string name)
    {
        // Only the first two hip keys are measured from standing height. The later ones, 0.7, 0.35
        // and 0.3, are heights above the monster's own origin, so a taller rig would still come to
        // rest at the same level.
        var rest = new Vector3(0, HipHeight, 0);
        // The fall has three stages: 0.2 back by 0.5 s, down on folding knees (110 and 100) by 1.4
        // s, then forward as the hips pitch to 75 at 2.2 s and 82 at 3 s, nearly flat. The hips'
        // turn carries the whole body, so the spine needs only 8 at the end. The clip isn't
        // looped, because a repeat would stand the body up again.
        return AnimationClip.Build(name, 3f)
            .Position(P(Hips), (0, rest), (0.5, rest + new Vector3(0, 0, -0.2f)), (1.4, new Vector3(0, 0.7f, -0.1f)), (2.2, new Vector3(0, 0.35f, 0.6f)), (3, new Vector3(0, 0.3f, 0.7f)))
            .Euler(P(Hips), (0, Vector3.Zero), (1.4, new Vector3(10, 0, 0)), (2.2, new Vector3(75, 0, 5)), (3, new Vector3(82, 0, 6)))
            .Euler(P(Spine), (0, SpineRest), (0.5, new Vector3(-20, 0, 0)), (1.4, new Vector3(30, 0, 0)), (3, new Vector3(8, 0, 4)))
            .Euler(P(Head), (0, HeadRest), (0.5, new Vector3(-45, 0, 0)), (1.4, new Vector3(10, 0, 30)), (3, new Vector3(-20, 0, 60)))
            .Euler(P(Jaw), (0, new Vector3(8, 0, 0)), (0.5, new Vector3(55, 0, 0)), (3, new Vector3(35, 0, 0)))
            .Euler(P(ShoulderL), (0, ShoulderLRest), (0.5, new Vector3(-60, 0, -50)), (2.2, new Vector3(-150, 0, -20)), (3, new Vector3(-160, 0, -25)))
            .Euler(P(ShoulderR), (0, ShoulderRRest), (0.5, new Vector3(-60, 0, 50)), (2.2, new Vector3(-120, 0, 30)), (3, new Vector3(-130, 0, 35)))
            .Euler(P(HipL), (0, HipRest), (1.4, new Vector3(-60, 0, 0)), (3, new Vector3(-5, 0, -4)))
            .Euler(P(HipR), (0, HipRest), (1.4, new Vector3(-50, 0, 0)), (3, new Vector3(0, 0, 6)))
            .Euler(P(KneeL), (0, KneeRest), (1.4, new Vector3(110, 0, 0)), (3, new Vector3(20, 0, 0)))
            .Euler(P(KneeR), (0, KneeRest), (1.4, new Vector3(100, 0, 0)), (3, new Vector3(15, 0, 0)));
    }
}
