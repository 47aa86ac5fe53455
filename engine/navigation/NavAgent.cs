using System.Numerics;

namespace Kraw.Engine.Navigation;

/// <summary>
/// Walks its object along a path on the scene's walkable grid to a destination: it speeds up at its
/// acceleration to its speed, brakes to halt within the stopping distance, keeps the object's feet on
/// the walkable surface and turns it towards where it goes at its turn speed. It moves in the engine
/// systems' phase of the frame; the destination is a snapshot, so a follower sets it again each frame.
/// </summary>
public sealed class NavAgent : Component
{
    private const float ArriveTolerance = 1e-3f;

    /// <summary>Top speed in metres per second.</summary>
    public float Speed = 3.5f;

    /// <summary>Turn speed in degrees per second.</summary>
    public float AngularSpeed = 120f;

    /// <summary>Metres per second gained (and lost when braking) each second.</summary>
    public float Acceleration = 8f;

    /// <summary>The agent halts this far (horizontally) from its destination.</summary>
    public float StoppingDistance;

    /// <summary>Height of the object's origin above the walkable surface.</summary>
    public float BaseOffset;

    /// <summary>Slows down before the end of the path instead of stopping dead.</summary>
    public bool AutoBraking = true;

    /// <summary>Whether the agent turns its object; off, a script turns it.</summary>
    public bool UpdateRotation = true;

    private List<Vector3> _corners = new();
    [NotCopied] private NavigationSystem? _system;
    private int _nextCorner;
    private int _gridVersion = -1;
    private float _currentSpeed;
    private Vector3 _placed;
    private bool _hasDestination;
    private Vector3 _destination;
    private Vector3 _velocity;
    private PathStatus _status;

    /// <summary>While true the agent stands still where it is and keeps its path; false, it walks on.</summary>
    public bool IsStopped { get; set; }

    /// <summary>The destination last set (the point asked for, not where the path ends).</summary>
    public Vector3 Destination => _destination;

    /// <summary>Whether the agent has a path to follow (it keeps it after arriving, until reset).</summary>
    public bool HasPath => _hasDestination && _corners.Count > 0;

    /// <summary>Whether the path reaches the destination (false when it ends at the nearest reachable point).</summary>
    public PathStatus PathStatus => _status;

    /// <summary>The corners of the path, from where it was planned to where it ends.</summary>
    public IReadOnlyList<Vector3> Corners => _corners;

    /// <summary>Metres left along the path, measured in the ground plane.</summary>
    public float RemainingDistance
    {
        get
        {
            if (!HasPath) return 0f;
            var position = Transform.Position;
            float total = 0f;
            var from = position;
            for (int i = _nextCorner; i < _corners.Count; i++)
            {
                total += Flat(_corners[i] - from).Length();
                from = _corners[i];
            }
            return total;
        }
    }

    /// <summary>Whether it has come within the stopping distance of the path's end.</summary>
    public bool HasArrived => HasPath && RemainingDistance <= StoppingDistance + ArriveTolerance;

    /// <summary>How fast the object moved this frame, in metres per second.</summary>
    public Vector3 Velocity => _velocity;

    /// <summary>Plans a path from where the object stands to <paramref name="target"/> (the scene's grid is baked
    /// on first use). False when no path starts here; an unreachable target gives a partial path.</summary>
    public bool SetDestination(Vector3 target)
    {
        // A follower sets the same point every frame: the path it has still leads there.
        if (_hasDestination && _corners.Count > 0 && Vectors.Same(target, _destination) && _gridVersion == System().GridVersion && !MovedElsewhere())
            return _status != PathStatus.Invalid;
        _destination = target;
        _hasDestination = true;
        return Plan();
    }

    /// <summary>Forgets the destination and the path; the agent stands still until the next destination.</summary>
    public void ResetPath()
    {
        _hasDestination = false;
        _corners.Clear();
        _nextCorner = 0;
        _velocity = Vector3.Zero;
        _currentSpeed = 0f;
    }

    /// <summary>Puts the object at a point at once (onto the walkable surface when there is one) and re-plans.</summary>
    public bool Warp(Vector3 position)
    {
        var grid = Grid();
        bool onGrid = grid.TrySampleHeight(position, out float y);
        Transform.Position = onGrid ? new Vector3(position.X, y + BaseOffset, position.Z) : position;
        _velocity = Vector3.Zero;
        _currentSpeed = 0f;
        if (_hasDestination) Plan();
        return onGrid;
    }

    protected internal override void OnEnable() => System().Register(this);

    protected internal override void OnDisable()
    {
        _system?.Unregister(this);
        _velocity = Vector3.Zero;
        _currentSpeed = 0f;
    }

    protected internal override void OnCopied(Component original)
    {
        _corners = new List<Vector3>(((NavAgent)original)._corners);
        _system = null;
    }

    private NavigationSystem System() => _system ??= Runtime.System<NavigationSystem>();

    private NavigationGrid Grid() => System().GridFor(Scene);

    private bool Plan()
    {
        var grid = Grid();
        _gridVersion = System().GridVersion;
        var from = Transform.Position - new Vector3(0f, BaseOffset, 0f);
        _status = grid.FindPath(from, _destination, _corners);
        _nextCorner = _corners.Count > 1 ? 1 : 0;
        _placed = Transform.Position;
        return _status != PathStatus.Invalid;
    }

    /// <summary>One frame of walking: re-plan on a new grid, speed up or brake, advance along the corners, turn.</summary>
    internal void Move(float frameTime)
    {
        if (frameTime <= 0f) return;
        if (_hasDestination && (_gridVersion != System().GridVersion || MovedElsewhere())) Plan();
        if (!HasPath || IsStopped)
        {
            _velocity = Vector3.Zero;
            _currentSpeed = 0f;
            return;
        }

        var transform = Transform;
        var start = transform.Position;
        float remaining = RemainingDistance - StoppingDistance;
        if (remaining <= ArriveTolerance)
        {
            _velocity = Vector3.Zero;
            _currentSpeed = 0f;
            return;
        }

        float wanted = Speed;
        if (AutoBraking && Acceleration > 0f) wanted = MathF.Min(wanted, MathF.Sqrt(2f * Acceleration * remaining));
        _currentSpeed = Acceleration > 0f ? Numbers.MoveTowards(_currentSpeed, wanted, Acceleration * frameTime) : wanted;
        if (_currentSpeed > wanted) _currentSpeed = wanted;
        float travel = MathF.Min(_currentSpeed * frameTime, remaining);

        var position = start;
        var heading = Vector3.Zero;
        while (travel > 1e-7f && _nextCorner < _corners.Count)
        {
            var toCorner = Flat(_corners[_nextCorner] - position);
            float length = toCorner.Length();
            if (length > 1e-6f) heading = toCorner / length;
            if (length <= travel)
            {
                position = new Vector3(_corners[_nextCorner].X, position.Y, _corners[_nextCorner].Z);
                travel -= length;
                if (_nextCorner < _corners.Count - 1) _nextCorner++;
                else break;
            }
            else
            {
                position += toCorner * (travel / length);
                travel = 0f;
            }
        }
        if (heading == Vector3.Zero && _nextCorner < _corners.Count) heading = Flat(_corners[_nextCorner] - position);

        var grid = Grid();
        var feet = new Vector3(position.X, start.Y - BaseOffset, position.Z);
        if (grid.TrySampleHeight(feet, out float ground)) position.Y = ground + BaseOffset;
        transform.Position = position;
        _placed = position;
        _velocity = (position - start) / frameTime;

        if (UpdateRotation && heading.LengthSquared() > 1e-12f)
        {
            var facing = Angles.LookRotation(heading, Vector3.UnitY);
            transform.Rotation = Angles.RotateTowards(transform.Rotation, facing, AngularSpeed * frameTime);
        }
    }

    /// <summary>Whether a script put the object somewhere else since the agent last moved it: its path starts there no longer.</summary>
    private bool MovedElsewhere() => Vector3.DistanceSquared(Transform.Position, _placed) > 0.01f * 0.01f;

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
