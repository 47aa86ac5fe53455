using System.Numerics;
using Kraw.Engine;
using Kraw.Engine.Rendering;
using Kraw.Game.Shared.Kit;

namespace Kraw.Game.Shared.Figures;

/// <summary>
/// The rig of named joints that the game's figures are built on: the hips at the figure's root, a
/// spine, chest, neck and head above them, an arm from each side of the chest (shoulder, elbow,
/// wrist) and a leg from each side of the hips (hip, knee). The figures' builders name their joints
/// so and their clips animate these paths; a figure adds joints of its own below them (the monster's
/// jaw, Rire's bat). Each figure's model derives from it, so that its paths read as the figure's own
/// (<c>MonsterModel.Head</c>, <c>RireModel.Head</c>).
/// </summary>
public abstract class FigureRig
{
    public const string Hips = "Hips";
    public const string Spine = Hips + "/Spine";
    public const string Chest = Spine + "/Chest";
    public const string Neck = Chest + "/Neck";
    public const string Head = Neck + "/Head";
    public const string ShoulderL = Chest + "/ShoulderL";
    public const string ElbowL = ShoulderL + "/ElbowL";
    public const string WristL = ElbowL + "/WristL";
    public const string ShoulderR = Chest + "/ShoulderR";
    public const string ElbowR = ShoulderR + "/ElbowR";
    public const string WristR = ElbowR + "/WristR";
    public const string HipL = Hips + "/HipL";
    public const string KneeL = HipL + "/KneeL";
    public const string HipR = Hips + "/HipR";
    public const string KneeR = HipR + "/KneeR";

    private static readonly Lazy<UnitShapes> Units = new(() => new UnitShapes());

    private protected FigureRig() { }

    /// <summary>
    /// The path of <paramref name="joint"/> from the animated object, for a figure built under it with
    /// the name <paramref name="figure"/> ("" when the figure is the animated object itself).
    /// </summary>
    public static string JointPath(string figure, string joint) => figure.Length == 0 ? joint : figure + "/" + joint;

    /// <summary>A figure's root, made as a child named <paramref name="name"/> of <paramref name="parent"/>, with its hips <paramref name="hipHeight"/> above the root's origin; its parts draw merged (<see cref="FigureBatch"/>).</summary>
    private protected static (SceneObject Root, SceneObject Hips) Stand(SceneObject parent, string name, float hipHeight)
    {
        var root = parent.CreateChild(name);
        // Scores of parts: drawn merged, one call for each of their materials.
        root.AddComponent<FigureBatch>();
        return (root, LevelKit.Joint(root, Hips, new Vector3(0, hipHeight, 0), Vector3.Zero));
    }

    /// <summary>
    /// One arm of the rig, from the chest: the shoulder joint of <paramref name="side"/> ("L" or "R")
    /// at <paramref name="at"/>, the upper arm, the elbow, the forearm and the wrist at the forearm's end.
    /// The figure adds its own pieces to the joints it gets back.
    /// </summary>
    private protected static (SceneObject Shoulder, SceneObject Elbow, SceneObject Wrist) Arm(SceneObject chest, string side, Vector3 at,
        Vector3 shoulderRest, Vector3 elbowRest, Bone upperArm, Bone forearm)
    {
        var shoulder = LevelKit.Joint(chest, "Shoulder" + side, at, shoulderRest);
        Limb(shoulder, "UpperArm" + side, upperArm);
        var elbow = LevelKit.Joint(shoulder, "Elbow" + side, new Vector3(0, -upperArm.Length, 0), elbowRest);
        Limb(elbow, "Forearm" + side, forearm);
        var wrist = LevelKit.Joint(elbow, "Wrist" + side, new Vector3(0, -forearm.Length, 0), Vector3.Zero);
        return (shoulder, elbow, wrist);
    }

    /// <summary>
    /// One leg of the rig, from the hips: the hip joint of <paramref name="side"/> at
    /// <paramref name="at"/>, the thigh, the knee, the shin and the ankle at the shin's end. The
    /// figure adds its own pieces (a knee, a foot) to the joints it gets back.
    /// </summary>
    private protected static (SceneObject Knee, SceneObject Ankle) Leg(SceneObject hips, string side, Vector3 at,
        Vector3 hipRest, Vector3 kneeRest, Vector3 ankleRest, Bone thigh, Bone shin)
    {
        var hip = LevelKit.Joint(hips, "Hip" + side, at, hipRest);
        Limb(hip, "Thigh" + side, thigh);
        var knee = LevelKit.Joint(hip, "Knee" + side, new Vector3(0, -thigh.Length, 0), kneeRest);
        Limb(knee, "Shin" + side, shin);
        var ankle = LevelKit.Joint(knee, "Ankle" + side, new Vector3(0, -shin.Length, 0), ankleRest);
        return (knee, ankle);
    }

    /// <summary>A limb's bone: its length down from its joint, its thickness and its material.</summary>
    private protected readonly record struct Bone(float Length, float Thickness, Material Material);

    private static void Limb(SceneObject joint, string name, Bone bone) => Limb(joint, name, bone.Length, bone.Thickness, bone.Material);

    /// <summary>A limb's capsule, hanging from its joint.</summary>
    private protected static void Limb(SceneObject joint, string name, float length, float thickness, Material material) =>
        LevelKit.Limb(joint, name, Units.Value.Capsule, length, thickness, material);

    /// <summary>A figure's looks, made on first use and shared by every copy of the figure.</summary>
    private protected static T Shared<T>() where T : FigureLooks, new() => LooksOf<T>.Value;

    /// <summary>
    /// What a figure's parts are made of: the unit shapes, made once for every figure and scaled per
    /// part, a cone of the figure's own fineness, and (in each figure's own looks) its materials.
    /// </summary>
    private protected abstract class FigureLooks(int coneSegments)
    {
        public readonly Mesh Cone = Meshes.Cone(0.5f, 1f, coneSegments);
        public Mesh Sphere => Units.Value.Sphere;
        public Mesh Capsule => Units.Value.Capsule;
        public Mesh Cylinder => Units.Value.Cylinder;
        public Mesh Box => Units.Value.Box;
    }

    private static class LooksOf<T> where T : FigureLooks, new()
    {
        public static readonly T Value = new();
    }

    private sealed class UnitShapes
    {
        // A sphere of diameter 1; a capsule and a cylinder of diameter 1 and 2 tall; a cube of side 1.
        public readonly Mesh Sphere = Meshes.Sphere(0.5f, 18, 12);
        public readonly Mesh Capsule = Meshes.Capsule(0.5f, 2f, 12, 4);
        public readonly Mesh Cylinder = Meshes.Cylinder(0.5f, 2f, 12);
        public readonly Mesh Box = Meshes.Cube();
    }
}
