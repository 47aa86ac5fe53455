/*
 * Registers the main menu scene and builds it anew from code whenever the registry asks for it.
 * Build sets up the clearing and figures, then a canvas whose MainMenu component receives the
 * strip, both panels, the fade image and the link notice through its fields. That component and
 * the settings screen must exist before the panels, because the buttons bind to their methods by
 * name. Level entries come from a MenuEntries list: each builder adds a control to the second
 * panel, often through AddLevelButton, and StackFromTop then places and styles them.
 */
using System.Numerics;
using Kraw.Engine;
using Kraw.Engine.Input;
using Kraw.Engine.Rendering;
using Kraw.Engine.UI;
using Kraw.Game.Shared;
using Kraw.Game.Shared.Screens;
using Kraw.Game.Shared.Shell;
using Kraw.Game.Shared.Texts;

namespace Kraw.Game.Menu;

/// <summary>
/// "Menu": the fogged clearing with the monster (first panel) and Rire (second panel) standing in
/// it, the strip "G" that slides between the panels, the first panel with play, chapters, trailer,
/// rate, the consent answer and the look sensitivity, the second panel with the levels' own
/// entries and "Back", and the black image "blk" for the fade into the Rire level.
/// </summary>
public static class MenuScene
{

    /// <summary>Registers the menu with the level entries of its second panel (none leaves the way in boarded up).</summary>
    public static void Register(SceneRegistry scenes, MenuEntries? entries = null)
    {
        // The lambda keeps the list itself and Build reads it on each run, so entries added to the
        // caller's object after registering still appear the next time the menu is built.
        var list = entries ?? new MenuEntries();
        scenes.Register(SceneNames.Menu, scene => Build(scene, list));
    }

    private static void Build(Scene scene, MenuEntries entries)
    {
        ShellLook.Clearing(scene, new Vector3(0, 1.65f, -4.6f), new Vector3(0.75f, 1.35f, 0.5f), fogDensity: 0.085f);
        MenuCast.BuildObjects(scene, new Vector3(1.55f, 0, 0.4f));

        PlayerSettings.Apply(scene.Runtime);
        var canvas = Widgets.Canvas(scene, "Canvas");
        canvas.Navigable = true;
        var focus = SettingsScreen.FocusPlate(canvas);
        canvas.SceneObject.AddComponent<FocusFrame>().Frame = focus.Rect;
        // Added before the strip and panels, since FirstPanel and TwoPanel bind their buttons to
        // this instance. Its fields are filled in as each piece is made.
        var menu = canvas.SceneObject.AddComponent<MainMenu>();
        menu.G = Strip(canvas);
        var settings = SettingsScreen.Build(scene);
        menu.FirstPanel = FirstPanel(canvas, menu, settings, scene.Runtime.Prefs);
        menu.TwoPanel = TwoPanel(canvas, menu, entries);
        // Starts fully opaque, so the menu is covered in black until its alpha is lowered. The
        // high sort order is there to keep it above the menu's canvas.
        menu.Blk = Widgets.FullScreenFade(scene, "blk", Color.Black, startAlpha: 1f, sortOrder: 1000);
        // At the foot of the view beside the panels, where a page that no browser could open gives its address.
        menu.LinkNotice = Widgets.Text(canvas, "Link Notice", "", 17f, TextAnchor.MiddleCenter, ShellLook.Bone);
        // Anchor and pivot are both the bottom right corner, so the notice ends 24 from the right
        // edge and 16 above the bottom. It stays empty and hidden until there is an address to
        // show.
        menu.LinkNotice.Rect.Anchor(new Vector2(1, 0), new Vector2(-24, 16), new Vector2(640, 56), new Vector2(1, 0));
        menu.LinkNotice.SceneObject.SetActive(false);
    }

    /// <summary>Adds a button to a panel that loads <paramref name="sceneName"/> when pressed.</summary>
    public static Button AddLevelButton(Component panel, string name, string label, string sceneName)
    {
        // Gives the button no position or size: when called from a level entry, StackFromTop sets
        // both afterwards. The scene name travels in a SceneLink on the button's own object, so
        // each button loads its own scene.
        var button = Widgets.Button(panel, name, label);
        var link = button.SceneObject.AddComponent<SceneLink>();
        link.SceneName = sceneName;
        return button.Bind(link, nameof(SceneLink.Load));
    }

    /// <summary>The background strip: a plate under each panel, with claw marks torn across the way between.</summary>
    private static RectTransform Strip(Canvas canvas)
    {
        var strip = Widgets.Rect(canvas, "G");
        // Anchored at the left edge, so moving the strip to x = -1600 brings Plate B to where
        // Plate A stood. At 2400 wide it holds both: Plate B with its edge ends at 1600 + 620 + 90
        // = 2310.
        strip.Anchor(new Vector2(0, 0.5f), Vector2.Zero, new Vector2(2400, 720), new Vector2(0, 0.5f));
        Plate(strip, "Plate A", 0);
        Plate(strip, "Plate B", 1600);
        return strip;
    }

    /// <summary>
    /// Each piece is a child of the strip, offset by x, so that a plate slides as one. All ignore
    /// the pointer, being decoration that lies in the same area as the panel's buttons.
    /// </summary>
    private static void Plate(RectTransform strip, string name, float x)
    {
        var plate = Widgets.Image(strip, name, new Color(0.01f, 0.01f, 0.012f, 0.8f));
        plate.RaycastTarget = false;
        plate.Rect.Anchor(new Vector2(0, 0.5f), new Vector2(x, 0), new Vector2(620, 720), new Vector2(0, 0.5f));
        var fade = Widgets.Image(strip, name + " Edge", new Color(0.01f, 0.01f, 0.012f, 0.45f));
        fade.RaycastTarget = false;
        fade.Rect.Anchor(new Vector2(0, 0.5f), new Vector2(x + 620, 0), new Vector2(90, 720), new Vector2(0, 0.5f));
        var rule = Widgets.Image(strip, name + " Rule", new Color(0.5f, 0.06f, 0.05f, 0.8f));
        rule.RaycastTarget = false;
        // Three wide from x + 618, so it straddles the seam at x + 620 where the plate meets its
        // fainter edge.
        rule.Rect.Anchor(new Vector2(0, 0.5f), new Vector2(x + 618, 0), new Vector2(3, 720), new Vector2(0, 0.5f));
        // Four claw marks torn down the plate's edge.
        for (int i = 0; i < 4; i++)
        {
            var mark = Widgets.Image(strip, $"{name} Claw {i}", new Color(0.42f, 0.04f, 0.03f, 0.34f - i * 0.05f), ImageShape.Rounded);
            mark.RaycastTarget = false;
            mark.Roundness = 1f;
            // Each mark is 16 further right, shorter and fainter than the last. With the pivot at
            // mid-height, mark 0 runs from 300 above the centre down to 0, and mark 3 from 189
            // above to 21 below. The last ends at x + 602, short of the rule.
            mark.Rect.Anchor(new Vector2(0, 0.5f), new Vector2(x + 548 + i * 16, 150 - i * 22), new Vector2(6, 300 - i * 30), new Vector2(0, 0.5f));
        }
    }

    /// <summary>
    /// Both panels use this same area, which spans x 40 to 580 and so fits within a plate's width
    /// of 620. They overlap completely, so one is meant to be shown at a time.
    /// </summary>
    private static RectTransform PanelArea(Canvas canvas, string name)
    {
        var panel = Widgets.Rect(canvas, name);
        panel.Anchor(new Vector2(0, 0.5f), new Vector2(40, 0), new Vector2(540, 680), new Vector2(0, 0.5f));
        return panel;
    }

    /// <summary>
    /// Lays the controls out downwards by offsets from the panel's centre, with title and tagline
    /// hung from its top and the hint from its foot. A control moved or added here needs its
    /// neighbours' offsets checked by hand, as nothing stacks them.
    /// </summary>
    private static SceneObject FirstPanel(Canvas canvas, MainMenu menu, SettingsMenu settings, Engine.Services.Preferences prefs)
    {
        var panel = PanelArea(canvas, "FirstPanel");
        var title = ShellLook.Title(panel, "Title", 112f);
        title.Rect.Anchor(new Vector2(0.5f, 1), new Vector2(0, -8), new Vector2(520, 130), new Vector2(0.5f, 1));
        var tagline = Widgets.Text(panel, "Tagline", "Don't let it see you first.", 21f, TextAnchor.MiddleCenter, ShellLook.Dim).Local("menu.tagline");
        tagline.Rect.Anchor(new Vector2(0.5f, 1), new Vector2(0, -134), new Vector2(520, 30), new Vector2(0.5f, 1));

        var play = ShellLook.Button(panel, "Play", "PLAY", new Vector2(0, 124), new Vector2(380, 66), 28f).Local("menu.play");
        play.Bind(menu, nameof(MainMenu.Load));
        var next = ShellLook.Button(panel, "Next", "CHAPTERS", new Vector2(0, 50), new Vector2(380, 56)).Local("menu.chapters");
        next.Bind(menu, nameof(MainMenu.OpenChapters));
        // Paired buttons are 188 wide at x = -96 and 96, covering -190 to -2 and 2 to 190.
        // Together they match the 380 width of PLAY, with a gap of 4.
        var video = ShellLook.Button(panel, "Video", "WATCH THE TRAILER", new Vector2(-96, -16), new Vector2(188, 52), 16f).Local("menu.trailer");
        video.Bind(menu, nameof(MainMenu.OpenTrailer));
        // Named by the shared constant because MainMenu looks this control up by name; a literal
        // here could drift from the lookup.
        var rate = ShellLook.Button(panel, MenuNames.Rate, "RATE KRAW", new Vector2(96, -16), new Vector2(188, 52), 16f).Local("menu.rate");
        rate.Bind(menu, nameof(MainMenu.Rate));

        var consent = Widgets.Text(panel, "Consent Label", "Personalised advertisements", 19f, TextAnchor.MiddleCenter, ShellLook.Dim).Local("menu.consent");
        consent.Rect.Anchor(new Vector2(0.5f, 0.5f), new Vector2(0, -78), new Vector2(420, 28));
        var yes = ShellLook.Button(panel, "ConsentYes", "ALLOW", new Vector2(-96, -116), new Vector2(188, 48), 17f);
        // The answer is passed as a number through the one handler: 1 for ALLOW, 0 for REFUSE.
        yes.Bind(menu, nameof(MainMenu.SetConsent), 1);
        var no = ShellLook.Button(panel, "ConsentNo", "REFUSE", new Vector2(96, -116), new Vector2(188, 48), 17f);
        no.Bind(menu, nameof(MainMenu.SetConsent), 0);
        var marks = panel.SceneObject.AddComponent<ConsentMarks>();
        marks.Allow = yes;
        marks.Refuse = no;

        var label = Widgets.Text(panel, "Sensitivity Label", "Look sensitivity", 19f, TextAnchor.MiddleCenter, ShellLook.Dim).Local("menu.sensitivity");
        label.Rect.Anchor(new Vector2(0.5f, 0.5f), new Vector2(0, -170), new Vector2(420, 28));
        // The slider starts from the stored sensitivity, so a visit shows what the player chose.
        var slider = Widgets.Slider(panel, "Sensitivity", PlayerSettings.MinLookFactor, PlayerSettings.MaxLookFactor, PlayerSettings.LookFactor(prefs), menu, nameof(MainMenu.OnSensitivityChanged));
        slider.KeyStep = 0.1f;
        slider.SceneObject.GetComponent<RectTransform>()!.Anchor(new Vector2(0.5f, 0.5f), new Vector2(0, -206), new Vector2(380, 28));
        slider.FillRect!.SceneObject.GetComponent<Image>()!.Color = ShellLook.Blood;

        // Bound to the settings screen rather than to the menu, which is why Build makes that
        // screen before this panel.
        var open = ShellLook.Button(panel, "MenuSettings", "SETTINGS", new Vector2(-96, -256), new Vector2(188, 46), 19f).Local("menu.settings");
        open.Bind(settings, nameof(SettingsMenu.Open));
        // A desktop game is left from its menu: QUIT or Escape, through the exit advertisement.
        var quit = ShellLook.Button(panel, MenuNames.Quit, "QUIT", new Vector2(96, -256), new Vector2(188, 46), 19f).Local("pause.quit");
        quit.Bind(menu, nameof(MainMenu.QuitGame));
        quit.Key = Key.Escape;

        var hint = Widgets.Text(panel, "Hint", "Keep the lights low and the sound up.", 16f, TextAnchor.MiddleCenter, new Color(0.5f, 0.48f, 0.45f, 0.8f)).Local("menu.hint");
        hint.Rect.Anchor(new Vector2(0.5f, 0), new Vector2(0, 18), new Vector2(500, 24), new Vector2(0.5f, 0));
        return panel.SceneObject;
    }

    /// <summary>
    /// Runs the level builders before it counts and stacks their controls, then hands back the
    /// panel switched off.
    /// </summary>
    private static SceneObject TwoPanel(Canvas canvas, MainMenu menu, MenuEntries entries)
    {
        var panel = PanelArea(canvas, "TwoPanel");
        var title = Widgets.Text(panel, "Title", "CHAPTERS", 64f, TextAnchor.MiddleCenter, ShellLook.Blood).Local("chapters.title");
        title.Bold = true;
        title.Rect.Anchor(new Vector2(0.5f, 1), new Vector2(0, -30), new Vector2(520, 80), new Vector2(0.5f, 1));
        var note = Widgets.Text(panel, "Note", "Every door you open leads further in.", 20f, TextAnchor.MiddleCenter, ShellLook.Dim).Local("chapters.note");
        note.Rect.Anchor(new Vector2(0.5f, 1), new Vector2(0, -112), new Vector2(520, 30), new Vector2(0.5f, 1));

        var list = Widgets.Rect(panel, "Level List");
        list.Anchor(new Vector2(0.5f, 1), new Vector2(0, -170), new Vector2(400, 360), new Vector2(0.5f, 1));
        foreach (var build in entries.Builders) build(list);
        // Counts the controls made, not the entries registered, so the notice also appears when
        // the builders ran but added nothing.
        if (list.Transform.ChildCount == 0)
        {
            var boarded = Widgets.Text(list, "Boarded", "The way in is still boarded up.", 20f, TextAnchor.MiddleCenter, ShellLook.Dim).Local("chapters.boarded");
            // Only the size is set, since StackFromTop places this text in the first slot like any
            // other child.
            boarded.Rect.SizeDelta = new Vector2(400, 60);
        }
        // Must follow the builders and the notice, as it only places children that already exist.
        // With 60 high buttons a step of 74 leaves a gap of 14; five fit the 360 high list, the
        // fifth ending at 4 * 74 + 60 = 356.
        StackFromTop(list, 74f);

        var back = ShellLook.Button(panel, "Back", "BACK", Vector2.Zero, new Vector2(240, 56)).Local("common.back");
        // On the second panel Escape goes back, as BACK does; on the first it leaves the game.
        back.Key = Key.Escape;
        // Replaces the placement given at creation: the button is hung from the panel's foot, 60
        // up, clear of the list's fixed area.
        back.SceneObject.GetComponent<RectTransform>()!.Anchor(new Vector2(0.5f, 0), new Vector2(0, 60), new Vector2(240, 56), new Vector2(0.5f, 0));
        back.Bind(menu, nameof(MainMenu.BackHome));
        // BACK and QUIT both answer to Escape, so this panel starts inactive and leaves the key to
        // the first one.
        panel.SceneObject.SetActive(false);
        return panel.SceneObject;
    }

    /// <summary>
    /// Places children by their index in the list, which is the order the builders added them, and
    /// overrides whatever anchor, pivot and position they came with.
    /// </summary>
    private static void StackFromTop(RectTransform list, float spacing)
    {
        for (int i = 0; i < list.Transform.ChildCount; i++)
        {
            var child = list.Transform.GetChild(i).SceneObject.GetComponent<RectTransform>();
            // A child without a RectTransform is passed over but still uses up its index, leaving
            // an empty slot.
            if (child == null) continue;
            child.AnchorMin = child.AnchorMax = new Vector2(0.5f, 1);
            child.Pivot = new Vector2(0.5f, 1);
            // With anchor and pivot at the top centre, this is the distance from the list's top to
            // the child's top: 0, -74, -148 and so on at a spacing of 74.
            child.AnchoredPosition = new Vector2(0, -i * spacing);
            // Only buttons get the shared look and the 380 by 60 size; other controls, such as the
            // boarded-up text, keep their own.
            if (child.SceneObject.GetComponent<Button>() is { } button) ShellLook.Style(button, new Vector2(380, 60));
        }
    }
}
