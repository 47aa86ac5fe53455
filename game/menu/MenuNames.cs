using Kraw.Engine;
using Kraw.Game.Shared;

namespace Kraw.Game.Menu;

/// <summary>The objects of the main menu that <see cref="MainMenu"/> looks up by name, made by the scene with the same constants.</summary>
[ObjectNames(SceneNames.Menu)]
public static class MenuNames
{
    /// <summary>The two figures in the fog: child 0 the monster, child 1 Rire.</summary>
    public const string Objects = "Ojects";
    /// <summary>The rate control, gone once the player has rated the game.</summary>
    public const string Rate = "rate";
    /// <summary>The exit control of the first panel (Escape presses it).</summary>
    public const string Quit = "Quit";
}
