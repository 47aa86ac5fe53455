using Kraw.Engine;
using Kraw.Engine.UI;
using Kraw.Game.LevelOne;
using Kraw.Game.Shared;

namespace Kraw.Game.Menu;

/// <summary>
/// The main menu's way into level one: the control "Level1", which loads scene "1". The menu's own
/// script has no operation for it, so the control carries this component and runs its <see cref="Enter"/>.
/// </summary>
public sealed class LevelOneEntry : Component
{
    public const string ControlName = "Level1";

    public void Enter() => Runtime.LoadScene(SceneNames.LevelOne);

    /// <summary>Adds the "Level1" control to a panel of the menu (its second one), as a button labelled <paramref name="label"/>.</summary>
    public static Button AddTo(Component panel, string label = "LEVEL ONE")
    {
        var button = Widgets.Button(panel, ControlName, label);
        button.Bind(button.SceneObject.AddComponent<LevelOneEntry>(), nameof(Enter));
        return button;
    }
}
