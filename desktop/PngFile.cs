using System.Buffers.Binary;
using System.IO.Compression;

namespace Kraw.Desktop;

/// <summary>
/// Writes 8-bit RGBA (or RGB) pictures as PNG files, fully compressed: each row with the filter that suits it
/// best (the smallest sum of its bytes read as signed), the whole deflated at the smallest size. A
/// window's picture is a few hundred kilobytes this way instead of a megabyte, with the same pixels.
/// </summary>
public static class PngFile
{
    private static readonly byte[] Signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
    private static readonly uint[] CrcTable = MakeCrcTable();

    /// <summary>Writes <paramref name="pixels"/> (rows from the top, <paramref name="channels"/> bytes a pixel: 4 RGBA, 3 RGB) to <paramref name="path"/>.</summary>
    public static void Write(string path, int width, int height, ReadOnlySpan<byte> pixels, int channels = 4)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A picture has at least one pixel.");
        if (channels is not (3 or 4)) throw new ArgumentOutOfRangeException(nameof(channels), "A pixel is RGB (3 bytes) or RGBA (4).");
        if (pixels.Length < width * height * channels) throw new ArgumentException($"{pixels.Length} bytes do not hold {width}x{height} pixels of {channels} bytes.", nameof(pixels));
        using var file = File.Create(path);
        file.Write(Signature);

        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], height);
        header[8] = 8;  // bits a channel
        header[9] = (byte)(channels == 4 ? 6 : 2);  // RGBA or RGB
        header[10] = header[11] = header[12] = 0;  // deflate, adaptive filters, not interlaced
        Chunk(file, "IHDR", header);

        using var deflated = new MemoryStream();
        using (var zlib = new ZLibStream(deflated, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            int stride = width * channels;
            var previous = new byte[stride];
            var candidate = new byte[stride + 1];
            var best = new byte[stride + 1];
            for (int y = 0; y < height; y++)
            {
                var row = pixels.Slice(y * stride, stride);
                long bestScore = long.MaxValue;
                for (byte filter = 0; filter <= 4; filter++)
                {
                    long score = Filter(filter, row, previous, candidate, channels);
                    if (score >= bestScore) continue;
                    bestScore = score;
                    candidate.CopyTo(best, 0);
                }
                zlib.Write(best);
                row.CopyTo(previous);
            }
        }
        Chunk(file, "IDAT", deflated.GetBuffer().AsSpan(0, (int)deflated.Length));
        Chunk(file, "IEND", ReadOnlySpan<byte>.Empty);
    }

    /// <summary>The row filtered by <paramref name="type"/> into <paramref name="output"/> (its first byte the type); returns how well it will deflate, lower is better.</summary>
    private static long Filter(byte type, ReadOnlySpan<byte> row, byte[] above, byte[] output, int channels)
    {
        output[0] = type;
        long score = 0;
        for (int i = 0; i < row.Length; i++)
        {
            int a = i >= channels ? row[i - channels] : 0, b = above[i], c = i >= channels ? above[i - channels] : 0;
            int predicted = type switch
            {
                1 => a,
                2 => b,
                3 => (a + b) >> 1,
                4 => Paeth(a, b, c),
                _ => 0,
            };
            byte value = (byte)(row[i] - predicted);
            output[i + 1] = value;
            score += Math.Abs((int)(sbyte)value);
        }
        return score;
    }

    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    private static void Chunk(Stream file, string type, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        file.Write(word);
        Span<byte> name = stackalloc byte[4];
        for (int i = 0; i < 4; i++) name[i] = (byte)type[i];
        file.Write(name);
        file.Write(data);
        uint crc = Crc(Crc(0xFFFFFFFFu, name), data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        file.Write(word);
    }

    private static uint Crc(uint crc, ReadOnlySpan<byte> bytes)
    {
        foreach (byte b in bytes) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    private static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }
}
