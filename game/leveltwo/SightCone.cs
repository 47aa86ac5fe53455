using System.Numerics;
using Kraw.Engine;
using Kraw.Engine.Physics;
using Kraw.Engine.Rendering;
using Kraw.Game.Shared.Interaction;

namespace Kraw.Game.LevelTwo;

/// <summary>
/// A monster's sight: every frame, whether <see cref="Player"/> stands inside a cone in front of the
/// monster, within range and in the open; on an "Enemy" the answer goes to its <see cref="StalkerBrain"/>.
/// </summary>
public sealed class SightCone : Component
{
    /// <summary>Colliders examined per test; those the overlap reports beyond this many are not seen.</summary>
    public const int OverlapSlots = 200;

    // Tests leave nothing behind in it, so one buffer serves every test on this thread.
    [ThreadStatic] private static Collider[]? _overlaps;

    public Transform? Player;
    public float MaxAngle;
    public float MaxRadius;
    public bool IsInFov;
    public StalkerBrain? Ai;

    /// <summary>Whether <paramref name="target"/> is seen from <paramref name="checkingObject"/>: inside the
    /// cone of half-angle <paramref name="maxAngle"/> about its forward axis, within <paramref name="maxRadius"/>,
    /// and first on the line of sight to the centre of the target's own collider.</summary>
    public static bool InFOV(Transform checkingObject, Transform? target, float maxAngle, float maxRadius)
    {
        var overlaps = _overlaps ??= new Collider[OverlapSlots];
        Vector3 eye = checkingObject.Position;
        int count = PhysicsQueries.OverlapSphere(eye, maxRadius, overlaps, PhysicsQueries.AllLayers);
        bool seen = false;
        for (int i = 0; i < count && !seen; i++)
        {
            if (target == null || overlaps[i].Transform != target) continue;
            // Aimed at the middle of his body, not at his origin (his feet): what hides him is what would hide a person.
            Vector3 toTarget = target.TransformPoint(overlaps[i].Center) - eye;
            Vector3 direction = toTarget.LengthSquared() > 0f ? Vector3.Normalize(toTarget) : Vector3.Zero;
            direction.Y = 0f;
            if (Angles.Between(checkingObject.Forward, direction) > maxAngle) continue;
            seen = PhysicsQueries.Raycast(eye, toTarget, out var hit, maxRadius, PhysicsQueries.DefaultRaycastLayers) && hit.Transform == target;
        }
        Array.Clear(overlaps, 0, count);
        return seen;
    }

    protected override void OnFrame()
    {
        IsInFov = InFOV(Transform, Player, MaxAngle, MaxRadius);
        if (SceneObject.CompareTag(Tags.Enemy)) Ai!.SpottedPlayer = IsInFov;
        if (Runtime.DebugDraw) DrawSight();
    }

    /// <summary>The designer's view of the cone: range, edges, the line to the player and the facing.</summary>
    private void DrawSight()
    {
        var lines = Runtime.System<DebugLines>();
        Vector3 eye = Transform.Position;
        Vector3 forward = Transform.Forward;
        lines.WireSphere(eye, MaxRadius, Color.Yellow);
        Vector3 up = Transform.Up;
        lines.Ray(eye, Vector3.Transform(forward, Angles.AngleAxis(MaxAngle, up)) * MaxRadius, Color.Blue);
        lines.Ray(eye, Vector3.Transform(forward, Angles.AngleAxis(-MaxAngle, up)) * MaxRadius, Color.Blue);
        if (Player != null)
        {
            Vector3 toPlayer = Player.Position - eye;
            if (toPlayer.LengthSquared() > 0f)
                lines.Ray(eye, Vector3.Normalize(toPlayer) * MaxRadius, IsInFov ? Color.Green : Color.Red);
        }
        lines.Ray(eye, forward * MaxRadius, Color.Black);
    }
}
