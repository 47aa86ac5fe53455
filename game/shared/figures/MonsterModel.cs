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
        Piece(hips, "Pelvis", new Vector3(0, 0.02f, 0), look.Capsule, look.Body, scale: new Vector3(0.3f, 0.1f, 0.18f), euler: new Vector3(0, 0, 90));

        var spine = Joint(hips, "Spine", new Vector3(0, 0.06f, 0), SpineRest);
        Piece(spine, "Belly", new Vector3(0, 0.24f, 0), look.Capsule, look.Body, scale: new Vector3(0.2f, 0.26f, 0.14f));
        var chest = Joint(spine, "Chest", new Vector3(0, 0.42f, 0), Vector3.Zero);
        Piece(chest, "Ribcage", new Vector3(0, 0.2f, 0), look.Sphere, look.Body, scale: new Vector3(0.42f, 0.52f, 0.24f));
        for (int i = 0; i < 4; i++)
            Piece(chest, "Rib" + i, new Vector3(0, 0.06f + i * 0.09f, 0.105f), look.Box, look.Bone, scale: new Vector3(0.3f - i * 0.02f, 0.012f, 0.03f));
        for (int i = 0; i < 5; i++)
        {
            float x = -0.16f + i * 0.08f;
            Piece(chest, "Rag" + i, new Vector3(x, -0.18f - (i % 2) * 0.08f, 0.02f), look.Box, look.Rag, scale: new Vector3(0.05f, 0.42f + (i % 3) * 0.12f, 0.012f), euler: new Vector3(4, 0, (i - 2) * 5));
        }

        var neck = Joint(chest, "Neck", new Vector3(0, 0.46f, 0.02f), NeckRest);
        // The neck runs up into the back of the skull, out of sight behind the open jaw.
        Piece(neck, "NeckBone", new Vector3(0, 0.14f, -0.012f), look.Capsule, look.Skin, scale: new Vector3(0.058f, 0.16f, 0.058f));
        var head = Joint(neck, "Head", new Vector3(0, 0.24f, 0), HeadRest);
        BuildHead(head, look);

        BuildArm(chest, "L", -1, ShoulderLRest, look);
        BuildArm(chest, "R", 1, ShoulderRRest, look);
        BuildLeg(hips, "L", -1, look);
        BuildLeg(hips, "R", 1, look);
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
        var (shoulder, elbow, wrist) = Arm(chest, side, new Vector3(sign * 0.23f, 0.4f, 0), rest, ElbowRest,
            upperArm: new Bone(0.82f, 0.075f, look.Body), forearm: new Bone(0.8f, 0.06f, look.Skin));
        Piece(shoulder, "Collar" + side, Vector3.Zero, look.Sphere, look.Body, scale: new Vector3(0.1f, 0.09f, 0.1f));
        Piece(elbow, "ElbowKnob" + side, Vector3.Zero, look.Sphere, look.Skin, scale: new Vector3(0.07f));
        Piece(wrist, "Palm" + side, new Vector3(0, -0.06f, 0), look.Sphere, look.Skin, scale: new Vector3(0.07f, 0.13f, 0.035f));
        for (int f = 0; f < 4; f++)
        {
            var finger = Joint(wrist, $"Finger{side}{f}", new Vector3(sign * (-0.03f + f * 0.02f), -0.12f, 0), new Vector3(-10 + f * 4, 0, sign * (-6 + f * 4)));
            Limb(finger, $"FingerBone{side}{f}", 0.24f - Math.Abs(f - 1.5f) * 0.03f, 0.014f, look.Skin);
            Piece(finger, $"Nail{side}{f}", new Vector3(0, -0.25f, 0), look.Cone, look.Bone, scale: new Vector3(0.014f, 0.05f, 0.014f), euler: new Vector3(180, 0, 0));
        }
    }

    private static void BuildLeg(SceneObject hips, string side, int sign, Looks look)
    {
        var (knee, ankle) = Leg(hips, side, new Vector3(sign * 0.12f, 0, 0), HipRest, KneeRest, ankleRest: new Vector3(-4, 0, 0),
            thigh: new Bone(0.74f, 0.09f, look.Body), shin: new Bone(0.69f, 0.065f, look.Body));
        Piece(knee, "KneeKnob" + side, Vector3.Zero, look.Sphere, look.Skin, scale: new Vector3(0.085f));
        Piece(ankle, "Foot" + side, new Vector3(0, -0.015f, 0.09f), look.Box, look.Skin, scale: new Vector3(0.08f, 0.03f, 0.27f));
    }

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
