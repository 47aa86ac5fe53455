using System.Numerics;
using Kraw.Engine;

namespace Kraw.Game.Runner;

/// <summary>
/// On the chasing camera: when the runner is knocked down it rises and draws back over him, looking
/// down at where he lands, so the fall is seen whole rather than leaving the frame at its foot.
/// </summary>
public sealed class FallView : Component
{
    /// <summary>Where the camera ends, in the runner's own space: higher and further back than it chases.</summary>
    public static readonly Vector3 FallenOffset = new(0, 3.6f, -5.8f);
    /// <summary>What it looks at: the middle of the body lying on its back behind the spot he was hit.</summary>
    public static readonly Vector3 FallenTarget = new(0, 0.2f, -1.3f);
    public const float Seconds = 1.2f;

    private RunnerControl? runner;
    private Vector3 chasePosition;
    private Quaternion chaseRotation;
    private float since;

    public static float FallenPitch
    {
        get
        {
            var look = FallenTarget - FallenOffset;
            return MathF.Atan2(-look.Y, look.Z) * Angles.Rad2Deg;
        }
    }

    protected override void Start()
    {
        runner = SceneObject.FindObjectOfType<RunnerControl>();
        chasePosition = Transform.LocalPosition;
        chaseRotation = Transform.LocalRotation;
    }

    protected override void AfterFrame()
    {
        if (runner == null || !runner.Lost || since >= Seconds) return;
        since = MathF.Min(Seconds, since + Time.FrameTime);
        float t = since / Seconds;
        float k = t * t * (3f - 2f * t);
        Transform.LocalPosition = Vector3.Lerp(chasePosition, FallenOffset, k);
        Transform.LocalRotation = Quaternion.Slerp(chaseRotation, Angles.Euler(FallenPitch, 0, 0), k);
    }
}
