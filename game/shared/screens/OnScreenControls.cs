using System.Numerics;
using Kraw.Engine;
using Kraw.Engine.Input;
using Kraw.Engine.UI;

namespace Kraw.Game.Shared.Screens;

/// <summary>
/// The touch stick and the look slider only where they serve: with the player's "automatic" (the
/// default) they show once he touches the screen or drags in the view, and go again after
/// <see cref="HideAfter"/> seconds of keyboard, mouse-look or pad play without a touch; "always" and
/// "never" keep them so. While they are away, the level's buttons (which name their keys) step back,
/// smaller and dimmer. Hidden controls take no mouse click (a click there captures the pointer, as
/// anywhere in the view), but a touch still lands on them, and brings them back.
/// </summary>
public sealed class OnScreenControls : Component
{
    public const float HideAfter = 4f;
    public const float ButtonScale = 0.8f, ButtonAlpha = 0.55f, FadeSeconds = 0.25f;

    /// <summary>What shows only for touch: the stick, the look slider and its label.</summary>
    public SceneObject[] TouchOnly = [];
    /// <summary>The group of the level's buttons.</summary>
    public Transform? Buttons;

    private bool _shown = true, _applied;
    private double _lastTouch = double.NegativeInfinity;
    private bool _playedSince;

    /// <summary>Whether the stick and the slider are on screen now.</summary>
    public bool Shown => _shown;

    protected override void Start() => Apply(Wanted(), fade: false);

    protected override void OnFrame()
    {
        var input = Runtime.Input;
        var frame = input.Frame;
        double now = Runtime.Clock.RunTime;
        bool touched = frame.TouchCount > 0 || (!input.PointerLocked && frame.ButtonsHeld[(int)MouseButton.Left] && frame.PointerDelta != Vector2.Zero);
        if (touched) { _lastTouch = now; _playedSince = false; }
        else if (Played(input)) _playedSince = true;
        bool wanted = Wanted();
        if (wanted != _shown || !_applied) Apply(wanted, fade: _applied);
    }

    private bool Wanted() => PlayerSettings.OnScreenControls(Runtime.Prefs) switch
    {
        1 => true,
        2 => false,
        _ => Runtime.Clock.RunTime - _lastTouch < HideAfter || (!_playedSince && !double.IsNegativeInfinity(_lastTouch)),
    };

    private static bool Played(InputState input)
    {
        var frame = input.Frame;
        if (input.PointerLocked && frame.PointerDelta != Vector2.Zero) return true;
        if (frame.GamepadPresent && (frame.LeftStick.LengthSquared() > 0.04f || frame.RightStick.LengthSquared() > 0.04f)) return true;
        for (int i = 0; i < frame.KeysHeld.Length; i++) if (frame.KeysHeld[i]) return true;
        for (int i = 0; i < frame.PadButtonsHeld.Length; i++) if (frame.PadButtonsHeld[i]) return true;
        return false;
    }

    private void Apply(bool shown, bool fade)
    {
        _shown = shown;
        _applied = true;
        float duration = fade ? FadeSeconds : 0f;
        foreach (var o in TouchOnly) SetAlpha(o.Transform, shown ? 1f : 0f, duration);
        foreach (var o in TouchOnly) if (o.GetComponent<RectTransform>() is { } rect) rect.ReceivesMouse = shown;
        if (Buttons == null) return;
        for (int i = 0; i < Buttons.ChildCount; i++)
        {
            var button = Buttons.GetChild(i);
            button.LocalScale = Vector3.One * (shown ? 1f : ButtonScale);
            SetAlpha(button, shown ? 1f : ButtonAlpha, duration);
        }
    }

    private static void SetAlpha(Transform t, float alpha, float duration)
    {
        foreach (var c in t.SceneObject.Components)
            if (c is Graphic g) g.CrossFadeAlpha(alpha, duration);
        for (int i = 0; i < t.ChildCount; i++) SetAlpha(t.GetChild(i), alpha, duration);
    }
}
