using Kraw.Engine;
using Kraw.Game.Shared;

namespace Kraw.Game.Story;

/// <summary>The trailer monster's grab (a trigger and the state it leads to) and its idle.</summary>
[AnimationNames(SceneNames.Trailer, "Kraw")]
public static class TrailerMoves
{
    public const string Grab = "grab", IdleState = "idle";
}
