/*
 * Checks the level overlay that Overlay.Build creates: its fades, health bar, controls, look-speed
 * setting, buttons and watching mode. Level builds a scene, runs one frame and hands back the
 * harness, which the test must dispose, with the overlay. A test then acts through o.UI or a key,
 * advances the harness by frames of 0.02 s and reads the result from the overlay's parts, the
 * stored preferences or the UISystem draw list. The opening black fade is still running when Level
 * returns, so tests that need a clear screen first step 60 frames, which is 1.2 s.
 */
using Kraw.Engine;
using Kraw.Engine.Rendering;
using Kraw.Engine.UI;
using Kraw.TestKit;
using Kraw.Game.Shared.Interaction;
using Kraw.Game.Shared.Player;
using Kraw.Game.Shared.Screens;

namespace Kraw.Game.Tests.Interaction;

public class OverlayTests
{
    private const float Frame = 0.02f;

    private static (Harness, Overlay) Level(bool withLook = false)
    {
        Overlay? overlay = null;
        var h = new Harness(scene =>
        {
            overlay = Overlay.Build(scene, showHealthBar: true);
            // Only the sensitivity test needs something that turns with the look speed, and it
            // finds that component through the object name Body.
            if (withLook)
            {
                var body = scene.CreateObject("Body");
                var head = body.CreateChild("Head");
                body.AddComponent<RotateCamera>().OriginTransform = head.Transform;
            }
        });
        // The screen is still fully black after this first frame, so a test can count the opening
        // fade from zero: 25 more frames are 0.5 s and leave an alpha of 0.5.
        h.Step(1, Frame);
        return (h, overlay!);
    }

    [Fact]
    public void A_level_begins_black_and_clears_in_one_second()
    {
        var (h, o) = Level();
        using var _ = h;
        Assert.Equal(1f, o.Fade.DisplayAlpha, 3);
        Assert.Equal(Color.Black, o.Fade.Color);
        h.Step(25, Frame);
        Assert.Equal(0.5f, o.Fade.DisplayAlpha, 3);
        h.Step(25, Frame);
        Assert.Equal(0f, o.Fade.DisplayAlpha, 3);
    }

    [Fact]
    public void A_black_fade_in_then_out_half_a_second_later_is_black_for_an_instant_then_clear()
    {
        var (h, o) = Level();
        using var _ = h;
        h.Step(60, Frame);
        // Fading to black starts from the alpha on screen, here 0, and reaches 1 after 25 frames
        // of 0.02 s.
        o.UI.FadeBlk(0.5f, true);
        Assert.Equal(0f, o.Fade.DisplayAlpha, 3);
        h.Step(25, Frame);
        Assert.Equal(1f, o.Fade.DisplayAlpha, 3);
        o.UI.FadeBlk(0.5f, false);
        Assert.Equal(1f, o.Fade.DisplayAlpha, 3);
        // Twelve frames are 0.24 s of a 0.5 s fade, so 0.48 of the black is gone and 0.52 is left.
        // The next 13 frames complete the 25.
        h.Step(12, Frame);
        Assert.Equal(0.52f, o.Fade.DisplayAlpha, 3);
        h.Step(13, Frame);
        Assert.Equal(0f, o.Fade.DisplayAlpha, 3);
    }

    [Fact]
    public void Clearing_a_clear_screen_first_jumps_to_black()
    {
        var (h, o) = Level();
        using var _ = h;
        h.Step(60, Frame);
        Assert.Equal(0f, o.Fade.DisplayAlpha, 3);
        // A fade out starts from full black whatever is on screen, so the alpha goes from 0 to 1
        // within the call, before a frame has run.
        o.UI.FadeBlk(1f, false);
        Assert.Equal(1f, o.Fade.DisplayAlpha, 3);
        h.Step(25, Frame);
        Assert.Equal(0.5f, o.Fade.DisplayAlpha, 3);
    }

    [Fact]
    public void A_white_flash_during_a_black_fade_shows_white_at_0_7_for_0_05_s_and_ends_the_fade()
    {
        var (h, o) = Level();
        using var _ = h;
        h.Step(60, Frame);
        o.UI.FadeBlk(1f, true);
        // The flash has to arrive while the black fade is still under way, and 10 frames are 0.2 s
        // of its one second.
        h.Step(10, Frame);
        o.UI.FlashWhite();
        Assert.Equal(Color.White, o.Fade.Color);
        Assert.Equal(0.7f, o.Fade.DisplayAlpha, 3);
        // The flash lasts 0.05 s, so it still shows after two frames (0.04 s) and is gone after
        // the third (0.06 s).
        h.Step(2, Frame);
        Assert.Equal(0.7f, o.Fade.DisplayAlpha, 3);
        h.Step(1, Frame);
        Assert.Equal(0f, o.Fade.DisplayAlpha, 3);
        // One more second would be enough for the interrupted black fade to finish, so an alpha of
        // 0 here proves that the flash ended it.
        h.Step(50, Frame);
        Assert.Equal(0f, o.Fade.DisplayAlpha, 3);
    }

    [Fact]
    public void A_white_fade_reactivates_a_hidden_fade_image()
    {
        var (h, o) = Level();
        using var _ = h;
        o.Fade.SceneObject.SetActive(false);
        o.UI.FadeWhite(0.5f, true);
        Assert.True(o.Fade.SceneObject.ActiveInHierarchy);
        Assert.Equal(Color.White, o.Fade.Color);
        h.Step(25, Frame);
        Assert.Equal(1f, o.Fade.DisplayAlpha, 3);
    }

    [Theory]
    [InlineData(50f, 0.5f)]
    [InlineData(150f, 1f)]
    [InlineData(-10f, 0f)]
    [InlineData(100f, 1f)]
    public void Health_fills_the_bar_by_hundredths(float health, float fill)
    {
        var (h, o) = Level();
        using var _ = h;
        // The fill is health divided by 100 and held between 0 and 1: 50 gives 0.5, 150 gives 1
        // and -10 gives 0.
        o.UI.HealthChange(health);
        Assert.Equal(fill, o.HealthFill.FillAmount, 4);
        // Pins the bar's hierarchy: the fill image sits on the first child of the bar's first
        // child.
        Assert.Same(o.HealthFill, o.HealthBar.Transform.GetChild(0).GetChild(0).SceneObject.GetComponent<Image>());
    }

    [Fact]
    public void Hiding_the_controls_zeroes_the_joystick_and_showing_them_lets_it_work_again()
    {
        var (h, o) = Level();
        using var _ = h;
        // The key is pressed once and not released, so the later checks show what hiding does to
        // input that is still held.
        h.Press(Kraw.Engine.Input.Key.W);
        h.Step(1, Frame);
        Assert.Equal(1f, o.Joystick.Direction.Y, 4);
        o.UI.SetControlsOn(false);
        // Read before another frame runs: hiding must zero the direction itself, and the three
        // frames below must not let the held key bring it back.
        Assert.Equal(0f, o.Joystick.Direction.Y);
        Assert.False(o.Controls.ActiveInHierarchy);
        h.Step(3, Frame);
        Assert.Equal(0f, o.Joystick.Direction.Y);
        o.UI.SetControlsOn(true);
        h.Step(1, Frame);
        Assert.True(o.Controls.ActiveInHierarchy);
        Assert.Equal(1f, o.Joystick.Direction.Y, 4);
    }

    [Fact]
    public void The_look_speed_slider_sets_the_look_component_and_stores_it_for_the_next_scene()
    {
        var (h, o) = Level(withLook: true);
        using var _ = h;
        o.UI.OnChangeSens(27f);
        Assert.Equal(27f, h.Get<RotateCamera>("Body").RotationSpeed);
        Assert.Equal(27f, o.UI.Sensitivity);
        h.Step(1, Frame);
        // The setting is stored under two keys in different units: Sensitivity keeps the slider's
        // 27, while Sens keeps 27 / 15 = 1.8. Both must follow a change.
        Assert.Equal(27f, h.Prefs.GetFloat("Sensitivity"), 3);
        Assert.Equal(27f / 15f, h.Prefs.GetFloat("Sens"), 3);
    }

    [Fact]
    public void Without_a_look_component_the_sensitivity_is_only_stored()
    {
        var (h, o) = Level();
        using var _ = h;
        o.UI.OnChangeSens(9f);
        Assert.Equal(9f, o.UI.Sensitivity);
    }

    [Fact]
    public void The_fade_image_is_drawn_above_every_other_graphic_of_the_level()
    {
        var (h, o) = Level();
        using var _ = h;
        // The button is added after the overlay was built, so this also covers graphics that join
        // late: the fade must still come last in the draw list, which puts it on top.
        o.AddButton("DoorBtn", "Open", o.UI, nameof(ScreenOverlay.FlashWhite));
        var draws = h.Runtime.System<UISystem>().BuildDrawList();
        Assert.Same(o.Fade, draws[^1].Graphic);
        var screen = draws[^1].ScreenRect;
        Assert.Equal((0f, 0f, 1280f, 720f), (screen.X, screen.Y, screen.Width, screen.Height));
    }

    [Fact]
    public void Level_buttons_stack_upwards_and_answer_their_key()
    {
        var (h, o) = Level();
        using var _ = h;
        var first = o.AddButton("DoorBtn", "Open", o.UI, nameof(ScreenOverlay.FlashWhite), Kraw.Engine.Input.Key.E);
        var second = o.AddButton("PlankBtn", "Pull", o.UI, nameof(ScreenOverlay.FlashWhite));
        // Screen Y grows downwards, so the smaller Y of the second button means that it stands
        // higher.
        Assert.True(second.GetComponent<RectTransform>()!.ScreenRect.Y < first.GetComponent<RectTransform>()!.ScreenRect.Y);
        // Lets the opening fade run out, so that the white at 0.7 below can only come from the
        // button's key.
        h.Step(60, Frame);
        h.Tap(Kraw.Engine.Input.Key.E, Frame);
        Assert.Equal(Color.White, o.Fade.Color);
        Assert.Equal(0.7f, o.Fade.DisplayAlpha, 3);
    }
    /// <summary>The names of every object drawn this frame and of all its parents.</summary>
    private static HashSet<string> Drawn(Harness h)
    {
        var names = new HashSet<string>();
        // Walking up the parents lets a test ask for a container such as Controls by name. A
        // container counts as drawn only when it or something beneath it is in the draw list;
        // being active is not enough.
        foreach (var item in h.Runtime.System<UISystem>().BuildDrawList())
            for (var t = item.Graphic.Transform; t != null; t = t.Parent) names.Add(t.SceneObject.Name);
        return names;
    }

    [Fact]
    public void While_the_level_is_watched_no_piece_of_play_is_drawn_whoever_shows_one_and_play_brings_back_what_was_there()
    {
        var (h, o) = Level();
        using var _ = h;
        o.Hint.Value = "Open the door";
        o.AddButton("DoorBtn", "Open", o.UI, nameof(ScreenOverlay.FlashWhite), Kraw.Engine.Input.Key.E);
        h.Runtime.Prefs.SetInt(PlayerSettings.OnScreenControlsKey, 1);
        h.Step(60, Frame);
        string[] pieces = ["Controls", "Crosshair", "Hint", "LookSpeed", "HealthBar"];
        // The expected names come first and the drawn ones second. This baseline matters, since
        // the checks for absence below would pass on pieces that were never drawn.
        Assert.Superset(pieces.ToHashSet(), Drawn(h));

        o.UI.SetWatching(true);
        Assert.DoesNotContain(Drawn(h), pieces.Contains);
        // Scripts that show pieces while it is watched: one through the overlay, one by hand.
        o.UI.SetControlsOn(true);
        o.HealthBar.SetActive(true);
        h.Step(1, Frame);
        Assert.DoesNotContain(Drawn(h), pieces.Contains);
        // The door button is bound to E and would flash white, so a fade that is not white shows
        // that the key goes unanswered while the level is watched.
        h.Tap(Kraw.Engine.Input.Key.E, Frame);
        Assert.NotEqual(Color.White, o.Fade.Color);

        // A script put the controls away meanwhile: play brings back the rest, as it was.
        o.UI.SetControlsOn(false);
        // Leaving the watching mode restores each piece to what scripts last asked for, not to
        // what was visible when watching began: the health bar returns, but the controls stay away
        // until they are switched on again.
        o.UI.SetWatching(false);
        h.Step(1, Frame);
        var back = Drawn(h);
        Assert.Superset(new HashSet<string> { "Crosshair", "Hint", "LookSpeed", "HealthBar" }, back);
        Assert.DoesNotContain("Controls", back);
        o.UI.SetControlsOn(true);
        Assert.Contains("Controls", Drawn(h));
    }
}
