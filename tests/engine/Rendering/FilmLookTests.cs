/*
 * Pins the film look's arithmetic at single light values, with no scene or frame built. One table
 * feeds the bare tone curve and checks that its result falls within a band. The other feeds a
 * whole look and checks the exact display value. A last test walks the curve from 0 to 1 and
 * checks which looks need the finishing pass.
 */
using Kraw.Engine.Rendering;

namespace Kraw.Engine.Tests.Rendering;

public class FilmLookTests
{
    public static TheoryData<string, float, float, float> Points => new()
    {
        // name, linear value in, lowest and highest allowed out
        { "black stays black", 0f, 0f, 0f },
        { "white stays white", 1f, 1f, 1f },
        { "the toe deepens the darkest shadows a little", 0.01f, 0.0085f, 0.0097f },
        { "a dim night surface keeps about its value", 0.05f, 0.045f, 0.056f },
        { "the mid-tones are lifted", 0.18f, 0.28f, 0.38f },
        { "the shoulder rolls the highlights towards white", 0.8f, 0.9f, 0.99f },
    };

    [Theory]
    [MemberData(nameof(Points))]
    public void The_tone_curve_has_a_toe_and_a_shoulder(string name, float linear, float low, float high)
    {
        // The slack of 1e-5 lets rows whose two bounds are equal, such as black and white, pass
        // despite float rounding.
        float curve = FilmLook.Curve(linear);
        Assert.True(curve >= low - 1e-5f && curve <= high + 1e-5f, $"{name}: {linear} became {curve}");
    }

    /// <summary>
    /// Expected values repeat the steps in order: brightness, then curve, then the 1/2.2 power. For
    /// example, 0.36 at brightness 0.5 enters the curve as 0.18; swapping the first two steps would
    /// give another result.
    /// </summary>
    public static TheoryData<string, FilmLook, float, float> Shown => new()
    {
        // name, the look, a linear light, what the display is driven with
        { "black stays black", FilmLook.Default, 0f, 0f },
        { "the plain look only encodes", FilmLook.Plain, 0.18f, MathF.Pow(0.18f, 1f / 2.2f) },
        { "the brightness scales the light before the encoding", FilmLook.Plain with { Brightness = 2f }, 0.1f, MathF.Pow(0.2f, 1f / 2.2f) },
        { "the brightness is held to its range", FilmLook.Plain with { Brightness = 9f }, 0.1f, MathF.Pow(0.1f * FilmLook.MaxBrightness, 1f / 2.2f) },
        { "the tone curve comes after the brightness", FilmLook.Default with { Brightness = 0.5f }, 0.36f, MathF.Pow(FilmLook.Curve(0.18f), 1f / 2.2f) },
        { "above white the display is driven at most fully", FilmLook.Plain, 3f, 1f },
        { "negative light is none", FilmLook.Default, -0.5f, 0f },
    };

    [Theory]
    [MemberData(nameof(Shown))]
    public void What_the_pass_shows_for_a_light_in_the_middle_of_the_picture(string name, FilmLook look, float linear, float expected)
    {
        Assert.True(MathF.Abs(look.Shown(linear) - expected) < 1e-5f, $"{name}: {linear} shown as {look.Shown(linear)}, not {expected}");
    }

    [Fact]
    public void The_curve_never_turns_back_and_only_the_plain_look_skips_the_pass()
    {
        float last = -1f;
        for (int i = 0; i <= 100; i++)
        {
            float v = FilmLook.Curve(i / 100f);
            // Strictly greater, so a flat stretch between two hundredths fails as well as a fall.
            Assert.True(v > last || i == 0, $"the curve falls at {i / 100f}");
            last = v;
        }
        Assert.False(FilmLook.Plain.Finishes);
        Assert.True(FilmLook.Default.Finishes);
        // A brightness other than one is enough to need the pass, even without the tone curve.
        Assert.True((FilmLook.Plain with { Brightness = 1.2f }).Finishes);
    }
}
