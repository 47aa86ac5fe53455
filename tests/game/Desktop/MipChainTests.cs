/*
 * Checks the mip chain that MipChain.Build packs into one byte array from a four-bytes-per-pixel
 * picture: the full-size level first, then each smaller one straight after it. The tests find a
 * level by its byte offset, so a change to the order or packing breaks the slices as well as the
 * lengths.
 */
using Kraw.Desktop;
using Xunit;

namespace Kraw.Game.Tests.Desktop;

public class MipChainTests
{
    [Theory]
    [InlineData(1, 1, 1, 4)]
    [InlineData(2, 2, 2, 16 + 4)]
    [InlineData(4, 1, 3, 16 + 8 + 4)]
    [InlineData(3, 5, 3, 60 + 8 + 4)]          // 3 × 5, 1 × 2, 1 × 1
    [InlineData(160, 90, 8, 160 * 90 * 4 + 80 * 45 * 4 + 40 * 22 * 4 + 20 * 11 * 4 + 10 * 5 * 4 + 5 * 2 * 4 + 2 * 1 * 4 + 4)]
    [InlineData(128, 128, 8, (128 * 128 + 64 * 64 + 32 * 32 + 16 * 16 + 8 * 8 + 4 * 4 + 2 * 2 + 1) * 4)]
    public void The_chain_halves_each_side_rounding_down_to_one_pixel(int width, int height, int levels, int bytes)
    {
        // The zeroed picture is enough here, as level count and length depend on the sides alone.
        var chain = MipChain.Build(new byte[width * height * 4], width, height, out int made);

        Assert.Equal(levels, made);
        Assert.Equal(levels, MipChain.Levels(width, height));
        Assert.Equal(bytes, chain.Length);
    }

    [Fact]
    public void Each_pixel_of_a_level_is_the_rounded_average_of_the_four_it_covers()
    {
        // A 4 × 2 picture: a 2 × 2 block of black and white, a 2 × 2 block of one red shade and another.
        byte[] picture =
        [
            0, 0, 0, 255,      255, 255, 255, 255,   200, 0, 0, 255,   201, 0, 0, 255,
            255, 255, 255, 255, 0, 0, 0, 255,        200, 0, 0, 255,   201, 0, 0, 255,
        ];

        // Level 1 starts at byte 32 (4 × 2 × 4). Its grey is 510 / 4 = 127.5, up to 128, and its
        // red 802 / 4 = 200.5, up to 201. The last level averages those rounded values: (128 +
        // 201) / 2 = 164.5 gives 165, where the eight source pixels would give 164.
        var chain = MipChain.Build(picture, 4, 2, out int levels);

        Assert.Equal(3, levels);
        Assert.Equal(picture, chain[..32]);
        Assert.Equal(new byte[] { 128, 128, 128, 255, 201, 0, 0, 255 }, chain[32..40]);   // 2 × 1
        Assert.Equal(new byte[] { 165, 64, 64, 255 }, chain[40..44]);                     // 1 × 1
    }

    [Fact]
    public void A_picture_one_pixel_wide_halves_along_its_height_alone()
    {
        byte[] picture = [10, 20, 30, 40, 30, 40, 50, 60, 99, 99, 99, 99];   // 1 × 3

        // The 1 × 1 level averages the first two rows, (10 + 30) / 2 = 20; the 99s would show if
        // the third were read.
        var chain = MipChain.Build(picture, 1, 3, out int levels);

        Assert.Equal(2, levels);
        Assert.Equal(new byte[] { 20, 30, 40, 50 }, chain[12..16]);   // the last row is left out, as OpenGL rounds down
    }

    [Fact]
    public void A_buffer_too_short_for_the_picture_is_refused()
    {
        // A 2 × 2 picture needs 16 bytes, so 15 is the nearest length that must fail.
        var e = Assert.Throws<ArgumentException>(() => MipChain.Build(new byte[15], 2, 2, out _));
        Assert.Contains("16 bytes", e.Message);
    }
}
