using Kraw.Engine;
using Kraw.Game.Shared.Interaction;
using Kraw.Game.Shared;

namespace Kraw.Game.LevelOne;

/// <summary>
/// The objects of level one that its scripts look up by name: the scene's builder makes them with
/// these constants and the scripts find them with the same ones.
/// </summary>
[ObjectNames(SceneNames.LevelOne)]
public static class LevelOneNames
{
    /// <summary>The director's object, where the trigger volumes send their moments.</summary>
    public const string Manager = TriggerMessage.DefaultReceiver;
    /// <summary>The monster that leans out of the side room.</summary>
    public const string Monster = "ZarareAR";
    /// <summary>The kidnapper waiting in the back room.</summary>
    public const string Kidnapper = "Zarareinroom";
    public const string FrontDoor = "FrontDoor";
    /// <summary>The planks the player pulls off, in the tutorial's order.</summary>
    public const string Plank1 = "RemovableWoodPlank", Plank2 = "RemovableWoodPlank2";
    /// <summary>The nailed planks as he finds them, which go when the tutorial begins.</summary>
    public const string NailedPlank1 = "TODEL", NailedPlank2 = "TODEL1";
    /// <summary>The one-shot sound source of the director.</summary>
    public const string Sfx = "SFX";
    /// <summary>The start canvas's black cover.</summary>
    public const string StartCover = "blk2";
    /// <summary>The ring round the start canvas's advertisement control.</summary>
    public const string AdRing = "elip";}

/// <summary>Level one's moments: the named messages its trigger volumes and the tutorial send to <see cref="LevelOneDirector"/>.</summary>
public static class LevelOneMessages
{
    /// <summary>At the front door: the tutorial begins.</summary>
    [AnsweredBy(typeof(LevelOneDirector))] public const string OnSpot = "OnSpot";
    /// <summary>Just inside: the monster's show.</summary>
    [AnsweredBy(typeof(LevelOneDirector))] public const string Dove = "Dove";
    /// <summary>In the back room's doorway: the kidnapping.</summary>
    [AnsweredBy(typeof(LevelOneDirector))] public const string Dove2 = "Dove2";
}
