using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Kraw.Engine.Physics;

/// <summary>
/// The shape of a scene object for physics, triggers and queries. It follows its object's transform
/// (centre offset in local space, sizes scaled by the object's scale). A collider on an object with a
/// <see cref="Rigidbody"/>, or on a descendant of one, moves with that body; any other collider is static.
/// </summary>
public abstract partial class Collider : Component
{
    private static int s_nextId;

    private bool _isTrigger;
    private Vector3 _center;

    /// <summary>A trigger volume reports enter and leave instead of blocking.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            World?.TriggerFlagChanged(this);
        }
    }

    /// <summary>The shape's centre in the object's local space.</summary>
    public Vector3 Center
    {
        get => _center;
        set { _center = value; MarkShapeDirty(); }
    }

    /// <summary>The body this collider moves with, or null for a static collider.</summary>
    public Rigidbody? AttachedRigidbody => Body;

    /// <summary>The object a query or an event reports for this collider: its body's object, else its own.</summary>
    public SceneObject ReportedObject => Body?.SceneObject ?? SceneObject;

    /// <summary>Appends the collider's surface in world space, three points a triangle, each wound so that
    /// cross(b − a, c − a) points out of the shape; the navigation grid bakes its walkable cells from the
    /// static colliders' triangles.</summary>
    public abstract void AppendWorldTriangles(List<Vector3> triangles);

    /// <summary>Whether the collider never moves by physics (no body, or a static one): navigation bakes only these.</summary>
    public virtual bool IsStatic => Body == null;

    // ---- State kept by the physics world (dropped in template copies) ----------------------------

    [NotCopied] internal PhysicsWorld? World;
    [NotCopied] internal Rigidbody? Body;
    [NotCopied] internal RigidBody? OwnBody;
    [NotCopied] internal List<RigidBodyShape>? Shapes;
    // Its places in the physics world's sets besides the one of every collider (its SystemIndex).
    [NotCopied] internal int MobileIndex = -1;
    [NotCopied] internal int TriggerIndex = -1;
    [NotCopied] internal int SyncedVersion;
    [NotCopied] internal bool ShapeDirty;
    [NotCopied] internal int StillSteps;
    [NotCopied] internal int QueryStamp;
    [NotCopied] internal Vector3 SyncedScale;
    [NotCopied] internal Vector3 LocalOffset;
    [NotCopied] internal Quaternion LocalRotation;
    [NotCopied] private int _id;

    /// <summary>A number of this collider's own, for pair keys.</summary>
    internal int Id => _id != 0 ? _id : (_id = Interlocked.Increment(ref s_nextId));

    /// <summary>Whether trigger overlaps with this collider count on their own: it moves (a body or a mover).</summary>
    internal bool IsMoving => Body != null || this is CapsuleMover;

    protected internal override void OnEnable() => Runtime.System<PhysicsWorld>().Register(this);

    protected internal override void OnDisable() => World?.Unregister(this);

    /// <summary>The size or the placement changed: the world rebuilds the shape before its next query or step.</summary>
    protected void MarkShapeDirty() => World?.MarkShapeDirty(this);

    // ---- What the world builds for this collider ----------------------------------------------

    /// <summary>The collider's shape in its own frame (capsules along y), sized by the object's world scale.</summary>
    internal abstract RigidBodyShape CreatePrimitive();

    /// <summary>The world rotation of the primitive's own frame.</summary>
    internal virtual Quaternion PrimitiveRotation => Transform.Rotation;

    /// <summary>The world position of the primitive's centre.</summary>
    internal virtual Vector3 WorldCenter => Transform.TransformPoint(Center);

    /// <summary>Meshes build several shapes in world space on a static body at the origin.</summary>
    internal virtual bool BuildsWorldGeometry => false;

    internal virtual void BuildWorldShapes(List<RigidBodyShape> into) { }

    /// <summary>How this collider's own body moves when it has no <see cref="Rigidbody"/>.</summary>
    internal virtual MotionType OwnBodyMotion => MotionType.Static;

    /// <summary>Meshes and capsule movers keep their own body even under a <see cref="Rigidbody"/>.</summary>
    internal virtual bool CanJoinBody => true;
}

/// <summary>What a collision hook is told: the other collider and where they touched.</summary>
public sealed partial class Collision
{
    public Collision(Collider other) => Collider = other;

    internal Collision(Collider other, Vector3 point, Vector3 normal, Vector3 relativeVelocity) : this(other)
    {
        Point = point;
        Normal = normal;
        RelativeVelocity = relativeVelocity;
    }

    public Collider Collider { get; }
    public SceneObject SceneObject => Collider.SceneObject;

    /// <summary>The other collider's body, if it has one.</summary>
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;

    /// <summary>The transform of the object hit: the other body's object, else the other collider's.</summary>
    public Transform Transform => Collider.ReportedObject.Transform;

    /// <summary>A point where the two touched, in world space.</summary>
    public Vector3 Point { get; }

    /// <summary>The contact normal, pointing from the other collider towards the receiver.</summary>
    public Vector3 Normal { get; }

    /// <summary>The receiver's velocity relative to the other collider when they met.</summary>
    public Vector3 RelativeVelocity { get; }
}
