namespace Kraw.Game.Shared;

/// <summary>
/// The keys the game's scripts store in the player's preferences, spelled as the stored files have
/// them (the settings screen's own are the <c>kraw.</c> keys of <see cref="Screens.PlayerSettings"/>).
/// </summary>
public static class PrefKeys
{
    /// <summary>The menu's look sensitivity, a factor (1 by default).</summary>
    public const string LookFactor = "Sens";
    /// <summary>The levels' look speed, degrees a second at full deflection.</summary>
    public const string LookSpeed = "Sensitivity";
    /// <summary>The advertising consent: "1" allowed, "0" refused, absent until asked.</summary>
    public const string Consent = "gdpr";
    /// <summary>Set once the player rated the game: the menu's rate control stays away.</summary>
    public const string Rated = "Rate";
    /// <summary>Set once the Rire level's opening cutscene was seen.</summary>
    public const string IntroSeen = "intro";
    /// <summary>Level one: set on its first start, the player's coins, and whether its door was passed.</summary>
    public const string LevelOneStarted = "Start", Coins = "coin", LevelOnePassed = "lvl";
}

/// <summary>The keys the game reads from the remote settings.</summary>
public static class RemoteKeys
{
    /// <summary>Where the start screen goes: 0 the runner after 5 s, 2 the video panel after 2 s, any other the menu at once.</summary>
    public const string Switch = "Vursion";
}
