using Kraw.Engine;

namespace Kraw.Game.Shared.Player;

/// <summary>
/// The players' own moves: the walk and the rest that the touch player's body and the parkour player's
/// arms blend between, and the parkour head's lean. Each level's own moves have homes of their own.
/// </summary>
[AnimationNames(SceneNames.LevelOne, PlayerPrefab.Name)]
[AnimationNames(SceneNames.LevelTwo, PlayerPrefab.Name)]
[AnimationNames(SceneNames.Parkour, "Main Camera")]
[AnimationNames(SceneNames.Rire, "Main Camera")]
public static class PlayerMoves
{
    public const string Walk = "walk", Idle = "idle";
}

[AnimationNames(SceneNames.Parkour, "Head")]
[AnimationNames(SceneNames.Rire, "Head")]
public static class LeanMoves
{
    public const string X = "x", Y = "y";
}
