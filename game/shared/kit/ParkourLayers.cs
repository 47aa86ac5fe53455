using Kraw.Engine.Physics;

namespace Kraw.Game.Shared.Kit;

/// <summary>
/// The layers the parkour player finds his way by: what he vaults, hangs from, climbs and runs along.
/// A level puts its pieces on them (the kit's builders take a layer); the player's controller masks them.
/// </summary>
public static class ParkourLayers
{
    /// <summary>Low obstacles the parkour player vaults over.</summary>
    public const int Vault = 9;
    /// <summary>Ledges the parkour player hangs from: the top lip of a wall, not its face.</summary>
    public const int Ledge = 10;
    /// <summary>Ladders, each facing its climbing side with its forward axis.</summary>
    public const int Ladder = 11;
    /// <summary>Walls the parkour player runs along.</summary>
    public const int Wallrun = 12;

    /// <summary>Gives the four layers their names, for what looks them up by name; the same names every time.</summary>
    public static void Name()
    {
        Layers.SetName(Vault, "Vault");
        Layers.SetName(Ledge, "Ledge");
        Layers.SetName(Ladder, "Ladder");
        Layers.SetName(Wallrun, "Wallrun");
    }
}
