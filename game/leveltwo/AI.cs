/*
 * Moves a monster from patrolling to chasing through flags that UpdateChecks reads on each call.
 * Start must run first, since it fills the component references the other methods use and sets
 * Roaming. Sight, nearness or a direct call sets Pursuing, and no method here clears it.
 * UpdateChecks then turns that flag into animation, speed and destination, while Retaliate pauses
 * the patrol for a timed reaction.
 */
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
public sealed class AI : Component
{
    internal WaypointPatrol patrol = null!;
    internal Transform player = null!;
    internal FOVDetection fov = null!;
    internal AnimationController anim = null!;
    internal Transform t_ = null!;
    public bool spottedPlayer;
    internal bool nearby;
    internal bool Roaming;
    internal bool Pursuing;
    internal bool configPursuing;
    public float pursueTurnSpeed = 800f;
    public float pursueSpeed = 8.5f;

    protected override void Start() => Cache();

    private void Cache()
    {
        patrol = GetComponent<WaypointPatrol>()!;
        fov = GetComponent<FOVDetection>()!;
        anim = GetComponent<AnimationController>()!;
        player = SceneObject.FindWithTag(Tags.Player)!.Transform;
        t_ = Transform;
        Roaming = true;
        patrol.Reset();
    }

    protected override void OnFrame()
    {
        if (DevKeys.GetVirtualKeyDown(Key.Space)) patrol.Reset();
    }

    private void UpdateChecks()
    {
        anim.SetBool("walk", !Pursuing);
        anim.SetBool("run", Pursuing);
        if (Pursuing)
        {
            Log.Info("Pursuing");
            // Runs on the first pursuing call only, so the speeds and the snap turn are applied
            // once per chase, not on each check.
            if (!configPursuing)
            {
                patrol.TurnSpeed = pursueTurnSpeed;
                patrol.MoveSpeed = pursueSpeed;
                Reposition();
                configPursuing = true;
            }
            patrol.SetDestination(player);
        }
        // Decided last, so a chase begun here changes animation and speed on the next call; this
        // one has already set "walk".
        if (Roaming && (spottedPlayer || nearby) && !Pursuing) Pursuing = true;
    }

    private void FollowPlayer() => Pursuing = true;

    public void TargettedPlayer() => Pursuing = true;

    private void Nearby()
    {
        nearby = true;
        Pursuing = true;
        Log.Error("too close");
    }

    /// <summary>
    /// Clears only the nearness flag; a chase already begun goes on.
    /// </summary>
    private void UnNearby() => nearby = false;

    public void StopChasingPlayer() => patrol.Reset();

    private void Reposition()
    {
        // Turns at once only when the player is out of view, and keeps its own height in the
        // target so the body doesn't tilt.
        if (fov.isInFov) return;
        Vector3 p = player.Position;
        t_.LookAt(new Vector3(p.X, t_.Position.Y, p.Z));
    }

    private void Reposition90()
    {
        Vector3 e = t_.EulerAngles;
        // Yaw alone changes: 120 becomes 30.
        t_.Rotation = Angles.Euler(e.X, e.Y - 90f, e.Z);
    }

    private void RetaliateFromStaring() => StartSequence(Retaliate());

    private IEnumerator Retaliate()
    {
        patrol.Interrupt();
        Reposition90();
        // Counts frame time down, so the pause lasts about three seconds at any frame rate before
        // the patrol is reset.
        float countdown = 3f;
        while (countdown > 0f)
        {
            countdown -= Time.FrameTime;
            yield return null;
        }
        patrol.Reset();
    }
}
