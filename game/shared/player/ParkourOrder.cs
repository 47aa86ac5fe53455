namespace Kraw.Game.Shared.Player;

/// <summary>
/// The order of the parkour player's work within each phase of the frame: the input's jump re-arm,
/// then the controller, then the mover that carries out what the controller chose.
/// </summary>
public static class ParkourOrder
{
    public const int Input = -100;
    public const int Controller = 0;
    public const int Mover = 10;
}
