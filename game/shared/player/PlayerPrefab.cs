using System.Numerics;
using Kraw.Engine;
using Kraw.Engine.Animation;
using Kraw.Engine.Audio;
using Kraw.Engine.Physics;
using Kraw.Engine.Rendering;
using Kraw.Game.Shared.Audio;
using Kraw.Game.Shared.Interaction;
using Kraw.Game.Shared.Screens;

namespace Kraw.Game.Shared.Player;

/// <summary>
/// The player of levels one and two, built by <see cref="PlayerPrefab.Build"/>: the object "Player"
/// (tagged "Player") with its capsule mover, footstep source, <see cref="TouchWalkController"/> and
/// <see cref="RotateCamera"/>; the head pivot "Head" with "Main Camera" and the first-person arms
/// "Head/Arms/ArmL" and "Head/Arms/ArmR"; and the body "Body". The body controller (on "Player") has
/// the bools "walk" and "idle"; the head controller (on the camera) plays camera moves of cutscenes.
/// Levels add their own moves with <see cref="AddBodyAction"/> and <see cref="AddHeadAction"/>.
/// </summary>
public sealed class PlayerRig
{
    internal PlayerRig() { }

    public SceneObject Player { get; internal init; } = null!;
    public CapsuleMover Mover { get; internal init; } = null!;
    public AudioSource Footsteps { get; internal init; } = null!;
    public TouchWalkController Controller { get; internal init; } = null!;
    public RotateCamera Look { get; internal init; } = null!;
    /// <summary>The head pivot: pitched by the look, and the origin of the player's gaze.</summary>
    public Transform Head { get; internal init; } = null!;
    public Camera Camera { get; internal init; } = null!;
    public Transform Arms { get; internal init; } = null!;
    public Transform Body { get; internal init; } = null!;

    /// <summary>On "Player": animates "Head/Arms/..." and "Body/..."; the head pivot itself is left to the look.</summary>
    public AnimationController BodyAnim { get; internal init; } = null!;
    public AnimationLayer BodyLayer { get; internal init; } = null!;
    public AnimationState Idle { get; internal init; } = null!;
    public AnimationState Walk { get; internal init; } = null!;

    /// <summary>On "Main Camera": animates the camera's own pose under the head pivot (path "").</summary>
    public AnimationController HeadAnim { get; internal init; } = null!;
    public AnimationLayer HeadLayer { get; internal init; } = null!;
    public AnimationState HeadStill { get; internal init; } = null!;

    /// <summary>
    /// A move of the body, in a state named after its trigger, set off by that trigger from whatever
    /// the body is doing. Once played it goes back to standing, unless it loops or
    /// <paramref name="backToRest"/> is false (it then holds its last pose until the next trigger: a
    /// hand on a plank waiting for the pull). Its clip's paths are under "Player" (for example
    /// <see cref="PlayerPrefab.RightArmPath"/>).
    /// </summary>
    public AnimationState AddBodyAction(string trigger, AnimationClip clip, bool loop = false, bool backToRest = true, float blend = 0.15f) =>
        AddAction(BodyAnim, BodyLayer, Idle, trigger, clip, loop, backToRest, blend);

    /// <summary>A camera move set off by a trigger (a shake, a fall); its clip's path "" is the camera.</summary>
    public AnimationState AddHeadAction(string trigger, AnimationClip clip, bool loop = false, bool backToRest = true, float blend = 0.1f) =>
        AddAction(HeadAnim, HeadLayer, HeadStill, trigger, clip, loop, backToRest, blend);

    /// <summary>
    /// A state named after <paramref name="trigger"/>, entered by it from any state of
    /// <paramref name="layer"/>, and back to <paramref name="rest"/> once played unless it loops or
    /// <paramref name="backToRest"/> is false. Both players' rigs add their moves so.
    /// </summary>
    internal static AnimationState AddAction(AnimationController anim, AnimationLayer layer, AnimationState rest, string trigger, AnimationClip clip, bool loop, bool backToRest, float blend)
    {
        if (!anim.HasParameter(trigger)) anim.AddTrigger(trigger);
        var state = layer.State(trigger, clip, loop);
        layer.FromAnyState(state).When(trigger).Blend(blend);
        if (!loop && backToRest) state.To(rest).AfterExitTime(1f).Blend(blend);
        return state;
    }
}

public static class PlayerPrefab
{
    public const string Name = "Player";
    public const string Tag = Tags.Player;
    public const float Height = 1.8f, Radius = 0.32f, EyeHeight = 1.62f;
    public const string ArmsPath = "Head/Arms", LeftArmPath = "Head/Arms/ArmL", RightArmPath = "Head/Arms/ArmR";

    /// <summary>Where the arms rest under the head pivot: low in the corners of the view.</summary>
    public static readonly Vector3 LeftArmRest = new(-0.24f, -0.31f, 0.3f), RightArmRest = new(0.24f, -0.31f, 0.3f);
    public static readonly Vector3 LeftArmRestEuler = new(-12f, 8f, 0f), RightArmRestEuler = new(-12f, -8f, 0f);

    private static readonly Color Coat = new(0.11f, 0.1f, 0.1f);
    private static readonly Color Sleeve = new(0.16f, 0.14f, 0.13f);
    private static readonly Color Skin = new(0.55f, 0.42f, 0.36f);
    private static readonly Color Trousers = new(0.08f, 0.08f, 0.09f);

    /// <summary>Bare hands out of coat sleeves, a slow stride.</summary>
    public static readonly ArmsStyle Arms = new(LeftArmRest, LeftArmRestEuler,
        SleeveRadius: 0.05f, SleeveLength: 0.44f, SleeveZ: -0.1f, Sleeve: Sleeve,
        CuffRadius: 0.053f, CuffLength: 0.03f, Cuff: Coat,
        HandRadius: 0.05f, HandZ: 0.16f, HandScale: new Vector3(0.85f, 0.5f, 1.35f), Hand: Skin, Thumbs: false,
        WalkSeconds: 1.2f, WalkBob: new Vector2(0.01f, -0.025f), WalkReach: new Vector3(0f, 0.01f, 0.05f), WalkSwing: -4f);

    private static readonly FirstPersonArms.Paths ArmsPaths = new(ArmsPath, LeftArmPath, RightArmPath);

    /// <summary>
    /// Builds the player standing at <paramref name="position"/> (his feet) facing yaw
    /// <paramref name="yaw"/>, walking with the overlay's joystick.
    /// </summary>
    public static PlayerRig Build(Scene scene, Overlay overlay, Vector3 position, float yaw = 0f)
    {
        var player = scene.CreateObject(Name);
        player.Tag = Tag;
        player.Transform.Position = position;
        player.Transform.Rotation = Angles.Euler(0f, yaw, 0f);

        var mover = player.AddCapsuleMover(Height, Radius);
        mover.Center = new Vector3(0f, Height / 2f, 0f);
        var footsteps = player.AddComponent<AudioSource>();
        footsteps.Clip = Sounds.Footstep;
        footsteps.Volume = 0.55f;

        var head = player.CreateChild("Head");
        head.Transform.LocalPosition = new Vector3(0f, EyeHeight, 0f);
        var cameraObject = head.CreateChild("Main Camera");
        cameraObject.Tag = Camera.MainCameraTag;
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 65f;
        camera.NearClipPlane = 0.05f;
        camera.FarClipPlane = 120f;
        camera.ClearColor = new Color(0.01f, 0.01f, 0.015f);
        cameraObject.AddComponent<AudioListener>();

        var arms = head.CreateChild("Arms");
        arms.AddComponent<HeadBob>();
        FirstPersonArms.Build(arms, Arms);

        var body = player.CreateChild("Body");
        Part(body, "Torso", Meshes.Capsule(0.22f, 0.8f), Coat, new Vector3(0f, 1.12f, -0.04f));
        Part(body, "LegL", Meshes.Cylinder(0.08f, 0.8f), Trousers, new Vector3(-0.11f, 0.4f, 0f));
        Part(body, "LegR", Meshes.Cylinder(0.08f, 0.8f), Trousers, new Vector3(0.11f, 0.4f, 0f));

        var (bodyAnim, layer, idle, walk) = FirstPersonArms.AddController(player, "Body", Arms, ArmsPaths);

        var headAnim = cameraObject.AddComponent<AnimationController>();
        var headLayer = headAnim.AddLayer("Head");
        var still = headLayer.State("still", new AnimationClip("still", 1f).Position("", (0, Vector3.Zero)).Euler("", (0, Vector3.Zero)), loop: true);

        var controller = player.AddComponent<TouchWalkController>();
        controller.MoveFJ = overlay.Joystick;
        controller.BodyAnim = bodyAnim;
        var look = player.AddComponent<RotateCamera>();
        look.OriginTransform = head.Transform;
        look.RotationSpeed = overlay.LookSpeed.Value;

        return new PlayerRig
        {
            Player = player, Mover = mover, Footsteps = footsteps, Controller = controller, Look = look,
            Head = head.Transform, Camera = camera, Arms = arms.Transform, Body = body.Transform,
            BodyAnim = bodyAnim, BodyLayer = layer, Idle = idle, Walk = walk,
            HeadAnim = headAnim, HeadLayer = headLayer, HeadStill = still,
        };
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

    // ---- Clips ----------------------------------------------------------------------------------

    /// <summary>Slow breathing: the arms rise and settle.</summary>
    public static AnimationClip IdleClip() => FirstPersonArms.IdleClip(Arms, ArmsPaths);

    /// <summary>Two steps: the arms bob with each and swing against each other.</summary>
    public static AnimationClip WalkClip() => FirstPersonArms.WalkClip(Arms, ArmsPaths);

    /// <summary>Both hands reach forward and up to grip something at chest height (a plank), and hold there.</summary>
    public static AnimationClip ReachClip(string name = "reach", float seconds = 0.6f)
    {
        var gripL = new Vector3(-0.14f, -0.12f, 0.52f);
        var gripR = new Vector3(0.14f, -0.1f, 0.52f);
        return new AnimationClip(name, seconds)
            .Position(ArmsPath, (0, Vector3.Zero))
            .Position(LeftArmPath, (0, LeftArmRest), (seconds, gripL))
            .Euler(LeftArmPath, (0, LeftArmRestEuler), (seconds, new Vector3(-4f, 14f, 0f)))
            .Position(RightArmPath, (0, RightArmRest), (seconds, gripR))
            .Euler(RightArmPath, (0, RightArmRestEuler), (seconds, new Vector3(-4f, -14f, 0f)));
    }

    /// <summary>From the grip, a hard pull back towards the chest, then the arms drop to rest.</summary>
    public static AnimationClip PullClip(string name = "pull", float seconds = 1f)
    {
        var gripL = new Vector3(-0.14f, -0.12f, 0.52f);
        var gripR = new Vector3(0.14f, -0.1f, 0.52f);
        var back = new Vector3(0f, -0.04f, -0.2f);
        return new AnimationClip(name, seconds)
            .Position(ArmsPath, (0, Vector3.Zero), (seconds * 0.4, new Vector3(0f, -0.02f, -0.03f)), (seconds, Vector3.Zero))
            .Position(LeftArmPath, (0, gripL), (seconds * 0.4, gripL + back), (seconds, LeftArmRest))
            .Euler(LeftArmPath, (0, new Vector3(-4f, 14f, 0f)), (seconds * 0.4, new Vector3(10f, 10f, 0f)), (seconds, LeftArmRestEuler))
            .Position(RightArmPath, (0, gripR), (seconds * 0.4, gripR + back), (seconds, RightArmRest))
            .Euler(RightArmPath, (0, new Vector3(-4f, -14f, 0f)), (seconds * 0.4, new Vector3(10f, -10f, 0f)), (seconds, RightArmRestEuler));
    }

    /// <summary>A short jolt of the camera: something struck the house, or the player.</summary>
    public static AnimationClip ShakeClip(string name = "shake", float seconds = 0.5f) => new AnimationClip(name, seconds)
        .Position("", (0, Vector3.Zero), (seconds * 0.15, new Vector3(0.02f, -0.015f, 0f)), (seconds * 0.35, new Vector3(-0.015f, 0.01f, 0f)), (seconds * 0.6, new Vector3(0.008f, -0.005f, 0f)), (seconds, Vector3.Zero))
        .Euler("", (0, Vector3.Zero), (seconds * 0.15, new Vector3(1.5f, 0f, -2f)), (seconds * 0.35, new Vector3(-1f, 0f, 1.5f)), (seconds, Vector3.Zero));
}
