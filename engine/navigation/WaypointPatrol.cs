using Kraw.Engine.Animation;

namespace Kraw.Engine.Navigation;

/// <summary>
/// Walks a sibling navigation agent round a route of waypoints, pausing at each, and shows walking or
/// idling on the object's animation controller. Scripts steer it with three calls: <see cref="Reset"/>
/// (back to the route on the next frame), <see cref="Interrupt"/> (stand still from the next frame until
/// a reset) and <see cref="SetDestination"/> (go to where a transform is now). Its move and turn speeds
/// are given to the agent every frame, so a script changes them here, not on the agent.
/// </summary>
public sealed class WaypointPatrol : Component
{
    private enum Request { None, Reset, Interrupt }

    /// <summary>The route, walked in order and round again from the first.</summary>
    public List<Transform> Waypoints = new();

    /// <summary>Seconds spent standing at each waypoint (and at a destination set by a script).</summary>
    public float PauseTime = 2f;

    /// <summary>Metres per second, given to the agent every frame.</summary>
    public float MoveSpeed = 2f;

    /// <summary>Degrees per second, given to the agent every frame.</summary>
    public float TurnSpeed = 120f;

    /// <summary>Bool parameters set on the animation controller while walking and while standing (empty: none).</summary>
    public string WalkParameter = "walk";
    public string IdleParameter = "idle";

    /// <summary>The agent it drives; the sibling one unless set.</summary>
    public NavAgent? Agent;

    /// <summary>The controller that shows walking and idling; the object's own (or its model's) unless set.</summary>
    public AnimationController? Animation;

    private Request _request;
    private int _next;
    private bool _interrupted;
    private bool _directed;
    private float _pause = -1f;
    private bool? _shownWalking;

    /// <summary>The index of the waypoint it walks to next.</summary>
    public int NextWaypoint => _next;

    /// <summary>Standing still after an interrupt, until the next reset.</summary>
    public bool IsInterrupted => _interrupted;

    /// <summary>Standing at a waypoint or a set destination for <see cref="PauseTime"/>.</summary>
    public bool IsPausing => _pause >= 0f;

    /// <summary>On the next frame the agent walks again, straight for the next waypoint; cancels an interrupt.</summary>
    public void Reset() => _request = Request.Reset;

    /// <summary>From the next frame the agent stands still, idling, until the next <see cref="Reset"/>.</summary>
    public void Interrupt() => _request = Request.Interrupt;

    /// <summary>Sends the agent to where <paramref name="target"/> is now (not following it) and ends any pause.</summary>
    public void SetDestination(Transform target)
    {
        _pause = -1f;
        _directed = true;
        FindAgent()?.SetDestination(target.Position);
    }

    protected internal override void Start()
    {
        FindAgent();
        Animation ??= GetComponent<AnimationController>() ?? GetComponentInChildren<AnimationController>();
        if (!_interrupted && _request == Request.None && !_directed) HeadForNext();
    }

    protected internal override void OnFrame()
    {
        var agent = FindAgent();
        if (agent == null) return;
        agent.Speed = MoveSpeed;
        agent.AngularSpeed = TurnSpeed;

        var request = _request;
        _request = Request.None;
        if (request == Request.Reset)
        {
            _interrupted = false;
            _pause = -1f;
            _directed = false;
            agent.IsStopped = false;
            HeadForNext();
        }
        else if (request == Request.Interrupt)
        {
            _interrupted = true;
            agent.IsStopped = true;
        }

        if (_interrupted)
        {
            agent.IsStopped = true;
            Show(walking: false);
            return;
        }

        if (_pause >= 0f)
        {
            _pause -= Runtime.Clock.FrameTime;
            if (_pause <= 0f)
            {
                _pause = -1f;
                HeadForNext();
            }
        }
        else if (agent.HasArrived)
        {
            // A waypoint reached moves the route on; a set destination reached returns to it after the pause.
            if (!_directed && Waypoints.Count > 0) _next = (_next + 1) % Waypoints.Count;
            _directed = false;
            if (PauseTime > 0f) _pause = PauseTime;
            else HeadForNext();
        }
        else if (!agent.HasPath && !_directed) HeadForNext();

        Show(walking: _pause < 0f && agent.HasPath && !agent.HasArrived && !agent.IsStopped);
    }

    private void HeadForNext()
    {
        var agent = FindAgent();
        if (agent == null || Waypoints.Count == 0) return;
        _next = Math.Clamp(_next, 0, Waypoints.Count - 1);
        agent.SetDestination(Waypoints[_next].Position);
    }

    private NavAgent? FindAgent() => Agent ??= GetComponent<NavAgent>();

    /// <summary>Sets the bools only when the pose changes, so scripts that set them too are not overridden every frame.</summary>
    private void Show(bool walking)
    {
        if (_shownWalking == walking || Animation == null) return;
        _shownWalking = walking;
        if (WalkParameter.Length > 0 && Animation.HasParameter(WalkParameter)) Animation.SetBool(WalkParameter, walking);
        if (IdleParameter.Length > 0 && Animation.HasParameter(IdleParameter)) Animation.SetBool(IdleParameter, !walking);
    }
}
