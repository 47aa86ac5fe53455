using System.Numerics;
using Kraw.Engine.Input;
using Kraw.Engine.Rendering;
using Kraw.Engine.UI;

namespace Kraw.Engine.Services;

/// <summary>What an advertisement card advertises: one of the game's own levels (the game gives its posters to the presenter).</summary>
public sealed record AdPoster(string Title, string Tagline, string Level)
{
    /// <summary>What a card shows before the game has given any poster of its own.</summary>
    public static IReadOnlyList<AdPoster> Plain { get; } = [new("ADVERTISEMENT", "", "")];
}

/// <summary>The card's own words around its poster, in the player's language (the game gives them with its posters).</summary>
public sealed record AdCardWords(string Label, string Call, string CloseIn)
{
    /// <summary><see cref="CloseIn"/> is a template: "{0}" is the seconds left.</summary>
    public static AdCardWords English { get; } = new("ADVERTISEMENT", "Play it tonight, in Kraw.", "Close in {0}");
}

public enum AdKind { Interstitial, Splash, Default, Exit }

/// <summary>How a card went away.</summary>
public enum AdEnd { Closed, Clicked }

/// <summary>
/// One full-screen advertisement card on screen: what it shows and since when. The close control
/// appears <see cref="AdPresenter.CloseDelay"/> seconds of run time after it was shown.
/// </summary>
public sealed class AdCard
{
    internal AdCard(string network, AdKind kind, AdPoster poster, double shownAt, Action<AdEnd>? ended)
    {
        Network = network;
        Kind = kind;
        Poster = poster;
        ShownAt = shownAt;
        Ended = ended;
    }

    public string Network { get; }
    public AdKind Kind { get; }
    public AdPoster Poster { get; }
    /// <summary>The run time at which it was shown.</summary>
    public double ShownAt { get; }
    /// <summary>Seconds of run time it has been on screen.</summary>
    public double Elapsed { get; internal set; }
    public bool CloseVisible => Elapsed >= AdPresenter.CloseDelay - 1e-6;
    internal Action<AdEnd>? Ended { get; }
}

/// <summary>
/// Shows the advertising stand-ins' cards. While a card is on screen the game's time stands still
/// (time scale 0, as a phone pauses an app under an advertisement; the time scale is put back on
/// close) and the card takes all input before the interface and the scripts see it: a click on its
/// close control (once that shows), Escape or the gamepad's B closes it, a click on the poster counts as a click on
/// the advertisement. A headless run has nobody to close it, so there it closes itself when its close
/// control appears. The card's state belongs to the engine, not to a scene: a scene that loads under
/// it gets the card's view again, drawn over everything. A card asked for while another is on screen
/// waits for it to close, so no advertisement that a network filled is lost.
/// </summary>
public sealed class AdPresenter : EngineSystem
{
    public const float CloseDelay = 3f;

    private float _savedTimeScale = 1f;
    private int _nextPoster;
    private readonly Queue<Request> _waiting = new();

    private readonly record struct Request(string Network, AdKind Kind, Action<AdEnd>? Ended, Action<AdCard>? OnScreen);

    public AdCard? Shown { get; private set; }

    /// <summary>The card's interface objects in the running scene while a card is shown.</summary>
    public AdCardView? View { get; private set; }

    /// <summary>The posters the cards show, in turn.</summary>
    public IReadOnlyList<AdPoster> Posters { get; set; } = AdPoster.Plain;

    /// <summary>The words of the cards shown from now on.</summary>
    public AdCardWords Words { get; set; } = AdCardWords.English;

    public bool IsShowing => Shown != null;

    /// <summary>Cards asked for while another was on screen, each to be shown in turn when the one before it closes.</summary>
    public int Waiting => _waiting.Count;

    /// <summary>
    /// Puts a card on screen, or, while another card is there, keeps it to show as soon as that one
    /// closes: every card asked for is shown, in the order asked. True when it went on screen now.
    /// <paramref name="onScreen"/> hears when it goes on screen (now or later), <paramref name="ended"/>
    /// how it went; both on the main thread.
    /// </summary>
    public bool Show(string network, AdKind kind, Action<AdEnd>? ended = null, Action<AdCard>? onScreen = null)
    {
        var request = new Request(network, kind, ended, onScreen);
        if (Shown != null)
        {
            _waiting.Enqueue(request);
            return false;
        }
        Present(request, fromQueue: false);
        return true;
    }

    private void Present(Request request, bool fromQueue)
    {
        // In turn, not at random: the game's seeded random numbers stay the game's.
        var poster = Posters[_nextPoster++ % Posters.Count];
        var card = new AdCard(request.Network, request.Kind, poster, Runtime.Clock.RunTime, request.Ended);
        Shown = card;
        _savedTimeScale = Runtime.Clock.TimeScale;
        Runtime.Clock.TimeScale = 0f;
        View = new AdCardView(Runtime.Scene, card, this);
        if (request.OnScreen is not { } onScreen) return;
        // Behind the close of the card before it, which its network hears through the same queue.
        if (fromQueue) Deliver(() => onScreen(card));
        else onScreen(card);
    }

    private void Deliver(Action action)
    {
        if (Runtime.TryGetSystem<GameServices>() is { } services) services.Post(action);
        else action();
    }

    /// <summary>The player is leaving: the cards still waiting are dropped and the one on screen closes.</summary>
    public void Withdraw()
    {
        while (_waiting.TryDequeue(out var request))
            Runtime.Log.Info($"ads: {request.Network} {Describe(request.Kind)} withdrawn before it was shown");
        End(AdEnd.Closed);
    }

    /// <summary>Ends the card on screen as the player would.</summary>
    public void End(AdEnd how)
    {
        var card = Shown;
        if (card == null) return;
        Shown = null;
        View?.Remove();
        View = null;
        Runtime.Clock.TimeScale = _savedTimeScale;
        Runtime.Log.Info($"ads: {card.Network} {Describe(card.Kind)} {(how == AdEnd.Clicked ? "clicked" : "closed")} after {LogEntry.Stamp(card.Elapsed)} s");
        if (card.Ended is { } ended) Deliver(() => ended(how));
        if (Shown == null && _waiting.TryDequeue(out var next)) Present(next, fromQueue: true);
    }

    internal static string Describe(AdKind kind) => kind switch
    {
        AdKind.Interstitial => "interstitial",
        AdKind.Splash => "splash",
        AdKind.Default => "default advertisement",
        _ => "exit advertisement",
    };

    protected internal override void SceneUnloading(Scene scene) => View = null;

    protected internal override void SceneLoading(Scene scene)
    {
        if (Shown != null) View = new AdCardView(scene, Shown, this);
    }

    protected internal override void Update(float frameTime) => View?.Refresh();

    // As soon as the frame's input is read, before the clocks advance and before anyone sees it.
    protected internal override bool TakeInput()
    {
        var card = Shown;
        if (card == null) return false;
        card.Elapsed = Runtime.Clock.RunTime - card.ShownAt;
        View?.SetCloseVisible(card.CloseVisible);
        var input = Runtime.Input;
        if (Runtime.Unattended && card.CloseVisible) End(AdEnd.Closed);
        else if (input.WentDown(MouseButton.Left) && View != null)
        {
            if (View.CloseArea.Contains(input.PointerPosition)) { if (card.CloseVisible) End(AdEnd.Closed); }
            else if (View.PosterArea.Contains(input.PointerPosition)) End(AdEnd.Clicked);
        }
        else if ((input.WentDown(Key.Escape) || input.WentDown(GamepadButton.East)) && card.CloseVisible) End(AdEnd.Closed);
        // What is held now, the press that closed it too, stays the card's until released (the input drops it so).
        return true;
    }

    // At the frame's end: a script that set the time scale under the card (a new scene's set-up) gets its value on close.
    protected internal override void FrameEnded()
    {
        if (Shown == null || Runtime.Clock.TimeScale == 0f) return;
        _savedTimeScale = Runtime.Clock.TimeScale;
        Runtime.Clock.TimeScale = 0f;
    }
}

/// <summary>
/// The card drawn with the interface toolkit: a canvas above every other in the running scene with
/// a dark backdrop, the poster, a countdown and the close control ("Ad Close", shown after
/// <see cref="AdPresenter.CloseDelay"/> seconds; <c>--click "Ad Close"@T</c> presses it too).
/// </summary>
public sealed class AdCardView
{
    public const string CanvasName = "Ad Card";
    public const string CloseName = "Ad Close";
    public const string PosterName = "Ad Poster";
    public const string TitleName = "Title", RuleName = "Rule", MoonName = "Moon";
    private const float TitleTop = 128, TitleHeight = 100;
    public const int SortOrder = 30000;

    private static readonly Color Backdrop = new(0.02f, 0.02f, 0.025f, 0.97f);
    private static readonly Color PosterColor = new(0.2f, 0.06f, 0.05f, 1f);
    private static readonly Color Ink = new(0.95f, 0.91f, 0.84f);
    private static readonly Color Dim = new(0.7f, 0.64f, 0.58f);

    private readonly AdCard _card;
    private readonly Canvas _canvas;
    private readonly Text _countdown;
    private int _secondsShown = -1;
    private readonly string _closeIn = AdCardWords.English.CloseIn;

    internal AdCardView(Scene scene, AdCard card, AdPresenter presenter)
    {
        _card = card;
        _canvas = Widgets.Canvas(scene, CanvasName, SortOrder);
        var backdrop = Widgets.Image(_canvas, "Ad Backdrop", Backdrop);
        backdrop.Rect.Stretch();

        var poster = Widgets.Image(_canvas, PosterName, PosterColor, ImageShape.Rounded);
        poster.Roundness = 0.06f;
        poster.Rect.SizeDelta = new Vector2(760, 500);
        var posterButton = poster.SceneObject.AddComponent<Button>();
        posterButton.Clicked += () => presenter.End(AdEnd.Clicked);
        Poster = poster;

        var moon = Widgets.Image(poster, MoonName, new Color(0.93f, 0.9f, 0.8f, 0.9f), ImageShape.Circle);
        // In the corner above the title's space, so that no title runs into it.
        moon.Rect.Anchor(new Vector2(1, 1), new Vector2(-86, -72), new Vector2(64, 64), new Vector2(0.5f, 0.5f));
        moon.RaycastTarget = false;
        var halo = Widgets.Image(moon, "Halo", new Color(0.93f, 0.9f, 0.8f, 0.18f), ImageShape.Ring);
        halo.Rect.SizeDelta = new Vector2(100, 100);
        halo.RingWidth = 6f;
        halo.RaycastTarget = false;
        var rule = Widgets.Image(poster, RuleName, Widgets.AccentColor with { A = 1f });
        rule.Rect.Anchor(new Vector2(0.5f, 1), new Vector2(0, -236), new Vector2(220, 3));
        rule.RaycastTarget = false;
        var words = presenter.Words;
        _closeIn = words.CloseIn;
        Line(poster, "Label", words.Label, 18, Dim, top: 22, height: 28);
        var title = Line(poster, TitleName, card.Poster.Title, 76, Ink, top: TitleTop, height: TitleHeight);
        title.Bold = true;
        // One line in the space between the disc and the rule, smaller where a title would be wider.
        title.Wrap = false;
        title.ShrinkToFit = true;
        Line(poster, "Tagline", card.Poster.Tagline, 28, Ink, top: 250, height: 90);
        Line(poster, "Call", words.Call, 22, Widgets.AccentColor with { A = 1f }, top: 400, height: 40).Bold = true;

        _countdown = Widgets.Text(_canvas, "Ad Countdown", "", 22, TextAnchor.UpperRight, Dim);
        _countdown.Rect.Anchor(new Vector2(1, 1), new Vector2(-28, -30), new Vector2(240, 40));

        var close = Widgets.Button(_canvas, CloseName, "X");
        close.GetComponent<RectTransform>()!.Anchor(new Vector2(1, 1), new Vector2(-24, -24), new Vector2(56, 56));
        close.GetComponent<Image>()!.Color = new Color(0.92f, 0.88f, 0.8f, 0.95f);
        close.GetComponentInChildren<Text>()!.Color = new Color(0.08f, 0.06f, 0.06f);
        close.Clicked += () => presenter.End(AdEnd.Closed);
        Close = close;
        close.SceneObject.SetActive(card.CloseVisible);
        Refresh();
    }

    public Image Poster { get; }
    public Button Close { get; }
    public SceneObject Root => _canvas.SceneObject;

    /// <summary>Where the close control and the poster are, in window pixels from the top left.</summary>
    public Rect CloseArea => Close.GetComponent<RectTransform>()!.ScreenRect;
    public Rect PosterArea => Poster.Rect.ScreenRect;

    internal void SetCloseVisible(bool visible)
    {
        if (Close.SceneObject.ActiveSelf != visible) Close.SceneObject.SetActive(visible);
    }

    internal void Refresh()
    {
        int left = (int)Math.Ceiling(AdPresenter.CloseDelay - _card.Elapsed - 1e-6);
        if (left == _secondsShown) return;
        _secondsShown = left;
        _countdown.Value = left > 0 ? string.Format(_closeIn, left) : "";
    }

    internal void Remove()
    {
        if (Root.Destroyed) return;
        // Hidden at once, so the frame that closes it does not draw it; gone at the frame's end.
        Root.SetActive(false);
        Root.Destroy();
    }

    private static Text Line(Image poster, string name, string value, float size, Color color, float top, float height)
    {
        var text = Widgets.Text(poster, name, value, size, TextAnchor.MiddleCenter, color);
        text.Rect.AnchorMin = new Vector2(0, 1);
        text.Rect.AnchorMax = new Vector2(1, 1);
        text.Rect.Pivot = new Vector2(0.5f, 1);
        text.Rect.AnchoredPosition = new Vector2(0, -top);
        text.Rect.SizeDelta = new Vector2(-60, height);
        return text;
    }
}
