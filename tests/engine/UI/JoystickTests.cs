/*
 * Checks the on-screen joystick: how touches, the mouse and the movement keys become a direction
 * no longer than 1, and when it returns to zero. Fixture puts one stick on a canvas, and the tests
 * feed input, step a frame so that it is read, then look at the direction and the knob. Limit,
 * which applies the dead zone and the unit length, is also tested by itself without a scene.
 */
using System.Numerics;
using Kraw.Engine;
using Kraw.Engine.Input;
using Kraw.Engine.UI;
using Kraw.TestKit;

namespace Kraw.Engine.Tests.UI;

public class JoystickTests
{
    // A 220-unit ring centred on a 1280×720 window: 110 pixels of radius.
    private static (Harness, Joystick) Fixture(JoystickKind kind = JoystickKind.Fixed, Action<Joystick>? setup = null)
    {
        Joystick? stick = null;
        var h = new Harness(scene =>
        {
            var canvas = Widgets.Canvas(scene);
            stick = Widgets.Joystick(canvas, "Move", kind);
            // A dynamic stick takes a press anywhere, so its own rectangle must fill the canvas.
            // The visible ring is the separate Background, which moves to the press.
            if (kind == JoystickKind.Dynamic) stick.SceneObject.GetComponent<RectTransform>()!.Stretch();
            setup?.Invoke(stick);
        });
        return (h, stick!);
    }

    /// <summary>
    /// The direction is the drag divided by the 110-pixel radius: 55 gives 0.5. Past the rim the
    /// length is cut to 1 but the angle is kept, so (300, -300) gives 0.7071 on both axes.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 0)]
    [InlineData(55, 0, 0.5f, 0)]
    [InlineData(0, -55, 0, 0.5f)]        // dragged up (window y goes down)
    [InlineData(-110, 0, -1, 0)]
    [InlineData(400, 0, 1, 0)]           // past the rim: length 1
    [InlineData(300, -300, 0.7071f, 0.7071f)]
    public void The_deflection_follows_the_knob_within_length_one(float dx, float dy, float x, float y)
    {
        var (h, stick) = Fixture();
        using var _ = h;
        h.Input.Touch(1, new Vector2(640, 360));
        h.Step();
        // The same touch id again moves the finger that is already down and does not add a second
        // one.
        h.Input.Touch(1, new Vector2(640 + dx, 360 + dy));
        h.Step();
        Assert.Equal(x, stick.Direction.X, 3);
        Assert.Equal(y, stick.Direction.Y, 3);
        Assert.True(stick.Direction.Length() <= 1.0001f);
    }

    [Fact]
    public void Letting_go_zeroes_it_and_reset_zeroes_it_and_centres_the_knob()
    {
        var (h, stick) = Fixture();
        using var _ = h;
        // 60 pixels right of the centre is 60 / 110, about 0.55, just over the 0.5 checked. The
        // later move to y = 300 gives the same amount upwards.
        h.Input.SetPointer(new Vector2(700, 360));
        h.Input.Press(MouseButton.Left);
        h.Step();
        Assert.True(stick.Horizontal > 0.5f);
        Assert.NotEqual(Vector2.Zero, stick.Handle!.AnchoredPosition);
        // Clears the direction and the knob at once, without a step, but does not let go of the
        // pointer: the next move deflects the stick again.
        stick.Reset();
        Assert.Equal(Vector2.Zero, stick.Direction);
        Assert.Equal(Vector2.Zero, stick.Handle.AnchoredPosition);
        h.Input.SetPointer(new Vector2(640, 300));
        h.Step();
        Assert.True(stick.Vertical > 0.5f); // the finger is still on it
        h.Input.Release(MouseButton.Left);
        h.Step();
        Assert.Equal(Vector2.Zero, stick.Direction);
    }

    [Fact]
    public void A_dynamic_joystick_appears_where_the_player_presses()
    {
        var (h, stick) = Fixture(JoystickKind.Dynamic);
        using var _ = h;
        Assert.False(stick.Background!.SceneObject.ActiveSelf);
        h.Input.Touch(2, new Vector2(200, 500));
        h.Step();
        Assert.True(stick.Background.SceneObject.ActiveInHierarchy);
        Assert.Equal(new Vector2(200, 500), stick.Background.ScreenRect.Center);
        // The ring is centred on the press itself, so pressing alone gives no deflection. Only the
        // move that follows does.
        Assert.Equal(Vector2.Zero, stick.Direction);
        h.Input.Touch(2, new Vector2(200 + 55, 500));
        h.Step();
        Assert.Equal(0.5f, stick.Horizontal, 3);
        h.Input.EndTouch(2);
        h.Step();
        Assert.False(stick.Background.SceneObject.ActiveSelf);
        Assert.Equal(Vector2.Zero, stick.Direction);
    }

    /// <summary>
    /// W and D together would make (1, 1), with a length of 1.41, so the result is cut to 0.7071 on
    /// each axis and diagonal movement is no faster.
    /// </summary>
    [Theory]
    [InlineData(new[] { Key.W }, 0f, 1f)]
    [InlineData(new[] { Key.W, Key.D }, 0.7071f, 0.7071f)]
    [InlineData(new[] { Key.Left }, -1f, 0f)]
    public void The_movement_keys_deflect_the_movement_joystick(Key[] keys, float x, float y)
    {
        var (h, stick) = Fixture(setup: s => s.FollowMovementKeys = true);
        using var _ = h;
        foreach (var k in keys) h.Press(k);
        h.Step();
        Assert.Equal(x, stick.Horizontal, 3);
        Assert.Equal(y, stick.Vertical, 3);
        foreach (var k in keys) h.Release(k);
        h.Step();
        Assert.Equal(Vector2.Zero, stick.Direction);
    }

    [Fact]
    public void Without_following_keys_the_keyboard_leaves_it_alone_and_it_is_zero_untouched()
    {
        var (h, stick) = Fixture();
        using var _ = h;
        h.Press(Key.W);
        h.Step(3);
        Assert.Equal(Vector2.Zero, stick.Direction);
    }

    /// <summary>
    /// Below the dead zone the result is zero, but above it the value is not rescaled: 0.5 stays
    /// 0.5 with a zone of 0.1. (3, 4) has length 5 and becomes (0.6, 0.8), and NaN gives zero.
    /// </summary>
    [Theory]
    [InlineData(0.05f, 0f, 0.1f, 0f, 0f)]
    [InlineData(0.5f, 0f, 0.1f, 0.5f, 0f)]
    [InlineData(3f, 4f, 0f, 0.6f, 0.8f)]
    [InlineData(float.NaN, 0f, 0f, 0f, 0f)]
    public void Limit_applies_the_dead_zone_and_the_unit_length(float rx, float ry, float dead, float x, float y)
    {
        var limited = Joystick.Limit(new Vector2(rx, ry), dead);
        Assert.Equal(x, limited.X, 4);
        Assert.Equal(y, limited.Y, 4);
    }
}
