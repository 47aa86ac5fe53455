using Kraw.Engine;
using Kraw.Game.Shared;

namespace Kraw.Game.LevelTwo;

/// <summary>The stalker's bools and its grab, as its controller has them and its brain and the player set them.</summary>
[AnimationNames(SceneNames.LevelTwo, LevelTwoNames.Monster)]
public static class StalkerMoves
{
    public const string Walk = "walk", Run = "run", Idle = "idle", Grab = "get";
}
