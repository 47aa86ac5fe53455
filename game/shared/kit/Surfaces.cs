/*
 * Paints 128 by 128 textures pixel by pixel, each method filling a new one and calling Apply once
 * after the last pixel. Nothing is kept between calls, so every call repeats the whole work and
 * the caller must hold on to the result. Boards draws its variation from a seeded Random, while
 * Wallpaper and Planks read theirs from a noise texture of the same size.
 */
using Kraw.Engine.Rendering;

namespace Kraw.Game.Shared.Kit;

/// <summary>Textures of the houses made in code (boards, siding, wallpaper, planks); the <see cref="Palette"/> makes each once.</summary>
public static class Surfaces
{
    /// <summary>Boards running across the texture with dark seams between them and grain along them.</summary>
    public static Texture Boards(Color wood, int boards, int seed, string name)
    {
        const int size = 128;
        var t = new Texture(size, size, name);
        var random = new Random(seed);
        int boardHeight = size / boards;
        // One spare entry covers the rows left over by the integer division: 6 boards are 21
        // pixels high, so rows 126 and 127 fall in board 6.
        var shade = new float[boards + 1];
        var offset = new int[boards + 1];
        for (int i = 0; i <= boards; i++) { shade[i] = 0.8f + (float)random.NextDouble() * 0.4f; offset[i] = random.Next(size); }
        var grain = new float[size];
        for (int i = 0; i < size; i++) grain[i] = (float)random.NextDouble();
        for (int y = 0; y < size; y++)
        {
            int board = y / boardHeight;
            int inBoard = y % boardHeight;
            for (int x = 0; x < size; x++)
            {
                float k = shade[board];
                // Dividing x by 3 holds each grain value for three pixels, which draws it out
                // along the board.
                k *= 0.85f + 0.3f * grain[(x / 3 + y * 7 + offset[board]) % size];
                if (inBoard == 0) k *= 0.25f;
                else if (inBoard == 1) k *= 0.6f;
                // Dark flecks 61 pixels apart, only on a board's rows 4 and 5.
                if ((x + offset[board]) % 61 == 0 && inBoard > 3 && inBoard < 6) k *= 0.3f;
                t.SetPixel(x, y, new Color(wood.R * k, wood.G * k, wood.B * k, wood.A));
            }
        }
        t.Apply();
        return t;
    }

    /// <summary>Faded stripes with damp stains, for the walls inside.</summary>
    public static Texture Wallpaper(Color paper, int seed, string name)
    {
        var stains = Texture.Noise(128, Color.White, 0.9f, seed, name + " stains");
        const int size = 128;
        var t = new Texture(size, size, name);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float stripe = (x / 8) % 2 == 0 ? 1f : 0.88f;
                float stain = stains.GetPixel(x, y).R;
                float k = stripe * (0.55f + 0.45f * MathF.Min(1f, stain)) * (y < 10 ? 0.6f : 1f);
                t.SetPixel(x, y, new Color(paper.R * k, paper.G * k, paper.B * k));
            }
        t.Apply();
        return t;
    }

    /// <summary>Rows of boards with dark seams and a grain.</summary>
    public static Texture Planks()
    {
        var t = new Texture(128, 128, "planks");
        var noise = Texture.Noise(128, Color.White, 0.5f, seed: 3);
        for (int y = 0; y < 128; y++)
            for (int x = 0; x < 128; x++)
            {
                int row = y / 16;
                // Each row shifts its end joints by 37 pixels: row 0 has them at x = 0 and 64, row
                // 1 at 27 and 91.
                int shifted = (x + row * 37) % 128;
                bool seam = y % 16 == 0 || shifted % 64 == 0;
                float grain = noise.GetPixel(x, (y * 3) % 128).R;
                // The remainder runs 0 to 4, giving row shades from 0.8 to 1; row 1 gets 0.9.
                float shade = (0.8f + 0.2f * ((row * 7) % 5) / 4f) * grain;
                t.SetPixel(x, y, seam ? new Color(0.25f, 0.2f, 0.16f) : new Color(shade, shade, shade));
            }
        t.Apply();
        return t;
    }
}
