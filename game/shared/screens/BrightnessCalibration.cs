using System.Numerics;
using Kraw.Engine;
using Kraw.Engine.Rendering;
using Kraw.Engine.Services;
using Kraw.Engine.UI;
using Kraw.Game.Shared.Texts;

namespace Kraw.Game.Shared.Screens;

/// <summary>
/// The brightness calibration image: a mark on black of the darkest light the levels are lit to be
/// read by, shown as the finishing pass would show it at the brightness of the slider below it, and
/// "raise until the mark is barely visible". The first launch shows it before the menu (until
/// <see cref="PlayerSettings.CalibratedKey"/> is stored); the PICTURE page opens it again. DONE (or
/// Escape) keeps the brightness chosen.
/// </summary>
public sealed class BrightnessCalibration : Component
{
    public const string CanvasName = "Calibration";

    /// <summary>The mark's linear light: as dark as the shapes at the edge of a lamp's reach, which a player must just make out.</summary>
    public const float MarkLight = 0.0012f;

    public Slider? Brightness;
    public Image? Mark;
    /// <summary>Called once the image has closed (the settings screen shows the new brightness).</summary>
    public Action? Closed;

    public bool IsOpen => SceneObject.ActiveSelf;

    /// <summary>Whether the player has not set the brightness on this image yet (a fresh preference file).</summary>
    public static bool Due(Preferences prefs) => !prefs.HasKey(PlayerSettings.CalibratedKey);

    public static BrightnessCalibration Build(Scene scene)
    {
        var canvas = Widgets.Canvas(scene, CanvasName, SettingsScreen.SortOrder + 20);
        canvas.Navigable = true;
        // Black, as the darkest of a level is: the mark is judged against it.
        var backdrop = Widgets.Image(canvas, "Backdrop", Color.Black);
        backdrop.Rect.Stretch();
        var page = canvas.SceneObject.AddComponent<BrightnessCalibration>();
        var title = Widgets.Text(canvas, "Title", "BRIGHTNESS", 54f, TextAnchor.MiddleCenter, ShellLook.Blood).Local("calibration.title");
        title.Bold = true;
        title.Rect.Anchor(new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(600, 66), new Vector2(0.5f, 1));
        var mark = Widgets.Image(canvas, "Mark", Color.Black, ImageShape.Circle);
        mark.Rect.Anchor(new Vector2(0.5f, 0.5f), new Vector2(0, 40), new Vector2(150, 150), new Vector2(0.5f, 0.5f));
        mark.RaycastTarget = false;
        page.Mark = mark;
        var help = Widgets.Text(canvas, "Help", "raise until the mark is barely visible", 24f, TextAnchor.MiddleCenter, ShellLook.Bone).Local("calibration.help");
        help.Rect.Anchor(new Vector2(0.5f, 0.5f), new Vector2(0, -100), new Vector2(1000, 36), new Vector2(0.5f, 0.5f));
        var slider = Widgets.Slider(canvas, "CalibrationBrightness", FilmLook.MinBrightness, FilmLook.MaxBrightness, 1f, page, nameof(OnBrightness));
        slider.KeyStep = 0.05f;
        slider.Rect().Anchor(new Vector2(0.5f, 0.5f), new Vector2(0, -160), new Vector2(420, 30), new Vector2(0.5f, 0.5f));
        slider.FillRect!.SceneObject.GetComponent<Image>()!.Color = ShellLook.Blood;
        page.Brightness = slider;
        var done = ShellLook.Button(canvas, "CalibrationDone", "DONE", Vector2.Zero, new Vector2(300, 56)).Local("calibration.done");
        done.Rect().Anchor(new Vector2(0.5f, 0), new Vector2(0, 60), new Vector2(300, 56), new Vector2(0.5f, 0));
        done.Bind(page, nameof(Close));
        canvas.SceneObject.AddComponent<FocusFrame>().Frame = SettingsScreen.FocusPlate(canvas).Rect;
        canvas.SceneObject.SetActive(false);
        return page;
    }

    /// <summary>Shows the image at the stored brightness, over everything else.</summary>
    public void Open()
    {
        if (IsOpen) return;
        Brightness?.SetValueWithoutNotify(PlayerSettings.Brightness(Runtime.Prefs));
        SceneObject.SetActive(true);
        Runtime.System<UISystem>().PushModal(SceneObject, Close);
        ShowMark();
    }

    /// <summary>Keeps the brightness as it stands and leaves the image; it is not shown by itself again.</summary>
    public void Close()
    {
        if (!IsOpen) return;
        var prefs = Runtime.Prefs;
        prefs.SetFloat(PlayerSettings.BrightnessKey, PlayerSettings.Brightness(prefs));
        prefs.SetInt(PlayerSettings.CalibratedKey, 1);
        Runtime.TryGetSystem<UISystem>()?.RemoveModal(SceneObject);
        SceneObject.SetActive(false);
        Closed?.Invoke();
    }

    public void OnBrightness(float factor)
    {
        Runtime.Prefs.SetFloat(PlayerSettings.BrightnessKey, factor);
        PlayerSettings.Apply(Runtime);
        ShowMark();
    }

    /// <summary>The mark's grey: its light as the finishing pass shows it with the player's picture settings.</summary>
    public float MarkShown => PlayerSettings.Film(Runtime.Prefs).Shown(MarkLight);

    private void ShowMark()
    {
        if (Mark == null) return;
        float grey = MarkShown;
        Mark.Color = new Color(grey, grey, grey);
    }
}
