using System.Numerics;
using Kraw.Engine;
using Kraw.Engine.Input;
using Kraw.Engine.Rendering;
using Kraw.Engine.UI;
using Kraw.Game.Content;
using Kraw.Game.Scenes.Sandbox;

namespace Kraw.Game.Scenes;

/// <summary>
/// "Sandbox": a dark room at night for engine work: a table with a lamp, a candle, moonlight through
/// the doorway, fog, a figure in the corner; a free camera, a cross-fading sign, a text, a button, a
/// slider, and both kinds of joystick.
/// </summary>
public static class SandboxScene
{
    public const string Name = "Sandbox";

    public static void Build(Scene scene)
    {
        RenderSettings.AmbientColor = new Color(0.03f, 0.03f, 0.042f);
        RenderSettings.Fog = true;
        RenderSettings.FogMode = FogMode.ExponentialSquared;
        RenderSettings.FogColor = new Color(0.015f, 0.016f, 0.022f);
        RenderSettings.FogDensity = 0.16f;

        RoomKit.Room(scene, "Room", new Vector3(8, 2.8f, 8));

        // The table and its lamp: the warm heart of the room.
        RoomKit.Table(scene, "Table", new Vector3(0.6f, 0, 1.6f), new Vector2(1.4f, 0.8f));
        var lampBase = RoomKit.Piece(scene, "Lamp Base", Meshes.Cylinder(0.08f, 0.04f), RoomKit.DarkWood(), new Vector3(0.9f, 0.8f, 1.7f));
        RoomKit.Piece(scene, "Lamp Stem", Meshes.Cylinder(0.015f, 0.36f), RoomKit.DarkWood(), new Vector3(0.9f, 0.98f, 1.7f));
        var shade = RoomKit.Piece(scene, "Lamp Shade", Meshes.Cone(0.2f, 0.24f), RoomKit.Glow(Color.FromHex("#d9a066"), 0.55f), new Vector3(0.9f, 1.2f, 1.7f));
        var bulb = RoomKit.Lamp(scene, "Lamp Light", new Vector3(0.9f, 1.12f, 1.7f), Color.FromHex("#ffb36b"), 1.5f, 4.8f);
        var lamp = lampBase.AddComponent<SandboxLamp>();
        lamp.bulb = bulb;
        lamp.shade = shade.GetComponent<MeshRenderer>();
        lamp.flicker = 0.06f;

        // A candle on the floor by the left wall.
        RoomKit.Piece(scene, "Candle", Meshes.Cylinder(0.035f, 0.18f), new Material(Color.FromHex("#e8dcc0")), new Vector3(-3.2f, 0.09f, 2.4f));
        RoomKit.Piece(scene, "Flame", Meshes.Sphere(0.02f), RoomKit.Glow(Color.FromHex("#ffcf7a"), 1.2f), new Vector3(-3.2f, 0.2f, 2.4f), new Vector3(1, 1.8f, 1));
        var candleLight = RoomKit.Lamp(scene, "Candle Light", new Vector3(-3.2f, 0.3f, 2.4f), Color.FromHex("#ff9a4a"), 0.9f, 3.2f);
        var candle = candleLight.SceneObject.AddComponent<SandboxLamp>();
        candle.bulb = candleLight;
        candle.intensity = 0.7f;
        candle.flicker = 0.25f;

        // Moonlight through the doorway, and a cold spot on the hall's floor.
        var moon = scene.CreateObject("Moon");
        moon.Transform.Rotation = Angles.Euler(35f, 20f, 0f);
        var moonLight = moon.AddComponent<Light>();
        moonLight.Type = LightType.Directional;
        moonLight.Color = Color.FromHex("#5d6f9c");
        moonLight.Intensity = 0.1f;
        // The window in the left wall: a pale pane, and the moon's light falling through it onto the boards.
        var frameWood = RoomKit.DarkWood();
        RoomKit.Piece(scene, "Window Pane", Meshes.Box(new Vector3(0.02f, 1.0f, 0.8f)), RoomKit.Glow(Color.FromHex("#42506e"), 0.5f), new Vector3(-3.99f, 1.55f, 0.4f));
        RoomKit.Piece(scene, "Window Bar", Meshes.Box(new Vector3(0.06f, 1.0f, 0.05f)), frameWood, new Vector3(-3.96f, 1.55f, 0.4f));
        RoomKit.Piece(scene, "Window Sill", Meshes.Box(new Vector3(0.14f, 0.05f, 0.9f)), frameWood, new Vector3(-3.93f, 1.03f, 0.4f));
        var moonbeam = scene.CreateObject("Moonbeam");
        moonbeam.Transform.Position = new Vector3(-5.6f, 3.4f, 0.2f);
        moonbeam.Transform.LookAt(new Vector3(-1.6f, 0f, 0.9f));
        var spot = moonbeam.AddComponent<Light>();
        spot.Type = LightType.Spot;
        spot.Color = Color.FromHex("#8fa6e8");
        spot.Intensity = 4f;
        spot.Range = 10f;
        spot.SpotAngle = 26f;
        spot.SpotSoftness = 0.5f;

        // Things in the room.
        RoomKit.Piece(scene, "Chair Seat", Meshes.Box(new Vector3(0.45f, 0.05f, 0.45f)), RoomKit.DarkWood(), new Vector3(-0.3f, 0.45f, 1.3f), euler: new Vector3(0, 20, 0));
        RoomKit.Piece(scene, "Chair Back", Meshes.Box(new Vector3(0.45f, 0.5f, 0.05f)), RoomKit.DarkWood(), new Vector3(-0.38f, 0.72f, 1.1f), euler: new Vector3(-8, 20, 0));
        RoomKit.Piece(scene, "Ball", Meshes.Sphere(0.18f), new Material(Color.FromHex("#7d1f1a")), new Vector3(1.8f, 0.18f, 0.4f));
        RoomKit.Piece(scene, "Crate", Meshes.Cube(0.7f), RoomKit.DarkWood(), new Vector3(3.2f, 0.35f, 3.1f), euler: new Vector3(0, 12, 0));
        RoomKit.Piece(scene, "Figure", Meshes.Capsule(0.24f, 1.85f), RoomKit.Cloth(Color.FromHex("#1b1a1e")), new Vector3(-3.0f, 0.925f, 3.2f));
        RoomKit.Piece(scene, "Figure Head", Meshes.Sphere(0.16f), RoomKit.Cloth(Color.FromHex("#2a2428")), new Vector3(-3.0f, 1.95f, 3.2f));
        RoomKit.Piece(scene, "Eye L", Meshes.Sphere(0.018f), RoomKit.Glow(Color.FromHex("#ff2a1a"), 1.5f), new Vector3(-2.92f, 1.98f, 3.07f));
        RoomKit.Piece(scene, "Eye R", Meshes.Sphere(0.018f), RoomKit.Glow(Color.FromHex("#ff2a1a"), 1.5f), new Vector3(-3.06f, 1.98f, 3.05f));
        RoomKit.Piece(scene, "Plank", RoomKit.BrokenPlank(), RoomKit.DarkWood(), new Vector3(-1.2f, 0.01f, -0.8f), euler: new Vector3(0, 35, 0));
        RoomKit.Piece(scene, "Bottle", Meshes.Cylinder(0.04f, 0.26f), new Material(new Color(0.2f, 0.35f, 0.25f, 0.55f)), new Vector3(0.3f, 0.91f, 1.75f));

        // The camera.
        var viewer = scene.CreateObject("Main Camera");
        viewer.Tag = Camera.MainCameraTag;
        viewer.Transform.Position = new Vector3(-1.6f, 1.6f, -2.6f);
        viewer.Transform.LookAt(new Vector3(0.7f, 0.9f, 1.6f));
        var camera = viewer.AddComponent<Camera>();
        camera.FieldOfView = 62f;
        camera.NearClipPlane = 0.05f;
        camera.FarClipPlane = 60f;
        camera.ClearColor = RenderSettings.FogColor;
        var look = viewer.AddComponent<SandboxViewer>();

        BuildInterface(scene, look, lamp);
    }

    private static void BuildInterface(Scene scene, SandboxViewer viewer, SandboxLamp lamp)
    {
        var canvas = Ui.Canvas(scene, "Overlay");
        var panel = canvas.SceneObject.AddComponent<SandboxPanel>();

        var title = Ui.Text(canvas, "Title", "KRAW · sandbox", 30f, TextAnchor.UpperLeft);
        title.Bold = true;
        title.Rect.Anchor(new Vector2(0, 1), new Vector2(32, -26), new Vector2(600, 44), new Vector2(0, 1));
        var hint = Ui.Text(canvas, "Hint", "Move: WASD or the left stick · Look: drag, the right-hand stick, or Tab for the mouse · F11: full screen",
            17f, TextAnchor.UpperLeft, new Color(0.75f, 0.72f, 0.66f, 0.85f));
        hint.Alignment = TextAnchor.LowerCenter;
        hint.Rect.Anchor(new Vector2(0.5f, 0), new Vector2(0, 18), new Vector2(560, 48), new Vector2(0.5f, 0));

        var sign = Ui.Image(canvas, "Sign", new Color(0.35f, 0.05f, 0.04f, 0.85f), ImageShape.Rounded);
        sign.Rect.Anchor(new Vector2(0.5f, 1), new Vector2(0, -28), new Vector2(300, 48), new Vector2(0.5f, 1));
        var signText = Ui.Text(sign, "Text", "DON'T LOOK BEHIND YOU", 20f);
        signText.Bold = true;
        signText.Rect.Stretch();

        var side = Ui.Image(canvas, "Side Panel", Ui.PanelColor, ImageShape.Rounded);
        side.Roundness = 0.12f;
        side.Rect.Anchor(new Vector2(1, 1), new Vector2(-28, -28), new Vector2(360, 196), new Vector2(1, 1));
        var lampButton = Ui.Button(side, "Lamp Button", "Lamp on / off", lamp, nameof(SandboxLamp.Switch));
        lampButton.Key = Key.L;
        lampButton.SceneObject.GetComponent<RectTransform>()!.Anchor(new Vector2(0.5f, 1), new Vector2(-84, -18), new Vector2(152, 50), new Vector2(0.5f, 1));
        lampButton.SceneObject.GetComponentInChildren<Text>()!.FontSize = 18f;
        var fadeButton = Ui.Button(side, "Fade Button", "Fade", panel, nameof(SandboxPanel.FadeOutAndIn));
        fadeButton.Key = Key.F;
        fadeButton.SceneObject.GetComponent<RectTransform>()!.Anchor(new Vector2(0.5f, 1), new Vector2(84, -18), new Vector2(152, 50), new Vector2(0.5f, 1));
        fadeButton.SceneObject.GetComponentInChildren<Text>()!.FontSize = 18f;
        var label = Ui.Text(side, "Slider Label", "Lamp strength", 17f, TextAnchor.MiddleLeft);
        label.Rect.Anchor(new Vector2(0, 0), new Vector2(22, 96), new Vector2(300, 28), new Vector2(0, 0.5f));
        var slider = Ui.Slider(side, "Lamp Slider", 0f, 3f, lamp.intensity, lamp, nameof(SandboxLamp.SetStrength));
        slider.SceneObject.GetComponent<RectTransform>()!.Anchor(new Vector2(0.5f, 0), new Vector2(0, 56), new Vector2(316, 28), new Vector2(0.5f, 0.5f));
        var status = Ui.Text(side, "Status", "", 15f, TextAnchor.MiddleCenter, new Color(0.7f, 0.68f, 0.62f, 0.8f));
        status.Rect.Anchor(new Vector2(0.5f, 0), new Vector2(0, 20), new Vector2(320, 24), new Vector2(0.5f, 0.5f));

        var move = Ui.Joystick(canvas, "Move Stick", JoystickKind.Fixed, 200f);
        move.FollowMovementKeys = true;
        move.HorizontalAxis = "Horizontal";
        move.VerticalAxis = "Vertical";
        move.SceneObject.GetComponent<RectTransform>()!.Anchor(new Vector2(0, 0), new Vector2(150, 150), new Vector2(200, 200), new Vector2(0.5f, 0.5f));

        var lookArea = Ui.Joystick(canvas, "Look Stick", JoystickKind.Dynamic, 180f);
        var area = lookArea.SceneObject.GetComponent<RectTransform>()!;
        area.AnchorMin = new Vector2(0.62f, 0f);
        area.AnchorMax = new Vector2(1f, 0.5f);
        area.SizeDelta = Vector2.Zero;
        lookArea.Background!.AnchoredPosition = Vector2.Zero;

        viewer.move = move;
        viewer.look = lookArea;

        var blackout = Ui.FullScreenFade(scene, "Blackout", Color.Black, startAlpha: 1f);
        panel.blackout = blackout;
        panel.sign = sign;
        panel.status = status;
        panel.move = move;
    }
}
