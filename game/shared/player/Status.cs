namespace Kraw.Game.Shared.Player;

/// <summary>What the parkour player is doing. The checks compare statuses by order, so the numbers matter.</summary>
public enum Status
{
    idle = 0,
    moving = 1,
    crouching = 2,
    sliding = 3,
    climbingLadder = 4,
    wallRunning = 5,
    grabbedLedge = 6,
    climbingLedge = 7,
    vaulting = 8,
}
