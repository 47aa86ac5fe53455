/*
 * Builds the start screen as a tree of scene objects and leaves its behaviour to LaunchSequence.
 * Build lays out the backdrop, then the canvas with its texts, then creates the LaunchSequence
 * component and hands it the status text and the panels. The panels start hidden; the sequence
 * shows them by its own progress, and the buttons call back into it by method name. No state is
 * kept here, so what happens after Build lives in that component.
 */
using System.Numerics;
using Kraw.Engine;
using Kraw.Engine.Input;
using Kraw.Engine.Rendering;
using Kraw.Engine.UI;
using Kraw.Game.Shared.Figures;
using Kraw.Game.Shared.Kit;
using Kraw.Game.Shared.Screens;

using Kraw.Game.Shared.Texts;

namespace Kraw.Game.Start;

/// <summary>
/// "Start", the first scene: the title over the fogged clearing with the monster far off between the
/// trees, the status line, and the three panels that the launch sequence of <see cref="LaunchSequence"/> shows:
/// no connection, the consent question, and the video. "Quit" leaves through the exit advertisement.
/// </summary>
public static class StartScene
{

    /// <summary>The corner's line: the version and the commit it was built from.</summary>
    public static string VersionText => $"{GameVersion.Number} · {GameVersion.Commit}";

    public static void Build(Scene scene)
    {
        ShellLook.Clearing(scene, new Vector3(0, 1.5f, -7f), new Vector3(0, 1.9f, 6f), fogDensity: 0.095f);
        // Far off in the fog, it is already watching.
        var watcher = scene.CreateObject("Watcher");
        watcher.Transform.Position = new Vector3(6.4f, 0, 4.2f);
        watcher.Transform.Rotation = Angles.Euler(0, 215, 0);
        MonsterModel.Build(watcher, "Figure");
        // The clip gets the same "Figure" name the model was built under, because clip paths start
        // from the controller's object; rename both together.
        watcher.AddComponent<Engine.Animation.AnimationController>().AddLayer("Base").State("idle", MonsterClips.Lurk("lurk", "Figure"), loop: true);
        // Placed by hand around the watcher: 0.5 to its side, 1.3 nearer in z and 3.3 above its
        // origin, so moving one means moving the other.
        LevelKit.Lamp(scene, "Watcher Light", new Vector3(5.9f, 3.3f, 2.9f), new Color(0.7f, 0.66f, 0.6f), 1.3f, 3.8f);

        // Applied before any widget is made: the status line below looks up its language a single
        // time, so a later change would not reach it.
        PlayerSettings.Apply(scene.Runtime);
        var canvas = Widgets.Canvas(scene, "Canvas");
        canvas.Navigable = true;
        var shade = Widgets.Image(canvas, "Shade", new Color(0f, 0f, 0f, 0.35f));
        shade.Rect.Stretch();
        // The shade covers the whole canvas, so as a raycast target it could catch clicks meant
        // for the controls.
        shade.RaycastTarget = false;

        var title = ShellLook.Title(canvas, "Title", 150f);
        title.Rect.Anchor(new Vector2(0.5f, 1), new Vector2(0, -70), new Vector2(900, 170), new Vector2(0.5f, 1));
        // Local replaces the literal at once with the table's text, so rewording is done in the
        // language files. A key that no file has shows as the key itself.
        var tagline = Widgets.Text(canvas, "Tagline", "It is already inside the house.", 26f, TextAnchor.MiddleCenter, ShellLook.Dim).Local("start.tagline");
        // The title spans 70 to 240 below the top edge (70 + 170), so this line, starting at 238,
        // sits right beneath it.
        tagline.Rect.Anchor(new Vector2(0.5f, 1), new Vector2(0, -238), new Vector2(900, 40), new Vector2(0.5f, 1));

        // Looked up directly rather than through Local: LaunchSequence rewrites this text as it
        // goes, and a LocalText would put its own key's text back on a language change.
        var status = Widgets.Text(canvas, "Status", GameTexts.Table.Get("start.waking", scene.Runtime.Language), 22f, TextAnchor.MiddleCenter, ShellLook.Bone);
        status.Rect.Anchor(new Vector2(0.5f, 0), new Vector2(0, 48), new Vector2(900, 36), new Vector2(0.5f, 0));

        // Which build this is, for a player's report: small, in the corner away from the controls.
        var version = Widgets.Text(canvas, "Version", VersionText, 15f, TextAnchor.LowerLeft, ShellLook.Dim);
        version.Rect.Anchor(Vector2.Zero, new Vector2(20, 14), new Vector2(460, 22), Vector2.Zero);
        version.RaycastTarget = false;

        // Created before the panels because their buttons bind to it. Launch uses the text and
        // panels without a null check, so they must be assigned before it runs.
        var init = scene.CreateObject("Init").AddComponent<LaunchSequence>();
        init.Txt = status;

        var quit = ShellLook.Button(canvas, "Quit", "QUIT", Vector2.Zero, new Vector2(130, 46), 19f).Local("start.quit");
        // Replaces the placement given at creation, pinning the button 28 units in from the bottom
        // right corner.
        quit.SceneObject.GetComponent<RectTransform>()!.Anchor(new Vector2(1, 0), new Vector2(-28, 28), new Vector2(130, 46), new Vector2(1, 0));
        quit.Bind(init, nameof(LaunchSequence.QuitGame));
        quit.Key = Key.Escape;

        init.FailedInternet = FailurePanel(canvas);
        init.Gdpr = ConsentPanel(canvas, init);
        init.YouDube = VideoPanel(canvas, init);
        init.Calibration = BrightnessCalibration.Build(scene);
    }

    /// <summary>
    /// It has no button: when the probe's answer is empty, Launch shows this panel and ends, so
    /// going on takes a new start of the game.
    /// </summary>
    private static SceneObject FailurePanel(Canvas canvas)
    {
        var panel = ShellLook.Panel(canvas, "FailedInternet", new Vector2(0, -60), new Vector2(640, 220));
        var head = Widgets.Text(panel, "Heading", "NO CONNECTION", 32f, TextAnchor.MiddleCenter, ShellLook.Blood).Local("start.noConnectionHeading");
        head.Bold = true;
        head.Rect.Anchor(new Vector2(0.5f, 1), new Vector2(0, -26), new Vector2(580, 44), new Vector2(0.5f, 1));
        var body = Widgets.Text(panel, "Body", "", 21f, TextAnchor.UpperCenter, ShellLook.Bone).Local("start.noConnectionBody");
        body.Rect.Anchor(new Vector2(0.5f, 1), new Vector2(0, -86), new Vector2(560, 110), new Vector2(0.5f, 1));
        // A language change while the panel is hidden is caught by LocalText.OnEnable once it is
        // shown.
        panel.SceneObject.SetActive(false);
        return panel.SceneObject;
    }

    /// <summary>
    /// The buttons do not close this panel; Launch checks each frame for the consent key in Prefs
    /// and hides it once the key exists.
    /// </summary>
    private static SceneObject ConsentPanel(Canvas canvas, LaunchSequence init)
    {
        var panel = ShellLook.Panel(canvas, "Gdpr", new Vector2(0, -70), new Vector2(700, 300));
        var head = Widgets.Text(panel, "Heading", "BEFORE YOU GO IN", 30f, TextAnchor.MiddleCenter, ShellLook.Blood).Local("consent.heading");
        head.Bold = true;
        head.Rect.Anchor(new Vector2(0.5f, 1), new Vector2(0, -24), new Vector2(640, 42), new Vector2(0.5f, 1));
        var body = Widgets.Text(panel, "Question", "", 21f, TextAnchor.UpperCenter, ShellLook.Bone).Local("consent.question");
        body.Rect.Anchor(new Vector2(0.5f, 1), new Vector2(0, -80), new Vector2(620, 120), new Vector2(0.5f, 1));
        // At 270 wide and centres 300 apart, the two answers keep a gap of 30.
        var yes = ShellLook.Button(panel, "GdprYes", "YES, PERSONALISE", new Vector2(-150, -100), new Vector2(270, 56), 19f).Local("consent.yes");
        yes.Bind(init, nameof(LaunchSequence.AnswerConsent), 1);
        var no = ShellLook.Button(panel, "GdprNo", "NO, THANK YOU", new Vector2(150, -100), new Vector2(270, 56), 19f).Local("consent.no");
        // AnswerConsent takes any value but 1 as a no.
        no.Bind(init, nameof(LaunchSequence.AnswerConsent), 0);
        panel.SceneObject.SetActive(false);
        return panel.SceneObject;
    }

    /// <summary>
    /// Shown by L two seconds after the remote switch turns out to be 2; that branch loads no
    /// scene, so the launch ends on this panel.
    /// </summary>
    private static SceneObject VideoPanel(Canvas canvas, LaunchSequence init)
    {
        var panel = ShellLook.Panel(canvas, "YouDube", new Vector2(0, -70), new Vector2(600, 220));
        var body = Widgets.Text(panel, "Body", "Something is waiting for you in a video of ours.", 23f, TextAnchor.MiddleCenter, ShellLook.Bone).Local("video.body");
        body.Rect.Anchor(new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(540, 60), new Vector2(0.5f, 1));
        var watch = ShellLook.Button(panel, "VideoButton", "WATCH THE VIDEO", new Vector2(0, -50), new Vector2(300, 58), 21f).Local("video.watch");
        watch.Bind(init, nameof(LaunchSequence.OpenVideo));
        panel.SceneObject.SetActive(false);
        return panel.SceneObject;
    }
}
