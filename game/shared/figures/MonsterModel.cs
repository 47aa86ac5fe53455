using System.Numerics;
using Kraw.Engine;
using Kraw.Engine.Rendering;
using static Kraw.Game.Shared.Kit.LevelKit;


namespace Kraw.Game.Shared.Figures;

/// <summary>
/// The tall, thin thing that haunts the houses: a pale elongated head on a long neck, a narrow dark
/// body, arms that hang past its knees and long fingers. Built from primitives on a rig of named
/// joints (see the path constants) that the monster's clips animate. The figure stands on its
/// root's origin and faces the root's forward axis; it is about 2.6 m tall.
/// </summary>
public abstract class MonsterModel : FigureRig
{
    /// <summary>Its own joint below the shared rig: the jaw that drops when it screams.</summary>
    public const string Jaw = Head + "/Jaw";

    public const float HipHeight = 1.45f;

    // The rest pose: a stoop, a head that hangs forward, arms loose at its sides.
    public static readonly Vector3 SpineRest = new(14, 0, 0);
    public static readonly Vector3 NeckRest = new(22, 0, 0);
    public static readonly Vector3 HeadRest = new(-8, 0, 9);
    public static readonly Vector3 ShoulderLRest = new(-6, 0, -7);
    public static readonly Vector3 ShoulderRRest = new(-6, 0, 7);
    public static readonly Vector3 ElbowRest = new(-14, 0, 0);
    public static readonly Vector3 HipRest = new(-6, 0, 0);
    public static readonly Vector3 KneeRest = new(10, 0, 0);

    /// <summary>Builds the figure as a child named <paramref name="name"/> of <paramref name="parent"/>; returns its root.</summary>
    public static SceneObject Build(SceneObject parent, string name = "Figure")
    {
        var look = Shared<Looks>();
        var (root, hips) = Stand(parent, name, HipHeight);
        var spine = Joint(hips, "Spine", new Vector3(0, 0.06f, 0), SpineRest);
        var chest = Joint(spine, "Chest", new Vector3(0, 0.42f, 0), Vector3.Zero);
        // Bones that show through the skin of its chest, and rags hanging over its belly.
        for (int i = 0; i < 4; i++)
            Piece(chest, "Rib" + i, new Vector3(0, 0.06f + i * 0.09f, 0.118f), look.Box, look.Bone, scale: new Vector3(0.3f - i * 0.02f, 0.012f, 0.03f));
        for (int i = 0; i < 5; i++)
        {
            float x = -0.16f + i * 0.08f;
            Piece(chest, "Rag" + i, new Vector3(x, -0.18f - (i % 2) * 0.08f, 0.02f), look.Box, look.Rag, scale: new Vector3(0.05f, 0.42f + (i % 3) * 0.12f, 0.012f), euler: new Vector3(4, 0, (i - 2) * 5));
        }

        var neck = Joint(chest, "Neck", new Vector3(0, 0.46f, 0.02f), NeckRest);
        var head = Joint(neck, "Head", new Vector3(0, 0.24f, 0), HeadRest);
        BuildHead(head, look);

        BuildArm(chest, "L", -1, ShoulderLRest, look);
        BuildArm(chest, "R", 1, ShoulderRRest, look);
        BuildLeg(hips, "L", -1);
        BuildLeg(hips, "R", 1);
        Cover<Looks>(root, Plan, [look.Body, look.Skin]);
        return root;
    }

    /// <summary>
    /// The head's parts as parts of a skin (<see cref="SkinParts.Join"/>): the skull on the head bone,
    /// its base carried by the neck, the mouth, the upper teeth and the eyes on the head, the jaw and
    /// the lower teeth on the jaw. The strands of hair stay pieces of their own.
    /// </summary>
    public static IReadOnlyList<SkinParts.Part> HeadParts()
    {
        var look = Shared<Looks>();
        return
        [
            new(look.Skull, Head, look.Face, Neck, MonsterHead.NeckShare),
            new(look.Maw, Head, look.Throat),
            new(look.UpperTeeth, Head, look.Bone),
            new(look.EyeL, Head, look.Eye),
            new(look.EyeR, Head, look.Eye),
            new(look.Jaw, Jaw, look.JawFace),
            new(look.LowerTeeth, Jaw, look.Bone),
        ];
    }

    /// <summary>The fingers of each hand, numbered from the wrist's −x side of the right hand (the left hand mirrors them).</summary>
    public const int Fingers = 4;

    /// <summary>The path of a finger's joint from the figure: its knuckle (<paramref name="segment"/> 0), its middle joint (1) or its last joint (2).</summary>
    public static string Finger(string side, int finger, int segment)
    {
        string wrist = side == "L" ? WristL : WristR;
        string name = $"Finger{side}{finger}";
        return segment switch
        {
            0 => $"{wrist}/{name}",
            1 => $"{wrist}/{name}/{name}Mid",
            _ => $"{wrist}/{name}/{name}Mid/{name}Tip",
        };
    }

    /// <summary>Each finger's three lengths: the long middle ones longest.</summary>
    private static (float Knuckle, float Middle, float Last) FingerLengths(int finger)
    {
        float length = 0.26f - MathF.Abs(finger - 1.5f) * 0.03f;
        return (length * 0.42f, length * 0.33f, length * 0.25f);
    }

    // Submeshes of its skin: the dark body, and the pale skin of its neck, forearms, hands and feet.
    private const int BodySkin = 0, PaleSkin = 1;

    private static readonly BodyPlan Plan = new()
    {
        PelvisCentre = new Vector3(0, 0.012f, 0),
        PelvisHalfSize = new Vector3(0.15f, 0.035f, 0.09f),
        PelvisMaterial = BodySkin,
        Torso =
        [
            new(Spine, new Vector3(0, 0.05f, 0), 0.12f, 0.08f, BodySkin, Hips, 0.6f),
            new(Spine, new Vector3(0, 0.24f, 0), 0.1f, 0.07f, BodySkin),
            new(Chest, Vector3.Zero, 0.15f, 0.09f, BodySkin, Spine),
            new(Chest, new Vector3(0, 0.2f, 0), 0.2f, 0.115f, BodySkin),
            new(Chest, new Vector3(0, 0.42f, 0), 0.19f, 0.1f, BodySkin),
        ],
        Neck =
        [
            new(Neck, new Vector3(0, -0.01f, 0), 0.07f, 0.06f, BodySkin, Chest, 0.6f),
            new(Neck, new Vector3(0, 0.12f, 0), 0.042f, 0.042f, PaleSkin),
            new(Head, Vector3.Zero, 0.045f, 0.045f, PaleSkin, Neck),
            new(Head, new Vector3(0, 0.1f, 0), 0.05f, 0.05f, PaleSkin),
        ],
        Arm = side =>
        {
            var (shoulder, elbow, wrist) = side == "L" ? (ShoulderL, ElbowL, WristL) : (ShoulderR, ElbowR, WristR);
            return
            [
                new(shoulder, new Vector3(Out(side, 0.075f), -0.06f, 0), 0.055f, 0.055f, BodySkin, Chest, 0.5f),
                new(shoulder, new Vector3(Out(side, 0.06f), -0.16f, 0), 0.048f, 0.048f, BodySkin, Chest, 0.2f),
                new(shoulder, new Vector3(Out(side, 0.03f), -0.28f, 0), 0.044f, 0.044f, BodySkin),
                new(shoulder, new Vector3(0, -0.5f, 0), 0.038f, 0.038f, BodySkin),
                new(elbow, Vector3.Zero, 0.035f, 0.035f, BodySkin, shoulder),
                new(elbow, new Vector3(0, -0.4f, 0), 0.032f, 0.028f, PaleSkin),
                new(wrist, Vector3.Zero, 0.026f, 0.02f, PaleSkin, elbow),
                new(wrist, new Vector3(0, -0.05f, 0), 0.042f, 0.016f, PaleSkin),
                new(wrist, new Vector3(0, -0.092f, 0), 0.046f, 0.013f, PaleSkin),
            ];
        },
        Fingers = Fingers,
        Finger = (side, f) =>
        {
            var (knuckle, middle, last) = FingerLengths(f);
            string a = Finger(side, f, 0), b = Finger(side, f, 1), c = Finger(side, f, 2);
            return
            [
                new(a, Vector3.Zero, 0.011f, 0.009f, PaleSkin, WristOf(side)),
                new(a, new Vector3(0, -knuckle * 0.5f, 0), 0.0105f, 0.0085f, PaleSkin),
                new(b, Vector3.Zero, 0.0095f, 0.008f, PaleSkin, a),
                new(b, new Vector3(0, -middle * 0.5f, 0), 0.009f, 0.0075f, PaleSkin),
                new(c, Vector3.Zero, 0.008f, 0.007f, PaleSkin, b),
                new(c, new Vector3(0, -last * 0.7f, 0), 0.0065f, 0.0055f, PaleSkin),
            ];
        },
        Leg = side =>
        {
            var (hip, knee, ankle) = side == "L" ? (HipL, KneeL, KneeL + "/AnkleL") : (HipR, KneeR, KneeR + "/AnkleR");
            return
            [
                new(hip, new Vector3(0, -0.05f, 0), 0.085f, 0.08f, BodySkin, Hips, 0.55f),
                new(hip, new Vector3(0, -0.16f, 0), 0.078f, 0.074f, BodySkin, Hips, 0.3f),
                new(hip, new Vector3(0, -0.26f, 0), 0.07f, 0.068f, BodySkin, Hips, 0.1f),
                new(hip, new Vector3(0, -0.38f, 0), 0.062f, 0.062f, BodySkin),
                new(knee, Vector3.Zero, 0.05f, 0.05f, BodySkin, hip),
                new(knee, new Vector3(0, -0.34f, 0), 0.04f, 0.04f, BodySkin),
                new(ankle, new Vector3(0, 0.03f, 0), 0.03f, 0.03f, BodySkin, knee),
                new(ankle, new Vector3(0, -0.02f, 0.07f), 0.038f, 0.02f, PaleSkin),
                new(ankle, new Vector3(0, -0.022f, 0.21f), 0.036f, 0.013f, PaleSkin),
            ];
        },
    };

    private static string WristOf(string side) => side == "L" ? WristL : WristR;

    /// <summary>A distance outwards from the body, on the figure's <paramref name="side"/> (its left is −x).</summary>
    private static float Out(string side, float distance) => side == "L" ? -distance : distance;

    private static void BuildHead(SceneObject head, Looks look)
    {
        Piece(head, "Skull", Vector3.Zero, look.Skull, look.Face);
        Piece(head, "Maw", Vector3.Zero, look.Maw, look.Throat);
        Piece(head, "UpperTeeth", Vector3.Zero, look.UpperTeeth, look.Bone);
        // Something lives deep in the sockets: a faint light, one eye a little higher than the other.
        Piece(head, "EyeL", Vector3.Zero, look.EyeL, look.Eye);
        Piece(head, "EyeR", Vector3.Zero, look.EyeR, look.Eye);
        // Long thin strands hang from the back of its skull.
        for (int i = 0; i < 7; i++)
        {
            float a = (i - 3) * 0.35f;
            Piece(head, "Strand" + i, new Vector3(MathF.Sin(a) * 0.08f, 0.16f - (i % 3) * 0.04f, -0.06f - MathF.Cos(a) * 0.05f), look.Box, look.Rag, scale: new Vector3(0.01f, 0.5f + (i % 2) * 0.15f, 0.005f), euler: new Vector3(-8, 0, (i - 3) * 3));
        }
        var jaw = Joint(head, "Jaw", MonsterHead.JawHinge, MonsterHead.JawShut);
        Piece(jaw, "Mandible", Vector3.Zero, look.Jaw, look.JawFace);
        Piece(jaw, "LowerTeeth", Vector3.Zero, look.LowerTeeth, look.Bone);
    }

    private static void BuildArm(SceneObject chest, string side, int sign, Vector3 rest, Looks look)
    {
        var (_, _, wrist) = Arm(chest, side, new Vector3(sign * 0.23f, 0.4f, 0), rest, ElbowRest, upperArm: 0.82f, forearm: 0.8f);
        // Long jointed fingers, spread a little and bent in a little at rest, each with a nail at its tip.
        for (int f = 0; f < Fingers; f++)
        {
            var (knuckle, middle, last) = FingerLengths(f);
            string name = $"Finger{side}{f}";
            var a = Joint(wrist, name, new Vector3(sign * (-0.03f + f * 0.02f), -0.12f, 0), KnuckleRest(side, f));
            var b = Joint(a, name + "Mid", new Vector3(0, -knuckle, 0), FingerRest);
            var c = Joint(b, name + "Tip", new Vector3(0, -middle, 0), FingerRest);
            Piece(c, $"Nail{side}{f}", new Vector3(0, -last, 0), look.Cone, look.Bone, scale: new Vector3(0.013f, 0.05f, 0.013f), euler: new Vector3(180, 0, 0));
        }
    }

    /// <summary>A finger's knuckle at rest: the fingers fan out a little and bend in a little.</summary>
    public static Vector3 KnuckleRest(string side, int finger) => new(-10 + finger * 4, 0, (side == "L" ? -1 : 1) * (-6 + finger * 4));

    /// <summary>The bend of a finger's middle and last joints at rest.</summary>
    public static readonly Vector3 FingerRest = new(-8, 0, 0);

    private static void BuildLeg(SceneObject hips, string side, int sign) =>
        Leg(hips, side, new Vector3(sign * 0.12f, 0, 0), HipRest, KneeRest, ankleRest: new Vector3(-4, 0, 0), thigh: 0.74f, shin: 0.69f);

    /// <summary>Its materials and its head's meshes, made once; its nails' cone is coarse.</summary>
    private sealed class Looks() : FigureLooks(coneSegments: 8)
    {
        public readonly Mesh Skull = MonsterHead.SkullMesh();
        public readonly Mesh Jaw = MonsterHead.JawMesh();
        public readonly Mesh Maw = MonsterHead.MawMesh();
        public readonly Mesh UpperTeeth = MonsterHead.UpperTeeth();
        public readonly Mesh LowerTeeth = MonsterHead.LowerTeeth();
        public readonly Mesh EyeL = MonsterHead.EyeMesh(0);
        public readonly Mesh EyeR = MonsterHead.EyeMesh(1);
        // Stretched, wet skin: the highlight of a light close by slides over it.
        public readonly Material Face = new(new Color(0.8f, 0.8f, 0.76f), "monster face") { Texture = MonsterHead.SkullSkin(), Shine = 3.5f };
        public readonly Material JawFace = new(new Color(0.8f, 0.8f, 0.76f), "monster jaw") { Texture = MonsterHead.JawSkin(), Shine = 3.5f };
        public readonly Material Skin = new(new Color(0.68f, 0.69f, 0.6f), "monster skin") { Texture = Texture.Noise(64, Color.White, 0.35f, 71, "monster skin") };
        public readonly Material Body = new(new Color(0.07f, 0.06f, 0.065f), "monster body") { Texture = Texture.Noise(64, Color.White, 0.6f, 72, "monster body") };
        public readonly Material Rag = new(new Color(0.09f, 0.075f, 0.07f), "monster rags");
        public readonly Material Bone = new(new Color(0.74f, 0.68f, 0.52f), "monster bone") { Shine = 2.5f };
        public readonly Material Throat = new(new Color(0.05f, 0.008f, 0.008f), "monster throat") { Shine = 4f };
        public readonly Material Eye = new(new Color(0.05f, 0.05f, 0.03f), "monster eyes") { Emission = new Color(0.2f, 0.18f, 0.09f), Shine = 6f };
    }
}
