namespace Kraw.Game.Shared.Player;

/// <summary>What the parkour player is doing: one mode at a time, each with its own movement rules.</summary>
public enum Status
{
    Idle = 0,
    Moving = 1,
    Crouching = 2,
    Sliding = 3,
    ClimbingLadder = 4,
    WallRunning = 5,
    GrabbedLedge = 6,
    ClimbingLedge = 7,
    Vaulting = 8,
}

public static class StatusNames
{
    private static readonly string[] Names = Enum.GetNames<Status>().Select(n => char.ToLowerInvariant(n[0]) + n[1..]).ToArray();

    /// <summary>The status as the readout and the log write it ("climbingLadder"), the names scripted runs look for.</summary>
    public static string LogName(this Status status) => Names[(int)status];
}
