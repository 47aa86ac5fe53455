using System.Numerics;
using Raylib_cs;

namespace Kraw.Desktop;

/// <summary>
/// The interface's flat shapes as quads of the batch the texts fill, with no more segments on a curve
/// than its size needs: a corner or circle is cut finely enough that no chord lies more than a
/// quarter of a pixel inside the true curve, so it looks the same as Raylib's fixed cuts at a fraction
/// of the vertices (the software renderer pays for every one). Everything is wound counter-clockwise
/// on screen and drawn from the white patch of the texts' texture, so shapes and texts are one draw.
/// </summary>
internal sealed class ShapeDrawer(InterfaceBatch batch)
{
    private uint _texture;
    private Vector2 _white;
    private Color _color;

    /// <summary>The texture whose white patch (in pixels) the shapes are drawn with.</summary>
    public void UseWhite(Texture2D texture, Rectangle patch)
    {
        _texture = texture.Id;
        // The patch's middle, so that filtering never reaches its border.
        _white = new Vector2((patch.X + patch.Width / 2) / texture.Width, (patch.Y + patch.Height / 2) / texture.Height);
    }

    private const float Tolerance = 0.25f; // pixels a chord may lie inside its curve
    private const int MaxSegments = 64;     // per full turn, as Raylib's finest ring

    /// <summary>Segments for an arc of this radius and sweep (radians), at least one.</summary>
    internal static int Segments(float radius, float sweep)
    {
        if (radius <= Tolerance) return 1;
        float step = 2f * MathF.Acos(1f - Tolerance / radius);
        int full = Math.Min(MaxSegments, (int)MathF.Ceiling(MathF.Tau / step));
        return Math.Max(1, (int)MathF.Ceiling(full * sweep / MathF.Tau));
    }

    public void Rectangle(float x, float y, float width, float height, Color color)
    {
        if (!Begin(1, color)) return;
        Quad(new(x, y), new(x, y + height), new(x + width, y + height), new(x + width, y));
    }

    /// <summary>A rectangle with rounded corners; roundness 1 makes its short sides half circles.</summary>
    public void Rounded(float x, float y, float width, float height, float roundness, Color color)
    {
        if (roundness <= 0f || width < 1f || height < 1f) { Rectangle(x, y, width, height, color); return; }
        float radius = MathF.Min(width, height) * MathF.Min(roundness, 1f) / 2f;
        // An even count: two slices fill each quad of a corner's fan.
        int segments = (Segments(radius, MathF.PI / 2) + 1) & ~1;
        if (!Begin(2 * segments + 3, color)) return;
        float left = x + radius, right = x + width - radius, top = y + radius, bottom = y + height - radius;
        // The corners, each a fan about its centre: top left, top right, bottom right, bottom left.
        Fan(new(left, top), radius, radius, MathF.PI, MathF.PI / 2, segments);
        Fan(new(right, top), radius, radius, 1.5f * MathF.PI, MathF.PI / 2, segments);
        Fan(new(right, bottom), radius, radius, 0f, MathF.PI / 2, segments);
        Fan(new(left, bottom), radius, radius, MathF.PI / 2, MathF.PI / 2, segments);
        // Between them the band along the top, the one along the bottom and the full-width middle.
        Quad(new(left, y), new(left, top), new(right, top), new(right, y));
        Quad(new(left, bottom), new(left, y + height), new(right, y + height), new(right, bottom));
        Quad(new(x, top), new(x, bottom), new(x + width, bottom), new(x + width, top));
    }

    public void Circle(Vector2 centre, float radius, Color color)
    {
        int segments = (Segments(radius, MathF.Tau) + 1) & ~1;
        if (!Begin(segments / 2, color)) return;
        Fan(centre, radius, radius, 0f, MathF.Tau, segments);
    }

    /// <summary>The band between two ellipses about one centre (a ring when the radii are equal).</summary>
    public void Ring(Vector2 centre, Vector2 outer, Vector2 inner, Color color)
    {
        int segments = Segments(MathF.Max(outer.X, outer.Y), MathF.Tau);
        if (!Begin(segments, color)) return;
        float step = MathF.Tau / segments;
        var d0 = new Vector2(1f, 0f);
        for (int i = 0; i < segments; i++)
        {
            var (s, c) = MathF.SinCos(step * (i + 1));
            var d1 = new Vector2(c, s);
            Quad(centre + d0 * outer, centre + d0 * inner, centre + d1 * inner, centre + d1 * outer);
            d0 = d1;
        }
    }

    // A fan of `segments` slices from angle `start` over `sweep`, two slices a quad (the last alone
    // when they are odd, its fourth corner on the centre).
    private void Fan(Vector2 centre, float rx, float ry, float start, float sweep, int segments)
    {
        float step = sweep / segments;
        Vector2 At(int i)
        {
            var (s, c) = MathF.SinCos(start + step * i);
            return new Vector2(centre.X + c * rx, centre.Y + s * ry);
        }
        int k = 0;
        for (; k + 2 <= segments; k += 2) Quad(centre, At(k + 2), At(k + 1), At(k));
        if (k < segments) Quad(centre, At(k + 1), At(k), centre);
    }

    private bool Begin(int quads, Color color)
    {
        if (color.A == 0) return false;
        batch.Reserve(quads, _texture);
        _color = color;
        return true;
    }

    private void Quad(Vector2 a, Vector2 b, Vector2 c, Vector2 d) => batch.Flat(a, b, c, d, _white, _color);
}
