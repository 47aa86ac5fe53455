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
    public float waveSpeed = 10f;
    private float attackBuffer = AimSeconds;
    public bool inBearTrap;
    public bool aktivated;
    private bool playerLost;
    public Transform target = null!;
    public Transform wave = null!;
    private Transform? playr;
    private Transform t_ = null!;
    private Transform shootSpot = null!;
    public NavAgent nav = null!;
    private BearTrap? curBT;
    private AudioSource? A;
    private Health H = null!;
    private UI ui = null!;

    private bool waveArrived;
    private SceneObject? shot;

    /// <summary>The player has been grabbed or has lost; the hunt is over.</summary>
    public bool IsPlayerLost => playerLost;
    /// <summary>The wave in flight, while there is one.</summary>
    public SceneObject? Shot => shot is { IsDestroyed: false } ? shot : null;
    public float AttackBuffer => attackBuffer;
    /// <summary>Held, its wave spent: it is pulling itself out of the trap.</summary>
    public bool IsFreeing => inBearTrap && waveArrived;

    protected override void Start()
    {
        nav = GetComponent<NavAgent>()!;
        anim = GetComponent<AnimationController>()!;
        A = GetComponent<AudioSource>();
        H = GetComponent<Health>()!;
        ui = SceneObject.FindObjectOfType<UI>()!;
        t_ = Transform;
        shootSpot = t_.GetChild(3);
        nav.IsStopped = true;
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
        aktivated = true;
        nav.IsStopped = false;
    }

    protected override void OnFrame()
    {
        if (!aktivated) return;
        if (!playerLost && Vector3.Distance(t_.Position, playr!.Position) < PlayDist && !inBearTrap)
        {
            StartSequence(TooClowse());
            playerLost = true;
        }
        if (!inBearTrap && !playerLost)
        {
            anim.SetBool("walk", true);
            anim.SetBool("idle", false);
            nav.SetDestination(playr!.Position);
        }
    }

    private IEnumerator TooClowse()
    {
        if (!H.died)
        {
            playerLost = true;
            target.SceneObject.SetActive(false);
            nav.IsStopped = true;
            FaceSomething(0);
            ui.MainPanel?.SetActive(false);

            int g = Rand.Range(1, 3);
            var player = playr!.SceneObject.GetComponent<PlayerKraw>()!;
            StartSequence(player.LostGrab(g));
            anim.SetTrigger(g == 1 ? "grab" : "grab2");
        }
        yield return null;
    }

    public void GotIn(BearTrap b)
    {
        curBT = b;
        nav.IsStopped = true;
        inBearTrap = true;
        StartSequence(BearTrap());
    }

    private IEnumerator BearTrap()
    {
        waveArrived = false;
        anim.Play("kraw_BT", -1, 0f);
        yield return Wait.Seconds(TrapWindUp);

        playr ??= SceneObject.FindWithTag(Tags.Player)!.Transform;
        var p = playr.Position;
        if (Vector3.Distance(target.Position, p) > MarkerReach) target.Position = new Vector3(p.X + 1f, -0.5f, 1f);
        target.SceneObject.SetActive(true);
        anim.SetTrigger("attackS");

        while (attackBuffer > 0f)
        {
            if (H.died)
            {
                attackBuffer = 0f;
                target.SceneObject.SetActive(false);
            }
            else
            {
                attackBuffer -= Time.FrameTime;
                var m = target.Position;
                if (m.Y < LowestMarker)
                {
                    Log.Info("Y too LOW");
                    target.Position = new Vector3(m.X, MarkerLift, m.Z);
                }
                var aim = playr.Position - new Vector3(0f, 0.5f, 0f);
                target.Position = Vector3.Lerp(target.Position, aim, Math.Clamp(Time.FrameTime * AimLerpRate, 0f, 1f));
                FaceSomething(1);
            }
            yield return null;
        }

        attackBuffer = AimSeconds;
        if (playerLost || H.died) yield break;

        anim.SetTrigger("attack");
        shot = SceneObject.Instantiate(wave.SceneObject, shootSpot.Position, shootSpot.Rotation);
        shot.SetActive(true);
        shot.Transform.LookAt(target.Position);

        while (!waveArrived)
        {
            if (shot is { IsDestroyed: false })
            {
                var at = target.Position;
                shot.Transform.Position = Vectors.MoveTowards(shot.Transform.Position, at, Time.FrameTime * waveSpeed);
                if (Vector3.DistanceSquared(shot.Transform.Position, at) < 1e-10f) waveArrived = true;
            }
            yield return null;
        }

        shot!.Destroy();
        anim.SetTrigger("fix");
        target.SceneObject.SetActive(false);
        yield return Wait.Seconds(RecoverSeconds);

        if (!H.died)
        {
            if (curBT != null) StartSequence(curBT.Destoy());
            inBearTrap = false;
            nav.IsStopped = false;
        }
        shot = null;
    }

    public void PlayerLost()
    {
        aktivated = false;
        playerLost = true;
        nav.IsStopped = true;
        if (target.SceneObject.ActiveSelf) target.SceneObject.SetActive(false);
    }

    private IEnumerator Died()
    {
        anim.SetTrigger("dieded");
        aktivated = false;
        nav.IsStopped = true;
        yield return Wait.Seconds(DeathPause);

        ui.FadeBlk(DeathFade, true);
        yield return Wait.Seconds(DeathFade);

        SceneObject.SetActive(false);
        ui.SetControlsOn(false);
        SceneObject.FindObjectOfType<RuruDizeviv>()?.SceneObject.SendMessage(ZuveMessages.Endd);
    }

    private void FaceSomething(int i)
    {
        var thing = i != 0 ? target.Position : playr!.Position;
        var point = new Vector3(thing.X, t_.Position.Y, thing.Z);
        if (Vector3.DistanceSquared(point, t_.Position) > 1e-8f) t_.LookAt(point);
    }

}
