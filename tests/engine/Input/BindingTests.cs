/*
 * Checks rebinding: an action defined with a default press and pad button can be given others, and
 * a caller asking for the default key then gets the state of whatever is bound now. The tests
 * start from WithActions, which defines four actions on a new Harness. They then change bindings,
 * press keys and call Step before reading, since a press is seen only once a frame has read it.
 */
using Kraw.Engine.Input;
using Kraw.Engine.Services;
using Kraw.TestKit;

namespace Kraw.Engine.Tests.Input;

public class BindingTests
{
    /// <summary>
    /// The swaps below rely on these four actions having different presses and pad buttons. The
    /// caller has to dispose of the harness.
    /// </summary>
    private static Harness WithActions()
    {
        var h = new Harness(_ => { });
        var b = h.Runtime.Input.Bindings;
        b.Define("jump", new Press(Key.Space), GamepadButton.RightShoulder);
        b.Define("use", new Press(Key.E), GamepadButton.South);
        b.Define("torch", new Press(Key.F), GamepadButton.DPadUp);
        b.Define("strike", Press.Of(MouseButton.Left), GamepadButton.North);
        return h;
    }

    [Fact]
    public void A_rebound_action_answers_its_new_key_and_not_its_old_one()
    {
        using var h = WithActions();
        var input = h.Runtime.Input;
        input.Bindings.Bind("jump", new Press(Key.G));
        h.Press(Key.Space);
        h.Step();
        Assert.False(input.IsHeld(Key.Space)); // scripts ask for the jump by its default key
        Assert.False(input.ActionHeld("jump"));
        // Space is let go first, so that only G can make the checks below hold.
        h.Release(Key.Space);
        h.Press(Key.G);
        h.Step();
        Assert.True(input.IsHeld(Key.Space));
        Assert.True(input.WentDown(Key.Space));
        Assert.True(input.ActionWentDown("jump"));
        Assert.False(input.IsHeld(Key.G)); // G is the jump's now, nothing else's
    }

    [Fact]
    public void A_key_bound_elsewhere_is_swapped_not_doubled()
    {
        using var h = WithActions();
        var b = h.Runtime.Input.Bindings;
        b.Bind("use", new Press(Key.F));
        Assert.Equal(new Press(Key.F), b["use"].Press);
        Assert.Equal(new Press(Key.E), b["torch"].Press); // the torch takes what the use had
        h.Press(Key.E);
        h.Step();
        Assert.True(h.Runtime.Input.IsHeld(Key.F));  // the torch's default key answers with E
        Assert.False(h.Runtime.Input.IsHeld(Key.E)); // the use's does not
        // Pad buttons swap in the same way: use had South and takes North from strike, so strike
        // ends up with South.
        b.BindPad("use", GamepadButton.North);
        Assert.Equal(GamepadButton.South, b["strike"].Pad);
        // A swap can cross devices: jump takes the left mouse button, and strike gets the Space
        // key in return.
        b.Bind("jump", Press.Of(MouseButton.Left));
        Assert.Equal(new Press(Key.Space), b["strike"].Press);
    }

    [Fact]
    public void The_walking_keys_and_the_pause_are_bindings_too()
    {
        using var h = WithActions();
        var input = h.Runtime.Input;
        input.Bindings.Bind(InputBindings.Forward, new Press(Key.I));
        h.Press(Key.W);
        h.Step();
        Assert.Equal(0f, input.GetAxisRaw("Vertical"));
        h.Release(Key.W);
        h.Press(Key.I);
        h.Step();
        Assert.Equal(1f, input.GetAxisRaw("Vertical"));
        h.Release(Key.I);
        h.Press(Key.Up); // the arrows stay
        h.Step();
        Assert.Equal(1f, input.GetAxisRaw("Vertical"));
    }

    [Fact]
    public void Stored_bindings_are_read_back_by_the_next_launch()
    {
        string path;
        using (var h = WithActions())
        {
            path = Path.Combine(Path.GetTempPath(), "kraw-tests", Guid.NewGuid().ToString("N"), "prefs.json");
            var prefs = new Preferences(path);
            var b = h.Runtime.Input.Bindings;
            b.Bind("jump", Press.Of(MouseButton.Right));
            // Null takes the pad button away. That has to survive the store, so after Load use has
            // no button rather than its default South.
            b.BindPad("use", null);
            b.Save(prefs);
            // The second Preferences reads the file by its path, so the values must have been
            // written out by then.
            prefs.Flush();
            Assert.Equal("MouseRight", prefs.GetString("kraw.bind.jump"));
            Assert.False(prefs.HasKey("kraw.bind.use")); // defaults are not stored
        }
        using (var next = WithActions())
        {
            var b = next.Runtime.Input.Bindings;
            b.Load(new Preferences(path));
            Assert.Equal(Press.Of(MouseButton.Right), b["jump"].Press);
            Assert.Null(b["use"].Pad);
            Assert.Equal(new Press(Key.E), b["use"].Press);
            b.ResetAll();
            Assert.Equal(new Press(Key.Space), b["jump"].Press);
            Assert.Equal(GamepadButton.South, b["use"].Pad);
        }
        Directory.Delete(Path.GetDirectoryName(path)!, recursive: true);
    }

    [Theory]
    [InlineData("kraw.bind.jump", "E")]          // two actions on one key
    [InlineData("kraw.bind.jump", "NoSuchKey")]  // unreadable: that one is the default
    public void A_stored_binding_that_cannot_hold_leaves_the_defaults(string key, string value)
    {
        using var h = WithActions();
        h.Prefs.SetString(key, value);
        var b = h.Runtime.Input.Bindings;
        b.Load(h.Prefs);
        // Both rows end the same way. A stored E would clash with use, and loading does not settle
        // that with a swap as Bind does: jump goes back to Space and use keeps E.
        Assert.Equal(new Press(Key.Space), b["jump"].Press);
        Assert.Equal(new Press(Key.E), b["use"].Press);
    }
}
