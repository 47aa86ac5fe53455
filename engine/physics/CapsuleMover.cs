using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using static Kraw.Engine.Physics.JConvert;

namespace Kraw.Engine.Physics;

/// <summary>Where the last <see cref="CapsuleMover.Move"/> touched something.</summary>
[Flags]
public enum CollisionFlags
{
    None = 0,
    Sides = 1,
    Above = 2,
    Below = 4,
}

/// <summary>
/// An upright capsule that scripts move by a displacement (a walking player or monster). It slides along
/// what it meets, climbs steps up to <see cref="StepOffset"/>, does not climb slopes steeper than
/// <see cref="SlopeLimit"/>, and keeps a gap of <see cref="SkinWidth"/> to everything, so it never ends
/// inside a collider. It is a collider itself (for triggers, queries and overlaps), centred on its object's
/// position plus <see cref="Collider.Center"/>, and it takes any place scripts give its object.
/// </summary>
public sealed class CapsuleMover : Collider
{
    private const int SlideIterations = 4;
    private static readonly Vector3 Up = Vector3.UnitY;

    private float _height = 2f;
    private float _radius = 0.5f;
    private float _slopeLimit = 45f;
    private float _stepOffset = 0.3f;
    private float _skin = 0.015f;
    [NotCopied] private float _physicalHeight;
    [NotCopied] private bool _wasGrounded;
    [NotCopied] private bool _groundFound;

    /// <summary>End to end, caps included. Shrinking keeps the bottom where it is; growing (standing up)
    /// happens as far as there is room above, and the rest follows on later moves.</summary>
    public float Height
    {
        get => _height;
        set
        {
            float height = MathF.Max(value, 2f * _radius);
            if (height == _height) return;
            float current = CurrentHeight;
            _height = height;
            if (World == null) { _physicalHeight = 0f; return; }
            if (height < current)
            {
                SetPhysicalHeight(height, (height - current) * 0.5f);
            }
            else
            {
                _physicalHeight = current;
                World.BeginMover(this);
                Grow();
            }
        }
    }

    /// <summary>The height the capsule has now: below <see cref="Height"/> while a ceiling keeps it crouched.</summary>
    public float CurrentHeight => _physicalHeight > 0f ? _physicalHeight : _height;

    public float Radius
    {
        get => _radius;
        set
        {
            _radius = MathF.Max(value, ShapeBuild.MinExtent);
            if (_height < 2f * _radius) _height = 2f * _radius;
            MarkShapeDirty();
        }
    }

    /// <summary>The steepest slope, in degrees, that the mover walks up.</summary>
    public float SlopeLimit
    {
        get => _slopeLimit;
        set => _slopeLimit = Math.Clamp(value, 0f, 90f);
    }

    /// <summary>The highest step, in metres, that the mover climbs without a jump.</summary>
    public float StepOffset
    {
        get => _stepOffset;
        set => _stepOffset = MathF.Max(0f, value);
    }

    /// <summary>The gap the mover keeps to everything it touches (1 to 2 cm).</summary>
    public float SkinWidth
    {
        get => _skin;
        set => _skin = Math.Clamp(value, 0.005f, 0.05f);
    }

    /// <summary>Whether light dynamic bodies get pushed out of the way.</summary>
    public bool PushesBodies { get; set; } = true;

    /// <summary>Bodies heavier than this stop the mover instead of being pushed.</summary>
    public float PushMassLimit { get; set; } = 40f;

    /// <summary>Whether the last move touched something below.</summary>
    public bool IsGrounded { get; private set; }

    /// <summary>The last move's displacement over the frame or physics step it was made in.</summary>
    public Vector3 Velocity { get; private set; }

    /// <summary>Where the last move touched something.</summary>
    public CollisionFlags CollisionFlags { get; private set; }

    /// <summary>The most upright face the last move touched below it (up when it touched nothing below).</summary>
    public Vector3 GroundNormal { get; private set; } = Vector3.UnitY;

    /// <summary>Whether the last move stood on ground steeper than <see cref="SlopeLimit"/>, which it slides down.</summary>
    public bool OnSteepGround => IsGrounded && GroundNormal.Y < CosLimit;

    public override bool IsStatic => false;
    internal override bool CanJoinBody => false;
    internal override MotionType OwnBodyMotion => MotionType.Kinematic;
    internal override Quaternion PrimitiveRotation => Quaternion.Identity;
    internal override Vector3 WorldCenter => Transform.Position + Vector3.Transform(Center, Transform.Rotation);

    private float HalfLength => MathF.Max(0f, CurrentHeight * 0.5f - _radius);
    private float CosLimit => MathF.Cos(_slopeLimit * MathF.PI / 180f);

    internal override RigidBodyShape CreatePrimitive() => new OwnedCapsule(this, _radius, 2f * HalfLength);

    public override void AppendWorldTriangles(List<Vector3> triangles) =>
        ShapeBuild.AppendCapsule(triangles, WorldCenter, Quaternion.Identity, _radius, 2f * HalfLength);

    protected internal override void OnEnable()
    {
        base.OnEnable();
        IsGrounded = false;
        _wasGrounded = false;
        Runtime.Poses.Track(Transform);
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        Runtime.Poses.Untrack(Transform);
    }

    /// <summary>Moves by <paramref name="displacement"/> (world space, metres), sliding along what it meets.</summary>
    public CollisionFlags Move(Vector3 displacement)
    {
        var world = World;
        if (world == null || !IsActiveAndEnabled) return CollisionFlags.None;
        if (!float.IsFinite(displacement.X) || !float.IsFinite(displacement.Y) || !float.IsFinite(displacement.Z)) displacement = Vector3.Zero;
        float dt = Runtime.Clock.FrameTime;
        world.BeginMover(this);

        // Standing up moves the centre, but that is no walking: the velocity counts from after it.
        if (_physicalHeight > 0f && _physicalHeight < _height) Grow();
        var startObject = Transform.Position;
        var start = WorldCenter;
        var pos = Depenetrate(start);
        var flags = CollisionFlags.None;
        _groundFound = false;

        if (displacement.Y > 0f) pos = Slide(pos, new Vector3(0f, displacement.Y, 0f), Pass.Up, ref flags);
        var horizontal = new Vector3(displacement.X, 0f, displacement.Z);
        if (horizontal.LengthSquared() > 1e-14f) pos = Slide(pos, horizontal, Pass.Side, ref flags, dt);
        if (displacement.Y < 0f) pos = Slide(pos, new Vector3(0f, displacement.Y, 0f), Pass.Down, ref flags);

        Place(pos - start);
        var moved = Transform.Position - startObject;
        Velocity = dt > 0f ? moved / dt : Vector3.Zero;
        CollisionFlags = flags;
        if (!_groundFound) GroundNormal = Vector3.UnitY;
        IsGrounded = (flags & CollisionFlags.Below) != 0;
        _wasGrounded = IsGrounded;
        return flags;
    }

    private enum Pass { Up, Side, Down }

    /// <summary>Collide and slide: sweep, stop a skin short of the surface, carry on along it.</summary>
    private Vector3 Slide(Vector3 pos, Vector3 motion, Pass pass, ref CollisionFlags flags, float dt = 0f)
    {
        var world = World!;
        var remaining = motion;
        Span<Vector3> planes = stackalloc Vector3[3];
        int planeCount = 0;
        bool stepTried = false;
        float cosLimit = CosLimit;
        for (int iteration = 0; iteration < SlideIterations; iteration++)
        {
            float distance = remaining.Length();
            if (distance < 1e-6f) break;
            var dir = remaining / distance;
            if (!world.SweepCapsule(_radius, HalfLength, Quaternion.Identity, pos, dir, distance + _skin, out var hit, out _))
            {
                pos += remaining;
                break;
            }
            var normal = hit.Normal.LengthSquared() > 1e-12f ? Vector3.Normalize(hit.Normal) : -dir;
            float approach = MathF.Max(-Vector3.Dot(dir, normal), 0.2f);
            float travel = Math.Clamp(hit.Distance - _skin / approach, 0f, distance);
            pos += dir * travel;
            remaining -= dir * travel;
            var contact = Classify(pos, hit.Point);
            flags |= contact;
            // A steep face met below while rising or walking counts as ground too, and says so.
            if (contact == CollisionFlags.Below && pass != Pass.Down) NoteGround(normal);

            if (pass == Pass.Side)
            {
                bool steep = normal.Y < cosLimit;
                if (steep && !stepTried && _wasGrounded && _stepOffset > 0f && hit.Point.Y - Bottom(pos) <= _stepOffset + _skin)
                {
                    stepTried = true;
                    if (TryStep(ref pos, ref remaining, cosLimit))
                    {
                        flags |= CollisionFlags.Below;
                        NoteGround(Vector3.UnitY);
                        continue;
                    }
                }
                if (PushesBodies && dt > 0f) Push(hit.Collider, normal, motion / dt);
                // Steep faces and walls block like upright walls: the mover does not climb them.
                if (steep)
                {
                    normal = new Vector3(normal.X, 0f, normal.Z);
                    if (normal.LengthSquared() < 1e-10f) { remaining = Vector3.Zero; break; }
                    normal = Vector3.Normalize(normal);
                }
            }
            else if (pass == Pass.Down)
            {
                // On walkable ground a fall simply ends; on steep ground it slides down.
                var face = FaceUnder(pos, hit);
                NoteGround(face);
                if (face.Y >= cosLimit) break;
            }
            else
            {
                break; // a ceiling ends a rise
            }

            remaining -= normal * Vector3.Dot(remaining, normal);
            if (planeCount < planes.Length) planes[planeCount++] = normal;
            if (planeCount >= 2)
            {
                for (int k = 0; k < planeCount - 1; k++)
                {
                    if (Vector3.Dot(remaining, planes[k]) >= -1e-6f) continue;
                    var crease = Vector3.Cross(planes[k], normal);
                    if (crease.LengthSquared() < 1e-10f) { remaining = Vector3.Zero; break; }
                    crease = Vector3.Normalize(crease);
                    remaining = crease * Vector3.Dot(remaining, crease);
                }
                if (planeCount == planes.Length) remaining = Vector3.Zero;
            }
            if (pass == Pass.Side) remaining.Y = MathF.Max(remaining.Y, 0f) * (normal.Y >= cosLimit ? 1f : 0f);
        }
        return pos;
    }

    private void NoteGround(Vector3 normal)
    {
        if (_groundFound && normal.Y <= GroundNormal.Y) return;
        GroundNormal = normal;
        _groundFound = true;
    }

    /// <summary>Up by the step offset, on, and down again onto walkable ground; false leaves the mover where it was.</summary>
    private bool TryStep(ref Vector3 pos, ref Vector3 remaining, float cosLimit)
    {
        var world = World!;
        var horizontal = new Vector3(remaining.X, 0f, remaining.Z);
        float along = horizontal.Length();
        if (along < 1e-5f) return false;
        var dir = horizontal / along;

        float lift = _stepOffset + _skin;
        if (world.SweepCapsule(_radius, HalfLength, Quaternion.Identity, pos, Up, lift + _skin, out var ceiling, out _))
            lift = MathF.Max(0f, ceiling.Distance - _skin);
        if (lift < _skin) return false;
        var raised = pos + Up * lift;

        float forward = along;
        if (world.SweepCapsule(_radius, HalfLength, Quaternion.Identity, raised, dir, along + _skin, out var wall, out _))
            forward = Math.Clamp(wall.Distance - _skin / MathF.Max(-Vector3.Dot(dir, wall.Normal), 0.2f), 0f, along);
        if (forward < 1e-4f) return false;
        var ahead = raised + dir * forward;

        float drop = lift + _skin;
        if (!world.SweepCapsule(_radius, HalfLength, Quaternion.Identity, ahead, -Up, drop + _skin, out var ground, out _))
            return false;
        var landed = ahead - Up * MathF.Max(0f, ground.Distance - _skin);
        if (FaceUnder(landed, ground).Y < cosLimit) return false;
        pos = landed;
        remaining -= dir * forward;
        remaining.Y = 0f;
        return true;
    }

    /// <summary>The face under a contact: a step's edge rounds the contact normal, while the face beyond the
    /// edge (away from the capsule's axis) is what the foot stands on.</summary>
    private Vector3 FaceUnder(Vector3 pos, in RaycastHit hit)
    {
        var away = new Vector3(hit.Point.X - pos.X, 0f, hit.Point.Z - pos.Z);
        float length = away.Length();
        away = length > 1e-5f ? away / length : Vector3.Zero;
        var from = hit.Point + Up * 0.05f + away * 0.02f;
        if (World!.RaycastPrepared(from, -Up, 0.1f, out var probe) && probe.Normal.LengthSquared() > 1e-12f)
            return Vector3.Normalize(probe.Normal);
        return hit.Normal;
    }

    private CollisionFlags Classify(Vector3 pos, Vector3 contact)
    {
        float half = HalfLength;
        if (contact.Y <= pos.Y - half + 1e-3f) return CollisionFlags.Below;
        if (contact.Y >= pos.Y + half - 1e-3f) return CollisionFlags.Above;
        return CollisionFlags.Sides;
    }

    private float Bottom(Vector3 pos) => pos.Y - CurrentHeight * 0.5f;

    private Vector3 Depenetrate(Vector3 pos)
    {
        var world = World!;
        for (int i = 0; i < 4; i++)
        {
            var push = world.Penetration(pos, _radius + _skin * 0.5f, HalfLength, _skin);
            if (push.LengthSquared() < 1e-12f) break;
            pos += push + (push.LengthSquared() > 1e-12f ? Vector3.Normalize(push) * (_skin * 0.5f) : Vector3.Zero);
        }
        return pos;
    }

    private void Push(Collider? hit, Vector3 normal, Vector3 velocity)
    {
        var body = hit?.AttachedRigidbody;
        if (body == null || body.IsKinematic || body.Mass > PushMassLimit) return;
        var direction = new Vector3(-normal.X, 0f, -normal.Z);
        if (direction.LengthSquared() < 1e-8f) return;
        direction = Vector3.Normalize(direction);
        float speed = Vector3.Dot(new Vector3(velocity.X, 0f, velocity.Z), direction);
        float current = Vector3.Dot(body.Velocity, direction);
        if (speed > current) body.AddForce(direction * (speed - current), ForceMode.VelocityChange);
    }

    /// <summary>Grows towards <see cref="Height"/> as far as the space above allows, the bottom staying put.</summary>
    private void Grow()
    {
        float current = CurrentHeight;
        float want = _height - current;
        if (want <= 0f) return;
        var world = World!;
        var top = WorldCenter + Up * HalfLength;
        float room = want;
        if (world.SweepCapsule(_radius, 0f, Quaternion.Identity, top, Up, want + _skin, out var hit, out _))
            room = Math.Clamp(hit.Distance - _skin, 0f, want);
        if (room <= 1e-5f) return;
        SetPhysicalHeight(current + room, room * 0.5f);
    }

    private void SetPhysicalHeight(float height, float centerShift)
    {
        _physicalHeight = height >= _height - 1e-6f ? 0f : height;
        Place(Up * centerShift);
        World?.MarkShapeDirty(this);
    }

    /// <summary>Moves the object and the mover's own body together.</summary>
    private void Place(Vector3 delta)
    {
        var t = Transform;
        if (delta.LengthSquared() > 0f) t.Position += delta;
        if (OwnBody != null && !ShapeDirty) OwnBody.Position = J(WorldCenter);
        SyncedVersion = t.Version;
    }
}
