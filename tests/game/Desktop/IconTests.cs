/*
 * Checks the icon files byte by byte and by decoding the pictures inside them. GameIcon.Pixels
 * gives the RGBA bytes that serve as the reference, IconFiles packs them as PNG, ICO or ICNS, and
 * Decode reads each PNG back through raylib. The container tests walk the headers themselves, so a
 * wrong offset or length shows up as a failed check or a PNG that does not decode.
 */
using System.Buffers.Binary;
using System.Text;
using Kraw.Desktop;
using Raylib_cs;
using Xunit;

namespace Kraw.Game.Tests.Desktop;

public sealed class IconTests
{
    /// <summary>A PNG read back by the window library's own decoder, as RGBA bytes.</summary>
    private static (int Width, int Height, byte[] Rgba) Decode(byte[] png)
    {
        var image = Raylib.LoadImageFromMemory(".png", png);
        Assert.True(image.Width > 0, "the PNG does not decode");
        try
        {
            // Four bytes a pixel, row by row from the top, the same layout as GameIcon.Pixels, so
            // the arrays can be compared directly.
            var rgba = new byte[image.Width * image.Height * 4];
            for (int y = 0; y < image.Height; y++)
            for (int x = 0; x < image.Width; x++)
            {
                var c = Raylib.GetImageColor(image, x, y);
                int i = (y * image.Width + x) * 4;
                (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = (c.R, c.G, c.B, c.A);
            }
            return (image.Width, image.Height, rgba);
        }
        finally { Raylib.UnloadImage(image); }
    }

    [Theory]
    [InlineData(16)]
    [InlineData(48)]
    [InlineData(256)]
    public void The_icons_png_decodes_to_the_very_pixels_it_was_made_of(int size)
    {
        var pixels = GameIcon.Pixels(size);
        var (width, height, decoded) = Decode(IconFiles.Png(pixels, size, size));
        Assert.Equal((size, size), (width, height));
        Assert.Equal(pixels, decoded);
    }

    [Theory]
    [InlineData(16)]
    [InlineData(32)]
    [InlineData(128)]
    [InlineData(1024)]
    public void Each_size_is_a_rounded_square_the_moon_and_the_claw_marks(int size)
    {
        var pixels = GameIcon.Pixels(size);
        byte Alpha(int x, int y) => pixels[(y * size + x) * 4 + 3];
        (byte R, byte G, byte B) Colour(float fx, float fy)
        {
            // Takes a point as fractions of the width and height, so one place serves all sizes:
            // at size 16, (0.40, 0.36) is pixel (6, 5), whose bytes start at (5 × 16 + 6) × 4 =
            // 344.
            int i = ((int)(fy * size) * size + (int)(fx * size)) * 4;
            return (pixels[i], pixels[i + 1], pixels[i + 2]);
        }
        // Corners outside the rounding are clear, the middle of each edge and the centre are solid.
        Assert.Equal(0, Alpha(0, 0));
        Assert.Equal(0, Alpha(size - 1, size - 1));
        Assert.Equal(255, Alpha(size / 2, size / 2));
        Assert.Equal(255, Alpha(size / 2, size - 1 - size / 16));
        // The moon is pale, a claw mark red, the night dark.
        var moon = Colour(0.40f, 0.36f);
        Assert.True(moon.R > 150 && moon.G > 140 && moon.B > 120, $"moon {moon}");
        var claw = Colour(0.56f, 0.53f);
        Assert.True(claw.R > 2 * claw.G + 40, $"claw {claw}");
        var night = Colour(0.18f, 0.18f);
        Assert.True(night.R < 60 && night.G < 40, $"night {night}");
    }

    [Fact]
    public void The_ico_holds_a_png_at_each_size_with_its_directory_pointing_at_it()
    {
        int[] sizes = [16, 32, 256];
        var ico = IconFiles.Ico(sizes);
        // The ICO header is three little-endian 16-bit numbers: a reserved 0, type 1 for icons,
        // and the count of images.
        Assert.Equal((ushort)0, BinaryPrimitives.ReadUInt16LittleEndian(ico));
        Assert.Equal((ushort)1, BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(2)));
        Assert.Equal((ushort)3, BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(4)));
        // The pictures begin after the 6-byte header and 16 bytes for each directory entry: 6 + 48
        // = 54 for three sizes.
        int end = 6 + 16 * sizes.Length;
        for (int i = 0; i < sizes.Length; i++)
        {
            var entry = ico.AsSpan(6 + 16 * i, 16);
            // Width and height have one byte each, which cannot hold 256; the format writes that
            // size as 0.
            Assert.Equal(sizes[i] == 256 ? 0 : sizes[i], entry[0]);
            Assert.Equal(sizes[i] == 256 ? 0 : sizes[i], entry[1]);
            Assert.Equal((ushort)32, BinaryPrimitives.ReadUInt16LittleEndian(entry[6..]));
            int length = BinaryPrimitives.ReadInt32LittleEndian(entry[8..]);
            int offset = BinaryPrimitives.ReadInt32LittleEndian(entry[12..]);
            // Each picture must start where the last ended, so the file has no gaps or overlaps;
            // the check after the loop rules out bytes left over at the end.
            Assert.Equal(end, offset);
            end += length;
            var (width, height, rgba) = Decode(ico[offset..(offset + length)]);
            Assert.Equal((sizes[i], sizes[i]), (width, height));
            Assert.Equal(GameIcon.Pixels(sizes[i]), rgba);
        }
        Assert.Equal(ico.Length, end);
    }

    [Fact]
    public void The_icns_holds_every_size_a_mac_asks_for_as_pngs_in_typed_entries()
    {
        var icns = IconFiles.Icns();
        Assert.Equal("icns", Encoding.ASCII.GetString(icns, 0, 4));
        // ICNS numbers are big-endian, and this length counts the whole file, its 8-byte header
        // included.
        Assert.Equal(icns.Length, BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(4)));
        var found = new List<(string, int)>();
        for (int at = 8; at < icns.Length;)
        {
            string type = Encoding.ASCII.GetString(icns, at, 4);
            int length = BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(at + 4));
            // An entry's length includes its own 8 bytes of type and length, so 9 is the least
            // that holds any data. The bounds also keep the slice inside the file and the loop
            // moving forward.
            Assert.InRange(length, 9, icns.Length - at);
            var (width, height, _) = Decode(icns[(at + 8)..(at + length)]);
            Assert.Equal(width, height);
            found.Add((type, width));
            at += length;
        }
        // Compares order as well as content. Some sizes come twice under different types, such as
        // 32 in icp5 and ic11.
        Assert.Equal(
            [("icp4", 16), ("icp5", 32), ("icp6", 64), ("ic07", 128), ("ic08", 256), ("ic09", 512), ("ic10", 1024), ("ic11", 32), ("ic12", 64), ("ic13", 256), ("ic14", 512)],
            found);
    }

    /// <summary>
    /// A picture of 2 by 2 pixels needs 16 bytes; 15 is one short.
    /// </summary>
    [Fact]
    public void A_picture_whose_bytes_do_not_match_its_size_is_refused() =>
        Assert.Throws<ArgumentException>(() => IconFiles.Png(new byte[15], 2, 2));
}
