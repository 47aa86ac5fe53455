using System.Numerics;
using Kraw.Engine.Rendering;

namespace Kraw.Engine.UI;

/// <summary>Builders for interface objects as scenes lay them out: a canvas, then images, texts and controls in it.</summary>
public static class Widgets
{
    public static readonly Color PanelColor = new(0.06f, 0.05f, 0.05f, 0.78f);
    public static readonly Color TextColor = new(0.93f, 0.89f, 0.82f);
    public static readonly Color AccentColor = new(0.62f, 0.16f, 0.12f);

    /// <summary>A canvas at the scene's root, laid out at 1280×720 and scaled to the window.</summary>
    public static Canvas Canvas(Scene scene, string name = "Canvas", int sortOrder = 0)
    {
        var o = scene.CreateObject(name);
        o.AddComponent<RectTransform>();
        var canvas = o.AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        return canvas;
    }

    /// <summary>An empty rectangle under a parent, anchored at its centre.</summary>
    public static RectTransform Rect(SceneObject parent, string name)
    {
        var o = parent.CreateChild(name);
        return o.AddComponent<RectTransform>();
    }

    public static RectTransform Rect(Component parent, string name) => Rect(parent.SceneObject, name);

    public static Image Image(Component parent, string name, Color color, ImageShape shape = ImageShape.Rectangle)
    {
        var rect = Rect(parent, name);
        var image = rect.SceneObject.AddComponent<Image>();
        image.Color = color;
        image.Shape = shape;
        return image;
    }

    public static Text Text(Component parent, string name, string value, float size = 24f, TextAnchor alignment = TextAnchor.MiddleCenter, Color? color = null)
    {
        var rect = Rect(parent, name);
        var text = rect.SceneObject.AddComponent<Text>();
        text.Value = value;
        text.FontSize = size;
        text.Alignment = alignment;
        text.Color = color ?? TextColor;
        return text;
    }

    /// <summary>A rounded button with a centred label (child "Text"), bound to an operation of <paramref name="target"/>.</summary>
    public static Button Button(Component parent, string name, string label, Component? target = null, string? operation = null, OperationArgument argument = default)
    {
        var image = Image(parent, name, new Color(0.16f, 0.13f, 0.12f, 0.92f), ImageShape.Rounded);
        image.Rect.SizeDelta = new Vector2(220, 56);
        var button = image.SceneObject.AddComponent<Button>();
        button.Target = target;
        button.Operation = operation;
        button.Argument = argument;
        var text = Text(image, "Text", label, 24f);
        text.Rect.Stretch(8, 4, 8, 4);
        return button;
    }

    /// <summary>A horizontal slider: a track ("Background"), a fill ("Fill Area/Fill") and a round handle ("Handle Slide Area/Handle").</summary>
    public static Slider Slider(Component parent, string name, float min, float max, float value, Component? target = null, string? operation = null)
    {
        var rect = Rect(parent, name);
        rect.SizeDelta = new Vector2(320, 28);
        var track = Image(rect, "Background", new Color(0.12f, 0.1f, 0.1f, 0.9f), ImageShape.Rounded);
        track.Rect.Stretch(0, 8, 0, 8);
        track.Roundness = 1f;
        var fillArea = Rect(rect, "Fill Area");
        fillArea.Stretch(0, 8, 0, 8);
        var fill = Image(fillArea, "Fill", AccentColor, ImageShape.Rounded);
        fill.Roundness = 1f;
        fill.RaycastTarget = false;
        fill.Rect.AnchorMin = new Vector2(0, 0);
        fill.Rect.AnchorMax = new Vector2(0, 1);
        fill.Rect.Pivot = new Vector2(0, 0.5f);
        fill.Rect.SizeDelta = Vector2.Zero;
        var handleArea = Rect(rect, "Handle Slide Area");
        handleArea.Stretch(0, 0, 0, 0);
        var handle = Image(handleArea, "Handle", TextColor, ImageShape.Circle);
        handle.Rect.AnchorMin = new Vector2(0, 0);
        handle.Rect.AnchorMax = new Vector2(0, 1);
        handle.Rect.SizeDelta = new Vector2(28, 0);
        var slider = rect.SceneObject.AddComponent<Slider>();
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.FillRect = fill.Rect;
        slider.HandleRect = handle.Rect;
        slider.SetValueWithoutNotify(value);
        slider.Target = target;
        slider.Operation = operation;
        return slider;
    }

    /// <summary>
    /// An on-screen joystick: its own rectangle takes the presses (for the dynamic kind, the area where
    /// it appears), with a ring ("Background") and a knob ("Background/Handle").
    /// </summary>
    public static Joystick Joystick(Component parent, string name, JoystickKind kind, float ringSize = 220f)
    {
        var zone = Rect(parent, name);
        zone.SizeDelta = new Vector2(ringSize, ringSize);
        var ring = Image(zone, "Background", new Color(0.9f, 0.85f, 0.8f, 0.07f), ImageShape.Circle);
        ring.RaycastTarget = false;
        ring.Rect.SizeDelta = new Vector2(ringSize, ringSize);
        var rim = Image(ring, "Rim", new Color(0.9f, 0.85f, 0.8f, 0.28f), ImageShape.Ring);
        rim.RaycastTarget = false;
        rim.RingWidth = 3f;
        rim.Rect.Stretch();
        var knob = Image(ring, "Handle", new Color(0.93f, 0.89f, 0.82f, 0.3f), ImageShape.Circle);
        knob.RaycastTarget = false;
        knob.Rect.SizeDelta = new Vector2(ringSize * 0.42f, ringSize * 0.42f);
        var joystick = zone.SceneObject.AddComponent<Joystick>();
        joystick.Background = ring.Rect;
        joystick.Handle = knob.Rect;
        joystick.Kind = kind;
        return joystick;
    }

    /// <summary>A canvas above every other with one image over the whole window that lets the pointer through: for fades to black or white.</summary>
    public static Image FullScreenFade(Scene scene, string name, Color color, float startAlpha = 0f, int sortOrder = 1000)
    {
        var canvas = Canvas(scene, name + " Canvas", sortOrder);
        var image = Image(canvas, name, color);
        image.Rect.Stretch();
        image.RaycastTarget = false;
        image.DisplayAlpha = startAlpha;
        return image;
    }
}
