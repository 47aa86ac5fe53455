using System.Numerics;

namespace Kraw.Engine.Input;

public enum MouseButton { Left = 0, Right = 1, Middle = 2 }

/// <summary>The first gamepad's buttons, named by where they sit (South is A on most pads, East B, West X, North Y).</summary>
public enum GamepadButton { South, East, West, North, Start, Back, DPadUp, DPadDown, DPadLeft, DPadRight, LeftShoulder, RightShoulder }

/// <summary>
/// What an input source reports for one frame: the keys and buttons held now, those pressed since the
/// last frame (a tap shorter than a frame is already up again, and still counts), the pointer,
/// touches and the gamepad.
/// </summary>
public sealed class InputFrame
{
    public const int MaxTouches = 10;

    public readonly bool[] KeysHeld = new bool[Enum.GetValues<Key>().Length];
    public readonly bool[] ButtonsHeld = new bool[3];
    public readonly bool[] PadButtonsHeld = new bool[Enum.GetValues<GamepadButton>().Length];
    /// <summary>Went down at least once since the last frame, whether or not still held.</summary>
    public readonly bool[] KeysPressed = new bool[Enum.GetValues<Key>().Length];
    public readonly bool[] ButtonsPressed = new bool[3];
    public readonly bool[] PadButtonsPressed = new bool[Enum.GetValues<GamepadButton>().Length];
    /// <summary>Pointer position in window pixels, origin at the top left.</summary>
    public Vector2 PointerPosition;
    /// <summary>Pointer movement this frame in pixels (right and down positive).</summary>
    public Vector2 PointerDelta;
    public float ScrollDelta;
    /// <summary>Gamepad sticks, each component in -1..1 (up positive on y), zero without a gamepad.</summary>
    public Vector2 LeftStick, RightStick;
    public bool GamepadPresent;
    /// <summary>Fingers on a touch screen: an id that stays the same while the finger is down, and its position in window pixels.</summary>
    public readonly int[] TouchIds = new int[MaxTouches];
    public readonly Vector2[] TouchPositions = new Vector2[MaxTouches];
    public int TouchCount;

    public void Clear()
    {
        Array.Clear(KeysHeld);
        Array.Clear(ButtonsHeld);
        Array.Clear(PadButtonsHeld);
        ClearPresses();
        PointerDelta = Vector2.Zero;
        ScrollDelta = 0;
        LeftStick = RightStick = Vector2.Zero;
        TouchCount = 0;
    }

    public void ClearPresses()
    {
        Array.Clear(KeysPressed);
        Array.Clear(ButtonsPressed);
        Array.Clear(PadButtonsPressed);
    }

    /// <summary>A press seen this frame counts as held in it, so it goes down now and comes up in the next frame.</summary>
    internal void HoldPresses()
    {
        for (int i = 0; i < KeysPressed.Length; i++) KeysHeld[i] |= KeysPressed[i];
        for (int i = 0; i < ButtonsPressed.Length; i++) ButtonsHeld[i] |= ButtonsPressed[i];
        for (int i = 0; i < PadButtonsPressed.Length; i++) PadButtonsHeld[i] |= PadButtonsPressed[i];
    }

    public void AddTouch(int id, Vector2 position)
    {
        for (int i = 0; i < TouchCount; i++)
            if (TouchIds[i] == id) { TouchPositions[i] = position; return; }
        if (TouchCount == MaxTouches) return;
        TouchIds[TouchCount] = id;
        TouchPositions[TouchCount] = position;
        TouchCount++;
    }
}

/// <summary>
/// Fills one frame of input; the desktop backend reads Raylib, tests feed it by hand. The engine
/// clears the frame's presses, pointer movement, scroll and touches before each poll; the source
/// sets what is held and adds what was pressed and moved since its last poll.
/// </summary>
public interface IInputSource
{
    void Poll(InputFrame frame);
}

/// <summary>
/// The keyboard, mouse and gamepad as the engine saw them at the start of this frame: keys held,
/// gone down and come up this frame, the axes "Horizontal", "Vertical", "Mouse X" and "Mouse Y",
/// pointer movement and pointer capture. The virtual input layer on top of it (<see cref="Virtual"/>)
/// adds the on-screen controls.
/// </summary>
public sealed class InputState
{
    /// <summary>Units a second at which a smoothed axis follows its keys, and falls back to 0 without them.</summary>
    public const float AxisSensitivity = 3f;
    public const float AxisGravity = 3f;
    /// <summary>
    /// "Mouse X" and "Mouse Y" per count of a captured mouse at look sensitivity 1. A camera that turns
    /// six degrees per unit of these axes (the parkour camera's default: a sensitivity of 2 that its
    /// smoothing of 3 multiplies) then makes a full turn in 7,900 counts: 25 cm of an 800-dpi mouse.
    /// </summary>
    public const float MouseAxisPerPixel = 360f / (7900f * 6f);
    /// <summary>"Mouse X" and "Mouse Y" a second at full deflection of the gamepad's right stick.</summary>
    public const float LookStickRate = 20f;
    public const float StickDeadZone = 0.19f;

    private readonly InputFrame _current = new();
    private readonly bool[] _previousKeys;
    private readonly bool[] _previousButtons = new bool[3];
    private readonly bool[] _previousPad;
    // Held through a frame that a system took: hidden from everyone until released, so it neither goes down anew nor comes up.
    private readonly bool[] _swallowedKeys;
    private readonly bool[] _swallowedButtons = new bool[3];
    private readonly bool[] _swallowedPad;
    private float _horizontal, _vertical, _horizontalRaw, _verticalRaw;
    private Vector2 _look;
    private bool _lookAskedThisFrame, _lookAskedLastFrame, _captured, _hidden, _capturedAtFrameStart;
    private bool _windowFocused = true, _focusLost;
    private float _lookSensitivity = 1f, _padLookSensitivity = 1f;

    public InputState()
    {
        _previousKeys = new bool[_current.KeysHeld.Length];
        _previousPad = new bool[_current.PadButtonsHeld.Length];
        _swallowedKeys = new bool[_current.KeysHeld.Length];
        _swallowedPad = new bool[_current.PadButtonsHeld.Length];
        Virtual = new VirtualInputLayer(this);
    }

    public IInputSource? Source { get; set; }

    public InputFrame Frame => _current;

    /// <summary>The on-screen controls and touch look on top of this input.</summary>
    public VirtualInputLayer Virtual { get; }

    /// <summary>The length of the frame being read, unscaled.</summary>
    public float FrameLength { get; private set; }

    /// <summary>The player's look speed for the mouse's "Mouse X" and "Mouse Y", a factor (1 by default).</summary>
    public float LookSensitivity { get => _lookSensitivity; set => _lookSensitivity = Math.Clamp(float.IsFinite(value) ? value : 1f, 0.05f, 10f); }

    /// <summary>The gamepad's own look speed, a factor on the right stick (1 by default), for both input layers.</summary>
    public float PadLookSensitivity { get => _padLookSensitivity; set => _padLookSensitivity = Math.Clamp(float.IsFinite(value) ? value : 1f, 0.05f, 10f); }

    /// <summary>Pushing the mouse or the right stick forward looks down instead of up.</summary>
    public bool InvertLook { get; set; }

    /// <summary>
    /// Asked after the interface has handled the frame's input (the frame's step 1f); when it answers true
    /// the scripts see no keys, buttons or axes this frame (a pause menu has taken them). Unlike input
    /// that a system takes, the frame is kept, so a key held across the pause does not go down again when it ends.
    /// </summary>
    internal Func<bool>? HideFromScripts { get; set; }

    /// <summary>Whether the window position is over a control of the interface; a click there does not capture the pointer.</summary>
    internal Func<Vector2, bool>? OverControl { get; set; }

    /// <summary>Whether the frame's input is hidden from the scripts (a pause menu is open).</summary>
    public bool HiddenFromScripts => _hidden;

    /// <summary>Whether the window has the keyboard's focus (and is not minimised) this frame.</summary>
    public bool WindowFocused => _windowFocused;

    /// <summary>The window lost its focus (or was minimised) since the last frame.</summary>
    public bool FocusLost => _focusLost;

    /// <summary>Whether the pointer was captured when this frame began, before Escape, a pause or a focus loss let it go.</summary>
    public bool CapturedAtFrameStart => _capturedAtFrameStart;

    /// <summary>Reads the source at the start of each frame, before game time advances (the frame's step 1b).</summary>
    internal void Read(float frameLength, bool windowFocused = true)
    {
        FrameLength = frameLength;
        _hidden = false;
        _capturedAtFrameStart = PointerLocked;
        _focusLost = _windowFocused && !windowFocused;
        _windowFocused = windowFocused;
        // Typed copies: the untyped Array.Copy checks the arrays' types on every call, each frame.
        _current.KeysHeld.AsSpan(0, _previousKeys.Length).CopyTo(_previousKeys);
        _current.ButtonsHeld.AsSpan(0, _previousButtons.Length).CopyTo(_previousButtons);
        _current.PadButtonsHeld.AsSpan(0, _previousPad.Length).CopyTo(_previousPad);
        _current.PointerDelta = Vector2.Zero;
        _current.ScrollDelta = 0;
        _current.TouchCount = 0;
        _current.ClearPresses();
        Source?.Poll(_current);
        _current.HoldPresses();
        Swallow(_current.KeysHeld, _current.KeysPressed, _swallowedKeys);
        Swallow(_current.ButtonsHeld, _current.ButtonsPressed, _swallowedButtons);
        Swallow(_current.PadButtonsHeld, _current.PadButtonsPressed, _swallowedPad);
    }

    /// <summary>What a taken frame swallowed stays hidden while it is held; a release or a new press ends that.</summary>
    private static void Swallow(bool[] held, bool[] pressed, bool[] swallowed)
    {
        for (int i = 0; i < held.Length; i++)
        {
            if (!swallowed[i]) continue;
            if (held[i] && !pressed[i]) held[i] = false;
            else swallowed[i] = false;
        }
    }

    /// <summary>
    /// Once whoever takes the frame's input has had it (step 1c), the pointer lock, the axes and the
    /// on-screen controls follow what is left (step 1d).
    /// </summary>
    internal void Settle(bool taken)
    {
        if (taken) DropFrame();
        UpdatePointerCapture();
        UpdateAxes(FrameLength);
        Virtual.BeginFrame();
    }

    /// <summary>Once the interface has handled the frame's input (step 1f): hides it from the scripts while a pause menu is open.</summary>
    internal void HideIfAsked()
    {
        if (HideFromScripts?.Invoke() == true) _hidden = true;
    }

    /// <summary>The frame's keys, buttons, pointer movement, touches and sticks are dropped before the axes, the interface and the scripts see them.</summary>
    private void DropFrame()
    {
        for (int i = 0; i < _current.KeysHeld.Length; i++) _swallowedKeys[i] |= _current.KeysHeld[i];
        for (int i = 0; i < _current.ButtonsHeld.Length; i++) _swallowedButtons[i] |= _current.ButtonsHeld[i];
        for (int i = 0; i < _current.PadButtonsHeld.Length; i++) _swallowedPad[i] |= _current.PadButtonsHeld[i];
        Array.Clear(_current.KeysHeld);
        Array.Clear(_current.ButtonsHeld);
        Array.Clear(_current.PadButtonsHeld);
        _current.ClearPresses();
        _current.PointerDelta = Vector2.Zero;
        _current.ScrollDelta = 0;
        _current.TouchCount = 0;
        _current.LeftStick = _current.RightStick = Vector2.Zero;
    }

    /// <summary>The player's bindings: a key asked for here answers with what the player bound to its action.</summary>
    public InputBindings Bindings { get; } = new();

    public bool IsHeld(Key key) => !_hidden && Held(Bindings.Resolve(key));
    public bool WentDown(Key key) => !_hidden && WentDown(Bindings.Resolve(key), real: true);
    public bool CameUp(Key key) => !_hidden && CameUp(Bindings.Resolve(key));

    internal bool WasHeld(Key key) => WasHeld(Bindings.Resolve(key));

    public bool IsHeld(MouseButton b) => !_hidden && _current.ButtonsHeld[(int)b];
    public bool WentDown(MouseButton b) => !_hidden && RealWentDown(b);
    public bool CameUp(MouseButton b) => !_hidden && !_current.ButtonsHeld[(int)b] && _previousButtons[(int)b];

    public bool IsHeld(GamepadButton b) => !_hidden && Bindings.Resolve(b) is { } pad && _current.GamepadPresent && _current.PadButtonsHeld[(int)pad];
    public bool WentDown(GamepadButton b) => !_hidden && Bindings.Resolve(b) is { } pad && RealWentDown(pad);

    /// <summary>The first key or mouse button that went down this frame, seen whatever the menus hide (a rebinding waits for it).</summary>
    public bool TryGetNewPress(out Press press)
    {
        for (int i = 1; i < _current.KeysHeld.Length; i++)
            if (RealWentDown((Key)i)) { press = new Press((Key)i); return true; }
        for (int i = 0; i < _current.ButtonsHeld.Length; i++)
            if (RealWentDown((MouseButton)i)) { press = Press.Of((MouseButton)i); return true; }
        press = Press.None;
        return false;
    }

    /// <summary>The first pad button that went down this frame.</summary>
    public bool TryGetNewPadPress(out GamepadButton button)
    {
        for (int i = 0; i < _current.PadButtonsHeld.Length; i++)
            if (RealWentDown((GamepadButton)i)) { button = (GamepadButton)i; return true; }
        button = default;
        return false;
    }

    /// <summary>Whether a key or a mouse button went down this frame.</summary>
    public bool WentDown(Press press) => !_hidden && WentDown(press, real: true);

    /// <summary>Whether the action's press or its pad button went down this frame.</summary>
    public bool ActionWentDown(string action) => !_hidden && BoundWentDown(Bindings[action]);

    /// <summary>Whether the action's press or its pad button is held.</summary>
    public bool ActionHeld(string action)
    {
        if (_hidden) return false;
        var a = Bindings[action];
        return Held(a.Press) || (a.Pad is { } pad && _current.GamepadPresent && _current.PadButtonsHeld[(int)pad]);
    }

    // What the interface's controls answer to (the pause menu hides the game's input, not theirs).
    internal bool BoundWentDown(Key key) => WentDown(Bindings.Resolve(key), real: true);
    internal bool BoundWentDown(GamepadButton b) => Bindings.Resolve(b) is { } pad && RealWentDown(pad);
    internal bool BoundWentDown(InputBindings.Action a) => WentDown(a.Press, real: true) || (a.Pad is { } pad && RealWentDown(pad));

    private bool Held(Press p) => p.Mouse is { } m ? _current.ButtonsHeld[(int)m] : p.Key != Key.None && _current.KeysHeld[(int)p.Key];
    private bool WasHeld(Press p) => p.Mouse is { } m ? _previousButtons[(int)m] : p.Key != Key.None && _previousKeys[(int)p.Key];
    private bool WentDown(Press p, bool real) => p.Mouse is { } m ? RealWentDown(m) : p.Key != Key.None && RealWentDown(p.Key);
    private bool CameUp(Press p) => !Held(p) && WasHeld(p);

    // What the engine's own input handling (the interface, a pause menu) sees, hidden or not.
    internal bool RealHeld(Key key) => _current.KeysHeld[(int)key];
    // A key held last frame that was let go and pressed again in between goes down again.
    internal bool RealWentDown(Key key) => _current.KeysHeld[(int)key] && (!_previousKeys[(int)key] || _current.KeysPressed[(int)key]);
    internal bool RealHeld(MouseButton b) => _current.ButtonsHeld[(int)b];
    internal bool RealWentDown(MouseButton b) => _current.ButtonsHeld[(int)b] && (!_previousButtons[(int)b] || _current.ButtonsPressed[(int)b]);
    internal bool RealWentDown(GamepadButton b) => _current.GamepadPresent && _current.PadButtonsHeld[(int)b] && (!_previousPad[(int)b] || _current.PadButtonsPressed[(int)b]);

    public Vector2 PointerPosition => _current.PointerPosition;
    public Vector2 PointerDelta => _current.PointerDelta;
    public float ScrollDelta => _hidden ? 0f : _current.ScrollDelta;
    public bool GamepadPresent => _current.GamepadPresent;

    // ---- Axes ----------------------------------------------------------------------------------

    /// <summary>
    /// A named axis: "Horizontal" (A/D, Left/Right, the left stick), "Vertical" (S/W, Down/Up, the
    /// left stick), smoothed towards the keys at <see cref="AxisSensitivity"/> a second and snapping
    /// to 0 when the direction reverses; "Mouse X" and "Mouse Y" (this frame's movement of the captured
    /// mouse, up and right positive, and the right stick). An unknown name is an error of the script.
    /// </summary>
    public float GetAxis(string name) => name switch
    {
        "Horizontal" => _hidden ? 0f : _horizontal,
        "Vertical" => _hidden ? 0f : _vertical,
        "Mouse X" => _hidden ? 0f : _look.X,
        "Mouse Y" => _hidden ? 0f : _look.Y,
        "Mouse ScrollWheel" => ScrollDelta,
        _ => throw new ArgumentException($"There is no input axis named '{name}' (Horizontal, Vertical, Mouse X, Mouse Y, Mouse ScrollWheel).", nameof(name)),
    };

    /// <summary>The same axes without smoothing: -1, 0 or 1 from keys, the stick's own value otherwise.</summary>
    public float GetAxisRaw(string name) => name switch
    {
        "Horizontal" => _hidden ? 0f : _horizontalRaw,
        "Vertical" => _hidden ? 0f : _verticalRaw,
        _ => GetAxis(name),
    };

    public static bool IsAxisName(string name) => name is "Horizontal" or "Vertical" or "Mouse X" or "Mouse Y" or "Mouse ScrollWheel";

    private void UpdateAxes(float dt)
    {
        float keysX = KeyAxis(Key.D, Key.Right, Key.A, Key.Left);
        float keysY = KeyAxis(Key.W, Key.Up, Key.S, Key.Down);
        var stick = _current.GamepadPresent ? DeadZone(_current.LeftStick) : Vector2.Zero;
        _horizontalRaw = keysX != 0 ? keysX : stick.X;
        _verticalRaw = keysY != 0 ? keysY : stick.Y;
        _horizontal = Smooth(_horizontal, keysX, stick.X, dt);
        _vertical = Smooth(_vertical, keysY, stick.Y, dt);

        var look = PointerLocked ? new Vector2(_current.PointerDelta.X, -_current.PointerDelta.Y) * (MouseAxisPerPixel * _lookSensitivity) : Vector2.Zero;
        if (_current.GamepadPresent) look += DeadZone(_current.RightStick) * (LookStickRate * _padLookSensitivity * dt);
        if (InvertLook) look.Y = -look.Y;
        _look = look;
    }

    private float KeyAxis(Key plus, Key plusToo, Key minus, Key minusToo)
    {
        float v = 0;
        if (Held(Bindings.Resolve(plus)) || Held(Bindings.Resolve(plusToo))) v += 1;
        if (Held(Bindings.Resolve(minus)) || Held(Bindings.Resolve(minusToo))) v -= 1;
        return v;
    }

    private static float Smooth(float value, float keys, float stick, float dt)
    {
        if (keys == 0 && stick != 0) return stick; // an analog stick is its own smoothing
        if (keys != 0)
        {
            if (value != 0 && MathF.Sign(value) != MathF.Sign(keys)) value = 0; // reversing starts from rest
            return Numbers.MoveTowards(value, keys, AxisSensitivity * dt);
        }
        return Numbers.MoveTowards(value, 0, AxisGravity * dt);
    }

    internal static Vector2 DeadZone(Vector2 stick)
    {
        float length = stick.Length();
        if (length < StickDeadZone) return Vector2.Zero;
        if (length > 1) stick /= length;
        return stick;
    }

    // ---- Pointer capture -----------------------------------------------------------------------

    /// <summary>
    /// Says that the view looks with the mouse this frame; scripts that look ask every frame. The
    /// pointer is then captured (hidden and held in the middle of the window, its movement turning the
    /// view) once the player clicks into the 3-D view, not on a control, or presses Tab; Escape, a
    /// pause menu or a frame in which nobody asks releases it.
    /// </summary>
    public void RequestPointerLock() => _lookAskedThisFrame = true;

    /// <summary>Whether the pointer is captured now.</summary>
    public bool PointerLocked => _captured && (_lookAskedThisFrame || _lookAskedLastFrame);

    /// <summary>Captures the pointer for looking (Tab, a click into the view, resuming from a pause).</summary>
    public void CapturePointer() => _captured = true;

    /// <summary>Releases the pointer (Escape, a pause menu); a click or Tab captures it again.</summary>
    public void ReleasePointer() => _captured = false;

    private void UpdatePointerCapture()
    {
        bool wanted = _lookAskedThisFrame || _lookAskedLastFrame;
        _lookAskedLastFrame = _lookAskedThisFrame;
        _lookAskedThisFrame = false;
        if (!wanted) { _captured = false; return; }
        // Away from the window the mouse belongs to the desktop: it must not turn the view.
        if (!_windowFocused) _captured = false;
        else if (RealWentDown(Key.Escape)) _captured = false;
        else if (HideFromScripts?.Invoke() == true) return; // a pause menu is open: the pointer stays free
        else if (!_captured && RealWentDown(Key.Tab)) _captured = true;
        else if (!_captured && RealWentDown(MouseButton.Left) && OverControl?.Invoke(_current.PointerPosition) != true) _captured = true;
    }
}

/// <summary>An input source driven by code: tests and the <c>--key</c> option press and release keys through it.</summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly HashSet<Key> _held = new();
    private readonly HashSet<MouseButton> _buttons = new();
    private readonly HashSet<GamepadButton> _pad = new();
    // Presses since the last poll, kept though the key may be released again before it.
    private readonly HashSet<Key> _pressedKeys = new();
    private readonly HashSet<MouseButton> _pressedButtons = new();
    private readonly HashSet<GamepadButton> _pressedPad = new();
    private readonly Dictionary<int, Vector2> _touches = new();
    private Vector2 _pendingDelta;
    private Vector2 _position = new(640, 360);

    /// <summary>Another source whose input is combined with the scripted one (the real keyboard in a window).</summary>
    public IInputSource? Inner { get; set; }

    public Vector2 LeftStick { get; set; }
    public Vector2 RightStick { get; set; }
    public bool GamepadPresent { get; set; }

    public void Press(Key key) { if (_held.Add(key)) _pressedKeys.Add(key); }
    public void Release(Key key) => _held.Remove(key);
    public void Press(MouseButton b) { if (_buttons.Add(b)) _pressedButtons.Add(b); }
    public void Release(MouseButton b) => _buttons.Remove(b);
    /// <summary>Holds a gamepad button (a held or pressed one makes the gamepad present).</summary>
    public void Press(GamepadButton b) { if (_pad.Add(b)) _pressedPad.Add(b); }
    public void Release(GamepadButton b) => _pad.Remove(b);

    /// <summary>A press and its release both before the next frame reads the input (a quick tap).</summary>
    public void Tap(Key key) { Press(key); Release(key); }
    public void Tap(MouseButton b) { Press(b); Release(b); }
    public void Tap(GamepadButton b) { Press(b); Release(b); }
    public void MovePointer(Vector2 delta) { _pendingDelta += delta; _position += delta; }
    public void SetPointer(Vector2 position) { _pendingDelta += position - _position; _position = position; }

    /// <summary>Puts a finger down (or moves it) at a window position in pixels.</summary>
    public void Touch(int id, Vector2 position) => _touches[id] = position;
    public void EndTouch(int id) => _touches.Remove(id);

    public void Poll(InputFrame frame)
    {
        if (Inner != null) Inner.Poll(frame);
        else
        {
            Array.Clear(frame.KeysHeld);
            Array.Clear(frame.ButtonsHeld);
            Array.Clear(frame.PadButtonsHeld);
            frame.PointerPosition = _position;
            frame.LeftStick = LeftStick;
            frame.RightStick = RightStick;
            frame.GamepadPresent = GamepadPresent;
        }
        foreach (var k in _held) frame.KeysHeld[(int)k] = true;
        foreach (var b in _buttons) frame.ButtonsHeld[(int)b] = true;
        foreach (var b in _pad) frame.PadButtonsHeld[(int)b] = true;
        foreach (var k in _pressedKeys) frame.KeysPressed[(int)k] = true;
        foreach (var b in _pressedButtons) frame.ButtonsPressed[(int)b] = true;
        foreach (var b in _pressedPad) frame.PadButtonsPressed[(int)b] = true;
        if (_pad.Count > 0 || _pressedPad.Count > 0) frame.GamepadPresent = true;
        _pressedKeys.Clear();
        _pressedButtons.Clear();
        _pressedPad.Clear();
        foreach (var (id, position) in _touches) frame.AddTouch(id, position);
        frame.PointerDelta += _pendingDelta;
        _pendingDelta = Vector2.Zero;
    }
}
