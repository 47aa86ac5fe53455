using Kraw.Engine;
using Kraw.Engine.UI;

namespace Kraw.Game.Shell;

/// <summary>
/// The runner's screen text: a countdown while he waits to start, then the distance he has run,
/// which stays up after a fall as the run's score.
/// </summary>
public sealed class RunnerHud : Component
{
    public Text distanceText = null!;
    public Text callout = null!;

    private Handler? handler;
    private float distance;
    private float lastZ;
    private float elapsed;

    /// <summary>Metres run so far in this run.</summary>
    public float Distance => distance;

    protected override void Start()
    {
        handler = SceneObject.FindObjectOfType<Handler>();
        lastZ = handler!.Transform.Position.Z;
        distanceText.Value = "0 m";
    }

    protected override void AfterFrame()
    {
        elapsed += Time.FrameTime;
        float z = handler!.Transform.Position.Z;
        // Only ground won up the road counts, so running back and forth earns nothing.
        if (!handler.lost && z > lastZ) distance += z - lastZ;
        lastZ = Math.Max(lastZ, z);
        distanceText.Value = $"{(int)distance} m";
        callout.Value = handler.lost ? $"DOWN AFTER {(int)distance} m"
            : elapsed < 4f ? $"GET READY  {(int)MathF.Ceiling(4f - elapsed)}"
            : elapsed < 5.5f ? "RUN!" : "";
    }
}
