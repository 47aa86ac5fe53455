using System.Numerics;
using Kraw.Engine.Rendering;
using static Kraw.Game.Shared.Figures.Sculpt;

namespace Kraw.Game.Shared.Figures;

/// <summary>
/// A human face on the rig's head (its frame: y up, z out of the face), plainer than the monster's: a
/// brow, shallow sockets, a nose, cheeks, lips and a chin. Rire wears it as a cracked porcelain mask
/// with dark eyeholes and a thin carved smile; the traveller shows it bare, with brows and a mouth.
/// </summary>
public static class PlainFace
{
    public static readonly Form Face = new(new Vector3(0, 0.1f, 0.055f), new Vector3(0.0875f, 0.1175f, 0.075f), FaceShape);

    /// <summary>Where the eyes sit in the head's frame, and their size.</summary>
    public static readonly Vector3 EyeL = new(-0.035f, 0.133f, 0.107f), EyeR = new(0.035f, 0.133f, 0.107f);
    public const float EyeRadius = 0.009f;

    public static Mesh MaskMesh() => Surface("rire mask", Face, segments: 48, rings: 40);

    public static Mesh BareMesh() => Surface("bare face", Face, segments: 48, rings: 40);

    public static Texture MaskPaint(int seed = 83) => Paint("rire mask", Face, 128, (p, push) => Porcelain(p, push, seed));

    public static Texture BarePaint(int seed = 91) => Paint("bare face", Face, 128, (p, push) => Skin(p, push, seed));

    private static float Bump2(float x, float y, float cx, float cy, float sx, float sy)
    {
        float dx = (x - cx) / sx, dy = (y - cy) / sy;
        return MathF.Exp(-(dx * dx + dy * dy));
    }

    private static float FaceShape(SurfacePoint s)
    {
        var p = s.Position;
        float front = Ramp(s.Normal.Z, 0.3f, 0.8f);
        float ax = MathF.Abs(p.X);
        float push = 0f;
        push += 0.008f * Bump2(p.X, p.Y, 0, 0.162f, 0.06f, 0.012f) * front;
        push -= 0.011f * Bump2(ax, p.Y, 0.035f, 0.135f, 0.018f, 0.012f) * front;
        // The nose: a ridge from between the eyes down to its tip, above the lips.
        push += 0.02f * Bump2(p.X, p.Y, 0, 0.098f, 0.01f, 0.026f) * front;
        push += 0.006f * Bump2(p.X, p.Y, 0, 0.082f, 0.016f, 0.01f) * front;
        push += 0.004f * Bump2(ax, p.Y, 0.05f, 0.09f, 0.02f, 0.02f) * front;
        push += 0.005f * Bump2(p.X, p.Y, 0, 0.052f, 0.024f, 0.009f) * front;
        push += 0.008f * Bump2(p.X, p.Y, 0, 0.006f, 0.026f, 0.016f) * front;
        return push;
    }

    /// <summary>The mouth's line: 1 on it, curving up at its ends by <paramref name="curl"/>.</summary>
    private static float MouthLine(Vector3 p, float width, float curl, float thickness)
    {
        if (MathF.Abs(p.X) > width) return 0f;
        float line = 0.046f + curl * p.X * p.X;
        return MathF.Exp(-MathF.Pow((p.Y - line) / thickness, 2f)) * Ramp(width - MathF.Abs(p.X), 0f, 0.004f);
    }

    private static Color Porcelain(SurfacePoint s, float push, int seed)
    {
        var p = s.Position;
        var glaze = new Color(0.88f, 0.86f, 0.82f);
        var c = Color.Lerp(glaze, new Color(0.74f, 0.72f, 0.66f), Ramp(Fractal(p * 12f, seed), 0.5f, 0.8f) * 0.6f);
        c = Color.Lerp(c, c * 0.7f, Math.Clamp(-push / 0.008f, 0f, 1f) * 0.5f);
        // Fine crazing in the glaze, and one crack across the brow.
        c = Color.Lerp(c, new Color(0.45f, 0.43f, 0.4f), Lines(p * 30f, seed + 1, 40f) * 0.35f);
        float crack = MathF.Abs(p.X - 0.03f + (p.Y - 0.17f) * 0.45f);
        c = Color.Lerp(c, new Color(0.05f, 0.05f, 0.05f), MathF.Exp(-MathF.Pow(crack / 0.0015f, 2f)) * Ramp(p.Y, 0.145f, 0.16f) * Ramp(0.2f - p.Y, 0f, 0.02f));
        // The eyeholes cut through: black.
        float hole = MathF.Max(Bump2(p.X, p.Y, -0.035f, 0.135f, 0.017f, 0.009f), Bump2(p.X, p.Y, 0.035f, 0.135f, 0.017f, 0.009f));
        c = Color.Lerp(c, Color.Black, Ramp(hole, 0.35f, 0.5f));
        // The carved smile, thin and too wide.
        c = Color.Lerp(c, new Color(0.03f, 0.02f, 0.02f), MouthLine(p, 0.045f, 9f, 0.0018f));
        return c with { A = 1f };
    }

    private static Color Skin(SurfacePoint s, float push, int seed)
    {
        var p = s.Position;
        var skin = new Color(0.66f, 0.52f, 0.44f);
        var c = Color.Lerp(skin, new Color(0.58f, 0.42f, 0.36f), Ramp(Fractal(p * 14f, seed), 0.45f, 0.75f) * 0.7f);
        c *= 0.92f + 0.16f * Noise(p * 120f, seed + 1);
        c = Color.Lerp(c, c * 0.6f, Math.Clamp(-push / 0.008f, 0f, 1f) * 0.6f);
        // Brows over the eyes, lips and the line between them.
        float ax = MathF.Abs(p.X);
        float brow = Bump2(ax, p.Y - (ax - 0.035f) * (ax - 0.035f) * -3f, 0.035f, 0.158f, 0.02f, 0.0045f);
        c = Color.Lerp(c, new Color(0.12f, 0.09f, 0.07f), Ramp(brow, 0.3f, 0.6f) * 0.9f);
        c = Color.Lerp(c, new Color(0.55f, 0.3f, 0.28f), Bump2(p.X, p.Y, 0, 0.047f, 0.022f, 0.007f) * 0.7f);
        c = Color.Lerp(c, new Color(0.2f, 0.1f, 0.09f), MouthLine(p, 0.021f, -4f, 0.0014f));
        return c with { A = 1f };
    }
}
