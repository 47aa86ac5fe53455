using System.Numerics;

namespace Kraw.Engine.UI;

/// <summary>
/// A control for a value between <see cref="MinValue"/> and <see cref="MaxValue"/>, dragged from left
/// to right. Each change runs its bound operation with the new value (a float parameter, or an int one
/// for whole numbers). Its "Fill" rectangle grows with the value and its "Handle" follows it.
/// </summary>
public sealed class Slider : Component, IPointerTarget, IBindsByName
{
    private float _value;
    private int _draggedBy = UISystem.NoPointer;

    public float MinValue { get; set; }
    public float MaxValue { get; set; } = 1f;
    public bool WholeNumbers { get; set; }
    public bool Interactable { get; set; } = true;
    public Component? Target { get; set; }
    public string? Operation { get; set; }
    /// <summary>Grows from the left edge to the value; set by the builder (its anchors are driven).</summary>
    public RectTransform? FillRect { get; set; }
    /// <summary>Placed at the value; its horizontal anchors are driven.</summary>
    public RectTransform? HandleRect { get; set; }

    public event Action<float>? ValueChanged;

    /// <summary>The value; setting it clamps it, and a change runs the bound operation.</summary>
    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    /// <summary>0 at the minimum, 1 at the maximum.</summary>
    public float NormalizedValue
    {
        get => MaxValue > MinValue ? (_value - MinValue) / (MaxValue - MinValue) : 0f;
        set => Value = MinValue + (MaxValue - MinValue) * Numbers.Clamp01(value);
    }

    public bool IsDragged => _draggedBy != UISystem.NoPointer;

    /// <summary>Whether the keyboard and gamepad focus is on it (Left and Right change it).</summary>
    public bool IsFocused { get; internal set; }

    /// <summary>What one press of Left or Right changes: a twentieth of the range, or one for whole numbers.</summary>
    public float KeyStep { get; set; }

    /// <summary>One step up (1) or down (-1), as Left and Right do.</summary>
    public void Step(int direction)
    {
        float step = KeyStep > 0 ? KeyStep : WholeNumbers ? 1f : (MaxValue - MinValue) / 20f;
        Value = _value + step * Math.Sign(direction);
    }

    public Slider Bind(Component target, string operation)
    {
        Target = target;
        Operation = operation;
        return this;
    }

    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    private void Set(float value, bool notify)
    {
        float lo = MathF.Min(MinValue, MaxValue), hi = MathF.Max(MinValue, MaxValue);
        float v = Math.Clamp(float.IsNaN(value) ? lo : value, lo, hi);
        if (WholeNumbers) v = MathF.Round(v);
        if (v == _value) { UpdateParts(); return; }
        _value = v;
        UpdateParts();
        if (!notify) return;
        if (Target != null && !string.IsNullOrEmpty(Operation))
        {
            if (ParameterType == typeof(int))
                Operations.Invoke(Target, Operation, typeof(int), (int)v, $"slider '{Name}'");
            else
                Operations.Invoke(Target, Operation, typeof(float), v, $"slider '{Name}'");
        }
        ValueChanged?.Invoke(v);
    }

    /// <summary>What its operation takes: a whole-number slider may be bound to one that takes an int, else a float.</summary>
    private Type ParameterType =>
        WholeNumbers && Target != null && Operation != null && Operations.Exists(Target.GetType(), Operation, typeof(int)) ? typeof(int) : typeof(float);

    IEnumerable<NamedBinding> IBindsByName.Bindings
    {
        get
        {
            if (Target != null) yield return NamedBinding.Operation($"slider '{Name}'", Target, Operation, ParameterType);
        }
    }

    internal void UpdateParts()
    {
        float t = Numbers.Clamp01(NormalizedValue);
        if (FillRect != null)
        {
            FillRect.AnchorMin = new Vector2(0, FillRect.AnchorMin.Y);
            FillRect.AnchorMax = new Vector2(t, FillRect.AnchorMax.Y);
        }
        if (HandleRect != null)
        {
            HandleRect.AnchorMin = new Vector2(t, HandleRect.AnchorMin.Y);
            HandleRect.AnchorMax = new Vector2(t, HandleRect.AnchorMax.Y);
        }
    }

    private void DragTo(Vector2 windowPosition)
    {
        var rect = GetComponent<RectTransform>()!.ScreenRect;
        if (rect.Width <= 0) return;
        NormalizedValue = (windowPosition.X - rect.X) / rect.Width;
    }

    bool IPointerTarget.Interactable => Interactable;

    void IPointerTarget.PointerDown(in PointerEvent e)
    {
        _draggedBy = e.Pointer;
        DragTo(e.WindowPosition);
    }

    void IPointerTarget.PointerDrag(in PointerEvent e)
    {
        if (e.Pointer == _draggedBy) DragTo(e.WindowPosition);
    }

    void IPointerTarget.PointerUp(in PointerEvent e)
    {
        if (e.Pointer == _draggedBy) _draggedBy = UISystem.NoPointer;
    }

    void IPointerTarget.Cancel() => _draggedBy = UISystem.NoPointer;

    protected internal override void OnCreate()
    {
        if (GetComponent<RectTransform>() == null) SceneObject.AddComponent<RectTransform>();
        UpdateParts();
    }

    protected internal override void OnDisable() => _draggedBy = UISystem.NoPointer;

    protected internal override void OnCopied(Component original)
    {
        _draggedBy = UISystem.NoPointer;
        ValueChanged = null;
    }
}
