using System.Numerics;

namespace Kraw.Engine.Input;

/// <summary>An on-screen control that stands in for two named axes while it is touched (a joystick).</summary>
public interface IAxisControl
{
    string HorizontalAxis { get; }
    string VerticalAxis { get; }
    /// <summary>Whether a finger, the mouse or the keyboard is moving it now.</summary>
    bool InUse { get; }
    Vector2 Value { get; }
}

/// <summary>
/// The virtual input layer: answers key and axis queries for touch and keyboard alike. Keys are
/// held when the keyboard holds them or an on-screen control mapped to them is pressed; the axes
/// "Horizontal" and "Vertical" come from an on-screen joystick mapped to them while it is in use,
/// else from the keyboard and gamepad; "Mouse X" and "Mouse Y" come from a drag on the free part of
/// the screen (not on a control), from mouse movement while the pointer is captured, and from the
/// gamepad's right stick. The look axes are a rate: the drag's movement in pixels of a 720-pixel-high
/// screen for each sixtieth of a second, so that a look speed times the frame time turns the same
/// for the same drag at any frame rate. A captured mouse's count weighs <see cref="MouseLookScale"/>
/// of a drag's pixel: a finger crosses the screen for a half turn, a desktop mouse is far finer.
/// </summary>
public sealed class VirtualInputLayer
{
    /// <summary>Drags are measured as if the screen were this many pixels high.</summary>
    public const float ReferenceHeight = 720f;
    /// <summary>Look-axis value at full deflection of the gamepad's right stick.</summary>
    public const float LookStickValue = 8f;
    /// <summary>
    /// A captured mouse's count as a part of a drag's pixel: at the levels' default look speed (15
    /// degrees a second per unit) a full turn takes about 7,900 counts, 25 cm of an 800-dpi mouse.
    /// </summary>
    public const float MouseLookScale = 360f * 60f / (7900f * 15f);

    private readonly InputState _input;
    private readonly bool[] _held;
    private readonly bool[] _previous;
    private readonly List<IAxisControl> _axisControls = new();
    private Vector2 _dragPixels;
    private Vector2 _look;
    private bool _lookComputed;

    internal VirtualInputLayer(InputState input)
    {
        _input = input;
        _held = new bool[input.Frame.KeysHeld.Length];
        _previous = new bool[_held.Length];
    }

    public bool GetKey(Key key) => _input.IsHeld(key) || _held[(int)key];
    public bool GetKeyDown(Key key) => _input.WentDown(key) || (GetKey(key) && !WasHeld(key));
    public bool GetKeyUp(Key key) => !GetKey(key) && WasHeld(key);

    private bool WasHeld(Key key) => _input.WasHeld(key) || _previous[(int)key];

    public float GetAxis(string name) => Axis(name, raw: false);
    public float GetAxisRaw(string name) => Axis(name, raw: true);

    private float Axis(string name, bool raw)
    {
        switch (name)
        {
            case "Mouse X": return Look().X;
            case "Mouse Y": return Look().Y;
        }
        for (int i = 0; i < _axisControls.Count; i++)
        {
            var control = _axisControls[i];
            if (!control.InUse) continue;
            if (control.HorizontalAxis == name) return control.Value.X;
            if (control.VerticalAxis == name) return control.Value.Y;
        }
        return raw ? _input.GetAxisRaw(name) : _input.GetAxis(name);
    }

    private Vector2 Look()
    {
        if (_lookComputed) return _look;
        float dt = _input.FrameLength;
        var pixels = _dragPixels;
        if (_input.PointerLocked) pixels += new Vector2(_input.PointerDelta.X, -_input.PointerDelta.Y) * MouseLookScale;
        var frame = _input.Frame;
        _look = dt > 0 ? pixels * (1f / 60f) / dt : Vector2.Zero;
        if (frame.GamepadPresent)
        {
            var stick = frame.RightStick;
            if (stick.Length() >= InputState.StickDeadZone) _look += Vector2.Clamp(stick, -Vector2.One, Vector2.One) * (LookStickValue * _input.PadLookSensitivity);
        }
        if (_input.InvertLook) _look.Y = -_look.Y;
        if (_input.HiddenFromScripts) _look = Vector2.Zero;
        _lookComputed = true;
        return _look;
    }

    // ---- Written by the interface in the input phase -------------------------------------------

    internal void BeginFrame()
    {
        _held.AsSpan().CopyTo(_previous);
        Array.Clear(_held);
        _dragPixels = Vector2.Zero;
        _lookComputed = false;
    }

    /// <summary>An on-screen control holds a key this frame.</summary>
    internal void HoldKey(Key key) => _held[(int)key] = true;

    /// <summary>A drag on the free part of the screen moved this far this frame, in reference pixels (up positive).</summary>
    internal void AddLookDrag(Vector2 referencePixels)
    {
        _dragPixels += referencePixels;
        _lookComputed = false;
    }

    internal void Register(IAxisControl control) { if (!_axisControls.Contains(control)) _axisControls.Add(control); }
    internal void Unregister(IAxisControl control) => _axisControls.Remove(control);
    internal void ClearControls() => _axisControls.Clear();
}

/// <summary>The virtual input layer of the running engine, for scripts.</summary>
public static class VirtualInput
{
    private static VirtualInputLayer L => Runtime.Current.Input.Virtual;
    public static bool GetKey(Key key) => L.GetKey(key);
    public static bool GetKeyDown(Key key) => L.GetKeyDown(key);
    public static bool GetKeyUp(Key key) => L.GetKeyUp(key);
    public static float GetAxis(string name) => L.GetAxis(name);
    public static float GetAxisRaw(string name) => L.GetAxisRaw(name);
}

/// <summary>The engine's own keyboard, mouse and gamepad input, for scripts.</summary>
public static class Input
{
    private static InputState S => Runtime.Current.Input;
    public static bool GetKey(Key key) => S.IsHeld(key);
    public static bool GetKeyDown(Key key) => S.WentDown(key);
    public static bool GetKeyUp(Key key) => S.CameUp(key);
    public static bool GetMouseButton(MouseButton b) => S.IsHeld(b);
    public static bool GetMouseButtonDown(MouseButton b) => S.WentDown(b);
    public static bool GetMouseButtonUp(MouseButton b) => S.CameUp(b);
    public static float GetAxis(string name) => S.GetAxis(name);
    public static float GetAxisRaw(string name) => S.GetAxisRaw(name);
    public static Vector2 PointerPosition => S.PointerPosition;
    public static bool GetButton(GamepadButton b) => S.IsHeld(b);
    public static bool GetButtonDown(GamepadButton b) => S.WentDown(b);
    /// <summary>Ask every frame while the mouse may turn the view: a click into the view or Tab captures the pointer, Escape releases it.</summary>
    public static void LockPointer() => S.RequestPointerLock();
    public static bool PointerLocked => S.PointerLocked;
}

/// <summary>
/// Keys that only developers press: they answer while the development keys are on (<c>--dev</c>,
/// or the settings screen's switch) and never for a player.
/// </summary>
public static class DevKeys
{
    public static bool On => Runtime.Current.DevKeys;

    /// <summary>The keyboard key went down this frame and the development keys are on.</summary>
    public static bool GetKeyDown(Key key) => On && Runtime.Current.Input.WentDown(key);

    /// <summary>The same through the virtual input layer (an on-screen key mapped to it counts too).</summary>
    public static bool GetVirtualKeyDown(Key key) => On && Runtime.Current.Input.Virtual.GetKeyDown(key);
}

/// <summary>
/// Put on a level's interface: the mouse may look there, so a click into the 3-D view (not on a
/// control) or Tab captures the pointer, and Escape releases it.
/// </summary>
public sealed class MouseLook : Component
{
    protected internal override void OnFrame() => Runtime.Input.RequestPointerLock();
}
