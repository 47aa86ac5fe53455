/*
 * Gives each registered collider shapes in the Jitter world and keeps poses matched in both
 * directions. A collider's shapes hang on the nearest Rigidbody at or above it, or else on a body
 * of its own. Before a step or query, SyncBodies and SyncCollider carry script moves into the
 * world; after a step, WriteBackBodies carries the results out. Both directions compare a
 * transform's Version with the SyncedVersion stored at the last sync, so whoever writes a pose
 * must also store the version. Shapes are added and removed with mass preserved, and RefreshMass
 * then recomputes it.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using static Kraw.Engine.Physics.JConvert;

namespace Kraw.Engine.Physics;

/// <summary>Colliders and bodies joining and leaving the world, and their places kept in sync with their transforms.</summary>
public sealed partial class PhysicsWorld
{
    internal void Register(Collider c)
    {
        if (c.World != null) return;
        c.World = this;
        _colliders.Add(c);
        c.Shapes ??= new List<RigidBodyShape>(1);
        // Must be set before BuildShapes, which picks the carrying body by it.
        c.Body = c.CanJoinBody ? FindBody(c) : null;
        BuildShapes(c);
        AddMobile(c);
        if (c.IsTrigger) _triggers.Add(c);
    }

    internal void Unregister(Collider c)
    {
        if (c.World != this) return;
        // Read while c.Body is still set; the exit events need it.
        var bodyObject = BodyObjectOf(c);
        RemoveShapes(c);
        if (c.OwnBody != null) { _world.Remove(c.OwnBody); c.OwnBody = null; }
        // The remaining shapes now define the body's inertia, and RemoveShapes left the old value
        // in place.
        if (c.Body?.JBody != null) RefreshMass(c.Body);
        _colliders.Remove(c);
        _mobile.Remove(c);
        _triggers.Remove(c);
        LeavePairs(c, bodyObject);
        c.World = null;
        c.Body = null;
    }

    /// <summary>
    /// Only flags the change; the next SyncCollider rebuilds. Joining _mobile makes that happen at
    /// the next step or query rather than when the resting scan comes round.
    /// </summary>
    internal void MarkShapeDirty(Collider c)
    {
        c.ShapeDirty = true;
        AddMobile(c);
    }

    internal void TriggerFlagChanged(Collider c)
    {
        if (c.IsTrigger) _triggers.Add(c);
        else
        {
            _triggers.Remove(c);
            LeaveTriggerPairs(c, BodyObjectOf(c));
        }
    }

    /// <summary>
    /// The nearest body wins: a collider under an arm with a body, itself under a torso with a
    /// body, joins the arm. Bodies without a JBody are passed over, so AddBody sets JBody before it
    /// looks for colliders.
    /// </summary>
    private static Rigidbody? FindBody(Collider c)
    {
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            var components = t.SceneObject.Components;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is Rigidbody { JBody: not null } rb && !rb.Destroyed) return rb;
        }
        return null;
    }

    /// <summary>
    /// Null also when the body sits on the collider's own object, since that object already gets
    /// the event as the collider's.
    /// </summary>
    private static SceneObject? BodyObjectOf(Collider c) =>
        c.Body != null && c.Body.IsAttached && c.Body.SceneObject != c.SceneObject ? c.Body.SceneObject : null;

    private RigidBody CreateOwnBody(Collider c)
    {
        var body = _world.CreateRigidBody();
        body.MotionType = c.OwnBodyMotion;
        body.AffectedByGravity = false;
        body.Tag = c;
        return body;
    }

    /// <summary>
    /// Clears only the list, so earlier shapes must already be off their body, as RemoveShapes
    /// does. World geometry gets its own body with no pose set, a carried primitive gets an offset
    /// within the Rigidbody, and a free primitive gets its own body placed at its centre.
    /// </summary>
    private void BuildShapes(Collider c)
    {
        var shapes = c.Shapes!;
        shapes.Clear();
        var t = c.Transform;
        if (c.BuildsWorldGeometry)
        {
            var body = c.OwnBody ??= CreateOwnBody(c);
            c.BuildWorldShapes(shapes);
            foreach (var s in shapes) body.AddShape(s, MassInertiaUpdateMode.Preserve);
        }
        else if (c.Body?.JBody is { } jb)
        {
            if (c.OwnBody != null) { _world.Remove(c.OwnBody); c.OwnBody = null; }
            var bodyTransform = c.Body.Transform;
            var inverse = Quaternion.Inverse(bodyTransform.Rotation);
            // The offset in the body's frame: with the body at x=10 turned half round about Y and
            // the collider's centre at x=13, the difference (3,0,0) becomes (-3,0,0).
            c.LocalOffset = Vector3.Transform(c.WorldCenter - bodyTransform.Position, inverse);
            c.LocalRotation = Quaternion.Normalize(inverse * c.PrimitiveRotation);
            var primitive = c.CreatePrimitive();
            // The wrapper is needed only for a real offset or turn; the squared limit means a
            // distance of 0.000001.
            RigidBodyShape shape = c.LocalOffset.LengthSquared() < 1e-12f && IsIdentity(c.LocalRotation)
                ? primitive
                : new OwnedTransformed(c, primitive, J(c.LocalOffset), Matrix(c.LocalRotation));
            shapes.Add(shape);
            jb.AddShape(shape, MassInertiaUpdateMode.Preserve);
            RefreshMass(c.Body);
        }
        else
        {
            var body = c.OwnBody ??= CreateOwnBody(c);
            body.Position = J(c.WorldCenter);
            body.Orientation = J(c.PrimitiveRotation);
            var shape = c.CreatePrimitive();
            shapes.Add(shape);
            body.AddShape(shape, MassInertiaUpdateMode.Preserve);
        }
        // Marks the current pose and scale as handled, or the next SyncCollider would treat them
        // as a new change.
        c.SyncedVersion = t.Version;
        c.SyncedScale = t.LossyScale;
        c.ShapeDirty = false;
    }

    private static void RemoveShapes(Collider c)
    {
        var shapes = c.Shapes;
        if (shapes == null) return;
        foreach (var s in shapes)
            if (s.RigidBody is { } owner) owner.RemoveShape(s, MassInertiaUpdateMode.Preserve);
        shapes.Clear();
    }

    private static void RefreshMass(Rigidbody rb)
    {
        if (rb.JBody == null) return;
        try { rb.JBody.SetMassInertia(rb.Mass); }
        catch (ArgumentException) { rb.JBody.SetMassInertia(JSymmetricMatrix.Identity, rb.Mass); }
    }

    /// <summary>
    /// A quaternion and its negative are the same rotation, so W near -1 counts too.
    /// </summary>
    private static bool IsIdentity(Quaternion q) => MathF.Abs(MathF.Abs(q.W) - 1f) < 1e-6f;

    private void Rebuild(Collider c)
    {
        RemoveShapes(c);
        BuildShapes(c);
    }

    private void AddMobile(Collider c)
    {
        // Restarts the count; PhysicsStep drops the collider from _mobile on its 11th still step
        // in a row.
        c.StillSteps = 0;
        _mobile.Add(c);
    }

    /// <summary>Brings one collider's shape to its transform; true when it had moved.</summary>
    private bool SyncCollider(Collider c)
    {
        // Tested before the version, since a changed setting need not move the transform.
        if (c.ShapeDirty) { Rebuild(c); return true; }
        var t = c.Transform;
        int version = t.Version;
        if (version == c.SyncedVersion) return false;
        c.SyncedVersion = version;
        // World geometry and scale are built into the shape, so a new pose alone would not do.
        if (c.BuildsWorldGeometry || t.LossyScale != c.SyncedScale) { Rebuild(c); return true; }
        if (c.CanJoinBody)
        {
            // Moved under another body (or out from under one) by a change of parent.
            var carrier = FindBody(c);
            if (carrier != c.Body)
            {
                RemoveShapes(c);
                var before = c.Body;
                c.Body = carrier;
                BuildShapes(c);
                // BuildShapes refreshed the mass of the new carrier only; the old one has lost a
                // shape as well.
                if (before != null) RefreshMass(before);
                return true;
            }
        }
        if (c.Body != null)
        {
            // The body carries it; only a move relative to the body reshapes it.
            var bodyTransform = c.Body.Transform;
            var inverse = Quaternion.Inverse(bodyTransform.Rotation);
            var offset = Vector3.Transform(c.WorldCenter - bodyTransform.Position, inverse);
            var rotation = inverse * c.PrimitiveRotation;
            // Tolerates about 0.0001 units and 0.16 degrees, so rounding in a carried transform
            // does not rebuild the shape each step.
            if ((offset - c.LocalOffset).LengthSquared() > 1e-8f || MathF.Abs(Quaternion.Dot(rotation, c.LocalRotation)) < 1f - 1e-6f)
            {
                Rebuild(c);
                return true;
            }
            // Being carried along counts as still, so the collider can leave _mobile while its
            // body travels.
            return false;
        }
        var body = c.OwnBody!;
        body.Position = J(c.WorldCenter);
        body.Orientation = J(c.PrimitiveRotation);
        return true;
    }

    private void SyncBodies()
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            var t = rb.Transform;
            if (t.Version == rb.SyncedVersion || rb.JBody == null) continue;
            rb.SyncedVersion = t.Version;
            var position = J(t.Position);
            var orientation = J(t.Rotation);
            if (position != rb.JBody.Position) rb.JBody.Position = position;
            if (orientation != rb.JBody.Orientation) rb.JBody.Orientation = orientation;
        }
    }

    /// <summary>Queries see what scripts moved since the last step: bodies and recently moved colliders.</summary>
    internal void SyncForQueries()
    {
        // Resting colliders outside _mobile are not checked here; PhysicsStep's scan picks up
        // their first move.
        SyncBodies();
        for (int i = 0; i < _mobile.Count; i++) SyncCollider(_mobile[i]);
    }

    // ---- Bodies ---------------------------------------------------------------------------------

    internal void AddBody(Rigidbody rb)
    {
        if (rb.JBody != null) return;
        var body = _world.CreateRigidBody();
        body.Position = J(rb.Transform.Position);
        body.Orientation = J(rb.Transform.Rotation);
        // A sleeping pair skips contact detection and would look like a new touch when it wakes.
        body.DeactivationTime = NeverSleep;
        rb.JBody = body;
        rb.World = this;
        rb.Configure(body);
        rb.SyncedVersion = rb.Transform.Version;
        _bodies.Add(rb);
        // Colliders already in the world on this object or below join the body.
        foreach (var c in rb.SceneObject.GetComponentsInChildren<Collider>(true))
        {
            if (c.World != this || !c.CanJoinBody || c.Body == rb) continue;
            // Colliders below a nested Rigidbody stay with that nearer one.
            if (FindBody(c) != rb) continue;
            RemoveShapes(c);
            c.Body = rb;
            BuildShapes(c);
        }
        // Needed even when no collider joined, so that the body still gets its mass.
        RefreshMass(rb);
    }

    internal void RemoveBody(Rigidbody rb)
    {
        var body = rb.JBody;
        if (body == null) return;
        var attachedBefore = new List<(Collider Collider, SceneObject? BodyObject)>();
        foreach (var c in _colliders.AsSpan())
            if (c.Body == rb) attachedBefore.Add((c, BodyObjectOf(c)));
        // Comes before FindBody runs again, while the local variable keeps the Jitter body for
        // removal once its shapes have moved elsewhere.
        rb.Detach();
        foreach (var (c, _) in attachedBefore)
        {
            RemoveShapes(c);
            c.Body = FindBody(c);
            BuildShapes(c);
        }
        _world.Remove(body);
        _bodies.Remove(rb);
    }

    private void WriteBackBodies()
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            var body = rb.JBody;
            if (body == null || rb.Destroyed) continue;
            // The step does not move a kinematic body at rest, so its transform keeps the exact
            // values it was given.
            if (body.MotionType == MotionType.Kinematic && body.Velocity == JVector.Zero && body.AngularVelocity == JVector.Zero) continue;
            var t = rb.Transform;
            var position = V(body.Position);
            var rotation = Q(body.Orientation);
            if (position != t.Position) t.Position = position;
            if (!rotation.Equals(t.Rotation)) t.Rotation = rotation;
            // Read after the writes, or SyncBodies would take them for a script's move.
            rb.SyncedVersion = t.Version;
        }
    }
}
