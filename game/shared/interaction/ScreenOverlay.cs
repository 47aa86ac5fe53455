using System.Collections;
using Kraw.Engine;
using Kraw.Engine.Rendering;
using Kraw.Engine.UI;
using Kraw.Game.Shared.Player;
using Kraw.Game.Shared.Screens;

namespace Kraw.Game.Shared.Interaction;

/// <summary>
/// The level's screen overlay: the full-screen fade image shared by the black fade, the white fade
/// and the white flash, the on-screen controls, the health bar and the main panel. Level scripts find
/// it as the one <see cref="ScreenOverlay"/> of the scene.
/// </summary>
public sealed class ScreenOverlay : Component
{
    public SceneObject Controls = null!;
    /// <summary>The image on its child 0's child 0 is the filling bar.</summary>
    public SceneObject? HealthBar;
    public SceneObject? MainPanel;
    public Image Blk = null!;
    public Joystick? JoyHandle;

    private float sens;
    private RotateCamera? rc;
    private Image? bar;

    /// <summary>The last value of the sensitivity slider.</summary>
    public float Sensitivity => sens;

    protected override void Start()
    {
        // Every level begins black and clears in a second.
        FadeBlk(1f, false);
        rc = SceneObject.FindObjectOfType<RotateCamera>();
        if (HealthBar != null) bar = HealthBar.Transform.GetChild(0).GetChild(0).SceneObject.GetComponent<Image>();
    }

    /// <summary>True turns the screen black over <paramref name="duration"/>; false clears a black screen.</summary>
    public void FadeBlk(float duration, bool fadeIn) => Fade(Color.Black, duration, fadeIn);

    public void FadeWhite(float duration, bool fadeIn) => Fade(Color.White, duration, fadeIn);

    private void Fade(Color color, float duration, bool fadeIn)
    {
        if (!Blk.SceneObject.ActiveInHierarchy) Blk.SceneObject.SetActive(true);
        Blk.Color = color;
        Blk.CrossFadeAlpha(fadeIn ? 0f : 1f, 0f);
        Blk.CrossFadeAlpha(fadeIn ? 1f : 0f, duration);
    }

    public void FlashWhite() => StartSequence(WhiteFlash());

    private IEnumerator WhiteFlash()
    {
        Blk.Color = Color.White;
        Blk.CrossFadeAlpha(0.7f, 0f);
        yield return Wait.Seconds(0.05f);
        Blk.CrossFadeAlpha(0f, 0f);
    }

    /// <summary>Shows or hides the on-screen controls; hiding them also stops the joystick's input.</summary>
    public void SetControlsOn(bool t)
    {
        if (!t && JoyHandle != null) ResetMovementControls();
        if (Watching)
        {
            // Watched, they stay away; they come back with the play only if they were asked for last.
            _heldBack.Remove(Controls);
            if (t) _heldBack.Add(Controls);
            return;
        }
        Controls.SetActive(t);
    }

    /// <summary>
    /// What on the overlay serves play: the controls, the crosshair and the prompts, the look slider, the
    /// health bar, a level's own objective lines. None of them shows while the level plays something to
    /// be watched (a death, a card, its ending), whoever shows them meanwhile.
    /// </summary>
    public readonly List<SceneObject> PlayPieces = [];

    /// <summary>The level plays something to be watched, not played: the pieces of play are away.</summary>
    public bool Watching { get; private set; }

    private readonly List<SceneObject> _heldBack = [];

    /// <summary>Puts the pieces of play away while the level is watched; they come back as they were when it plays again.</summary>
    public void SetWatching(bool watching)
    {
        if (watching == Watching) return;
        Watching = watching;
        if (watching)
        {
            ResetMovementControls();
            HoldBack();
            return;
        }
        foreach (var piece in _heldBack) if (!piece.IsDestroyed) piece.SetActive(true);
        _heldBack.Clear();
    }

    // A piece a script shows while the level is watched is put away again before the frame is drawn.
    protected override void AfterFrame()
    {
        if (Watching) HoldBack();
    }

    private void HoldBack()
    {
        foreach (var piece in PlayPieces)
        {
            if (!piece.ActiveSelf) continue;
            piece.SetActive(false);
            if (!_heldBack.Contains(piece)) _heldBack.Add(piece);
        }
    }

    /// <summary>Zero deflection; the knob stays where it is drawn.</summary>
    public void ResetMovementControls() => JoyHandle?.ClearDeflection();

    /// <summary>
    /// Bound to the level's sensitivity slider. It is stored as the settings screen stores it, so the
    /// next scene turns at the speed set here, and the mouse's own look follows it too.
    /// </summary>
    public void OnChangeSens(float s)
    {
        sens = s;
        if (rc != null) rc.RotationSpeed = s;
        PlayerSettings.SetLookFactor(Runtime.Prefs, s / PlayerSettings.DefaultLookSpeed);
        Runtime.Input.LookSensitivity = PlayerSettings.LookFactor(Runtime.Prefs);
    }

    /// <summary>The level's look-speed slider, when it has one; the settings screen keeps it in step.</summary>
    public Slider? LookSlider;

    /// <summary>The settings screen changed the look speed: the level's slider shows it.</summary>
    public void ShowLookSpeed(float speed)
    {
        sens = speed;
        LookSlider?.SetValueWithoutNotify(speed);
    }

    /// <summary>Health 100 is a full bar.</summary>
    public void HealthChange(float curHealth) => bar!.FillAmount = curHealth / 100f;
}
