using System.Collections;
using Kraw.Engine;
using Kraw.Engine.UI;

namespace Kraw.Game.Scenes.Sandbox;

/// <summary>The sandbox's interface: clears the black screen at start and lets a warning sign breathe in and out by cross-fades.</summary>
public sealed class SandboxPanel : Component
{
    public Image? blackout;
    public Image? sign;
    public Text? status;
    public Joystick? move;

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
        if (status == null || move == null) return;
        var d = move.Direction;
        status.Value = d == default ? "" : $"move {d.X:+0.00;-0.00} {d.Y:+0.00;-0.00}";
    }

    /// <summary>The "Fade" button: black over a second and back.</summary>
    public IEnumerator FadeOutAndIn()
    {
        Log.Info("sandbox: fade");
        blackout?.CrossFadeAlpha(1f, 1f);
        yield return Wait.Seconds(1.5f);
        blackout?.CrossFadeAlpha(0f, 1f);
    }
}
