using System.Numerics;
using Kraw.Engine;
using Kraw.Engine.Animation;
using Kraw.Engine.Audio;
using static Kraw.Game.Shared.Figures.FigureRig;
using static Kraw.Game.Shared.Figures.MonsterModel;

namespace Kraw.Game.Shared.Figures;

/// <summary>
/// Clips of the monster's figure (<see cref="MonsterModel"/>), for a figure built under the animated
/// object with the name given as <c>figure</c> ("" when the figure is the animated object itself).
/// </summary>
public static class MonsterClips
{
    /// <summary>Standing still in its stoop, breathing slowly; loops.</summary>
    public static AnimationClip Lurk(string name, string figure = "") =>
        AnimationClip.Build(name, 4f)
            .Euler(JointPath(figure, Spine), (0, SpineRest), (2, SpineRest + new Vector3(3, 0, 0)), (4, SpineRest))
            .Euler(JointPath(figure, Head), (0, HeadRest), (2, HeadRest + new Vector3(2, 0, 4)), (4, HeadRest))
            .Loop();

    /// <summary>
    /// Leans out sideways from behind a door jamb, to its left (or, <paramref name="toItsRight"/>, to
    /// its right), crouched and with the head tipped over, the fingers of the near hand round the jamb;
    /// holds, twitches, and withdraws. It waits out of sight beside the doorway: the figure's root
    /// slides by <paramref name="reach"/> (in the animated object's frame) to the jamb as it crouches,
    /// and back to its hiding place as it withdraws. 2.2 s, so it is gone before the director hides it.
    /// </summary>
    public static AnimationClip LeanOut(string name, string figure, Vector3 reach, bool toItsRight = false)
    {
        var hipsDown = new Vector3(0, HipHeight - 0.5f, 0);
        var hipsRest = new Vector3(0, HipHeight, 0);
        // Mirrored, every turn and roll changes sign and the arms trade places; the rests stay the figure's own.
        Vector3 M(Vector3 v) => toItsRight ? new Vector3(v.X, -v.Y, -v.Z) : v;
        var (nearShoulder, nearElbow, nearRest) = toItsRight ? (ShoulderR, ElbowR, ShoulderRRest) : (ShoulderL, ElbowL, ShoulderLRest);
        var (farShoulder, farRest) = toItsRight ? (ShoulderL, ShoulderLRest) : (ShoulderR, ShoulderRRest);
        return AnimationClip.Build(name, 2.2f)
            .Position(figure, (0, Vector3.Zero), (0.3, reach), (1.75, reach), (2.2, Vector3.Zero))
            .Position(JointPath(figure, Hips), (0, hipsRest), (0.35, hipsDown), (1.7, hipsDown), (2.2, hipsRest))
            .Euler(JointPath(figure, Hips), (0, Vector3.Zero), (0.45, M(new Vector3(0, 0, 24))), (1.65, M(new Vector3(0, 0, 24))), (2.15, Vector3.Zero))
            .Euler(JointPath(figure, Spine), (0, SpineRest), (0.5, M(new Vector3(18, 0, 22))), (1.6, M(new Vector3(18, 0, 22))), (2.1, SpineRest))
            .Euler(JointPath(figure, Neck), (0, NeckRest), (0.55, M(new Vector3(10, 0, 12))), (1.2, M(new Vector3(12, 0, 14))), (1.6, M(new Vector3(10, 0, 12))), (2.1, NeckRest))
            .Euler(JointPath(figure, Head), (0, HeadRest), (0.6, M(new Vector3(-6, -10, 62))), (0.95, M(new Vector3(-6, -10, 62))), (1.0, M(new Vector3(-2, -4, 78))),
                (1.3, M(new Vector3(-2, -4, 78))), (1.35, M(new Vector3(-8, -14, 58))), (1.6, M(new Vector3(-6, -10, 62))), (2.1, HeadRest))
            .Euler(JointPath(figure, Jaw), (0, new Vector3(8, 0, 0)), (0.9, new Vector3(8, 0, 0)), (1.2, new Vector3(34, 0, 0)), (1.6, new Vector3(30, 0, 0)), (2.0, new Vector3(8, 0, 0)))
            // The near hand curls round the jamb; the other hangs.
            .Euler(JointPath(figure, nearShoulder), (0, nearRest), (0.45, M(new Vector3(-105, 20, -40))), (1.65, M(new Vector3(-105, 20, -40))), (2.15, nearRest))
            .Euler(JointPath(figure, nearElbow), (0, ElbowRest), (0.45, new Vector3(-40, 0, 0)), (1.65, new Vector3(-40, 0, 0)), (2.15, ElbowRest))
            .Euler(JointPath(figure, farShoulder), (0, farRest), (0.5, M(new Vector3(-10, 0, 28))), (1.6, M(new Vector3(-10, 0, 28))), (2.1, farRest))
            .Euler(JointPath(figure, KneeL), (0, KneeRest), (0.35, new Vector3(55, 0, 0)), (1.7, new Vector3(55, 0, 0)), (2.2, KneeRest))
            .Euler(JointPath(figure, KneeR), (0, KneeRest), (0.35, new Vector3(55, 0, 0)), (1.7, new Vector3(55, 0, 0)), (2.2, KneeRest))
            .Euler(JointPath(figure, HipL), (0, HipRest), (0.35, new Vector3(-50, 0, 0)), (1.7, new Vector3(-50, 0, 0)), (2.2, HipRest))
            .Euler(JointPath(figure, HipR), (0, HipRest), (0.35, new Vector3(-50, 0, 0)), (1.7, new Vector3(-50, 0, 0)), (2.2, HipRest))
            .Fingers(figure, toItsRight ? "R" : "L", (0, 0), (0.45, 0.65f), (1.65, 0.65f), (2.15, 0));
    }

    /// <summary>
    /// From a crouch a few metres off, it springs at whoever stands at the origin of the animated object:
    /// arms up and wide, jaw open, face down into his. The figure's root starts <paramref name="distance"/>
    /// metres along the animated object's forward axis, facing back. 1.6 s, then it holds.
    /// </summary>
    public static AnimationClip Lunge(string name, string figure, float distance)
    {
        var far = new Vector3(0, 0, distance);
        var near = new Vector3(0, 0, 1.55f);
        var back = new Vector3(0, 180, 0);
        return AnimationClip.Build(name, 1.6f)
            .Position(figure, (0, far), (0.12, far), (0.45, new Vector3(0, 0, 1.8f)), (0.7, near), (1.6, near))
            .Euler(figure, (0, back), (1.6, back))
            .Position(JointPath(figure, Hips), (0, new Vector3(0, HipHeight - 0.7f, 0)), (0.3, new Vector3(0, HipHeight + 0.05f, 0)), (0.7, new Vector3(0, HipHeight - 0.55f, 0)), (1.6, new Vector3(0, HipHeight - 0.6f, 0)))
            .Euler(JointPath(figure, Spine), (0, new Vector3(45, 0, 0)), (0.3, new Vector3(10, 0, 0)), (0.7, new Vector3(46, 0, -6)), (1.6, new Vector3(50, 0, -8)))
            .Euler(JointPath(figure, Neck), (0, new Vector3(20, 0, 0)), (0.7, new Vector3(28, 0, 0)), (1.6, new Vector3(30, 0, 0)))
            .Euler(JointPath(figure, Head), (0, HeadRest), (0.5, new Vector3(-30, 0, 25)), (0.75, new Vector3(-60, 0, 38)), (1.0, new Vector3(-62, 0, 18)), (1.6, new Vector3(-64, 0, 30)))
            .Euler(JointPath(figure, Jaw), (0, new Vector3(8, 0, 0)), (0.4, new Vector3(20, 0, 0)), (0.7, new Vector3(45, 0, 0)), (1.6, new Vector3(48, 0, 0)))
            .Euler(JointPath(figure, ShoulderL), (0, new Vector3(30, 0, -10)), (0.35, new Vector3(-150, 0, -35)), (0.7, new Vector3(-125, 35, -20)), (1.6, new Vector3(-130, 30, -18)))
            .Euler(JointPath(figure, ShoulderR), (0, new Vector3(30, 0, 10)), (0.35, new Vector3(-150, 0, 35)), (0.7, new Vector3(-125, -35, 20)), (1.6, new Vector3(-130, -30, 18)))
            .Euler(JointPath(figure, ElbowL), (0, ElbowRest), (0.7, new Vector3(-35, 0, 0)), (1.6, new Vector3(-45, 0, 0)))
            .Euler(JointPath(figure, ElbowR), (0, ElbowRest), (0.7, new Vector3(-35, 0, 0)), (1.6, new Vector3(-45, 0, 0)))
            .Euler(JointPath(figure, KneeL), (0, new Vector3(80, 0, 0)), (0.3, new Vector3(10, 0, 0)), (0.7, new Vector3(30, 0, 0)), (1.6, new Vector3(30, 0, 0)))
            .Euler(JointPath(figure, KneeR), (0, new Vector3(80, 0, 0)), (0.3, new Vector3(10, 0, 0)), (0.7, new Vector3(30, 0, 0)), (1.6, new Vector3(30, 0, 0)))
            .Euler(JointPath(figure, HipL), (0, new Vector3(-80, 0, 0)), (0.3, new Vector3(-10, 0, 0)), (0.7, new Vector3(-30, 0, 0)), (1.6, new Vector3(-30, 0, 0)))
            .Euler(JointPath(figure, HipR), (0, new Vector3(-80, 0, 0)), (0.3, new Vector3(-10, 0, 0)), (0.7, new Vector3(-30, 0, 0)), (1.6, new Vector3(-30, 0, 0)))
            // The hands spread as it springs and close on him as it lands.
            .Fingers(figure, "L", (0, 0), (0.35, -1), (0.7, -0.6f), (1.0, 0.9f), (1.6, 1))
            .Fingers(figure, "R", (0, 0), (0.35, -1), (0.7, -0.6f), (1.0, 0.9f), (1.6, 1));
    }

    /// <summary>Crouched out of sight a few metres off, waiting (the kidnapping room before it springs).</summary>
    public static AnimationClip Crouch(string name, string figure, float distance) =>
        AnimationClip.Build(name, 1f)
            .Position(figure, (0, new Vector3(0, 0, distance)))
            .Euler(figure, (0, new Vector3(0, 180, 0)))
            .Position(JointPath(figure, Hips), (0, new Vector3(0, HipHeight - 0.7f, 0)))
            .Euler(JointPath(figure, Spine), (0, new Vector3(45, 0, 0)))
            .Euler(JointPath(figure, KneeL), (0, new Vector3(80, 0, 0)))
            .Euler(JointPath(figure, KneeR), (0, new Vector3(80, 0, 0)))
            .Euler(JointPath(figure, HipL), (0, new Vector3(-80, 0, 0)))
            .Euler(JointPath(figure, HipR), (0, new Vector3(-80, 0, 0)))
            .Loop();

    /// <summary>
    /// The fingers of one hand (<paramref name="side"/> "L" or "R") through the keys: a curl of 0 is
    /// the hand at rest, 1 closed hard round what it holds, −1 splayed wide and stiff, reaching.
    /// Each of the three joints of each finger bends by its share, the last ones most.
    /// </summary>
    public static AnimationClip Fingers(this AnimationClip clip, string figure, string side, params (double Time, float Curl)[] keys)
    {
        for (int f = 0; f < MonsterModel.Fingers; f++)
            for (int segment = 0; segment < 3; segment++)
            {
                var rest = segment == 0 ? KnuckleRest(side, f) : FingerRest;
                var closed = new Vector3(-ClosedBend[segment], 0, 0);
                // Splayed, they bend back and fan out wider.
                var splayed = new Vector3(SplayedBend[segment], 0, segment == 0 ? (side == "L" ? -1 : 1) * (f - 1.5f) * 9f : 0);
                var bent = new (double, Vector3)[keys.Length];
                for (int k = 0; k < keys.Length; k++)
                {
                    float curl = keys[k].Curl;
                    bent[k] = (keys[k].Time, rest + (curl >= 0 ? closed * curl : splayed * -curl));
                }
                clip.Euler(JointPath(figure, Finger(side, f, segment)), bent);
            }
        return clip;
    }

    // How far each joint of a finger turns from its rest: closed (towards the palm's front) and splayed (back).
    private static readonly float[] ClosedBend = [45f, 55f, 40f];
    private static readonly float[] SplayedBend = [18f, 10f, 8f];

    /// <summary>
    /// A float curve's setter that plays <paramref name="clip"/> once on the animated object's audio source
    /// each time the curve rises through 0.5: a sound cued at a moment of a clip.
    /// </summary>
    public static Func<Transform, Action<float>?> SoundCue(AudioClip clip, float volume = 1f) => t =>
    {
        var source = t.SceneObject.GetComponent<AudioSource>();
        if (source == null) return null;
        float last = 0f;
        return v =>
        {
            if (v >= 0.5f && last < 0.5f) source.PlayOneShot(clip, volume);
            last = v;
        };
    };
}
