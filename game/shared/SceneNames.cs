namespace Kraw.Game.Shared;

/// <summary>
/// Every scene's name, as the registry, the options (<c>--scene</c>) and the scripts that load one
/// know it. A level that leads to another names it here, never through that level's own types.
/// </summary>
public static class SceneNames
{
    public const string Start = "Start";
    public const string Menu = "Menu";
    public const string LevelOne = "1";
    public const string LevelTwo = "2";
    public const string Rire = "Zuve1";
    public const string Runner = "lol";
    public const string Story = "Story";
    public const string Trailer = "Trailer";
    public const string Parkour = "Parkour";
    public const string Sandbox = "Sandbox";
    public const string Testbed = "Testbed";
}
