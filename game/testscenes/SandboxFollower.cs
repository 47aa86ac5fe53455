using System.Numerics;
using Kraw.Engine;
using Kraw.Engine.Navigation;

namespace Kraw.Game.TestScenes;

/// <summary>
/// The thing in the sandbox's hall: it stands behind the wardrobe until the player first comes into
/// the hall, then its navigation agent walks it after him wherever the floor leads (round the
/// wardrobe, up the stairs, through an open door), stopping a little short of him and turning to face him.
/// </summary>
public sealed class SandboxFollower : Component
{
    public Transform? Target;
    /// <summary>It plans again once the player has moved this far from where it last aimed.</summary>
    public float ReplanDistance = 0.35f;
    /// <summary>False: it stands still until <see cref="Wake"/>.</summary>
    public bool Awake;

    private NavAgent _agent = null!;
    private Vector3 _aimedAt;
    private bool _aimed;

    public float DistanceToTarget => Target == null ? float.PositiveInfinity : Flat(Target.Position - Transform.Position).Length();

    protected override void Start() => _agent = GetComponent<NavAgent>()!;

    /// <summary>The player came into the hall: it starts after him.</summary>
    public void Wake()
    {
        if (Awake) return;
        Awake = true;
        Log.Info("sandbox: something behind the wardrobe stirs");
    }

    protected override void OnFrame()
    {
        if (Target == null || !Awake) return;
        var goal = Target.Position;
        if (!_aimed || Vector3.DistanceSquared(goal, _aimedAt) > ReplanDistance * ReplanDistance)
        {
            _agent.SetDestination(goal);
            _aimedAt = goal;
            _aimed = true;
        }
        // Standing by him, it keeps its eyes on him.
        if (DistanceToTarget <= _agent.StoppingDistance + 0.2f)
        {
            var toward = Flat(goal - Transform.Position);
            if (toward.LengthSquared() > 1e-4f)
                Transform.Rotation = Angles.RotateTowards(Transform.Rotation, Angles.LookRotation(Vector3.Normalize(toward), Vector3.UnitY), _agent.AngularSpeed * Time.FrameTime);
        }
    }

    /// <summary>The grid changed (a door opened or shut): plan afresh on the next frame.</summary>
    public void Replan() => _aimed = false;

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
