using System.Numerics;

namespace Kraw.Engine.Input;

public enum MouseButton { Left = 0, Right = 1, Middle = 2 }

/// <summary>What an input source reports for one frame: the keys and buttons held now, and the pointer.</summary>
public sealed class InputFrame
{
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

    public void Clear()
    {
        Array.Clear(KeysHeld);
        Array.Clear(ButtonsHeld);
        PointerDelta = Vector2.Zero;
        ScrollDelta = 0;
        LeftStick = RightStick = Vector2.Zero;
    }
}

/// <summary>Fills one frame of input; the desktop backend reads Raylib, tests feed it by hand.</summary>
public interface IInputSource
{
    void Poll(InputFrame frame);
}

/// <summary>
/// The keyboard, mouse and gamepad as the engine saw them at the start of this frame: keys held,
/// gone down and come up this frame, pointer movement.
/// </summary>
public sealed class InputState
{
    private readonly InputFrame _current = new();
    private readonly bool[] _previousKeys;
    private readonly bool[] _previousButtons = new bool[3];

    public InputState() => _previousKeys = new bool[_current.KeysHeld.Length];

    public IInputSource? Source { get; set; }

    public InputFrame Frame => _current;

    /// <summary>Read at the start of each frame.</summary>
    internal void Poll()
    {
        Array.Copy(_current.KeysHeld, _previousKeys, _previousKeys.Length);
        Array.Copy(_current.ButtonsHeld, _previousButtons, _previousButtons.Length);
        _current.PointerDelta = Vector2.Zero;
        _current.ScrollDelta = 0;
        Source?.Poll(_current);
    }

    public bool IsHeld(Key key) => _current.KeysHeld[(int)key];
    public bool WentDown(Key key) => _current.KeysHeld[(int)key] && !_previousKeys[(int)key];
    public bool CameUp(Key key) => !_current.KeysHeld[(int)key] && _previousKeys[(int)key];

    public bool IsHeld(MouseButton b) => _current.ButtonsHeld[(int)b];
    public bool WentDown(MouseButton b) => _current.ButtonsHeld[(int)b] && !_previousButtons[(int)b];
    public bool CameUp(MouseButton b) => !_current.ButtonsHeld[(int)b] && _previousButtons[(int)b];

    public Vector2 PointerPosition => _current.PointerPosition;
    public Vector2 PointerDelta => _current.PointerDelta;
}

/// <summary>An input source driven by code: tests and the <c>--key</c> option press and release keys through it.</summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly HashSet<Key> _held = new();
    private readonly HashSet<MouseButton> _buttons = new();
    private Vector2 _pendingDelta;
    private Vector2 _position = new(640, 360);

    /// <summary>Another source whose input is combined with the scripted one (the real keyboard in a window).</summary>
    public IInputSource? Inner { get; set; }

    public Vector2 LeftStick { get; set; }
    public Vector2 RightStick { get; set; }

    public void Press(Key key) => _held.Add(key);
    public void Release(Key key) => _held.Remove(key);
    public void Press(MouseButton b) => _buttons.Add(b);
    public void Release(MouseButton b) => _buttons.Remove(b);
    public void MovePointer(Vector2 delta) { _pendingDelta += delta; _position += delta; }
    public void SetPointer(Vector2 position) { _pendingDelta += position - _position; _position = position; }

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
        }
        foreach (var k in _held) frame.KeysHeld[(int)k] = true;
        foreach (var b in _buttons) frame.ButtonsHeld[(int)b] = true;
        frame.PointerDelta += _pendingDelta;
        _pendingDelta = Vector2.Zero;
    }
}
