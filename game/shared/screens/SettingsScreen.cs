using System.Numerics;
using Kraw.Engine;
using Kraw.Engine.Input;
using Kraw.Engine.Rendering;
using Kraw.Engine.UI;

namespace Kraw.Game.Shared.Screens;

/// <summary>
/// The settings screen, one piece for the main menu and every level's pause menu: a canvas
/// "Settings" above the rest (hidden until opened) with two columns of controls and BACK. Every
/// control's object is named after its setting ("LookSensitivity", "InvertLook", "PadLook",
/// "FieldOfView", "Captions", "Language", "DevKeys", "MasterVolume", "MusicVolume",
/// "EffectsVolume", "FullScreen", "FrameCap", "VSync", "RenderScale", "LookSmoothing", "RunMode",
/// "CrouchMode", "OnScreenControls", "HeadBob", "CameraLean", "CaptionSize", "CaptionBackground"), so
/// <c>--click</c> reaches them; "ControlsPage" beside BACK opens the CONTROLS page ("ControlsScreen"),
/// where each action's key ("Key jump") and pad button ("Pad jump") are chosen by the next press.
/// </summary>
public static class SettingsScreen
{
    public const string CanvasName = "Settings", ControlsCanvasName = "ControlsScreen", PictureCanvasName = "PictureScreen";
    public const int SortOrder = 2000;
    private const float RowHeight = 44f, ColumnWidth = 520f, Top = 142f;

    public static SettingsMenu Build(Scene scene)
    {
        var canvas = Widgets.Canvas(scene, CanvasName, SortOrder);
        canvas.Navigable = true;
        var backdrop = Widgets.Image(canvas, "Backdrop", new Color(0.01f, 0.01f, 0.012f, 1f));
        backdrop.Rect.Stretch();
        var focus = FocusPlate(canvas);
        var menu = canvas.SceneObject.AddComponent<SettingsMenu>();

        var title = Widgets.Text(canvas, "Title", "SETTINGS", 54f, TextAnchor.MiddleCenter, ShellLook.Blood);
        title.Bold = true;
        title.Rect.Anchor(new Vector2(0.5f, 1), new Vector2(0, -22), new Vector2(600, 66), new Vector2(0.5f, 1));
        var help = Widgets.Text(canvas, "Help", "Arrows or the D-pad move · Left and Right change · Escape or B goes back", 16f, TextAnchor.MiddleCenter, ShellLook.Dim);
        help.Rect.Anchor(new Vector2(0.5f, 1), new Vector2(0, -88), new Vector2(900, 24), new Vector2(0.5f, 1));

        int row = 0;
        float left = -ColumnWidth / 2f - 30f, right = ColumnWidth / 2f + 30f;
        menu.Look = SliderRow(canvas, menu, "LookSensitivity", "Look sensitivity", left, row++, PlayerSettings.MinLookFactor, PlayerSettings.MaxLookFactor, nameof(SettingsMenu.OnLook), 0.1f);
        menu.Invert = ChoiceRow(canvas, "InvertLook", "Invert vertical look", left, row++, ["OFF", "ON"], menu.OnInvert);
        menu.PadLook = SliderRow(canvas, menu, "PadLook", "Gamepad look speed", left, row++, 0.25f, 3f, nameof(SettingsMenu.OnPadLook), 0.25f);
        menu.FieldOfView = SliderRow(canvas, menu, "FieldOfView", "Field of view", left, row++, PlayerSettings.MinFieldOfView, PlayerSettings.MaxFieldOfView, nameof(SettingsMenu.OnFieldOfView), 5f);
        menu.Captions = ChoiceRow(canvas, "Captions", "Captions", left, row++, ["OFF", "ON"], menu.OnCaptions);
        menu.Language = ChoiceRow(canvas, "Language", "Language", left, row++, PlayerSettings.LanguageChoices.Select(c => c.Label).ToArray(), menu.OnLanguage);
        menu.DevKeys = ChoiceRow(canvas, "DevKeys", "Development keys", left, row++, ["OFF", "ON"], menu.OnDevKeys);
        menu.LookSmoothing = ChoiceRow(canvas, "LookSmoothing", "Look smoothing", left, row++, ["OFF", "ON"], menu.OnLookSmoothing);
        menu.RunMode = ChoiceRow(canvas, "RunMode", "Run", left, row++, ["HOLD", "TOGGLE"], menu.OnRunMode);
        menu.CrouchMode = ChoiceRow(canvas, "CrouchMode", "Crouch", left, row++, ["TOGGLE", "HOLD"], menu.OnCrouchMode);
        menu.OnScreenControls = ChoiceRow(canvas, "OnScreenControls", "On-screen controls", left, row++, ["AUTOMATIC", "ALWAYS", "NEVER"], menu.OnOnScreenControls);
        row = 0;
        menu.Master = SliderRow(canvas, menu, "MasterVolume", "Master volume", right, row++, 0f, 1f, nameof(SettingsMenu.OnMaster), 0.05f);
        menu.Music = SliderRow(canvas, menu, "MusicVolume", "Music volume", right, row++, 0f, 1f, nameof(SettingsMenu.OnMusic), 0.05f);
        menu.Effects = SliderRow(canvas, menu, "EffectsVolume", "Effects volume", right, row++, 0f, 1f, nameof(SettingsMenu.OnEffects), 0.05f);
        menu.FullScreen = ChoiceRow(canvas, "FullScreen", "Full screen", right, row++, ["OFF", "ON"], menu.OnFullScreen);
        menu.FrameCap = ChoiceRow(canvas, "FrameCap", "Frame-rate cap", right, row++, PlayerSettings.FrameCaps.Select(c => c == 0 ? "UNCAPPED" : c.ToString()).ToArray(), menu.OnFrameCap);
        menu.VSync = ChoiceRow(canvas, "VSync", "Vertical sync", right, row++, ["OFF", "ON"], menu.OnVSync);
        menu.RenderScale = ChoiceRow(canvas, "RenderScale", "Render scale", right, row++, PlayerSettings.RenderScales.Select(s => s == 0 ? "AUTOMATIC" : $"{s * 100:0}%").ToArray(), menu.OnRenderScale);
        menu.HeadBob = ChoiceRow(canvas, "HeadBob", "Head bob", right, row++, ["OFF", "ON"], menu.OnHeadBob);
        menu.CameraLean = ChoiceRow(canvas, "CameraLean", "Camera lean", right, row++, ["OFF", "ON"], menu.OnCameraLean);
        menu.CaptionSize = ChoiceRow(canvas, "CaptionSize", "Caption size", right, row++, ["SMALL", "MEDIUM", "LARGE"], menu.OnCaptionSize);
        menu.CaptionBackground = SliderRow(canvas, menu, "CaptionBackground", "Caption background", right, row++, 0f, 1f, nameof(SettingsMenu.OnCaptionBackground), 0.1f);
        var controlsPage = ShellLook.Button(canvas, "ControlsPage", "CONTROLS", Vector2.Zero, new Vector2(300, 56));
        controlsPage.Rect().Anchor(new Vector2(0.5f, 0), new Vector2(-330, 60), new Vector2(300, 56), new Vector2(0.5f, 0));
        var picturePage = ShellLook.Button(canvas, "PicturePage", "PICTURE", Vector2.Zero, new Vector2(300, 56));
        picturePage.Rect().Anchor(new Vector2(0.5f, 0), new Vector2(0, 60), new Vector2(300, 56), new Vector2(0.5f, 0));
        menu.Picture = BuildPicture(scene, menu);
        picturePage.Bind(menu, nameof(SettingsMenu.OpenPicture));
        menu.Controls = BuildControls(scene);
        controlsPage.Bind(menu, nameof(SettingsMenu.OpenControls));

        var back = ShellLook.Button(canvas, "SettingsBack", "BACK", Vector2.Zero, new Vector2(300, 56));
        back.Rect().Anchor(new Vector2(0.5f, 0), new Vector2(330, 60), new Vector2(300, 56), new Vector2(0.5f, 0));
        back.Bind(menu, nameof(SettingsMenu.Close));

        canvas.SceneObject.AddComponent<FocusFrame>().Frame = focus.Rect;
        canvas.SceneObject.SetActive(false);
        return menu;
    }

    /// <summary>
    /// The PICTURE page: what the shadows cost, and how the picture is finished (the tone curve, the
    /// film effects, the bloom, the brightness), each stored through the settings screen's script.
    /// </summary>
    public static PictureMenu BuildPicture(Scene scene, SettingsMenu settings)
    {
        var canvas = Widgets.Canvas(scene, PictureCanvasName, SortOrder + 10);
        canvas.Navigable = true;
        var backdrop = Widgets.Image(canvas, "Backdrop", new Color(0.01f, 0.01f, 0.012f, 1f));
        backdrop.Rect.Stretch();
        var focus = FocusPlate(canvas);
        var page = canvas.SceneObject.AddComponent<PictureMenu>();
        var title = Widgets.Text(canvas, "Title", "PICTURE", 54f, TextAnchor.MiddleCenter, ShellLook.Blood);
        title.Bold = true;
        title.Rect.Anchor(new Vector2(0.5f, 1), new Vector2(0, -22), new Vector2(600, 66), new Vector2(0.5f, 1));
        var help = Widgets.Text(canvas, "Help", "Lower quality for a faster picture · raise the brightness until the darkest shapes of a level are barely visible", 16f, TextAnchor.MiddleCenter, ShellLook.Dim);
        help.Rect.Anchor(new Vector2(0.5f, 1), new Vector2(0, -88), new Vector2(1100, 24), new Vector2(0.5f, 1));
        int row = 0;
        float middle = 0f;
        settings.Quality = ChoiceRow(canvas, "Quality", "Quality (shadows)", middle, row++, PlayerSettings.Qualities.Select(q => q.Label).ToArray(), settings.OnQuality);
        settings.ToneCurve = ChoiceRow(canvas, "ToneCurve", "Tone curve", middle, row++, ["OFF", "ON"], settings.OnToneCurve);
        settings.FilmEffects = ChoiceRow(canvas, "FilmEffects", "Film effects", middle, row++, ["OFF", "ON"], settings.OnFilmEffects);
        settings.Bloom = ChoiceRow(canvas, "Bloom", "Bloom", middle, row++, ["OFF", "ON"], settings.OnBloom);
        settings.Brightness = SliderRow(canvas, settings, "Brightness", "Brightness", middle, row++, FilmLook.MinBrightness, FilmLook.MaxBrightness, nameof(SettingsMenu.OnBrightness), 0.05f);
        var back = ShellLook.Button(canvas, "PictureBack", "BACK", Vector2.Zero, new Vector2(300, 56));
        back.Rect().Anchor(new Vector2(0.5f, 0), new Vector2(0, 60), new Vector2(300, 56), new Vector2(0.5f, 0));
        back.Bind(page, nameof(PictureMenu.Close));
        canvas.SceneObject.AddComponent<FocusFrame>().Frame = focus.Rect;
        canvas.SceneObject.SetActive(false);
        return page;
    }

    /// <summary>What the CONTROLS page calls each action, in its order; walking and looking with the sticks and the mouse are fixed.</summary>
    public static readonly (string Action, string Label)[] ActionLabels =
    [
        (InputBindings.Forward, "Walk forward"), (InputBindings.Back, "Walk back"), (InputBindings.Left, "Walk left"), (InputBindings.Right, "Walk right"),
        (Shared.Screens.Controls.Run, "Run"), (Shared.Screens.Controls.Jump, "Jump and climb"), (Shared.Screens.Controls.Crouch, "Crouch and slide"),
        (Shared.Screens.Controls.Use, "The level's buttons (pull, open)"), (Shared.Screens.Controls.Strike, "Strike"),
        (Shared.Screens.Controls.Trap, "Trap"), (Shared.Screens.Controls.PutAway, "Put away"), (Shared.Screens.Controls.Torch, "Torch"),
        (InputBindings.Pause, "Pause"),
    ];

    public const string WaitingForKey = "PRESS A KEY...", WaitingForPad = "PRESS A BUTTON...";
    private const float ControlsRow = 34f, ControlsTop = 146f;

    /// <summary>
    /// The CONTROLS page: every action with its key or mouse button and its pad button, each a button
    /// that waits for the next press (Escape leaves it as it was); RESET gives back the defaults.
    /// </summary>
    public static ControlsMenu BuildControls(Scene scene)
    {
        var canvas = Widgets.Canvas(scene, ControlsCanvasName, SortOrder + 10);
        canvas.Navigable = true;
        var backdrop = Widgets.Image(canvas, "Backdrop", new Color(0.01f, 0.01f, 0.012f, 1f));
        backdrop.Rect.Stretch();
        var focus = FocusPlate(canvas);
        var menu = canvas.SceneObject.AddComponent<ControlsMenu>();

        var title = Widgets.Text(canvas, "Title", "CONTROLS", 54f, TextAnchor.MiddleCenter, ShellLook.Blood);
        title.Bold = true;
        title.Rect.Anchor(new Vector2(0.5f, 1), new Vector2(0, -16), new Vector2(600, 66), new Vector2(0.5f, 1));
        var help = Widgets.Text(canvas, "Help", "Choose a key, then press the new one · a key taken by another action swaps with it · Escape leaves it", 16f, TextAnchor.MiddleCenter, ShellLook.Dim);
        help.Rect.Anchor(new Vector2(0.5f, 1), new Vector2(0, -78), new Vector2(1100, 24), new Vector2(0.5f, 1));
        var keyHead = Widgets.Text(canvas, "KeyHeading", "KEYBOARD AND MOUSE", 15f, TextAnchor.MiddleCenter, ShellLook.Dim);
        keyHead.Rect.Anchor(new Vector2(0.5f, 1), new Vector2(90, -ControlsTop + 28), new Vector2(260, 22), new Vector2(0.5f, 0.5f));
        var padHead = Widgets.Text(canvas, "PadHeading", "GAMEPAD", 15f, TextAnchor.MiddleCenter, ShellLook.Dim);
        padHead.Rect.Anchor(new Vector2(0.5f, 1), new Vector2(380, -ControlsTop + 28), new Vector2(260, 22), new Vector2(0.5f, 0.5f));

        var rows = new List<ControlsMenu.Row>();
        for (int i = 0; i < ActionLabels.Length; i++)
        {
            var (action, text) = ActionLabels[i];
            float y = -ControlsTop - i * ControlsRow;
            var label = Widgets.Text(canvas, "Label " + action, text, 19f, TextAnchor.MiddleLeft, ShellLook.Bone);
            label.Rect.Anchor(new Vector2(0.5f, 1), new Vector2(-300, y), new Vector2(360, 30), new Vector2(0.5f, 0.5f));
            var key = ShellLook.Button(canvas, "Key " + action, "", Vector2.Zero, new Vector2(260, 30), 17f);
            key.Rect().Anchor(new Vector2(0.5f, 1), new Vector2(90, y), new Vector2(260, 30), new Vector2(0.5f, 0.5f));
            var pad = ShellLook.Button(canvas, "Pad " + action, "", Vector2.Zero, new Vector2(260, 30), 17f);
            pad.Rect().Anchor(new Vector2(0.5f, 1), new Vector2(380, y), new Vector2(260, 30), new Vector2(0.5f, 0.5f));
            var row = new ControlsMenu.Row(action, key.SceneObject.GetComponentInChildren<Text>()!, pad.SceneObject.GetComponentInChildren<Text>()!);
            rows.Add(row);
            key.Clicked += () => menu.WaitForPress(row, pad: false);
            pad.Clicked += () => menu.WaitForPress(row, pad: true);
        }
        menu.Rows = rows.ToArray();
        var fixedLine = Widgets.Text(canvas, "Fixed", "Look: the mouse or the right stick · walk: the left stick too · Escape always pauses and goes back", 16f, TextAnchor.MiddleCenter, ShellLook.Dim);
        fixedLine.Rect.Anchor(new Vector2(0.5f, 1), new Vector2(0, -ControlsTop - ActionLabels.Length * ControlsRow - 4), new Vector2(1100, 24), new Vector2(0.5f, 0.5f));

        var reset = ShellLook.Button(canvas, "ControlsReset", "RESET", Vector2.Zero, new Vector2(240, 52));
        reset.Rect().Anchor(new Vector2(0.5f, 0), new Vector2(-140, 36), new Vector2(240, 52), new Vector2(0.5f, 0));
        reset.Bind(menu, nameof(ControlsMenu.ResetAll));
        var back = ShellLook.Button(canvas, "ControlsBack", "BACK", Vector2.Zero, new Vector2(240, 52));
        back.Rect().Anchor(new Vector2(0.5f, 0), new Vector2(140, 36), new Vector2(240, 52), new Vector2(0.5f, 0));
        back.Bind(menu, nameof(ControlsMenu.Close));

        canvas.SceneObject.AddComponent<FocusFrame>().Frame = focus.Rect;
        canvas.SceneObject.SetActive(false);
        return menu;
    }

    /// <summary>The glow behind the focused control: first on its canvas, so drawn under everything else.</summary>
    internal static Image FocusPlate(Canvas canvas)
    {
        var focus = Widgets.Image(canvas, "Focus", ShellLook.Blood.WithAlpha(0.85f), ImageShape.Rounded);
        focus.Roundness = 0.3f;
        focus.RaycastTarget = false;
        focus.SceneObject.SetActive(false);
        return focus;
    }

    private static Vector2 Place(float x, int row) => new(x, -Top - row * RowHeight);

    private static void Label(Canvas canvas, string name, string text, float x, int row)
    {
        var label = Widgets.Text(canvas, name + " Label", text, 20f, TextAnchor.MiddleLeft, ShellLook.Bone);
        label.Rect.Anchor(new Vector2(0.5f, 1), Place(x - ColumnWidth / 2f + 110f, row), new Vector2(220, 40), new Vector2(0.5f, 0.5f));
    }

    private static Slider SliderRow(Canvas canvas, SettingsMenu menu, string name, string text, float x, int row, float min, float max, string operation, float step)
    {
        Label(canvas, name, text, x, row);
        var slider = Widgets.Slider(canvas, name, min, max, min, menu, operation);
        slider.KeyStep = step;
        slider.Rect().Anchor(new Vector2(0.5f, 1), Place(x + 120f, row), new Vector2(260, 28), new Vector2(0.5f, 0.5f));
        slider.FillRect!.SceneObject.GetComponent<Image>()!.Color = ShellLook.Blood;
        return slider;
    }

    private static SettingChoice ChoiceRow(Canvas canvas, string name, string text, float x, int row, string[] labels, Action<int> changed)
    {
        Label(canvas, name, text, x, row);
        var button = ShellLook.Button(canvas, name, "", Vector2.Zero, new Vector2(260, 40), 18f);
        button.Rect().Anchor(new Vector2(0.5f, 1), Place(x + 120f, row), new Vector2(260, 40), new Vector2(0.5f, 0.5f));
        var choice = button.SceneObject.AddComponent<SettingChoice>();
        choice.Labels = labels;
        choice.Label = button.SceneObject.GetComponentInChildren<Text>();
        choice.Changed = changed;
        button.Bind(choice, nameof(SettingChoice.Next));
        choice.Show(0);
        return choice;
    }
}
