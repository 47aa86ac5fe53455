using System.Numerics;

namespace Kraw.Engine.Physics;

/// <summary>
/// Physics queries and settings for scripts, on the running engine's physics world. Directions need not
/// be unit length; distances are in metres along them. A query that starts inside a collider does not
/// see that collider. Queries allocate nothing.
/// </summary>
public static class PhysicsQueries
{
    /// <summary>Every layer but "Ignore Raycast": what ray and shape queries see unless told otherwise.</summary>
    public const int DefaultRaycastLayers = Layers.DefaultRaycastLayers;
    public const int AllLayers = Layers.AllLayers;

    [ThreadStatic] private static PhysicsWorld? _cached;

    /// <summary>The physics world of the running engine.</summary>
    public static PhysicsWorld World
    {
        get
        {
            var runtime = Runtime.Current;
            var cached = _cached;
            if (cached != null && cached.Runtime == runtime) return cached;
            return _cached = runtime.System<PhysicsWorld>();
        }
    }

    /// <summary>Whether queries hit trigger volumes unless they say otherwise (default true).</summary>
    public static bool QueriesHitTriggers
    {
        get => World.QueriesHitTriggers;
        set => World.QueriesHitTriggers = value;
    }

    public static Vector3 Gravity
    {
        get => World.Gravity;
        set => World.Gravity = value;
    }

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.UseGlobal) =>
        World.Raycast(origin, direction, out _, maxDistance, layerMask, triggers);

    /// <summary>The first collider along the ray within <paramref name="maxDistance"/>; a distance of 0 hits nothing.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.UseGlobal) =>
        World.Raycast(origin, direction, out hit, maxDistance, layerMask, triggers);

    /// <summary>Sweeps a sphere of <paramref name="radius"/> from <paramref name="origin"/>; reports the first collider it meets.</summary>
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.UseGlobal) =>
        World.SphereCast(origin, radius, direction, out hit, maxDistance, layerMask, triggers);

    /// <summary>Sweeps the capsule whose cap centres are <paramref name="point1"/> and <paramref name="point2"/>.</summary>
    public static bool CapsuleCast(Vector3 point1, Vector3 point2, float radius, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.UseGlobal) =>
        World.CapsuleCast(point1, point2, radius, direction, out _, maxDistance, layerMask, triggers);

    public static bool CapsuleCast(Vector3 point1, Vector3 point2, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.UseGlobal) =>
        World.CapsuleCast(point1, point2, radius, direction, out hit, maxDistance, layerMask, triggers);

    /// <summary>Fills <paramref name="results"/> from the front with colliders touching the sphere and returns
    /// their number, never more than the buffer holds. Every layer by default.</summary>
    public static int OverlapSphere(Vector3 center, float radius, Collider[] results, int layerMask = AllLayers,
        QueryTriggers triggers = QueryTriggers.UseGlobal) =>
        World.OverlapSphere(center, radius, results, layerMask, triggers);

    public static bool CheckSphere(Vector3 center, float radius, int layerMask = DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.UseGlobal) =>
        World.CheckSphere(center, radius, layerMask, triggers);

    /// <summary>Whether anything overlaps the capsule with cap centres <paramref name="point1"/> and <paramref name="point2"/>:
    /// ask before standing a crouched mover up.</summary>
    public static bool CheckCapsule(Vector3 point1, Vector3 point2, float radius, int layerMask = DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.UseGlobal) =>
        World.CheckCapsule(point1, point2, radius, layerMask, triggers);

    /// <summary>The two colliders pass through each other (and ignore each other's triggers) for the rest of the scene.</summary>
    public static void IgnoreCollision(Collider a, Collider b, bool ignore = true) => World.IgnoreCollision(a, b, ignore);

    public static void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true) => World.IgnoreLayerCollision(layerA, layerB, ignore);

    public static bool GetIgnoreLayerCollision(int layerA, int layerB) => !World.LayersCollide(layerA, layerB);
}
