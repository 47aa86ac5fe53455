/*
 * Compares two drawings of the same interface, one by the renderer under test and one by plain
 * Raylib calls. For each row of Screens the test runs the scene up to a set time with an
 * InterfaceKeeper as the renderer, which passes frames on and copies their interface draw list.
 * That one list then goes to RaylibRenderer.DrawInterface and twice to Reference.Draw, the second
 * time with the texts shifted. Picture saves each drawing as a file, and
 * BatchingPictureTests.Compare counts the pixels that differ. Reference reads its text layouts
 * from the renderer's own text drawer, so the texts must have been drawn by the renderer first.
 */
using System.Numerics;
using Kraw.Game.Shared.Shell;
using Kraw.Desktop;
using Kraw.Engine;
using Kraw.Engine.Input;
using Kraw.Engine.Rendering;
using Kraw.Engine.Services;
using Kraw.Engine.UI;
using Kraw.Game;
using Kraw.Game.Tests.Levels;
using Kraw.TestKit;
using Raylib_cs;
using Xunit.Abstractions;
using Image = Kraw.Engine.UI.Image;

namespace Kraw.Game.Tests.Desktop;

[Collection(WindowCollection.Name)]
public class InterfacePictureTests(ITestOutputHelper output)
{
    /// <summary>
    /// The clicks and keys of a row must fall before its run time. In the settings row the last
    /// click is at 3.5 s and the picture at 4.5 s, which gives the screen a second to appear.
    /// </summary>
    public static TheoryData<string, string, string, string[], string[], double> Screens => new()
    {
        // scene, what is on the screen, language, clicks, keys, run time of the picture
        { "Start", "the consent panel under an advertisement card", "en", [], [], 1.5 },
        { "Menu", "the menu's first panel", "en", [], [], 1.5 },
        { "1", "level one's start canvas", "en", [], [], 2.0 },
        { "1", "the settings screen over level one", "en", ["Start@1", "PauseSettings@3.5"], ["Escape@2.5"], 4.5 },
        { "Testbed", "the overlay with a Korean text, health bar and stick", "ko", [], [], 2.0 },
    };

    /// <summary>
    /// The interface of a real screen in the real window, drawn alone over black twice: by the game's
    /// batch (shapes cut to their size, glyph quads kept from frame to frame) and by Raylib's own shape
    /// and text calls on the same lines of text. The pictures must agree; the same comparison with the
    /// reference's texts one pixel off must not, so that misplaced glyphs are seen.
    /// </summary>
    [WindowTheory]
    [MemberData(nameof(Screens))]
    public void The_batched_interface_draws_the_same_picture_as_Raylibs_own_calls(string scene, string screen, string language, string[] clicks, string[] keys, double time)
    {
        var folder = Path.Combine(Path.GetTempPath(), "kraw-tests", Guid.NewGuid().ToString("N"));
        // A click or key that does not parse throws here, so a mistyped row fails instead of
        // picturing the wrong screen.
        var options = new LaunchOptions
        {
            Scene = scene, Language = language, PrefsPath = Path.Combine(folder, "prefs.json"), Seed = 2,
            Clicks = clicks.Select(c => OptionValues.TryParseClick(c, out var click, out _) ? click : throw new ArgumentException(c)).ToList(),
            Keys = keys.Select(k => OptionValues.TryParseKey(k, out var key, out _) ? key : throw new ArgumentException(k)).ToList(),
        };
        using var host = new WindowHost();
        // The keeper wraps the window's renderer, so the run draws real frames while the draw list
        // is collected.
        var keeper = new InterfaceKeeper(host.Renderer);
        var runtime = Launcher.CreateRuntime(options, GameScenes.Create(), TextWriter.Null, new ScriptedInput(),
            o => o with { Headless = false, Renderer = keeper, Window = host.Window, ThrowOnScriptError = true });
        using var services = GameServices.Start(runtime, GameDefaults.Settings, folder, fetchAtStart: false);
        // The touch stick stays on screen, as it would for a player who touched it.
        runtime.Prefs.SetInt(Kraw.Game.Shared.Screens.PlayerSettings.OnScreenControlsKey, 1);
        // Fixed steps of 1/60 s are fed in until the run time is reached, so the moment pictured
        // does not depend on how fast the machine draws.
        runtime.LoadSceneNow(scene);
        while (runtime.Clock.RunTime < time) runtime.Tick(1f / 60f);
        var renderer = (RaylibRenderer)host.Renderer;
        // This is the keeper's own list, not a copy, so no further frame may be ticked before the
        // pictures are done. DrawInterface is called on the renderer directly and leaves it alone.
        var items = keeper.Last;
        // Two pictures of an almost empty list would agree without proving anything.
        Assert.True(items.Count > 5, $"{screen}: only {items.Count} graphics drawn");

        var batched = Picture(Path.Combine(folder, "batched.png"), () => renderer.DrawInterface(items));
        var reference = Picture(Path.Combine(folder, "reference.png"), () => Reference.Draw(items, renderer.Text, 0));
        var shifted = Picture(Path.Combine(folder, "shifted.png"), () => Reference.Draw(items, renderer.Text, 1));

        var (differing, lit, total) = BatchingPictureTests.Compare(batched, reference);
        // More than a twentieth of the pixels must be lit, since black agrees with black. Of
        // 900,000 pixels that is more than 45,000.
        Assert.True(lit > total / 20, $"{screen}: the picture is nearly black ({lit} of {total} pixels lit)");
        // The limit is one percent of the lit pixels rather than of the whole picture, so a large
        // black background cannot hide errors. With 50,000 lit, 499 differing pixels pass and 500
        // fail.
        Assert.True(differing < lit / 100, $"{screen}: {differing} of the {lit} lit pixels differ from Raylib's own drawing");
        var (misplaced, _, _) = BatchingPictureTests.Compare(batched, shifted);
        output.WriteLine($"{screen}: {differing} of {lit} lit pixels differ; {misplaced} with the texts a pixel off");
        // The floor of 100 keeps the check meaningful when the pictures agree exactly: with 0
        // differing, the shifted texts must change more than 500 pixels, and with 300 differing,
        // more than 1500.
        Assert.True(misplaced > 5 * Math.Max(differing, 100), $"{screen}: texts one pixel off change only {misplaced} pixels (against {differing})");
        // Reached only when the assertions above hold, so after a failed comparison the three
        // pictures stay on disk to be looked at.
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    /// <summary>Draws one frame of nothing but <paramref name="draw"/> over black and saves it.</summary>
    private static string Picture(string path, Action draw)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        draw();
        // Raylib queues shapes and glyphs; without this flush the screen would be read before the
        // last of them are drawn. The reading must also come before EndDrawing, which swaps the
        // buffers.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        Assert.True(Raylib.ExportImage(image, path), $"could not save {path}");
        // The image lies in native memory that the garbage collector does not free.
        Raylib.UnloadImage(image);
        Raylib.EndDrawing();
        return path;
    }

    /// <summary>Draws frames as the game does and keeps a copy of the last one's interface draw list.</summary>
    private sealed class InterfaceKeeper(IRenderer inner) : IRenderer
    {
        public List<UIDrawItem> Last { get; } = new();

        public void Draw(BuiltFrame built)
        {
            inner.Draw(built);
            // Emptying and refilling the same list leaves just the newest frame in it, held apart
            // from the frame's own list.
            Last.Clear();
            Last.AddRange(built.Interface);
        }
    }

    /// <summary>The interface drawn with Raylib's own calls, a call a shape and a line of text.</summary>
    private static class Reference
    {
        public static void Draw(IReadOnlyList<UIDrawItem> items, TextDrawer text, float textShift)
        {
            // List order is drawing order, so later graphics cover earlier ones. A text that is
            // null or empty matches no case and draws nothing.
            foreach (var item in items)
            {
                var r = item.ScreenRect;
                var color = RaylibRenderer.ToRaylib(item.Color);
                switch (item.Graphic)
                {
                    // Only a rectangle shows its texture here; an image of another shape falls
                    // through to the next case and is drawn in its plain colour.
                    case Image { Texture: { } picture } image when image.Shape == ImageShape.Rectangle:
                        var loaded = RaylibRenderer.LoadTexture(picture);
                        Raylib.DrawTexturePro(loaded, new Rectangle(0, 0, loaded.Width, loaded.Height), new Rectangle(r.X, r.Y, r.Width, r.Height), Vector2.Zero, 0, color);
                        // The textured quad is still queued at this point, so it has to be drawn
                        // before its texture is unloaded.
                        Rlgl.DrawRenderBatchActive();
                        Raylib.UnloadTexture(loaded);
                        break;
                    case Image image:
                        DrawImage(image, r, color, item.Scale);
                        break;
                    case Text t when !string.IsNullOrEmpty(t.Value):
                        DrawText(t, text.LaidOut(t) ?? throw new InvalidOperationException($"'{t.Value}' was not drawn"), r, item.Color, item.Scale, textShift);
                        break;
                }
            }
        }

        private static void DrawImage(Image image, Kraw.Engine.UI.Rect r, Raylib_cs.Color color, float scale)
        {
            bool partial = image.FillMethod == FillMethod.Horizontal && image.FillAmount < 1f;
            if (partial && image.FillAmount <= 0f) return;
            if (partial)
            {
                // With a width of 200 and a fill of 0.25 the visible part is 50 wide, starting at
                // r.X when filled from the left and at r.X + 150 otherwise.
                float w = r.Width * image.FillAmount;
                float x = image.FillOrigin == FillOrigin.Left ? r.X : r.X + r.Width - w;
                if (image.Shape == ImageShape.Rectangle) { Raylib.DrawRectangleRec(new Rectangle(x, r.Y, w, r.Height), color); return; }
                // Other shapes are drawn whole and cut by the scissor, which keeps their outline
                // unsquashed. The scissor takes whole pixels: a top of 10.5 and a height of 20 end
                // at 30.5, which 10 + 20 would miss, hence the extra row. It must be ended after
                // the drawing, or it would cut later graphics too.
                Raylib.BeginScissorMode((int)MathF.Floor(x), (int)MathF.Floor(r.Y), (int)MathF.Ceiling(w), (int)MathF.Ceiling(r.Height) + 1);
            }
            var rect = new Rectangle(r.X, r.Y, r.Width, r.Height);
            var centre = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
            float roundness = Math.Clamp(image.Roundness, 0f, 1f);
            switch (image.Shape)
            {
                case ImageShape.Rectangle: Raylib.DrawRectangleRec(rect, color); break;
                case ImageShape.Rounded: Raylib.DrawRectangleRounded(rect, roundness, 12, color); break;
                case ImageShape.Circle: Raylib.DrawCircleV(centre, MathF.Min(r.Width, r.Height) / 2, color); break;
                case ImageShape.Ring:
                    float thickness = MathF.Max(1f, image.RingWidth * scale);
                    // Sides less than a pixel apart count as a circle, which DrawRing can draw; it
                    // takes one radius, so other rings are built from triangles.
                    if (MathF.Abs(r.Width - r.Height) < 1f) Raylib.DrawRing(centre, MathF.Max(0, r.Width / 2 - thickness), r.Width / 2, 0, 360, 64, color);
                    else DrawEllipseRing(centre, new Vector2(r.Width / 2, r.Height / 2), thickness, color);
                    break;
                case ImageShape.Frame: Raylib.DrawRectangleRoundedLinesEx(rect, roundness, 12, MathF.Max(1f, image.RingWidth * scale), color); break;
            }
            if (partial) Raylib.EndScissorMode();
        }

        private static void DrawEllipseRing(Vector2 centre, Vector2 outer, float thickness, Raylib_cs.Color color)
        {
            // Clamping keeps a thick ring from turning inside out: outer radii of 40 and 5 with a
            // thickness of 8 give inner radii of 32 and 0.
            var inner = Vector2.Max(outer - new Vector2(thickness), Vector2.Zero);
            for (int i = 0; i < 64; i++)
            {
                float a0 = MathF.Tau * i / 64, a1 = MathF.Tau * (i + 1) / 64;
                var d0 = new Vector2(MathF.Cos(a0), MathF.Sin(a0));
                var d1 = new Vector2(MathF.Cos(a1), MathF.Sin(a1));
                // Each of the 64 segments is a quad of two triangles. Their corners run
                // counter-clockwise on the screen, as Raylib requires; in the other order they
                // would be culled.
                Raylib.DrawTriangle(centre + d0 * outer, centre + d0 * inner, centre + d1 * outer, color);
                Raylib.DrawTriangle(centre + d0 * inner, centre + d1 * inner, centre + d1 * outer, color);
            }
        }

        private static void DrawText(Text text, (Font Font, IReadOnlyList<string> Lines, IReadOnlyList<float> Widths, float Size) layout, Kraw.Engine.UI.Rect rect,
            Kraw.Engine.Rendering.Color color, float scale, float shift)
        {
            // The size the game drew it at: a text that shrinks to fit may be smaller than its own.
            float size = layout.Size;
            float spacing = size * 0.01f, lineHeight = size * text.LineSpacing;
            // The last line adds only its glyph size, not a full line height: three lines of size
            // 20 with a spacing of 1.2 make 2 * 24 + 20 = 68.
            float blockHeight = lineHeight * (layout.Lines.Count - 1) + size;
            // The alignment's number is read as a cell of a three by three grid: 5 gives column 2
            // and row 1, which is right and middle.
            int column = (int)text.Alignment % 3, row = (int)text.Alignment / 3;
            float y = row switch { 0 => rect.Y, 1 => rect.Y + (rect.Height - blockHeight) / 2, _ => rect.Y + rect.Height - blockHeight };
            // The shadow fades with its text: an alpha of 1 gives 150, and 0.5 gives 75.
            var shadow = new Raylib_cs.Color((byte)0, (byte)0, (byte)0, (byte)(color.A * 150));
            float offset = MathF.Max(1f, size * 0.05f);
            for (int i = 0; i < layout.Lines.Count; i++)
            {
                float w = Raylib.MeasureTextEx(layout.Font, layout.Lines[i], size, spacing).X;
                float x = column switch { 0 => rect.X, 1 => rect.X + (rect.Width - w) / 2, _ => rect.X + rect.Width - w };
                // Rounding comes before the shift, so the shifted reference is off by exactly one
                // pixel. y itself stays unrounded, so the error does not add up from line to line.
                var position = new Vector2(MathF.Round(x) + shift, MathF.Round(y) + shift);
                if (text.Shadow) Raylib.DrawTextEx(layout.Font, layout.Lines[i], position + new Vector2(offset), size, spacing, shadow);
                Raylib.DrawTextEx(layout.Font, layout.Lines[i], position, size, spacing, RaylibRenderer.ToRaylib(color));
                y += lineHeight;
            }
        }
    }
}
