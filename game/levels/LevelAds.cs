using Kraw.Engine;

namespace Kraw.Game.Levels;

/// <summary>
/// Where the levels ask for an interstitial advertisement. The game shell's advertising glue plugs
/// its request in here (<c>LevelAds.Request = Ads.Interstitial</c>); until then a request is a log line.
/// </summary>
public static class LevelAds
{
    public static Action Request { get; set; } = () => Log.Info("interstitial requested");

    public static void Interstitial() => Request();
}
