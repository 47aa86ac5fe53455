namespace Kraw.Engine.Services;

public enum DefaultAdType { Automatic, Video, Static }

/// <summary>A user consent the splash network received.</summary>
public readonly record struct UserConsent(string ConsentType, bool Granted, long TimeStamp);

/// <summary>
/// The stand-in for the second network: a splash advertisement at launch, a default interstitial
/// that stands in when the interstitial network cannot fill, the exit advertisement after which the
/// application ends, and the player's consent. Its advertisements are the game's own cards; whether
/// it fills follows the settings (only "off" makes it fail).
/// </summary>
public sealed class SplashNetworkStandIn
{
    public const string Name = "splash network";

    private readonly Runtime _runtime;
    private readonly Action<Action<bool>> _reached;
    // What the last request found; the exit advertisement is shown at once, on what was known then.
    private bool _connected = true;
    private readonly List<UserConsent> _consents = new();

    /// <param name="reached">asks whether the network can be reached and answers on the main thread in a later frame</param>
    internal SplashNetworkStandIn(Runtime runtime, AdFill fill, Action<Action<bool>> reached)
    {
        _runtime = runtime;
        Fill = fill;
        _reached = reached;
    }

    public AdFill Fill { get; }
    private bool Fills => Fill != AdFill.Off;

    /// <summary>The consents received, in the order they came.</summary>
    public IReadOnlyList<UserConsent> ConsentAnswers => _consents;

    public void ShowSplash()
    {
        Log("splash requested");
        _reached(connected => Present(AdKind.Splash, connected, null));
    }

    /// <summary>
    /// Loads an interstitial of its own and shows it once loaded (after the card on screen, if there is
    /// one); <paramref name="shown"/> hears whether it will be.
    /// </summary>
    public void ShowDefaultAd(DefaultAdType type, Action<bool>? shown = null)
    {
        Log($"default advertisement requested ({type.ToString().ToLowerInvariant()})");
        _reached(connected =>
        {
            bool presented = Present(AdKind.Default, connected, null);
            shown?.Invoke(presented);
        });
    }

    public void SetUserConsent(string consentType, bool granted, long timeStamp)
    {
        _consents.Add(new UserConsent(consentType, granted, timeStamp));
        Log($"consent: {consentType} {(granted ? "granted" : "not granted")} at {timeStamp}");
    }

    /// <summary>
    /// The player wants to leave: the exit advertisement, after which the application ends unless it
    /// was clicked. Without an advertisement to show, the application ends at once.
    /// </summary>
    public void BackPressed()
    {
        Log("back pressed");
        _runtime.System<AdPresenter>().Withdraw();
        if (!Present(AdKind.Exit, _connected, how =>
            {
                if (how == AdEnd.Clicked) return;
                Log("exit advertisement closed: quitting");
                _runtime.Quit();
            }))
        {
            Log("no exit advertisement: quitting");
            _runtime.Quit();
        }
    }

    /// <summary>Shows a card of <paramref name="kind"/>, as a real network would: only with a connection and a fill.</summary>
    private bool Present(AdKind kind, bool connected, Action<AdEnd>? ended)
    {
        var what = AdPresenter.Describe(kind);
        _connected = connected;
        if (!connected)
        {
            Log($"{what} failed: no connection");
            return false;
        }
        if (!Fills)
        {
            Log($"{what} failed: no fill");
            return false;
        }
        if (!_runtime.System<AdPresenter>().Show(Name, kind, ended, card => Log($"showing {what}: \"{card.Poster.Title}\"")))
            Log($"{what} waits: another advertisement is on screen");
        return true;
    }

    private void Log(string text) => _runtime.Log.Info($"ads: {Name}: {text}");
}
