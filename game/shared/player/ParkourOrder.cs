namespace Kraw.Game.Shared.Player;

/// <summary>
/// The order of the parkour player's work within each phase of the frame. In a physics step the
/// smoothing's clock and its restore run first (the step starts from where the physics left the
/// player, not from the drawn blend), then the input's jump re-arm, the controller and the mover,
/// and the record of the step's result last, after all movement.
/// </summary>
public static class ParkourOrder
{
    public const int SmoothingClock = -300;
    public const int Restore = -200;
    public const int Input = -100;
    public const int Controller = 0;
    public const int Mover = 10;
    public const int Record = 1000;
}
