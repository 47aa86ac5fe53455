namespace Kraw.Engine.Services;

/// <summary>The interstitial network's value for the orientations an advertisement may take.</summary>
public enum AdOrientation { Portrait = 0, Landscape = 1, All = 2 }

/// <summary>Application-wide options of the interstitial network: orientation and the consent strings.</summary>
public sealed class AppOptions
{
    private readonly List<(string Framework, string Value)> _privacy = new();

    public AdOrientation AdOrientation { get; set; } = AdOrientation.All;

    /// <summary>The GDPR consent string ("1" consents, "0" does not); null when not given.</summary>
    public string? GdprConsentString { get; set; }

    public IReadOnlyList<(string Framework, string Value)> PrivacyConsentStrings => _privacy;

    /// <summary>The consent string of a privacy framework, by the framework's name.</summary>
    public void SetPrivacyConsentString(string framework, string value)
    {
        _privacy.RemoveAll(p => p.Framework == framework);
        _privacy.Add((framework, value));
    }
}

/// <summary>Options of one request: the network's own pop-ups before and after the advertisement.</summary>
public sealed class AdOptions
{
    public bool ShowPrePopup { get; set; }
    public bool ShowPostPopup { get; set; }
}

/// <summary>A filled interstitial, shown once at most; it expires if it waits too long.</summary>
public sealed class Advertisement
{
    internal Advertisement(int id, string zoneId, double filledAt)
    {
        Id = id;
        ZoneId = zoneId;
        FilledAt = filledAt;
    }

    public int Id { get; }
    public string ZoneId { get; }
    internal double FilledAt { get; }
    /// <summary>Handed to the screen: on it now, or waiting for the card before it to close.</summary>
    public bool Shown { get; internal set; }
    public bool Expired { get; internal set; }

    public override string ToString() => $"ad {Id} of zone {ZoneId}";
}

public enum IapEngagement { Opened, Purchased }

/// <summary>A consent string the interstitial network received: a framework's privacy string, or the GDPR string (framework null).</summary>
public readonly record struct InterstitialConsent(string? Framework, string Value);

/// <summary>
/// The stand-in for the interstitial network: configured with an application identifier, options
/// and zones; requests interstitials, which it fills or fails as the settings say, and shows them
/// as the game's own advertisement cards. Requests made before it is configured are ignored.
/// Every event is raised on the main thread, at the engine-systems phase of a later frame.
/// </summary>
public sealed class InterstitialNetworkStandIn
{
    public const string Name = "interstitial network";
    /// <summary>Seconds of run time after which a filled advertisement that was not shown expires.</summary>
    public const double ExpirySeconds = 600;

    private readonly Runtime _runtime;
    private readonly Action<Action<bool>> _reached;
    private readonly List<InterstitialConsent> _consents = new();
    private readonly List<Advertisement> _waiting = new();
    private string[] _zones = [];
    private int _nextId = 1;

    /// <param name="reached">asks whether the network can be reached and answers on the main thread in a later frame</param>
    internal InterstitialNetworkStandIn(Runtime runtime, AdFill fill, Action<Action<bool>> reached)
    {
        _runtime = runtime;
        Fill = fill;
        _reached = reached;
    }

    public AdFill Fill { get; }
    public bool Configured { get; private set; }
    public string? AppId { get; private set; }
    public IReadOnlyList<string> Zones => _zones;
    public AppOptions? Options { get; private set; }

    /// <summary>The consent strings received, in the order they came.</summary>
    public IReadOnlyList<InterstitialConsent> ConsentAnswers => _consents;

    public event Action<Advertisement>? RequestFilled;
    public event Action? RequestFailed;
    public event Action<string>? RequestFailedWithZone;
    public event Action<Advertisement>? Opened;
    public event Action<Advertisement>? Closed;
    public event Action<Advertisement>? Expiring;
#pragma warning disable CS0067 // the stand-in sells nothing and has no rewarded zones; these stay for handlers to subscribe
    public event Action<Advertisement, string, IapEngagement>? IapOpportunity;
    public event Action<string, string>? CustomMessage;
    public event Action<string, bool, string, int>? RewardGranted;
#pragma warning restore CS0067

    public void Configure(string appId, AppOptions options, IEnumerable<string> zoneIds)
    {
        AppId = appId;
        _zones = zoneIds.ToArray();
        Configured = true;
        Log($"configured: app {appId}, zones {string.Join(", ", _zones)}, orientation {options.AdOrientation}");
        TakeOptions(options);
    }

    public void SetAppOptions(AppOptions options)
    {
        if (!Configured) { Log("application options set before configuring; kept for later requests"); }
        TakeOptions(options);
    }

    private void TakeOptions(AppOptions options)
    {
        Options = options;
        foreach (var (framework, value) in options.PrivacyConsentStrings)
        {
            _consents.Add(new InterstitialConsent(framework, value));
            Log($"consent: privacy string of {framework} is \"{value}\"");
        }
        if (options.GdprConsentString is { } gdpr)
        {
            _consents.Add(new InterstitialConsent(null, gdpr));
            Log($"consent: GDPR string is \"{gdpr}\"");
        }
    }

    public void RequestInterstitial(string zoneId, AdOptions options)
    {
        if (!Configured)
        {
            Log($"request for zone {zoneId} ignored: not configured");
            return;
        }
        Log($"request for zone {zoneId} (pre-popup {(options.ShowPrePopup ? "on" : "off")}, post-popup {(options.ShowPostPopup ? "on" : "off")})");
        bool fills = Fill == AdFill.Fill && _zones.Contains(zoneId);
        // As a real network: without a connection the request fails.
        _reached(connected =>
        {
            if (!connected || !fills)
            {
                Log($"request for zone {zoneId} failed: {(!connected ? "no connection" : _zones.Contains(zoneId) ? "no fill" : "unknown zone")}");
                RequestFailed?.Invoke();
                RequestFailedWithZone?.Invoke(zoneId);
                return;
            }
            var ad = new Advertisement(_nextId++, zoneId, _runtime.Clock.RunTime);
            _waiting.Add(ad);
            Log($"request for zone {zoneId} filled: {ad}");
            RequestFilled?.Invoke(ad);
        });
    }

    /// <summary>
    /// Shows a filled advertisement over the game, or as soon as the card on screen closes; false when
    /// it cannot be shown (expired, or shown already).
    /// </summary>
    public bool Show(Advertisement ad)
    {
        if (ad.Expired || ad.Shown)
        {
            Log($"{ad} not shown: {(ad.Expired ? "it has expired" : "it was shown already")}");
            return false;
        }
        // Once handed to the screen it can no longer expire.
        ad.Shown = true;
        _waiting.Remove(ad);
        bool now = _runtime.System<AdPresenter>().Show(Name, AdKind.Interstitial, _ => Closed?.Invoke(ad), card =>
        {
            Log($"showing {ad}: \"{card.Poster.Title}\"");
            Opened?.Invoke(ad);
        });
        if (!now) Log($"{ad} waits: another advertisement is on screen");
        return true;
    }

    /// <summary>Advertisements that waited too long expire, as the real network's do.</summary>
    internal void Update()
    {
        for (int i = _waiting.Count - 1; i >= 0; i--)
        {
            var ad = _waiting[i];
            if (_runtime.Clock.RunTime - ad.FilledAt < ExpirySeconds) continue;
            _waiting.RemoveAt(i);
            ad.Expired = true;
            Log($"{ad} expired");
            Expiring?.Invoke(ad);
        }
    }

    private void Log(string text) => _runtime.Log.Info($"ads: {Name}: {text}");
}
