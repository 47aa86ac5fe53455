using Kraw.Engine;

namespace Kraw.Game.Shared.Player;

/// <summary>Records its object's position for <see cref="InterpolatedTransform"/> after all movement of each physics step.</summary>
[ExecutionOrder(ParkourOrder.Record)]
public sealed class InterpolatedTransformUpdater : Component
{
    private InterpolatedTransform m_interpolatedTransform = null!;

    protected override void OnCreate() => m_interpolatedTransform = GetComponent<InterpolatedTransform>()!;

    protected override void OnPhysicsStep() => m_interpolatedTransform.LateFixedUpdate();
}
