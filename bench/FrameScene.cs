/*
 * Builds the fixed scene that the headless and windowed frame benchmarks load by name. Registry
 * hands Build to a new scene registry, and Build lays out the camera, meshes and lights, then
 * calls BuildInterface for the overlay. The bare Raylib benchmark does not load this scene: it
 * takes only Meshes and Position from here and repeats the camera, light and fog numbers by hand.
 * A change to those numbers here must therefore be made there too, or the two windowed frames stop
 * being comparable.
 */
using System.Numerics;
using Kraw.Engine;
using Kraw.Engine.Input;
using Kraw.Engine.Rendering;
using Kraw.Engine.UI;

namespace Kraw.Bench;

/// <summary>The scene the frame benchmarks measure: 500 lit meshes, 4 lights and 50 interface widgets in front of one camera.</summary>
public static class FrameScene
{
    public const string Name = "Frame";
    /// <summary>
    /// Also sizes the transform array of the bare Raylib benchmark. Position fills 25 columns, so
    /// 500 gives 20 full rows and a larger count adds rows further from the camera.
    /// </summary>
    public const int Meshes = 500;

    public static SceneRegistry Registry()
    {
        var scenes = new SceneRegistry();
        scenes.Register(Name, Build);
        return scenes;
    }

    public static void Build(Scene scene)
    {
        // The scene's own fog colour is handed back unchanged; ambient and density are what this
        // call sets.
        scene.Environment().Set(ambient: new Color(0.05f, 0.05f, 0.07f), fogColor: scene.Environment().FogColor, fogDensity: 0.04f);

        var cam = scene.CreateObject("Main Camera");
        cam.Tag = Camera.MainCameraTag;
        cam.Transform.Position = new Vector3(0, 6, -8);
        cam.Transform.LookAt(new Vector3(0, 0, 10));
        cam.AddComponent<Camera>().FarClipPlane = 80f;

        // The full name is needed because the constant Meshes hides the engine type of that name
        // inside this class.
        var cube = Kraw.Engine.Rendering.Meshes.Cube(0.8f);
        var sphere = Kraw.Engine.Rendering.Meshes.Sphere(0.45f);
        var materials = new[]
        {
            new Material(Color.FromHex("#8a8276")), new Material(Color.FromHex("#6b4a33")), new Material(Color.FromHex("#7d1f1a")),
            new Material(Color.FromHex("#3b2719")), new Material(Color.FromHex("#5d6f9c")),
        };
        // All 500 objects share two meshes and five materials. Shape repeats every 2 and material
        // every 5, so all ten pairings occur in each run of ten objects.
        for (int i = 0; i < Meshes; i++)
        {
            var o = scene.CreateObject($"Thing {i}");
            o.Transform.Position = Position(i);
            // The product is taken before the remainder: object 30 turns 510 % 360 = 150 degrees.
            // The bare benchmark uses the same expression.
            o.Transform.Rotation = Angles.Euler(0, i * 17 % 360, 0);
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = i % 2 == 0 ? cube : sphere;
            r.SharedMaterial = materials[i % materials.Length];
        }
        var colors = new[] { Color.FromHex("#ffb36b"), Color.FromHex("#ff9a4a"), Color.FromHex("#9fb4ff") };
        // Places the lamps at (-8, 3, 6), (0, 3, 10) and (8, 3, 14).
        for (int i = 0; i < 3; i++)
        {
            var lamp = scene.CreateObject($"Lamp {i}");
            lamp.Transform.Position = new Vector3(-8 + i * 8, 3, 6 + i * 4);
            var l = lamp.AddComponent<Light>();
            l.Color = colors[i];
            l.Intensity = 2f;
            l.Range = 14f;
        }
        var torch = scene.CreateObject("Torch");
        torch.Transform.Position = new Vector3(0, 8, -2);
        torch.Transform.LookAt(new Vector3(0, 0, 12));
        var spot = torch.AddComponent<Light>();
        spot.Type = LightType.Spot;
        spot.Intensity = 3f;
        spot.Range = 30f;
        spot.SpotAngle = 40f;

        BuildInterface(scene);
    }

    /// <summary>Where the i-th mesh stands: a grid of 25 × 20 on the floor in front of the camera.</summary>
    public static Vector3 Position(int i) => new((i % 25 - 12) * 1.3f, 0.4f, (i / 25) * 1.3f);

    /// <summary>50 widgets: panels, texts, buttons, a slider and both joysticks.</summary>
    private static void BuildInterface(Scene scene)
    {
        var canvas = Widgets.Canvas(scene, "Overlay");
        // The buttons below need a component to call, so the Probe is added before the loop.
        var target = canvas.SceneObject.AddComponent<Probe>();
        for (int i = 0; i < 8; i++)
        {
            var panel = Widgets.Image(canvas, $"Panel {i}", Widgets.PanelColor, ImageShape.Rounded);
            // Four panels to a row, 300 apart and 280 wide, which leaves a gap of 20. Panel 5
            // lands in column 1 of row 1, at (320, -150).
            panel.Rect.Anchor(new Vector2(0, 1), new Vector2(20 + (i % 4) * 300, -20 - (i / 4) * 130), new Vector2(280, 110), new Vector2(0, 1));
            var title = Widgets.Text(panel, "Title", $"Panel {i}", 20f, TextAnchor.UpperLeft);
            title.Rect.Stretch(10, 10, 10, 10);
            // The handler is given as text, so it must keep matching the method name in Probe.
            var button = Widgets.Button(panel, "Button", "Press", target, "OnFrame");
            button.SceneObject.GetComponent<RectTransform>()!.Anchor(new Vector2(1, 0), new Vector2(-10, 10), new Vector2(120, 40), new Vector2(1, 0));
            var bar = Widgets.Image(panel, "Bar", Widgets.AccentColor);
            bar.FillMethod = FillMethod.Horizontal;
            // Runs from empty on panel 0 to 0.7 on panel 7, so the bars differ in drawn width.
            bar.FillAmount = 0.1f * i;
            bar.Rect.Anchor(new Vector2(0, 0), new Vector2(10, 14), new Vector2(130, 10), new Vector2(0, 0));
        }
        Widgets.Slider(canvas, "Slider", 0, 1, 0.5f).SceneObject.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(0, -100);
        var move = Widgets.Joystick(canvas, "Move", JoystickKind.Fixed, 180f);
        move.FollowMovementKeys = true;
        move.SceneObject.GetComponent<RectTransform>()!.Anchor(new Vector2(0, 0), new Vector2(130, 130), new Vector2(180, 180), new Vector2(0.5f, 0.5f));
        Widgets.Joystick(canvas, "Look", JoystickKind.Dynamic, 180f).SceneObject.GetComponent<RectTransform>()!.Stretch(700, 0, 0, 300);
        // A level's fade image, clear between fades as it is most of the time.
        Widgets.FullScreenFade(scene, "Fade", Color.Black);
    }

    /// <summary>A component with a per-frame hook of nothing, to stand for scripts.</summary>
    public sealed class Probe : Component
    {
        protected internal override void OnFrame() { }
    }

    /// <summary>
    /// Each call makes a new input object, so runtimes built from this scene do not share input
    /// state.
    /// </summary>
    public static ScriptedInput Input() => new();
}
