/*
 * Checks how an image's display alpha moves under CrossFadeAlpha, and how its fill amount is
 * clamped. Fixture builds one black image on a canvas, and a test then starts fades and steps game
 * time in frames of 0.02 s, reading DisplayAlpha between them. Fades advance with scaled game
 * time, while a zero length or an inactive object takes the end value without a step.
 */
using Kraw.Engine;
using Kraw.Engine.Rendering;
using Kraw.Engine.UI;
using Kraw.TestKit;

namespace Kraw.Engine.Tests.UI;

public class CrossFadeTests
{
    private const float Frame = 0.02f; // exact in binary steps of game time that matter here: 25 frames = 0.5 s

    /// <summary>
    /// Hands over the harness with the image, so the caller must dispose it. The tests do so with a
    /// using declaration right after taking the pair apart.
    /// </summary>
    private static (Harness, Image) Fixture()
    {
        Image? image = null;
        var h = new Harness(scene =>
        {
            var canvas = Widgets.Canvas(scene);
            image = Widgets.Image(canvas, "Panel", Color.Black);
        });
        return (h, image!);
    }

    /// <summary>
    /// A fade from 1 to 0 loses 0.02 a frame: ten frames are 0.2 s and leave 0.8. The row with 80
    /// frames runs past the end and must stay at 0.
    /// </summary>
    [Theory]
    [InlineData(0, 1.0f)]
    [InlineData(10, 0.8f)]
    [InlineData(25, 0.5f)]
    [InlineData(50, 0.0f)]
    [InlineData(80, 0.0f)]
    public void A_one_second_fade_moves_linearly_in_game_time(int frames, float expected)
    {
        var (h, image) = Fixture();
        using var _ = h;
        image.CrossFadeAlpha(0f, 1f);
        h.Step(frames, Frame);
        Assert.Equal(expected, image.DisplayAlpha, 3);
    }

    [Fact]
    public void A_second_fade_stops_the_first_and_starts_from_where_it_was()
    {
        var (h, image) = Fixture();
        using var _ = h;
        image.CrossFadeAlpha(0f, 1f);
        h.Step(25, Frame);
        // Starts at 0.5, so half a second later it is halfway to 1, at 0.75. A fade that began
        // again from 0 would read 0.5 here, and one from 1 would read 1.
        image.CrossFadeAlpha(1f, 1f);
        h.Step(25, Frame);
        Assert.Equal(0.75f, image.DisplayAlpha, 3);
        h.Step(50, Frame);
        Assert.Equal(1f, image.DisplayAlpha, 3);
    }

    [Fact]
    public void Zero_seconds_takes_the_value_at_once()
    {
        var (h, image) = Fixture();
        using var _ = h;
        image.CrossFadeAlpha(0.3f, 0f);
        Assert.Equal(0.3f, image.DisplayAlpha, 4);
    }

    [Fact]
    public void An_inactive_object_takes_the_end_value_at_once()
    {
        var (h, image) = Fixture();
        using var _ = h;
        image.SceneObject.SetActive(false);
        image.CrossFadeAlpha(0.2f, 5f);
        Assert.Equal(0.2f, image.DisplayAlpha, 4);
        image.SceneObject.SetActive(true);
        // Frames after activation prove that no five-second fade was left waiting to run.
        h.Step(5, Frame);
        Assert.Equal(0.2f, image.DisplayAlpha, 4);
    }

    [Fact]
    public void A_fade_whose_object_is_deactivated_lands_on_its_end_value()
    {
        var (h, image) = Fixture();
        using var _ = h;
        image.CrossFadeAlpha(0f, 1f);
        h.Step(10, Frame);
        // Only 0.2 s in, with the alpha near 0.8, so the 0 below must come from the deactivation
        // and not from time passing.
        image.SceneObject.SetActive(false);
        Assert.Equal(0f, image.DisplayAlpha, 4);
        Assert.False(image.IsCrossFading);
    }

    [Fact]
    public void Paused_game_time_pauses_the_fade()
    {
        var (h, image) = Fixture();
        using var _ = h;
        image.CrossFadeAlpha(0f, 1f);
        h.Step(25, Frame);
        h.Clock.TimeScale = 0f;
        // Two seconds of frames, enough to finish the fade twice over if it ignored the time
        // scale.
        h.Step(100, Frame);
        Assert.Equal(0.5f, image.DisplayAlpha, 3);
        h.Clock.TimeScale = 1f;
        h.Step(25, Frame);
        Assert.Equal(0f, image.DisplayAlpha, 3);
    }

    [Fact]
    public void The_display_alpha_multiplies_the_colours_alpha_when_drawn()
    {
        var (h, image) = Fixture();
        using var _ = h;
        // The two alphas multiply only in the draw list: 0.5 × 0.5 = 0.25.
        image.Color = new Color(1, 1, 1, 0.5f);
        image.CrossFadeAlpha(0.5f, 0f);
        h.Step();
        var drawn = h.Runtime.System<UISystem>().BuildDrawList().Single(d => d.Graphic == image);
        Assert.Equal(0.25f, drawn.Color.A, 4);
    }

    /// <summary>
    /// NaN needs its own row because comparisons with it are false, so a plain range check would
    /// let it through. It must become 0.
    /// </summary>
    [Theory]
    [InlineData(-0.5f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.3f, 0.3f)]
    [InlineData(1f, 1f)]
    [InlineData(1.7f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void Fill_amount_is_clamped(float set, float expected)
    {
        var (h, image) = Fixture();
        using var _ = h;
        image.FillAmount = set;
        Assert.Equal(expected, image.FillAmount);
    }
}
