using System.Numerics;
using Kraw.Engine;
using Kraw.Engine.Rendering;
using Kraw.Engine.UI;

namespace Kraw.Game.Shared.Screens;

/// <summary>
/// The settings screen, one piece for the main menu and every level's pause menu: a canvas
/// "Settings" above the rest (hidden until opened) with two columns of controls and BACK. Every
/// control's object is named after its setting ("LookSensitivity", "InvertLook", "PadLook",
/// "FieldOfView", "Captions", "Language", "DevKeys", "MasterVolume", "MusicVolume",
/// "EffectsVolume", "FullScreen", "FrameCap", "VSync", "RenderScale"), so <c>--click</c> reaches them.
/// </summary>
public static class SettingsScreen
{
    public const string CanvasName = "Settings";
    public const int SortOrder = 2000;
    private const float RowHeight = 46f, ColumnWidth = 520f, Top = 150f;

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
        title.Rect.Anchor(new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(600, 70), new Vector2(0.5f, 1));
        var help = Widgets.Text(canvas, "Help", "Arrows or the D-pad move · Left and Right change · Escape or B goes back", 16f, TextAnchor.MiddleCenter, ShellLook.Dim);
        help.Rect.Anchor(new Vector2(0.5f, 1), new Vector2(0, -108), new Vector2(900, 24), new Vector2(0.5f, 1));

        int row = 0;
        float left = -ColumnWidth / 2f - 30f, right = ColumnWidth / 2f + 30f;
        menu.Look = SliderRow(canvas, menu, "LookSensitivity", "Look sensitivity", left, row++, PlayerSettings.MinLookFactor, PlayerSettings.MaxLookFactor, nameof(SettingsMenu.OnLook), 0.1f);
        menu.Invert = ChoiceRow(canvas, "InvertLook", "Invert vertical look", left, row++, ["OFF", "ON"], menu.OnInvert);
        menu.PadLook = SliderRow(canvas, menu, "PadLook", "Gamepad look speed", left, row++, 0.25f, 3f, nameof(SettingsMenu.OnPadLook), 0.25f);
        menu.FieldOfView = SliderRow(canvas, menu, "FieldOfView", "Field of view", left, row++, PlayerSettings.MinFieldOfView, PlayerSettings.MaxFieldOfView, nameof(SettingsMenu.OnFieldOfView), 5f);
        menu.Captions = ChoiceRow(canvas, "Captions", "Captions", left, row++, ["OFF", "ON"], menu.OnCaptions);
        menu.Language = ChoiceRow(canvas, "Language", "Language", left, row++, PlayerSettings.LanguageChoices.Select(c => c.Label).ToArray(), menu.OnLanguage);
        menu.DevKeys = ChoiceRow(canvas, "DevKeys", "Development keys", left, row++, ["OFF", "ON"], menu.OnDevKeys);
        menu.ToneCurve = ChoiceRow(canvas, "ToneCurve", "Tone curve", left, row++, ["OFF", "ON"], menu.OnToneCurve);
        menu.FilmEffects = ChoiceRow(canvas, "FilmEffects", "Film effects", left, row++, ["OFF", "ON"], menu.OnFilmEffects);
        menu.Brightness = SliderRow(canvas, menu, "Brightness", "Brightness", left, row++, FilmLook.MinBrightness, FilmLook.MaxBrightness, nameof(SettingsMenu.OnBrightness), 0.05f);
        row = 0;
        menu.Master = SliderRow(canvas, menu, "MasterVolume", "Master volume", right, row++, 0f, 1f, nameof(SettingsMenu.OnMaster), 0.05f);
        menu.Music = SliderRow(canvas, menu, "MusicVolume", "Music volume", right, row++, 0f, 1f, nameof(SettingsMenu.OnMusic), 0.05f);
        menu.Effects = SliderRow(canvas, menu, "EffectsVolume", "Effects volume", right, row++, 0f, 1f, nameof(SettingsMenu.OnEffects), 0.05f);
        menu.FullScreen = ChoiceRow(canvas, "FullScreen", "Full screen", right, row++, ["OFF", "ON"], menu.OnFullScreen);
        menu.FrameCap = ChoiceRow(canvas, "FrameCap", "Frame-rate cap", right, row++, PlayerSettings.FrameCaps.Select(c => c == 0 ? "UNCAPPED" : c.ToString()).ToArray(), menu.OnFrameCap);
        menu.VSync = ChoiceRow(canvas, "VSync", "Vertical sync", right, row++, ["OFF", "ON"], menu.OnVSync);
        menu.RenderScale = ChoiceRow(canvas, "RenderScale", "Render scale", right, row++, PlayerSettings.RenderScales.Select(s => s == 0 ? "AUTOMATIC" : $"{s * 100:0}%").ToArray(), menu.OnRenderScale);
        menu.Bloom = ChoiceRow(canvas, "Bloom", "Bloom", right, row++, ["OFF", "ON"], menu.OnBloom);
        menu.Quality = ChoiceRow(canvas, "Quality", "Quality (shadows)", right, row++, PlayerSettings.Qualities.Select(q => q.Label).ToArray(), menu.OnQuality);

        var back = ShellLook.Button(canvas, "SettingsBack", "BACK", Vector2.Zero, new Vector2(300, 56));
        back.Rect().Anchor(new Vector2(0.5f, 0), new Vector2(0, 60), new Vector2(300, 56), new Vector2(0.5f, 0));
        back.Bind(menu, nameof(SettingsMenu.Close));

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
