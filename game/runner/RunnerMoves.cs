using Kraw.Engine;
using Kraw.Game.Shared;

namespace Kraw.Game.Runner;

/// <summary>The runner's fall, as his controller has it and his control sets it on a hit.</summary>
[AnimationNames(SceneNames.Runner, RunnerScene.RunnerName)]
public static class RunnerMoves
{
    public const string Fall = "l";
}
