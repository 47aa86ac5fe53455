using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using static Kraw.Engine.Physics.JConvert;

namespace Kraw.Engine.Physics;

/// <summary>
/// The physics of one runtime, over a Jitter2 world: every enabled collider and body of the running
/// scene, the queries of <see cref="Physics"/>, and trigger and collision events. Each physics step it
/// takes the places that scripts gave objects, steps the simulation, writes the bodies' places back to
/// their transforms, finds which trigger pairs overlap and which bodies began to touch, and delivers
/// the events after the step.
/// </summary>
public sealed partial class PhysicsWorld : EngineSystem, IBroadPhaseFilter, INarrowPhaseFilter
{
    /// <summary>A collider that has not moved for this many steps stops being checked before every query.</summary>
    private const int StillStepsBeforeRest = 10;
    /// <summary>A touching pair that no contact reported for this many steps has ended.</summary>
    private const int ContactGraceSteps = 2;
    /// <summary>Resting colliders checked for script moves per step; beyond this a scene is checked over several steps.</summary>
    private const int FullScanLimit = 4096;
    private static readonly TimeSpan NeverSleep = TimeSpan.FromDays(365);

    private World _world = null!;
    private readonly TriangleEdgeCollisionFilter _edgeFilter = new();
    private readonly List<Collider> _colliders = new();
    private readonly List<Collider> _mobile = new();
    private readonly List<Collider> _triggers = new();
    private readonly List<Rigidbody> _bodies = new();
    private readonly uint[] _layerCollides = new uint[Layers.Count];
    private readonly HashSet<long> _ignoredPairs = new();
    private readonly Dictionary<long, Pair> _triggerPairs = new();
    private readonly Dictionary<long, Pair> _contactPairs = new();
    private readonly List<ContactRecord> _contactsThisStep = new();
    private readonly List<long> _keyScratch = new();
    private List<PhysicsEvent> _events = new();
    private List<PhysicsEvent> _delivering = new();
    private ProxySink _sink = new();
    private Vector3 _gravity = new(0f, -9.81f, 0f);
    private int _stepIndex;
    private int _scanCursor;

    public PhysicsWorld()
    {
        Array.Fill(_layerCollides, uint.MaxValue);
        CreateWorld();
        InitQueries();
    }

    /// <summary>Physics runs after the components' physics-step hooks and before the other systems.</summary>
    public override int Order => -100;

    /// <summary>Whether queries that are not told otherwise hit trigger volumes (the project's default).</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    public Vector3 Gravity
    {
        get => _gravity;
        set { _gravity = value; _world.Gravity = J(value); }
    }

    /// <summary>Enabled colliders in the running scene.</summary>
    public int ColliderCount => _colliders.Count;

    internal IReadOnlyList<Collider> Colliders => _colliders;

    private void CreateWorld()
    {
        _world?.Dispose();
        _world = new World
        {
            BroadPhaseFilter = this,
            NarrowPhaseFilter = this,
            // Static bodies sleep (thousands of them cost nothing then); bodies of scripts never do, see AddBody.
            AllowDeactivation = true,
            // Our step is 0.02 s; the solver wants at most 1/60 s.
            SubstepCount = 2,
            Gravity = J(_gravity),
        };
    }

    // ---- The collision matrix and ignored pairs -------------------------------------------------

    /// <summary>Whether colliders on layers <paramref name="a"/> and <paramref name="b"/> touch and trigger each other.</summary>
    public bool LayersCollide(int a, int b) => (_layerCollides[a] & (1u << b)) != 0;

    public void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        if (a is < 0 or >= Layers.Count || b is < 0 or >= Layers.Count)
            throw new ArgumentOutOfRangeException(a is < 0 or >= Layers.Count ? nameof(a) : nameof(b), "Layers are 0..31.");
        if (ignore) { _layerCollides[a] &= ~(1u << b); _layerCollides[b] &= ~(1u << a); }
        else { _layerCollides[a] |= 1u << b; _layerCollides[b] |= 1u << a; }
    }

    /// <summary>Makes two colliders pass through each other and ignore each other's triggers, for the rest of the scene.</summary>
    public void IgnoreCollision(Collider a, Collider b, bool ignore = true)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        if (a == b) return;
        if (ignore) _ignoredPairs.Add(Key(a, b));
        else _ignoredPairs.Remove(Key(a, b));
    }

    public bool IsIgnored(Collider a, Collider b) => _ignoredPairs.Count != 0 && _ignoredPairs.Contains(Key(a, b));

    private bool Interact(Collider a, Collider b) =>
        LayersCollide(a.SceneObject.Layer, b.SceneObject.Layer) && !IsIgnored(a, b);

    private static long Key(Collider a, Collider b)
    {
        int x = a.Id, y = b.Id;
        return x < y ? ((long)x << 32) | (uint)y : ((long)y << 32) | (uint)x;
    }

    // ---- Colliders ------------------------------------------------------------------------------

    internal void Register(Collider c)
    {
        if (c.World != null) return;
        c.World = this;
        c.Index = _colliders.Count;
        _colliders.Add(c);
        c.MobileIndex = -1;
        c.TriggerIndex = -1;
        c.Shapes ??= new List<RigidBodyShape>(1);
        c.Body = c.CanJoinBody ? FindBody(c) : null;
        BuildShapes(c);
        AddMobile(c);
        if (c.IsTrigger) AddTrigger(c);
    }

    internal void Unregister(Collider c)
    {
        if (c.World != this) return;
        var bodyObject = BodyObjectOf(c);
        RemoveShapes(c);
        if (c.OwnBody != null) { _world.Remove(c.OwnBody); c.OwnBody = null; }
        if (c.Body?.JBody != null) RefreshMass(c.Body);
        int last = _colliders.Count - 1;
        var moved = _colliders[last];
        _colliders[c.Index] = moved;
        moved.Index = c.Index;
        _colliders.RemoveAt(last);
        RemoveMobile(c);
        RemoveTrigger(c);
        LeavePairs(c, bodyObject);
        c.World = null;
        c.Body = null;
        c.Index = -1;
    }

    internal void MarkShapeDirty(Collider c)
    {
        c.ShapeDirty = true;
        AddMobile(c);
    }

    internal void TriggerFlagChanged(Collider c)
    {
        if (c.IsTrigger) AddTrigger(c);
        else
        {
            RemoveTrigger(c);
            LeaveTriggerPairs(c, BodyObjectOf(c));
        }
    }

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
            c.LocalOffset = Vector3.Transform(c.WorldCenter - bodyTransform.Position, inverse);
            c.LocalRotation = Quaternion.Normalize(inverse * c.PrimitiveRotation);
            var primitive = c.CreatePrimitive();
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

    private static bool IsIdentity(Quaternion q) => MathF.Abs(MathF.Abs(q.W) - 1f) < 1e-6f;

    private void Rebuild(Collider c)
    {
        RemoveShapes(c);
        BuildShapes(c);
    }

    private void AddMobile(Collider c)
    {
        c.StillSteps = 0;
        if (c.MobileIndex >= 0) return;
        c.MobileIndex = _mobile.Count;
        _mobile.Add(c);
    }

    private void RemoveMobile(Collider c)
    {
        if (c.MobileIndex < 0) return;
        int last = _mobile.Count - 1;
        var moved = _mobile[last];
        _mobile[c.MobileIndex] = moved;
        moved.MobileIndex = c.MobileIndex;
        _mobile.RemoveAt(last);
        c.MobileIndex = -1;
    }

    private void AddTrigger(Collider c)
    {
        if (c.TriggerIndex >= 0) return;
        c.TriggerIndex = _triggers.Count;
        _triggers.Add(c);
    }

    private void RemoveTrigger(Collider c)
    {
        if (c.TriggerIndex < 0) return;
        int last = _triggers.Count - 1;
        var moved = _triggers[last];
        _triggers[c.TriggerIndex] = moved;
        moved.TriggerIndex = c.TriggerIndex;
        _triggers.RemoveAt(last);
        c.TriggerIndex = -1;
    }

    /// <summary>Brings one collider's shape to its transform; true when it had moved.</summary>
    private bool SyncCollider(Collider c)
    {
        if (c.ShapeDirty) { Rebuild(c); return true; }
        var t = c.Transform;
        int version = t.Version;
        if (version == c.SyncedVersion) return false;
        c.SyncedVersion = version;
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
            if ((offset - c.LocalOffset).LengthSquared() > 1e-8f || MathF.Abs(Quaternion.Dot(rotation, c.LocalRotation)) < 1f - 1e-6f)
            {
                Rebuild(c);
                return true;
            }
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
        rb.Index = _bodies.Count;
        _bodies.Add(rb);
        // Colliders already in the world on this object or below join the body.
        foreach (var c in rb.SceneObject.GetComponentsInChildren<Collider>(true))
        {
            if (c.World != this || !c.CanJoinBody || c.Body == rb) continue;
            if (FindBody(c) != rb) continue;
            RemoveShapes(c);
            c.Body = rb;
            BuildShapes(c);
        }
        RefreshMass(rb);
    }

    internal void RemoveBody(Rigidbody rb)
    {
        var body = rb.JBody;
        if (body == null) return;
        var attachedBefore = new List<(Collider Collider, SceneObject? BodyObject)>();
        foreach (var c in _colliders)
            if (c.Body == rb) attachedBefore.Add((c, BodyObjectOf(c)));
        rb.Detach();
        foreach (var (c, _) in attachedBefore)
        {
            RemoveShapes(c);
            c.Body = FindBody(c);
            BuildShapes(c);
        }
        _world.Remove(body);
        int last = _bodies.Count - 1;
        var moved = _bodies[last];
        _bodies[rb.Index] = moved;
        moved.Index = rb.Index;
        _bodies.RemoveAt(last);
    }

    private void WriteBackBodies()
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            var body = rb.JBody;
            if (body == null || rb.Destroyed) continue;
            if (body.MotionType == MotionType.Kinematic && body.Velocity == JVector.Zero && body.AngularVelocity == JVector.Zero) continue;
            var t = rb.Transform;
            var position = V(body.Position);
            var rotation = Q(body.Orientation);
            if (position != t.Position) t.Position = position;
            if (!rotation.Equals(t.Rotation)) t.Rotation = rotation;
            rb.SyncedVersion = t.Version;
        }
    }

    // ---- The step ---------------------------------------------------------------------------------

    protected internal override void PhysicsStep(float stepLength)
    {
        _stepIndex++;
        SyncBodies();
        // Colliders that moved lately are checked every step; the rest in turns (all of them in every step
        // unless the scene is huge), so a resting level costs little and a script's first move is still seen.
        for (int i = _mobile.Count - 1; i >= 0; i--)
        {
            var c = _mobile[i];
            if (SyncCollider(c)) c.StillSteps = 0;
            else if (c is not CapsuleMover && ++c.StillSteps > StillStepsBeforeRest) RemoveMobile(c);
        }
        int count = _colliders.Count;
        int budget = Math.Min(count, FullScanLimit);
        for (int k = 0; k < budget; k++)
        {
            if (_scanCursor >= count) _scanCursor = 0;
            var c = _colliders[_scanCursor++];
            if (c.MobileIndex < 0 && SyncCollider(c)) AddMobile(c);
        }
        _contactsThisStep.Clear();
        if (stepLength > 0f) _world.Step(stepLength, false);
        WriteBackBodies();
        for (int i = 0; i < _bodies.Count; i++)
            if (_bodies[i].JBody != null) _bodies[i].SyncedVersion = _bodies[i].Transform.Version;
        UpdateContacts();
        UpdateTriggers();
    }

    protected internal override void AfterPhysicsStep() => Deliver();

    protected internal override void SceneUnloading(Scene scene)
    {
        foreach (var c in _colliders)
        {
            c.World = null;
            c.Body = null;
            c.OwnBody = null;
            c.Shapes?.Clear();
            c.Index = c.MobileIndex = c.TriggerIndex = -1;
        }
        foreach (var rb in _bodies) rb.Detach();
        _colliders.Clear();
        _mobile.Clear();
        _triggers.Clear();
        _bodies.Clear();
        _ignoredPairs.Clear();
        _triggerPairs.Clear();
        _contactPairs.Clear();
        _contactsThisStep.Clear();
        _events.Clear();
        _scanCursor = 0;
        CreateWorld();
    }

    // ---- Jitter's filters -------------------------------------------------------------------------

    bool IBroadPhaseFilter.Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not IOwnedShape sa || proxyB is not IOwnedShape sb) return false;
        var a = sa.Owner;
        var b = sb.Owner;
        if (a == b || a.IsTrigger || b.IsTrigger) return false;
        var ba = ((RigidBodyShape)proxyA).RigidBody;
        var bb = ((RigidBodyShape)proxyB).RigidBody;
        if (ba.MotionType != MotionType.Dynamic && bb.MotionType != MotionType.Dynamic) return false;
        return Interact(a, b);
    }

    bool INarrowPhaseFilter.Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
    {
        if ((shapeA is TriangleShape || shapeB is TriangleShape)
            && !_edgeFilter.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration)) return false;
        // Velocities now, before the solver separates the two: how hard they met.
        if (penetration > -1e-3f)
            _contactsThisStep.Add(new ContactRecord(shapeA, shapeB, V(pointA), V(normal), V(shapeA.RigidBody.Velocity) - V(shapeB.RigidBody.Velocity)));
        return true;
    }

    // ---- Events -----------------------------------------------------------------------------------

    private void UpdateContacts()
    {
        foreach (var record in _contactsThisStep)
        {
            if (record.A is not IOwnedShape sa || record.B is not IOwnedShape sb) continue;
            var a = sa.Owner;
            var b = sb.Owner;
            ref var pair = ref CollectionsMarshal.GetValueRefOrAddDefault(_contactPairs, Key(a, b), out bool existed);
            pair.Stamp = _stepIndex;
            if (existed) continue;
            pair.A = a;
            pair.B = b;
            _events.Add(new PhysicsEvent(PhysicsEventKind.CollisionEnter, a, BodyObjectOf(a), b, BodyObjectOf(b), record.Point, record.Normal, record.RelativeVelocity));
        }
        _keyScratch.Clear();
        foreach (var (key, pair) in _contactPairs)
            if (pair.Stamp < _stepIndex - ContactGraceSteps) _keyScratch.Add(key);
        foreach (var key in _keyScratch) _contactPairs.Remove(key);
    }

    private void UpdateTriggers()
    {
        for (int i = 0; i < _triggers.Count; i++)
        {
            var trigger = _triggers[i];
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
                    ref var pair = ref CollectionsMarshal.GetValueRefOrNullRef(_triggerPairs, key);
                    bool known = !System.Runtime.CompilerServices.Unsafe.IsNullRef(ref pair);
                    if (known && pair.Stamp == _stepIndex) continue;
                    if (!Overlap(shape, other)) continue;
                    if (known) { pair.Stamp = _stepIndex; continue; }
                    _triggerPairs[key] = new Pair { A = trigger, B = c, Stamp = _stepIndex };
                    _events.Add(new PhysicsEvent(PhysicsEventKind.TriggerEnter, trigger, BodyObjectOf(trigger), c, BodyObjectOf(c), default, default, default));
                }
            }
        }
        _keyScratch.Clear();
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
        LeaveTriggerPairs(c, bodyObject);
        _keyScratch.Clear();
        foreach (var (key, pair) in _contactPairs)
            if (pair.A == c || pair.B == c) _keyScratch.Add(key);
        foreach (var key in _keyScratch) _contactPairs.Remove(key);
    }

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
        if (bodyObject != null && bodyObject != target) SendTriggerTo(kind, bodyObject, other);
    }

    private void SendTriggerTo(PhysicsEventKind kind, SceneObject target, Collider other)
    {
        var components = target.Components;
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
        public int Stamp;
    }

    private readonly record struct ContactRecord(RigidBodyShape A, RigidBodyShape B, Vector3 Point, Vector3 Normal, Vector3 RelativeVelocity);

    private enum PhysicsEventKind { TriggerEnter, TriggerExit, CollisionEnter }

    private readonly record struct PhysicsEvent(
        PhysicsEventKind Kind, Collider A, SceneObject? ABody, Collider B, SceneObject? BBody,
        Vector3 Point, Vector3 Normal, Vector3 RelativeVelocity);

    /// <summary>Candidates of a tree query, kept between queries.</summary>
    private sealed class ProxySink : ISink<IDynamicTreeProxy>
    {
        private IDynamicTreeProxy[] _items = new IDynamicTreeProxy[64];
        public int Count;

        public IDynamicTreeProxy this[int index] => _items[index];

        public void Add(in IDynamicTreeProxy item)
        {
            if (Count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
            _items[Count++] = item;
        }

        public void Clear()
        {
            Array.Clear(_items, 0, Count);
            Count = 0;
        }
    }
}
