/*
 * Assembles the start screen in one static pass: Build makes the canvas, adds its widgets from the
 * backdrop forward, and returns an object holding references to the ones other code needs.
 * HouseSilhouette draws the scenery and MenuButton gives the left-hand controls a common size and
 * look. Nothing here reacts to input: the scene binds three of the buttons to LevelOneDirector,
 * which fades the cover, fills in the coin count and reveals the co-op pair. The saved progress is
 * read once during Build, so the subtitle stays as chosen until the scene is built again.
 */
using System.Numerics;
using Kraw.Engine;
using Kraw.Engine.Rendering;
using Kraw.Engine.UI;
using Kraw.Game.Shared;
using Kraw.Game.Shared.Screens;

using Kraw.Game.Shared.Texts;

namespace Kraw.Game.LevelOne;

/// <summary>
/// Level one's start canvas "canvasUI": the title over a dark picture of the house, the start control
/// "Start", the coin count, the advertisement control "AdButton" ringed by "elip", the co-op control
/// and its note (hidden until the advertisement has played), a "Video" control, and last, over
/// everything, the black cover "blk2". The controls are bound by the scene once its director exists.
/// </summary>
public sealed class LevelOneCanvas
{
    /// <summary>
    /// Build is the only way to get an instance, and it sets every property below, so their null!
    /// defaults never reach a caller.
    /// </summary>
    private LevelOneCanvas() { }

    public SceneObject Root { get; private init; } = null!;
    public Button Start { get; private init; } = null!;
    public Button AdButton { get; private init; } = null!;
    public Button Video { get; private init; } = null!;
    public SceneObject Elip { get; private init; } = null!;
    /// <summary>
    /// Kept as scene objects because the director only switches these two on.
    /// </summary>
    public SceneObject MultiButton { get; private init; } = null!;
    public SceneObject MultiText { get; private init; } = null!;
    public Text Coins { get; private init; } = null!;
    public Image Cover { get; private init; } = null!;

    public const string LevelOneText = "Level one. Someone nailed this door shut from the outside.";
    public const string LevelTwoNextText = "Level two. The house is open now, and something walks its halls.";

    public static LevelOneCanvas Build(Scene scene, int sortOrder = 500)
    {
        var canvas = Widgets.Canvas(scene, "canvasUI", sortOrder);
        canvas.Navigable = true;
        var backdrop = Widgets.Image(canvas, "Backdrop", new Color(0.035f, 0.035f, 0.05f));
        backdrop.Rect.Stretch();
        var moon = Widgets.Image(canvas, "Moon", new Color(0.75f, 0.78f, 0.85f, 0.5f), ImageShape.Circle);
        moon.RaycastTarget = false;
        moon.Rect.Anchor(new Vector2(1, 1), new Vector2(-230, -120), new Vector2(70, 70));
        HouseSilhouette(canvas);
        var vignette = Widgets.Image(canvas, "Vignette", Color.White);
        vignette.Texture = Overlay.Vignette;
        vignette.RaycastTarget = false;
        vignette.Rect.Stretch();

        var title = Widgets.Text(canvas, "Title", "THE BOARDED HOUSE", 64f, TextAnchor.MiddleLeft, Overlay.Bone).Local("levelOne.title");
        title.Bold = true;
        title.Rect.Anchor(new Vector2(0, 1), new Vector2(90, -150), new Vector2(800, 80), new Vector2(0, 0.5f));
        // Once level one is done, ENTER leads on to level two, and the canvas says so.
        bool levelTwoNext = scene.Runtime.Prefs.GetInt(PrefKeys.LevelOnePassed) != 0;
        // LevelOneDirector.LoadLvl tests the same preference when ENTER is pressed, so the promise
        // here matches where the button leads. Dove2 stores 1 before reloading this scene, so the
        // rebuilt canvas takes the first branch.
        var subtitle = levelTwoNext
            ? Widgets.Text(canvas, "Subtitle", LevelTwoNextText, 24f, TextAnchor.MiddleLeft, Overlay.Bone.WithAlpha(0.7f)).Local("levelOne.subtitleTwo")
            : Widgets.Text(canvas, "Subtitle", LevelOneText, 24f, TextAnchor.MiddleLeft, Overlay.Bone.WithAlpha(0.7f)).Local("levelOne.subtitle");
        subtitle.Rect.Anchor(new Vector2(0, 1), new Vector2(94, -205), new Vector2(900, 36), new Vector2(0, 0.5f));

        // The four menu rows step down by 80, from -330 to -570; at 58 high, that leaves 22
        // between neighbours.
        var start = MenuButton(canvas, "Start", "ENTER", new Vector2(90, -330), Overlay.Blood).Local("levelOne.enter");
        canvas.DefaultButton = start;
        var ad = MenuButton(canvas, "AdButton", "WATCH AN AD", new Vector2(90, -410), Overlay.Soot).Local("levelOne.watchAd");
        // The director finds the ring by this name, so it must come from the shared constant.
        var elip = Widgets.Image(canvas, LevelOneNames.AdRing, Overlay.Blood.WithAlpha(0.85f), ImageShape.Ring);
        elip.RingWidth = 3f;
        // The ring is laid over the button, so it must let presses through.
        elip.RaycastTarget = false;
        // An ellipse round the control, clear of its corners and its text.
        elip.Rect.Anchor(new Vector2(0, 1), new Vector2(210, -410), new Vector2(350, 96), new Vector2(0.5f, 0.5f));
        var multi = MenuButton(canvas, "multi_btn", "PLAY TOGETHER", new Vector2(90, -490), Overlay.Soot).Local("levelOne.playTogether");
        multi.Interactable = false;
        // Not yet playable, but a control all the same: its plate stays, a little dimmed.
        multi.DisabledColor = new Color(0.8f, 0.8f, 0.8f, 1f);
        var multiText = Widgets.Text(canvas, "multi_txt", "Thank you. Playing together is on its way: watch this door.", 20f, TextAnchor.MiddleLeft, Overlay.Bone.WithAlpha(0.8f)).Local("levelOne.multiText");
        // Starts 24 to the right of the co-op button, whose right edge is at 90 + 240 = 330, on
        // the same row.
        multiText.Rect.Anchor(new Vector2(0, 1), new Vector2(354, -490), new Vector2(640, 30), new Vector2(0, 0.5f));
        // Both are switched off only here; the director's OnBttns shows them together three
        // seconds after the advertisement control is pressed.
        multi.SceneObject.SetActive(false);
        multiText.SceneObject.SetActive(false);
        var video = MenuButton(canvas, "Video", "TRAILER", new Vector2(90, -570), Overlay.Soot).Local("levelOne.trailer");

        var coinIcon = Widgets.Image(canvas, "CoinIcon", new Color(0.85f, 0.68f, 0.25f), ImageShape.Circle);
        coinIcon.RaycastTarget = false;
        // Centred on the count's middle line, like the count's own text.
        coinIcon.Rect.Anchor(new Vector2(1, 1), new Vector2(-150, -50), new Vector2(34, 34), new Vector2(0.5f, 0.5f));
        // The zero shows only until the director's first coin update, which writes the stored
        // count whatever it is.
        var coins = Widgets.Text(canvas, "Coins", "0", 30f, TextAnchor.MiddleLeft, Overlay.Bone);
        coins.Rect.Anchor(new Vector2(1, 1), new Vector2(-124, -50), new Vector2(110, 40), new Vector2(0, 0.5f));

        var cover = Widgets.Image(canvas, LevelOneNames.StartCover, Color.Black);
        cover.Rect.Stretch();
        // The cover stays stretched over the controls after it has faded to clear, so it must not
        // catch their presses.
        cover.RaycastTarget = false;

        return new LevelOneCanvas
        {
            Root = canvas.SceneObject, Start = start, AdButton = ad, Video = video, Elip = elip.SceneObject,
            MultiButton = multi.SceneObject, MultiText = multiText.SceneObject, Coins = coins, Cover = cover,
        };
    }

    /// <summary>
    /// The position is the middle of the button's left edge, measured from the canvas's top left
    /// corner, so buttons sharing an x line up on the left.
    /// </summary>
    private static Button MenuButton(Canvas canvas, string name, string label, Vector2 position, Color color)
    {
        var button = Widgets.Button(canvas, name, label);
        var image = button.GetComponent<Image>()!;
        image.Color = color;
        image.Rect.Anchor(new Vector2(0, 1), position, new Vector2(240, 58), new Vector2(0, 0.5f));
        // Relies on Widgets.Button naming its label child "Text"; under another name the lookup
        // would fail here.
        var text = button.SceneObject.Transform.Find("Text")!.SceneObject.GetComponent<Text>()!;
        text.Color = Overlay.Bone;
        text.Bold = true;
        return button;
    }

    /// <summary>The house against the night sky: walls, roof, the lit attic window and dead trees.</summary>
    private static void HouseSilhouette(Canvas canvas)
    {
        var dark = new Color(0.012f, 0.012f, 0.018f);
        // Places a shape by the middle of its base, measured from the canvas's bottom right
        // corner: negative x goes left, positive y goes up.
        void Block(string name, Vector2 position, Vector2 size, Color color, ImageShape shape = ImageShape.Rectangle)
        {
            var image = Widgets.Image(canvas, name, color, shape);
            image.RaycastTarget = false;
            image.Rect.Anchor(new Vector2(1, 0), position, size, new Vector2(0.5f, 0));
        }
        // The base lies 120 below the screen edge, so the crest reaches 140 and overlaps the foot
        // of the walls at 110.
        Block("Hill", new Vector2(-330, -120), new Vector2(1100, 260), dark, ImageShape.Circle);
        Block("HouseWalls", new Vector2(-360, 110), new Vector2(360, 230), dark);
        // Stacks nine strips into a stepped gable on the wall top at 110 + 230 = 340: the lowest
        // is 400 wide, the last 400 - 8 * 44 = 48. Each is 15 high but rises only 14, so no gap
        // shows between them. From i = 10 the width would turn negative.
        for (int i = 0; i < 9; i++)
            Block("Roof" + i, new Vector2(-360, 340 + i * 14), new Vector2(400 - i * 44, 15), dark);
        // Added after the roof strips because it lies within them and would otherwise be covered.
        Block("Attic", new Vector2(-360, 372), new Vector2(26, 32), new Color(0.8f, 0.5f, 0.22f, 0.9f));
        Block("Door", new Vector2(-360, 110), new Vector2(54, 100), new Color(0.05f, 0.04f, 0.04f));
        Block("TreeA", new Vector2(-650, 100), new Vector2(14, 420), dark);
        Block("TreeB", new Vector2(-90, 100), new Vector2(18, 480), dark);
        Block("TreeC", new Vector2(-760, 100), new Vector2(10, 300), dark);
    }
}
