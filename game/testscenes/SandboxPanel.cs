using System.Collections;
using Kraw.Engine;
using Kraw.Engine.Audio;
using Kraw.Engine.UI;
using Kraw.Game.Shared.Audio;

namespace Kraw.Game.TestScenes;

/// <summary>
/// The sandbox's interface: clears the black screen at start, lets a warning sign breathe in and out
/// by cross-fades, clicks when a button is pressed, and shows how the player stands and moves.
/// </summary>
public sealed class SandboxPanel : Component
{
    public Image? blackout;
    public Image? sign;
    public Text? status;
    public Joystick? move;
    public SandboxWalker? walker;
    public AudioSource? clicks;

    private int _shownSpeed = -1, _shownHeight = int.MinValue;
    private bool _shownGrounded;

    protected override void Start()
    {
        blackout?.CrossFadeAlpha(1f, 0f);
        blackout?.CrossFadeAlpha(0f, 1f);
        if (sign != null) StartSequence(Breathe());
    }

    private IEnumerator Breathe()
    {
        while (true)
        {
            sign!.CrossFadeAlpha(0.15f, 1.5f);
            yield return Wait.Seconds(1.5f);
            sign.CrossFadeAlpha(1f, 1.5f);
            yield return Wait.Seconds(1.5f);
        }
    }

    protected override void OnFrame()
    {
        if (status == null || walker == null) return;
        // The text is made again only when what it says changes, so a steady walk allocates nothing.
        int speed = (int)MathF.Round(walker.GroundSpeed * 10f);
        int height = (int)MathF.Round(walker.Transform.Position.Y * 100f);
        bool grounded = walker.IsGrounded;
        if (speed == _shownSpeed && height == _shownHeight && grounded == _shownGrounded) return;
        _shownSpeed = speed;
        _shownHeight = height;
        _shownGrounded = grounded;
        status.Value = $"{(grounded ? "on the ground" : "in the air")} · {speed / 10f:0.0} m/s · feet at {height / 100f:0.00} m";
    }

    /// <summary>Every button of the panel clicks.</summary>
    public void Click() => clicks?.PlayOneShot(Sounds.UiClick);

    /// <summary>The "Fade" button: black over a second and back.</summary>
    public IEnumerator FadeOutAndIn()
    {
        Log.Info("sandbox: fade");
        blackout?.CrossFadeAlpha(1f, 1f);
        yield return Wait.Seconds(1.5f);
        blackout?.CrossFadeAlpha(0f, 1f);
    }
}
