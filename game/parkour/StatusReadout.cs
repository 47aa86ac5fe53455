using Kraw.Engine;
using Kraw.Engine.UI;
using Kraw.Game.Shared.Player;

namespace Kraw.Game.Parkour;

/// <summary>
/// The parkour course's readout: the player's movement status in a corner of the screen, and a
/// debug-log line "status: NAME" at each change, for watching a run and for scripted runs to assert on.
/// </summary>
public sealed class StatusReadout : Component
{
    public PlayerController Controller = null!;
    public Text Text = null!;
    private Status? shown;

    protected override void AfterFrame()
    {
        var status = Controller.Status;
        if (shown == status) return;
        shown = status;
        Text.Value = status.LogName();
        Log.Info($"status: {status.LogName()}");
    }
}
