using Kraw.Engine.UI;

namespace Kraw.Game.Menu;

/// <summary>
/// The level entries of the menu's second panel: each adds its control to the list it is given
/// (<see cref="MenuScene.AddLevelButton"/> makes one) each time the menu is built, stacked from the
/// top in the order they were added. Adding a name again replaces its entry.
/// </summary>
public sealed class MenuEntries
{
    private readonly List<(string Name, Action<RectTransform> Build)> _entries = new();

    public IEnumerable<Action<RectTransform>> Builders => _entries.Select(e => e.Build);

    public MenuEntries Add(string name, Action<RectTransform> build)
    {
        int at = _entries.FindIndex(c => c.Name == name);
        if (at >= 0) _entries[at] = (name, build);
        else _entries.Add((name, build));
        return this;
    }
}
