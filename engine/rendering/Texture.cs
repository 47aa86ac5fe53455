namespace Kraw.Engine.Rendering;

/// <summary>A picture made in code: RGBA pixels, row 0 at the top. The backend uploads it on first use.</summary>
public sealed class Texture
{
    public Texture(int width, int height, string name = "texture")
    {
        if (width < 1 || height < 1) throw new ArgumentOutOfRangeException(nameof(width), $"Texture '{name}' must be at least 1×1, not {width}×{height}.");
        Width = width;
        Height = height;
        Name = name;
        Pixels = new byte[width * height * 4];
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    /// <summary>Four bytes a pixel (R, G, B, A), row by row from the top.</summary>
    public byte[] Pixels { get; }
    /// <summary>Blocky pixels instead of smooth filtering.</summary>
    public bool PointFilter { get; set; }
    /// <summary>Changes whenever the pixels are edited, so the backend uploads them again.</summary>
    public int Version { get; private set; }

    internal object? BackendData;

    public void SetPixel(int x, int y, Color c)
    {
        int i = (y * Width + x) * 4;
        Pixels[i] = c.R8; Pixels[i + 1] = c.G8; Pixels[i + 2] = c.B8; Pixels[i + 3] = c.A8;
    }

    public Color GetPixel(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    /// <summary>Call after editing <see cref="Pixels"/> or after <see cref="SetPixel"/>.</summary>
    public void Apply() => Version++;

    public static Texture Solid(Color c, string name = "solid")
    {
        var t = new Texture(1, 1, name);
        t.SetPixel(0, 0, c);
        return t;
    }

    /// <summary>Squares of two colours, <paramref name="cell"/> pixels wide.</summary>
    public static Texture Checker(int size, int cell, Color a, Color b, string name = "checker")
    {
        var t = new Texture(size, size, name) { PointFilter = true };
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
                t.SetPixel(x, y, ((x / cell) + (y / cell)) % 2 == 0 ? a : b);
        return t;
    }

    /// <summary>A colour with a grain of value noise: stains, plaster, dirt.</summary>
    public static Texture Noise(int size, Color baseColor, float amount, int seed, string name = "noise")
    {
        var t = new Texture(size, size, name);
        var random = new Random(seed);
        int grid = Math.Max(2, size / 8);
        var coarse = new float[grid + 1, grid + 1];
        for (int y = 0; y <= grid; y++)
            for (int x = 0; x <= grid; x++)
                coarse[x, y] = (float)random.NextDouble();
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float gx = x * grid / (float)size, gy = y * grid / (float)size;
                int ix = (int)gx, iy = (int)gy;
                float fx = gx - ix, fy = gy - iy;
                float top = coarse[ix, iy] + (coarse[ix + 1, iy] - coarse[ix, iy]) * fx;
                float bottom = coarse[ix, iy + 1] + (coarse[ix + 1, iy + 1] - coarse[ix, iy + 1]) * fx;
                float smooth = top + (bottom - top) * fy;
                float fine = (float)random.NextDouble();
                float k = 1f + amount * ((smooth * 0.7f + fine * 0.3f) - 0.5f) * 2f;
                t.SetPixel(x, y, new Color(baseColor.R * k, baseColor.G * k, baseColor.B * k, baseColor.A));
            }
        return t;
    }
}
