/*
 * Checks what scripts read from the input: key and button edges, raw and smoothed axes, pointer
 * capture, and the virtual layer that joins touch, on-screen controls and keyboard. A test builds
 * a Harness, feeds its simulated devices, calls Step and then reads, and that order matters
 * because a press or a movement is seen only once a frame has read it. InputTests mainly reads
 * h.Runtime.Input itself, while VirtualInputTests reads its Virtual layer. Axis tests pass a frame
 * length, since smoothing and turn rates depend on it.
 */
using System.Numerics;
using Kraw.Engine;
using Kraw.Engine.Input;
using Kraw.Engine.UI;
using Kraw.TestKit;

namespace Kraw.Engine.Tests.Input;

public class InputTests
{
    /// <summary>
    /// Seconds per step. At three units a second a smoothed axis moves 0.06 in one such frame, and
    /// the expected values below rest on that.
    /// </summary>
    private const float Frame = 0.02f;

    private static Harness Empty() => new(_ => { });

    [Fact]
    public void A_key_goes_down_is_held_and_comes_up_across_frames()
    {
        using var h = Empty();
        var input = h.Runtime.Input;
        var seen = new List<(bool Down, bool Held, bool Up)>();
        void Record() => seen.Add((input.WentDown(Key.Space), input.IsHeld(Key.Space), input.CameUp(Key.Space)));

        h.Press(Key.Space); h.Step(); Record();
        h.Step(); Record();
        h.Release(Key.Space); h.Step(); Record();
        h.Step(); Record();

        // Down is true only in the frame of the press and Up only in the frame of the release,
        // where Held is already false.
        Assert.Equal([(true, true, false), (false, true, false), (false, false, true), (false, false, false)], seen);
    }

    public enum Pressable { Key, MouseButton, PadButton }

    [Theory]
    [InlineData(Pressable.Key)]
    [InlineData(Pressable.MouseButton)]
    [InlineData(Pressable.PadButton)]
    public void A_press_released_before_the_frame_reads_it_goes_down_in_that_frame_and_comes_up_in_the_next(Pressable what)
    {
        using var h = Empty();
        var input = h.Runtime.Input;
        var seen = new List<(bool Down, bool Held)>();
        void Record() => seen.Add(what switch
        {
            Pressable.Key => (input.WentDown(Key.Space), input.IsHeld(Key.Space)),
            Pressable.MouseButton => (input.WentDown(MouseButton.Left), input.IsHeld(MouseButton.Left)),
            _ => (input.WentDown(GamepadButton.South), input.IsHeld(GamepadButton.South)),
        });
        void Tap()
        {
            switch (what)
            {
                case Pressable.Key: h.Input.Tap(Key.Space); break;
                case Pressable.MouseButton: h.Input.Tap(MouseButton.Left); break;
                default: h.Input.Tap(GamepadButton.South); break;
            }
        }

        // The key is up again before the step, yet the frame must show it as down and held, or a
        // quick tap would be lost. The next step, with no new input, shows it released.
        Tap(); h.Step(); Record();
        h.Step(); Record();
        Tap(); Tap(); h.Step(); Record(); // two taps in one frame are one press
        h.Step(); Record();

        Assert.Equal([(true, true), (false, false), (true, true), (false, false)], seen);
        // The release edge has to wait as well: it comes one frame after the press was shown,
        // although the key was let go before that frame.
        if (what == Pressable.Key)
        {
            Tap(); h.Step();
            Assert.False(input.CameUp(Key.Space));
            h.Step();
            Assert.True(input.CameUp(Key.Space));
        }
    }

    [Fact]
    public void A_held_key_let_go_and_pressed_again_between_two_frames_goes_down_again()
    {
        using var h = Empty();
        var input = h.Runtime.Input;
        h.Press(Key.E);
        h.Step();
        Assert.True(input.WentDown(Key.E));
        h.Step();
        Assert.False(input.WentDown(Key.E));
        // There is no step between the release and the press, so the key is held at both frame
        // reads. Comparing only the held state of two frames would miss the second press.
        h.Release(Key.E);
        h.Press(Key.E);
        h.Step();
        Assert.True(input.WentDown(Key.E));
        Assert.True(input.Virtual.GetKeyDown(Key.E));
    }

    /// <summary>
    /// Opposite keys cancel to 0, and two keys for the same direction do not add up: A with Left
    /// gives -1, not -2.
    /// </summary>
    [Theory]
    [InlineData(new[] { Key.D }, 1f, 0f)]
    [InlineData(new[] { Key.Right }, 1f, 0f)]
    [InlineData(new[] { Key.A, Key.Left }, -1f, 0f)]
    [InlineData(new[] { Key.A, Key.D }, 0f, 0f)]
    [InlineData(new[] { Key.W }, 0f, 1f)]
    [InlineData(new[] { Key.Down, Key.A }, -1f, -1f)]
    public void Raw_axes_come_from_the_movement_keys(Key[] keys, float horizontal, float vertical)
    {
        using var h = Empty();
        foreach (var k in keys) h.Press(k);
        h.Step(1, Frame);
        Assert.Equal(horizontal, h.Runtime.Input.GetAxisRaw("Horizontal"));
        Assert.Equal(vertical, h.Runtime.Input.GetAxisRaw("Vertical"));
    }

    /// <summary>
    /// Each frame adds 3 * 0.02 = 0.06, so five frames give 0.3 and sixteen give 0.96. Thirty would
    /// give 1.8, but the axis stops at 1.
    /// </summary>
    [Theory]
    [InlineData(1, 0.06f)]
    [InlineData(5, 0.3f)]
    [InlineData(16, 0.96f)]
    [InlineData(30, 1f)]
    public void The_smoothed_axis_moves_towards_the_key_at_three_units_a_second(int frames, float expected)
    {
        using var h = Empty();
        h.Press(Key.D);
        h.Step(frames, Frame);
        Assert.Equal(expected, h.Runtime.Input.GetAxis("Horizontal"), 4);
    }

    [Fact]
    public void Reversing_snaps_the_smoothed_axis_to_zero_first_and_releasing_lets_it_fall_back()
    {
        using var h = Empty();
        var input = h.Runtime.Input;
        h.Press(Key.D);
        // Fifty frames are more than the axis needs to fill, so it stands at 1 when A takes over
        // from D.
        h.Step(50, Frame);
        h.Release(Key.D);
        h.Press(Key.A);
        h.Step(1, Frame);
        // Without the snap to zero, one frame back from 1 would read 0.94.
        Assert.Equal(-0.06f, input.GetAxis("Horizontal"), 4);
        h.Release(Key.A);
        h.Step(5, Frame);
        Assert.Equal(0f, input.GetAxis("Horizontal"), 4);   // -0.06 falls to rest within a frame
        h.Press(Key.W);
        h.Step(10, Frame);
        h.Release(Key.W);
        h.Step(2, Frame);
        Assert.Equal(0.48f, input.GetAxis("Vertical"), 4); // 0.6 less two frames of fall-back
    }

    [Fact]
    public void The_gamepads_sticks_drive_the_movement_and_look_axes()
    {
        using var h = Empty();
        h.Input.GamepadPresent = true;
        // Stick values are not smoothed: GetAxis reads 0.5 after a single frame, where a key would
        // have reached only 0.06.
        h.Input.LeftStick = new Vector2(0.5f, -0.8f);
        h.Input.RightStick = new Vector2(1f, 0f);
        h.Step(1, Frame);
        var input = h.Runtime.Input;
        Assert.Equal(0.5f, input.GetAxis("Horizontal"), 4);
        Assert.Equal(-0.8f, input.GetAxisRaw("Vertical"), 4);
        // A stick held over gives a turning speed, so the frame's length is part of the result.
        // Mouse movement is already a distance and is scaled by pixels alone.
        Assert.Equal(InputState.LookStickRate * Frame, input.GetAxis("Mouse X"), 4);
    }

    /// <summary>
    /// A scene with one object that asks for the pointer in every frame while it is active. Asking
    /// alone does not capture it: a click or Tab is needed too.
    /// </summary>
    private static Harness Looking() =>
        new(scene => scene.CreateObject("Look").AddComponent<Probe>().Frame = _ => Kraw.Engine.Input.Input.LockPointer());

    /// <summary>
    /// The step in between lets a frame see the button held, and the last one lets the release be
    /// read, so a later click starts afresh.
    /// </summary>
    private static void Click(Harness h)
    {
        h.Input.Press(MouseButton.Left);
        h.Step();
        h.Input.Release(MouseButton.Left);
        h.Step();
    }

    [Fact]
    public void Mouse_axes_follow_the_captured_pointer_with_up_positive()
    {
        using var h = Looking();
        h.Step();
        h.MovePointer(30, -20);
        h.Step();
        Assert.Equal(0f, h.Runtime.Input.GetAxis("Mouse X")); // a free pointer does not look
        Click(h);
        // Screen coordinates count downwards, so -20 is a move up and reads as a positive Mouse Y.
        h.MovePointer(30, -20);
        h.Step();
        Assert.Equal(30 * InputState.MouseAxisPerPixel, h.Runtime.Input.GetAxis("Mouse X"), 4);
        Assert.Equal(20 * InputState.MouseAxisPerPixel, h.Runtime.Input.GetAxis("Mouse Y"), 4);
        // Movement counts for one frame only; a step without any reads 0.
        h.Step();
        Assert.Equal(0f, h.Runtime.Input.GetAxis("Mouse X"));
    }

    [Fact]
    public void The_look_sensitivity_and_the_inverted_look_shape_the_mouse_axes()
    {
        using var h = Looking();
        h.Step();
        Click(h);
        // Sensitivity 2 makes 10 pixels read as 20 on both axes. Inverting changes the sign of
        // Mouse Y alone, so the move up by 10 reads as -20.
        h.Runtime.Input.LookSensitivity = 2f;
        h.Runtime.Input.InvertLook = true;
        h.MovePointer(10, -10);
        h.Step();
        Assert.Equal(20 * InputState.MouseAxisPerPixel, h.Runtime.Input.GetAxis("Mouse X"), 4);
        Assert.Equal(-20 * InputState.MouseAxisPerPixel, h.Runtime.Input.GetAxis("Mouse Y"), 4);
    }

    [Fact]
    public void The_pointer_is_captured_by_a_click_or_Tab_released_by_escape_and_let_go_when_nobody_looks()
    {
        using var h = Looking();
        var input = h.Runtime.Input;
        h.Step(3);
        Assert.False(input.PointerLocked); // asked for, but the player has not clicked yet
        Click(h);
        Assert.True(input.PointerLocked);
        h.Tap(Key.Escape);
        Assert.False(input.PointerLocked);
        h.Step(5);
        Assert.False(input.PointerLocked); // still asked every frame, still released
        h.Tap(Key.Tab);
        Assert.True(input.PointerLocked);
        var look = h.Find("Look");
        // The probe of an inactive object no longer asks, and the capture ends without Escape.
        look.SetActive(false);
        h.Step(2);
        Assert.False(input.PointerLocked);
        look.SetActive(true);
        h.Step(2);
        Assert.False(input.PointerLocked); // a new look needs a new click
    }

    [Fact]
    public void A_click_shorter_than_a_frame_captures_the_pointer()
    {
        using var h = Looking();
        h.Step();
        // The button is already up when the frame reads it, so the capture has to go by the press
        // and not by the button being held.
        h.Input.Tap(MouseButton.Left);
        h.Step();
        Assert.True(h.Runtime.Input.PointerLocked);
    }

    [Fact]
    public void Losing_the_windows_focus_lets_the_pointer_go_and_mouse_motion_over_it_turns_nothing()
    {
        using var h = Looking();
        var window = (HeadlessWindow)h.Runtime.Window;
        var input = h.Runtime.Input;
        h.Step();
        h.Tap(Key.Tab);
        Assert.True(input.PointerLocked);
        window.Focused = false;
        // This movement arrives in the same frame as the loss of focus and must be dropped,
        // although the pointer was captured until then.
        h.MovePointer(40, 0);
        h.Step();
        Assert.True(input.FocusLost);
        Assert.False(input.PointerLocked);
        Assert.Equal(0f, input.GetAxis("Mouse X"));
        h.Input.Tap(MouseButton.Left);
        h.Step();
        Assert.False(input.PointerLocked); // no capture while the desktop has the focus
        Assert.False(input.FocusLost);     // lost once, not every frame
        window.Focused = true;
        h.Step();
        Assert.False(input.FocusLost);
        // The window still has Focused set, so minimising alone is what counts as the loss here.
        window.Minimized = true;
        h.Step();
        Assert.True(input.FocusLost);      // minimised counts as away
    }

    [Fact]
    public void A_click_on_a_control_does_not_capture_the_pointer()
    {
        using var h = new Harness(scene =>
        {
            scene.CreateObject("Look").AddComponent<Probe>().Frame = _ => Kraw.Engine.Input.Input.LockPointer();
            var canvas = Widgets.Canvas(scene);
            Widgets.Button(canvas, "Open", "OPEN");
        });
        h.Step();
        h.Input.SetPointer(new Vector2(640, 360)); // the button sits in the middle
        // The probe asks for the pointer here too, so only the button under it keeps this click
        // from capturing. The same click at (100, 100), away from the button, does capture.
        Click(h);
        Assert.False(h.Runtime.Input.PointerLocked);
        h.Input.SetPointer(new Vector2(100, 100));
        Click(h);
        Assert.True(h.Runtime.Input.PointerLocked);
    }

    [Fact]
    public void An_unknown_axis_name_is_a_clear_error()
    {
        using var h = Empty();
        // The message has to carry the name asked for, so that a mistyped axis can be found from
        // the error alone.
        var e = Assert.Throws<ArgumentException>(() => h.Runtime.Input.GetAxis("Jump"));
        Assert.Contains("Jump", e.Message);
    }
}

public class VirtualInputTests
{
    /// <summary>
    /// The look axes count pixels per 1/60 s, so at this frame length they equal the pixels dragged
    /// in the frame.
    /// </summary>
    private const float Frame = 1f / 60f;

    [Fact]
    public void A_drag_on_the_free_screen_turns_into_the_look_axes()
    {
        using var h = new Harness(scene => Widgets.Canvas(scene));
        // The first touch only sets the starting point. The drag is the difference to the next
        // one: 212 - 200 = 12 across and 300 - 294 = 6 upwards.
        h.Input.Touch(1, new Vector2(200, 300));
        h.Step(1, Frame);
        h.Input.Touch(1, new Vector2(212, 294));
        h.Step(1, Frame);
        var layer = h.Runtime.Input.Virtual;
        Assert.Equal(12f, layer.GetAxis("Mouse X"), 3);  // pixels of a 720-high screen per 1/60 s
        Assert.Equal(6f, layer.GetAxis("Mouse Y"), 3);   // upwards is positive
        // The finger is still down but has not moved, so the axis goes back to 0.
        h.Step(1, Frame);
        Assert.Equal(0f, layer.GetAxis("Mouse X"));
    }

    [Fact]
    public void The_look_axes_are_a_rate_the_same_drag_reads_the_same_turn_at_any_frame_rate()
    {
        // Rate times frame length gives the turn. The 30-pixel drag reads 30 at 1/60 s and 15 at
        // 1/30 s, and both come to 0.5.
        float Turn(float frame)
        {
            using var h = new Harness(scene => Widgets.Canvas(scene));
            h.Input.Touch(1, new Vector2(200, 300));
            h.Step(1, frame);
            h.Input.Touch(1, new Vector2(230, 300));
            h.Step(1, frame);
            return h.Runtime.Input.Virtual.GetAxis("Mouse X") * frame;
        }
        Assert.Equal(Turn(1f / 60f), Turn(1f / 30f), 4);
    }

    [Fact]
    public void A_drag_that_starts_on_a_control_does_not_look()
    {
        // Set by the scene callback while the harness is built, so it is null until then.
        Joystick? stick = null;
        using var h = new Harness(scene =>
        {
            var canvas = Widgets.Canvas(scene);
            stick = Widgets.Joystick(canvas, "Move", JoystickKind.Fixed);
        });
        // A touch belongs to whatever it lands on. This one starts on the joystick, so the 60
        // pixels to the right push the stick past half of its 110-pixel radius and add nothing to
        // the look.
        h.Input.Touch(1, new Vector2(640, 360));
        h.Step(1, Frame);
        h.Input.Touch(1, new Vector2(700, 360));
        h.Step(1, Frame);
        Assert.Equal(0f, h.Runtime.Input.Virtual.GetAxis("Mouse X"));
        Assert.True(stick!.Horizontal > 0.5f);
    }

    [Fact]
    public void Mouse_movement_looks_only_while_the_pointer_is_captured()
    {
        // The probe reads this variable in each frame, so clearing it ends the requests while the
        // object stays active.
        var lockIt = true;
        using var h = new Harness(scene => scene.CreateObject("Look").AddComponent<Probe>().Frame = _ => { if (lockIt) Kraw.Engine.Input.Input.LockPointer(); });
        h.Step(1, Frame);
        h.Tap(Key.Tab, Frame);
        h.MovePointer(10, 0);
        h.Step(1, Frame);
        Assert.Equal(10f * VirtualInputLayer.MouseLookScale, h.Runtime.Input.Virtual.GetAxis("Mouse X"), 3);
        lockIt = false;
        // These steps without a request let the capture end before the pointer moves again.
        h.Step(2, Frame);
        h.MovePointer(10, 0);
        h.Step(1, Frame);
        Assert.Equal(0f, h.Runtime.Input.Virtual.GetAxis("Mouse X"));
    }

    [Fact]
    public void Key_queries_answer_for_the_keyboard_and_for_on_screen_keys_alike()
    {
        using var h = new Harness(scene =>
        {
            var canvas = Widgets.Canvas(scene);
            var jump = Widgets.Image(canvas, "Jump", Kraw.Engine.Rendering.Color.Gray);
            // The anchor is the bottom right corner with y counted upwards. On the 1280 by 720
            // screen the offset (-100, 100) puts the centre at (1180, 620) in touch coordinates,
            // which count downwards; the touch below lands there.
            jump.Rect.Anchor(new Vector2(1, 0), new Vector2(-100, 100), new Vector2(120, 120), new Vector2(0.5f, 0.5f));
            jump.SceneObject.AddComponent<KeyButton>().Key = Key.Space;
        });
        var layer = h.Runtime.Input.Virtual;
        var seen = new List<(bool, bool, bool)>();
        void Record() => seen.Add((layer.GetKeyDown(Key.Space), layer.GetKey(Key.Space), layer.GetKeyUp(Key.Space)));

        h.Input.Touch(3, new Vector2(1180, 620)); // on the on-screen key
        h.Step(); Record();
        h.Step(); Record();
        h.Input.EndTouch(3);
        h.Step(); Record();
        // The real key comes right after the on-screen one was let go and must count as a new
        // press, with a down edge of its own.
        h.Press(Key.Space);
        h.Step(); Record();

        Assert.Equal([(true, true, false), (false, true, false), (false, false, true), (true, true, false)], seen);
    }

    [Fact]
    public void The_movement_axes_come_from_a_joystick_mapped_to_them_while_it_is_used()
    {
        Joystick? stick = null;
        using var h = new Harness(scene =>
        {
            var canvas = Widgets.Canvas(scene);
            stick = Widgets.Joystick(canvas, "Move", JoystickKind.Fixed);
            // The axis names link the stick to the movement axes; the joystick in the drag test
            // above is given none.
            stick.HorizontalAxis = "Horizontal";
            stick.VerticalAxis = "Vertical";
        });
        // The ring's radius is 110, so 55 pixels from the centre give 0.5. Touch coordinates count
        // downwards, hence the minus for a push up.
        h.Input.Touch(1, new Vector2(640, 360 - 55)); // half way up the 220 ring
        h.Step();
        Assert.Equal(0.5f, h.Runtime.Input.Virtual.GetAxis("Vertical"), 3);
        // Once the finger is lifted the stick gives up the axis, and S on the keyboard drives it
        // to -1.
        h.Input.EndTouch(1);
        h.Press(Key.S);
        h.Step();
        Assert.Equal(-1f, h.Runtime.Input.Virtual.GetAxisRaw("Vertical"));
    }
}
