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
    public Image? Blackout;
    public Image? Sign;
    public Text? Status;
    public Joystick? Move;
    public SandboxWalker? Walker;
    public AudioSource? Clicks;

    private int _shownSpeed = -1, _shownHeight = int.MinValue;
    private bool _shownGrounded;

    protected override void Start()
    {
        Blackout?.CrossFadeAlpha(1f, 0f);
        Blackout?.CrossFadeAlpha(0f, 1f);
        if (Sign != null) StartSequence(Breathe());
    }

    private IEnumerator Breathe()
    {
        while (true)
        {
            Sign!.CrossFadeAlpha(0.15f, 1.5f);
            yield return Wait.Seconds(1.5f);
            Sign.CrossFadeAlpha(1f, 1.5f);
            yield return Wait.Seconds(1.5f);
        }
    }

    protected override void OnFrame()
    {
        if (Status == null || Walker == null) return;
        // The text is made again only when what it says changes, so a steady walk allocates nothing.
        int speed = (int)MathF.Round(Walker.GroundSpeed * 10f);
        int height = (int)MathF.Round(Walker.Transform.Position.Y * 100f);
        bool grounded = Walker.IsGrounded;
        if (speed == _shownSpeed && height == _shownHeight && grounded == _shownGrounded) return;
        _shownSpeed = speed;
        _shownHeight = height;
        _shownGrounded = grounded;
        Status.Value = $"{(grounded ? "on the ground" : "in the air")} · {speed / 10f:0.0} m/s · feet at {height / 100f:0.00} m";
    }

    /// <summary>Every button of the panel clicks.</summary>
    public void Click() => Clicks?.PlayOneShot(Sounds.UiClick);

    /// <summary>The "Fade" button: black over a second and back.</summary>
    public IEnumerator FadeOutAndIn()
    {
        Log.Info("sandbox: fade");
        Blackout?.CrossFadeAlpha(1f, 1f);
        yield return Wait.Seconds(1.5f);
        Blackout?.CrossFadeAlpha(0f, 1f);
    }
}
