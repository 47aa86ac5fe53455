using System.Numerics;
using Kraw.Engine;
using Kraw.Engine.Audio;
using Kraw.Engine.Physics;
using Kraw.Engine.Rendering;
using Kraw.Game.Shared.Kit;
using Kraw.Engine.UI;
using Kraw.Game.Shared.Audio;
using Kraw.Game.Shared.Places;
using Kraw.Game.Shared.Screens;

namespace Kraw.Game.Runner;

/// <summary>
/// "lol", the runner: a hooded figure on an endless road at night, seen from behind, running on by
/// itself faster and faster while the player steers it round wrecks, barriers and logs with the
/// dynamic joystick (or A/D, the arrow keys, the gamepad's stick). A hit throws it down, the screen
/// goes black and the run starts over.
/// </summary>
public static class RunnerScene
{
    public const string RunnerName = "Runner";
    public const float RunnerRadius = 0.3f, RunnerHeight = 1.75f;
    /// <summary>The chasing camera, behind and above the runner's shoulders, looking a little down the road.</summary>
    public static readonly Vector3 CameraOffset = new(0, 2.5f, -4.4f);
    public const float CameraPitch = 11f;

    public static void Build(Scene scene)
    {
        RenderSettings.AmbientColor = new Color(0.05f, 0.05f, 0.07f);
        Acoustics.Outdoors(scene, RoomAcoustics.Road, reach: 100000f);
        RenderSettings.Fog = true;
        RenderSettings.FogMode = FogMode.ExponentialSquared;
        RenderSettings.FogColor = new Color(0.02f, 0.022f, 0.032f);
        RenderSettings.FogDensity = 0.028f;
        var moon = LevelKit.SkyLight(scene, "Moon", euler: new Vector3(35f, -40f, 0f), new Color(0.5f, 0.56f, 0.78f), 0.3f);
        LevelKit.NightSky(scene, moon, clouds: 0.35f);

        var runner = Runner(scene);
        BuildRoad(scene, runner);
        runner.GetComponent<RunnerControl>()!.Blk = Screen(scene);

        scene.CreateObject("Ads").AddComponent<RunnerAdTimer>();
        var wind = scene.CreateObject("Ambience").AddComponent<AudioSource>();
        wind.Clip = Sounds.NightAmbience;
        wind.Loop = true;
        wind.Volume = 0.45f;
        wind.PlayOnStart = true;
    }

    /// <summary>The runner at the start, facing up the road: figure, collider and body, the runner's scripts, the chasing camera and his lights.</summary>
    public static SceneObject Runner(Scene scene)
    {
        var runner = scene.CreateObject(RunnerName);
        runner.Tag = "Player";
        // His own sweeps ahead pass over his capsule.
        runner.Layer = Layers.IgnoreRaycast;
        runner.AddComponent<AudioSource>();
        RunnerCast.Build(runner, RunnerSounds.Step, RunnerSounds.Fall);
        runner.AddCapsuleCollider(RunnerRadius, RunnerHeight, new Vector3(0, RunnerHeight / 2f + 0.05f, 0));
        var body = runner.AddRigidbody(70f);
        // It runs by script; the body is there to meet the obstacles, not to be thrown about or to fall.
        body.UseGravity = false;
        body.FreezeRotation = true;
        body.Drag = 1f;
        runner.AddComponent<RunnerCollision>();
        runner.AddComponent<RunnerControl>();

        var eye = runner.CreateChild("Main Camera");
        eye.Tag = Camera.MainCameraTag;
        eye.Transform.LocalPosition = CameraOffset;
        eye.Transform.LocalRotation = Angles.Euler(CameraPitch, 0, 0);
        var camera = eye.AddComponent<Camera>();
        camera.FieldOfView = 62f;
        camera.NearClipPlane = 0.1f;
        camera.FarClipPlane = RunnerRoadLayout.Reach;
        camera.ClearColor = RenderSettings.FogColor;
        eye.AddComponent<AudioListener>();
        eye.AddComponent<FallView>();

        // A head torch: the road ahead is lit as far as there is time to act on it.
        var torch = runner.CreateChild("Head Torch");
        torch.Transform.LocalPosition = new Vector3(0, 2.2f, 0.2f);
        torch.Transform.LocalRotation = Angles.Euler(12f, 0, 0);
        var light = torch.AddComponent<Light>();
        light.Type = LightType.Spot;
        light.Color = new Color(1f, 0.92f, 0.78f);
        light.Intensity = 2.6f;
        light.Range = 60f;
        light.SpotAngle = 34f;
        light.SpotSoftness = 0.5f;
        light.Shadows = true;
        // A faint moonlit rim on his back, so that the figure reads against the dark road.
        var rim = runner.CreateChild("Back Light");
        rim.Transform.LocalPosition = new Vector3(0.8f, 3.2f, -2.2f);
        var glow = rim.AddComponent<Light>();
        glow.Type = LightType.Point;
        glow.Color = new Color(0.6f, 0.66f, 0.85f);
        glow.Intensity = 0.9f;
        glow.Range = 5f;
        return runner;
    }

    private static void BuildRoad(Scene scene, SceneObject runner)
    {
        var streamer = scene.CreateObject("Road Streamer").AddComponent<RoadAhead>();
        streamer.Runner = runner.Transform;
        streamer.Surface = RunnerRoad.Surface(scene);
        RunnerRoad.DeadEnd(scene);
        streamer.RowSlots = new SceneObject[RoadAhead.RowSlotsNeeded][];
        for (int s = 0; s < streamer.RowSlots.Length; s++)
        {
            streamer.RowSlots[s] = new SceneObject[RunnerRoadLayout.BlockedPerRow];
            for (int j = 0; j < RunnerRoadLayout.BlockedPerRow; j++)
                streamer.RowSlots[s][j] = Parked(RunnerRoad.Obstacle(scene, $"Obstacle {s}.{j}", s + j));
        }
        streamer.TreeSlots = new SceneObject[RoadAhead.TreeSlotsNeeded][];
        for (int s = 0; s < streamer.TreeSlots.Length; s++)
            streamer.TreeSlots[s] = [Parked(RunnerRoad.Tree(scene, $"Tree {s}L", 2 * s)), Parked(RunnerRoad.Tree(scene, $"Tree {s}R", 2 * s + 1))];
    }

    /// <summary>Out of the way, far below the road, until the streamer first places it.</summary>
    private static SceneObject Parked(SceneObject o)
    {
        o.Transform.Position = new Vector3(0, -500f, 0);
        return o;
    }

    /// <summary>The joystick, the distance and the call-outs, and the black cover "blk" (hidden until the reload).</summary>
    public static SceneObject Screen(Scene scene)
    {
        var canvas = Widgets.Canvas(scene, "Canvas");
        // The dynamic joystick appears wherever the lower part of the screen is pressed.
        var joystick = Widgets.Joystick(canvas, "Joystick", JoystickKind.Dynamic, 200f);
        joystick.GetComponent<RectTransform>()!.Anchor(Vector2.Zero, Vector2.Zero, new Vector2(1280, 420), Vector2.Zero);
        joystick.Background!.SizeDelta = new Vector2(200, 200);
        joystick.FollowMovementKeys = true;
        joystick.HorizontalAxis = "Horizontal";
        joystick.VerticalAxis = "Vertical";

        var hud = canvas.SceneObject.AddComponent<RunnerHud>();
        hud.DistanceText = Widgets.Text(canvas, "Distance", "0 m", 40f, TextAnchor.MiddleCenter, ShellLook.Bone);
        hud.DistanceText.Bold = true;
        hud.DistanceText.Rect.Anchor(new Vector2(0.5f, 1), new Vector2(0, -24), new Vector2(400, 56), new Vector2(0.5f, 1));
        hud.Callout = Widgets.Text(canvas, "Callout", "", 34f, TextAnchor.MiddleCenter, ShellLook.Blood);
        hud.Callout.Bold = true;
        hud.Callout.Rect.Anchor(new Vector2(0.5f, 0.5f), new Vector2(0, 120), new Vector2(900, 60));
        var hint = Widgets.Text(canvas, "Steer Hint", "", 18f, TextAnchor.MiddleCenter, ShellLook.Dim);
        BoundText.Local(hint, "runner.steer");
        hint.Rect.Anchor(new Vector2(0.5f, 0), new Vector2(0, 22), new Vector2(500, 28), new Vector2(0.5f, 0));

        var blk = Widgets.FullScreenFade(scene, "blk", Color.Black, startAlpha: 1f, sortOrder: 1000);
        blk.SceneObject.SetActive(false);
        return blk.SceneObject;
    }
}
