using Kraw.Engine;

namespace Kraw.Game.Shared.Shell;

/// <summary>A menu control that loads one scene by name (the levels' own entries on the menu's second panel).</summary>
public sealed class SceneLink : Component
{
    public string SceneName = "";

    public void Load() => Runtime.LoadScene(SceneName);
}
