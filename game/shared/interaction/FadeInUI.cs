using System.Collections;
using Kraw.Engine;
using Kraw.Engine.UI;

namespace Kraw.Game.Shared.Interaction;

/// <summary>Fades the image or text on its object in over a second each time the object is activated.</summary>
public sealed class FadeInUI : Component
{
    private Image? I;
    private Text? t;
    /// <summary>Seconds before the fade-in; a negative value fades at once.</summary>
    public float WaitB4FadeIn;

    protected override void OnCreate() => Check();

    protected override void OnEnable()
    {
        Check();
        if (WaitB4FadeIn >= 0f) StartSequence(FadeAfterWait());
        else Fade();
    }

    protected override void Start() => Check();

    private void Check()
    {
        I ??= GetComponent<Image>();
        t ??= GetComponent<Text>();
        I?.CrossFadeAlpha(0f, 0f);
        t?.CrossFadeAlpha(0f, 0f);
    }

    private IEnumerator FadeAfterWait()
    {
        yield return Wait.Seconds(WaitB4FadeIn);
        Fade();
    }

    private void Fade()
    {
        if (I != null) { I.CrossFadeAlpha(0f, 0f); I.CrossFadeAlpha(1f, 1f); }
        if (t != null) { t.CrossFadeAlpha(0f, 0f); t.CrossFadeAlpha(1f, 1f); }
    }
}
