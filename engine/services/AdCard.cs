using System.Numerics;
using Kraw.Engine.Input;

namespace Kraw.Engine.Services;

/// <summary>What an advertisement card advertises: one of the game's own levels.</summary>
public sealed record AdPoster(string Title, string Tagline, string Level)
{
    public static IReadOnlyList<AdPoster> Defaults { get; } =
    [
        new("RIRE", "She waits where the trees fall. Bring a bat.", "Zuve1"),
        new("THE BOARDED DOOR", "Pull the planks. Do not look behind you.", "1"),
        new("NIGHT TWO", "It walks the halls now. Stay out of its sight.", "2"),
        new("RUN", "No house, no door, only the road.", "lol"),
    ];
}

public enum AdKind { Interstitial, Splash, Default, Exit }

/// <summary>How a card went away.</summary>
public enum AdEnd { Closed, Clicked }

/// <summary>Where the card's parts sit on a screen of a given size, for drawing and for hit tests alike.</summary>
public readonly record struct ScreenRect(float X, float Y, float Width, float Height)
{
    public bool Contains(Vector2 p) => p.X >= X && p.X < X + Width && p.Y >= Y && p.Y < Y + Height;
}

public readonly record struct AdCardLayout(ScreenRect Card, ScreenRect Poster, ScreenRect Close)
{
    public static AdCardLayout For(int width, int height)
    {
        float size = MathF.Max(32f, MathF.Round(MathF.Min(width, height) * 0.07f));
        float margin = MathF.Round(size * 0.4f);
        var card = new ScreenRect(0, 0, width, height);
        var poster = new ScreenRect(width * 0.15f, height * 0.12f, width * 0.7f, height * 0.76f);
        var close = new ScreenRect(width - margin - size, margin, size, size);
        return new AdCardLayout(card, poster, close);
    }
}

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
/// close) and the card takes all input: the pointer's click closes it through its close control once
/// that shows, or counts as a click on the poster; Escape closes it once it may be closed. A headless
/// run has nobody to close it, so there it closes itself when the close control would appear. The
/// card belongs to the engine, not to a scene, so it stays on screen across scene loads.
/// </summary>
public sealed class AdPresenter : EngineSystem
{
    public const float CloseDelay = 3f;

    private bool _hooked;
    private float _savedTimeScale = 1f;
    private int _nextPoster;

    public AdCard? Shown { get; private set; }

    /// <summary>The posters the cards pick from.</summary>
    public IReadOnlyList<AdPoster> Posters { get; set; } = AdPoster.Defaults;

    public bool IsShowing => Shown != null;

    /// <summary>
    /// Puts a card on screen; false (and nothing shown) when another card is already there.
    /// <paramref name="ended"/> is called on the main thread once it goes.
    /// </summary>
    public bool Show(string network, AdKind kind, Action<AdEnd>? ended = null)
    {
        Hook();
        if (Shown != null) return false;
        // In turn, not at random: the game's seeded random numbers stay the game's.
        var poster = Posters[_nextPoster++ % Posters.Count];
        Shown = new AdCard(network, kind, poster, Runtime.Clock.RunTime, ended);
        _savedTimeScale = Runtime.Clock.TimeScale;
        Runtime.Clock.TimeScale = 0f;
        return true;
    }

    /// <summary>Ends the card on screen as the player would.</summary>
    public void End(AdEnd how)
    {
        var card = Shown;
        if (card == null) return;
        Shown = null;
        Runtime.Clock.TimeScale = _savedTimeScale;
        Runtime.Log.Info($"ads: {card.Network} {Describe(card.Kind)} {(how == AdEnd.Clicked ? "clicked" : "closed")} after {LogEntry.Stamp(card.Elapsed)} s");
        card.Ended?.Invoke(how);
    }

    internal static string Describe(AdKind kind) => kind switch
    {
        AdKind.Interstitial => "interstitial",
        AdKind.Splash => "splash",
        AdKind.Default => "default advertisement",
        _ => "exit advertisement",
    };

    private void Hook()
    {
        if (_hooked) return;
        _hooked = true;
        Runtime.AfterTimeAdvances(TakeInput);
        Runtime.AtEachFrameEnd(_ => HoldTime());
    }

    // Runs once input is read and the clocks have advanced, before any script sees the frame.
    private void TakeInput(double runTime)
    {
        var card = Shown;
        if (card == null) return;
        card.Elapsed = runTime - card.ShownAt;
        var input = Runtime.Input;
        var layout = AdCardLayout.For(Runtime.Window.Width, Runtime.Window.Height);
        if (Runtime.Headless && card.CloseVisible) End(AdEnd.Closed);
        else if (input.WentDown(MouseButton.Left))
        {
            if (layout.Close.Contains(input.PointerPosition)) { if (card.CloseVisible) End(AdEnd.Closed); }
            else if (layout.Poster.Contains(input.PointerPosition)) End(AdEnd.Clicked);
        }
        else if (input.WentDown(Key.Escape) && card.CloseVisible) End(AdEnd.Closed);
        // The press that closed the card is the card's too.
        var frame = input.Frame;
        Array.Clear(frame.KeysHeld);
        Array.Clear(frame.ButtonsHeld);
        frame.PointerDelta = Vector2.Zero;
        frame.ScrollDelta = 0;
        frame.LeftStick = frame.RightStick = Vector2.Zero;
    }

    // A script that set the time scale under the card (a new scene's set-up) gets it back on close.
    private void HoldTime()
    {
        if (Shown == null || Runtime.Clock.TimeScale == 0f) return;
        _savedTimeScale = Runtime.Clock.TimeScale;
        Runtime.Clock.TimeScale = 0f;
    }
}
