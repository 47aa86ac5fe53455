using Kraw.Engine;
using Kraw.Game.Shared;

namespace Kraw.Game.LevelTwo;

/// <summary>
/// The objects of level two that its scripts look up by name: the house and the scene's builder
/// make them with these constants and the scripts find them with the same ones.
/// </summary>
[ObjectNames(SceneNames.LevelTwo)]
public static class LevelTwoNames
{
    /// <summary>The patrolling monster.</summary>
    public const string Monster = "ZarareAR";
    /// <summary>The house's door, whose hinge plays "MainDoorOpen".</summary>
    public const string Door = "Door";
    /// <summary>The collider that shuts the doorway until the door opens.</summary>
    public const string DoorBlocker = "door_01";
}

/// <summary>Level two's named messages: the monster's brain and senses, and the catch.</summary>
public static class LevelTwoMessages
{
    /// <summary>Sent every frame: the brain weighs what it sees and hears.</summary>
    [AnsweredBy(typeof(StalkerBrain))] public const string UpdateChecks = "UpdateChecks";
    /// <summary>The ears hear the player, and stop hearing him.</summary>
    [AnsweredBy(typeof(StalkerBrain))] public const string Nearby = "Nearby", UnNearby = "UnNearby";
    /// <summary>Its hands touch him.</summary>
    [AnsweredBy(typeof(LevelTwoPlayer))] public const string Lose = "Lose";
}
