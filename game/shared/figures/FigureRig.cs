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
        // What the skin does not cover (a face, a bat, rags): drawn merged, one call for each material.
        root.AddComponent<FigureBatch>();
        return (root, LevelKit.Joint(root, Hips, new Vector3(0, hipHeight, 0), Vector3.Zero));
    }

    /// <summary>
    /// Covers a figure built at rest under <paramref name="root"/> with its one skin: made from
    /// <paramref name="plan"/> the first time (the rig is the same for every copy, so the skin is
    /// shared by all, and kept for the game's life) and drawn by a renderer on the root.
    /// </summary>
    private protected static SkinnedMeshRenderer Cover<TLooks>(SceneObject root, BodyPlan plan, Material[] materials) where TLooks : FigureLooks
    {
        var renderer = root.AddComponent<SkinnedMeshRenderer>();
        renderer.Skin = SkinOf<TLooks>.Get(root, plan);
        renderer.SharedMaterials = materials;
        return renderer;
    }

    /// <summary>
    /// A ring of a figure's skin: at <paramref name="At"/> in <paramref name="Joint"/>'s space (a path
    /// from the figure's root), of that half-width (across the joint's x axis, or its y axis where
    /// the skin runs along x) and half-depth, following the joint, or shared with <paramref name="Blend"/>
    /// in the share <paramref name="Share"/>; the skin from the ring before up to it is of submesh <paramref name="Material"/>.
    /// </summary>
    private protected readonly record struct Ring(string Joint, Vector3 At, float Width, float Depth, int Material, string? Blend = null, float Share = 0.5f);

    /// <summary>
    /// How a figure's skin runs along its rig: a box at the hips (its centre and half-sizes in the
    /// hips' space), the torso's rings up to the shoulders (the arms leave the sides between the
    /// last two), the neck's rings up into the head (the skin ends there in a rounded cap, under
    /// the head's own pieces), and each side's arm, hand, leg and foot (by side, "L" or "R"); with
    /// <see cref="Fingers"/>, the hand's end is cut in that many strips and each is drawn out
    /// through <see cref="Finger"/>'s rings (finger 0 lies farthest along the wrist's −x).
    /// </summary>
    private protected sealed class BodyPlan
    {
        public required Vector3 PelvisCentre { get; init; }
        public required Vector3 PelvisHalfSize { get; init; }
        public required int PelvisMaterial { get; init; }
        public required Ring[] Torso { get; init; }
        public required Ring[] Neck { get; init; }
        public required Func<string, Ring[]> Arm { get; init; }
        public required Func<string, Ring[]> Leg { get; init; }
        public int Fingers { get; init; }
        public Func<string, int, Ring[]>? Finger { get; init; }
    }

    /// <summary>The skin a plan makes over a rig at rest; every joint a ring names becomes a bone.</summary>
    private protected static SkinnedMesh MakeSkin(string name, SceneObject root, BodyPlan plan)
    {
        var b = new SkinBuilder(name);
        var rest = new Dictionary<string, Matrix4x4>();
        Matrix4x4.Invert(root.Transform.LocalToWorld, out var toRoot);
        Matrix4x4 Rest(string joint)
        {
            if (rest.TryGetValue(joint, out var m)) return m;
            var t = root.Transform.Find(joint) ?? throw new InvalidOperationException($"Figure '{name}' has no joint '{joint}' for its skin.");
            return rest[joint] = t.LocalToWorld * toRoot;
        }
        int Bone(string joint) => b.Bone(joint, Rest(joint));
        Vector3 Axis(string joint, int axis)
        {
            var m = Rest(joint);
            var v = axis switch { 0 => new Vector3(m.M11, m.M12, m.M13), 1 => new Vector3(m.M21, m.M22, m.M23), _ => new Vector3(m.M31, m.M32, m.M33) };
            return Vector3.Normalize(v);
        }
        Vector3 Centre(Ring r) => Vector3.Transform(r.At, Rest(r.Joint));
        SkinWeight Weights(Ring r) => r.Blend == null ? SkinWeight.One(Bone(r.Joint)) : new SkinWeight(Bone(r.Joint), 1f - r.Share, Bone(r.Blend), r.Share);
        int Run(int face, Ring[] rings)
        {
            var previous = b.FaceCentre(face);
            for (int i = 0; i < rings.Length; i++)
            {
                var r = rings[i];
                var here = Centre(r);
                // The ring faces along the skin's run: from the ring before it to the ring after it.
                var next = i + 1 < rings.Length ? Centre(rings[i + 1]) : here + (here - previous);
                var normal = Vector3.Normalize(next - previous);
                var across = Axis(r.Joint, 0);
                if (MathF.Abs(Vector3.Dot(across, normal)) > 0.7f) across = Axis(r.Joint, 1);
                face = b.Extrude(face, new SkinSection(here, normal, across, r.Width, r.Depth, Weights(r)), r.Material);
                previous = here;
            }
            return face;
        }

        var hipsX = Axis(Hips, 0);
        var box = b.Box(Vector3.Transform(plan.PelvisCentre, Rest(Hips)), hipsX * plan.PelvisHalfSize.X, Axis(Hips, 1) * plan.PelvisHalfSize.Y,
            Axis(Hips, 2) * plan.PelvisHalfSize.Z, SkinWeight.One(Bone(Hips)), plan.PelvisMaterial);
        var legs = b.Split(box.Bottom, 2, hipsX);

        // The torso: the arms leave the sides of its last stretch, the neck its top.
        int top = Run(box.Top, plan.Torso[..^1]);
        int sidesFrom = b.FaceCount;
        top = Run(top, plan.Torso[^1..]);
        var chestX = Axis(Chest, 0);
        var shoulderCentre = Centre(plan.Torso[^1]);
        int left = -1, right = -1;
        for (int f = sidesFrom; f < b.FaceCount; f++)
        {
            float side = Vector3.Dot(b.FaceCentre(f) - shoulderCentre, chestX);
            if (left < 0 || side < Vector3.Dot(b.FaceCentre(left) - shoulderCentre, chestX)) left = f;
            if (right < 0 || side > Vector3.Dot(b.FaceCentre(right) - shoulderCentre, chestX)) right = f;
        }
        Run(top, plan.Neck);

        foreach (var (side, face) in new[] { ("L", left), ("R", right) })
        {
            int hand = Run(face, plan.Arm(side));
            if (plan.Fingers > 1 && plan.Finger != null)
            {
                var wrist = side == "L" ? WristL : WristR;
                var strips = b.Split(hand, plan.Fingers, Axis(wrist, 0));
                var fingers = Enumerable.Range(0, plan.Fingers).Select(f => plan.Finger(side, f))
                    .OrderBy(rings => Vector3.Dot(Centre(rings[0]), Axis(wrist, 0))).ToArray();
                for (int f = 0; f < strips.Length; f++) Run(strips[f], fingers[f]);
            }
        }
        Run(legs[0], plan.Leg("L"));
        Run(legs[1], plan.Leg("R"));
        return b.Build(levels: 2, weightSmoothing: SmoothingPasses);
    }

    /// <summary>How widely each joint's blend is spread over the skin around it (see <see cref="SkinBuilder.Build"/>): enough for the monster's long limbs to fold a quarter turn at every hinge.</summary>
    private const int SmoothingPasses = 20;

    /// <summary>One figure's skin, made from the first figure of its kind built and kept for the game's life (builds may run on several threads in tests).</summary>
    private static class SkinOf<TLooks> where TLooks : FigureLooks
    {
        private static readonly object Gate = new();
        private static SkinnedMesh? _skin;

        public static SkinnedMesh Get(SceneObject root, BodyPlan plan)
        {
            lock (Gate) return _skin ??= MakeSkin(typeof(TLooks).DeclaringType?.Name ?? typeof(TLooks).Name, root, plan);
        }
    }

    /// <summary>
    /// One arm of the rig, from the chest: the shoulder joint of <paramref name="side"/> ("L" or "R")
    /// at <paramref name="at"/>, the elbow the upper arm's length below it, the wrist the forearm's
    /// below that. The skin covers them; the figure adds its own pieces to the joints it gets back.
    /// </summary>
    private protected static (SceneObject Shoulder, SceneObject Elbow, SceneObject Wrist) Arm(SceneObject chest, string side, Vector3 at,
        Vector3 shoulderRest, Vector3 elbowRest, float upperArm, float forearm)
    {
        var shoulder = LevelKit.Joint(chest, "Shoulder" + side, at, shoulderRest);
        var elbow = LevelKit.Joint(shoulder, "Elbow" + side, new Vector3(0, -upperArm, 0), elbowRest);
        var wrist = LevelKit.Joint(elbow, "Wrist" + side, new Vector3(0, -forearm, 0), Vector3.Zero);
        return (shoulder, elbow, wrist);
    }

    /// <summary>
    /// One leg of the rig, from the hips: the hip joint of <paramref name="side"/> at
    /// <paramref name="at"/>, the knee the thigh's length below it and the ankle the shin's below
    /// that. The skin covers them; the figure adds its own pieces to the joints it gets back.
    /// </summary>
    private protected static (SceneObject Knee, SceneObject Ankle) Leg(SceneObject hips, string side, Vector3 at,
        Vector3 hipRest, Vector3 kneeRest, Vector3 ankleRest, float thigh, float shin)
    {
        var hip = LevelKit.Joint(hips, "Hip" + side, at, hipRest);
        var knee = LevelKit.Joint(hip, "Knee" + side, new Vector3(0, -thigh, 0), kneeRest);
        var ankle = LevelKit.Joint(knee, "Ankle" + side, new Vector3(0, -shin, 0), ankleRest);
        return (knee, ankle);
    }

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
