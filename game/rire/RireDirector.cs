/*
 * Runs the level as timed sequences over scene objects that Start looks up and mostly hides until
 * a sequence needs them. Start leads into the opening, which ends by handing over the controls.
 * KrawIntro, LostByExplo and Endd are entered from outside, and the last two finish by loading the
 * menu. MonsterDown is the common gate: once true, the opening no longer hands over play, and
 * OnFrame stops a running monster intro and settles the scene. Delayed calls made with Invoke run
 * apart from the sequences and have to be cancelled on their own.
 */
using System.Collections;
using System.Numerics;
using Kraw.Engine;
using Kraw.Engine.Animation;
using Kraw.Engine.Audio;
using Kraw.Engine.Rendering;
using Kraw.Engine.Services;
using Kraw.Game.Menu;
using Kraw.Game.Shared.Interaction;
using Kraw.Game.Shared.Shell;
using Kraw.Game.Shared;

namespace Kraw.Game.Rire;

/// <summary>
/// Directs the Rire level, scene "Zuve1": the opening cutscene on the first visit, the monster's intro
/// and the fallen tree when the scene sends <c>KrawIntro</c>, the loss to a wave ("LostByExplo"), the
/// ending once the monster is dead ("Endd"), and the two sound cues of the grab. The scene must create
/// its object after every object it looks up, so that they are active by then.
/// </summary>
public sealed class RireDirector : Component
{
    public static readonly Vector3 PlayerStart = new(-3f, 3f, 2f);
    public static readonly Vector3 FallenTreeEuler = new(-60.63f, -183.642f, -85.82301f);
    /// <summary>
    /// The first three count from the start of the opening. Control returns at 7.3 + 0.5 = 7.8 s,
    /// so the help card at 10 s comes about 2.2 s into play. RoarAt counts from the start of the
    /// monster's clip instead.
    /// </summary>
    public const float ScreamAt = 1f, ButtonsAt = 10f, OpeningSeconds = 7.3f, RoarAt = 1.05f;
    public const float ThemeVolume = 0.05f, RoarVolume = 0.7f, DSoundVolume = 0.3f;

    /// <summary>
    /// For one-shot effects. Roar and DSound leave their own volume on it, so a later effect
    /// inherits that level until the volume is set again.
    /// </summary>
    private AudioSource sfx = null!;
    private AudioSource aud_ = null!;
    private Attacker krawAttck_ = null!;
    private RirePlayer playr = null!;
    private ScreenOverlay ui = null!;
    private AnimationController treeAnim = null!;
    private AnimationController IntroAnim = null!;
    private SceneObject treeColl = null!;
    private SceneObject mainCam = null!;
    private SceneObject MainDoor = null!;
    private SceneObject ButtonPanel = null!;
    /// <summary>
    /// Must be assigned before Start, because Cache reads it at once.
    /// </summary>
    public SceneObject EndAnim = null!;
    public SceneObject VuvarFinish = null!;
    public AudioClip? BranchCrackClip;
    public AudioClip? JS;
    public AudioClip? YellClip;
    public AudioClip? RoarClip;
    public AudioClip? Theme;
    public AudioClip? Chirpin;
    private float WaitAnimTime;
    private Health krawHealth = null!;
    /// <summary>
    /// Keeps its value after the sequence has finished, so a null test is not enough: callers ask
    /// IsRunning as well.
    /// </summary>
    private Sequence? intro;
    /// <summary>
    /// Set by Endd and not cleared here, so MonsterDown stays true from then on, whatever the
    /// monster's health says.
    /// </summary>
    private bool endingPlays;

    /// <summary>The length of the monster's intro clip, measured at start.</summary>
    public float IntroSeconds => WaitAnimTime;

    protected override void Start() => Cache();

    private void Cache()
    {
        sfx = SceneObject.Find(RireNames.Sfx)!.GetComponent<AudioSource>()!;
        krawAttck_ = SceneObject.FindObjectOfType<Attacker>()!;
        krawHealth = krawAttck_.GetComponent<Health>()!;
        playr = SceneObject.FindObjectOfType<RirePlayer>()!;
        ui = SceneObject.FindObjectOfType<ScreenOverlay>()!;
        mainCam = Camera.Main!.SceneObject;

        MainDoor = SceneObject.Find(RireNames.MainDoor)!;
        IntroAnim = SceneObject.Find(RireNames.IntroAnim)!.GetComponent<AnimationController>()!;
        treeAnim = SceneObject.Find(RireNames.TreeAnim)!.GetComponent<AnimationController>()!;
        treeColl = SceneObject.Find(RireNames.TreeBlocker)!;
        ButtonPanel = SceneObject.Find(RireNames.ButtonPanel)!;

        // The hiding comes after the lookups above, which need active objects. The kept references
        // are what later turns these back on.
        treeAnim.SceneObject.SetActive(false);
        treeColl.SetActive(false);
        MainDoor.SetActive(false);
        ButtonPanel.SetActive(false);
        if (EndAnim.ActiveInHierarchy) EndAnim.SetActive(false);

        ui.SetControlsOn(false);
        aud_ = GetComponent<AudioSource>()!;
        UpdateAnimClipTimes();
        playr.Transform.Position = PlayerStart;
        // Started last: on a later visit the sequence turns on the controls and the main door,
        // which the hiding above would otherwise undo.
        StartSequence(StartCutscene());
    }

    /// <summary>The monster is dead (a development kill can come at any moment): only its ending may follow.</summary>
    private bool MonsterDown => endingPlays || krawHealth.Died;

    protected override void OnFrame()
    {
        // A kill during the monster's intro ends the intro at once, so it never wakes a dead monster.
        if (intro is { IsRunning: true } && MonsterDown)
        {
            // Stopping leaves the scene at whatever step the intro had reached, perhaps with a
            // black screen or the main camera off, so SettleIntro must follow.
            StopSequence(intro);
            SettleIntro();
        }
    }

    /// <summary>
    /// Hands the level to the player, on the first visit and on later ones. With the monster down
    /// it changes nothing, so it cannot bring back the player object that Endd has hidden.
    /// </summary>
    private void FinishOpening()
    {
        if (MonsterDown) return;
        ui.SetControlsOn(true);
        MainDoor.SetActive(true);
        IntroAnim.SceneObject.SetActive(false);
        playr.SceneObject.SetActive(true);
        ui.FadeBlk(0.5f, false);
    }

    private IEnumerator StartCutscene()
    {
        if (Prefs.HasKey(PrefKeys.IntroSeen))
        {
            FinishOpening();
            yield break;
        }
        Invoke(nameof(PlayIntroScream), ScreamAt);
        Invoke(nameof(ButtonsOn), ButtonsAt);
        playr.SceneObject.SetActive(false);
        ui.SetControlsOn(false);
        yield return Wait.Seconds(OpeningSeconds);

        ui.FadeBlk(0.5f, true);
        yield return Wait.Seconds(0.5f);

        FinishOpening();
        // Written only after the whole opening has run, so leaving the level earlier plays it
        // again next time.
        Prefs.SetInt(PrefKeys.IntroSeen, 1);
    }

    /// <summary>The scene's signal for the monster's intro; it is not played for a dead monster.</summary>
    private void KrawIntro()
    {
        if (MonsterDown || intro is { IsRunning: true }) return;
        // Found before the sequence starts, because both MonsterIntro and SettleIntro rely on it
        // being set.
        fallTreez = SceneObject.Find(RireNames.FallenTrees)!;
        intro = StartSequence(MonsterIntro());
    }

    private SceneObject? fallTreez;

    /// <summary>The clearing as the intro leaves it (the tree down across the way back, the player's view), without the hunt.</summary>
    private void SettleIntro()
    {
        // The roar is a timer of its own; without this it could still sound after the sequence has
        // been stopped.
        CancelInvoke(nameof(Roar));
        // Repeated here because the stop can come before the intro has turned the tree itself.
        fallTreez!.Transform.Rotation = Angles.Euler(FallenTreeEuler);
        fallTreez.SetActive(true);
        treeAnim.SceneObject.SetActive(false);
        treeColl.SetActive(true);
        mainCam.SetActive(true);
        ui.FadeBlk(0.5f, false);
    }

    private IEnumerator MonsterIntro()
    {
        var fallTreez = this.fallTreez!;
        // The help card would hide the monster's intro: the intro puts it away, or keeps it from coming.
        CancelInvoke(nameof(ButtonsOn));
        ButtonPanel.SetActive(false);
        ui.SetControlsOn(false);
        ui.MainPanel!.SetActive(false);
        ui.SetWatching(true);
        ui.FadeBlk(0.5f, true);
        // The fade takes 0.5 s, so the camera change below happens on a screen already black.
        yield return Wait.Seconds(1f);

        PlayTheme();
        Invoke(nameof(Roar), RoarAt);
        mainCam.SetActive(false);
        krawAttck_.GetComponent<AnimationController>()!.Play(RireMonsterMoves.IntroState);
        ui.FadeBlk(0.5f, false);
        // Holds the shot for exactly the measured clip. The whole intro lasts this length plus 1 +
        // 3 + 0.5 = 4.5 s.
        yield return Wait.Seconds(WaitAnimTime);

        // The lying tree gives way to the animated one and is turned while hidden, ready to take
        // its place at the next black screen.
        fallTreez.SetActive(false);
        fallTreez.Transform.Rotation = Angles.Euler(FallenTreeEuler);
        treeAnim.SceneObject.SetActive(true);
        treeAnim.Transform.GetChild(2).SceneObject.SetActive(true);
        yield return Wait.Seconds(3f);

        ui.FadeBlk(0.5f, true);
        yield return Wait.Seconds(0.5f);

        fallTreez.SetActive(true);
        mainCam.SetActive(true);
        treeAnim.SceneObject.SetActive(false);
        treeColl.SetActive(true);
        ui.FadeBlk(0.5f, false);
        ui.SetWatching(false);
        ui.SetControlsOn(true);
        ui.MainPanel.SetActive(true);
        ui.HealthBar!.SetActive(true);
        // Only here does the hunt begin, after the view and controls are back; an intro cut short
        // never reaches this call.
        krawAttck_.Ready();
        // Undoes the 0.7 that Roar left on the source.
        sfx.Volume = 1f;
    }

    private IEnumerator LostByExplo()
    {
        ui.SetControlsOn(false);
        ui.MainPanel!.SetActive(false);
        ui.SetWatching(true);
        krawAttck_.PlayerLost();
        playr.LostByWave();
        // Two seconds to see the loss, then a fade whose 1 s matches the next wait, so the menu
        // loads from black 3 s in.
        yield return Wait.Seconds(2f);

        ui.FadeBlk(1f, true);
        yield return Wait.Seconds(1f);

        Runtime.LoadScene(SceneNames.Menu);
    }

    private IEnumerator Endd()
    {
        // Comes first so that an opening or monster intro still under way sees MonsterDown and
        // cannot restore play. The waits below add up to 56 s before the menu loads.
        endingPlays = true;
        // The ending and its card are watched: no piece of play comes back over them.
        ui.SetWatching(true);
        CancelInvoke(nameof(ButtonsOn));
        ButtonPanel.SetActive(false);
        ui.MainPanel!.SetActive(false);
        playr.SceneObject.SetActive(false);
        EndAnim.SetActive(true);
        aud_.Clip = Chirpin;
        aud_.Play();
        // The controller sits on the first child of EndAnim's first child; changing that hierarchy
        // breaks this lookup, and VuvarFinish below needs the same shape.
        var ending = EndAnim.Transform.GetChild(0).GetChild(0).SceneObject.GetComponent<AnimationController>()!;
        ui.FadeBlk(1f, false);
        ending.Play(RireCutscenes.FinishState, -1, 0f);
        yield return Wait.Seconds(7f);

        ui.FadeBlk(1f, true);
        yield return Wait.Seconds(2f);

        ui.FadeBlk(1f, false);
        ending.SetTrigger(RireCutscenes.GetUpTrigger);
        PlayTheme();
        yield return Wait.Seconds(11f);

        ui.FadeBlk(1f, true);
        yield return Wait.Seconds(4f);

        // The volume is still the 0.05 set by PlayTheme, so the chirping returns at that level.
        aud_.Clip = Chirpin;
        aud_.Play();
        yield return Wait.Seconds(4f);

        // The two set pieces are exchanged in the dark: the fade to black began 8 s earlier.
        EndAnim.SetActive(false);
        VuvarFinish.SetActive(true);
        ui.FadeBlk(1f, false);
        var final = VuvarFinish.Transform.GetChild(0).GetChild(0).SceneObject.GetComponent<AnimationController>()!;
        // The two flags are flipped as a pair, so that walking and idling are not both asked for.
        final.SetBool("walk", true);
        final.SetBool("idle", false);
        yield return Wait.Seconds(6f);

        final.SetBool("walk", false);
        final.SetBool("idle", true);
        yield return Wait.Seconds(10f);

        ui.FadeBlk(1f, true);
        yield return Wait.Seconds(3f);

        // The children are picked by position, so reordering the main panel changes what the final
        // card shows. The panel has been off since the ending began and returns under black,
        // before the zero-length fade reveals it.
        var panel = ui.MainPanel.Transform;
        ui.MainPanel.SetActive(true);
        panel.GetChild(3).SceneObject.SetActive(true);
        panel.GetChild(6).SceneObject.SetActive(false);
        panel.GetChild(7).SceneObject.SetActive(false);
        ui.FadeBlk(0f, false);
        yield return Wait.Seconds(7f);

        ui.FadeBlk(1f, true);
        yield return Wait.Seconds(1f);

        Advertising.Interstitial();
        yield return Wait.Seconds(1f);

        Runtime.LoadScene(SceneNames.Menu);
    }

    /// <summary>
    /// Silences the music source first, then plays on the other one, which the stop does not touch.
    /// A missing clip just leaves silence.
    /// </summary>
    public void LoseAudio()
    {
        aud_.Stop();
        if (JS != null) sfx.PlayOneShot(JS);
    }

    public void Yell()
    {
        if (YellClip != null) sfx.PlayOneShot(YellClip);
    }

    private void PlayTheme()
    {
        aud_.Clip = Theme;
        aud_.Volume = ThemeVolume;
        aud_.Play();
    }

    private void Roar()
    {
        sfx.Volume = RoarVolume;
        if (RoarClip != null) sfx.PlayOneShot(RoarClip);
    }

    private void DSound()
    {
        sfx.Volume = DSoundVolume;
        if (BranchCrackClip != null) sfx.PlayOneShot(BranchCrackClip);
    }

    private void ButtonsOn() => ButtonPanel.SetActive(true);

    private void PlayIntroScream() => IntroAnim.Transform.GetChild(1).SceneObject.GetComponent<AudioSource>()!.Play();

    /// <summary>
    /// Needs krawAttck_ to be found already. Call it again if the intro clip changes, or
    /// MonsterIntro will wait for the old length.
    /// </summary>
    public void UpdateAnimClipTimes() => WaitAnimTime = Gaze.AnimationClipLength(krawAttck_.GetComponent<AnimationController>()!, RireMonsterMoves.IntroState);
}
