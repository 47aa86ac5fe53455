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
        // The forearm reaches forward from the elbow, the hand at its end.
        Part(arm, "Sleeve", Meshes.Capsule(s.SleeveRadius, s.SleeveLength), s.Sleeve, new Vector3(0f, 0f, s.SleeveZ), new Vector3(90f, 0f, 0f));
        Part(arm, "Cuff", Meshes.Cylinder(s.CuffRadius, s.CuffLength), s.Cuff, new Vector3(0f, 0f, 0.1f), new Vector3(90f, 0f, 0f));
        Part(arm, "Hand", Meshes.Sphere(s.HandRadius), s.Hand, new Vector3(0f, 0.004f, s.HandZ), scale: s.HandScale);
        if (s.Thumbs)
            Part(arm, "Thumb", Meshes.Capsule(0.016f, 0.07f), s.Hand, new Vector3(0.04f * thumbSide, 0.012f, 0.15f), new Vector3(80f, -30f * thumbSide, 0f));
    }

    private static void Part(SceneObject parent, string name, Mesh mesh, Color color, Vector3 position, Vector3? euler = null, Vector3? scale = null)
    {
        var o = parent.CreateChild(name);
        o.Transform.LocalPosition = position;
        if (euler is { } e) o.Transform.LocalRotation = Angles.Euler(e);
        if (scale is { } k) o.Transform.LocalScale = k;
        o.AddComponent<MeshRenderer>().Mesh = mesh;
        o.GetComponent<MeshRenderer>()!.SharedMaterials = [new Material(color, name)];
    }
}
