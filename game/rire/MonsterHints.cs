using Kraw.Engine;
using Kraw.Engine.UI;
using Kraw.Game.Shared.Screens;
using Kraw.Game.Shared.Texts;

namespace Kraw.Game.Rire;

/// <summary>
/// The overlay's status line in the Rire level: it tells the player what the monster is doing when that
/// decides what he must do (strike it, get out of its aim, get away before it is free), and where a
/// trap in his hands will go.
/// </summary>
public sealed class MonsterHints : Component
{
    public const string Caught = "It is caught. Strike it!";
    public const string Aiming = "It is aiming at you. Keep out of the red light!";
    public const string Freeing = "It is tearing itself free. Get away from it!";
    public const string Holding = "The trap goes down where it shows, at your feet ahead: E to set it.";
    /// <summary>The table's names of the four lines, in the order above.</summary>
    public const string CaughtKey = "rire.caught", AimingKey = "rire.aiming", FreeingKey = "rire.freeing", HoldingKey = "rire.holding";

    public Text Status = null!;
    private Attacker? kraw;
    private Health? health;
    private RirePlayer? player;
    // The lines as last made, again when the language or a binding changes.
    private string caught = "", aiming = "", freeing = "", holdingLine = "";
    private SystemLanguage? madeIn;
    private int madeWith = -1;

    protected override void Start()
    {
        kraw = SceneObject.FindObjectOfType<Attacker>();
        health = kraw?.GetComponent<Health>();
        player = SceneObject.FindObjectOfType<RirePlayer>();
    }

    protected override void OnFrame()
    {
        if (kraw == null || health == null) return;
        MakeLines();
        bool holding = player != null && player.HeldTrap != null && player.HeldTrap.ActiveSelf;
        string line = health.Died || kraw.IsPlayerLost ? ""
            : !kraw.InBearTrap ? (holding ? holdingLine : "")
            : kraw.IsFreeing ? freeing
            : kraw.Target.SceneObject.ActiveSelf ? aiming
            : caught;
        if (!ReferenceEquals(Status.Value, line)) Status.Value = line;
    }

    private void MakeLines()
    {
        var bindings = Runtime.Input.Bindings;
        if (madeIn == Runtime.Language && madeWith == bindings.Version) return;
        madeIn = Runtime.Language;
        madeWith = bindings.Version;
        var table = GameTexts.Table;
        caught = Controls.Fill(table.Get(CaughtKey, Runtime.Language), bindings, Runtime.Language);
        aiming = Controls.Fill(table.Get(AimingKey, Runtime.Language), bindings, Runtime.Language);
        freeing = Controls.Fill(table.Get(FreeingKey, Runtime.Language), bindings, Runtime.Language);
        holdingLine = Controls.Fill(table.Get(HoldingKey, Runtime.Language), bindings, Runtime.Language);
    }
}
