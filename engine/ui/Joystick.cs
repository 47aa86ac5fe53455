using System.Numerics;
using Kraw.Engine.Input;

namespace Kraw.Engine.UI;

public enum JoystickKind
{
    /// <summary>Stays where it is laid out; pressing it anywhere deflects it from its centre.</summary>
    Fixed,
    /// <summary>Hidden until the player presses its area; it then appears centred where he pressed.</summary>
    Dynamic,
}

/// <summary>
/// An on-screen joystick: a knob (<see cref="Handle"/>) dragged inside a ring (<see cref="Background"/>)
/// by the mouse or a finger gives a deflection: x to the right and y upwards, each in -1..1, of length
/// at most 1, zero while untouched. The joystick's own rectangle is the area that takes presses. On the
/// desktop, one with <see cref="FollowMovementKeys"/> is also deflected by the movement keys and the
/// gamepad's left stick while no finger holds it.
/// </summary>
public sealed class Joystick : Component, IPointerTarget, IAxisControl
{
    private int _heldBy = UISystem.NoPointer;
    private Vector2 _deflection;
    private Vector2 _centre;            // window pixels, while held
    private Vector2 _restPosition;
    private bool _restKnown;
    private bool _keyboardDeflects;

    public JoystickKind Kind
    {
        get => _kind;
        set
        {
            _kind = value;
            if (Created && !IsHeld) HideDynamicRing();
        }
    }

    private JoystickKind _kind = JoystickKind.Fixed;
    public RectTransform? Background { get; set; }
    public RectTransform? Handle { get; set; }
    /// <summary>How far the knob travels, as a share of the ring's radius.</summary>
    public float HandleRange { get; set; } = 1f;
    /// <summary>Deflections shorter than this count as none.</summary>
    public float DeadZone { get; set; }
    public bool FollowMovementKeys { get; set; }
    /// <summary>Axis names of the virtual input layer that it stands in for ("Horizontal", "Vertical"), or empty.</summary>
    public string HorizontalAxis { get; set; } = "";
    public string VerticalAxis { get; set; } = "";

    /// <summary>The deflection now.</summary>
    public Vector2 Direction => _deflection;
    public float Horizontal => _deflection.X;
    public float Vertical => _deflection.Y;
    public bool IsHeld => _heldBy != UISystem.NoPointer;

    public bool InUse => IsHeld || _keyboardDeflects;
    Vector2 IAxisControl.Value => _deflection;

    /// <summary>Zero deflection and the knob back in the centre (a held finger deflects it again when it moves).</summary>
    public void Reset()
    {
        _deflection = Vector2.Zero;
        _keyboardDeflects = false;
        if (Handle != null) Handle.AnchoredPosition = Vector2.Zero;
    }

    /// <summary>Zero deflection; the knob stays where it is drawn.</summary>
    public void ClearDeflection()
    {
        _deflection = Vector2.Zero;
        _keyboardDeflects = false;
    }

    /// <summary>Turns a deflection into one within the limits: dead zone, length at most 1.</summary>
    public static Vector2 Limit(Vector2 raw, float deadZone)
    {
        if (float.IsNaN(raw.X) || float.IsNaN(raw.Y)) return Vector2.Zero;
        float length = raw.Length();
        if (length <= Math.Max(deadZone, 0f) || length < 1e-6f) return Vector2.Zero;
        if (length > 1f) raw /= length;
        return Vector2.Clamp(raw, -Vector2.One, Vector2.One);
    }

    private float RadiusPixels
    {
        get
        {
            var ring = Background ?? GetComponent<RectTransform>()!;
            var r = ring.ScreenRect;
            return MathF.Max(1f, MathF.Min(r.Width, r.Height) / 2f);
        }
    }

    private void Deflect(Vector2 windowPosition)
    {
        // Window pixels go downwards; the deflection's y goes upwards.
        var offset = (windowPosition - _centre) / RadiusPixels;
        _deflection = Limit(new Vector2(offset.X, -offset.Y), DeadZone);
        PlaceKnob();
    }

    private void PlaceKnob()
    {
        if (Handle == null) return;
        var ring = Background ?? GetComponent<RectTransform>()!;
        float radius = MathF.Min(ring.Size.X, ring.Size.Y) / 2f;
        Handle.AnchoredPosition = _deflection * radius * HandleRange;
    }

    /// <summary>Every frame in the input phase, after the pointers: the keyboard's part.</summary>
    internal void UpdateFromKeys(InputState input)
    {
        if (IsHeld || !FollowMovementKeys) return;
        var keys = Limit(new Vector2(input.GetAxisRaw("Horizontal"), input.GetAxisRaw("Vertical")), DeadZone);
        if (keys != Vector2.Zero) { _deflection = keys; _keyboardDeflects = true; PlaceKnob(); }
        else if (_keyboardDeflects) Reset();
    }

    bool IPointerTarget.Interactable => true;

    void IPointerTarget.PointerDown(in PointerEvent e)
    {
        _heldBy = e.Pointer;
        _keyboardDeflects = false;
        if (Kind == JoystickKind.Dynamic && Background != null)
        {
            if (!_restKnown) { _restPosition = Background.AnchoredPosition; _restKnown = true; }
            Background.SceneObject.SetActive(true);
            // Centre the ring on the press: move it by the press's distance from where it is now.
            var ringCentre = Background.ScreenRect.Center;
            float k = Background.CanvasScale;
            var moved = e.WindowPosition - ringCentre;
            Background.AnchoredPosition += new Vector2(moved.X, -moved.Y) / k;
            _centre = e.WindowPosition;
        }
        else _centre = (Background ?? GetComponent<RectTransform>()!).ScreenRect.Center;
        Deflect(e.WindowPosition);
    }

    void IPointerTarget.PointerDrag(in PointerEvent e)
    {
        if (e.Pointer == _heldBy) Deflect(e.WindowPosition);
    }

    void IPointerTarget.PointerUp(in PointerEvent e)
    {
        if (e.Pointer != _heldBy) return;
        Release();
    }

    void IPointerTarget.Cancel() => Release();

    private void Release()
    {
        _heldBy = UISystem.NoPointer;
        Reset();
        if (Kind == JoystickKind.Dynamic && Background != null)
        {
            if (_restKnown) Background.AnchoredPosition = _restPosition;
            Background.SceneObject.SetActive(false);
        }
    }

    protected internal override void OnCreate()
    {
        if (GetComponent<RectTransform>() == null) SceneObject.AddComponent<RectTransform>();
        HideDynamicRing();
    }

    /// <summary>A dynamic joystick shows its ring only while pressed.</summary>
    private void HideDynamicRing()
    {
        if (_kind == JoystickKind.Dynamic && Background != null && Background.SceneObject != SceneObject) Background.SceneObject.SetActive(false);
    }

    protected internal override void OnEnable()
    {
        Runtime.System<UISystem>().Add(this);
        Runtime.Input.Virtual.Register(this);
    }

    protected internal override void OnDisable()
    {
        if (IsHeld) Release();
        Reset();
        Runtime.TryGetSystem<UISystem>()?.Remove(this);
        Runtime.Input.Virtual.Unregister(this);
    }

    protected internal override void OnCopied(Component original)
    {
        _heldBy = UISystem.NoPointer;
        _deflection = Vector2.Zero;
        _keyboardDeflects = false;
        _restKnown = false;
    }
}

/// <summary>An on-screen control that holds a keyboard key in the virtual input layer while pressed (a jump or use button on a touch screen).</summary>
public sealed class KeyButton : Component, IPointerTarget
{
    private int _heldBy = UISystem.NoPointer;

    public Key Key { get; set; } = Key.Space;
    public Graphic? TargetGraphic { get; set; }
    public Rendering.Color PressedColor { get; set; } = new(0.65f, 0.6f, 0.55f);

    public bool IsPressed => _heldBy != UISystem.NoPointer;

    internal void UpdateHold(VirtualInputLayer layer)
    {
        if (IsPressed) layer.HoldKey(Key);
        var g = TargetGraphic ?? GetComponent<Image>();
        if (g != null) g.Tint = IsPressed ? PressedColor : Rendering.Color.White;
    }

    bool IPointerTarget.Interactable => true;
    void IPointerTarget.PointerDown(in PointerEvent e) => _heldBy = e.Pointer;
    void IPointerTarget.PointerDrag(in PointerEvent e) { }
    void IPointerTarget.PointerUp(in PointerEvent e) { if (e.Pointer == _heldBy) _heldBy = UISystem.NoPointer; }
    void IPointerTarget.Cancel() => _heldBy = UISystem.NoPointer;

    protected internal override void OnEnable() => Runtime.System<UISystem>().Add(this);

    protected internal override void OnDisable()
    {
        _heldBy = UISystem.NoPointer;
        Runtime.TryGetSystem<UISystem>()?.Remove(this);
    }

    protected internal override void OnCopied(Component original) => _heldBy = UISystem.NoPointer;
}
