using System.Numerics;
using Kraw.Engine;
using Kraw.Game.Shared.Kit;
using Kraw.Engine.Animation;
using Kraw.Engine.Audio;
using Kraw.Engine.Physics;
using Kraw.Engine.Rendering;
using Kraw.Game.Shared.Audio;
using Kraw.Game.Shared.Interaction;
using Kraw.Game.Shared.Screens;

namespace Kraw.Game.Shared.Player;

/// <summary>
/// The parkour player, built by <see cref="ParkourPrefab.Build"/>. Its layout, which level scripts may rely on:
/// <code>
/// "Player" (tag "Player"; its position is the body's centre, <see cref="ParkourPrefab.CentreHeight"/> above the feet)
///   CapsuleMover, PlayerInput, PlayerController, PlayerMovement, InterpolatedTransform,
///   PlayerSounds, AudioSource (the body's sounds)
///   child 0 "Head": the eyes' pivot, with EyeLevel, AnimateLean, the lean controller (floats "x", "y")
///                   and a RotationConstraint
///     child 0 "Main Camera" (tag "MainCamera"): Camera, AudioListener, CameraMovement (turning "Player"),
///                   and the arms' controller (bools "walk", "idle"), which animates "Arms/Sway/ArmL|ArmR"
///   children 1, 2...: the level's own (the Rire level puts the held trap at 1 and the swing sound at 2)
/// </code>
/// The fixed-step smoothing's clock, <see cref="InterpolationController"/>, is made once per scene on
/// an object "Smoothing".
/// </summary>
public sealed class ParkourRig
{
    internal ParkourRig() { }

    public SceneObject Player { get; internal init; } = null!;
    public CapsuleMover Mover { get; internal init; } = null!;
    public PlayerInput Input { get; internal init; } = null!;
    public PlayerController Controller { get; internal init; } = null!;
    public PlayerMovement Movement { get; internal init; } = null!;
    public InterpolatedTransform Interpolated { get; internal init; } = null!;
    public InterpolationController Smoothing { get; internal init; } = null!;
    public PlayerSounds Sounds { get; internal init; } = null!;
    /// <summary>Where the body's sounds play (steps, jumps, landings, rungs).</summary>
    public AudioSource Body { get; internal init; } = null!;

    /// <summary>The eyes' pivot, child 0: eased in height, leaned and kept within its pitch band.</summary>
    public Transform Head { get; internal init; } = null!;
    public EyeLevel Eyes { get; internal init; } = null!;
    public AnimateLean Lean { get; internal init; } = null!;
    public AnimationController LeanAnim { get; internal init; } = null!;
    public RotationConstraint Constraint { get; internal init; } = null!;

    public Camera Camera { get; internal init; } = null!;
    public CameraMovement Look { get; internal init; } = null!;
    /// <summary>The arms under the camera: lifted and lowered by the lean, swung by the arms' controller.</summary>
    public Transform Arms { get; internal init; } = null!;

    /// <summary>On "Main Camera" (child 0 of child 0): bools "walk" and "idle"; its clips' paths start at the camera.</summary>
    public AnimationController ArmsAnim { get; internal init; } = null!;
    public AnimationLayer ArmsLayer { get; internal init; } = null!;
    public AnimationState Idle { get; internal init; } = null!;
    public AnimationState Walk { get; internal init; } = null!;

    /// <summary>
    /// A move of the arms (a swing, a reaction) in a state named after its trigger, set off by that
    /// trigger from whatever the arms do, and back to rest once played unless it loops or
    /// <paramref name="backToRest"/> is false. Its clip's paths start at the camera
    /// (<see cref="ParkourPrefab.RightArmPath"/>, <see cref="ParkourPrefab.LeftArmPath"/>).
    /// </summary>
    public AnimationState AddArmsAction(string trigger, AnimationClip clip, bool loop = false, bool backToRest = true, float blend = 0.12f) =>
        PlayerRig.AddAction(ArmsAnim, ArmsLayer, Idle, trigger, clip, loop, backToRest, blend);
}

/// <summary>
/// Builds the parkour player into a level. A level makes its overlay first and then the player:
/// <code>
/// var overlay = Overlay.Build(scene);
/// var rig = ParkourPrefab.Build(scene, overlay, feet: new Vector3(0, 0, 0), yaw: 90f);
/// rig.AddArmsAction("hit", swingClip);          // moves of the level's own
/// var trap = scene.CreateObject("Trap", rig.Player.Transform);   // child 1, and so on
/// </code>
/// Ladders, ledges, vaultable obstacles and run walls are found by their layers
/// (<see cref="ParkourLayers.Ladder"/>, <see cref="ParkourLayers.Ledge"/>, <see cref="ParkourLayers.Vault"/>,
/// <see cref="ParkourLayers.Wallrun"/>): a ladder faces its climbing side with its forward axis, and a ledge
/// is the top lip of a wall (its face below is of another layer). To put the player somewhere later,
/// set <c>rig.Player.Transform.Position</c> (the body's centre: feet + <see cref="CentreHeight"/>) and
/// turn him with <see cref="Face"/>; the smoothing follows at once and never draws him where he was.
/// </summary>
public static class ParkourPrefab
{
    public const string Name = "Player";
    public const string Tag = Tags.Player;
    public const float Height = 1.8f, Radius = 0.32f, SlopeLimit = 45f, StepOffset = 0.3f;
    /// <summary>The body's centre above the feet, standing.</summary>
    public const float CentreHeight = Height / 2f;
    /// <summary>The eyes above the body's centre (1.62 m above the feet standing).</summary>
    public const float EyeAboveCentre = 0.72f;
    public const string SmoothingName = "Smoothing";
    public const string ArmsPath = "Arms", SwayPath = "Arms/Sway", LeftArmPath = "Arms/Sway/ArmL", RightArmPath = "Arms/Sway/ArmR";

    /// <summary>Where the arms rest under the camera: low in the corners of the view.</summary>
    public static readonly Vector3 LeftArmRest = new(-0.25f, -0.3f, 0.32f), RightArmRest = new(0.25f, -0.3f, 0.32f);
    public static readonly Vector3 LeftArmRestEuler = new(-10f, 9f, 0f), RightArmRestEuler = new(-10f, -9f, 0f);

    private static readonly Color Sleeve = new(0.13f, 0.13f, 0.14f);
    private static readonly Color Cuff = new(0.07f, 0.07f, 0.075f);
    private static readonly Color Glove = new(0.2f, 0.15f, 0.11f);

    /// <summary>Gloved hands with thumbs out of dark sleeves, a running stride.</summary>
    public static readonly ArmsStyle Arms = new(LeftArmRest, LeftArmRestEuler,
        SleeveRadius: 0.052f, SleeveLength: 0.46f, SleeveZ: -0.11f, Sleeve: Sleeve,
        CuffRadius: 0.055f, CuffLength: 0.035f, Cuff: Cuff,
        HandRadius: 0.052f, HandZ: 0.165f, HandScale: new Vector3(0.9f, 0.55f, 1.35f), Hand: Glove, Thumbs: true,
        WalkSeconds: 0.84f, WalkBob: new Vector2(0.012f, -0.022f), WalkReach: new Vector3(0f, 0.012f, 0.06f), WalkSwing: -5f);

    private static readonly FirstPersonArms.Paths ArmsPaths = new(SwayPath, LeftArmPath, RightArmPath);

    /// <summary>
    /// Builds the player standing with his feet at <paramref name="feet"/>, facing yaw <paramref name="yaw"/>.
    /// He moves by the keys alone, so the overlay's on-screen movement stick is put away.
    /// </summary>
    public static ParkourRig Build(Scene scene, Overlay overlay, Vector3 feet, float yaw = 0f)
    {
        ParkourLayers.Name();
        overlay.Joystick.SceneObject.SetActive(false);
        var smoothing = Smoothing(scene);

        var player = scene.CreateObject(Name);
        player.Tag = Tag;
        player.Transform.Position = feet + new Vector3(0f, CentreHeight, 0f);
        player.Transform.Rotation = Angles.Euler(0f, yaw, 0f);

        var mover = player.AddCapsuleMover(Height, Radius);
        mover.SlopeLimit = SlopeLimit;
        mover.StepOffset = StepOffset;
        var input = player.AddComponent<PlayerInput>();
        var controller = player.AddComponent<PlayerController>();
        controller.VaultLayer = Layers.Mask(ParkourLayers.Vault);
        controller.LedgeLayer = Layers.Mask(ParkourLayers.Ledge);
        controller.LadderLayer = Layers.Mask(ParkourLayers.Ladder);
        controller.WallrunLayer = Layers.Mask(ParkourLayers.Wallrun);
        var movement = player.AddComponent<PlayerMovement>();
        var interpolated = player.AddComponent<InterpolatedTransform>();
        var body = player.AddComponent<AudioSource>();
        body.Volume = 0.6f;
        var sounds = player.AddComponent<PlayerSounds>();
        sounds.Source = body;
        sounds.Step = ParkourSounds.Step;
        sounds.Jump = ParkourSounds.Jump;
        sounds.Land = ParkourSounds.Land;
        sounds.Rung = ParkourSounds.Rung;

        var head = player.CreateChild("Head");
        head.Transform.LocalPosition = new Vector3(0f, EyeAboveCentre, 0f);
        var eyes = head.AddComponent<EyeLevel>();
        eyes.Movement = movement;
        eyes.Rest = EyeAboveCentre;
        var leanAnim = head.AddComponent<AnimationController>().AddFloat(LeanMoves.X).AddFloat(LeanMoves.Y);
        leanAnim.AddLayer("Lean").State("lean", LeanTree(), loop: true);
        var lean = head.AddComponent<AnimateLean>();
        var constraint = head.AddComponent<RotationConstraint>();

        var cameraObject = head.CreateChild("Main Camera");
        cameraObject.Tag = Camera.MainCameraTag;
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 70f;
        camera.NearClipPlane = 0.04f;
        camera.FarClipPlane = 150f;
        camera.ClearColor = new Color(0.01f, 0.012f, 0.02f);
        cameraObject.AddComponent<AudioListener>();
        var look = cameraObject.AddComponent<CameraMovement>();
        look.CharacterBody = player;

        var arms = cameraObject.CreateChild("Arms");
        var sway = arms.CreateChild("Sway");
        sway.AddComponent<HeadBob>();
        FirstPersonArms.Build(sway, Arms);

        var (armsAnim, layer, idle, walk) = FirstPersonArms.AddController(cameraObject, "Arms", Arms, ArmsPaths);

        return new ParkourRig
        {
            Player = player, Mover = mover, Input = input, Controller = controller, Movement = movement,
            Interpolated = interpolated, Smoothing = smoothing, Sounds = sounds, Body = body,
            Head = head.Transform, Eyes = eyes, Lean = lean, LeanAnim = leanAnim, Constraint = constraint,
            Camera = camera, Look = look, Arms = arms.Transform,
            ArmsAnim = armsAnim, ArmsLayer = layer, Idle = idle, Walk = walk,
        };
    }

    /// <summary>The scene's one smoothing clock, made with the first player (also while the scene is still being built).</summary>
    private static InterpolationController Smoothing(Scene scene)
    {
        foreach (var root in scene.Roots)
            if (root.GetComponent<InterpolationController>() is { } found) return found;
        return scene.CreateObject(SmoothingName).AddComponent<InterpolationController>();
    }

    /// <summary>Turns the player to face yaw <paramref name="yaw"/> with the view level, as a level placing him would.</summary>
    public static void Face(ParkourRig rig, float yaw)
    {
        rig.Player.Transform.Rotation = Angles.Euler(0f, yaw, 0f);
        rig.Look.TargetCharacterDirection = new Vector2(0f, yaw);
        rig.Look.ResetLook();
    }

    // ---- The lean: the head's tilt and where the arms go, by the floats "x" and "y" -------------------

    /// <summary>Degrees the view rolls towards a wall being run along (x = ±1).</summary>
    public const float WallLeanRoll = 11f;

    private const string CameraArms = "Main Camera/" + ArmsPath;

    /// <summary>The lean's poses at the corners of its plane, blended by "x" and "y".</summary>
    public static BlendTree LeanTree() => BlendTree.TwoD(LeanMoves.X, LeanMoves.Y)
        .Add(0f, 0f, LeanPose("lean rest", 0f, 0f, Vector3.Zero, Vector3.Zero))
        .Add(1f, 0f, LeanPose("lean right", -WallLeanRoll, 0f, new Vector3(0.05f, 0.02f, 0f), new Vector3(0f, 0f, -6f)))
        .Add(-1f, 0f, LeanPose("lean left", WallLeanRoll, 0f, new Vector3(-0.05f, 0.02f, 0f), new Vector3(0f, 0f, 6f)))
        .Add(0f, 1f, LeanPose("arms up", 0f, -5f, new Vector3(0f, 0.17f, 0.17f), new Vector3(-24f, 0f, 0f)))
        .Add(0f, -1f, LeanPose("arms low", 0f, 4f, new Vector3(0f, -0.12f, -0.04f), new Vector3(14f, 0f, 0f)));

    private static AnimationClip LeanPose(string name, float roll, float pitch, Vector3 arms, Vector3 armsEuler) => new AnimationClip(name, 1f)
        .Euler("", (0, new Vector3(pitch, 0f, roll)))
        .Position(CameraArms, (0, arms))
        .Euler(CameraArms, (0, armsEuler))
        .Loop();

    // ---- The arms' own clips ------------------------------------------------------------------------

    /// <summary>Slow breathing: the arms rise and settle.</summary>
    public static AnimationClip IdleClip() => FirstPersonArms.IdleClip(Arms, ArmsPaths);

    /// <summary>Two strides: the arms bob with each and swing against each other.</summary>
    public static AnimationClip WalkClip() => FirstPersonArms.WalkClip(Arms, ArmsPaths);
}
