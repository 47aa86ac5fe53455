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

    public const float HipHeight = 0.92f;

    public static readonly Vector3 SpineRest = new(4, 0, 0);
    public static readonly Vector3 NeckRest = new(6, 0, 0);
    public static readonly Vector3 HeadRest = new(4, -6, 0);
    public static readonly Vector3 ShoulderLRest = new(-4, 0, -8);
    public static readonly Vector3 ShoulderRRest = new(-8, 0, 9);
    public static readonly Vector3 ElbowLRest = new(-12, 0, 0);
    public static readonly Vector3 ElbowRRest = new(-24, 0, 0);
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
        Piece(hips, "Pelvis", new Vector3(0, 0.02f, 0), look.Sphere, look.Trousers, scale: new Vector3(0.32f, 0.2f, 0.2f));
        // The coat's skirt hangs from the hips and sways with them.
        Piece(hips, "CoatSkirt", new Vector3(0, -0.02f, 0), look.Cone, look.Coat, scale: new Vector3(0.62f, 1.2f, 0.46f));

        var spine = Joint(hips, "Spine", new Vector3(0, 0.08f, 0), SpineRest);
        Piece(spine, "Waist", new Vector3(0, 0.16f, 0), look.Capsule, look.Coat, scale: new Vector3(0.27f, 0.16f, 0.18f));
        var chest = Joint(spine, "Chest", new Vector3(0, 0.3f, 0), Vector3.Zero);
        Piece(chest, "Torso", new Vector3(0, 0.14f, 0), look.Sphere, look.Coat, scale: new Vector3(0.38f, 0.42f, 0.24f));
        Piece(chest, "Strap", new Vector3(0, 0.14f, 0.115f), look.Box, look.Leather, scale: new Vector3(0.05f, 0.44f, 0.012f), euler: new Vector3(0, 0, 32));
        Piece(chest, "Hood", new Vector3(0, 0.36f, -0.08f), look.Sphere, look.Coat, scale: new Vector3(0.34f, 0.2f, 0.22f));

        var neck = Joint(chest, "Neck", new Vector3(0, 0.34f, 0.01f), NeckRest);
        Piece(neck, "NeckSkin", new Vector3(0, 0.05f, 0), look.Cylinder, look.Skin, scale: new Vector3(0.08f, 0.05f, 0.08f));
        var head = Joint(neck, "Head", new Vector3(0, 0.1f, 0), HeadRest);
        BuildHead(head, look, bareFace);

        BuildArm(chest, "L", -1, ShoulderLRest, ElbowLRest, look);
        var wrist = BuildArm(chest, "R", 1, ShoulderRRest, ElbowRRest, look);
        BuildBat(wrist, look);
        BuildLeg(hips, "L", -1, HipLRest, look);
        BuildLeg(hips, "R", 1, HipRRest, look);
        return root;
    }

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
        Piece(head, "Skull", new Vector3(0, 0.11f, 0), look.Sphere, look.Hair, scale: new Vector3(0.19f, 0.24f, 0.21f));
        // The mask and the bare face are one shape: brow, sockets, nose, lips and chin; the paint differs.
        Piece(head, bareFace ? "Face" : "Mask", Vector3.Zero, look.FaceShape, bareFace ? look.BareFace : look.Porcelain);
        foreach (var (side, at) in new[] { ("L", PlainFace.EyeL), ("R", PlainFace.EyeR) })
        {
            // Behind the mask's holes only a wet glint shows; the bare face has whites and dark irises.
            if (bareFace)
            {
                Piece(head, "Eye" + side, at, look.Sphere, look.EyeWhite, scale: new Vector3(PlainFace.EyeRadius * 2f));
                Piece(head, "Iris" + side, at + new Vector3(0, 0, PlainFace.EyeRadius * 0.8f), look.Sphere, look.Iris, scale: new Vector3(PlainFace.EyeRadius * 0.9f));
            }
            else Piece(head, "Iris" + side, at + new Vector3(0, 0, PlainFace.EyeRadius * 0.6f), look.Sphere, look.Iris, scale: new Vector3(PlainFace.EyeRadius * 0.5f));
        }
        Piece(head, "HoodTop", new Vector3(0, 0.14f, -0.045f), look.Sphere, look.Coat, scale: new Vector3(0.24f, 0.29f, 0.25f));
    }

    private static SceneObject BuildArm(SceneObject chest, string side, int sign, Vector3 rest, Vector3 elbowRest, Looks look)
    {
        var (shoulder, _, wrist) = Arm(chest, side, new Vector3(sign * 0.2f, 0.28f, 0), rest, elbowRest,
            upperArm: new Bone(0.3f, 0.075f, look.Coat), forearm: new Bone(0.27f, 0.065f, look.Coat));
        Piece(shoulder, "Pad" + side, Vector3.Zero, look.Sphere, look.Coat, scale: new Vector3(0.11f));
        Piece(wrist, "Glove" + side, new Vector3(0, -0.05f, 0), look.Sphere, look.Leather, scale: new Vector3(0.07f, 0.1f, 0.05f));
        return wrist;
    }

    private static void BuildBat(SceneObject wrist, Looks look)
    {
        var bat = Joint(wrist, "Bat", new Vector3(0, -0.06f, 0.01f), new Vector3(-70, 0, 0));
        Piece(bat, "Handle", new Vector3(0, -0.12f, 0), look.Cylinder, look.Leather, scale: new Vector3(0.03f, 0.12f, 0.03f));
        Piece(bat, "Barrel", new Vector3(0, -0.56f, 0), look.Cone, look.Wood, scale: new Vector3(0.075f, 0.66f, 0.075f));
        for (int i = 0; i < 5; i++)
        {
            float a = i * 72f * Angles.Deg2Rad;
            Piece(bat, "Nail" + i, new Vector3(MathF.Cos(a) * 0.04f, -0.72f + i * 0.04f, MathF.Sin(a) * 0.04f), look.Cylinder, look.Iron, scale: new Vector3(0.006f, 0.03f, 0.006f), euler: new Vector3(90, i * 72f, 0));
        }
    }

    private static void BuildLeg(SceneObject hips, string side, int sign, Vector3 rest, Looks look)
    {
        var (_, ankle) = Leg(hips, side, new Vector3(sign * 0.1f, 0, 0), rest, KneeRest, ankleRest: Vector3.Zero,
            thigh: new Bone(0.44f, 0.1f, look.Trousers), shin: new Bone(0.42f, 0.085f, look.Trousers));
        Piece(ankle, "Boot" + side, new Vector3(0, -0.03f, 0.05f), look.Box, look.Leather, scale: new Vector3(0.1f, 0.08f, 0.25f));
    }

    /// <summary>Its materials; the coat's skirt and the bat want a round cone.</summary>
    private sealed class Looks() : FigureLooks(coneSegments: 14)
    {
        public readonly Material Coat = new(new Color(0.16f, 0.15f, 0.14f), "rire coat") { Texture = Texture.Noise(64, Color.White, 0.35f, 81, "rire coat") };
        public readonly Material Trousers = new(new Color(0.1f, 0.1f, 0.11f), "rire trousers") { Texture = Texture.Noise(64, Color.White, 0.25f, 82, "rire trousers") };
        public readonly Material Leather = new(new Color(0.2f, 0.12f, 0.08f), "rire leather");
        public readonly Material Skin = new(new Color(0.55f, 0.45f, 0.4f), "rire skin");
        public readonly Material Hair = new(new Color(0.05f, 0.045f, 0.04f), "rire hair");
        public readonly Mesh FaceShape = PlainFace.MaskMesh();
        public readonly Material Porcelain = new(new Color(0.97f, 0.96f, 0.94f), "rire mask") { Texture = PlainFace.MaskPaint(), Emission = new Color(0.05f, 0.05f, 0.048f), Shine = 2.5f };
        public readonly Material BareFace = new(new Color(0.95f, 0.95f, 0.95f), "bare face") { Texture = PlainFace.BarePaint() };
        public readonly Material EyeWhite = new(new Color(0.78f, 0.76f, 0.7f), "eye whites") { Shine = 4f };
        public readonly Material Iris = new(new Color(0.06f, 0.05f, 0.04f), "irises") { Shine = 6f };
        public readonly Material Socket = new(new Color(0.01f, 0.01f, 0.01f), "rire mask holes");
        public readonly Material Wood = new(new Color(0.45f, 0.32f, 0.2f), "rire bat") { Texture = Texture.Noise(64, Color.White, 0.3f, 84, "rire bat") };
        public readonly Material Iron = new(new Color(0.35f, 0.34f, 0.33f), "rire nails");
    }
}
