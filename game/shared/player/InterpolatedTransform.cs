using System.Numerics;
using Kraw.Engine;

namespace Kraw.Game.Shared.Player;

/// <summary>
/// Draws an object that moves only in physics steps smoothly at any frame rate: while enabled, its
/// object is one of the engine's drawn poses, drawn between where its last two physics steps left it
/// (<see cref="InterpolationController.InterpolationFactor"/> of the way). Scripts always see the
/// physics' own position; only the draw sees the blend.
/// <para>
/// A placement by other code between steps (a level putting the player at its start) shows at once,
/// and a jump within one step further than anything moves in a step is not blended either; code
/// that changes the object's position without moving it (the capsule standing up) says so with
/// <see cref="Shift"/>, and <see cref="ForgetPreviousTransforms"/> starts the records afresh.
/// </para>
/// </summary>
public sealed class InterpolatedTransform : Component
{
    /// <summary>The position after the newest physics step.</summary>
    public Vector3 NewerPosition => World(Runtime.Poses.StepPositions(Transform).After);

    /// <summary>The position after the physics step before it.</summary>
    public Vector3 OlderPosition => World(Runtime.Poses.StepPositions(Transform).Before);

    /// <summary>Starts the records afresh from where the object is now.</summary>
    public void ForgetPreviousTransforms() => Runtime.Poses.Forget(Transform);

    /// <summary>Moves the records with the object by <paramref name="delta"/>: a change that is no motion to blend (the body standing up).</summary>
    public void Shift(Vector3 delta) => Runtime.Poses.Shift(Transform, Transform.Parent is { } parent ? parent.InverseTransformDirection(delta) : delta);

    protected override void OnEnable()
    {
        Runtime.Poses.Track(Transform);
        ForgetPreviousTransforms();
    }

    protected override void OnDisable() => Runtime.Poses.Untrack(Transform);

    private Vector3 World(Vector3 local) => Transform.Parent is { } parent ? parent.TransformPoint(local) : local;
}
