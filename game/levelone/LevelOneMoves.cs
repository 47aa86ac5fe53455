using Kraw.Engine;
using Kraw.Game.Shared;
using Kraw.Game.Shared.Player;

namespace Kraw.Game.LevelOne;

/// <summary>The player's body in the tutorial at the front door: the reach, then the two pulls.</summary>
[AnimationNames(SceneNames.LevelOne, PlayerPrefab.Name)]
public static class TutorialBodyMoves
{
    public const string Reach = "a", FirstPull = "1", SecondPull = "2";
}

/// <summary>The player's head in the same tutorial: the look at the door, then the two pulls.</summary>
[AnimationNames(SceneNames.LevelOne, "Main Camera")]
public static class TutorialHeadMoves
{
    public const string LookAtDoor = "11", FirstPull = "1", SecondPull = "2";
}

/// <summary>The monster's show in the hall and the kidnapper's lunge that ends the level.</summary>
[AnimationNames(SceneNames.LevelOne, LevelOneNames.Monster)]
public static class ShowMoves
{
    public const string Show = "DoveShow";
}

[AnimationNames(SceneNames.LevelOne, LevelOneNames.Kidnapper)]
public static class KidnapMoves
{
    public const string Kidnap = "DoveKidnap";
}
