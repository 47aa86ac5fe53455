/*
 * Checks how UI controls behave in a headless run, from a button's bound operation to drawing
 * order and canvas scaling. A test builds its scene in a callback passed to a Harness, then either
 * calls a control directly or sets pointer, touch or key input and steps frames so that UISystem
 * handles it. Results are read back from the calls a Receiver has logged, from the focus, draw
 * list and hit tests of UISystem, or from the controls' own properties. Controls are captured in
 * locals assigned inside the callback, so they are usable only once the harness has been
 * constructed.
 */
using System.Collections;
using System.Numerics;
using Kraw.Engine;
using Kraw.Engine.Input;
using Kraw.Engine.Rendering;
using Kraw.Engine.UI;
using Kraw.TestKit;

namespace Kraw.Engine.Tests.UI;

/// <summary>A script whose operations the controls are bound to.</summary>
public sealed class Receiver : Component
{
    /// <summary>
    /// Keeps calls in the order they ran, arguments included, so one comparison checks which
    /// operation ran, with what value and how many times.
    /// </summary>
    public readonly List<string> Calls = new();
    public int Steps;

    public void Plain() => Calls.Add("Plain()");
    public void WithInt(int v) => Calls.Add($"WithInt({v})");
    public void WithFloat(float v) => Calls.Add($"WithFloat({v})");
    public void WithString(string v) => Calls.Add($"WithString({v})");
    public void WithBool(bool v) => Calls.Add($"WithBool({v})");
    /// <summary>
    /// Private on purpose: the Bindings row for it expects a control to reach a non-public
    /// operation by name.
    /// </summary>
    private void Hidden() => Calls.Add("Hidden()");
    /// <summary>
    /// Two fixed decimals give a stable text for values computed from a pointer position, so 1.5 is
    /// logged as 1.50.
    /// </summary>
    public void OnSlide(float v) => Calls.Add($"OnSlide({v:0.00})");
    public void OnWhole(int v) => Calls.Add($"OnWhole({v})");

    /// <summary>
    /// Never finishes by itself, so Steps keeps rising by one per 0.1 s wait until something
    /// outside stops the sequence. The first entry is logged before the first wait.
    /// </summary>
    public IEnumerator Routine()
    {
        Calls.Add("Routine start");
        while (true)
        {
            yield return Wait.Seconds(0.1f);
            Steps++;
        }
    }
}

/// <summary>
/// Pointer positions in these tests assume a 1280 by 720 window at scale 1 unless a test replaces
/// the window. A default button is 220 by 56 and centred, so it covers x 530 to 750 and y 332 to
/// 388, and (640, 360) is its middle.
/// </summary>
public class ControlTests
{
    /// <summary>
    /// Adds a canvas before handing over to the test's own build step. The caller owns the returned
    /// harness and disposes it with using.
    /// </summary>
    private static Harness Fixture(Action<Scene, Canvas> build) =>
        new(scene =>
        {
            var canvas = Widgets.Canvas(scene);
            build(scene, canvas);
        });

    /// <summary>
    /// Each row gives the bound argument, the operation's name and the log entry expected. Plain
    /// int, float, string and bool values convert implicitly to OperationArgument, and the kind of
    /// the value must match the operation's parameter.
    /// </summary>
    public static TheoryData<OperationArgument, string, string> Bindings => new()
    {
        { OperationArgument.None, "Plain", "Plain()" },
        { 7, "WithInt", "WithInt(7)" },
        { 2.5f, "WithFloat", "WithFloat(2.5)" },
        { "door", "WithString", "WithString(door)" },
        { true, "WithBool", "WithBool(True)" },
        { OperationArgument.None, "Hidden", "Hidden()" },
    };

    [Theory]
    [MemberData(nameof(Bindings))]
    public void A_button_runs_its_operation_with_its_argument(OperationArgument argument, string operation, string expected)
    {
        Receiver? receiver = null;
        Button? button = null;
        using var h = Fixture((scene, canvas) =>
        {
            receiver = scene.CreateObject("Manager").AddComponent<Receiver>();
            button = Widgets.Button(canvas, "Go", "Go", receiver, operation, argument);
        });
        button!.Click();
        Assert.Equal([expected], receiver!.Calls);
    }

    [Fact]
    public void A_button_whose_operation_returns_a_routine_starts_it_as_a_sequence_on_the_target()
    {
        Receiver? receiver = null;
        Button? button = null;
        using var h = Fixture((scene, canvas) =>
        {
            receiver = scene.CreateObject("Manager").AddComponent<Receiver>();
            button = Widgets.Button(canvas, "Go", "Go", receiver, "Routine");
        });
        button!.Click();
        // Waits of 0.1 s end at about 0.1, 0.2, 0.3, 0.4 and 0.5 s, which makes five steps.
        // Stopping at 0.55 s, midway between two waits, keeps small rounding errors in the summed
        // frame times from changing the count.
        h.RunSeconds(0.55f, 0.05f);
        Assert.Equal(5, receiver!.Steps);
        // It belongs to the target: deactivating the target's object stops it for good.
        receiver.SceneObject.SetActive(false);
        // Reactivating shows that the sequence was ended and not just paused: a resumed one would
        // add further steps during the next half second.
        receiver.SceneObject.SetActive(true);
        h.RunSeconds(0.5f, 0.05f);
        Assert.Equal(5, receiver.Steps);
    }

    [Fact]
    public void A_failed_load_fades_back_out_a_cover_that_a_script_faded_over_the_whole_screen_and_nothing_else()
    {
        Image cover = null!, corner = null!, shown = null!, fading = null!;
        using var h = Fixture((scene, canvas) =>
        {
            cover = Widgets.Image(canvas, "Black", Color.Black);
            cover.Rect.Stretch();
            corner = Widgets.Image(canvas, "Corner", Color.Black);
            corner.Rect.SizeDelta = new Vector2(200, 200);
            shown = Widgets.Image(canvas, "Backdrop", Color.Black);
            shown.Rect.Stretch();
            fading = Widgets.Image(canvas, "Clearing", Color.Black);
            fading.Rect.Stretch();
        });
        h.Step();
        // A fade of zero length makes the image clear at once, so the next call is a real fade
        // from 0 to 1 over one second. The corner image gets the same pair of calls and differs
        // only in its size.
        cover.CrossFadeAlpha(0f, 0f);
        cover.CrossFadeAlpha(1f, 1f);
        corner.CrossFadeAlpha(0f, 0f);
        corner.CrossFadeAlpha(1f, 1f);
        fading.CrossFadeAlpha(0f, 1f);
        // Longer than the one-second fades, so the cover is fully opaque and the clearing image
        // fully transparent when the load fails.
        h.RunSeconds(1.2f);

        Assert.False(h.Runtime.LoadScene("Nowhere"));
        // Waits out the return fade, with 0.05 s to spare so that its last frame is included.
        h.RunSeconds(UISystem.CoverReturn + 0.05f);

        Assert.Equal(0f, cover.DisplayAlpha);
        Assert.Equal(1f, corner.DisplayAlpha); // it leaves the rest of the screen to be seen
        Assert.Equal(1f, shown.DisplayAlpha);  // shown from the start, not faded over anything
        Assert.Equal(0f, fading.DisplayAlpha);
        // The predicate compares the whole text, and Single fails on a repeat, so the failure must
        // be reported for this cover exactly once.
        Assert.Single(h.LogTexts, t => t == "'Black' covered the screen for a load of Nowhere that failed: it fades back out");
    }

    private sealed class SetUpAtStart : Component
    {
        public readonly List<string> Calls = new();
        protected internal override void Start() => Calls.Add("Start");
        public void Press() => Calls.Add("Press");
    }

    [Fact]
    public void A_press_before_the_targets_first_frame_runs_its_start_first_and_only_once()
    {
        SetUpAtStart? target = null;
        Button? button = null;
        using var h = Fixture((scene, canvas) =>
        {
            target = scene.CreateObject("Manager").AddComponent<SetUpAtStart>();
            button = Widgets.Button(canvas, "Go", "Go", target, "Press");
        });

        // No frame has been stepped by the test yet, so this click itself has to bring Start
        // forward. The two frames after it would show a second Start in the log if the early one
        // were not remembered.
        button!.Click();
        h.Step(2);
        button.Click();

        Assert.Equal(["Start", "Press", "Press"], target!.Calls);
    }

    [Fact]
    public void A_missing_operation_writes_a_warning_and_nothing_else()
    {
        Receiver? receiver = null;
        Button? button = null;
        using var h = Fixture((scene, canvas) =>
        {
            receiver = scene.CreateObject("Manager").AddComponent<Receiver>();
            button = Widgets.Button(canvas, "Go", "Go", receiver, "WithInt"); // bound without the int it needs
        });
        button!.Click();
        Assert.Empty(receiver!.Calls);
        // The lookup goes by name and argument together: WithInt exists on the receiver, but not
        // in a form without a parameter, and the warning shows the signature that was sought.
        Assert.Contains(h.LogTexts, t => t.Contains("has no operation WithInt()"));
    }

    /// <summary>
    /// The point (100, 100) lies well outside the button's 530 to 750 by 332 to 388, so the rows
    /// cover both ends on the button, only the press on it, and only the release on it.
    /// </summary>
    [Theory]
    [InlineData(640, 360, 640, 360, true)]   // pressed and released on it
    [InlineData(640, 360, 100, 100, false)]  // pressed on it, released elsewhere
    [InlineData(100, 100, 640, 360, false)]  // pressed elsewhere, released on it
    public void The_pointer_clicks_a_button_when_pressed_and_released_over_it(float downX, float downY, float upX, float upY, bool clicked)
    {
        Receiver? receiver = null;
        using var h = Fixture((scene, canvas) =>
        {
            receiver = scene.CreateObject("Manager").AddComponent<Receiver>();
            Widgets.Button(canvas, "Go", "Go", receiver, "Plain"); // 220×56 in the middle
        });
        h.Input.SetPointer(new Vector2(downX, downY));
        h.Input.Press(MouseButton.Left);
        // Press, move and release each get a frame of their own, so the system sees the pointer go
        // down at one place and come up at the other.
        h.Step();
        h.Input.SetPointer(new Vector2(upX, upY));
        h.Step();
        h.Input.Release(MouseButton.Left);
        h.Step();
        Assert.Equal(clicked ? 1 : 0, receiver!.Calls.Count);
    }

    /// <summary>
    /// The button is 220 wide, so its edge is 110 from the centre: 105 hits and 115 misses. At 1920
    /// by 1080 the half width becomes 165, so 160 hits and 170 misses; without scaling, 160 would
    /// miss.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 640 + 105, 360, true)]
    [InlineData(1280, 720, 640 + 115, 360, false)]
    [InlineData(1920, 1080, 960 + 160, 540, true)]  // scaled by 1.5 with the window
    [InlineData(1920, 1080, 960 + 170, 540, false)]
    public void Hit_testing_follows_the_windows_size_headless(int width, int height, float x, float y, bool over)
    {
        Button? button = null;
        using var h = Fixture((scene, canvas) => button = Widgets.Button(canvas, "Go", "Go"));
        // The window is replaced after the button was built and no frame is stepped, so the hit
        // test must work from the current size and not from a layout kept from construction.
        h.Runtime.Window = new HeadlessWindow(width, height);
        Assert.Equal(over, h.Runtime.System<UISystem>().ControlAt(new Vector2(x, y)) == button);
    }

    [Fact]
    public void A_button_looks_lit_under_the_pointer_darker_while_pressed_and_grey_when_it_takes_no_clicks()
    {
        Button? button = null;
        using var h = Fixture((scene, canvas) => button = Widgets.Button(canvas, "Go", "Go"));
        var image = button!.SceneObject.GetComponent<Image>()!;
        // Builds a new draw list at each call, so the colour reflects the state after the latest
        // step. Single also requires the image to be drawn exactly once.
        Color Drawn() => h.Runtime.System<UISystem>().BuildDrawList().Single(d => d.Graphic == image).Color;
        var normal = Drawn();
        h.Input.SetPointer(new Vector2(640, 360));
        h.Step();
        Assert.True(Drawn().R > normal.R);
        h.Input.Press(MouseButton.Left);
        h.Step();
        Assert.True(Drawn().R < normal.R);
        h.Input.Release(MouseButton.Left);
        // The pointer is still over the button here, so the drop in alpha shows that being
        // disabled wins over the lit look.
        button.Interactable = false;
        h.Step();
        Assert.True(Drawn().A < normal.A);
    }

    [Theory]
    [InlineData(true, "Plain()")]   // Enter alone presses the canvas's main action, once
    [InlineData(false, "")]         // without one, Enter with nothing focused presses nothing
    public void Enter_with_nothing_focused_presses_the_canvas_default_control(bool withDefault, string expected)
    {
        Receiver? receiver = null;
        using var h = Fixture((scene, canvas) =>
        {
            canvas.Navigable = true;
            receiver = scene.CreateObject("Manager").AddComponent<Receiver>();
            // Built first, so it is the first control the keys reach, and its argument 7 tells its
            // log entry apart from the main button's.
            Widgets.Button(canvas, "Other", "Other", receiver, "WithInt", 7);
            var main = Widgets.Button(canvas, "Main", "Main", receiver, "Plain");
            if (withDefault) canvas.DefaultButton = main;
        });
        var ui = h.Runtime.System<UISystem>();
        h.Tap(Key.Enter);
        h.Step();
        // Pressing the default control must not give it the focus, or the Down that follows would
        // start from there.
        Assert.Null(ui.Focused);
        Assert.Equal(expected, string.Join(",", receiver!.Calls));

        // Once the keys have moved the focus, Enter presses the focused control instead.
        receiver.Calls.Clear();
        // Down lands on Other, the first button, so Enter logs WithInt(7) even in the row where
        // Main is the default.
        h.Tap(Key.Down);
        h.Tap(Key.Enter);
        h.Step();
        Assert.Equal("WithInt(7)", string.Join(",", receiver.Calls));
    }

    /// <summary>A choice that Left and Right step through, as the settings' rows are.</summary>
    private sealed class Stepper : Component, IAdjustable
    {
        public int Value;
        /// <summary>
        /// Right arrives as a direction of +1, so one press takes Value from 0 to 1.
        /// </summary>
        public void Adjust(int direction) => Value += direction;
    }

    /// <summary>
    /// The focus starts on Key 1 before the listed keys are tapped. For example, Down, Down, Right
    /// goes to Key 2, Key 3 and then Key 4, while Left on Key 1 has nothing to go to and stays.
    /// </summary>
    [Theory]
    [InlineData("Down", "Key 2")]                 // Down keeps the reading order: the key beside, then the next row
    [InlineData("Right", "Key 2")]
    [InlineData("Right,Down", "Key 3")]
    [InlineData("Right,Right", "Key 2")]          // nothing further right: the focus stays
    [InlineData("Down,Down,Right", "Key 4")]       // the second row's right key, not the first row's
    [InlineData("Down,Down,Right,Left", "Key 3")]
    [InlineData("Left", "Key 1")]
    public void Left_and_right_on_a_plain_button_move_the_focus_along_its_row(string keys, string expected)
    {
        using var h = Fixture((scene, canvas) =>
        {
            canvas.Navigable = true;
            // Two rows of two keys, built row by row as the controls page lays out its grid.
            for (int row = 0; row < 2; row++)
                for (int column = 0; column < 2; column++)
                {
                    string name = $"Key {row * 2 + column + 1}";
                    // Columns sit at x -150 and 150, rows at y 100 and 20, with y pointing up, so
                    // Key 1 and Key 2 form the upper row. Spacing of 300 by 80 keeps the 220 by 56
                    // buttons from overlapping.
                    Widgets.Button(canvas, name, name).GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(column * 300 - 150, 100 - row * 80);
                }
        });
        var ui = h.Runtime.System<UISystem>();
        h.Tap(Key.Down);
        h.Step();
        Assert.Equal("Key 1", ui.Focused!.SceneObject.Name);
        foreach (var key in keys.Split(','))
        {
            h.Tap(Enum.Parse<Key>(key));
            h.Step();
        }
        Assert.Equal(expected, ui.Focused!.SceneObject.Name);
    }

    [Fact]
    public void Left_and_right_on_a_choice_change_it_and_keep_the_focus()
    {
        Stepper? stepper = null;
        using var h = Fixture((scene, canvas) =>
        {
            canvas.Navigable = true;
            var choice = Widgets.Button(canvas, "Choice", "Choice");
            choice.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(-150, 0);
            // Having an IAdjustable on the button's own object is what turns Right into a change
            // of value. Beside lies in the same row to the right, so a plain button here would
            // have passed the focus to it.
            stepper = choice.SceneObject.AddComponent<Stepper>();
            Widgets.Button(canvas, "Beside", "Beside").GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(150, 0);
        });
        var ui = h.Runtime.System<UISystem>();
        h.Tap(Key.Down);
        h.Step();
        h.Tap(Key.Right);
        h.Step();
        Assert.Equal("Choice", ui.Focused!.SceneObject.Name);
        Assert.Equal(1, stepper!.Value);
    }

    [Fact]
    public void A_buttons_key_presses_it_and_inactive_buttons_take_no_clicks()
    {
        Receiver? receiver = null;
        Button? button = null;
        using var h = Fixture((scene, canvas) =>
        {
            receiver = scene.CreateObject("Manager").AddComponent<Receiver>();
            button = Widgets.Button(canvas, "Go", "Go", receiver, "Plain");
            button.Key = Key.E;
        });
        h.Tap(Key.E);
        h.Step();
        Assert.Single(receiver!.Calls);
        // Once the object is inactive, neither its key nor a direct Click may run the operation,
        // so the log must still hold only the first entry.
        button!.SceneObject.SetActive(false);
        h.Tap(Key.E);
        button.Click();
        Assert.Single(receiver.Calls);
        Assert.IsAssignableFrom<IClickable>(button);
    }

    [Fact]
    public void A_button_that_takes_no_clicks_still_stops_the_pointer_from_looking()
    {
        Receiver? receiver = null;
        using var h = Fixture((scene, canvas) =>
        {
            receiver = scene.CreateObject("Manager").AddComponent<Receiver>();
            Widgets.Button(canvas, "Go", "Go", receiver, "Plain").Interactable = false;
        });
        // Both touch points, x 640 and 600, lie on the button. The 40 pixel drag would turn the
        // view if the disabled button let it through, which would show as a non-zero Mouse X.
        h.Input.Touch(1, new Vector2(640, 360));
        h.Step();
        h.Input.Touch(1, new Vector2(600, 360));
        h.Step();
        Assert.Equal(0f, h.Runtime.Input.Virtual.GetAxis("Mouse X"));
        // Ending the touch completes a press and release over the button, which must still log
        // nothing because it is not interactable.
        h.Input.EndTouch(1);
        h.Step();
        Assert.Empty(receiver!.Calls);
    }

    [Fact]
    public void A_full_screen_image_that_takes_pointers_blocks_the_button_under_it()
    {
        Receiver? receiver = null;
        Image? cover = null;
        using var h = Fixture((scene, canvas) =>
        {
            receiver = scene.CreateObject("Manager").AddComponent<Receiver>();
            Widgets.Button(canvas, "Go", "Go", receiver, "Plain");
            cover = Widgets.FullScreenFade(scene, "Black", Color.Black);
        });
        var ui = h.Runtime.System<UISystem>();
        Assert.NotNull(ui.ControlAt(new Vector2(640, 360)));  // the fade lets pointers through
        // Only this flag changes between the two hit tests, and no frame is stepped, so it must
        // take effect at once. The result is null because the image catches the pointer without
        // being a control itself.
        cover!.RaycastTarget = true;
        Assert.Null(ui.ControlAt(new Vector2(640, 360)));
    }

    [Fact]
    public void A_slider_dragged_runs_its_operation_with_the_new_value()
    {
        Receiver? receiver = null;
        Slider? slider = null;
        using var h = Fixture((scene, canvas) =>
        {
            receiver = scene.CreateObject("Manager").AddComponent<Receiver>();
            slider = Widgets.Slider(canvas, "Sens", 0f, 2f, 1f, receiver, "OnSlide"); // 320 wide, centred: x 480..800
        });
        // The position along the track maps onto the range 0 to 2: x 720 is three quarters along
        // and gives 1.5, x 560 is one quarter and gives 0.5. The press alone already moves the
        // value from its initial 1.
        h.Input.SetPointer(new Vector2(480 + 320 * 0.75f, 360));
        h.Input.Press(MouseButton.Left);
        h.Step();
        h.Input.SetPointer(new Vector2(480 + 320 * 0.25f, 360));
        h.Step();
        h.Input.SetPointer(new Vector2(2000, 360)); // past the end: clamped
        h.Step();
        // Letting go adds no call of its own: three changes of value give exactly three log
        // entries.
        h.Input.Release(MouseButton.Left);
        h.Step();
        Assert.Equal(["OnSlide(1.50)", "OnSlide(0.50)", "OnSlide(2.00)"], receiver!.Calls);
        Assert.Equal(2f, slider!.Value);
    }

    [Fact]
    public void A_whole_number_slider_passes_integers_when_its_operation_takes_one()
    {
        Receiver? receiver = null;
        Slider? slider = null;
        using var h = Fixture((scene, canvas) =>
        {
            receiver = scene.CreateObject("Manager").AddComponent<Receiver>();
            slider = Widgets.Slider(canvas, "Count", 0f, 10f, 0f, receiver, "OnWhole");
            slider.WholeNumbers = true;
        });
        // Setting Value from code runs the operation just as dragging does. 6.6 is rounded to 7
        // before it is passed on, and the operation's int parameter receives it as an integer.
        slider!.Value = 6.6f;
        slider.Value = 6.9f; // rounds to the same 7: no second call
        Assert.Equal(["OnWhole(7)"], receiver!.Calls);
    }

    [Fact]
    public void Canvases_draw_by_sort_order_then_in_hierarchy_order()
    {
        using var h = new Harness(scene =>
        {
            // The canvas with the higher sort order is created first, so creation order alone
            // would put Fade at the front of the list instead of the end.
            var top = Widgets.Canvas(scene, "Top", sortOrder: 10);
            Widgets.Image(top, "Fade", Color.Black);
            var bottom = Widgets.Canvas(scene, "Bottom", sortOrder: 0);
            var panel = Widgets.Image(bottom, "Panel", Color.Gray);
            Widgets.Image(panel, "Child", Color.Red);
            Widgets.Image(bottom, "Sibling", Color.Blue);
        });
        var order = h.Runtime.System<UISystem>().BuildDrawList().Select(d => d.Graphic.Name).ToArray();
        // Within a canvas a parent comes before its children, and its children before its next
        // sibling, so Child is drawn between Panel and Sibling.
        Assert.Equal(["Panel", "Child", "Sibling", "Fade"], order);
    }

    [Fact]
    public void Interface_objects_are_found_activated_and_hidden_like_any_other()
    {
        using var h = Fixture((scene, canvas) => Widgets.Text(canvas, "Title", "Kraw"));
        // The reference is taken while the object is active, because the scene's Find no longer
        // returns it once it is deactivated and it could not be fetched again to switch it back
        // on.
        var title = h.Find("Title");
        title.SetActive(false);
        Assert.Null(h.Scene.Find("Title"));
        Assert.DoesNotContain(h.Runtime.System<UISystem>().BuildDrawList(), d => d.Graphic.Name == "Title");
        title.SetActive(true);
        Assert.Equal("Kraw", h.Get<Text>("Title").Value);
    }

    /// <summary>
    /// Anchored positions count upwards, while ScreenRect counts down from the top left. Centred:
    /// 640 - 50 = 590 and 360 - 25 = 335. Bottom left: the top edge is 720 - 20 - 50 = 650. Top
    /// right: the left edge is 1280 - 20 - 100 = 1160.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f, 0, 0, 0.5f, 0.5f, 100, 50, 590, 335)]       // centred
    [InlineData(0f, 0f, 20, 20, 0f, 0f, 100, 50, 20, 650)]              // bottom left corner, 20 in
    [InlineData(1f, 1f, -20, -20, 1f, 1f, 100, 50, 1160, 20)]          // top right corner, 20 in
    public void Anchors_pivot_and_position_place_a_rectangle(float ax, float ay, float px, float py, float pivotX, float pivotY, float w, float hgt, float expectX, float expectY)
    {
        RectTransform? rect = null;
        using var h = Fixture((scene, canvas) =>
        {
            rect = Widgets.Rect(canvas, "Box").Anchor(new Vector2(ax, ay), new Vector2(px, py), new Vector2(w, hgt), new Vector2(pivotX, pivotY));
        });
        var screen = rect!.ScreenRect;
        Assert.Equal(expectX, screen.X, 3);
        Assert.Equal(expectY, screen.Y, 3);
        Assert.Equal(w, screen.Width, 3);
    }
}

public class CanvasTests
{
    /// <summary>
    /// Against the 1280 by 720 reference, the last row has a width ratio of 2 and a height ratio of
    /// 1. A match of 0.5 blends them by powers, 2^0.5 × 1^0.5 = 1.4142, where a plain average would
    /// give 1.5.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 0.5f, 1f)]
    [InlineData(2560, 1440, 0.5f, 2f)]
    [InlineData(1280, 1440, 0f, 1f)]     // follows the width only
    [InlineData(1280, 1440, 1f, 2f)]     // follows the height only
    [InlineData(2560, 720, 0.5f, 1.4142136f)]
    public void A_canvas_scales_from_its_reference_resolution_to_the_window(int width, int height, float match, float expected)
    {
        Canvas? canvas = null;
        using var h = new Harness(scene => canvas = Widgets.Canvas(scene));
        h.Runtime.Window = new HeadlessWindow(width, height);
        // Window and match are both changed after the canvas was built, and ScaleFactor is read
        // without a step, so it has to follow their current values.
        canvas!.MatchWidthOrHeight = match;
        Assert.Equal(expected, canvas.ScaleFactor, 4);
        // The canvas's own units shrink as the scale grows: 2560 pixels at scale 1.4142 are about
        // 1810 units. Precision 0 compares whole units, which absorbs the rounding of the expected
        // factor.
        Assert.Equal(width / expected, canvas.CanvasUnitsRect.Width, 0);
    }
}
