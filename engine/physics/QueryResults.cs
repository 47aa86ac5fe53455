/*
 * Answers rays, sweeps and overlap tests against the Jitter2 tree and holds the types that
 * describe a hit. A public query calls Begin, which syncs colliders and stores the mask, trigger
 * choice and mover in fields; the tree then calls Accept through cached delegates that read those
 * fields. Rays and sweeps turn the tree's answer into a RaycastHit, while Overlap and Penetration
 * gather candidates in one shared sink and test them shape by shape. SweepCapsule, RaycastPrepared
 * and Penetration don't call Begin, so the filter must be set beforehand, and any other query in
 * between replaces it.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.LinearMath;
using static Kraw.Engine.Physics.JConvert;

namespace Kraw.Engine.Physics;

/// <summary>Whether a query hits trigger volumes.</summary>
public enum QueryTriggers
{
    /// <summary>As <see cref="PhysicsQueries.QueriesHitTriggers"/> says.</summary>
    UseGlobal,
    Ignore,
    /// <summary>
    /// Hits triggers even when the world's QueriesHitTriggers is false.
    /// </summary>
    Collide,
}

/// <summary>The first hit of a ray or shape sweep. Empty (no collider) after a miss.</summary>
public readonly struct RaycastHit
{
    internal RaycastHit(Collider collider, Vector3 point, Vector3 normal, float distance)
    {
        Collider = collider;
        Point = point;
        Normal = normal;
        Distance = distance;
    }

    /// <summary>
    /// Null in a default RaycastHit, which is what a miss returns; SceneObject, Transform and
    /// Rigidbody are then null too.
    /// </summary>
    public Collider? Collider { get; }
    /// <summary>Where the ray or the swept shape met the surface, in world space.</summary>
    public Vector3 Point { get; }
    /// <summary>The surface normal there, pointing out of the surface hit.</summary>
    public Vector3 Normal { get; }
    /// <summary>How far the ray or the shape travelled, in metres.</summary>
    public float Distance { get; }

    /// <summary>The object hit: the object of the body the collider belongs to, else the collider's own.</summary>
    public SceneObject? SceneObject => Collider?.ReportedObject;
    public Transform? Transform => SceneObject?.Transform;
    public Rigidbody? Rigidbody => Collider?.AttachedRigidbody;
    public bool HasHit => Collider != null;

    public override string ToString() => Collider == null ? "no hit" : $"hit {SceneObject!.Name} at {Point} ({Distance:0.###} m)";
}

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Shared by Overlap and Penetration, which clear it before and after use, so neither may run
    /// inside the other.
    /// </summary>
    private ProxySink _sink = new();
    /// <summary>
    /// The four filter delegates are made once and reused, so a query creates none. They are bound
    /// to this object and not to a tree, so they stay valid when CreateWorld replaces the Jitter2
    /// world.
    /// </summary>
    private DynamicTree.RayCastFilterPre _rayPre = null!;
    private DynamicTree.RayCastFilterPost _rayPost = null!;
    private DynamicTree.SweepCastFilterPre _sweepPre = null!;
    private DynamicTree.SweepCastFilterPost _sweepPost = null!;
    private int _queryMask;
    private bool _queryTriggers;
    private Collider? _queryMover;
    /// <summary>
    /// Goes up by one per Overlap call and is compared with Collider.QueryStamp, which spots
    /// colliders already counted without keeping a set.
    /// </summary>
    private int _queryStamp;

    private void InitQueries()
    {
        _rayPre = Accept;
        // Only a hit with both lambda 0 and a zero normal is turned down; a hit at distance 0 with
        // a real normal still counts.
        _rayPost = static r => r.Lambda > 0f || r.Normal != JVector.Zero;
        _sweepPre = Accept;
        // A query that starts inside a collider does not see it: a ray from the eyes never hits the head.
        _sweepPost = static r => r.Lambda > 0f || r.Normal != JVector.Zero;
    }

    private void Begin(int mask, QueryTriggers triggers, Collider? mover = null)
    {
        // Comes before any use of the tree, so that the query sees colliders where scripts have
        // put them since the last step.
        SyncForQueries();
        _queryMask = mask;
        _queryTriggers = triggers == QueryTriggers.Collide || (triggers == QueryTriggers.UseGlobal && QueriesHitTriggers);
        // An ordinary query passes null here, which clears the mover left by an earlier
        // BeginMover.
        _queryMover = mover;
    }

    private bool Accept(IDynamicTreeProxy proxy)
    {
        // Proxies without an owning collider are refused here, and OwnerOf's cast relies on that.
        if (proxy is not IOwnedShape owned) return false;
        var c = owned.Owner;
        if (c.World != this || !c.IsActiveAndEnabled) return false;
        int layer = c.SceneObject.Layer;
        // Layer 3 tests bit 8. The comparison is with != 0 because layer 31 is the sign bit and
        // gives a negative result.
        if ((_queryMask & (1 << layer)) == 0) return false;
        if (c.IsTrigger && !_queryTriggers) return false;
        var mover = _queryMover;
        if (mover != null)
        {
            // The collision matrix and ignored pairs count only for a mover; other queries go by
            // their mask alone. Colliders on the mover's own object or its children are skipped,
            // so it is not blocked by its own parts.
            if (c == mover || !Interact(mover, c) || IsOnOrBelow(c, mover.SceneObject)) return false;
        }
        return true;
    }

    private static bool IsOnOrBelow(Collider c, SceneObject root)
    {
        // Starts at the collider's own transform, so a collider directly on root counts as well as
        // one on a descendant.
        for (var t = c.Transform; t != null; t = t.Parent)
            if (t.SceneObject == root) return true;
        return false;
    }

    private static Collider OwnerOf(IDynamicTreeProxy proxy) => ((IOwnedShape)proxy).Owner;

    private static bool Normalise(Vector3 direction, float maxDistance, out Vector3 unit)
    {
        float length = direction.Length();
        // The comparisons are negated so that NaN fails as well as zero and negative values. A
        // direction of (0, 0, 5) passes and becomes (0, 0, 1), which makes the tree's lambda a
        // distance in metres.
        if (!(length > 1e-12f) || !(maxDistance > 0f)) { unit = default; return false; }
        unit = direction / length;
        return true;
    }

    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, QueryTriggers triggers)
    {
        // Set before the checks, so every early return leaves an empty hit.
        hit = default;
        if (!Normalise(direction, maxDistance, out var dir)) return false;
        Begin(layerMask, triggers);
        var tree = _world.DynamicTree;
        // An infinite distance takes the tree's overload without a limit; both branches fill the
        // same out variables.
        bool found = float.IsPositiveInfinity(maxDistance)
            ? tree.RayCast(J(origin), J(dir), _rayPre, _rayPost, out var proxy, out var normal, out float lambda)
            : tree.RayCast(J(origin), J(dir), maxDistance, _rayPre, _rayPost, out proxy, out normal, out lambda);
        if (!found || proxy == null) return false;
        hit = new RaycastHit(OwnerOf(proxy), origin + dir * lambda, V(normal), lambda);
        return true;
    }

    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, QueryTriggers triggers)
    {
        hit = default;
        // A zero, negative or NaN radius falls back to a plain ray.
        if (!(radius > 0f)) return Raycast(origin, direction, out hit, maxDistance, layerMask, triggers);
        if (!Normalise(direction, maxDistance, out var dir)) return false;
        Begin(layerMask, triggers);
        var tree = _world.DynamicTree;
        var position = J(origin);
        var sweep = J(dir);
        bool found = float.IsPositiveInfinity(maxDistance)
            ? tree.SweepCastSphere(radius, position, sweep, _sweepPre, _sweepPost, out var proxy, out _, out var pointB, out var normal, out float lambda)
            : tree.SweepCastSphere(radius, position, sweep, maxDistance, _sweepPre, _sweepPost, out proxy, out _, out pointB, out normal, out lambda);
        if (!found || proxy == null) return false;
        // The point is the one on the collider that was hit. The sweep's normal points into that
        // collider, so it is flipped to keep RaycastHit's rule that normals point out of the
        // surface.
        hit = new RaycastHit(OwnerOf(proxy), V(pointB), -V(normal), lambda);
        return true;
    }

    /// <summary>Sweeps the capsule whose cap centres are <paramref name="point1"/> and <paramref name="point2"/>.</summary>
    public bool CapsuleCast(Vector3 point1, Vector3 point2, float radius, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, QueryTriggers triggers)
    {
        var axis = point2 - point1;
        float length = axis.Length();
        // Cap centres that coincide give no axis to turn the capsule to, so a sphere is swept from
        // their midpoint instead.
        if (length < 1e-6f) return SphereCast((point1 + point2) * 0.5f, radius, direction, out hit, maxDistance, layerMask, triggers);
        hit = default;
        if (!Normalise(direction, maxDistance, out var dir)) return false;
        Begin(layerMask, triggers);
        // The capsule is described by its centre and half the distance between cap centres: points
        // (0, 0, 0) and (0, 2, 0) give centre (0, 1, 0) and half length 1, with the radius added
        // beyond each end.
        return SweepCapsule(MathF.Max(radius, ShapeBuild.MinExtent), length * 0.5f, YTo(axis), (point1 + point2) * 0.5f, dir, maxDistance, out hit, out _);
    }

    /// <summary>The sweep itself, with the filter already set up; also used by the capsule mover.</summary>
    internal bool SweepCapsule(float radius, float halfLength, Quaternion orientation, Vector3 center, Vector3 unitDirection, float maxDistance, out RaycastHit hit, out RigidBodyShape? shape)
    {
        // Nothing is checked or normalised here: the direction must already have unit length, or
        // lambda would not be the distance travelled.
        hit = default;
        var tree = _world.DynamicTree;
        var q = J(orientation);
        var position = J(center);
        var sweep = J(unitDirection);
        bool found = float.IsPositiveInfinity(maxDistance)
            ? tree.SweepCastCapsule(radius, halfLength, q, position, sweep, _sweepPre, _sweepPost, out var proxy, out _, out var pointB, out var normal, out float lambda)
            : tree.SweepCastCapsule(radius, halfLength, q, position, sweep, maxDistance, _sweepPre, _sweepPost, out proxy, out _, out pointB, out normal, out lambda);
        // Assigned before the miss test because the out parameter needs a value on both paths; it
        // is null after a miss.
        shape = proxy as RigidBodyShape;
        if (!found || proxy == null) return false;
        hit = new RaycastHit(OwnerOf(proxy), V(pointB), -V(normal), lambda);
        return true;
    }

    /// <summary>Fills <paramref name="results"/> from the front with the colliders that overlap the sphere; returns how many.</summary>
    public int OverlapSphere(Vector3 center, float radius, Collider[] results, int layerMask, QueryTriggers triggers)
    {
        ArgumentNullException.ThrowIfNull(results);
        // An empty buffer or a negative or NaN radius returns before the sync. A radius of 0 goes
        // on and is tested as a sphere of MinExtent.
        if (results.Length == 0 || !(radius >= 0f)) return 0;
        Begin(layerMask, triggers);
        var sphere = SupportPrimitives.CreateSphere(MathF.Max(radius, ShapeBuild.MinExtent));
        return Overlap(sphere, JQuaternion.Identity, J(center), new Vector3(radius), center, results, results.Length);
    }

    /// <summary>Whether anything overlaps the capsule with cap centres <paramref name="point1"/> and <paramref name="point2"/>.</summary>
    public bool CheckCapsule(Vector3 point1, Vector3 point2, float radius, int layerMask, QueryTriggers triggers)
    {
        Begin(layerMask, triggers);
        var axis = point2 - point1;
        float half = axis.Length() * 0.5f;
        var capsule = SupportPrimitives.CreateCapsule(MathF.Max(radius, ShapeBuild.MinExtent), half);
        var center = (point1 + point2) * 0.5f;
        // Half the axis plus the radius on each side: cap centres 2 m apart along Y with radius
        // 0.5 give (0.5, 1.5, 0.5).
        var extent = Vector3.Abs(axis) * 0.5f + new Vector3(radius);
        // With no buffer and a capacity of 1, the search stops at the first overlap.
        return Overlap(capsule, J(half > 1e-6f ? YTo(axis) : Quaternion.Identity), J(center), extent, center, null, 1) > 0;
    }

    public bool CheckSphere(Vector3 center, float radius, int layerMask, QueryTriggers triggers)
    {
        Begin(layerMask, triggers);
        var sphere = SupportPrimitives.CreateSphere(MathF.Max(radius, ShapeBuild.MinExtent));
        return Overlap(sphere, JQuaternion.Identity, J(center), new Vector3(radius), center, null, 1) > 0;
    }

    private int Overlap<T>(in T support, JQuaternion orientation, JVector position, Vector3 extent, Vector3 center, Collider[]? results, int capacity)
        where T : struct, ISupportMappable
    {
        _sink.Clear();
        var box = new JBoundingBox(J(center - extent), J(center + extent));
        // Collects whatever the box touches, unfiltered; Accept and the exact shape test follow in
        // the loop.
        _world.DynamicTree.Query(ref _sink, box);
        int stamp = ++_queryStamp;
        int count = 0;
        for (int i = 0; i < _sink.Count && count < capacity; i++)
        {
            var proxy = _sink[i];
            if (!Accept(proxy) || proxy is not RigidBodyShape shape) continue;
            var owner = OwnerOf(proxy);
            // A collider with several shapes counts once. It is stamped only after a real overlap,
            // so a miss on one shape still lets its other shapes be tested.
            if (owner.QueryStamp == stamp) continue;
            var body = shape.RigidBody;
            if (!NarrowPhase.Overlap(support, shape, orientation, body.Orientation, position, body.Position)) continue;
            owner.QueryStamp = stamp;
            if (results != null) results[count] = owner;
            count++;
        }
        _sink.Clear();
        return count;
    }
}

public sealed partial class PhysicsWorld
{
    // ---- For the capsule mover: its own filter (solid colliders it may touch) and raw candidates ----

    internal void BeginMover(CapsuleMover mover) => Begin(Layers.AllLayers, QueryTriggers.Ignore, mover);

    /// <summary>A ray with the filter already set up.</summary>
    internal bool RaycastPrepared(Vector3 origin, Vector3 unitDirection, float maxDistance, out RaycastHit hit)
    {
        // Needs BeginMover first and a direction of unit length, since lambda is stored as the
        // distance.
        hit = default;
        if (!_world.DynamicTree.RayCast(J(origin), J(unitDirection), maxDistance, _rayPre, _rayPost, out var proxy, out var normal, out float lambda) || proxy == null)
            return false;
        hit = new RaycastHit(OwnerOf(proxy), origin + unitDirection * lambda, V(normal), lambda);
        return true;
    }

    /// <summary>How deep a capsule sits in the accepted colliders, as the push that gets it out (zero when free).</summary>
    internal Vector3 Penetration(Vector3 center, float radius, float halfLength, float margin)
    {
        _sink.Clear();
        // The capsule is taken as upright, so the half length goes on Y only: radius 0.4, half
        // length 0.5 and margin 0.1 give (0.5, 1, 0.5). The margin also brings in nearby shapes
        // that an earlier push may move the capsule into.
        var extent = new Vector3(radius, radius + halfLength, radius) + new Vector3(margin);
        var box = new JBoundingBox(J(center - extent), J(center + extent));
        _world.DynamicTree.Query(ref _sink, box);
        var capsule = SupportPrimitives.CreateCapsule(radius, halfLength);
        var position = center;
        for (int i = 0; i < _sink.Count; i++)
        {
            var proxy = _sink[i];
            if (!Accept(proxy) || proxy is not RigidBodyShape shape) continue;
            var body = shape.RigidBody;
            // Taken afresh for each shape, because earlier pushes have moved the position. A floor
            // entered by 0.05 with normal (0, -1, 0) raises it by 0.05 before the next shape is
            // tested.
            var p = J(position);
            if (!NarrowPhase.MprEpa(capsule, shape, JQuaternion.Identity, body.Orientation, p, body.Position,
                    out _, out _, out var normal, out float depth)) continue;
            if (!(depth > 1e-6f)) continue;
            // The normal points from the capsule into the obstacle.
            position -= V(normal) * depth;
        }
        _sink.Clear();
        return position - center;
    }

    /// <summary>Candidates of a tree query, kept between queries.</summary>
    private sealed class ProxySink : ISink<IDynamicTreeProxy>
    {
        private IDynamicTreeProxy[] _items = new IDynamicTreeProxy[64];
        public int Count;

        /// <summary>
        /// Valid below Count only; slots beyond it hold null or lie outside the array.
        /// </summary>
        public IDynamicTreeProxy this[int index] => _items[index];

        public void Add(in IDynamicTreeProxy item)
        {
            // Doubles when full, so the 65th candidate grows it to 128; the larger array is kept
            // for later queries.
            if (Count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
            _items[Count++] = item;
        }

        public void Clear()
        {
            // Wipes just the used slots, so the sink doesn't keep removed shapes alive between
            // queries.
            Array.Clear(_items, 0, Count);
            Count = 0;
        }
    }
}
