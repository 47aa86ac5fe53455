using Kraw.Desktop;
using Kraw.Engine;
using Kraw.Engine.UI;
using Kraw.Game.Tests.Desktop;
using Kraw.TestKit;

namespace Kraw.Game.Tests.Texts;

/// <summary>
/// Every text of the walk, drawn in the real window with the real fonts, in each language, at the
/// window's usual size and at the smallest the game allows: its block of lines stays inside the space
/// laid out for it, inside the plate behind it and the window, and clear of every other text on screen;
/// and its face has a glyph for every letter (Hangul in a Korean font, the accents of Latin-1).
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class TextFitTests
{
    // Half a pixel of rounding on either side of a box, and the whole-pixel pens of its lines.
    private const float Slack = 1.5f;

    [WindowTheory]
    [InlineData(SystemLanguage.English, 1280, 720)]
    [InlineData(SystemLanguage.Spanish, 1280, 720)]
    [InlineData(SystemLanguage.Portuguese, 1280, 720)]
    [InlineData(SystemLanguage.Korean, 1280, 720)]
    [InlineData(SystemLanguage.English, 320, 180)]
    [InlineData(SystemLanguage.Spanish, 320, 180)]
    [InlineData(SystemLanguage.Portuguese, 320, 180)]
    [InlineData(SystemLanguage.Korean, 320, 180)]
    public void Every_text_fits_its_space_and_its_plate_and_keeps_clear_of_the_others(SystemLanguage language, int width, int height)
    {
        using var host = new WindowHost(width, height);
        var renderer = (RaylibRenderer)host.Renderer;
        var faults = new SortedSet<string>(StringComparer.Ordinal);
        int checkedTexts = 0;

        // The walk runs headless between its stops (the window gives it its size), and draws in the window at each stop.
        TextWalk.Walk(language, o => o with { Headless = false, Window = host.Window, Renderer = null }, (stop, runtime) =>
        {
            runtime.Renderer = host.Renderer;
            try { runtime.Tick(1f / 60f); }
            finally { runtime.Renderer = null; }
            var items = runtime.System<UISystem>().BuildDrawList();
            var boxes = new List<(Text Text, Rect Box, int Order)>();
            for (int i = 0; i < items.Count; i++)
            {
                if (items[i].Graphic is not Text { Value.Length: > 0 } text || renderer.Text.TextBox(text) is not { } box) continue;
                if (Covered(items, i, box)) continue;
                checkedTexts++;
                string what = $"{stop}: \"{text.Value}\" ({text.SceneObject.Name}) at {Show(box)}";
                var space = items[i].ScreenRect;
                if (!Inside(box, space)) faults.Add($"{what}, past its space {Show(space)}");
                if (Plate(items, text) is { } plate && !Inside(box, plate.Rect)) faults.Add($"{what}, past its plate {plate.Name} {Show(plate.Rect)}");
                if (!Inside(box, new Rect(0, 0, host.Window.Width, host.Window.Height))) faults.Add($"{what}, past the window");
                if (renderer.Text.MissingGlyphs(text) is { Length: > 0 } missing) faults.Add($"{what}, drawn in a face without \"{missing}\"");
                foreach (var other in boxes)
                    if (Overlap(box, other.Box) && !CoveredBetween(items, other.Order, i, Intersection(box, other.Box)))
                        faults.Add($"{what}, over \"{other.Text.Value}\" ({other.Text.SceneObject.Name}) at {Show(other.Box)}");
                boxes.Add((text, box, i));
            }
        });

        Assert.True(checkedTexts > 200, $"only {checkedTexts} texts checked");
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    /// <summary>The nearest image drawn behind a text among its parents: the button, panel or card it stands on.</summary>
    private static (string Name, Rect Rect)? Plate(IReadOnlyList<UIDrawItem> items, Text text)
    {
        for (var t = text.SceneObject.Transform.Parent; t != null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<Image>() is not { } image) continue;
            for (int i = 0; i < items.Count; i++)
                if (ReferenceEquals(items[i].Graphic, image)) return (t.SceneObject.Name, items[i].ScreenRect);
        }
        return null;
    }

    /// <summary>Whether a nearly opaque image drawn after item <paramref name="index"/> hides all of <paramref name="box"/>.</summary>
    private static bool Covered(IReadOnlyList<UIDrawItem> items, int index, Rect box) => CoveredBetween(items, index, items.Count, box);

    private static bool CoveredBetween(IReadOnlyList<UIDrawItem> items, int from, int to, Rect box)
    {
        for (int i = from + 1; i < to; i++)
            if (items[i].Graphic is Image { Texture: null, Shape: ImageShape.Rectangle } && items[i].Color.A >= 0.85f && Contains(items[i].ScreenRect, box)) return true;
        return false;
    }

    private static bool Inside(Rect box, Rect space) =>
        box.X >= space.X - Slack && box.Y >= space.Y - Slack && box.X + box.Width <= space.X + space.Width + Slack && box.Y + box.Height <= space.Y + space.Height + Slack;

    private static bool Contains(Rect outer, Rect inner) =>
        inner.X >= outer.X && inner.Y >= outer.Y && inner.X + inner.Width <= outer.X + outer.Width && inner.Y + inner.Height <= outer.Y + outer.Height;

    private static Rect Intersection(Rect a, Rect b)
    {
        float x = MathF.Max(a.X, b.X), y = MathF.Max(a.Y, b.Y);
        return new Rect(x, y, MathF.Min(a.X + a.Width, b.X + b.Width) - x, MathF.Min(a.Y + a.Height, b.Y + b.Height) - y);
    }

    private static bool Overlap(Rect a, Rect b) => Intersection(a, b) is { Width: > Slack, Height: > Slack };

    private static string Show(Rect r) => $"({r.X:0},{r.Y:0} {r.Width:0}x{r.Height:0})";
}
