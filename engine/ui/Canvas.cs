using System.Numerics;

namespace Kraw.Engine.UI;

/// <summary>
/// The root of an interface layer over the 3-D view. It is laid out at a reference resolution and
/// scaled to the window: the scale follows the window's width and height in the proportion of
/// <see cref="MatchWidthOrHeight"/> (0 width, 1 height). Canvases draw by <see cref="SortOrder"/>
/// (higher on top), and within a canvas in hierarchy order (later on top).
/// </summary>
public sealed class Canvas : Component
{
    public Vector2 ReferenceResolution { get; set; } = new(1280, 720);
    public float MatchWidthOrHeight { get; set; } = 0.5f;
    public int SortOrder { get; set; }

    /// <summary>Its buttons and sliders take keyboard and gamepad focus (arrows or the D-pad, Enter or A): a menu's canvas.</summary>
    public bool Navigable { get; set; }

    /// <summary>
    /// The control that Enter or A presses while nothing has the focus (a mouse player sees no focus
    /// until he uses the keys): the canvas's main action, or null for none.
    /// </summary>
    public Button? DefaultButton { get; set; }

    /// <summary>Whether no canvas lies above it; a canvas inside another is part of that one.</summary>
    public bool IsRoot
    {
        get
        {
            for (var t = Transform.Parent; t != null; t = t.Parent)
                if (t.SceneObject.GetComponent<Canvas>() != null) return false;
            return true;
        }
    }

    public Canvas RootCanvas
    {
        get
        {
            Canvas root = this;
            for (var t = Transform.Parent; t != null; t = t.Parent)
                if (t.SceneObject.GetComponent<Canvas>() is { } c) root = c;
            return root;
        }
    }

    /// <summary>Window pixels per canvas unit.</summary>
    public float ScaleFactor
    {
        get
        {
            var window = Runtime.Window;
            float w = Math.Max(1, window.Width), h = Math.Max(1, window.Height);
            float logW = MathF.Log2(w / Math.Max(1f, ReferenceResolution.X));
            float logH = MathF.Log2(h / Math.Max(1f, ReferenceResolution.Y));
            float match = Numbers.Clamp01(MatchWidthOrHeight);
            return MathF.Pow(2f, logW + (logH - logW) * match);
        }
    }

    /// <summary>The whole window in canvas units.</summary>
    public Rect CanvasUnitsRect
    {
        get
        {
            float k = ScaleFactor;
            return new Rect(0, 0, Runtime.Window.Width / k, Runtime.Window.Height / k);
        }
    }

    protected internal override void OnCreate()
    {
        if (GetComponent<RectTransform>() == null) SceneObject.AddComponent<RectTransform>();
    }

    protected internal override void OnEnable() => Runtime.System<UISystem>().Add(this);
    protected internal override void OnDisable() => Runtime.TryGetSystem<UISystem>()?.Remove(this);
}
