using System.Numerics;
using Kraw.Engine;
using Kraw.Engine.Animation;
using Kraw.Engine.Audio;
using Kraw.Engine.Physics;
using Kraw.Engine.Rendering;
using Kraw.Game.Shared.Audio;
using Kraw.Game.Shared.Interaction;
using Kraw.Game.Shared.Kit;
using Kraw.Game.Shared.Player;

namespace Kraw.Game.Rire;

/// <summary>
/// The Rire level's props: the player's arms with the bat (the holder "PH", its child 0 the bat in hand
/// and child 1 the one that falls when he is grabbed), the bear trap in his hands and the one he sets
/// down, the monster's aim marker and its wave.
/// </summary>
public static class RireKit
{
    public const string SwingTrigger = RireArmsMoves.Swing, GrabbedTrigger = RireArmsMoves.Grabbed, WaveTrigger = RireArmsMoves.WaveHit;
    /// <summary>How far ahead of his feet the trap in his hands goes down: far enough to be in view.</summary>
    public const float TrapAhead = 2.4f;

    private static readonly Lazy<Looks> Shared = new(() => new Looks());

    // ---- The player's arms and bat --------------------------------------------------------------

    private const string ArmL = ParkourPrefab.LeftArmPath, ArmR = ParkourPrefab.RightArmPath;
    private static readonly Vector3 LeftRest = ParkourPrefab.LeftArmRest, RightRest = ParkourPrefab.RightArmRest;
    private static readonly Vector3 LeftRestEuler = ParkourPrefab.LeftArmRestEuler, RightRestEuler = ParkourPrefab.RightArmRestEuler;

    /// <summary>
    /// Puts the bat in the parkour player's right hand (the holder "PH": child 0 the bat he holds, child 1
    /// the one that falls when he is grabbed) and gives his arms the swing ("hit") and the two reactions
    /// of a loss ("lost", "lost2").
    /// </summary>
    public static void ArmAndBat(ParkourRig rig)
    {
        var look = Shared.Value;
        var hand = rig.Camera.Transform.Find(ArmR)!.SceneObject;
        var holder = hand.CreateChild("PH");
        holder.Tag = Tags.PH;
        holder.Transform.LocalPosition = new Vector3(0f, 0.01f, 0.165f);
        holder.Transform.LocalRotation = Angles.Euler(-62f, 0f, 8f);
        Bat(holder, "Bat", look);
        var fallen = Bat(holder, "Bat (to drop)", look);
        fallen.AddBoxCollider(new Vector3(0.09f, 0.85f, 0.09f), new Vector3(0f, 0.4f, 0f));
        fallen.AddRigidbody(0.9f);

        rig.AddArmsAction(SwingTrigger, SwingClip());
        rig.AddArmsAction(GrabbedTrigger, DropClip("grabbed", 0.9f), backToRest: false);
        rig.AddArmsAction(WaveTrigger, DropClip("flinch", 0.6f), backToRest: false);
    }

    private static SceneObject Bat(SceneObject holder, string name, Looks look)
    {
        var bat = holder.CreateChild(name);
        LevelKit.Piece(bat, "Grip", new Vector3(0f, 0.06f, 0f), look.Cylinder, look.Glove, scale: new Vector3(0.034f, 0.1f, 0.034f));
        LevelKit.Piece(bat, "Barrel", new Vector3(0f, 0.75f, 0f), look.Cone, look.Wood, scale: new Vector3(0.085f, -0.7f, 0.085f));
        for (int i = 0; i < 6; i++)
        {
            float a = i * 60f * Angles.Deg2Rad;
            var nail = LevelKit.Piece(bat, "Nail" + i, new Vector3(MathF.Cos(a) * 0.045f, 0.58f + i * 0.035f, MathF.Sin(a) * 0.045f), look.Cylinder, look.Iron, scale: new Vector3(0.007f, 0.03f, 0.007f));
            nail.Transform.LocalRotation = Angles.Euler(90f, -i * 60f + 90f, 0f);
        }
        return bat;
    }

    /// <summary>The bat comes up over the right shoulder and is brought down hard across the view, then back.</summary>
    private static AnimationClip SwingClip() => AnimationClip.Build("swing", 0.55f)
        .Position(ArmR, (0, RightRest), (0.12, new Vector3(0.3f, -0.08f, 0.22f)), (0.26, new Vector3(-0.08f, -0.3f, 0.48f)), (0.55, RightRest))
        .Euler(ArmR, (0, RightRestEuler), (0.12, new Vector3(-70f, 20f, -40f)), (0.26, new Vector3(20f, -60f, 30f)), (0.55, RightRestEuler))
        .Position(ArmL, (0, LeftRest), (0.26, LeftRest + new Vector3(0.05f, -0.05f, 0f)), (0.55, LeftRest))
        .Euler(ArmL, (0, LeftRestEuler), (0.55, LeftRestEuler));

    /// <summary>Both arms jerk up before the face and fall away out of view; they stay down.</summary>
    private static AnimationClip DropClip(string name, float seconds) => AnimationClip.Build(name, seconds)
        .Position(ArmL, (0, LeftRest), (seconds * 0.3, new Vector3(-0.12f, -0.05f, 0.3f)), (seconds, new Vector3(-0.3f, -0.8f, 0.2f)))
        .Euler(ArmL, (0, LeftRestEuler), (seconds * 0.3, new Vector3(-60f, 30f, 0f)), (seconds, new Vector3(40f, 10f, 0f)))
        .Position(ArmR, (0, RightRest), (seconds * 0.3, new Vector3(0.12f, -0.05f, 0.3f)), (seconds, new Vector3(0.3f, -0.8f, 0.2f)))
        .Euler(ArmR, (0, RightRestEuler), (seconds * 0.3, new Vector3(-60f, -30f, 0f)), (seconds, new Vector3(40f, -10f, 0f)));

    // ---- Bear traps -----------------------------------------------------------------------------

    /// <summary>The trap in the player's hands, shown as where it will go: on the ground ahead, its controller's trigger "setting" opens its jaws.</summary>
    public static SceneObject HeldTrap(SceneObject player)
    {
        var trap = player.CreateChild("HeldTrap");
        trap.Transform.LocalPosition = new Vector3(0f, 0.02f - ParkourPrefab.CentreHeight, TrapAhead);
        // Lit a little, as where it will go: it stands at the foot of his view in the dark.
        TrapShape(trap, Shared.Value.HeldIron);
        var anim = trap.AddComponent<AnimationController>().AddTrigger(HeldTrapMoves.Setting);
        var layer = anim.AddLayer("Base");
        var shut = layer.State("shut", Jaws("shut", (0, 0f)), loop: true);
        var opening = layer.State("setting", Jaws("setting", (0, 0f), (0.5, 70f)));
        layer.State("open", Jaws("open", (0, 70f)), loop: true);
        shut.To(opening).When("setting");
        opening.To(layer.FindState("open")!).AfterExitTime(1f);
        layer.FromAnyState(opening).When("setting");
        trap.SetActive(false);
        return trap;
    }

    /// <summary>The set-down trap's template (inactive): a trigger box, the <see cref="BearTrap"/>, jaws that snap on the monster and, on "done", spring open and sink away.</summary>
    public static SceneObject PlacedTrap(Scene scene)
    {
        var trap = scene.CreateObject("BearTrap");
        trap.Layer = Layers.IgnoreRaycast;
        TrapShape(trap, Shared.Value.Iron);
        trap.AddBoxCollider(new Vector3(1.5f, 1.4f, 1.5f), new Vector3(0f, 0.7f, 0f), isTrigger: true);
        var snap = trap.AddComponent<AudioSource>();
        snap.Clip = Sounds.TrapSnap;
        snap.SpatialBlend = 1f;
        snap.MaxDistance = 30f;
        var anim = trap.AddComponent<AnimationController>().AddTrigger(BearTrapMoves.Snap).AddTrigger(BearTrapMoves.Done);
        var layer = anim.AddLayer("Base");
        layer.State("open", Jaws("open", (0, 70f)), loop: true);
        var shut = layer.State("shut", Jaws("shut", (0, 70f), (0.08, 0f)));
        // The clip moves the trap's body, not the trap: it sinks where the trap lies.
        var release = layer.State("release", Jaws("release", BearTrap.RemovalDelay, (0, 0f), (0.4, 80f)).Position(BodyName, (0, Vector3.Zero), (0.6, Vector3.Zero), (2, new Vector3(0f, -0.25f, 0f))));
        layer.FromAnyState(shut).When("snap");
        layer.FromAnyState(release).When("done");
        trap.AddComponent<BearTrap>();
        trap.SetActive(false);
        return trap;
    }

    /// <summary>The trap's visible parts hang under this child, so that its clips move them relative to where the trap stands.</summary>
    public const string BodyName = "Body";

    private static void TrapShape(SceneObject trap, Material iron)
    {
        var look = Shared.Value;
        trap = trap.CreateChild(BodyName);
        LevelKit.Piece(trap, "Plate", new Vector3(0f, 0.03f, 0f), look.Cylinder, look.DarkIron, scale: new Vector3(0.34f, 0.03f, 0.34f));
        LevelKit.Piece(trap, "Spring", new Vector3(0f, 0.03f, 0f), look.Cube, iron, scale: new Vector3(0.9f, 0.05f, 0.08f));
        for (int side = -1; side <= 1; side += 2)
        {
            var hinge = trap.CreateChild(side < 0 ? "JawL" : "JawR");
            hinge.Transform.LocalPosition = new Vector3(0f, 0.04f, 0f);
            var jaw = hinge.CreateChild("Jaw");
            jaw.Transform.LocalPosition = new Vector3(side * 0.2f, 0.14f, 0f);
            LevelKit.Piece(jaw, "Bar", Vector3.Zero, look.Cube, iron, scale: new Vector3(0.03f, 0.28f, 0.55f));
            for (int t = 0; t < 5; t++)
                LevelKit.Piece(jaw, "Tooth" + t, new Vector3(-side * 0.03f, 0.12f, -0.22f + t * 0.11f), look.Cone, iron, scale: new Vector3(0.05f, 0.09f, 0.05f));
        }
    }

    private static AnimationClip Jaws(string name, params (double Time, float Open)[] keys) => Jaws(name, Math.Max(0.05f, (float)keys[^1].Time), keys);

    private static AnimationClip Jaws(string name, float length, params (double Time, float Open)[] keys)
    {
        var clip = AnimationClip.Build(name, length);
        clip.Euler(BodyName + "/JawL", keys.Select(k => (k.Time, new Vector3(0f, 0f, k.Open))).ToArray());
        clip.Euler(BodyName + "/JawR", keys.Select(k => (k.Time, new Vector3(0f, 0f, -k.Open))).ToArray());
        return clip;
    }

    // ---- The monster's marker and wave -----------------------------------------------------------

    /// <summary>Where the trapped monster aims: a column of sick red light standing on the ground. Hidden until a trap attack.</summary>
    public static SceneObject AimMarker(Scene scene)
    {
        var look = Shared.Value;
        var marker = scene.CreateObject("KrawTarget");
        marker.Layer = Layers.IgnoreRaycast;
        LevelKit.Piece(marker, "Column", new Vector3(0f, 1.2f, 0f), look.Cylinder, look.MarkerGlow, scale: new Vector3(0.22f, 1.7f, 0.22f));
        LevelKit.Piece(marker, "Ring", new Vector3(0f, 0.5f, 0f), look.Cylinder, look.MarkerGlow, scale: new Vector3(1.5f, 0.02f, 1.5f));
        var light = marker.CreateChild("Light").AddComponent<Light>();
        light.Transform.LocalPosition = new Vector3(0f, 1.2f, 0f);
        light.Color = new Color(0.9f, 0.12f, 0.08f);
        light.Intensity = 1.4f;
        light.Range = 5f;
        marker.Transform.Position = new Vector3(0f, -0.5f, 1f);
        marker.SetActive(false);
        return marker;
    }

    /// <summary>The wave's template (inactive): a trigger sphere with <see cref="Wave"/>, a glowing shell, its own light and its roar of air.</summary>
    public static SceneObject WaveTemplate(Scene scene)
    {
        var look = Shared.Value;
        var wave = scene.CreateObject("Wave");
        wave.Layer = Layers.IgnoreRaycast;
        wave.AddSphereCollider(0.75f, isTrigger: true);
        wave.AddComponent<Wave>();
        LevelKit.Piece(wave, "Core", Vector3.Zero, look.Sphere, look.WaveCore, scale: new Vector3(0.7f));
        LevelKit.Piece(wave, "Shell", Vector3.Zero, look.Sphere, look.WaveShell, scale: new Vector3(1.4f, 1.4f, 1.9f));
        var light = wave.CreateChild("Light").AddComponent<Light>();
        light.Color = new Color(1f, 0.3f, 0.18f);
        light.Intensity = 2f;
        light.Range = 7f;
        var roar = wave.AddComponent<AudioSource>();
        roar.Clip = Sounds.WaveBlast;
        roar.SpatialBlend = 1f;
        roar.MaxDistance = 40f;
        roar.PlayOnStart = true;
        wave.SetActive(false);
        return wave;
    }

    private sealed class Looks
    {
        public readonly Mesh Cube = Meshes.Cube();
        public readonly Mesh Sphere = Meshes.Sphere(0.5f, 14, 10);
        public readonly Mesh Capsule = Meshes.Capsule(0.5f, 2f, 10, 3);
        public readonly Mesh Cylinder = Meshes.Cylinder(0.5f, 2f, 12);
        public readonly Mesh Cone = Meshes.Cone(0.5f, 1f, 8);
        public readonly Material Sleeve = new(new Color(0.16f, 0.15f, 0.14f), "rire sleeve") { Texture = Texture.Noise(64, Color.White, 0.35f, 81, "rire coat") };
        public readonly Material Glove = new(new Color(0.2f, 0.12f, 0.08f), "rire glove");
        public readonly Material Wood = new(new Color(0.45f, 0.32f, 0.2f), "bat wood") { Texture = Texture.Noise(64, Color.White, 0.3f, 84, "bat wood") };
        public readonly Material Iron = new(new Color(0.42f, 0.4f, 0.38f), "trap iron") { Emission = new Color(0.04f, 0.04f, 0.04f) };
        public readonly Material HeldIron = new(new Color(0.6f, 0.56f, 0.5f), "held trap iron") { Emission = new Color(0.3f, 0.26f, 0.2f) };
        public readonly Material DarkIron = new(new Color(0.18f, 0.17f, 0.16f), "trap plate");
        public readonly Material MarkerGlow = new(new Color(0.85f, 0.1f, 0.06f, 0.4f), "aim marker") { Unlit = true };
        public readonly Material WaveCore = new(new Color(1f, 0.85f, 0.7f), "wave core") { Unlit = true };
        public readonly Material WaveShell = new(new Color(0.9f, 0.2f, 0.1f, 0.45f), "wave shell") { Unlit = true };
    }
}
