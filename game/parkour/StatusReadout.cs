using Kraw.Engine;
using Kraw.Engine.UI;
using Kraw.Game.Shared.Player;
using Kraw.Game.Shared.Texts;

namespace Kraw.Game.Parkour;

/// <summary>
/// The parkour course's readout: the player's movement status in a corner of the screen, in the
/// player's language, and a debug-log line "status: NAME" at each change, for watching a run and for
/// scripted runs to assert on.
/// </summary>
public sealed class StatusReadout : Component
{
    public PlayerController Controller = null!;
    public Text Text = null!;
    private Status? shown;
    private SystemLanguage? shownIn;

    protected override void AfterFrame()
    {
        var status = Controller.Status;
        if (shown == status && shownIn == Runtime.Language) return;
        if (shown != status) Log.Info($"status: {status.LogName()}");
        shown = status;
        shownIn = Runtime.Language;
        Text.Value = GameTexts.Table.Get(TextName(status), Runtime.Language);
    }

    /// <summary>The table's name of what the readout says for <paramref name="status"/>.</summary>
    public static string TextName(Status status) => "parkour." + status.LogName();
}
