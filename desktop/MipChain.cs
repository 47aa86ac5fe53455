using System.Numerics;

namespace Kraw.Desktop;

/// <summary>
/// A texture's mipmaps made on the CPU: each level half the one before (rounded down, at least one
/// pixel), down to 1 × 1, every pixel the average of the 2 × 2 it covers, all levels one after
/// another in one RGBA buffer, as OpenGL is given them. Asking the driver to make them instead costs
/// a software renderer about 0.1 s the first time (it compiles a shader for the blit), inside the
/// first frame that draws a new texture.
/// </summary>
internal static class MipChain
{
    /// <summary>Levels of a full chain for a picture of that size, the picture itself included.</summary>
    public static int Levels(int width, int height) => BitOperations.Log2((uint)Math.Max(1, Math.Max(width, height))) + 1;

    /// <summary>The picture's RGBA pixels followed by each smaller level's.</summary>
    public static byte[] Build(ReadOnlySpan<byte> rgba, int width, int height, out int levels)
    {
        if (width < 1 || height < 1 || rgba.Length < width * height * 4)
            throw new ArgumentException($"A {width} × {height} RGBA picture needs {width * height * 4} bytes, not {rgba.Length}.");
        levels = Levels(width, height);
        int total = 0;
        for (int level = 0, w = width, h = height; level < levels; level++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
            total += w * h * 4;
        var chain = new byte[total];
        rgba[..(width * height * 4)].CopyTo(chain);
        int source = 0, sw = width, sh = height;
        for (int level = 1; level < levels; level++)
        {
            int target = source + sw * sh * 4, tw = Math.Max(1, sw / 2), th = Math.Max(1, sh / 2);
            Halve(chain.AsSpan(source, sw * sh * 4), sw, sh, chain.AsSpan(target, tw * th * 4), tw, th);
            source = target; sw = tw; sh = th;
        }
        return chain;
    }

    // A side of one pixel is not halved: the box is 2 × 1 or 1 × 2 there.
    private static void Halve(ReadOnlySpan<byte> from, int fw, int fh, Span<byte> to, int tw, int th)
    {
        for (int y = 0; y < th; y++)
        {
            int y0 = Math.Min(2 * y, fh - 1), y1 = Math.Min(2 * y + 1, fh - 1);
            for (int x = 0; x < tw; x++)
            {
                int x0 = Math.Min(2 * x, fw - 1), x1 = Math.Min(2 * x + 1, fw - 1);
                int a = (y0 * fw + x0) * 4, b = (y0 * fw + x1) * 4, c = (y1 * fw + x0) * 4, d = (y1 * fw + x1) * 4;
                int o = (y * tw + x) * 4;
                for (int k = 0; k < 4; k++)
                    to[o + k] = (byte)((from[a + k] + from[b + k] + from[c + k] + from[d + k] + 2) >> 2);
            }
        }
    }
}
