using Kraw.Engine;

namespace Kraw.Game.Shared.Player;

/// <summary>
/// The clock of the fixed-step smoothing, one per scene: it stamps each physics step and, each
/// frame, how far the frame has come past the newer stamp, in steps. <see cref="InterpolatedTransform"/>
/// draws its object that far between its last two recorded positions.
/// </summary>
[ExecutionOrder(ParkourOrder.SmoothingClock)]
public sealed class InterpolationController : Component
{
    private readonly float[] m_lastFixedUpdateTimes = new float[2];
    private int m_newTimeIndex;
    // Class-wide, one value for the engine running on this thread (the engine's runtime is per thread too).
    [ThreadStatic] private static float m_interpolationFactor;
    [ThreadStatic] private static bool m_set;

    /// <summary>The blend factor of the last frame (1 before any).</summary>
    public static float InterpolationFactor => m_set ? m_interpolationFactor : 1f;

    public int OldTimeIndex() => m_newTimeIndex == 0 ? 1 : 0;

    protected override void Start()
    {
        m_lastFixedUpdateTimes[0] = 0f;
        m_lastFixedUpdateTimes[1] = 0f;
        m_newTimeIndex = 0;
    }

    protected override void OnPhysicsStep()
    {
        m_newTimeIndex = OldTimeIndex();
        m_lastFixedUpdateTimes[m_newTimeIndex] = (float)Runtime.Clock.PhysicsTime;
    }

    protected override void OnFrame()
    {
        float newer = m_lastFixedUpdateTimes[m_newTimeIndex];
        float older = m_lastFixedUpdateTimes[OldTimeIndex()];
        m_interpolationFactor = newer == older ? 1f : ((float)Runtime.Clock.GameTime - newer) / (newer - older);
        m_set = true;
    }
}
