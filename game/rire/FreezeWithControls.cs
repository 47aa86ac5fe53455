using Kraw.Engine;
using Kraw.Game.Shared.Interaction;
using Kraw.Game.Shared.Player;

namespace Kraw.Game.Rire;

/// <summary>
/// Holds the parkour player still while the level has the overlay's controls put away (its cutscenes
/// and losses): the keyboard is not an on-screen control, so hiding those alone would let him walk on
/// through a cutscene and into the monster.
/// </summary>
public sealed class FreezeWithControls : Component
{
    private ScreenOverlay ui = null!;
    private PlayerController controller = null!;

    protected override void Start()
    {
        ui = SceneObject.FindObjectOfType<ScreenOverlay>()!;
        controller = GetComponent<PlayerController>()!;
    }

    protected override void OnFrame()
    {
        bool free = ui.Controls.ActiveSelf;
        if (controller.Enabled != free) controller.Enabled = free;
    }
}
