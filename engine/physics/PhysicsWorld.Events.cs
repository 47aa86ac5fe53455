/*
 * Turns what a physics step touched and overlapped into enter and exit calls on components. While
 * the world steps, the filters collect raw contacts; PhysicsStep then runs UpdateContacts and
 * UpdateTriggers, which compare them with two tables of open pairs. Both tables use the order-free
 * Key of two colliders and a stamp holding the step that last saw the pair, so a new key means
 * enter and an old stamp means the pair has ended. Events wait in a queue until Deliver runs after
 * the step. Colliders that leave between steps queue their trigger exits in the same place.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using static Kraw.Engine.Physics.JConvert;

namespace Kraw.Engine.Physics;

/// <summary>
/// Trigger and collision events: which trigger pairs overlap after a step and which bodies began to
/// touch in it, delivered to the objects' components once the step is over.
/// </summary>
public sealed partial class PhysicsWorld
{
    private readonly Dictionary<long, Pair> _triggerPairs = new();
    private readonly Dictionary<long, Pair> _contactPairs = new();
    /// <summary>
    /// Filled without a lock from inside the narrow phase, which holds only because PhysicsStep
    /// calls World.Step with multithreading off.
    /// </summary>
    private readonly List<ContactRecord> _contactsThisStep = new();
    /// <summary>
    /// Shared by the methods that prune pairs: each clears it first, and none may call another
    /// while its own keys are still needed.
    /// </summary>
    private readonly List<long> _keyScratch = new();
    private List<PhysicsEvent> _events = new();
    private List<PhysicsEvent> _delivering = new();

    /// <summary>
    /// Jitter's filters, kept off the world's own surface: the broad phase pairs only what may touch
    /// (layers, ignored pairs, at least one dynamic body), the narrow phase smooths triangle edges
    /// and records each contact of the step for the collision events.
    /// </summary>
    private sealed class Filters(PhysicsWorld physics) : IBroadPhaseFilter, INarrowPhaseFilter
    {
        private readonly TriangleEdgeCollisionFilter _edgeFilter = new();

        /// <summary>
        /// Triggers are refused here, so they cause no contacts and push nothing; UpdateTriggers
        /// finds them with its own tree query. The casts below rely on an owned shape also being a
        /// RigidBodyShape.
        /// </summary>
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not IOwnedShape sa || proxyB is not IOwnedShape sb) return false;
            var a = sa.Owner;
            var b = sb.Owner;
            if (a == b || a.IsTrigger || b.IsTrigger) return false;
            var ba = ((RigidBodyShape)proxyA).RigidBody;
            var bb = ((RigidBodyShape)proxyB).RigidBody;
            if (ba.MotionType != MotionType.Dynamic && bb.MotionType != MotionType.Dynamic) return false;
            return physics.Interact(a, b);
        }

        /// <summary>
        /// The edge filter goes first because it can reject the contact or alter point, normal and
        /// penetration through the refs, and the record must hold the final values. A gap of 0.0005
        /// (penetration -0.0005) is recorded as a touch; a gap of 0.01 is not, yet still returns
        /// true and goes to the solver.
        /// </summary>
        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            if ((shapeA is TriangleShape || shapeB is TriangleShape)
                && !_edgeFilter.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration)) return false;
            // Velocities now, before the solver separates the two: how hard they met.
            if (penetration > -1e-3f)
                physics._contactsThisStep.Add(new ContactRecord(shapeA, shapeB, V(pointA), V(normal), V(shapeA.RigidBody.Velocity) - V(shapeB.RigidBody.Velocity)));
            return true;
        }
    }

    private void UpdateContacts()
    {
        foreach (var record in _contactsThisStep)
        {
            if (record.A is not IOwnedShape sa || record.B is not IOwnedShape sb) continue;
            var a = sa.Owner;
            var b = sb.Owner;
            // The ref points into the dictionary's own storage, so nothing may be added to or
            // removed from _contactPairs while it is in use. A new entry starts with null
            // colliders, filled in below.
            ref var pair = ref CollectionsMarshal.GetValueRefOrAddDefault(_contactPairs, Key(a, b), out bool existed);
            pair.Stamp = _stepIndex;
            // A pair can report several contacts per step; the first one of a new pair supplies
            // the event's point, normal and velocity, the rest only refresh the stamp.
            if (existed) continue;
            pair.A = a;
            pair.B = b;
            _events.Add(new PhysicsEvent(PhysicsEventKind.CollisionEnter, a, BodyObjectOf(a), b, BodyObjectOf(b), record.Point, record.Normal, record.RelativeVelocity));
        }
        // With a grace of 2, a pair last stamped in step 10 survives step 12 (10 < 10 is false)
        // and goes in step 13 (10 < 11). A brief bounce apart therefore raises no second enter.
        // The end of a contact raises no event.
        _keyScratch.Clear();
        foreach (var (key, pair) in _contactPairs)
            if (pair.Stamp < _stepIndex - ContactGraceSteps) _keyScratch.Add(key);
        foreach (var key in _keyScratch) _contactPairs.Remove(key);
    }

    private void UpdateTriggers()
    {
        foreach (var trigger in _triggers.AsSpan())
        {
            // Skipping leaves the trigger's open pairs unstamped, so they exit at the end of this
            // same pass. The other skips below end an open pair in the same way.
            if (!trigger.IsActiveAndEnabled) continue;
            foreach (var shape in trigger.Shapes!)
            {
                _sink.Clear();
                var box = shape.WorldBoundingBox;
                _world.DynamicTree.Query(ref _sink, box);
                for (int k = 0; k < _sink.Count; k++)
                {
                    if (_sink[k] is not IOwnedShape owned || _sink[k] is not RigidBodyShape other) continue;
                    var c = owned.Owner;
                    if (c == trigger || c.World != this || !c.IsActiveAndEnabled) continue;
                    if (!trigger.IsMoving && !c.IsMoving) continue;
                    if (!Interact(trigger, c)) continue;
                    long key = Key(trigger, c);
                    // Looks up without adding, since overlap is not yet proven; the ref is null
                    // for an unknown pair and must be tested before Stamp is read.
                    ref var pair = ref CollectionsMarshal.GetValueRefOrNullRef(_triggerPairs, key);
                    bool known = !System.Runtime.CompilerServices.Unsafe.IsNullRef(ref pair);
                    // Another shape of this trigger, or the other collider acting as a trigger
                    // itself, may already have settled the pair in this step.
                    if (known && pair.Stamp == _stepIndex) continue;
                    // The tree query compared bounding boxes only; this exact test decides.
                    if (!Overlap(shape, other)) continue;
                    if (known) { pair.Stamp = _stepIndex; continue; }
                    _triggerPairs[key] = new Pair { A = trigger, B = c, Stamp = _stepIndex };
                    _events.Add(new PhysicsEvent(PhysicsEventKind.TriggerEnter, trigger, BodyObjectOf(trigger), c, BodyObjectOf(c), default, default, default));
                }
            }
        }
        _keyScratch.Clear();
        // No grace here, unlike contacts: a pair stamped in step 7 and not found in step 8 exits
        // in step 8.
        foreach (var (key, pair) in _triggerPairs)
            if (pair.Stamp != _stepIndex) _keyScratch.Add(key);
        foreach (var key in _keyScratch)
        {
            var pair = _triggerPairs[key];
            _triggerPairs.Remove(key);
            _events.Add(new PhysicsEvent(PhysicsEventKind.TriggerExit, pair.A, BodyObjectOf(pair.A), pair.B, BodyObjectOf(pair.B), default, default, default));
        }
    }

    private static bool Overlap(RigidBodyShape a, RigidBodyShape b)
    {
        var ba = a.RigidBody;
        var bb = b.RigidBody;
        return NarrowPhase.Overlap(a, b, ba.Orientation, bb.Orientation, ba.Position, bb.Position);
    }

    /// <summary>A collider left the world: whatever it was inside of, it leaves now.</summary>
    private void LeavePairs(Collider c, SceneObject? bodyObject)
    {
        // Must finish before the scratch list is cleared for the contacts, as it uses the same
        // list. Contact pairs are then dropped without an event, so a later touch counts as new.
        LeaveTriggerPairs(c, bodyObject);
        _keyScratch.Clear();
        foreach (var (key, pair) in _contactPairs)
            if (pair.A == c || pair.B == c) _keyScratch.Add(key);
        foreach (var key in _keyScratch) _contactPairs.Remove(key);
    }

    /// <summary>
    /// The caller passes the body object for c itself; only the other side's is looked up here. The
    /// exits wait in _events for the next Deliver.
    /// </summary>
    private void LeaveTriggerPairs(Collider c, SceneObject? bodyObject)
    {
        _keyScratch.Clear();
        foreach (var (key, pair) in _triggerPairs)
            if (pair.A == c || pair.B == c) _keyScratch.Add(key);
        foreach (var key in _keyScratch)
        {
            var pair = _triggerPairs[key];
            _triggerPairs.Remove(key);
            var aBody = pair.A == c ? bodyObject : BodyObjectOf(pair.A);
            var bBody = pair.B == c ? bodyObject : BodyObjectOf(pair.B);
            _events.Add(new PhysicsEvent(PhysicsEventKind.TriggerExit, pair.A, aBody, pair.B, bBody, default, default, default));
        }
    }

    private void Deliver()
    {
        if (_events.Count == 0) return;
        (_events, _delivering) = (_delivering, _events);
        foreach (var e in _delivering)
        {
            switch (e.Kind)
            {
                case PhysicsEventKind.TriggerEnter:
                case PhysicsEventKind.TriggerExit:
                    SendTrigger(e.Kind, e.A.SceneObject, e.ABody, e.B);
                    SendTrigger(e.Kind, e.B.SceneObject, e.BBody, e.A);
                    break;
                case PhysicsEventKind.CollisionEnter:
                    // Each side gets its own velocity minus the other's, and the normal flipped to
                    // match. If A falls at (0,-5,0) onto a resting B, A receives (0,-5,0) and B
                    // receives (0,5,0).
                    SendCollision(e.A.SceneObject, e.ABody, new Collision(e.B, e.Point, -e.Normal, e.RelativeVelocity));
                    SendCollision(e.B.SceneObject, e.BBody, new Collision(e.A, e.Point, e.Normal, -e.RelativeVelocity));
                    break;
            }
        }
        _delivering.Clear();
    }

    private void SendTrigger(PhysicsEventKind kind, SceneObject target, SceneObject? bodyObject, Collider other)
    {
        SendTriggerTo(kind, target, other);
        // A collider on a child object also informs the object that carries its body; the second
        // test prevents a double call on one object.
        if (bodyObject != null && bodyObject != target) SendTriggerTo(kind, bodyObject, other);
    }

    private void SendTriggerTo(PhysicsEventKind kind, SceneObject target, Collider other)
    {
        var components = target.Components;
        // Count is read again on every pass because a handler may change the component list.
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.IsActiveAndEnabled) continue;
            try
            {
                if (kind == PhysicsEventKind.TriggerEnter) c.OnTriggerEnter(other);
                else c.OnTriggerExit(other);
            }
            catch (Exception ex) when (ex is not ScriptException)
            {
                Runtime.ReportScriptError(c, kind == PhysicsEventKind.TriggerEnter ? nameof(Component.OnTriggerEnter) : nameof(Component.OnTriggerExit), ex);
            }
        }
    }

    private void SendCollision(SceneObject target, SceneObject? bodyObject, Collision collision)
    {
        SendCollisionTo(target, collision);
        if (bodyObject != null && bodyObject != target) SendCollisionTo(bodyObject, collision);
    }

    private void SendCollisionTo(SceneObject target, Collision collision)
    {
        var components = target.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.IsActiveAndEnabled) continue;
            try { c.OnCollisionEnter(collision); }
            catch (Exception ex) when (ex is not ScriptException)
            {
                Runtime.ReportScriptError(c, nameof(Component.OnCollisionEnter), ex);
            }
        }
    }

    private struct Pair
    {
        public Collider A, B;
        /// <summary>
        /// The _stepIndex at which the pair was last seen.
        /// </summary>
        public int Stamp;
    }

    private readonly record struct ContactRecord(RigidBodyShape A, RigidBodyShape B, Vector3 Point, Vector3 Normal, Vector3 RelativeVelocity);

    private enum PhysicsEventKind { TriggerEnter, TriggerExit, CollisionEnter }

    /// <summary>
    /// Body objects are captured when the event is queued, because Unregister clears the collider's
    /// Body before delivery. Trigger events leave the three vectors at default.
    /// </summary>
    private readonly record struct PhysicsEvent(
        PhysicsEventKind Kind, Collider A, SceneObject? ABody, Collider B, SceneObject? BBody,
        Vector3 Point, Vector3 Normal, Vector3 RelativeVelocity);
}
