/*
 * Checks PngFile.Write from outside: Raylib reads the written file back, and the pixels must be
 * the same to the byte, alpha included. A second test compares the file's size with Raylib's own
 * export of the same pixels. Both draw their input from Picture and write to uniquely named
 * temporary files, which are deleted even when an assertion fails.
 */
using Kraw.Desktop;
using Raylib_cs;

namespace Kraw.Game.Tests.Desktop;

public class PngFileTests
{
    /// <summary>A picture of its kind: a window's smooth gradient with grain, flat colour, noise, and odd sizes.</summary>
    private static byte[] Picture(string kind, int width, int height)
    {
        // A fixed seed, so a kind and size give the same picture on each run and a failure can be
        // repeated.
        var random = new Random(7);
        var rgba = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                // Rows run from the top with four bytes a pixel, in red, green, blue, alpha order;
                // in a 97-wide picture, pixel (2, 1) starts at (97 + 2) × 4 = 396.
                int i = (y * width + x) * 4;
                (byte r, byte g, byte b, byte a) = kind switch
                {
                    "flat" => ((byte)20, (byte)22, (byte)30, (byte)255),
                    "noise" => ((byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(256)),
                    _ => ((byte)(x * 255 / width + random.Next(3)), (byte)(y * 255 / height), (byte)((x + y) % 40), (byte)255),
                };
                rgba[i] = r; rgba[i + 1] = g; rgba[i + 2] = b; rgba[i + 3] = a;
            }
        return rgba;
    }

    [Theory]
    [InlineData("window", 640, 360)]
    [InlineData("flat", 1280, 720)]
    [InlineData("noise", 97, 31)]
    [InlineData("window", 1, 1)]
    [InlineData("noise", 3, 200)]
    public void A_written_picture_reads_back_with_the_same_pixels(string kind, int width, int height)
    {
        // "noise" is the one kind whose alpha varies; the others are opaque.
        var pixels = Picture(kind, width, height);
        var path = Path.Combine(Path.GetTempPath(), $"kraw-png-{Guid.NewGuid():N}.png");
        try
        {
            PngFile.Write(path, width, height, pixels);
            var image = Raylib.LoadImage(path);
            try
            {
                Assert.Equal((width, height), (image.Width, image.Height));
                // Four channels are expected even for opaque pictures, so the writer must not drop
                // alpha when it is 255 throughout.
                Assert.Equal(PixelFormat.UncompressedR8G8B8A8, image.Format);
                // Rebuilt in the same layout as the input, so that one comparison covers the whole
                // picture.
                var read = new byte[pixels.Length];
                for (int y = 0; y < height; y++)
                    for (int x = 0; x < width; x++)
                    {
                        var c = Raylib.GetImageColor(image, x, y);
                        int i = (y * width + x) * 4;
                        (read[i], read[i + 1], read[i + 2], read[i + 3]) = (c.R, c.G, c.B, c.A);
                    }
                Assert.Equal(pixels, read);
            }
            finally { Raylib.UnloadImage(image); }
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void A_window_sized_picture_is_far_smaller_than_Raylibs_own_png()
    {
        var pixels = Picture("window", 1280, 720);
        var ours = Path.Combine(Path.GetTempPath(), $"kraw-png-{Guid.NewGuid():N}.png");
        var theirs = Path.Combine(Path.GetTempPath(), $"kraw-png-{Guid.NewGuid():N}.png");
        try
        {
            PngFile.Write(ours, 1280, 720, pixels);
            // The same pixels, written by Raylib as the screenshots used to be.
            var image = Raylib.LoadImage(ours);
            // The export is made from the image just loaded, which the round-trip test shows to
            // hold the same pixels, so the two sizes differ by encoding alone.
            Assert.True(Raylib.ExportImage(image, theirs));
            Raylib.UnloadImage(image);
            long a = new FileInfo(ours).Length, b = new FileInfo(theirs).Length;
            // Ours must be under half the size: 500,000 bytes against 1,000,000 would still fail.
            Assert.True(a * 2 < b, $"{a} bytes against Raylib's {b}");
        }
        finally { File.Delete(ours); File.Delete(theirs); }
    }
}
