using Kraw.Engine;
using Kraw.Game.Shared;

namespace Kraw.Game.Rire;

/// <summary>
/// The objects of the Rire level that its scripts look up by name: the scene's builder and its
/// cutscenes make them with these constants and the scripts find them with the same ones.
/// </summary>
[ObjectNames(SceneNames.Rire)]
public static class RireNames
{
    /// <summary>The director's one-shot sound source.</summary>
    public const string Sfx = "SFX";
    /// <summary>The house's door, which the opening swings.</summary>
    public const string MainDoor = "MainDoor";
    /// <summary>The opening cutscene's animated cast.</summary>
    public const string IntroAnim = "IntroAnim";
    /// <summary>The tree that falls across the way in the monster's intro, its animation and the collider it leaves.</summary>
    public const string FallenTrees = "FallTreez", TreeAnim = "TreeAnim", TreeBlocker = "Collider-tree";
    /// <summary>The overlay's panel of the player's controls.</summary>
    public const string ButtonPanel = "ButtonPanel";
    /// <summary>Where the monster holds the player it grabs.</summary>
    public const string HandSpot = "HandSpot";
    /// <summary>The control that sets the trap down.</summary>
    public const string PlaceT = "PlaceT";
}

/// <summary>The Rire level's named messages: its trigger, the monster's death and the player's losses.</summary>
public static class RireMessages
{
    /// <summary>The trigger on the way: the monster's intro and the hunt.</summary>
    [AnsweredBy(typeof(RireDirector))] public const string KrawIntro = "KrawIntro";
    /// <summary>From <see cref="Health"/> at no hit points left, to the monster's own attacker.</summary>
    [AnsweredBy(typeof(Attacker))] public const string Died = "Died";
    /// <summary>From the monster's death, to the director: the ending.</summary>
    [AnsweredBy(typeof(RireDirector))] public const string Endd = "Endd";
    /// <summary>From a wave that hits the player, to the director.</summary>
    [AnsweredBy(typeof(RireDirector))] public const string LostByExplo = "LostByExplo";
}
