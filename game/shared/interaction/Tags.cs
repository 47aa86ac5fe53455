namespace Kraw.Game.Shared.Interaction;

/// <summary>
/// The game's tags, the one home of each: the scene builders give them and the scripts compare
/// and look them up with these constants, never with a literal of their own.
/// </summary>
public static class Tags
{
    /// <summary>The player's object.</summary>
    public const string Player = "Player";
    /// <summary>A stalking monster.</summary>
    public const string Enemy = "Enemy";
    /// <summary>The Rire level's monster.</summary>
    public const string Kraw = "Kraw";
    /// <summary>Something that offers the door button.</summary>
    public const string Door = "Door";
    /// <summary>An item that offers the door button.</summary>
    public const string Item = "Item";
    /// <summary>Outlined while the player looks at it.</summary>
    public const string Outlined = "Outt";
    /// <summary>The holder of the player's bat.</summary>
    public const string PH = "PH";
}
