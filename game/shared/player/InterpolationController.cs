using Kraw.Engine;

namespace Kraw.Game.Shared.Player;

/// <summary>
/// The fixed-step smoothing's clock, one per scene: how far the frame has come past the latest
/// physics step, in steps. It reads the engine's own drawn-pose blend, so the smoothing of the
/// parkour player and of every other body that moves in physics steps is the same one.
/// </summary>
public sealed class InterpolationController : Component
{
    /// <summary>The blend factor of this frame: 0 right at a physics step, 1 a whole step after it.</summary>
    public float InterpolationFactor => Runtime.Poses.Blend;
}
