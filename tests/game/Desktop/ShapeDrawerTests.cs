using Kraw.Desktop;

namespace Kraw.Game.Tests.Desktop;

public class ShapeDrawerTests
{
    /// <summary>
    /// A curve is cut finely enough that no chord lies more than a quarter of a pixel inside it, and no
    /// finer: a small button's corner takes a few slices, where Raylib's fixed cut takes twelve.
    /// </summary>
    [Theory]
    [InlineData(0.2f, 90f, 1)]      // under the tolerance: one slice
    [InlineData(3f, 90f, 2)]        // the menu's thin stripes
    [InlineData(4.7f, 90f, 3)]      // a menu button's corner
    [InlineData(14f, 360f, 17)]    // a slider's knob
    [InlineData(45f, 90f, 8)]       // the advertisement card's corner
    [InlineData(5000f, 360f, 64)]  // never finer than Raylib's finest ring
    public void Segments_keep_every_chord_within_a_quarter_pixel_of_its_curve(float radius, float degrees, int expected)
    {
        float sweep = degrees * MathF.PI / 180f;
        int segments = ShapeDrawer.Segments(radius, sweep);
        Assert.Equal(expected, segments);
        float sagitta = radius * (1f - MathF.Cos(sweep / segments / 2f));
        if (segments < 64) Assert.True(sagitta <= 0.25f + 1e-4f, $"{segments} slices of a radius of {radius}: chords {sagitta:0.000} px inside");
    }
}
