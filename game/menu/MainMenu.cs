using System.Collections;
using System.Numerics;
using Kraw.Engine;
using Kraw.Engine.Animation;
using Kraw.Engine.Services;
using Kraw.Engine.UI;
using Kraw.Game.Rire;
using Kraw.Game.Shared.Shell;
using Kraw.Game.Shared;
using Kraw.Game.Shared.Texts;

namespace Kraw.Game.Menu;

/// <summary>
/// The main menu: two panels over a background strip that slides between them, the monster behind
/// the first and the second character behind the second, the play control that fades to black and
/// loads the Rire level, the stored preferences, and one interstitial on every arrival.
/// </summary>
public sealed class MainMenu : Component
{
    public const string StoreUrl = "https://play.google.com/store/apps/details?id=com.Velmora.tvk";
    public const string ShortVideoUrl = "https://youtu.be/kR4wN1ghtF7";
    /// <summary>Said when no browser could open an address, with the address to copy.</summary>
    public const string NoBrowserText = "No browser could open the page. Its address: {0}";
    public const float NoticeSeconds = 12f;

    public RectTransform? G;
    public SceneObject? FirstPanel;
    public SceneObject? TwoPanel;
    private SceneObject? Kraw;
    private SceneObject? Rire;
    private AnimationController? KrawAnim;
    private Vector2 goalBLK = new(-280, 0);
    private Vector2 goalGran = new(-1600, 0);
    private Vector2 Orig;
    public float FadeSpeed = 1.5f;
    private float faster;
    public Image? Blk;
    /// <summary>The line that says so when a page could not be opened.</summary>
    public Text? LinkNotice;
    private int noticeShown;

    protected override void Start()
    {
        var ojects = SceneObject.Find(MenuNames.Objects)!.Transform;
        Kraw = ojects.GetChild(0).SceneObject;
        Rire = ojects.GetChild(1).SceneObject;
        KrawAnim = Kraw.Transform.GetChild(3).SceneObject.GetComponent<AnimationController>();
        Orig = G!.AnchoredPosition;
        faster = FadeSpeed + 1f;
        Blk!.CrossFadeAlpha(0f, 0f);
        Blk.CrossFadeAlpha(0f, 1f);
        if (Prefs.HasKey(PrefKeys.Rated)) SceneObject.Find(MenuNames.Rate)?.Destroy();
        Advertising.Interstitial();
    }

    /// <summary>Play: the screen goes black over a second, and the Rire level is asked for three seconds after the press.</summary>
    public IEnumerator Load()
    {
        Blk!.CrossFadeAlpha(1f, 1f);
        yield return Wait.Seconds(3);
        Runtime.LoadScene(SceneNames.Rire);
    }

    /// <summary>From the first panel to the second: the monster lunges, the strip slides left, the characters swap half-way.</summary>
    public IEnumerator OpenChapters()
    {
        KrawAnim!.Play(MenuCast.AttackState, -1, 0.5f);
        FirstPanel!.SetActive(false);
        while (G!.AnchoredPosition.X > -250f) yield return StepTowards(goalBLK, FadeSpeed);
        G.AnchoredPosition = goalBLK;
        Kraw!.SetActive(false);
        Rire!.SetActive(true);
        while (G.AnchoredPosition.X > -1570f) yield return StepTowards(goalGran, faster);
        G.AnchoredPosition = goalGran;
        TwoPanel!.SetActive(true);
    }

    /// <summary>From the second panel back to the first.</summary>
    public IEnumerator BackHome()
    {
        TwoPanel!.SetActive(false);
        while (G!.AnchoredPosition.X < -290f) yield return StepTowards(goalBLK, FadeSpeed);
        G.AnchoredPosition = goalBLK;
        Rire!.SetActive(false);
        Kraw!.SetActive(true);
        while (G.AnchoredPosition.X < -810f) yield return StepTowards(Orig, faster);
        G.AnchoredPosition = Orig;
        FirstPanel!.SetActive(true);
    }

    /// <summary>The menu's consent buttons: any non-zero answer says yes.</summary>
    public void SetConsent(int i)
    {
        if (i != 0) Advertising.YesGDPR();
        else Advertising.NoGDPR();
    }

    /// <summary>Kept for the look controls of the levels; nothing here applies it.</summary>
    public void OnSensitivityChanged(float sens) => Prefs.SetFloat(PrefKeys.LookFactor, sens);

    public void OpenTrailer() => Open(ShortVideoUrl);

    /// <summary>Remembers the rating, so the rate button is gone from the next visit on, and opens the store page.</summary>
    public void Rate()
    {
        Prefs.SetInt(PrefKeys.Rated, 1);
        Open(StoreUrl);
    }

    /// <summary>The exit control and Escape: the exit advertisement, then the game ends, as on the start screen.</summary>
    public void QuitGame() => Advertising.QuitWithAd();

    /// <summary>Opens a page in the browser; where none can, a notice gives its address for a while.</summary>
    private void Open(string url)
    {
        if (Web.OpenUrl(url) || LinkNotice == null) return;
        LinkNotice.Value = string.Format(GameTexts.Table.Get("menu.noBrowser", Runtime.Language), url);
        LinkNotice.SceneObject.SetActive(true);
        StartSequence(HideNotice(++noticeShown));
    }

    private IEnumerator HideNotice(int shown)
    {
        yield return Wait.Seconds(NoticeSeconds);
        // A later notice keeps its own time.
        if (shown == noticeShown) LinkNotice!.SceneObject.SetActive(false);
    }

    /// <summary>One step of a slide: the strip moves part of the way to its goal, then a frame passes.</summary>
    private object? StepTowards(Vector2 goal, float rate)
    {
        G!.AnchoredPosition = Vector2.Lerp(G.AnchoredPosition, goal, Math.Clamp(rate * Time.FrameTime, 0f, 1f));
        return null;
    }
}
