namespace Kraw.Desktop;

/// <summary>
/// The game's icon, drawn in code as every picture of the game is: a pale moon on a night-red rounded
/// square, torn across by three claw marks. Shapes are measured in a unit square and sampled several
/// times a pixel, so every size is drawn afresh (not scaled down) and stays sharp at 16 pixels.
/// </summary>
public static class GameIcon
{
    /// <summary>The window's icons: the system picks the size its title bar and task switcher want.</summary>
    public static readonly int[] WindowSizes = [16, 24, 32, 48, 64, 128, 256];

    /// <summary>The sizes a Linux desktop looks for in its icon theme (hicolor).</summary>
    public static readonly int[] LinuxSizes = [16, 24, 32, 48, 64, 128, 256, 512];

    /// <summary>The sizes of a Windows .ico.</summary>
    public static readonly int[] WindowsSizes = [16, 24, 32, 48, 64, 128, 256];

    private readonly record struct Slash(float X0, float Y0, float X1, float Y1, float Width);

    // From the upper right down to the lower left, as a paw swipes; the outer ones shorter.
    private static readonly Slash[] Slashes =
    [
        new(0.60f, 0.16f, 0.22f, 0.74f, 0.085f),
        new(0.76f, 0.22f, 0.36f, 0.84f, 0.095f),
        new(0.86f, 0.38f, 0.54f, 0.88f, 0.080f),
    ];

    /// <summary>The icon at <paramref name="size"/> by <paramref name="size"/> pixels, RGBA, rows from the top, alpha not premultiplied.</summary>
    public static byte[] Pixels(int size)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 1);
        int samples = size <= 64 ? 4 : size <= 256 ? 3 : 2;
        var pixels = new byte[size * size * 4];
        float step = 1f / (size * samples);
        for (int py = 0; py < size; py++)
        for (int px = 0; px < size; px++)
        {
            float r = 0, g = 0, b = 0, a = 0;
            for (int sy = 0; sy < samples; sy++)
            for (int sx = 0; sx < samples; sx++)
            {
                var (cr, cg, cb, ca) = Sample((px * samples + sx + 0.5f) * step, (py * samples + sy + 0.5f) * step, size);
                r += cr * ca; g += cg * ca; b += cb * ca; a += ca;
            }
            int i = (py * size + px) * 4;
            if (a > 0)
            {
                pixels[i] = ToByte(r / a);
                pixels[i + 1] = ToByte(g / a);
                pixels[i + 2] = ToByte(b / a);
            }
            pixels[i + 3] = ToByte(a / (samples * samples));
        }
        return pixels;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0, 255);

    /// <summary>The colour at a point of the unit square (y down), with its coverage.</summary>
    private static (float R, float G, float B, float A) Sample(float x, float y, int size)
    {
        // At the smallest sizes the margin goes, so the shapes keep every pixel they can.
        float margin = size <= 24 ? 0f : 0.04f;
        if (RoundedSquare(x, y, margin, 0.2f) > 0) return (0, 0, 0, 0);

        // Night: dark at the top, a dried-blood red welling up from the bottom.
        float glow = MathF.Max(0, 1 - Distance(x, y, 0.5f, 1.05f) / 0.95f);
        float r = Mix(0.05f, 0.42f, glow * glow), g = Mix(0.03f, 0.04f, glow), b = Mix(0.06f, 0.05f, glow);

        // The moon, shaded towards its lower left.
        float moon = Distance(x, y, 0.52f, 0.46f);
        if (moon < 0.30f)
        {
            float shade = Math.Clamp(0.92f - 0.35f * Math.Max(0, ((0.52f - x) + (y - 0.46f)) / 0.42f), 0.55f, 1f);
            r = 0.93f * shade; g = 0.89f * shade; b = 0.80f * shade;
        }

        // The claw marks: a dark edge round a red wound, tapered at both ends.
        foreach (var s in Slashes)
        {
            var (along, across) = Segment(x, y, s);
            if (along < 0 || along > 1) continue;
            float half = s.Width * 0.5f * MathF.Sqrt(MathF.Sin(MathF.PI * along));
            if (across < half)
            {
                bool edge = across > half * 0.55f && size >= 32;
                (r, g, b) = edge ? (0.16f, 0.01f, 0.02f) : (0.78f, 0.06f, 0.05f);
            }
        }
        return (r, g, b, 1);
    }

    private static float Mix(float a, float b, float t) => a + (b - a) * t;

    private static float Distance(float x, float y, float cx, float cy) => MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy));

    /// <summary>How far along the slash (0 to 1) the point's foot lies, and how far from the line it is.</summary>
    private static (float Along, float Across) Segment(float x, float y, Slash s)
    {
        float dx = s.X1 - s.X0, dy = s.Y1 - s.Y0;
        float length2 = dx * dx + dy * dy;
        float t = ((x - s.X0) * dx + (y - s.Y0) * dy) / length2;
        float fx = s.X0 + t * dx, fy = s.Y0 + t * dy;
        return (t, Distance(x, y, fx, fy));
    }

    /// <summary>Signed distance to a square inset by <paramref name="margin"/> with corners of radius <paramref name="radius"/>: below 0 inside.</summary>
    private static float RoundedSquare(float x, float y, float margin, float radius)
    {
        float half = 0.5f - margin - radius;
        float qx = MathF.Abs(x - 0.5f) - half, qy = MathF.Abs(y - 0.5f) - half;
        float outside = MathF.Sqrt(MathF.Max(qx, 0) * MathF.Max(qx, 0) + MathF.Max(qy, 0) * MathF.Max(qy, 0));
        return outside + MathF.Min(MathF.Max(qx, qy), 0) - radius;
    }
}
