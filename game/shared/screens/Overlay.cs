using System.Numerics;
using Kraw.Engine;
using Kraw.Engine.Input;
using Kraw.Engine.Rendering;
using Kraw.Engine.UI;
using Kraw.Game.Shared.Interaction;

using Kraw.Game.Shared.Texts;

namespace Kraw.Game.Shared.Screens;

/// <summary>
/// The screen overlay every level drops in, built by <see cref="Build"/>: a canvas "Overlay" with
/// the <see cref="UI"/> component, a vignette, "MainPanel" (crosshair, hint line, look-speed
/// slider), "HealthBar" (its filling image at child 0 of child 0), "Controls" (the movement joystick
/// "MoveJoystick" and the column "Buttons" for the level's own buttons), the captions at the bottom,
/// and above every other canvas the full-screen fade image "Fade", black at first. With it every
/// level gets the same pause menu ("Pause"), settings screen ("Settings") and mouse look, and the
/// player's settings.
/// </summary>
public sealed class Overlay
{
    public static readonly Color Bone = new(0.86f, 0.82f, 0.74f);
    public static readonly Color Blood = new(0.55f, 0.06f, 0.05f);
    public static readonly Color Soot = new(0.05f, 0.045f, 0.045f, 0.82f);

    public const float ButtonWidth = 210f, ButtonHeight = 60f, ButtonGap = 14f;
    public const int FadeSortOrder = 1000;

    private int _buttonCount;

    private Overlay() { }

    public ScreenOverlay UI { get; private init; } = null!;
    public Canvas Canvas { get; private init; } = null!;
    public SceneObject Controls { get; private init; } = null!;
    /// <summary>The movement joystick (the fixed kind); it also follows the movement keys.</summary>
    public Joystick Joystick { get; private init; } = null!;
    /// <summary>Where the level's buttons go, stacked upwards from the bottom right corner.</summary>
    public RectTransform Buttons { get; private init; } = null!;
    public SceneObject HealthBar { get; private init; } = null!;
    public Image HealthFill { get; private init; } = null!;
    public SceneObject MainPanel { get; private init; } = null!;
    /// <summary>A line of text above the controls for the level's prompts; empty at first.</summary>
    public Text Hint { get; private init; } = null!;
    public Slider LookSpeed { get; private init; } = null!;
    public Image Fade { get; private init; } = null!;

    /// <summary>The pause menu (Escape or Start), the same in every level.</summary>
    public PauseMenu Pause { get; private init; } = null!;
    /// <summary>The settings screen, reached from the pause menu.</summary>
    public SettingsMenu Settings { get; private init; } = null!;
    public Captions Captions { get; private init; } = null!;

    /// <summary>
    /// Builds the overlay into a scene. The health bar is hidden unless <paramref name="showHealthBar"/>;
    /// the look speed is the player's stored one unless <paramref name="lookSpeed"/> is given.
    /// </summary>
    public static Overlay Build(Scene scene, bool showHealthBar = false, float? lookSpeed = null)
    {
        PlayerSettings.Apply(scene.Runtime);
        float speed = lookSpeed ?? PlayerSettings.LookSpeed(scene.Runtime.Prefs);
        var canvas = Widgets.Canvas(scene, "Overlay");
        // The mouse looks in every level: a click into the view or Tab captures the pointer.
        canvas.SceneObject.AddComponent<MouseLook>();
        canvas.SceneObject.AddComponent<LevelSettings>();

        var vignette = Widgets.Image(canvas, "Vignette", Color.White);
        vignette.Texture = Vignette;
        vignette.RaycastTarget = false;
        vignette.Rect.Stretch();

        var panel = Widgets.Rect(canvas, "MainPanel");
        panel.Stretch();
        var crosshair = Widgets.Image(panel, "Crosshair", Bone.WithAlpha(0.45f), ImageShape.Circle);
        crosshair.RaycastTarget = false;
        crosshair.Rect.SizeDelta = new Vector2(6, 6);
        var hint = Widgets.Text(panel, "Hint", "", 26f, TextAnchor.MiddleCenter, Bone);
        hint.Rect.Anchor(new Vector2(0.5f, 0f), new Vector2(0, 250), new Vector2(760, 48), new Vector2(0.5f, 0.5f));
        var lookLabel = Widgets.Text(panel, "LookLabel", "LOOK", 16f, TextAnchor.MiddleRight, Bone.WithAlpha(0.6f)).Local("hud.look");
        lookLabel.Rect.Anchor(new Vector2(1, 1), new Vector2(-236, -30), new Vector2(80, 24), new Vector2(1, 0.5f));

        var health = Widgets.Rect(canvas, "HealthBar");
        health.Anchor(new Vector2(0, 1), new Vector2(32, -28), new Vector2(300, 20));
        var frame = Widgets.Image(health, "Frame", Soot, ImageShape.Rounded);
        frame.Roundness = 1f;
        frame.Rect.Stretch();
        var fill = Widgets.Image(frame, "Fill", Blood, ImageShape.Rounded);
        fill.Roundness = 1f;
        fill.RaycastTarget = false;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillOrigin = FillOrigin.Left;
        fill.Rect.Stretch(3, 3, 3, 3);
        var healthLabel = Widgets.Text(health, "Label", "HEALTH", 14f, TextAnchor.MiddleLeft, Bone.WithAlpha(0.7f)).Local("hud.health");
        healthLabel.Rect.Anchor(new Vector2(0, 0), new Vector2(2, -6), new Vector2(200, 18), new Vector2(0, 1));
        health.SceneObject.SetActive(showHealthBar);

        var controls = Widgets.Rect(canvas, "Controls");
        controls.Stretch();
        var joystick = Widgets.Joystick(controls, "MoveJoystick", JoystickKind.Fixed, 230f);
        joystick.Rect().Anchor(Vector2.Zero, new Vector2(60, 60), new Vector2(230, 230), Vector2.Zero);
        joystick.FollowMovementKeys = true;
        joystick.HorizontalAxis = "Horizontal";
        joystick.VerticalAxis = "Vertical";
        var buttons = Widgets.Rect(controls, "Buttons");
        buttons.Anchor(new Vector2(1, 0), new Vector2(-48, 60), new Vector2(ButtonWidth, 400), new Vector2(1, 0));

        var fade = Widgets.FullScreenFade(scene, "Fade", Color.Black, startAlpha: 1f, sortOrder: FadeSortOrder);

        var ui = canvas.SceneObject.AddComponent<ScreenOverlay>();
        ui.Controls = controls.SceneObject;
        ui.HealthBar = health.SceneObject;
        ui.MainPanel = panel.SceneObject;
        ui.Blk = fade;
        ui.JoyHandle = joystick;

        // The slider spans every look speed the settings can store, so the stored one reaches the level whole.
        var slider = Widgets.Slider(panel, "LookSpeed", PlayerSettings.MinLookFactor * PlayerSettings.DefaultLookSpeed,
            PlayerSettings.MaxLookFactor * PlayerSettings.DefaultLookSpeed, speed, ui, nameof(ScreenOverlay.OnChangeSens));
        slider.Rect().Anchor(new Vector2(1, 1), new Vector2(-32, -30), new Vector2(190, 24), new Vector2(1, 0.5f));
        ui.LookSlider = slider;
        ui.PlayPieces.AddRange([controls.SceneObject, crosshair.SceneObject, hint.SceneObject, lookLabel.SceneObject, slider.SceneObject, health.SceneObject]);
        var presence = canvas.SceneObject.AddComponent<OnScreenControls>();
        presence.TouchOnly = [joystick.SceneObject, slider.SceneObject, lookLabel.SceneObject];
        presence.Buttons = buttons.Transform;

        var plate = Widgets.Image(canvas, "CaptionPlate", new Color(0.02f, 0.02f, 0.02f, 0.7f), ImageShape.Rounded);
        plate.Roundness = 0.2f;
        plate.RaycastTarget = false;
        plate.Rect.Anchor(new Vector2(0.5f, 0f), new Vector2(0, 24), new Vector2(720, 104), new Vector2(0.5f, 0f));
        var captionText = Widgets.Text(plate, "Caption", "", 24f, TextAnchor.MiddleCenter, Bone);
        captionText.Rect.Stretch(12, 6, 12, 6);
        plate.SceneObject.SetActive(false);
        var captions = canvas.SceneObject.AddComponent<Captions>();
        captions.Text = captionText;
        captions.Plate = plate.SceneObject;

        var settings = SettingsScreen.Build(scene);
        var pause = PauseScreen.Build(scene, settings);

        return new Overlay
        {
            UI = ui, Canvas = canvas, Controls = controls.SceneObject, Joystick = joystick, Buttons = buttons,
            HealthBar = health.SceneObject, HealthFill = fill, MainPanel = panel.SceneObject, Hint = hint,
            LookSpeed = slider, Fade = fade, Pause = pause, Settings = settings, Captions = captions,
        };
    }

    /// <summary>The gamepad's face buttons, given to the level's buttons in the order they are added.</summary>
    public static readonly GamepadButton[] FaceButtons = [GamepadButton.South, GamepadButton.West, GamepadButton.North, GamepadButton.East];

    /// <summary>
    /// A button of the level in the controls group, stacked above the ones added before; it runs
    /// <paramref name="operation"/> of <paramref name="target"/>. A <paramref name="key"/> that is an
    /// action's default (E is the levels' buttons', T the trap's) makes it that action's button: pressed
    /// by whatever key and pad button the player bound to it, which its label shows. Another key, or
    /// none, presses it as it is, with the next of the gamepad's face buttons (A, X, Y, B).
    /// </summary>
    public Button AddButton(string name, string label, Component target, string operation, Key key = Key.None, OperationArgument argument = default, string? action = null)
    {
        var button = Widgets.Button(Buttons, name, label, target, operation, argument);
        var bindings = UI.Runtime.Input.Bindings;
        action ??= bindings.Actions.FirstOrDefault(a => key != Key.None && a.DefaultPress == new Press(key))?.Id;
        button.Key = key;
        button.Navigable = false;
        if (action != null) button.PadButton = bindings[action].DefaultPad;
        else if (_buttonCount < FaceButtons.Length) button.PadButton = FaceButtons[_buttonCount];
        var image = button.GetComponent<Image>()!;
        image.Color = Soot;
        image.Roundness = 0.35f;
        var rim = Widgets.Image(image, "Rim", Blood.WithAlpha(0.8f), ImageShape.Rounded);
        rim.Shape = ImageShape.Rounded;
        rim.RaycastTarget = false;
        rim.Rect.Anchor(new Vector2(0, 0.5f), new Vector2(0, 0), new Vector2(5, ButtonHeight - 16), new Vector2(0, 0.5f));
        var text = button.SceneObject.Transform.Find("Text")!.SceneObject.GetComponent<Text>()!;
        // A label that names a text of the table follows the game's language.
        bool local = GameTexts.Table.Knows(label);
        if (action != null && local) BoundText.Local(text, language => ButtonTemplate(GameTexts.Table.Get(label, language), action));
        else if (action != null) BoundText.On(text, ButtonTemplate(label, action));
        else if (local) BoundText.Local(text, language => ButtonLabel(GameTexts.Table.Get(label, language), key, button.PadButton, language));
        else text.Value = ButtonLabel(label, key, button.PadButton, SystemLanguage.English);
        text.Color = Bone;
        text.FontSize = 22f;
        button.Rect().Anchor(new Vector2(1, 0), new Vector2(0, _buttonCount * (ButtonHeight + ButtonGap)), new Vector2(ButtonWidth, ButtonHeight), new Vector2(1, 0));
        _buttonCount++;
        return button;
    }

    /// <summary>"PULL  [{use} · {use.pad}]": a label that shows the action's bound key and pad button.</summary>
    public static string ButtonTemplate(string label, string action) => $"{label}  [{{{action}}} · {{{action}.pad}}]";

    /// <summary>"PULL  [E · A]": the label with the key and the pad button that press it.</summary>
    public static string ButtonLabel(string label, Key key, GamepadButton? pad, SystemLanguage language)
    {
        var presses = new List<string>(2);
        if (key != Key.None) presses.Add(Shared.Screens.Controls.Name(new Press(key), language));
        if (pad is { } p) presses.Add(Shared.Screens.Controls.PadName(p, language));
        return presses.Count == 0 ? label : $"{label}  [{string.Join(" · ", presses)}]";
    }

    private static Texture? _vignette;

    /// <summary>Darkens the screen's rim, so the corners of a lit room still feel closed in.</summary>
    public static Texture Vignette => _vignette ??= MakeVignette(160, 90);

    private static Texture MakeVignette(int width, int height)
    {
        var texture = new Texture(width, height, "vignette");
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                float dx = (x + 0.5f) / width * 2f - 1f, dy = (y + 0.5f) / height * 2f - 1f;
                float d = MathF.Sqrt(dx * dx * 0.8f + dy * dy);
                float a = Math.Clamp((d - 0.55f) / 0.75f, 0f, 1f);
                texture.SetPixel(x, y, new Color(0, 0, 0, a * a * 0.85f));
            }
        texture.Apply();
        return texture;
    }
}

internal static class ComponentRects
{
    public static RectTransform Rect(this Component c) => c.GetComponent<RectTransform>()!;
}
