/*
 * Checks the small components that are attached to a single text or image: FadeInUI, FlashUI,
 * Translate and FrameRateText. WidgetScene gives each test a scene with one canvas, where the
 * test's callback adds the widget and keeps a reference to it in a local variable. The test then
 * advances the harness and reads the widget's alpha, enabled state or text. Timings are counted in
 * frames of 0.02 s, except in the frame rate tests, which choose their own frame lengths because
 * those are the input under test.
 */
using Kraw.Engine;
using Kraw.Engine.Rendering;
using Kraw.Engine.UI;
using Kraw.TestKit;
using Kraw.Game.Shared.Interaction;

namespace Kraw.Game.Tests.Interaction;

public class WidgetTests
{
    private const float Frame = 0.02f;

    /// <summary>
    /// The canvas is created before the callback runs, so a test only adds its widget. Options are
    /// needed only where the system language matters.
    /// </summary>
    private static Harness WidgetScene(Action<Scene, Canvas> build, HarnessOptions? options = null) =>
        new(scene => build(scene, Widgets.Canvas(scene)), options: options);

    [Theory]
    // wait, seconds after activation, expected display alpha (the fade begins on the frame after the wait)
    [InlineData(2f, 1.0f, 0f)]
    [InlineData(2f, 1.98f, 0f)]
    [InlineData(2f, 2.52f, 0.5f)]
    [InlineData(2f, 3.02f, 1f)]
    [InlineData(0f, 0.52f, 0.5f)]
    public void A_widget_fades_in_after_its_wait_each_time_it_is_activated(float wait, float seconds, float alpha)
    {
        Image? image = null;
        using var h = WidgetScene((scene, canvas) =>
        {
            image = Widgets.Image(canvas, "Note", Color.White);
            image.SceneObject.AddComponent<FadeInUI>().WaitB4FadeIn = wait;
            // The widget starts inactive so that its wait is measured from the activation in the
            // loop and not from the scene's start.
            image.SceneObject.SetActive(false);
        });
        h.Step(5, Frame);
        // The second round proves that a new activation starts over with the full wait and a
        // hidden widget, instead of going on from the alpha the first round reached.
        for (int activation = 0; activation < 2; activation++)
        {
            image!.SceneObject.SetActive(true);
            // The fade lasts one second and starts a frame after the wait. With a wait of 2 s,
            // 2.52 s is 2 + 0.02 + 0.5, which gives an alpha of 0.5, and 3.02 s gives 1.
            h.RunSeconds(seconds, Frame);
            Assert.Equal(alpha, image.DisplayAlpha, 2);
            image.SceneObject.SetActive(false);
            h.Step(1, Frame);
        }
    }

    [Fact]
    public void A_text_fades_in_with_its_image_partner()
    {
        Text? text = null;
        using var h = WidgetScene((scene, canvas) =>
        {
            text = Widgets.Text(canvas, "Caption", "Hello");
            text.SceneObject.AddComponent<FadeInUI>().WaitB4FadeIn = 1f;
        });
        h.Step(1, Frame);
        Assert.Equal(0f, text!.DisplayAlpha, 3);
        // With the frame above, 1.52 s have passed: the wait of 1 s, one frame, and half of the
        // fade. The check allows one decimal only.
        h.RunSeconds(1.5f, Frame);
        Assert.Equal(0.5f, text.DisplayAlpha, 1);
    }

    [Fact]
    public void A_negative_wait_is_cut_off_by_the_hide_at_start_and_fades_on_the_next_activation()
    {
        Image? image = null;
        using var h = WidgetScene((scene, canvas) =>
        {
            image = Widgets.Image(canvas, "Note", Color.White);
            image.SceneObject.AddComponent<FadeInUI>().WaitB4FadeIn = -1f;
        });
        // Two seconds would be ample for a whole fade, so an alpha of 0 shows that the first one
        // was cut off and did not start again by itself.
        h.RunSeconds(2f, Frame);
        Assert.Equal(0f, image!.DisplayAlpha, 3);
        image.SceneObject.SetActive(false);
        image.SceneObject.SetActive(true);
        // The hide at start does not happen again on a later activation, so the fade runs. It
        // reaches 0.5 after 0.5 s, without the extra frame that a wait of zero costs in the test
        // above.
        h.RunSeconds(0.5f, Frame);
        Assert.Equal(0.5f, image.DisplayAlpha, 2);
    }

    [Fact]
    public void A_flashing_image_with_no_first_wait_shows_on_the_first_frame_then_hides_for_one_to_four_seconds()
    {
        Image? image = null;
        FlashUI? flash = null;
        using var h = WidgetScene((scene, canvas) =>
        {
            image = Widgets.Image(canvas, "Glint", Color.White);
            flash = image.SceneObject.AddComponent<FlashUI>();
            // Zero removes the first wait, so the image is due on the very first frame.
            flash.RandomTime = 0f;
        });
        h.Step(1, Frame);
        Assert.True(image!.Enabled);
        // The count starts at one for the frame already run, and the frame that hides the image is
        // not counted. The allowed range is 2 to 11 frames.
        int shownFrames = 1;
        while (image.Enabled) { h.Step(1, Frame); if (image.Enabled) shownFrames++; }
        Assert.InRange(shownFrames * Frame, 0.04f, 0.22f);
        // By the time the image is hidden, RandomTime already holds the length of the coming
        // pause, between 1 and 4 s.
        Assert.InRange(flash!.RandomTime, 1f, 4f);
        float hidden = 0f;
        while (!image.Enabled) { h.Step(1, Frame); hidden += Frame; }
        // The upper limit is a little above 4 s because the pause is measured in whole frames,
        // including the one that shows the image again.
        Assert.InRange(hidden, 1f, 4.1f);
        Assert.Equal(0f, flash.FirstWait);
    }

    [Fact]
    public void A_flashing_image_stays_hidden_for_its_first_wait()
    {
        Image? image = null;
        using var h = WidgetScene((scene, canvas) =>
        {
            image = Widgets.Image(canvas, "Glint", Color.White);
            image.SceneObject.AddComponent<FlashUI>();
        });
        // RandomTime keeps its default here, which makes the first wait 3 s: the image is still
        // hidden at 2.9 s and visible at 3.1 s.
        h.RunSeconds(2.9f, Frame);
        Assert.False(image!.Enabled);
        h.RunSeconds(0.2f, Frame);
        Assert.True(image.Enabled);
    }

    [Fact]
    public void A_flashing_image_keeps_its_timer_while_inactive()
    {
        Image? image = null;
        FlashUI? flash = null;
        using var h = WidgetScene((scene, canvas) =>
        {
            image = Widgets.Image(canvas, "Glint", Color.White);
            flash = image.SceneObject.AddComponent<FlashUI>();
        });
        h.RunSeconds(1f, Frame);
        float left = flash!.RandomTime;
        image!.SceneObject.SetActive(false);
        h.RunSeconds(5f, Frame);
        // Compared exactly, because the countdown must not move at all during the five inactive
        // seconds.
        Assert.Equal(left, flash.RandomTime);
    }

    [Theory]
    [InlineData(SystemLanguage.Portuguese, "Abrir", null)]
    [InlineData(SystemLanguage.Spanish, "Abrir la puerta", null)]
    [InlineData(SystemLanguage.Korean, "문 열기", null)]
    [InlineData(SystemLanguage.German, "Open the door", null)]
    [InlineData(SystemLanguage.English, "Open the door", null)]
    public void A_translated_text_follows_the_system_language(SystemLanguage language, string shown, string? log)
    {
        Text? text = null;
        using var h = WidgetScene((scene, canvas) =>
        {
            text = Widgets.Text(canvas, "Label", "Open the door");
            var t = text.SceneObject.AddComponent<Translate>();
            t.Spanish = "Abrir la puerta";
            t.Portg = "Abrir";
            t.Korean = "문 열기";
        }, new HarnessOptions { Language = language });
        // No frame is stepped, so the text must already be translated once the scene is built.
        // German and English have no translation of their own and keep the text the widget was
        // given.
        Assert.Equal(shown, text!.Value);
        Assert.DoesNotContain(h.LogTexts, l => l.EndsWith("is empty") || l == log);
    }

    [Theory]
    [InlineData(SystemLanguage.Spanish, "spanish is empty")]
    [InlineData(SystemLanguage.Portuguese, "portg is empty")]
    [InlineData(SystemLanguage.Korean, "korean is empty")]
    public void A_missing_translation_empties_the_text_and_says_so(SystemLanguage language, string line)
    {
        Text? text = null;
        using var h = WidgetScene((scene, canvas) =>
        {
            text = Widgets.Text(canvas, "Label", "Open the door");
            // The translations are left unset. A language that Translate supports then empties the
            // text and logs a line, unlike an unsupported one, which keeps the text.
            text.SceneObject.AddComponent<Translate>();
        }, new HarnessOptions { Language = language });
        Assert.Equal("", text!.Value);
        Assert.Contains(line, h.LogTexts);
    }

    [Fact]
    public void Translating_again_after_a_language_change_uses_the_new_language()
    {
        Text? text = null;
        using var h = WidgetScene((scene, canvas) =>
        {
            text = Widgets.Text(canvas, "Label", "Open the door");
            text.SceneObject.AddComponent<Translate>().Portg = "Abrir";
        });
        Assert.Equal("Open the door", text!.Value);
        h.Runtime.Language = SystemLanguage.Portuguese;
        // Apply reads the runtime's language at the moment it is called, so it has to come after
        // the change.
        text.GetComponent<Translate>()!.Apply();
        Assert.Equal("Abrir", text.Value);
    }

    [Theory]
    [InlineData(1f / 60f, "60.00")]
    [InlineData(0.04f, "25.00")]
    [InlineData(0.03f, "33.33")]
    public void The_frame_rate_text_shows_two_decimals_from_the_first_frame(float frame, string shown)
    {
        Text? text = null;
        using var h = WidgetScene((scene, canvas) =>
        {
            text = Widgets.Text(canvas, "FPS", "");
            text.SceneObject.AddComponent<FrameRateText>();
        });
        // One frame is enough for a reading: a frame of 0.04 s gives 1 / 0.04 = 25.00.
        h.Step(1, frame);
        Assert.Equal(shown, text!.Value);
    }

    [Fact]
    public void The_frame_rate_refreshes_every_0_3_seconds_with_the_mean_rate()
    {
        Text? text = null;
        using var h = WidgetScene((scene, canvas) =>
        {
            text = Widgets.Text(canvas, "FPS", "");
            text.SceneObject.AddComponent<FrameRateText>();
        });
        h.Step(1, 0.02f);
        Assert.Equal("50.00", text!.Value);
        // Ten frames at 50 a second, then frames at 25 a second until 0.3 s have passed.
        h.Step(10, 0.02f);
        // The ten short frames and these two make 0.2 + 0.08 = 0.28 s since the last refresh, just
        // under 0.3 s, so the old text must stay.
        h.Step(2, 0.04f);
        Assert.Equal("50.00", text.Value);
        // This frame brings the time to 0.32 s and triggers the refresh. The figure is the mean of
        // each frame's own rate, (10 × 50 + 3 × 25) / 13 = 44.23, and not frames divided by time,
        // which would give 13 / 0.32 = 40.63.
        h.Step(1, 0.04f);
        Assert.Equal("44.23", text.Value);
    }

    [Fact]
    public void A_paused_game_keeps_the_last_frame_rate_instead_of_dividing_by_zero()
    {
        Text? text = null;
        using var h = WidgetScene((scene, canvas) =>
        {
            text = Widgets.Text(canvas, "FPS", "");
            text.SceneObject.AddComponent<FrameRateText>();
        });
        h.Step(1, 0.02f);
        h.Runtime.Clock.TimeScale = 0f;
        // Thirty frames would be 0.6 s at normal speed, twice the refresh interval, but at a time
        // scale of 0 each lasts no game time and the text must not change.
        h.Step(30, 0.02f);
        Assert.Equal("50.00", text!.Value);
    }
}
