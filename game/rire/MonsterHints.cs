using Kraw.Engine;
using Kraw.Engine.UI;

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

    public Text Status = null!;
    private Attacker? kraw;
    private Health? health;
    private RirePlayer? player;

    protected override void Start()
    {
        kraw = SceneObject.FindObjectOfType<Attacker>();
        health = kraw?.GetComponent<Health>();
        player = SceneObject.FindObjectOfType<RirePlayer>();
    }

    protected override void OnFrame()
    {
        if (kraw == null || health == null) return;
        bool holding = player != null && player.HeldTrap != null && player.HeldTrap.ActiveSelf;
        string line = health.Died || kraw.IsPlayerLost ? ""
            : !kraw.InBearTrap ? (holding ? Holding : "")
            : kraw.IsFreeing ? Freeing
            : kraw.Target.SceneObject.ActiveSelf ? Aiming
            : Caught;
        if (!ReferenceEquals(Status.Value, line)) Status.Value = line;
    }
}
