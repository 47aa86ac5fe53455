using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Kraw.Engine.Physics;

/// <summary>How <see cref="Rigidbody.AddForce"/> applies its vector.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons over the next physics step.</summary>
    Force,
    /// <summary>An acceleration over the next physics step, whatever the mass.</summary>
    Acceleration,
    /// <summary>A change of momentum at once.</summary>
    Impulse,
    /// <summary>A change of velocity at once, whatever the mass.</summary>
    VelocityChange,
}

/// <summary>
/// A physics body: the colliders on its object and on the object's descendants move with it. Dynamic
/// bodies fall and are pushed; kinematic ones move only when scripts place them (or by their velocity)
/// and push dynamic ones. An object has at most one: a second one added removes itself.
/// </summary>
public sealed class Rigidbody : Component
{
    private float _mass = 1f;
    private bool _useGravity = true;
    private bool _isKinematic;
    private bool _freezeRotation;
    private float _drag;
    private Vector3 _velocity;
    private Vector3 _angularVelocity;

    [NotCopied] internal RigidBody? JBody;
    [NotCopied] internal PhysicsWorld? World;
    [NotCopied] internal int SyncedVersion;
    [NotCopied] private bool _duplicate;

    private const float UndampedLinear = 0.002f;

    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), $"A body's mass must be above 0; '{Name}' got {value}.");
            _mass = value;
            JBody?.SetMassInertia(value);
        }
    }

    public bool UseGravity
    {
        get => _useGravity;
        set { _useGravity = value; if (JBody != null) JBody.AffectedByGravity = value; }
    }

    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            if (JBody != null) JBody.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
        }
    }

    /// <summary>Keeps the body upright: contacts and forces never turn it.</summary>
    public bool FreezeRotation
    {
        get => _freezeRotation;
        set { _freezeRotation = value; if (JBody != null) JBody.AllowedMotion = value ? MotionAxes.Linear : MotionAxes.All; }
    }

    /// <summary>Linear damping: the fraction of its speed a body loses per second (0 keeps it).</summary>
    public float Drag
    {
        get => _drag;
        set { _drag = Math.Clamp(value, 0f, 1f); ApplyDamping(); }
    }

    /// <summary>World-space velocity in metres per second.</summary>
    public Vector3 Velocity
    {
        get => JBody != null ? JConvert.V(JBody.Velocity) : _velocity;
        set { _velocity = value; if (JBody != null) JBody.Velocity = JConvert.J(value); }
    }

    /// <summary>World-space angular velocity in radians per second.</summary>
    public Vector3 AngularVelocity
    {
        get => JBody != null ? JConvert.V(JBody.AngularVelocity) : _angularVelocity;
        set { _angularVelocity = value; if (JBody != null) JBody.AngularVelocity = JConvert.J(value); }
    }

    public Vector3 Position => Transform.Position;
    public Quaternion Rotation => Transform.Rotation;

    /// <summary>Whether the body takes part in the simulation now (enabled on an active object).</summary>
    public bool IsSimulated => JBody != null;

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (JBody == null || _isKinematic) return;
        var f = JConvert.J(force);
        switch (mode)
        {
            case ForceMode.Force: JBody.AddForce(f); break;
            case ForceMode.Acceleration: JBody.AddForce(JConvert.J(force * _mass)); break;
            case ForceMode.Impulse: JBody.ApplyImpulse(f); break;
            case ForceMode.VelocityChange: JBody.Velocity = JBody.Velocity + f; break;
        }
    }

    /// <summary>Moves the body to a place at once (teleport), keeping its velocity.</summary>
    public void MovePosition(Vector3 position) => Transform.Position = position;

    protected internal override void OnCreate()
    {
        foreach (var c in SceneObject.Components)
        {
            if (c == this) break;
            if (c is Rigidbody && !c.Destroyed)
            {
                // An object keeps the body it has; a second one goes at the end of the frame.
                _duplicate = true;
                Runtime.Log.Warning($"'{Name}' already has a Rigidbody; the second one is removed");
                SceneObject.Destroy(this);
                return;
            }
        }
    }

    protected internal override void OnEnable()
    {
        if (_duplicate) return;
        Runtime.System<PhysicsWorld>().AddBody(this);
        Runtime.Poses.Track(Transform);
    }

    protected internal override void OnDisable()
    {
        if (JBody != null) World?.RemoveBody(this);
        if (!_duplicate) Runtime.Poses.Untrack(Transform);
    }

    /// <summary>Called by the world once the Jitter body exists: carry the settings over.</summary>
    internal void Configure(RigidBody body)
    {
        body.Tag = this;
        body.MotionType = _isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        body.AffectedByGravity = _useGravity;
        if (_freezeRotation) body.AllowedMotion = MotionAxes.Linear;
        body.SetMassInertia(_mass);
        body.Velocity = JConvert.J(_velocity);
        body.AngularVelocity = JConvert.J(_angularVelocity);
        ApplyDamping();
    }

    /// <summary>The body is leaving the simulation: remember its motion for when it comes back.</summary>
    internal void Detach()
    {
        if (JBody != null)
        {
            _velocity = JConvert.V(JBody.Velocity);
            _angularVelocity = JConvert.V(JBody.AngularVelocity);
        }
        JBody = null;
        World = null;
    }

    private void ApplyDamping()
    {
        if (JBody == null) return;
        var (_, angular) = JBody.Damping;
        float step = SceneObject.Scene?.Runtime.Clock.PhysicsStepLength ?? 0.02f;
        // Without drag a body keeps the simulation's own slight damping, which calms resting stacks.
        float linear = _drag > 0f ? 1f - MathF.Pow(1f - _drag, step) : UndampedLinear;
        JBody.Damping = (linear, angular);
    }
}
