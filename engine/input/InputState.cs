using System.Numerics;

namespace Kraw.Engine.Input;

public enum MouseButton { Left = 0, Right = 1, Middle = 2 }

/// <summary>What an input source reports for one frame: the keys and buttons held now, the pointer, touches and the gamepad.</summary>
public sealed class InputFrame
{
    public const int MaxTouches = 10;

    public readonly bool[] KeysHeld = new bool[Enum.GetValues<Key>().Length];
    public readonly bool[] ButtonsHeld = new bool[3];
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
        PointerDelta = Vector2.Zero;
        ScrollDelta = 0;
        LeftStick = RightStick = Vector2.Zero;
        TouchCount = 0;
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

/// <summary>Fills one frame of input; the desktop backend reads Raylib, tests feed it by hand.</summary>
public interface IInputSource
{
    void Poll(InputFrame frame);
}

/// <summary>
/// The keyboard, mouse and gamepad as the engine saw them at the start of this frame: keys held,
/// gone down and come up this frame, the axes "Horizontal", "Vertical", "Mouse X" and "Mouse Y",
/// pointer movement and pointer lock. The virtual input layer on top of it (<see cref="Virtual"/>)
/// adds the on-screen controls.
/// </summary>
public sealed class InputState
{
    /// <summary>Units a second at which a smoothed axis follows its keys, and falls back to 0 without them.</summary>
    public const float AxisSensitivity = 3f;
    public const float AxisGravity = 3f;
    /// <summary>"Mouse X" and "Mouse Y" per pixel of pointer movement.</summary>
    public const float MouseAxisPerPixel = 0.1f;
    /// <summary>"Mouse X" and "Mouse Y" a second at full deflection of the gamepad's right stick.</summary>
    public const float LookStickRate = 20f;
    public const float StickDeadZone = 0.19f;

    private readonly InputFrame _current = new();
    private readonly bool[] _previousKeys;
    private readonly bool[] _previousButtons = new bool[3];
    private float _horizontal, _vertical, _horizontalRaw, _verticalRaw;
    private Vector2 _look;
    private bool _lockAskedThisFrame, _lockAskedLastFrame, _releasedByEscape;

    public InputState()
    {
        _previousKeys = new bool[_current.KeysHeld.Length];
        Virtual = new VirtualInputLayer(this);
    }

    public IInputSource? Source { get; set; }

    public InputFrame Frame => _current;

    /// <summary>The on-screen controls and touch look on top of this input.</summary>
    public VirtualInputLayer Virtual { get; }

    /// <summary>The length of the frame being read, unscaled.</summary>
    public float FrameLength { get; private set; }

    /// <summary>Reads the source at the start of each frame, before game time advances (the frame's step 1b).</summary>
    internal void Read(float frameLength)
    {
        FrameLength = frameLength;
        Array.Copy(_current.KeysHeld, _previousKeys, _previousKeys.Length);
        Array.Copy(_current.ButtonsHeld, _previousButtons, _previousButtons.Length);
        _current.PointerDelta = Vector2.Zero;
        _current.ScrollDelta = 0;
        _current.TouchCount = 0;
        Source?.Poll(_current);
    }

    /// <summary>
    /// Once whoever takes the frame's input has had it (step 1c), the pointer lock, the axes and the
    /// on-screen controls follow what is left (step 1d).
    /// </summary>
    internal void Settle(bool taken)
    {
        if (taken) DropFrame();
        UpdatePointerLock();
        UpdateAxes(FrameLength);
        Virtual.BeginFrame();
    }

    /// <summary>The frame's keys, buttons, pointer movement, touches and sticks are dropped before the axes, the interface and the scripts see them.</summary>
    private void DropFrame()
    {
        Array.Clear(_current.KeysHeld);
        Array.Clear(_current.ButtonsHeld);
        _current.PointerDelta = Vector2.Zero;
        _current.ScrollDelta = 0;
        _current.TouchCount = 0;
        _current.LeftStick = _current.RightStick = Vector2.Zero;
    }

    public bool IsHeld(Key key) => _current.KeysHeld[(int)key];
    public bool WentDown(Key key) => _current.KeysHeld[(int)key] && !_previousKeys[(int)key];
    public bool CameUp(Key key) => !_current.KeysHeld[(int)key] && _previousKeys[(int)key];

    internal bool WasHeld(Key key) => _previousKeys[(int)key];

    public bool IsHeld(MouseButton b) => _current.ButtonsHeld[(int)b];
    public bool WentDown(MouseButton b) => _current.ButtonsHeld[(int)b] && !_previousButtons[(int)b];
    public bool CameUp(MouseButton b) => !_current.ButtonsHeld[(int)b] && _previousButtons[(int)b];

    public Vector2 PointerPosition => _current.PointerPosition;
    public Vector2 PointerDelta => _current.PointerDelta;
    public float ScrollDelta => _current.ScrollDelta;
    public bool GamepadPresent => _current.GamepadPresent;

    // ---- Axes ----------------------------------------------------------------------------------

    /// <summary>
    /// A named axis: "Horizontal" (A/D, Left/Right, the left stick), "Vertical" (S/W, Down/Up, the
    /// left stick), smoothed towards the keys at <see cref="AxisSensitivity"/> a second and snapping
    /// to 0 when the direction reverses; "Mouse X" and "Mouse Y" (this frame's pointer movement, up
    /// and right positive, and the right stick). An unknown name is an error of the script.
    /// </summary>
    public float GetAxis(string name) => name switch
    {
        "Horizontal" => _horizontal,
        "Vertical" => _vertical,
        "Mouse X" => _look.X,
        "Mouse Y" => _look.Y,
        "Mouse ScrollWheel" => _current.ScrollDelta,
        _ => throw new ArgumentException($"There is no input axis named '{name}' (Horizontal, Vertical, Mouse X, Mouse Y, Mouse ScrollWheel).", nameof(name)),
    };

    /// <summary>The same axes without smoothing: -1, 0 or 1 from keys, the stick's own value otherwise.</summary>
    public float GetAxisRaw(string name) => name switch
    {
        "Horizontal" => _horizontalRaw,
        "Vertical" => _verticalRaw,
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

        var look = new Vector2(_current.PointerDelta.X, -_current.PointerDelta.Y) * MouseAxisPerPixel;
        if (_current.GamepadPresent) look += DeadZone(_current.RightStick) * (LookStickRate * dt);
        _look = look;
    }

    private float KeyAxis(Key plus, Key plusToo, Key minus, Key minusToo)
    {
        float v = 0;
        if (IsHeld(plus) || IsHeld(plusToo)) v += 1;
        if (IsHeld(minus) || IsHeld(minusToo)) v -= 1;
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

    private static Vector2 DeadZone(Vector2 stick)
    {
        float length = stick.Length();
        if (length < StickDeadZone) return Vector2.Zero;
        if (length > 1) stick /= length;
        return stick;
    }

    // ---- Pointer lock --------------------------------------------------------------------------

    /// <summary>
    /// Asks for the pointer to be locked (hidden and held in the middle of the window) this frame;
    /// scripts that look with the mouse ask every frame. Escape releases it until the player clicks
    /// into the window again.
    /// </summary>
    public void RequestPointerLock() => _lockAskedThisFrame = true;

    /// <summary>Whether the pointer is locked now: asked for this frame or the last, and not released with Escape.</summary>
    public bool PointerLocked => (_lockAskedThisFrame || _lockAskedLastFrame) && !_releasedByEscape;

    private void UpdatePointerLock()
    {
        _lockAskedLastFrame = _lockAskedThisFrame;
        _lockAskedThisFrame = false;
        if (WentDown(Key.Escape)) _releasedByEscape = true;
        else if (_releasedByEscape && WentDown(MouseButton.Left)) _releasedByEscape = false;
    }
}

/// <summary>An input source driven by code: tests and the <c>--key</c> option press and release keys through it.</summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly HashSet<Key> _held = new();
    private readonly HashSet<MouseButton> _buttons = new();
    private readonly Dictionary<int, Vector2> _touches = new();
    private Vector2 _pendingDelta;
    private Vector2 _position = new(640, 360);

    /// <summary>Another source whose input is combined with the scripted one (the real keyboard in a window).</summary>
    public IInputSource? Inner { get; set; }

    public Vector2 LeftStick { get; set; }
    public Vector2 RightStick { get; set; }
    public bool GamepadPresent { get; set; }

    public void Press(Key key) => _held.Add(key);
    public void Release(Key key) => _held.Remove(key);
    public void Press(MouseButton b) => _buttons.Add(b);
    public void Release(MouseButton b) => _buttons.Remove(b);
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
            frame.PointerPosition = _position;
            frame.LeftStick = LeftStick;
            frame.RightStick = RightStick;
            frame.GamepadPresent = GamepadPresent;
        }
        foreach (var k in _held) frame.KeysHeld[(int)k] = true;
        foreach (var b in _buttons) frame.ButtonsHeld[(int)b] = true;
        foreach (var (id, position) in _touches) frame.AddTouch(id, position);
        frame.PointerDelta += _pendingDelta;
        _pendingDelta = Vector2.Zero;
    }
}
