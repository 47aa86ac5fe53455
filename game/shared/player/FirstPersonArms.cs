using System.Numerics;
using Kraw.Engine;
using Kraw.Engine.Animation;
using Kraw.Engine.Rendering;

namespace Kraw.Game.Shared.Player;

/// <summary>
/// How a player's first-person arms look and move: the left forearm's rest (the right one mirrors
/// it), the sleeve, cuff and hand, and the walk's stride, bob and swing.
/// </summary>
public sealed record ArmsStyle(
    Vector3 LeftRest, Vector3 LeftRestEuler,
    float SleeveRadius, float SleeveLength, float SleeveZ, Color Sleeve,
    float CuffRadius, float CuffLength, Color Cuff,
    float HandRadius, float HandZ, Vector3 HandScale, Color Hand, bool Thumbs,
    float WalkSeconds, Vector2 WalkBob, Vector3 WalkReach, float WalkSwing)
{
    public Vector3 RightRest => new(-LeftRest.X, LeftRest.Y, LeftRest.Z);
    public Vector3 RightRestEuler => new(LeftRestEuler.X, -LeftRestEuler.Y, LeftRestEuler.Z);
}

/// <summary>
/// The one builder of both players' first-person arms: two forearms ("ArmL", "ArmR") under a
/// holder, and the idle and walk clips that animate them by their paths from the controller's object.
/// </summary>
public static class FirstPersonArms
{
    /// <summary>The paths of the bobbing holder and of the two arms, as the controller's object sees them.</summary>
    public readonly record struct Paths(string Bob, string Left, string Right);

    public static void Build(SceneObject holder, ArmsStyle style)
    {
        Arm(holder, "ArmL", style.LeftRest, style.LeftRestEuler, style, thumbSide: 1f);
        Arm(holder, "ArmR", style.RightRest, style.RightRestEuler, style, thumbSide: -1f);
    }

    /// <summary>Adds the walk and the rest, blended by the bool "walk", on a controller of <paramref name="host"/>.</summary>
    public static (AnimationController Anim, AnimationLayer Layer, AnimationState Idle, AnimationState Walk) AddController(SceneObject host, string layerName, ArmsStyle style, Paths paths)
    {
        var anim = host.AddComponent<AnimationController>().AddBool(PlayerMoves.Walk).AddBool(PlayerMoves.Idle, true);
        var layer = anim.AddLayer(layerName);
        var idle = layer.State(PlayerMoves.Idle, IdleClip(style, paths), loop: true);
        var walk = layer.State(PlayerMoves.Walk, WalkClip(style, paths), loop: true);
        idle.To(walk).When(PlayerMoves.Walk).Blend(0.15f);
        walk.To(idle).WhenNot(PlayerMoves.Walk).Blend(0.2f);
        return (anim, layer, idle, walk);
    }

    /// <summary>Slow breathing: the arms rise and settle.</summary>
    public static AnimationClip IdleClip(ArmsStyle s, Paths p) => new AnimationClip("idle", 3f)
        .Position(p.Bob, (0, Vector3.Zero), (1.5, new Vector3(0f, 0.008f, 0f)), (3, Vector3.Zero))
        .Position(p.Left, (0, s.LeftRest)).Euler(p.Left, (0, s.LeftRestEuler))
        .Position(p.Right, (0, s.RightRest)).Euler(p.Right, (0, s.RightRestEuler))
        .Loop();

    /// <summary>Two strides: the arms bob with each and swing against each other.</summary>
    public static AnimationClip WalkClip(ArmsStyle s, Paths p)
    {
        float t = s.WalkSeconds, q = t / 4f, h = t / 2f;
        var swing = new Vector3(s.WalkSwing, 0f, 0f);
        return new AnimationClip("walk", t)
            .Position(p.Bob, (0, Vector3.Zero), (q, new Vector3(s.WalkBob.X, s.WalkBob.Y, 0f)), (h, Vector3.Zero), (3 * q, new Vector3(-s.WalkBob.X, s.WalkBob.Y, 0f)), (t, Vector3.Zero))
            .Position(p.Left, (0, s.LeftRest), (h, s.LeftRest + s.WalkReach), (t, s.LeftRest))
            .Euler(p.Left, (0, s.LeftRestEuler), (h, s.LeftRestEuler + swing), (t, s.LeftRestEuler))
            .Position(p.Right, (0, s.RightRest + s.WalkReach), (h, s.RightRest), (t, s.RightRest + s.WalkReach))
            .Euler(p.Right, (0, s.RightRestEuler + swing), (h, s.RightRestEuler), (t, s.RightRestEuler + swing))
            .Loop();
    }

    private static void Arm(SceneObject holder, string name, Vector3 rest, Vector3 restEuler, ArmsStyle s, float thumbSide)
    {
        var arm = holder.CreateChild(name);
        arm.Transform.LocalPosition = rest;
        arm.Transform.LocalRotation = Angles.Euler(restEuler);
        var skin = arm.AddComponent<SkinnedMeshRenderer>();
        skin.Skin = SkinOf(s, thumbSide);
        skin.SharedMaterials = [new Material(s.Sleeve, "Sleeve"), new Material(s.Cuff, "Cuff"), new Material(s.Hand, "Hand")];
    }

    private static readonly Dictionary<(ArmsStyle, float), SkinnedMesh> Skins = new();

    /// <summary>An arm's skin, made once for each style and side and kept for the game's life.</summary>
    private static SkinnedMesh SkinOf(ArmsStyle s, float thumbSide)
    {
        lock (Skins)
        {
            if (!Skins.TryGetValue((s, thumbSide), out var skin)) Skins[(s, thumbSide)] = skin = MakeSkin(s, thumbSide);
            return skin;
        }
    }

    private const int SleeveSkin = 0, CuffSkin = 1, HandSkin = 2;

    /// <summary>
    /// One forearm in one skin, reaching forward (+z) from the elbow: the sleeve, the cuff round the
    /// wrist, a flat hand whose four fingers curl a little under it, and (with thumbs) a thumb on its
    /// inner side. It follows the arm's own object, the one bone the walk and the rest move.
    /// </summary>
    private static SkinnedMesh MakeSkin(ArmsStyle s, float thumbSide)
    {
        var b = new SkinBuilder("first-person arm");
        var bone = SkinWeight.One(b.Bone("", Matrix4x4.Identity));
        float back = s.SleeveZ - s.SleeveLength / 2f, r = s.SleeveRadius;
        var box = b.Box(new Vector3(0, 0, back + r * 0.6f), new Vector3(r, 0, 0), new Vector3(0, r, 0), new Vector3(0, 0, r * 0.6f), bone, SleeveSkin);
        SkinSection Ring(float z, float width, float depth, float y = 0f) => new(new Vector3(0, y, z), Vector3.UnitZ, Vector3.UnitX, width, depth, bone);
        var hand = s.HandScale * s.HandRadius;
        float cuffFrom = 0.1f - s.CuffLength / 2f, cuffTo = 0.1f + s.CuffLength / 2f;
        float wrist = s.HandZ - hand.Z * 0.55f, knuckles = s.HandZ + hand.Z * 0.45f;
        int face = b.Extrude(box.Front, [Ring(back + r * 2f, r, r), Ring(cuffFrom - 0.015f, r * 0.98f, r * 0.98f)], SleeveSkin);
        face = b.Extrude(face, [Ring(cuffFrom, s.CuffRadius, s.CuffRadius), Ring(cuffTo, s.CuffRadius, s.CuffRadius)], CuffSkin);
        face = b.Extrude(face, Ring(wrist, hand.X * 0.7f, hand.Y * 0.7f), HandSkin);
        int sidesFrom = b.FaceCount;
        face = b.Extrude(face, Ring(s.HandZ, hand.X, hand.Y * 0.85f), HandSkin);
        if (s.Thumbs)
        {
            int inner = sidesFrom;
            for (int f = sidesFrom; f < b.FaceCount; f++)
                if (b.FaceCentre(f).X * thumbSide > b.FaceCentre(inner).X * thumbSide) inner = f;
            float x = thumbSide * hand.X;
            b.Extrude(inner, [
                new SkinSection(new Vector3(x * 1.4f, 0.004f, s.HandZ - 0.005f), new Vector3(thumbSide, 0, 1f), Vector3.UnitY, 0.013f, 0.011f, bone),
                new SkinSection(new Vector3(x * 1.55f, 0.008f, s.HandZ + 0.035f), Vector3.UnitZ, Vector3.UnitX, 0.011f, 0.01f, bone),
            ], HandSkin);
        }
        face = b.Extrude(face, Ring(knuckles, hand.X * 0.95f, hand.Y * 0.7f), HandSkin);
        // Four fingers, each bent a little down under the hand.
        var fingers = b.Split(face, 4, Vector3.UnitX);
        for (int f = 0; f < fingers.Length; f++)
        {
            float x = (f - 1.5f) * hand.X * 0.47f, width = hand.X * 0.2f, length = 0.06f - MathF.Abs(f - 1.5f) * 0.008f;
            b.Extrude(fingers[f], [
                new SkinSection(new Vector3(x, -0.002f, knuckles + length * 0.35f), new Vector3(0, -0.15f, 1), Vector3.UnitX, width, width * 0.85f, bone),
                new SkinSection(new Vector3(x, -0.01f, knuckles + length * 0.7f), new Vector3(0, -0.5f, 1), Vector3.UnitX, width * 0.9f, width * 0.8f, bone),
                new SkinSection(new Vector3(x, -0.024f, knuckles + length), new Vector3(0, -0.9f, 1), Vector3.UnitX, width * 0.75f, width * 0.7f, bone),
            ], HandSkin);
        }
        return b.Build(levels: 2);
    }
}
