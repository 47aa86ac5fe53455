using System.Numerics;
using Kraw.Engine;

namespace Kraw.Game.Shared.Player;

/// <summary>
/// Draws an object that moves only in physics steps smoothly at any frame rate: every physics step
/// starts from the position the physics left it at (restore), its result is recorded after all
/// movement (<see cref="InterpolatedTransformUpdater"/>), and after each frame the object is placed
/// between its last two records by <see cref="InterpolationController.InterpolationFactor"/>.
/// Scripts of the frame see the physics' own position: it is restored before them. While it is
/// enabled the engine's own drawn-pose interpolation leaves the object to it, so it is not smoothed twice.
/// <para>
/// A placement by other code (a level putting the player at its start, the capsule standing up) is
/// noticed as a position this component did not write (or, within a physics step, as a jump further
/// than anything moves in a step): the newer record becomes that position and
/// the older one moves with it by the same amount, so the object stays exactly where it was put and
/// is never blended back towards where it was, nor towards the origin. For the same reason forgetting
/// the records (on enable) keeps the current position, not the origin.
/// </para>
/// </summary>
[ExecutionOrder(ParkourOrder.Restore)]
public sealed class InterpolatedTransform : Component, ISmoothsItself
{
    /// <summary>Metres in one physics step beyond which a move counts as a placement (100 m/s: nothing runs or falls that fast).</summary>
    public const float PlacementDistance = 2f;

    private readonly Vector3[] m_lastPositions = new Vector3[2];
    private int m_newTransformIndex;
    private Vector3 _written;

    public int OldTransformIndex() => m_newTransformIndex == 0 ? 1 : 0;

    /// <summary>The position after the newest physics step.</summary>
    public Vector3 NewerPosition => m_lastPositions[m_newTransformIndex];
    public Vector3 OlderPosition => m_lastPositions[OldTransformIndex()];

    /// <summary>Starts the records afresh from where the object is now.</summary>
    public void ForgetPreviousTransforms()
    {
        var here = Transform.Position;
        m_lastPositions[0] = here;
        m_lastPositions[1] = here;
        m_newTransformIndex = 0;
        _written = here;
    }

    protected override void OnEnable() => ForgetPreviousTransforms();

    /// <summary>Moves the records with the object by <paramref name="delta"/>: a change that is no motion to blend (the body standing up).</summary>
    public void Shift(Vector3 delta)
    {
        m_lastPositions[0] += delta;
        m_lastPositions[1] += delta;
        _written += delta;
    }

    /// <summary>
    /// The record: called after all movement of a physics step. A step that carried the object further
    /// than <see cref="PlacementDistance"/> was a placement made during the step, not movement: the
    /// object is not blended across it.
    /// </summary>
    public void LateFixedUpdate()
    {
        var here = Transform.Position;
        if (Vector3.Distance(here, m_lastPositions[m_newTransformIndex]) > PlacementDistance) ForgetPreviousTransforms();
        m_newTransformIndex = OldTransformIndex();
        m_lastPositions[m_newTransformIndex] = here;
        _written = here;
    }

    protected override void OnPhysicsStep() => Restore();

    protected override void OnFrame() => Restore();

    protected override void AfterFrame()
    {
        AdoptPlacement();
        float factor = Numbers.Clamp01(InterpolationController.InterpolationFactor);
        Place(Vector3.Lerp(m_lastPositions[OldTransformIndex()], m_lastPositions[m_newTransformIndex], factor));
    }

    private void Restore()
    {
        AdoptPlacement();
        Place(m_lastPositions[m_newTransformIndex]);
    }

    private void AdoptPlacement()
    {
        var here = Transform.Position;
        if (Vectors.Same(here, _written)) return;
        m_lastPositions[OldTransformIndex()] += here - _written;
        m_lastPositions[m_newTransformIndex] = here;
        _written = here;
    }

    private void Place(Vector3 position)
    {
        if (Transform.Position != position) Transform.Position = position;
        _written = position;
    }
}
