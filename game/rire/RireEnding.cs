/*
 * Builds the ending's clips as keyframes, in seconds, on the joints found through JointPath under
 * the given figure name. Hips carry the body's height and the other joints carry angles in
 * degrees. The clips are meant to join: GetUp opens on the exact pose that starts and ends Kneel,
 * and closes on the rest pose except for the head. Kneel and Walk repeat their first key as their
 * last, so they loop without a jump; change one end and the other must follow.
 */
using System.Numerics;
using Kraw.Engine.Animation;
using static Kraw.Game.Shared.Figures.FigureRig;
using static Kraw.Game.Shared.Figures.RireModel;

namespace Kraw.Game.Rire;

/// <summary>
/// Rire's moves for the Rire level's ending, for a figure built under the animated object as
/// <c>figure</c>: kneeling spent beside the monster's body, getting up, walking away and standing to look back.
/// </summary>
public static class RireEnding
{
    /// <summary>Down on one knee, the bat's head on the ground, the shoulders heaving. Loops.</summary>
    public static AnimationClip Kneel(string name, string figure)
    {
        // The kneeling hip height. GetUp computes the same value for its first key, so the two
        // must change together.
        var low = new Vector3(0, HipHeight - 0.45f, 0);
        // One breath takes 2.4 s. The spine bends from 32 to 38 while the head eases from 30 to
        // 24, so their sum stays 62 and the gaze keeps its pitch. In the left leg -85 and 90
        // nearly cancel, leaving the shin upright; in the right, 10 + 95 lays it back.
        return AnimationClip.Build(name, 2.4f)
            .Position(JointPath(figure, Hips), (0, low), (1.2, low - new Vector3(0, 0.02f, 0)), (2.4, low))
            .Euler(JointPath(figure, Spine), (0, new Vector3(32, 0, 0)), (1.2, new Vector3(38, 0, 0)), (2.4, new Vector3(32, 0, 0)))
            .Euler(JointPath(figure, Head), (0, new Vector3(30, 0, 0)), (1.2, new Vector3(24, -6, 0)), (2.4, new Vector3(30, 0, 0)))
            .Euler(JointPath(figure, HipL), (0, new Vector3(-85, 0, -4)), (2.4, new Vector3(-85, 0, -4)))
            .Euler(JointPath(figure, KneeL), (0, new Vector3(90, 0, 0)), (2.4, new Vector3(90, 0, 0)))
            .Euler(JointPath(figure, HipR), (0, new Vector3(10, 0, 4)), (2.4, new Vector3(10, 0, 4)))
            .Euler(JointPath(figure, KneeR), (0, new Vector3(95, 0, 0)), (2.4, new Vector3(95, 0, 0)))
            .Euler(JointPath(figure, ShoulderR), (0, new Vector3(-30, 0, 12)), (1.2, new Vector3(-26, 0, 12)), (2.4, new Vector3(-30, 0, 12)))
            .Euler(JointPath(figure, ShoulderL), (0, new Vector3(-35, 0, -10)), (1.2, new Vector3(-31, 0, -10)), (2.4, new Vector3(-35, 0, -10)))
            .Loop();
    }

    /// <summary>From the knee to standing, leaning on the bat, then a last look down at the body.</summary>
    public static AnimationClip GetUp(string name, string figure)
    {
        var low = new Vector3(0, HipHeight - 0.45f, 0);
        var up = new Vector3(0, HipHeight, 0);
        // By 1.6 s the hips are within 0.1 of full height and the knees are down to 20. The head
        // ends turned by -25 instead of at rest, which is the last look. Not looped.
        return AnimationClip.Build(name, 3f)
            .Position(JointPath(figure, Hips), (0, low), (1.6, up - new Vector3(0, 0.1f, 0)), (3, up))
            .Euler(JointPath(figure, Spine), (0, new Vector3(32, 0, 0)), (1.6, new Vector3(20, 0, 0)), (3, SpineRest))
            .Euler(JointPath(figure, Head), (0, new Vector3(30, 0, 0)), (2.2, new Vector3(26, -20, 0)), (3, new Vector3(22, -25, 0)))
            .Euler(JointPath(figure, HipL), (0, new Vector3(-85, 0, -4)), (1.6, new Vector3(-20, 0, -3)), (3, HipLRest))
            .Euler(JointPath(figure, KneeL), (0, new Vector3(90, 0, 0)), (1.6, new Vector3(20, 0, 0)), (3, KneeRest))
            .Euler(JointPath(figure, HipR), (0, new Vector3(10, 0, 4)), (1.6, new Vector3(-10, 0, 3)), (3, HipRRest))
            .Euler(JointPath(figure, KneeR), (0, new Vector3(95, 0, 0)), (1.6, new Vector3(20, 0, 0)), (3, KneeRest))
            .Euler(JointPath(figure, ShoulderR), (0, new Vector3(-30, 0, 12)), (3, ShoulderRRest))
            .Euler(JointPath(figure, ShoulderL), (0, new Vector3(-35, 0, -10)), (3, ShoulderLRest));
    }

    /// <summary>A tired walk, the bat swinging from the right hand. Loops in place.</summary>
    public static AnimationClip Walk(string name, string figure)
    {
        // The full cycle of two steps and its half: h is 0.55 s, the time of one step.
        const float c = 1.1f, h = c / 2f;
        var hips = new Vector3(0, HipHeight, 0);
        // The hips rise at 0.275 and 0.825 s, as the legs pass each other. Each knee bends to 45
        // while its own leg swings forward: the right at 0.275 s, the left at 0.825 s. Each arm
        // swings against the leg on its side. The hips get no forward travel, so whatever plays
        // the clip must move the figure.
        return AnimationClip.Build(name, c)
            .Position(JointPath(figure, Hips), (0, hips), (h / 2, hips + new Vector3(0, 0.03f, 0)), (h, hips), (h * 1.5, hips + new Vector3(0, 0.03f, 0)), (c, hips))
            .Euler(JointPath(figure, Spine), (0, SpineRest + new Vector3(6, 0, 0)), (c, SpineRest + new Vector3(6, 0, 0)))
            .Euler(JointPath(figure, Head), (0, HeadRest + new Vector3(8, 0, 0)), (c, HeadRest + new Vector3(8, 0, 0)))
            .Euler(JointPath(figure, HipL), (0, new Vector3(-24, 0, -3)), (h, new Vector3(18, 0, -3)), (c, new Vector3(-24, 0, -3)))
            .Euler(JointPath(figure, HipR), (0, new Vector3(18, 0, 3)), (h, new Vector3(-24, 0, 3)), (c, new Vector3(18, 0, 3)))
            .Euler(JointPath(figure, KneeL), (0, new Vector3(6, 0, 0)), (h * 1.5, new Vector3(45, 0, 0)), (c, new Vector3(6, 0, 0)))
            .Euler(JointPath(figure, KneeR), (0, new Vector3(6, 0, 0)), (h * 0.5, new Vector3(45, 0, 0)), (c, new Vector3(6, 0, 0)))
            .Euler(JointPath(figure, ShoulderL), (0, new Vector3(16, 0, -8)), (h, new Vector3(-16, 0, -8)), (c, new Vector3(16, 0, -8)))
            .Euler(JointPath(figure, ShoulderR), (0, new Vector3(-18, 0, 9)), (h, new Vector3(6, 0, 9)), (c, new Vector3(-18, 0, 9)))
            .Loop();
    }
}
