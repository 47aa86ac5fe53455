/*
 * Assembles a jointed figure from primitive pieces and a skin, and supplies the looping clip that
 * moves it at rest. Build stands up a root with hips, grows spine, chest, neck, head, arms and
 * legs as nested joints, hangs hard pieces such as the hood and bat on them, and ends by covering
 * the joints with a skin described by Plan. Plan and Idle reach the joints by path, so joint
 * names, limb lengths and ring offsets have to stay in step. The rest angles serve both the build
 * and the clip, and one Looks object supplies the meshes and materials.
 */
using System.Numerics;
using Kraw.Engine;
using Kraw.Engine.Animation;
using Kraw.Engine.Rendering;
using static Kraw.Game.Shared.Kit.LevelKit;


namespace Kraw.Game.Shared.Figures;

/// <summary>
/// Rire, the one who hunts the monster back: a slight figure in a long hooded coat, a cracked
/// porcelain mask with a thin carved smile, a nail-studded bat hanging from the right hand. Built on
/// a rig of named joints (the path constants) that <see cref="Idle"/> animates; it stands on its
/// root's origin, faces the root's forward axis and is about 1.75 m tall.
/// </summary>
public abstract class RireModel : FigureRig
{

    /// <summary>
    /// The thigh (0.44) and shin (0.42) add up to 0.86, which leaves about 0.06 below the ankle for
    /// the boot. Change the three together, or the feet sink or float.
    /// </summary>
    public const float HipHeight = 0.92f;

    /// <summary>
    /// Angles are in degrees. Idle starts and ends on this pose and adds its breathing to it, so a
    /// change here shifts the whole sway and the loop still closes.
    /// </summary>
    public static readonly Vector3 SpineRest = new(4, 0, 0);
    public static readonly Vector3 NeckRest = new(6, 0, 0);
    /// <summary>
    /// Idle opens and closes on this value, but its listening turns in between are absolute angles,
    /// so changing it leaves those turns where they are.
    /// </summary>
    public static readonly Vector3 HeadRest = new(4, -6, 0);
    public static readonly Vector3 ShoulderLRest = new(-4, 0, -8);
    /// <summary>
    /// Carries the bat; Idle swings this joint by a few degrees, and everything below it follows.
    /// </summary>
    public static readonly Vector3 ShoulderRRest = new(-8, 0, 9);
    public static readonly Vector3 ElbowLRest = new(-12, 0, 0);
    public static readonly Vector3 ElbowRRest = new(-24, 0, 0);
    /// <summary>
    /// Left and right mirror each other by the sign of Z, which spreads the legs by 3 degrees a
    /// side.
    /// </summary>
    public static readonly Vector3 HipLRest = new(-2, 0, -3);
    public static readonly Vector3 HipRRest = new(-2, 0, 3);
    public static readonly Vector3 KneeRest = new(4, 0, 0);

    /// <summary>
    /// Builds the figure as a child named <paramref name="name"/> of <paramref name="parent"/>; returns its
    /// root. With <paramref name="bareFace"/> it shows its own face instead of the mask (the traveller).
    /// </summary>
    public static SceneObject Build(SceneObject parent, string name = "Figure", bool bareFace = false)
    {
        var look = Shared<Looks>();
        var (root, hips) = Stand(parent, name, HipHeight);
        // The coat's skirt hangs from the hips and sways with them.
        Piece(hips, "CoatSkirt", new Vector3(0, -0.02f, 0), look.Cone, look.Coat, scale: new Vector3(0.62f, 1.2f, 0.46f));

        // Parents come before children, since each joint is created under the one passed in. The
        // names given here make up the paths that Plan and Idle use.
        var spine = Joint(hips, "Spine", new Vector3(0, 0.08f, 0), SpineRest);
        // The chest rests at zero, and Idle writes that same zero at its loop's ends; a new rest
        // angle here has to be repeated there.
        var chest = Joint(spine, "Chest", new Vector3(0, 0.3f, 0), Vector3.Zero);
        Piece(chest, "Strap", new Vector3(0, 0.14f, 0.118f), look.Box, look.Leather, scale: new Vector3(0.05f, 0.44f, 0.012f), euler: new Vector3(0, 0, 32));
        Piece(chest, "Hood", new Vector3(0, 0.36f, -0.08f), look.Sphere, look.Coat, scale: new Vector3(0.34f, 0.2f, 0.22f));

        var neck = Joint(chest, "Neck", new Vector3(0, 0.34f, 0.01f), NeckRest);
        var head = Joint(neck, "Head", new Vector3(0, 0.1f, 0), HeadRest);
        BuildHead(head, look, bareFace);

        BuildArm(chest, "L", -1, ShoulderLRest, ElbowLRest);
        // The right wrist is kept because the bat hangs from it; the left one is dropped.
        var wrist = BuildArm(chest, "R", 1, ShoulderRRest, ElbowRRest);
        BuildBat(wrist, look);
        BuildLeg(hips, "L", -1, HipLRest);
        BuildLeg(hips, "R", 1, HipRRest);
        // Runs after the joints exist, because Plan names them by path. The list's order must
        // match the submesh constants: LeatherSkin is 2, so the third entry, look.Leather, colours
        // gloves and boots.
        Cover<Looks>(root, Plan, [look.Coat, look.Trousers, look.Leather, look.Skin]);
        return root;
    }

    // Submeshes of its skin: the coat over its body and arms, trousers, gloves and boots, the neck.
    private const int CoatSkin = 0, TrouserSkin = 1, LeatherSkin = 2, NeckSkin = 3;

    /// <summary>
    /// A ring gives its joint, an offset in that joint's frame, two half-widths and a submesh; some
    /// add a second joint that shares in carrying it, so the skin bends across the joint instead of
    /// breaking. Without finger entries the hands end as closed gloves.
    /// </summary>
    private static readonly BodyPlan Plan = new()
    {
        PelvisCentre = new Vector3(0, 0, 0),
        PelvisHalfSize = new Vector3(0.15f, 0.07f, 0.1f),
        PelvisMaterial = TrouserSkin,
        Torso =
        [
            new(Spine, new Vector3(0, 0.02f, 0), 0.145f, 0.095f, CoatSkin, Hips),
            new(Spine, new Vector3(0, 0.17f, 0), 0.135f, 0.09f, CoatSkin),
            new(Chest, Vector3.Zero, 0.16f, 0.1f, CoatSkin, Spine),
            new(Chest, new Vector3(0, 0.15f, 0), 0.19f, 0.12f, CoatSkin),
            new(Chest, new Vector3(0, 0.32f, 0), 0.18f, 0.1f, CoatSkin),
        ],
        Neck =
        [
            new(Neck, Vector3.Zero, 0.06f, 0.055f, CoatSkin, Chest),
            new(Neck, new Vector3(0, 0.06f, 0), 0.045f, 0.045f, NeckSkin),
            new(Head, Vector3.Zero, 0.045f, 0.045f, NeckSkin, Neck),
            new(Head, new Vector3(0, 0.07f, 0), 0.05f, 0.05f, NeckSkin),
        ],
        Arm = side =>
        {
            // A side other than "L" is taken as the right.
            var (shoulder, elbow, wrist) = side == "L" ? (ShoulderL, ElbowL, WristL) : (ShoulderR, ElbowR, WristR);
            // Rings run down the limb. The upper arm is 0.3 long, so the ring at -0.22 lies just
            // above the elbow. The sleeve ends at the wrist's +0.02 ring and the glove starts at
            // -0.03.
            return
            [
                new(shoulder, new Vector3(side == "L" ? -0.05f : 0.05f, -0.04f, 0), 0.06f, 0.06f, CoatSkin, Chest),
                new(shoulder, new Vector3(side == "L" ? -0.015f : 0.015f, -0.13f, 0), 0.05f, 0.05f, CoatSkin),
                new(shoulder, new Vector3(0, -0.22f, 0), 0.045f, 0.045f, CoatSkin),
                new(elbow, Vector3.Zero, 0.042f, 0.042f, CoatSkin, shoulder),
                new(elbow, new Vector3(0, -0.16f, 0), 0.038f, 0.036f, CoatSkin),
                new(wrist, new Vector3(0, 0.02f, 0), 0.034f, 0.032f, CoatSkin, elbow),
                new(wrist, new Vector3(0, -0.03f, 0), 0.03f, 0.024f, LeatherSkin),
                new(wrist, new Vector3(0, -0.08f, 0), 0.036f, 0.022f, LeatherSkin),
                new(wrist, new Vector3(0, -0.12f, 0), 0.03f, 0.02f, LeatherSkin),
            ];
        },
        Leg = side =>
        {
            // The ankle's path is spelled out from the knee's, so it depends on the joint being
            // named AnkleL or AnkleR.
            var (hip, knee, ankle) = side == "L" ? (HipL, KneeL, KneeL + "/AnkleL") : (HipR, KneeR, KneeR + "/AnkleR");
            // The first ring is shared with the hips to soften the crease when the leg swings. The
            // last two step forward in z, from 0.04 to 0.15, to form the boot's foot.
            return
            [
                new(hip, new Vector3(0, -0.1f, 0), 0.075f, 0.075f, TrouserSkin, Hips, 0.4f),
                new(hip, new Vector3(0, -0.22f, 0), 0.065f, 0.065f, TrouserSkin),
                new(knee, Vector3.Zero, 0.05f, 0.05f, TrouserSkin, hip),
                new(knee, new Vector3(0, -0.2f, 0), 0.045f, 0.045f, TrouserSkin),
                new(ankle, new Vector3(0, 0.06f, 0), 0.045f, 0.045f, LeatherSkin, knee),
                new(ankle, new Vector3(0, -0.04f, 0.04f), 0.05f, 0.04f, LeatherSkin),
                new(ankle, new Vector3(0, -0.05f, 0.15f), 0.048f, 0.03f, LeatherSkin),
            ];
        },
    };

    /// <summary>Standing still, breathing, the masked head turning slowly to listen; the bat sways a little. Loops.</summary>
    public static AnimationClip Idle(string name, string figure = "") =>
        AnimationClip.Build(name, 5f)
            .Euler(JointPath(figure, Spine), (0, SpineRest), (2.5, SpineRest + new Vector3(2.5f, 0, 0)), (5, SpineRest))
            .Euler(JointPath(figure, Chest), (0, Vector3.Zero), (2.5, new Vector3(-1.5f, 0, 0)), (5, Vector3.Zero))
            .Euler(JointPath(figure, Head), (0, HeadRest), (1.4, new Vector3(2, -22, 4)), (2.6, new Vector3(2, -22, 4)), (3.8, new Vector3(6, 10, -3)), (5, HeadRest))
            .Euler(JointPath(figure, ShoulderR), (0, ShoulderRRest), (2.5, ShoulderRRest + new Vector3(-4, 0, 2)), (5, ShoulderRRest))
            .Euler(JointPath(figure, ShoulderL), (0, ShoulderLRest), (2.5, ShoulderLRest + new Vector3(3, 0, -2)), (5, ShoulderLRest))
            .Loop();

    private static void BuildHead(SceneObject head, Looks look, bool bareFace)
    {
        // Scale is a full width, so the skull reaches z 0.105, while the face form's unpushed
        // front lies at 0.055 + 0.075 = 0.13 and covers it.
        Piece(head, "Skull", new Vector3(0, 0.11f, 0), look.Sphere, look.Hair, scale: new Vector3(0.19f, 0.24f, 0.21f));
        // The mask and the bare face are one shape: brow, sockets, nose, lips and chin; the paint differs.
        Piece(head, bareFace ? "Face" : "Mask", Vector3.Zero, look.FaceShape, bareFace ? look.BareFace : look.Porcelain);
        // The eye positions are already in the head's frame, like the face mesh, so they are used
        // without conversion.
        foreach (var (side, at) in new[] { ("L", PlainFace.EyeL), ("R", PlainFace.EyeR) })
        {
            // Behind the mask's holes only a wet glint shows; the bare face has whites and dark irises.
            if (bareFace)
            {
                Piece(head, "Eye" + side, at, look.Sphere, look.EyeWhite, scale: new Vector3(PlainFace.EyeRadius * 2f));
                // The iris centre sits 0.0072 forward with a radius of 0.00405, so it reaches
                // 0.01125 and shows about 0.002 in front of the white's 0.009.
                Piece(head, "Iris" + side, at + new Vector3(0, 0, PlainFace.EyeRadius * 0.8f), look.Sphere, look.Iris, scale: new Vector3(PlainFace.EyeRadius * 0.9f));
            }
            else Piece(head, "Iris" + side, at + new Vector3(0, 0, PlainFace.EyeRadius * 0.6f), look.Sphere, look.Iris, scale: new Vector3(PlainFace.EyeRadius * 0.5f));
        }
        // Set back so that its front ends at z 0.08 (-0.045 + 0.125), which leaves the face
        // standing out of the hood.
        Piece(head, "HoodTop", new Vector3(0, 0.14f, -0.045f), look.Sphere, look.Coat, scale: new Vector3(0.24f, 0.29f, 0.25f));
    }

    private static SceneObject BuildArm(SceneObject chest, string side, int sign, Vector3 rest, Vector3 elbowRest)
    {
        // These lengths place the elbow and wrist that Plan's arm rings are measured from; change
        // both together.
        var (_, _, wrist) = Arm(chest, side, new Vector3(sign * 0.2f, 0.28f, 0), rest, elbowRest, upperArm: 0.3f, forearm: 0.27f);
        return wrist;
    }

    private static void BuildBat(SceneObject wrist, Looks look)
    {
        // A joint of its own under the wrist: the bat has no keys in Idle and moves with the arm.
        var bat = Joint(wrist, "Bat", new Vector3(0, -0.06f, 0.01f), new Vector3(-70, 0, 0));
        Piece(bat, "Handle", new Vector3(0, -0.12f, 0), look.Cylinder, look.Leather, scale: new Vector3(0.03f, 0.12f, 0.03f));
        Piece(bat, "Barrel", new Vector3(0, -0.56f, 0), look.Cone, look.Wood, scale: new Vector3(0.075f, 0.66f, 0.075f));
        for (int i = 0; i < 5; i++)
        {
            // Five steps of 72 degrees go once round the barrel while the height climbs by 0.04.
            // Nail 1 sits at x 0.012, y -0.68, z 0.038.
            float a = i * 72f * Angles.Deg2Rad;
            // Sine and cosine take the radians in a, but euler takes degrees, hence the plain i *
            // 72f.
            Piece(bat, "Nail" + i, new Vector3(MathF.Cos(a) * 0.04f, -0.72f + i * 0.04f, MathF.Sin(a) * 0.04f), look.Cylinder, look.Iron, scale: new Vector3(0.006f, 0.03f, 0.006f), euler: new Vector3(90, i * 72f, 0));
        }
    }

    /// <summary>
    /// The sign puts the hip joints at x -0.1 and 0.1, on the same sides as the arms.
    /// </summary>
    private static void BuildLeg(SceneObject hips, string side, int sign, Vector3 rest) =>
        Leg(hips, side, new Vector3(sign * 0.1f, 0, 0), rest, KneeRest, ankleRest: Vector3.Zero, thigh: 0.44f, shin: 0.42f);

    /// <summary>Its materials; the coat's skirt and the bat want a round cone.</summary>
    private sealed class Looks() : FigureLooks(coneSegments: 14)
    {
        public readonly Material Coat = new(new Color(0.16f, 0.15f, 0.14f), "rire coat") { Texture = Texture.Noise(64, Color.White, 0.35f, 81, "rire coat") };
        public readonly Material Trousers = new(new Color(0.1f, 0.1f, 0.11f), "rire trousers") { Texture = Texture.Noise(64, Color.White, 0.25f, 82, "rire trousers") };
        public readonly Material Leather = new(new Color(0.2f, 0.12f, 0.08f), "rire leather");
        public readonly Material Skin = new(new Color(0.55f, 0.45f, 0.4f), "rire skin");
        public readonly Material Hair = new(new Color(0.05f, 0.045f, 0.04f), "rire hair");
        /// <summary>
        /// Serves the mask and the bare face alike. Both paints sample the same PlainFace.Face
        /// form, so their eyes and mouths land on the mesh's sockets and lips.
        /// </summary>
        public readonly Mesh FaceShape = PlainFace.MaskMesh();
        public readonly Material Porcelain = new(new Color(0.97f, 0.96f, 0.94f), "rire mask") { Texture = PlainFace.MaskPaint(), Emission = new Color(0.05f, 0.05f, 0.048f), Shine = 2.5f };
        /// <summary>
        /// Both face textures are painted when Looks is created, whichever face is built.
        /// </summary>
        public readonly Material BareFace = new(new Color(0.95f, 0.95f, 0.95f), "bare face") { Texture = PlainFace.BarePaint() };
        public readonly Material EyeWhite = new(new Color(0.78f, 0.76f, 0.7f), "eye whites") { Shine = 4f };
        public readonly Material Iris = new(new Color(0.06f, 0.05f, 0.04f), "irises") { Shine = 6f };
        public readonly Material Socket = new(new Color(0.01f, 0.01f, 0.01f), "rire mask holes");
        public readonly Material Wood = new(new Color(0.45f, 0.32f, 0.2f), "rire bat") { Texture = Texture.Noise(64, Color.White, 0.3f, 84, "rire bat") };
        public readonly Material Iron = new(new Color(0.35f, 0.34f, 0.33f), "rire nails");
    }
}
