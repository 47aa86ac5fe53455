using System.Numerics;
using Kraw.Engine;
using Kraw.Engine.Rendering;
using Kraw.Engine.UI;
using Raylib_cs;
using EngineColor = Kraw.Engine.Rendering.Color;
using EngineTexture = Kraw.Engine.Rendering.Texture;
using RColor = Raylib_cs.Color;
using RMaterial = Raylib_cs.Material;
using RImage = Raylib_cs.Image;
using Image = Kraw.Engine.UI.Image;

namespace Kraw.Desktop;

/// <summary>The interface's draw list, batched into OpenGL draws.</summary>
internal sealed unsafe partial class RaylibRenderer
{
    // ---- The interface -------------------------------------------------------------------------

    /// <summary>
    /// Draws an interface draw list as it stands (a bare loop may replay one): its shapes and glyphs go
    /// into a batch of its own, which reaches OpenGL in as few draws as its textures allow.
    /// </summary>
    internal void DrawInterface(IReadOnlyList<UIDrawItem> draws)
    {
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        _interface.Draws = 0;
        _shapes.UseWhite(_text.ShapesTexture, _text.White);
        float width = Raylib.GetScreenWidth(), height = Raylib.GetScreenHeight();
        for (int i = 0; i < draws.Count; i++) DrawGraphic(draws[i], width, height);
        _interface.Flush();
        InterfaceSeconds = System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalSeconds;
        InterfaceBatches = _interface.Draws;
        Draws += draws.Count;
    }

    private void DrawGraphic(in UIDrawItem item, float screenWidth, float screenHeight)
    {
        var r = item.ScreenRect;
        switch (item.Graphic)
        {
            case Image image:
                // Off the screen (the far panel of a sliding menu) it would only cost vertices.
                if (r.X + r.Width < 0 || r.Y + r.Height < 0 || r.X > screenWidth || r.Y > screenHeight) return;
                DrawImage(image, r, ToRaylib(item.Color), item.Scale);
                break;
            case Text text:
                _text.Draw(_interface, text, r, item.Color, item.Scale, screenWidth, screenHeight);
                break;
        }
    }

    private void DrawImage(Image image, Engine.UI.Rect r, RColor color, float scale)
    {
        bool partial = image.FillMethod == FillMethod.Horizontal && image.FillAmount < 1f;
        if (partial && image.FillAmount <= 0f) return;
        bool clipped = false;
        if (partial)
        {
            float w = r.Width * image.FillAmount;
            float x = image.FillOrigin == FillOrigin.Left ? r.X : r.X + r.Width - w;
            if (image.Shape == ImageShape.Rectangle && image.Texture == null)
            {
                // A plain bar needs no clipping: draw the filled part only.
                _shapes.Rectangle(x, r.Y, w, r.Height, color);
                return;
            }
            _interface.Flush(); // what came before is not clipped
            Raylib.BeginScissorMode((int)MathF.Floor(x), (int)MathF.Floor(r.Y), (int)MathF.Ceiling(w), (int)MathF.Ceiling(r.Height) + 1);
            clipped = true;
        }
        var centre = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        if (image.Texture != null && image.Shape == ImageShape.Rectangle)
        {
            var t = Upload(image.Texture);
            _interface.Reserve(1, t.Id);
            _interface.Quad(new(r.X, r.Y), new(r.X, r.Y + r.Height), new(r.X + r.Width, r.Y + r.Height), new(r.X + r.Width, r.Y), Vector2.Zero, Vector2.One, color);
        }
        else switch (image.Shape)
        {
            case ImageShape.Rectangle: _shapes.Rectangle(r.X, r.Y, r.Width, r.Height, color); break;
            case ImageShape.Rounded: _shapes.Rounded(r.X, r.Y, r.Width, r.Height, Math.Clamp(image.Roundness, 0f, 1f), color); break;
            case ImageShape.Circle: _shapes.Circle(centre, MathF.Min(r.Width, r.Height) / 2, color); break;
            case ImageShape.Ring:
                // The outline of the ellipse that touches the rectangle's sides, drawn inwards by its thickness.
                var outer = new Vector2(r.Width / 2, r.Height / 2);
                float thickness = MathF.Max(1f, image.RingWidth * scale);
                _shapes.Ring(centre, outer, Vector2.Max(outer - new Vector2(thickness), Vector2.Zero), color);
                break;
            case ImageShape.Frame:
                var rect = new Rectangle(r.X, r.Y, r.Width, r.Height);
                float roundness = Math.Clamp(image.Roundness, 0f, 1f);
                int segments = Math.Max(4, ShapeDrawer.Segments(MathF.Min(r.Width, r.Height) * roundness / 2, MathF.PI / 2));
                // Raylib draws the frame itself (a focus mark, one a screen), over what came before it.
                _interface.Flush();
                Raylib.DrawRectangleRoundedLinesEx(rect, roundness, segments, MathF.Max(1f, image.RingWidth * scale), color);
                Rlgl.DrawRenderBatchActive();
                _interface.Draws++;
                break;
        }
        if (clipped)
        {
            _interface.Flush();
            Raylib.EndScissorMode();
        }
    }

    private static void DrawFade(ScreenFade fade, int x, int y, int width, int height)
    {
        var c = fade.Color;
        Raylib.DrawRectangle(x, y, width, height, ToRaylib(c with { A = c.A * fade.Cover }));
    }

    internal static RColor ToRaylib(EngineColor c) => new(c.R8, c.G8, c.B8, c.A8);
}
