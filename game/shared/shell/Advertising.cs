using Kraw.Engine;
using Kraw.Engine.Services;

namespace Kraw.Game.Shared.Shell;

/// <summary>
/// The only place that talks to the two advertising networks: the interstitial network first, the
/// splash network for the splash at launch, as the stand-in when an interstitial is not filled, and
/// for the exit advertisement. The rest of the game calls these five operations.
/// </summary>
public static class Advertising
{
    /// <summary>The advertisement most recently delivered for a request; none once the network says it expires.</summary>
    public static Advertisement? Ad => ShellState.Current.Ad;

    /// <summary>Starts both networks; the start screen calls it first of all, once per launch.</summary>
    public static void Config()
    {
        ShowOurPosters();
        SplashNetwork.ShowSplash();
        // The answer stays in the store; at later launches it is not passed on again.
        if (Prefs.HasKey(PrefKeys.Consent)) _ = Prefs.GetString(PrefKeys.Consent);
        var options = new AppOptions { AdOrientation = AdOrientation.All };
        InterstitialNetwork.Configure(AdNetworkIds.AppID, options, AdNetworkIds.Interstitial);

        // Taking a handler off before putting it on keeps each one subscribed once, however often this runs.
        InterstitialNetwork.OnRequestFilled -= RequestFilled;
        InterstitialNetwork.OnRequestFilled += RequestFilled;
        InterstitialNetwork.OnRequestFailed -= ShowFallbackAd;
        InterstitialNetwork.OnRequestFailed += ShowFallbackAd;
        InterstitialNetwork.OnRequestFailedWithZone -= RequestFailedWithZone;
        InterstitialNetwork.OnRequestFailedWithZone += RequestFailedWithZone;
        InterstitialNetwork.OnOpened -= Opened;
        InterstitialNetwork.OnOpened += Opened;
        InterstitialNetwork.OnClosed -= Closed;
        InterstitialNetwork.OnClosed += Closed;
        InterstitialNetwork.OnExpiring -= Expiring;
        InterstitialNetwork.OnExpiring += Expiring;
        InterstitialNetwork.OnIapOpportunity -= IapOpportunity;
        InterstitialNetwork.OnIapOpportunity += IapOpportunity;
        InterstitialNetwork.OnCustomMessage -= CustomMessage;
        InterstitialNetwork.OnCustomMessage += CustomMessage;
        InterstitialNetwork.OnRewardGranted -= RewardGranted;
        InterstitialNetwork.OnRewardGranted += RewardGranted;
    }

    /// <summary>Requests one interstitial; the handlers of <see cref="Config"/> show it, or the stand-in.</summary>
    public static void Interstitial()
    {
        ShowOurPosters();
        var options = new AdOptions { ShowPrePopup = false, ShowPostPopup = false };
        InterstitialNetwork.RequestInterstitial(AdNetworkIds.Interstitial, options);
    }

    public static void YesGDPR()
    {
        SplashNetwork.SetUserConsent("pas", true, ShellState.Current.UnixMilliseconds());
        var options = new AppOptions();
        options.SetPrivacyConsentString("gpdr", "1");
        InterstitialNetwork.SetAppOptions(options);
        Prefs.SetString(PrefKeys.Consent, "1");
    }

    public static void NoGDPR()
    {
        SplashNetwork.SetUserConsent("pas", false, ShellState.Current.UnixMilliseconds());
        var options = new AppOptions { GdprConsentString = "0" };
        InterstitialNetwork.SetAppOptions(options);
        Prefs.SetString(PrefKeys.Consent, "0");
    }

    /// <summary>The splash network's own interstitial, standing in for one the interstitial network could not fill.</summary>
    public static void ShowFallbackAd()
    {
        ShowOurPosters();
        SplashNetwork.ShowDefaultAd(DefaultAdType.Automatic);
    }

    /// <summary>The exit advertisement; the application ends when the player closes it.</summary>
    public static void QuitWithAd()
    {
        ShowOurPosters();
        SplashNetwork.BackPressed();
    }

    /// <summary>The cards the stand-ins show advertise the game's own levels.</summary>
    private static void ShowOurPosters()
    {
        var presenter = Runtime.Current.System<AdPresenter>();
        var language = Runtime.Current.Language;
        if (!ReferenceEquals(presenter.Posters, GamePosters.In(language))) presenter.Posters = GamePosters.In(language);
        presenter.Words = GamePosters.WordsIn(language);
    }

    private static void RequestFilled(Advertisement ad)
    {
        ShellState.Current.Ad = ad;
        InterstitialNetwork.Show(ad);
    }

    private static void Expiring(Advertisement ad) => ShellState.Current.Ad = null;

    private static void RequestFailedWithZone(string zoneId) { }
    private static void Opened(Advertisement ad) { }
    private static void Closed(Advertisement ad) { }
    private static void IapOpportunity(Advertisement ad, string productId, IapEngagement engagement) { }
    private static void CustomMessage(string type, string message) { }
    private static void RewardGranted(string zoneId, bool success, string rewardName, int amount) { }
}
