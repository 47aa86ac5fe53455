namespace Kraw.Game.Shared.Shell;

/// <summary>The game's identifiers at the interstitial network.</summary>
public static class AdNetworkIds
{
    /// <summary>The application at the interstitial network: 21 lower-case letters and digits.</summary>
    public const string AppID = "app7k2rw9x4m1q8v3n6hz";

    /// <summary>The one interstitial zone: 20 lower-case letters and digits.</summary>
    public const string Interstitial = "vz5kraw2m8q4n1x7t3hd";
}
