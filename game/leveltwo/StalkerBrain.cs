using System.Collections;
using System.Numerics;
using Kraw.Engine;
using Kraw.Engine.Animation;
using Kraw.Engine.Input;
using Kraw.Engine.Navigation;
using Kraw.Game.Shared.Interaction;

namespace Kraw.Game.LevelTwo;

/// <summary>
/// A stalking monster's brain: it walks its patrol route until it spots the player or he comes near,
/// then chases him for good. The scene decides what calls the chase check and the reactions.
/// </summary>
public sealed class StalkerBrain : Component
{
    internal WaypointPatrol Patrol = null!;
    internal Transform Player = null!;
    internal SightCone Fov = null!;
    internal AnimationController Anim = null!;
    internal Transform T_ = null!;
    public bool SpottedPlayer;
    internal bool IsNearby;
    internal bool Roaming;
    internal bool Pursuing;
    internal bool ConfigPursuing;
    public float PursueTurnSpeed = 800f;
    public float PursueSpeed = 8.5f;

    protected override void Start() => Cache();

    private void Cache()
    {
        Patrol = GetComponent<WaypointPatrol>()!;
        Fov = GetComponent<SightCone>()!;
        Anim = GetComponent<AnimationController>()!;
        Player = SceneObject.FindWithTag(Tags.Player)!.Transform;
        T_ = Transform;
        Roaming = true;
        Patrol.Reset();
    }

    protected override void OnFrame()
    {
        if (DevKeys.GetVirtualKeyDown(Key.Space)) Patrol.Reset();
    }

    private void UpdateChecks()
    {
        Anim.SetBool(StalkerMoves.Walk, !Pursuing);
        Anim.SetBool(StalkerMoves.Run, Pursuing);
        if (Pursuing)
        {
            Log.Info("Pursuing");
            if (!ConfigPursuing)
            {
                Patrol.TurnSpeed = PursueTurnSpeed;
                Patrol.MoveSpeed = PursueSpeed;
                Reposition();
                ConfigPursuing = true;
            }
            Patrol.SetDestination(Player);
        }
        if (Roaming && (SpottedPlayer || IsNearby) && !Pursuing) Pursuing = true;
    }

    private void FollowPlayer() => Pursuing = true;

    public void TargettedPlayer() => Pursuing = true;

    private void Nearby()
    {
        IsNearby = true;
        Pursuing = true;
        Log.Error("too close");
    }

    private void UnNearby() => IsNearby = false;

    public void StopChasingPlayer() => Patrol.Reset();

    private void Reposition()
    {
        if (Fov.IsInFov) return;
        Vector3 p = Player.Position;
        T_.LookAt(new Vector3(p.X, T_.Position.Y, p.Z));
    }

    private void Reposition90()
    {
        Vector3 e = T_.EulerAngles;
        T_.Rotation = Angles.Euler(e.X, e.Y - 90f, e.Z);
    }

    private void RetaliateFromStaring() => StartSequence(Retaliate());

    private IEnumerator Retaliate()
    {
        Patrol.Interrupt();
        Reposition90();
        float countdown = 3f;
        while (countdown > 0f)
        {
            countdown -= Time.FrameTime;
            yield return null;
        }
        Patrol.Reset();
    }
}
