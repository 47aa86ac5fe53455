using System.Collections;
using System.Numerics;
using Kraw.Engine;
using Kraw.Engine.Animation;
using Kraw.Engine.Audio;
using Kraw.Engine.Input;
using Kraw.Engine.Physics;
using Kraw.Engine.Rendering;
using Kraw.Game.Menu;
using Kraw.Game.Shared.Interaction;
using Kraw.Game.Shared.Player;
using Kraw.Game.Shared;
using Kraw.Game.Shared.Screens;

namespace Kraw.Game.Rire;

/// <summary>
/// The player of the Rire level, beside his parkour controller: the bat swing (10 hit points on the
/// monster within reach, at most one guarded swing in two seconds), the bear trap he carries, shows and
/// sets down, and his side of the two ways to lose: the monster's grab, played out to the menu, and
/// the flinch when a wave hits him. Children: 0 the view (its child 0 the arms' controller with "hit",
/// "lost" and "lost2"), 1 the held trap (trigger "setting"), 2 the swing sound.
/// </summary>
public sealed class RirePlayer : Component
{
    public const float SwingCooldown = 2f, SwingDamage = 10f, ShortcutDamage = 100f, SwingRange = 5f;
    public static readonly Vector3 HeldEuler = new(-50f, -80f, 0f);

    public SceneObject Trap_ = null!;
    private SceneObject trap = null!;
    private AnimationController? trapAnim;
    private AnimationController selfAnim = null!;
    private SceneObject bat = null!;
    private Transform t_ = null!;
    private Transform hanSpot = null!;
    private Transform camT_ = null!;
    private ScreenOverlay ui = null!;
    private RireDirector? GM;
    private Health H = null!;
    private AudioSource ASFX = null!;
    private float cooldown = SwingCooldown;

    /// <summary>The trap in his hands, shown or not.</summary>
    public SceneObject HeldTrap => trap;
    public float Cooldown => cooldown;

    protected override void Start()
    {
        Controls.Ensure(Runtime);
        t_ = Transform;
        trap = t_.GetChild(1).SceneObject;
        trapAnim = trap.GetComponent<AnimationController>();
        selfAnim = t_.GetChild(0).GetChild(0).SceneObject.GetComponent<AnimationController>()!;

        hanSpot = SceneObject.Find(RireNames.HandSpot)!.Transform;
        camT_ = Camera.Main!.Transform;
        ui = SceneObject.FindObjectOfType<ScreenOverlay>()!;
        GM = SceneObject.FindObjectOfType<RireDirector>();
        H = SceneObject.FindObjectOfType<Health>()!;

        ASFX = t_.GetChild(2).SceneObject.GetComponent<AudioSource>()!;

        bat = SceneObject.FindWithTag(Tags.PH)!.Transform.GetChild(1).SceneObject;
        bat.Name = "FallenBat";
        bat.SetActive(false);
    }

    protected override void OnFrame()
    {
        if (cooldown > 0f) cooldown -= Time.FrameTime;
        // The shortcut to the ending is a development key: a player's stray H would end the fight.
        if (DevKeys.GetKeyDown(Key.H)) H.RemoveHealth(ShortcutDamage);
        if (Input.GetKeyDown(Key.Y) && cooldown <= 0f)
        {
            cooldown = SwingCooldown;
            Attack();
        }
        // On the desktop the strike's own press swings too (the left button, once the pointer is held by the view).
        var strike = Runtime.Input.Bindings[Controls.Strike].Press;
        if ((strike.Mouse == null || Runtime.Input.PointerLocked) && Runtime.Input.WentDown(strike)) Strike();
    }

    public void Strike()
    {
        if (cooldown > 0f) return;
        cooldown = SwingCooldown;
        Attack();
    }

    public void Attack()
    {
        ASFX.Play();
        selfAnim.SetTrigger(RireArmsMoves.Swing);
        if (Gaze.Interactable(t_) && Gaze.DetectedTransform(t_, SwingRange) is { } struck && struck.SceneObject.CompareTag(Tags.Kraw))
            H.RemoveHealth(SwingDamage);
    }

    public void SetTrap()
    {
        if (trap.ActiveSelf)
        {
            trap.SetActive(false);
            SceneObject.Find(RireNames.PlaceT)?.SetActive(false);
        }
        else
        {
            trap.SetActive(true);
            trapAnim?.SetTrigger(HeldTrapMoves.Setting);
        }
    }

    public void PlaceTrap()
    {
        SceneObject.Instantiate(Trap_, trap.Transform.Position, trap.Transform.Rotation).SetActive(true);
        trap.SetActive(false);
    }

    public void SetAwayTrap()
    {
        if (trap.ActiveSelf) trap.SetActive(false);
    }

    public void LostByWave()
    {
        selfAnim.SetTrigger(RireArmsMoves.WaveHit);
        SetAwayTrap();
    }

    public IEnumerator LostGrab(int i)
    {
        selfAnim.SetTrigger(RireArmsMoves.Grabbed);
        ui.HealthBar?.SetActive(false);
        GM?.LoseAudio();
        SetAwayTrap();
        if (SceneObject.FindObjectOfType<CameraMovement>() is { } look)
        {
            look.Enabled = false;
            if (GetComponent<InterpolatedTransform>() is { } smoothing) smoothing.Enabled = false;
            if (GetComponent<CapsuleMover>() is { } mover) mover.Enabled = false;
        }
        ui.SetControlsOn(false);
        camT_.LocalRotation = Quaternion.Identity;
        yield return Wait.Seconds(1.3f);

        t_.SetParent(hanSpot);
        t_.LocalPosition = Vector3.Zero;
        hanSpot.SceneObject.GetComponent<AnimationController>()?.Play("HandAdjust", -1, 0f);
        t_.LocalRotation = Angles.Euler(HeldEuler);
        yield return Wait.Seconds(3.7f);

        bat.Transform.SetParent(null);
        bat.SetActive(true);
        yield return Wait.Seconds(i == 1 ? 4.3f : 5f);

        if (i == 1)
        {
            ui.FadeBlk(0.5f, true);
            yield return Wait.Seconds(1f);
            Runtime.LoadScene(SceneNames.Menu);
            yield break;
        }
        GM?.Yell();
        yield return Wait.Seconds(1.3f);
        ui.FadeWhite(0.5f, true);
        yield return Wait.Seconds(1f);
        Runtime.LoadScene(SceneNames.Menu);
    }
}
