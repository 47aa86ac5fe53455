using Kraw.Engine.Rendering;

namespace Kraw.Engine.UI;

/// <summary>
/// Something an interface draws: an image or a text. It has a colour and, apart from it, a display
/// alpha (1 at first) by which the colour's alpha is multiplied when drawn; the display alpha is what
/// a cross-fade moves. Disabling the component stops drawing it.
/// </summary>
public abstract class Graphic : Component
{
    private Tween _alpha = new(1f);
    private RectTransform? _rect;
    // The last cross-fade raised the display alpha: a fade in, such as a fade to black.
    private bool _fadedIn;

    public Color Color { get; set; } = Color.White;

    /// <summary>Whether the pointer stops at it (a click on it does not reach what lies behind it).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Multiplied in by a button or slider for their hover and pressed looks.</summary>
    internal Color Tint = Color.White;

    public RectTransform Rect => _rect ??= GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    /// <summary>The display alpha now, 0..1; setting it stops any cross-fade.</summary>
    public float DisplayAlpha
    {
        get => _alpha.ValueAt(Runtime.Clock.GameTime);
        set
        {
            _fadedIn = false;
            _alpha.Set(Numbers.Clamp01(value));
        }
    }

    /// <summary>Whether a cross-fade is still moving the display alpha.</summary>
    public bool IsCrossFading => _alpha.Running && _alpha.ValueAt(Runtime.Clock.GameTime) != _alpha.Target;

    /// <summary>
    /// Moves the display alpha from where it is now to <paramref name="alpha"/> linearly over
    /// <paramref name="duration"/> seconds of game time (paused game time pauses it). A cross-fade in
    /// progress stops first; 0 seconds, or an object that is not active, takes the value at once.
    /// </summary>
    public void CrossFadeAlpha(float alpha, float duration)
    {
        alpha = Numbers.Clamp01(alpha);
        if (!SceneObject.ActiveInHierarchy) duration = 0f;
        _fadedIn = alpha > _alpha.ValueAt(Runtime.Clock.GameTime);
        _alpha.Start(alpha, duration, Runtime.Clock.GameTime);
    }

    /// <summary>Whether a cross-fade has taken it, or is taking it, to fully shown.</summary>
    internal bool FadedInFully => _fadedIn && _alpha.Target >= 0.99f;

    /// <summary>The colour it is drawn in now: its colour, its alpha times the display alpha, and any tint.</summary>
    public Color DrawColor
    {
        get
        {
            var c = Color * Tint;
            return c with { A = c.A * DisplayAlpha };
        }
    }

    protected internal override void OnCreate() => _ = Rect;

    // A cross-fade that cannot be seen does not wait for anyone: it lands on its end value.
    protected internal override void OnDisable() => _alpha.Finish();

    protected internal override void OnCopied(Component original)
    {
        _rect = null;
        Tint = Color.White;
    }
}

/// <summary>
/// How an image fills its rectangle: the whole rectangle, a rounded box, a disc, a ring (an ellipse's
/// outline touching the rectangle's sides: a circle in a square), or a frame (a rounded box's outline).
/// </summary>
public enum ImageShape { Rectangle, Rounded, Circle, Ring, Frame }
public enum FillMethod { None, Horizontal }
public enum FillOrigin { Left, Right }

/// <summary>A coloured rectangle, rounded box, disc, ring or frame, optionally textured and filled in part (health bars).</summary>
public sealed class Image : Graphic
{
    private float _fill = 1f;

    public Texture? Texture { get; set; }
    public ImageShape Shape { get; set; } = ImageShape.Rectangle;
    /// <summary>Corner roundness of a rounded box, 0..1 of its shorter side.</summary>
    public float Roundness { get; set; } = 0.3f;
    /// <summary>Thickness of a ring's or a frame's line, in canvas units.</summary>
    public float RingWidth { get; set; } = 4f;
    public FillMethod FillMethod { get; set; } = FillMethod.None;
    public FillOrigin FillOrigin { get; set; } = FillOrigin.Left;

    /// <summary>How much of it is drawn from <see cref="FillOrigin"/> across, 0..1 (values outside are clamped).</summary>
    public float FillAmount
    {
        get => _fill;
        set => _fill = float.IsNaN(value) ? 0f : Numbers.Clamp01(value);
    }
}

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>A text in its rectangle: wrapped at word boundaries to its width, aligned as set.</summary>
public sealed class Text : Graphic
{
    public Text() => RaycastTarget = false;

    public string Value { get; set; } = "";
    /// <summary>Letter height in canvas units.</summary>
    public float FontSize { get; set; } = 24f;
    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;
    public bool Bold { get; set; }
    public bool Wrap { get; set; } = true;
    /// <summary>Each line kept whole and drawn smaller than <see cref="FontSize"/> where it would be wider than the rectangle (a title in a fixed space).</summary>
    public bool ShrinkToFit { get; set; }
    public float LineSpacing { get; set; } = 1.15f;
    /// <summary>A soft dark edge behind the letters that keeps them legible over a bright picture.</summary>
    public bool Shadow { get; set; } = true;
}
