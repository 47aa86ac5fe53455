/*
 * Builds three canvases in code: the settings screen, its PICTURE page and its CONTROLS page.
 * Build is the entry point: it creates the SettingsMenu script, lays out two columns of rows, and
 * calls BuildPicture and BuildControls so that the page buttons have something to open. Rows come
 * from SliderRow and ChoiceRow, which share Label and Place, so a row is a column centre plus a
 * row number. Each control is stored in a field of SettingsMenu and reports its changes to a
 * method there, also for the PICTURE page; the CONTROLS page has its own ControlsMenu. All three
 * canvases are left inactive once built.
 */
using System.Numerics;
using Kraw.Engine;
using Kraw.Engine.Input;
using Kraw.Engine.Rendering;
using Kraw.Engine.UI;

using Kraw.Game.Shared.Texts;

namespace Kraw.Game.Shared.Screens;

/// <summary>
/// The settings screen, one piece for the main menu and every level's pause menu: a canvas
/// "Settings" above the rest (hidden until opened) with two columns of controls and BACK. Every
/// control's object is named after its setting ("LookSensitivity", "InvertLook", "PadLook",
/// "FieldOfView", "Captions", "Language", "DevKeys", "MasterVolume", "MusicVolume",
/// "EffectsVolume", "FullScreen", "FrameCap", "VSync", "RenderScale", "LookSmoothing", "RunMode",
/// "CrouchMode", "OnScreenControls", "HeadBob", "CameraLean", "CaptionSize", "CaptionBackground", "KeepRecordings"), so
/// <c>--click</c> reaches them; "ControlsPage" beside BACK opens the CONTROLS page ("ControlsScreen"),
/// where each action's key ("Key jump") and pad button ("Pad jump") are chosen by the next press.
/// </summary>
public static class SettingsScreen
{
    public const string CanvasName = "Settings", ControlsCanvasName = "ControlsScreen", PictureCanvasName = "PictureScreen";
    /// <summary>
    /// The base drawing order of the three canvases: settings uses 2000 itself, while the PICTURE
    /// and CONTROLS pages add 10, so both draw above the settings screen that opens them.
    /// </summary>
    public const int SortOrder = 2000;
    // Twelve rows a column fit above the buttons at the foot of a 720-pixel screen.
    private const float RowHeight = 43f, ColumnWidth = 520f, Top = 142f;

    /// <summary>
    /// Creates everything in one pass and returns the script that holds the controls. The order
    /// matters in two places: the menu component must exist before the rows, which bind to its
    /// methods, and the focus plate must come after the backdrop but before the controls, so it is
    /// drawn between them.
    /// </summary>
    public static SettingsMenu Build(Scene scene)
    {
        var canvas = Widgets.Canvas(scene, CanvasName, SortOrder);
        canvas.Navigable = true;
        var backdrop = Widgets.Image(canvas, "Backdrop", new Color(0.01f, 0.01f, 0.012f, 1f));
        backdrop.Rect.Stretch();
        var focus = FocusPlate(canvas);
        var menu = canvas.SceneObject.AddComponent<SettingsMenu>();

        var title = Widgets.Text(canvas, "Title", "SETTINGS", 54f, TextAnchor.MiddleCenter, ShellLook.Blood).Local("settings.title");
        title.Bold = true;
        // Anchored to the top centre with the pivot on the text's own top edge, so offsets count
        // down from the screen's top: the title starts at 22 and, being 66 tall, ends at 88, where
        // the help line begins.
        title.Rect.Anchor(new Vector2(0.5f, 1), new Vector2(0, -22), new Vector2(600, 66), new Vector2(0.5f, 1));
        var help = Widgets.Text(canvas, "Help", "", 16f, TextAnchor.MiddleCenter, ShellLook.Dim).Local("settings.help");
        help.Rect.Anchor(new Vector2(0.5f, 1), new Vector2(0, -88), new Vector2(900, 24), new Vector2(0.5f, 1));

        int row = 0;
        // Centres of the two columns, at -290 and 290. With the offsets in Label and the row
        // helpers, the left column spans -550 to -40 and the right one 30 to 540, leaving 70 units
        // between them.
        float left = -ColumnWidth / 2f - 30f, right = ColumnWidth / 2f + 30f;
        // The row++ in each call gives the control the current row and moves on to the next, so
        // the order of these statements is the order on screen. Adding or removing a line shifts
        // the rows below it without other edits. This column uses eleven of its twelve rows.
        menu.Look = SliderRow(canvas, menu, "LookSensitivity", "settings.lookSensitivity", left, row++, PlayerSettings.MinLookFactor, PlayerSettings.MaxLookFactor, nameof(SettingsMenu.OnLook), 0.1f);
        menu.Invert = ChoiceRow(canvas, "InvertLook", "settings.invertLook", left, row++, ["choice.off", "choice.on"], menu.OnInvert);
        // The range is written out here instead of coming from PlayerSettings: 0.25 to 3 in key
        // steps of 0.25, eleven steps from end to end.
        menu.PadLook = SliderRow(canvas, menu, "PadLook", "settings.padLook", left, row++, 0.25f, 3f, nameof(SettingsMenu.OnPadLook), 0.25f);
        menu.FieldOfView = SliderRow(canvas, menu, "FieldOfView", "settings.fieldOfView", left, row++, PlayerSettings.MinFieldOfView, PlayerSettings.MaxFieldOfView, nameof(SettingsMenu.OnFieldOfView), 5f);
        menu.Captions = ChoiceRow(canvas, "Captions", "settings.captions", left, row++, ["choice.off", "choice.on"], menu.OnCaptions);
        // A language given at launch holds for the run: the row shows it, says so, and does not change.
        bool setAtLaunch = scene.Runtime.Options.Language != null;
        // The labels are taken from PlayerSettings.LanguageChoices in its own order, so a label's
        // position in the row is the position of that language in the list.
        menu.Language = ChoiceRow(canvas, "Language", setAtLaunch ? "settings.languageAtLaunch" : "settings.language", left, row++, PlayerSettings.LanguageChoices.Select(c => c.Label).ToArray(), menu.OnLanguage);
        menu.Language.Fixed = setAtLaunch;
        // Finds the label by the name that Label gives it, the row's name plus " Label". Renaming
        // the row or changing that suffix makes First throw while the screen is being built. The
        // text shrinks from 20 to 15 because the launch wording has to fit the same 220-unit box.
        if (setAtLaunch) canvas.SceneObject.GetComponentsInChildren<Text>(true).First(t => t.SceneObject.Name == "Language Label").FontSize = 15f;
        menu.DevKeys = ChoiceRow(canvas, "DevKeys", "settings.devKeys", left, row++, ["choice.off", "choice.on"], menu.OnDevKeys);
        menu.LookSmoothing = ChoiceRow(canvas, "LookSmoothing", "settings.lookSmoothing", left, row++, ["choice.off", "choice.on"], menu.OnLookSmoothing);
        menu.RunMode = ChoiceRow(canvas, "RunMode", "settings.run", left, row++, ["choice.hold", "choice.toggle"], menu.OnRunMode);
        // Hold and toggle are listed in the opposite order from the run row above: position 0
        // means hold for running but toggle for crouching. Swapping the labels without changing
        // the handler would reverse the setting.
        menu.CrouchMode = ChoiceRow(canvas, "CrouchMode", "settings.crouch", left, row++, ["choice.toggle", "choice.hold"], menu.OnCrouchMode);
        menu.OnScreenControls = ChoiceRow(canvas, "OnScreenControls", "settings.onScreenControls", left, row++, ["choice.automatic", "choice.always", "choice.never"], menu.OnOnScreenControls);
        // Starts again at the top for the right-hand column. Its twelve rows fill it: the last is
        // centred at 142 + 11 * 43 = 615 and ends at 635, just above the buttons, whose top is at
        // 640 on a 720-unit screen. A thirteenth would overlap them.
        row = 0;
        menu.Master = SliderRow(canvas, menu, "MasterVolume", "settings.masterVolume", right, row++, 0f, 1f, nameof(SettingsMenu.OnMaster), 0.05f);
        menu.Music = SliderRow(canvas, menu, "MusicVolume", "settings.musicVolume", right, row++, 0f, 1f, nameof(SettingsMenu.OnMusic), 0.05f);
        menu.Effects = SliderRow(canvas, menu, "EffectsVolume", "settings.effectsVolume", right, row++, 0f, 1f, nameof(SettingsMenu.OnEffects), 0.05f);
        menu.FullScreen = ChoiceRow(canvas, "FullScreen", "settings.fullScreen", right, row++, ["choice.off", "choice.on"], menu.OnFullScreen);
        // A cap of 0 stands for no limit and gets a text key; any other cap is shown as its plain
        // number. The labels keep the order of PlayerSettings.FrameCaps, so positions in the two
        // arrays match.
        menu.FrameCap = ChoiceRow(canvas, "FrameCap", "settings.frameCap", right, row++, PlayerSettings.FrameCaps.Select(c => c == 0 ? "choice.uncapped" : c.ToString()).ToArray(), menu.OnFrameCap);
        menu.VSync = ChoiceRow(canvas, "VSync", "settings.vsync", right, row++, ["choice.off", "choice.on"], menu.OnVSync);
        // A scale of 0 is shown as automatic; others become whole percentages, so 0.75 would read
        // "75%". As with the frame caps, the labels follow the source array position by position.
        menu.RenderScale = ChoiceRow(canvas, "RenderScale", "settings.renderScale", right, row++, PlayerSettings.RenderScales.Select(s => s == 0 ? "choice.automatic" : $"{s * 100:0}%").ToArray(), menu.OnRenderScale);
        menu.HeadBob = ChoiceRow(canvas, "HeadBob", "settings.headBob", right, row++, ["choice.off", "choice.on"], menu.OnHeadBob);
        menu.CameraLean = ChoiceRow(canvas, "CameraLean", "settings.cameraLean", right, row++, ["choice.off", "choice.on"], menu.OnCameraLean);
        menu.CaptionSize = ChoiceRow(canvas, "CaptionSize", "settings.captionSize", right, row++, ["choice.small", "choice.medium", "choice.large"], menu.OnCaptionSize);
        menu.CaptionBackground = SliderRow(canvas, menu, "CaptionBackground", "settings.captionBackground", right, row++, 0f, 1f, nameof(SettingsMenu.OnCaptionBackground), 0.1f);
        menu.KeepRecordings = ChoiceRow(canvas, "KeepRecordings", "settings.keepRecordings", right, row++, ["choice.off", "choice.on"], menu.OnKeepRecordings);
        var controlsPage = ShellLook.Button(canvas, "ControlsPage", "CONTROLS", Vector2.Zero, new Vector2(300, 56)).Local("settings.controls");
        // Replaces the zero position given to ShellLook.Button. The three foot buttons are 300
        // wide and centred at -330, 0 and 330, which leaves 30 units between neighbours.
        controlsPage.Rect().Anchor(new Vector2(0.5f, 0), new Vector2(-330, 24), new Vector2(300, 56), new Vector2(0.5f, 0));
        var picturePage = ShellLook.Button(canvas, "PicturePage", "PICTURE", Vector2.Zero, new Vector2(300, 56)).Local("settings.picture");
        picturePage.Rect().Anchor(new Vector2(0.5f, 0), new Vector2(0, 24), new Vector2(300, 56), new Vector2(0.5f, 0));
        // The menu is passed along because the picture controls are stored in its fields and call
        // its methods. BuildControls needs only the scene, since its page keeps its own rows.
        menu.Picture = BuildPicture(scene, menu);
        picturePage.Bind(menu, nameof(SettingsMenu.OpenPicture));
        menu.Controls = BuildControls(scene);
        controlsPage.Bind(menu, nameof(SettingsMenu.OpenControls));

        var back = ShellLook.Button(canvas, "SettingsBack", "BACK", Vector2.Zero, new Vector2(300, 56)).Local("common.back");
        back.Rect().Anchor(new Vector2(0.5f, 0), new Vector2(330, 24), new Vector2(300, 56), new Vector2(0.5f, 0));
        back.Bind(menu, nameof(SettingsMenu.Close));

        // FocusFrame is given the plate's rectangle, which links the glow made at the start to
        // this canvas. Each of the three canvases has its own plate and its own frame.
        canvas.SceneObject.AddComponent<FocusFrame>().Frame = focus.Rect;
        canvas.SceneObject.SetActive(false);
        return menu;
    }

    /// <summary>
    /// The PICTURE page: what the shadows cost, and how the picture is finished (the tone curve, the
    /// film effects, the bloom, the brightness), each stored through the settings screen's script, and
    /// "Calibrate", which shows the brightness calibration image again.
    /// </summary>
    public static PictureMenu BuildPicture(Scene scene, SettingsMenu settings)
    {
        // Opaque backdrop and higher order together hide the settings screen behind this page,
        // even if that screen stays active.
        var canvas = Widgets.Canvas(scene, PictureCanvasName, SortOrder + 10);
        canvas.Navigable = true;
        var backdrop = Widgets.Image(canvas, "Backdrop", new Color(0.01f, 0.01f, 0.012f, 1f));
        backdrop.Rect.Stretch();
        var focus = FocusPlate(canvas);
        var page = canvas.SceneObject.AddComponent<PictureMenu>();
        var title = Widgets.Text(canvas, "Title", "PICTURE", 54f, TextAnchor.MiddleCenter, ShellLook.Blood).Local("picture.title");
        title.Bold = true;
        title.Rect.Anchor(new Vector2(0.5f, 1), new Vector2(0, -22), new Vector2(600, 66), new Vector2(0.5f, 1));
        var help = Widgets.Text(canvas, "Help", "", 16f, TextAnchor.MiddleCenter, ShellLook.Dim).Local("picture.help");
        help.Rect.Anchor(new Vector2(0.5f, 1), new Vector2(0, -88), new Vector2(1100, 24), new Vector2(0.5f, 1));
        int row = 0;
        float middle = 0f;
        // These controls go into fields of the SettingsMenu, not of the PictureMenu. The page
        // script is used here only for closing, so a new picture setting needs its field and
        // handler on SettingsMenu.
        settings.Quality = ChoiceRow(canvas, "Quality", "picture.quality", middle, row++, PlayerSettings.Qualities.Select(q => q.Label).ToArray(), settings.OnQuality);
        settings.ToneCurve = ChoiceRow(canvas, "ToneCurve", "picture.toneCurve", middle, row++, ["choice.off", "choice.on"], settings.OnToneCurve);
        settings.FilmEffects = ChoiceRow(canvas, "FilmEffects", "picture.filmEffects", middle, row++, ["choice.off", "choice.on"], settings.OnFilmEffects);
        settings.Bloom = ChoiceRow(canvas, "Bloom", "picture.bloom", middle, row++, ["choice.off", "choice.on"], settings.OnBloom);
        settings.Brightness = SliderRow(canvas, settings, "Brightness", "picture.brightness", middle, row++, FilmLook.MinBrightness, FilmLook.MaxBrightness, nameof(SettingsMenu.OnBrightness), 0.05f);
        // Passes row without advancing it, because the button below belongs on the same line and
        // does the increment. Both land on row 5, at 142 + 5 * 43 = 357 units from the top.
        Label(canvas, "Calibrate", "picture.calibration", middle, row);
        var calibrate = ShellLook.Button(canvas, "Calibrate", "SHOW", Vector2.Zero, new Vector2(260, 40), 18f).Local("picture.calibrate");
        calibrate.Rect().Anchor(new Vector2(0.5f, 1), Place(middle + 120f, row++), new Vector2(260, 40), new Vector2(0.5f, 0.5f));
        settings.Calibration = BrightnessCalibration.Build(scene);
        // Gives the calibration image the settings script's Refresh as its Closed callback, the
        // way back from that image to these controls.
        settings.Calibration.Closed = settings.Refresh;
        calibrate.Bind(settings, nameof(SettingsMenu.OpenCalibration));
        var back = ShellLook.Button(canvas, "PictureBack", "BACK", Vector2.Zero, new Vector2(300, 56)).Local("common.back");
        back.Rect().Anchor(new Vector2(0.5f, 0), new Vector2(0, 60), new Vector2(300, 56), new Vector2(0.5f, 0));
        back.Bind(page, nameof(PictureMenu.Close));
        canvas.SceneObject.AddComponent<FocusFrame>().Frame = focus.Rect;
        canvas.SceneObject.SetActive(false);
        return page;
    }

    /// <summary>The name of the text the CONTROLS page calls each action by, in its order; walking and looking with the sticks and the mouse are fixed.</summary>
    public static readonly (string Action, string Label)[] ActionTexts =
    [
        (InputBindings.Forward, "action.forward"), (InputBindings.Back, "action.back"), (InputBindings.Left, "action.left"), (InputBindings.Right, "action.right"),
        (Shared.Screens.Controls.Run, "action.run"), (Shared.Screens.Controls.Jump, "action.jump"), (Shared.Screens.Controls.Crouch, "action.crouch"),
        (Shared.Screens.Controls.Use, "action.use"), (Shared.Screens.Controls.Strike, "action.strike"),
        (Shared.Screens.Controls.Trap, "action.trap"), (Shared.Screens.Controls.PutAway, "action.putAway"), (Shared.Screens.Controls.Torch, "action.torch"),
        (InputBindings.Pause, "action.pause"),
    ];

    /// <summary>
    /// Keys into the text table, not the words themselves, so the prompt shown while waiting for a
    /// press has to be looked up in the current language.
    /// </summary>
    public const string WaitingForKey = "controls.waitingKey", WaitingForPad = "controls.waitingPad";
    /// <summary>
    /// Spacing of the CONTROLS page, tighter than the settings rows. Thirteen actions put the last
    /// row at 146 + 12 * 34 = 554 and the fixed line at 592, ending at 604. The foot buttons begin
    /// at 632, so one more action would push that line into them.
    /// </summary>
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

        var title = Widgets.Text(canvas, "Title", "CONTROLS", 54f, TextAnchor.MiddleCenter, ShellLook.Blood).Local("controls.title");
        title.Bold = true;
        title.Rect.Anchor(new Vector2(0.5f, 1), new Vector2(0, -16), new Vector2(600, 66), new Vector2(0.5f, 1));
        var help = Widgets.Text(canvas, "Help", "", 16f, TextAnchor.MiddleCenter, ShellLook.Dim).Local("controls.help");
        help.Rect.Anchor(new Vector2(0.5f, 1), new Vector2(0, -78), new Vector2(1100, 24), new Vector2(0.5f, 1));
        var keyHead = Widgets.Text(canvas, "KeyHeading", "KEYBOARD AND MOUSE", 15f, TextAnchor.MiddleCenter, ShellLook.Dim).Local("controls.keyboard");
        // Headings sit 28 units above the first row and reuse the x positions of the button
        // columns, 90 and 380. Moving a column means changing both places.
        keyHead.Rect.Anchor(new Vector2(0.5f, 1), new Vector2(90, -ControlsTop + 28), new Vector2(260, 22), new Vector2(0.5f, 0.5f));
        var padHead = Widgets.Text(canvas, "PadHeading", "GAMEPAD", 15f, TextAnchor.MiddleCenter, ShellLook.Dim).Local("controls.gamepad");
        padHead.Rect.Anchor(new Vector2(0.5f, 1), new Vector2(380, -ControlsTop + 28), new Vector2(260, 22), new Vector2(0.5f, 0.5f));

        var rows = new List<ControlsMenu.Row>();
        for (int i = 0; i < ActionTexts.Length; i++)
        {
            var (action, text) = ActionTexts[i];
            // Rows count down from the top: the sixth action, i = 5, is at -146 - 170 = -316.
            float y = -ControlsTop - i * ControlsRow;
            var label = Widgets.Text(canvas, "Label " + action, "", 19f, TextAnchor.MiddleLeft, ShellLook.Bone).Local(text);
            label.Rect.Anchor(new Vector2(0.5f, 1), new Vector2(-300, y), new Vector2(360, 30), new Vector2(0.5f, 0.5f));
            var key = ShellLook.Button(canvas, "Key " + action, "", Vector2.Zero, new Vector2(260, 30), 17f);
            key.Rect().Anchor(new Vector2(0.5f, 1), new Vector2(90, y), new Vector2(260, 30), new Vector2(0.5f, 0.5f));
            var pad = ShellLook.Button(canvas, "Pad " + action, "", Vector2.Zero, new Vector2(260, 30), 17f);
            pad.Rect().Anchor(new Vector2(0.5f, 1), new Vector2(380, y), new Vector2(260, 30), new Vector2(0.5f, 0.5f));
            // Keeps the text inside each button, which starts empty, so that ControlsMenu can
            // write the chosen key or pad button there without searching the canvas.
            var row = new ControlsMenu.Row(action, key.SceneObject.GetComponentInChildren<Text>()!, pad.SceneObject.GetComponentInChildren<Text>()!);
            rows.Add(row);
            // A lambda is used instead of Bind because the call needs arguments: which row and
            // which device. The row variable is declared inside the loop, so each button captures
            // its own; moved outside, every button would act on the last action.
            key.Clicked += () => menu.WaitForPress(row, pad: false);
            pad.Clicked += () => menu.WaitForPress(row, pad: true);
        }
        // Handed over only when complete, in the order of ActionTexts.
        menu.Rows = rows.ToArray();
        var fixedLine = Widgets.Text(canvas, "Fixed", "", 16f, TextAnchor.MiddleCenter, ShellLook.Dim).Local("controls.fixed");
        fixedLine.Rect.Anchor(new Vector2(0.5f, 1), new Vector2(0, -ControlsTop - ActionTexts.Length * ControlsRow - 4), new Vector2(1100, 24), new Vector2(0.5f, 0.5f));

        var reset = ShellLook.Button(canvas, "ControlsReset", "RESET", Vector2.Zero, new Vector2(240, 52)).Local("controls.reset");
        reset.Rect().Anchor(new Vector2(0.5f, 0), new Vector2(-140, 36), new Vector2(240, 52), new Vector2(0.5f, 0));
        reset.Bind(menu, nameof(ControlsMenu.ResetAll));
        var back = ShellLook.Button(canvas, "ControlsBack", "BACK", Vector2.Zero, new Vector2(240, 52)).Local("common.back");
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
        // Lets the pointer reach what lies around and behind the glow, since the plate is
        // decoration and must not take clicks meant for controls.
        focus.RaycastTarget = false;
        focus.SceneObject.SetActive(false);
        return focus;
    }

    /// <summary>
    /// Turns a column position and a zero-based row into an offset from the top centre. Y is
    /// negative because it grows upwards: row 0 is at -142, row 3 at -142 - 129 = -271.
    /// </summary>
    private static Vector2 Place(float x, int row) => new(x, -Top - row * RowHeight);

    /// <summary>
    /// Here x is the centre of the column, not of the label. For the left column, -290 gives a
    /// label centre of -290 - 260 + 110 = -440, so its text begins at -550. The suffixed name keeps
    /// it distinct from the control, which carries the bare setting name.
    /// </summary>
    private static void Label(Canvas canvas, string name, string key, float x, int row)
    {
        var label = Widgets.Text(canvas, name + " Label", "", 20f, TextAnchor.MiddleLeft, ShellLook.Bone).Local(key);
        label.Rect.Anchor(new Vector2(0.5f, 1), Place(x - ColumnWidth / 2f + 110f, row), new Vector2(220, 40), new Vector2(0.5f, 0.5f));
    }

    /// <summary>
    /// The handler is given as a method name on the menu, so callers use nameof to keep it in step
    /// with renames; ChoiceRow takes a delegate instead. The step is how far one key press moves
    /// the value: 0.05 crosses a volume slider in twenty.
    /// </summary>
    private static Slider SliderRow(Canvas canvas, SettingsMenu menu, string name, string key, float x, int row, float min, float max, string operation, float step)
    {
        Label(canvas, name, key, x, row);
        var slider = Widgets.Slider(canvas, name, min, max, min, menu, operation);
        slider.KeyStep = step;
        slider.Rect().Anchor(new Vector2(0.5f, 1), Place(x + 120f, row), new Vector2(260, 28), new Vector2(0.5f, 0.5f));
        slider.FillRect!.SceneObject.GetComponent<Image>()!.Color = ShellLook.Blood;
        return slider;
    }

    /// <summary>
    /// Makes a button that steps through its labels: a click calls SettingChoice.Next, and the
    /// handler receives an integer, not the label text. Inserting a label in the middle therefore
    /// changes what the later positions mean to that handler.
    /// </summary>
    private static SettingChoice ChoiceRow(Canvas canvas, string name, string key, float x, int row, string[] labels, Action<int> changed)
    {
        Label(canvas, name, key, x, row);
        var button = ShellLook.Button(canvas, name, "", Vector2.Zero, new Vector2(260, 40), 18f);
        button.Rect().Anchor(new Vector2(0.5f, 1), Place(x + 120f, row), new Vector2(260, 40), new Vector2(0.5f, 0.5f));
        var choice = button.SceneObject.AddComponent<SettingChoice>();
        choice.Labels = labels;
        choice.Label = button.SceneObject.GetComponentInChildren<Text>();
        choice.Changed = changed;
        button.Bind(choice, nameof(SettingChoice.Next));
        // Must follow the assignments of Labels and Label, as it shows the first entry. This is
        // only a starting display, not the player's stored choice.
        choice.Show(0);
        return choice;
    }
}
