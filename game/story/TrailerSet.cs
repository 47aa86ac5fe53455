using System.Numerics;
using Kraw.Engine;
using Kraw.Engine.Animation;
using Kraw.Engine.Audio;
using Kraw.Engine.Physics;
using Kraw.Engine.Rendering;
using Kraw.Game.Shared.Audio;
using Kraw.Game.Shared.Figures;
using Kraw.Game.Shared.Kit;

namespace Kraw.Game.Story;

/// <summary>
/// The trailer's set, in the fogged clearing of the menu: the camera at eye height, the monster
/// standing a few metres off in its stoop, and a lantern hung from a branch between them on a
/// cord. The monster's controller ("Kraw") sits where the camera stands, so that its grab, a lunge
/// from where it stands into the camera, ends with its face in the lens.
/// </summary>
public static class TrailerSet
{
    public const string GrabTrigger = TrailerMoves.Grab;
    public const string IdleState = TrailerMoves.IdleState;
    public const string GrabState = TrailerMoves.Grab;
    public const float MonsterDistance = 5f;
    public static readonly Vector3 Eye = new(0, 1.62f, 0);
    public static readonly Vector3 LanternAt = new(0.8f, 2.05f, 3.7f);
    public const float LanternRadius = 0.16f;

    private static readonly Lazy<Looks> Shared = new(() => new Looks());

    /// <summary>The monster's rig at the camera's feet, facing the monster; returns its controller.</summary>
    public static AnimationController Monster(Scene scene)
    {
        var kraw = scene.CreateObject("Kraw");
        var figure = MonsterModel.Build(kraw, "Figure");
        figure.Transform.LocalPosition = new Vector3(0, 0, MonsterDistance);
        figure.Transform.LocalRotation = Angles.Euler(0, 180, 0);
        kraw.AddComponent<AudioSource>();
        JawVoice.Attach(kraw, "Figure", [Sounds.Roar]);
        var anim = kraw.AddComponent<AnimationController>();
        anim.AddTrigger(GrabTrigger);
        var layer = anim.AddLayer("Base");
        var idle = layer.State(IdleState, Stand(IdleState, "Figure"), loop: true);
        var grab = layer.State(GrabState, MonsterClips.Lunge(GrabState, "Figure", MonsterDistance)
            .Float("", "roar", MonsterClips.SoundCue(Sounds.Roar), (0, 0f), (0.3, 0f), (0.35, 1f), (1.6, 1f)));
        layer.FromAnyState(grab).When(GrabTrigger).Blend(0.1f);
        grab.To(idle).AfterExitTime(1f).Blend(1.2f);
        var face = kraw.CreateChild("Face Light");
        face.Transform.LocalPosition = new Vector3(0.6f, 2.4f, 1.2f);
        var light = face.AddComponent<Light>();
        light.Color = new Color(0.7f, 0.68f, 0.62f);
        light.Intensity = 0.8f;
        light.Range = 6f;
        return anim;
    }

    /// <summary>The lantern on its cord: the lantern ("Lantern", which falls when given a body) and the cord that stays.</summary>
    public static SceneObject Lantern(Scene scene)
    {
        var look = Shared.Value;
        LevelKit.Piece(scene, "Cord", LanternAt + new Vector3(0, 1.45f, 0), look.Rod, look.Iron, scale: new Vector3(0.012f, 1.2f, 0.012f));
        var lantern = scene.CreateObject("Lantern");
        lantern.Transform.Position = LanternAt;
        lantern.AddSphereCollider(LanternRadius);
        LevelKit.Piece(lantern, "Glass", Vector3.Zero, look.Ball, look.Flame, scale: new Vector3(0.17f, 0.22f, 0.17f));
        LevelKit.Piece(lantern, "Cap", new Vector3(0, 0.13f, 0), look.Rod, look.Iron, scale: new Vector3(0.22f, 0.025f, 0.22f));
        LevelKit.Piece(lantern, "Base", new Vector3(0, -0.13f, 0), look.Rod, look.Iron, scale: new Vector3(0.22f, 0.025f, 0.22f));
        LevelKit.Piece(lantern, "Handle", new Vector3(0, 0.19f, 0), look.Rod, look.Iron, scale: new Vector3(0.015f, 0.05f, 0.015f));
        var light = lantern.AddComponent<Light>();
        light.Color = new Color(1f, 0.68f, 0.36f);
        light.Intensity = 1.3f;
        light.Range = 6f;
        return lantern;
    }

    /// <summary>Standing in its stoop where it waits, breathing; it never moves off its mark. Loops.</summary>
    private static AnimationClip Stand(string name, string figure)
    {
        var at = new Vector3(0, 0, MonsterDistance);
        var back = new Vector3(0, 180, 0);
        return MonsterClips.Lurk(name, figure)
            .Position(figure, (0, at), (4, at))
            .Euler(figure, (0, back), (4, back));
    }

    private sealed class Looks
    {
        public readonly Mesh Rod = Meshes.Cylinder(0.5f, 2f, 8);
        public readonly Mesh Ball = Meshes.Sphere(0.5f, 12, 8);
        public readonly Material Iron = new(new Color(0.12f, 0.11f, 0.1f), "lantern iron");
        public readonly Material Flame = new(new Color(1f, 0.7f, 0.35f), "lantern flame") { Emission = new Color(1f, 0.65f, 0.3f) };
    }
}
