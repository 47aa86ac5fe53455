using Kraw.Engine.Input;
using Kraw.Engine.Rendering;

namespace Kraw.Engine.UI;

/// <summary>
/// A control that runs an operation of a script component when pressed and released over it (or
/// when its keyboard <see cref="Key"/> goes down, or by <c>--click</c>), passing its
/// <see cref="Argument"/>. Its target graphic (the image on its object unless set) takes the hover
/// and pressed colours.
/// </summary>
public sealed class Button : Component, IClickable, IPointerTarget, IBindsByName
{
    private int _pressedBy = UISystem.NoPointer;

    /// <summary>The script component whose operation it runs.</summary>
    public Component? Target { get; set; }
    public string? Operation { get; set; }
    public OperationArgument Argument { get; set; } = OperationArgument.None;
    public bool Interactable { get; set; } = true;
    /// <summary>A keyboard key that presses it too (None for no key).</summary>
    public Key Key { get; set; } = Key.None;
    /// <summary>A gamepad button that presses it too (null for none).</summary>
    public GamepadButton? PadButton { get; set; }
    /// <summary>Whether the keyboard and gamepad focus stops on it in a navigable canvas or a modal layer.</summary>
    public bool Navigable { get; set; } = true;
    /// <summary>Whether the keyboard and gamepad focus is on it (Enter or A presses it).</summary>
    public bool IsFocused { get; internal set; }
    public Graphic? TargetGraphic { get; set; }

    public Color NormalColor { get; set; } = Color.White;
    public Color HoverColor { get; set; } = new(1.25f, 1.2f, 1.1f);
    public Color PressedColor { get; set; } = new(0.65f, 0.6f, 0.55f);
    public Color DisabledColor { get; set; } = new(0.55f, 0.55f, 0.55f, 0.6f);

    /// <summary>Raised on every press, after the bound operation.</summary>
    public event Action? Clicked;

    public bool IsHovered { get; internal set; }
    public bool IsPressed => _pressedBy != UISystem.NoPointer;

    /// <summary>Binds the button to an operation of a script component.</summary>
    public Button Bind(Component target, string operation, OperationArgument argument = default)
    {
        Target = target;
        Operation = operation;
        Argument = argument;
        return this;
    }

    /// <summary>Presses it: runs the bound operation (its routine, if it returns one, as a sequence on the target).</summary>
    public void Click()
    {
        if (!Interactable || !IsActiveAndEnabled) return;
        Operations.Invoke(Target, Operation, Argument.ParameterType, Argument.Boxed, $"button '{Name}'");
        Clicked?.Invoke();
    }

    IEnumerable<NamedBinding> IBindsByName.Bindings
    {
        get
        {
            // A button with no target only raises Clicked, which code subscribes to.
            if (Target != null) yield return NamedBinding.Operation($"button '{Name}'", Target, Operation, Argument.ParameterType);
        }
    }

    internal Graphic? Graphic => TargetGraphic ?? GetComponent<Image>();

    internal void UpdateLook()
    {
        var g = Graphic;
        if (g == null) return;
        g.Tint = !Interactable ? DisabledColor : IsPressed && IsHovered ? PressedColor : IsHovered || IsPressed || IsFocused ? HoverColor : NormalColor;
    }

    bool IPointerTarget.Interactable => Interactable;

    void IPointerTarget.PointerDown(in PointerEvent e) => _pressedBy = e.Pointer;
    void IPointerTarget.PointerDrag(in PointerEvent e) { }

    void IPointerTarget.PointerUp(in PointerEvent e)
    {
        if (_pressedBy != e.Pointer) return;
        _pressedBy = UISystem.NoPointer;
        if (e.Over) Click();
    }

    void IPointerTarget.Cancel() => _pressedBy = UISystem.NoPointer;

    protected internal override void OnEnable() => Runtime.System<UISystem>().Add(this);

    protected internal override void OnDisable()
    {
        _pressedBy = UISystem.NoPointer;
        IsHovered = false;
        IsFocused = false;
        UpdateLook();
        Runtime.TryGetSystem<UISystem>()?.Remove(this);
    }

    protected internal override void OnCopied(Component original)
    {
        _pressedBy = UISystem.NoPointer;
        Clicked = null;
    }
}

/// <summary>A finger or the mouse on an interface control.</summary>
public readonly record struct PointerEvent(int Pointer, System.Numerics.Vector2 WindowPosition, bool Over);

/// <summary>A control that takes presses and drags of the pointer or of fingers.</summary>
internal interface IPointerTarget
{
    bool Interactable { get; }
    void PointerDown(in PointerEvent e);
    void PointerDrag(in PointerEvent e);
    void PointerUp(in PointerEvent e);
    /// <summary>The control went away while pressed.</summary>
    void Cancel();
}
