/*
 * Fills the engine's input frame from Raylib, and exposes the Raylib window through the engine's
 * window interface. Poll overwrites held keys and buttons, but only sets key presses and adds to
 * pointer movement and scrolling, so those pile up in the frame until something outside it clears
 * them. Keys and mouse come first, then PollPad, which merges Raylib's mapped pad state with the
 * pad's event reader and replaces that reader when the pad comes or goes. RaylibInput owns its two
 * readers and frees them in Dispose. RaylibWindow stores only the title and asks Raylib for the
 * rest.
 */
using System.Numerics;
using Kraw.Engine.Input;
using Raylib_cs;
using EngineMouse = Kraw.Engine.Input.MouseButton;

namespace Kraw.Desktop;

/// <summary>
/// The real keyboard, mouse and first gamepad, as Raylib saw them when it last polled its events:
/// what is held, and what was pressed since, from Raylib's queue of key presses and the X server's
/// button events, and the pad's event device on Linux, so a tap that was already released counts.
/// Elsewhere the pad's presses are those Raylib saw held.
/// </summary>
internal sealed class RaylibInput : IInputSource, IDisposable
{
    private static readonly (Key Key, KeyboardKey Raylib)[] Keys = BuildKeyMap();
    /// <summary>
    /// Must stay declared below Keys, since static fields are initialised in textual order.
    /// ToDictionary throws on a duplicate, so a Raylib key may stand only once in the map.
    /// </summary>
    private static readonly Dictionary<KeyboardKey, Key> KeyOf = Keys.ToDictionary(k => k.Raylib, k => k.Key);

    private readonly X11ButtonPresses? _buttonPresses = X11ButtonPresses.TryOpen();
    private readonly Func<string?, PadEventReader?> _findPadEvents;
    /// <summary>
    /// Indexed by the engine button's value but sized by the number of enum names, so the values
    /// have to run from 0 without gaps.
    /// </summary>
    private readonly bool[] _polledPad = new bool[Enum.GetValues<Kraw.Engine.Input.GamepadButton>().Length];
    private PadEventReader? _padEvents;
    /// <summary>
    /// What Raylib said about pad 0 at the last poll. It starts false, so a pad that is already
    /// plugged in counts as a change on the first poll and gets its reader looked up.
    /// </summary>
    private bool _padPolled;

    /// <param name="padEvents">The pad's event reader from the start (a test's), instead of the one found for the pad Raylib reports.</param>
    public RaylibInput(PadEventReader? padEvents = null)
    {
        _padEvents = padEvents;
        // A given reader turns the search off, so it serves only until Raylib's report of the pad
        // changes: PollPad then disposes it and gets null in its place.
        _findPadEvents = padEvents == null ? name => PadEventReader.Find(name) : _ => null;
    }

    public void Poll(InputFrame frame)
    {
        // The loop below writes mapped keys only; clearing first keeps the others from staying
        // held.
        Array.Clear(frame.KeysHeld);
        foreach (var (key, raylib) in Keys) frame.KeysHeld[(int)key] = Raylib.IsKeyDown(raylib);
        // Each call takes one key off Raylib's queue and 0 means it is empty, so the loop drains
        // it. Keys missing from the map are dropped.
        for (int code; (code = Raylib.GetKeyPressed()) != 0;)
            if (KeyOf.TryGetValue((KeyboardKey)code, out var pressed)) frame.KeysPressed[(int)pressed] = true;
        frame.ButtonsHeld[(int)EngineMouse.Left] = Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Left);
        frame.ButtonsHeld[(int)EngineMouse.Right] = Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Right);
        frame.ButtonsHeld[(int)EngineMouse.Middle] = Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Middle);
        // Clicks count over the focused window only (or anywhere while it holds the pointer).
        _buttonPresses?.Drain(frame.ButtonsPressed, Raylib.IsWindowFocused() && (Raylib.IsCursorHidden() || Raylib.IsCursorOnScreen()));
        frame.PointerPosition = Raylib.GetMousePosition();
        // Added, not assigned, so several polls into one frame sum up: moves of 3 and 4 pixels
        // give 7.
        frame.PointerDelta += Raylib.GetMouseDelta();
        frame.ScrollDelta += Raylib.GetMouseWheelMove();
        PollPad(frame);
    }

    private void PollPad(InputFrame frame)
    {
        bool polled = Raylib.IsGamepadAvailable(0);
        if (polled != _padPolled)
        {
            // A pad came or went: its event device is looked for once, not every frame.
            _padPolled = polled;
            _padEvents?.Dispose();
            _padEvents = polled ? _findPadEvents(Raylib.GetGamepadName_(0)) : null;
        }
        Array.Clear(_polledPad);
        if (polled)
            foreach (var (button, raylib) in PadButtons) _polledPad[(int)button] = Raylib.IsGamepadButtonDown(0, raylib);
        // A false from Drain ends the reader. _padPolled is left alone, so no new reader is looked
        // for until Raylib's report changes.
        if (_padEvents != null && !_padEvents.Drain(frame.PadButtonsPressed, frame.PadButtonsHeld))
        {
            _padEvents.Dispose();
            _padEvents = null;
        }
        // Either source is enough. With a reader but no Raylib pad, the buttons come from the
        // events and the sticks rest at zero.
        frame.GamepadPresent = polled || _padEvents != null;
        // Has to come after Drain, which is handed the same PadButtonsHeld: the copy below
        // replaces whatever it left there.
        if (polled)
        {
            _padEvents?.FollowMapping(_polledPad);
            // Raylib's mapping says which button is where; the events add the taps between its polls.
            Array.Copy(_polledPad, frame.PadButtonsHeld, _polledPad.Length);
            // Raylib's stick y grows downwards; ours grows upwards.
            frame.LeftStick = new Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY));
            frame.RightStick = new Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightX), -Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightY));
        }
        else
        {
            frame.LeftStick = frame.RightStick = Vector2.Zero;
            // Held buttons are cleared only when the reader is gone too; otherwise they are the
            // ones it reported.
            if (_padEvents == null) Array.Clear(frame.PadButtonsHeld);
        }
    }

    public void Dispose()
    {
        _buttonPresses?.Dispose();
        _padEvents?.Dispose();
    }

    /// <summary>
    /// Pairs the buttons by their place on the pad. An engine button without an entry stays false
    /// in _polledPad.
    /// </summary>
    private static readonly (Kraw.Engine.Input.GamepadButton, Raylib_cs.GamepadButton)[] PadButtons =
    [
        (Kraw.Engine.Input.GamepadButton.South, Raylib_cs.GamepadButton.RightFaceDown),
        (Kraw.Engine.Input.GamepadButton.East, Raylib_cs.GamepadButton.RightFaceRight),
        (Kraw.Engine.Input.GamepadButton.West, Raylib_cs.GamepadButton.RightFaceLeft),
        (Kraw.Engine.Input.GamepadButton.North, Raylib_cs.GamepadButton.RightFaceUp),
        (Kraw.Engine.Input.GamepadButton.Start, Raylib_cs.GamepadButton.MiddleRight),
        (Kraw.Engine.Input.GamepadButton.Back, Raylib_cs.GamepadButton.MiddleLeft),
        (Kraw.Engine.Input.GamepadButton.DPadUp, Raylib_cs.GamepadButton.LeftFaceUp),
        (Kraw.Engine.Input.GamepadButton.DPadDown, Raylib_cs.GamepadButton.LeftFaceDown),
        (Kraw.Engine.Input.GamepadButton.DPadLeft, Raylib_cs.GamepadButton.LeftFaceLeft),
        (Kraw.Engine.Input.GamepadButton.DPadRight, Raylib_cs.GamepadButton.LeftFaceRight),
        (Kraw.Engine.Input.GamepadButton.LeftShoulder, Raylib_cs.GamepadButton.LeftTrigger1),
        (Kraw.Engine.Input.GamepadButton.RightShoulder, Raylib_cs.GamepadButton.RightTrigger1),
    ];

    private static (Key, KeyboardKey)[] BuildKeyMap()
    {
        var map = new List<(Key, KeyboardKey)>();
        // The offset works because both enums number these keys consecutively: Key.C is 2 past
        // Key.A, and KeyboardKey.A + 2 is KeyboardKey.C. The digits and function keys below rely
        // on the same.
        for (var k = Key.A; k <= Key.Z; k++) map.Add((k, KeyboardKey.A + (k - Key.A)));
        for (var k = Key.D0; k <= Key.D9; k++) map.Add((k, KeyboardKey.Zero + (k - Key.D0)));
        for (var k = Key.F1; k <= Key.F12; k++) map.Add((k, KeyboardKey.F1 + (k - Key.F1)));
        map.AddRange([
            (Key.Space, KeyboardKey.Space), (Key.Escape, KeyboardKey.Escape), (Key.Enter, KeyboardKey.Enter),
            (Key.Tab, KeyboardKey.Tab), (Key.Backspace, KeyboardKey.Backspace),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
            (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down), (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right),
        ]);
        return map.ToArray();
    }
}

/// <summary>The Raylib window's size and close request.</summary>
internal sealed class RaylibWindow : Kraw.Engine.IWindow
{
    public int Width => Raylib.GetScreenWidth();
    public int Height => Raylib.GetScreenHeight();
    public bool ShouldClose => Raylib.WindowShouldClose();
    public bool Focused => Raylib.IsWindowFocused();
    public bool Minimized => Raylib.IsWindowMinimized();
    /// <summary>
    /// The title last set here, which the getter returns without asking Raylib. It starts as
    /// WindowHost.Title, so assigning that same text first does not touch the window.
    /// </summary>
    private string _title = WindowHost.Title;

    public string Title
    {
        get => _title;
        set { if (value != _title) Raylib.SetWindowTitle(_title = value); }
    }

    public (int X, int Y) Position
    {
        get { var p = Raylib.GetWindowPosition(); return ((int)p.X, (int)p.Y); }
        // Ignored in full screen, where the borderless window covers the monitor.
        set { if (!FullScreen) Raylib.SetWindowPosition(value.X, value.Y); }
    }

    public bool FullScreen
    {
        get => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        // Raylib only offers a toggle, so the wanted state is compared with the present one;
        // without that, setting true twice would leave full screen again.
        set { if (value != FullScreen) Raylib.ToggleBorderlessWindowed(); }
    }

    public bool VSync
    {
        get => Raylib.IsWindowState(ConfigFlags.VSyncHint);
        set { if (value) Raylib.SetWindowState(ConfigFlags.VSyncHint); else Raylib.ClearWindowState(ConfigFlags.VSyncHint); }
    }

    public void Resize(int width, int height)
    {
        if (FullScreen) return;
        // Sizes below 320x180 are raised to it, each side on its own: 100x400 becomes 320x400.
        Raylib.SetWindowSize(Math.Max(320, width), Math.Max(180, height));
    }
}
