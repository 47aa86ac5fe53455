using System.Numerics;

namespace Kraw.Engine.UI;

/// <summary>A rectangle in canvas units or pixels: x to the right, y upwards from the bottom left (the window's pixels go downwards instead).</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(X + Width, Y + Height);
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
    public Vector2 Size => new(Width, Height);
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;
}

/// <summary>
/// The place of an interface object inside its parent's rectangle, as level designers lay it out:
/// anchors (0..1 of the parent, bottom left to top right) that it is tied to, a pivot (0..1 of itself)
/// that it is placed and scaled about, the pivot's offset from the anchors and the size beyond the
/// anchors' span (<see cref="SizeDelta"/>), all in canvas units. Its object's local scale scales it
/// about the pivot.
/// </summary>
public sealed class RectTransform : Component
{
    /// <summary>Whether a mouse click on this rectangle and what it holds reaches them (false: it passes through, as where nothing is; touches still land).</summary>
    public bool ReceivesMouse { get; set; } = true;

    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition { get; set; }
    public Vector2 SizeDelta { get; set; } = new(100, 100);

    /// <summary>Ties both anchors to one point of the parent (a fixed-size element).</summary>
    public RectTransform Anchor(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        AnchorMin = AnchorMax = anchor;
        Pivot = pivot ?? anchor;
        AnchoredPosition = position;
        SizeDelta = size;
        return this;
    }

    /// <summary>Fills the parent, less the given margins.</summary>
    public RectTransform Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        SizeDelta = new Vector2(-(left + right), -(bottom + top));
        AnchoredPosition = new Vector2((left - right) / 2, (bottom - top) / 2);
        return this;
    }

    /// <summary>The size it has now, in canvas units.</summary>
    public Vector2 Size => CanvasRect.Size;

    /// <summary>Its rectangle in its canvas's units, from the canvas's bottom left.</summary>
    public Rect CanvasRect
    {
        get
        {
            var canvas = GetComponent<Canvas>();
            if (canvas != null && canvas.IsRoot) return canvas.CanvasUnitsRect;
            var parent = ParentRect();
            Rect p = parent?.CanvasRect ?? new Rect(0, 0, Runtime.Window.Width, Runtime.Window.Height);
            var aMin = new Vector2(p.X + AnchorMin.X * p.Width, p.Y + AnchorMin.Y * p.Height);
            var aMax = new Vector2(p.X + AnchorMax.X * p.Width, p.Y + AnchorMax.Y * p.Height);
            var size = aMax - aMin + SizeDelta;
            var scale = Transform.LocalScale;
            var pivotPoint = aMin + (aMax - aMin) * Pivot + AnchoredPosition;
            size = new Vector2(size.X * scale.X, size.Y * scale.Y);
            var min = pivotPoint - size * Pivot;
            return new Rect(min.X, min.Y, size.X, size.Y);
        }
    }

    /// <summary>Its rectangle in window pixels, from the window's top left (as the pointer reports positions).</summary>
    public Rect ScreenRect
    {
        get
        {
            var r = CanvasRect;
            float k = CanvasScale;
            float height = Runtime.Window.Height;
            return new Rect(r.X * k, height - (r.Y + r.Height) * k, r.Width * k, r.Height * k);
        }
    }

    /// <summary>Window pixels per canvas unit for this element.</summary>
    public float CanvasScale => GetComponentInParent<Canvas>()?.RootCanvas.ScaleFactor ?? 1f;

    /// <summary>Whether a window position (pixels from the top left) falls inside it.</summary>
    public bool ContainsScreenPoint(Vector2 windowPixels) => ScreenRect.Contains(windowPixels);

    /// <summary>A window position as a point of the canvas (units from its bottom left).</summary>
    public Vector2 ScreenToCanvas(Vector2 windowPixels)
    {
        float k = CanvasScale;
        return new Vector2(windowPixels.X / k, (Runtime.Window.Height - windowPixels.Y) / k);
    }

    internal RectTransform? ParentRect()
    {
        var parent = Transform.Parent;
        return parent?.SceneObject.GetComponent<RectTransform>();
    }
}
