using Kraw.Engine.Services;

namespace Kraw.Game.Shared.Shell;

/// <summary>The game's own posters, which the advertising stand-ins show on their cards in turn.</summary>
public static class GamePosters
{
    public static IReadOnlyList<AdPoster> All { get; } =
    [
        new("RIRE", "She waits where the trees fall. Bring a bat.", SceneNames.Rire),
        new("THE BOARDED DOOR", "Pull the planks. Do not look behind you.", SceneNames.LevelOne),
        new("NIGHT TWO", "It walks the halls now. Stay out of its sight.", SceneNames.LevelTwo),
        new("RUN", "No house, no door, only the road.", SceneNames.Runner),
    ];
}
