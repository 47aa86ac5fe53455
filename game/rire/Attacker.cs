using System.Collections;
using System.Numerics;
using Kraw.Engine;
using Kraw.Engine.Animation;
using Kraw.Engine.Audio;
using Kraw.Engine.Navigation;
using Kraw.Game.Shared.Interaction;

namespace Kraw.Game.Rire;

/// <summary>
/// The monster of the Rire level: dormant until the director wakes it, then it walks straight at the
/// player every frame and grabs him once he is nearer than <see cref="PlayDist"/>. Caught in a bear trap
/// it stands, aims a marker at him for six seconds and fires a wave at the marker; when the wave arrives
/// it frees itself and the hunt goes on. The "Died" message of its <see cref="Health"/> ends it.
/// </summary>
public sealed class Attacker : Component
{
    public const float TrapWindUp = 3f, AimSeconds = 6f, RecoverSeconds = 4f;
    public const float MarkerReach = 3f, AimLerpRate = 0.4f, LowestMarker = -4.5f, MarkerLift = 2f;
    public const float DeathPause = 4f, DeathFade = 1f;

    private AnimationController anim = null!;
    public float PlayDist = 6f;
    public float WaveSpeed = 10f;
    private float attackBuffer = AimSeconds;
    public bool InBearTrap;
    public bool Activated;
    private bool playerLost;
    public Transform Target = null!;
    public Transform Wave = null!;
    private Transform? playr;
    private Transform t_ = null!;
    private Transform shootSpot = null!;
    public NavAgent Nav = null!;
    /// <summary>The wave gathering in its throat, timed to end as the wave fires (none: it fires unheralded).</summary>
    public AudioClip? WindUp;
    private BearTrap? curBT;
    private AudioSource? A;
    private Health H = null!;
    private ScreenOverlay ui = null!;

    private bool waveArrived;
    private SceneObject? shot;

    /// <summary>The player has been grabbed or has lost; the hunt is over.</summary>
    public bool IsPlayerLost => playerLost;
    /// <summary>The wave in flight, while there is one.</summary>
    public SceneObject? Shot => shot is { IsDestroyed: false } ? shot : null;
    public float AttackBuffer => attackBuffer;
    /// <summary>Held, its wave spent: it is pulling itself out of the trap.</summary>
    public bool IsFreeing => InBearTrap && waveArrived;

    protected override void Start()
    {
        Nav = GetComponent<NavAgent>()!;
        anim = GetComponent<AnimationController>()!;
        A = GetComponent<AudioSource>();
        H = GetComponent<Health>()!;
        ui = SceneObject.FindObjectOfType<ScreenOverlay>()!;
        t_ = Transform;
        shootSpot = t_.GetChild(3);
        Nav.IsStopped = true;
    }

    public void Ready()
    {
        if (A == null)
        {
            Log.Info("A is null");
            A = GetComponent<AudioSource>();
        }
        playr ??= SceneObject.FindWithTag(Tags.Player)!.Transform;
        A?.Play();
        Activated = true;
        Nav.IsStopped = false;
    }

    protected override void OnFrame()
    {
        if (!Activated) return;
        if (!playerLost && Vector3.Distance(t_.Position, playr!.Position) < PlayDist && !InBearTrap)
        {
            StartSequence(GrabWhenClose());
            playerLost = true;
        }
        if (!InBearTrap && !playerLost)
        {
            anim.SetBool(RireMonsterMoves.Walk, true);
            anim.SetBool(RireMonsterMoves.Idle, false);
            Nav.SetDestination(playr!.Position);
        }
    }

    private IEnumerator GrabWhenClose()
    {
        if (!H.Died)
        {
            playerLost = true;
            Target.SceneObject.SetActive(false);
            Nav.IsStopped = true;
            FaceSomething(0);
            ui.MainPanel?.SetActive(false);
            ui.SetWatching(true);

            int g = Rand.Range(1, 3);
            var player = playr!.SceneObject.GetComponent<RirePlayer>()!;
            StartSequence(player.LostGrab(g));
            anim.SetTrigger(g == 1 ? "grab" : "grab2");
        }
        yield return null;
    }

    public void GotIn(BearTrap b)
    {
        curBT = b;
        Nav.IsStopped = true;
        InBearTrap = true;
        StartSequence(BearTrap());
    }

    private IEnumerator BearTrap()
    {
        waveArrived = false;
        anim.Play(RireMonsterMoves.TrappedState, -1, 0f);
        yield return Wait.Seconds(TrapWindUp);

        playr ??= SceneObject.FindWithTag(Tags.Player)!.Transform;
        var p = playr.Position;
        if (Vector3.Distance(Target.Position, p) > MarkerReach) Target.Position = new Vector3(p.X + 1f, -0.5f, 1f);
        Target.SceneObject.SetActive(true);
        anim.SetTrigger(RireMonsterMoves.AttackStart);

        while (attackBuffer > 0f)
        {
            if (H.Died)
            {
                attackBuffer = 0f;
                Target.SceneObject.SetActive(false);
            }
            else
            {
                // The wind-up starts so that its rise ends as the wave leaves.
                if (WindUp != null && attackBuffer > WindUp.Length && attackBuffer - Time.FrameTime <= WindUp.Length) A?.PlayOneShot(WindUp);
                attackBuffer -= Time.FrameTime;
                var m = Target.Position;
                if (m.Y < LowestMarker)
                {
                    Log.Info("Y too LOW");
                    Target.Position = new Vector3(m.X, MarkerLift, m.Z);
                }
                var aim = playr.Position - new Vector3(0f, 0.5f, 0f);
                Target.Position = Vector3.Lerp(Target.Position, aim, Math.Clamp(Time.FrameTime * AimLerpRate, 0f, 1f));
                FaceSomething(1);
            }
            yield return null;
        }

        attackBuffer = AimSeconds;
        if (playerLost || H.Died) yield break;

        anim.SetTrigger(RireMonsterMoves.Attack);
        shot = SceneObject.Instantiate(Wave.SceneObject, shootSpot.Position, shootSpot.Rotation);
        shot.SetActive(true);
        shot.Transform.LookAt(Target.Position);

        while (!waveArrived)
        {
            if (shot is { IsDestroyed: false })
            {
                var at = Target.Position;
                shot.Transform.Position = Vectors.MoveTowards(shot.Transform.Position, at, Time.FrameTime * WaveSpeed);
                if (Vector3.DistanceSquared(shot.Transform.Position, at) < 1e-10f) waveArrived = true;
            }
            yield return null;
        }

        shot!.Destroy();
        anim.SetTrigger(RireMonsterMoves.Fix);
        Target.SceneObject.SetActive(false);
        yield return Wait.Seconds(RecoverSeconds);

        if (!H.Died)
        {
            if (curBT != null) StartSequence(curBT.Dismantle());
            InBearTrap = false;
            Nav.IsStopped = false;
        }
        shot = null;
    }

    public void PlayerLost()
    {
        Activated = false;
        playerLost = true;
        Nav.IsStopped = true;
        if (Target.SceneObject.ActiveSelf) Target.SceneObject.SetActive(false);
    }

    private IEnumerator Died()
    {
        anim.SetTrigger(RireMonsterMoves.Die);
        Activated = false;
        Nav.IsStopped = true;
        // Its death is watched, not played: the buttons and the objective go at once.
        ui.SetWatching(true);
        yield return Wait.Seconds(DeathPause);

        ui.FadeBlk(DeathFade, true);
        yield return Wait.Seconds(DeathFade);

        SceneObject.SetActive(false);
        ui.SetControlsOn(false);
        SceneObject.FindObjectOfType<RireDirector>()?.SceneObject.SendMessage(RireMessages.Endd);
    }

    private void FaceSomething(int i)
    {
        var thing = i != 0 ? Target.Position : playr!.Position;
        var point = new Vector3(thing.X, t_.Position.Y, thing.Z);
        if (Vector3.DistanceSquared(point, t_.Position) > 1e-8f) t_.LookAt(point);
    }

}
