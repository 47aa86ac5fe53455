using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Kraw.Desktop;

/// <summary>
/// The icon's files for each system, written from its pixels: PNG (a Linux icon theme, and the pictures
/// inside the other two), Windows .ico and macOS .icns, both of which hold PNG images at each size.
/// </summary>
public static class IconFiles
{
    /// <summary>The entries of a macOS .icns, by type: the size of its PNG. The @2x types stand for the Retina sizes.</summary>
    public static readonly (string Type, int Size)[] MacEntries =
    [
        ("icp4", 16), ("icp5", 32), ("icp6", 64), ("ic07", 128), ("ic08", 256), ("ic09", 512), ("ic10", 1024),
        ("ic11", 32), ("ic12", 64), ("ic13", 256), ("ic14", 512),
    ];

    /// <summary>An RGBA picture (rows from the top) as a PNG file: 8 bits a channel, no interlacing.</summary>
    public static byte[] Png(byte[] rgba, int width, int height)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException($"{width}×{height} RGBA needs {width * height * 4} bytes, not {rgba.Length}.", nameof(rgba));
        using var file = new MemoryStream();
        file.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; // bits a channel
        header[9] = 6; // RGBA
        Chunk(file, "IHDR", header);
        using (var packed = new MemoryStream())
        {
            using (var zlib = new ZLibStream(packed, CompressionLevel.SmallestSize, leaveOpen: true))
                for (int row = 0; row < height; row++)
                {
                    zlib.WriteByte(0); // no filter
                    zlib.Write(rgba, row * width * 4, width * 4);
                }
            Chunk(file, "IDAT", packed.ToArray());
        }
        Chunk(file, "IEND", []);
        return file.ToArray();
    }

    /// <summary>A Windows icon holding a PNG of the game's icon at each size (256 is written as 0, as the format wants).</summary>
    public static byte[] Ico(IReadOnlyList<int> sizes)
    {
        var images = sizes.Select(s => Png(GameIcon.Pixels(s), s, s)).ToArray();
        using var file = new MemoryStream();
        var writer = new BinaryWriter(file);
        writer.Write((ushort)0);
        writer.Write((ushort)1); // an icon, not a cursor
        writer.Write((ushort)sizes.Count);
        int offset = 6 + 16 * sizes.Count;
        for (int i = 0; i < sizes.Count; i++)
        {
            writer.Write((byte)(sizes[i] >= 256 ? 0 : sizes[i]));
            writer.Write((byte)(sizes[i] >= 256 ? 0 : sizes[i]));
            writer.Write((byte)0); // no palette
            writer.Write((byte)0);
            writer.Write((ushort)1); // planes
            writer.Write((ushort)32); // bits a pixel
            writer.Write(images[i].Length);
            writer.Write(offset);
            offset += images[i].Length;
        }
        foreach (var image in images) writer.Write(image);
        writer.Flush();
        return file.ToArray();
    }

    /// <summary>A macOS icon family: the magic, the file's length, then each entry's type, length and PNG, all big-endian.</summary>
    public static byte[] Icns()
    {
        var pictures = new Dictionary<int, byte[]>();
        using var body = new MemoryStream();
        foreach (var (type, size) in MacEntries)
        {
            if (!pictures.TryGetValue(size, out var png)) pictures[size] = png = Png(GameIcon.Pixels(size), size, size);
            body.Write(Encoding.ASCII.GetBytes(type));
            WriteBigEndian(body, 8 + png.Length);
            body.Write(png);
        }
        using var file = new MemoryStream();
        file.Write("icns"u8);
        WriteBigEndian(file, 8 + (int)body.Length);
        body.WriteTo(file);
        return file.ToArray();
    }

    /// <summary>
    /// Writes the icon files a release ships into <paramref name="folder"/>: kraw.icns, kraw.ico and
    /// kraw-SIZE.png for each size of a Linux icon theme.
    /// </summary>
    public static void WriteAll(string folder)
    {
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, "kraw.icns"), Icns());
        File.WriteAllBytes(Path.Combine(folder, "kraw.ico"), Ico(GameIcon.WindowsSizes));
        foreach (var size in GameIcon.LinuxSizes)
            File.WriteAllBytes(Path.Combine(folder, $"kraw-{size}.png"), Png(GameIcon.Pixels(size), size, size));
    }

    private static void Chunk(Stream file, string type, byte[] data)
    {
        WriteBigEndian(file, data.Length);
        var typeBytes = Encoding.ASCII.GetBytes(type);
        file.Write(typeBytes);
        file.Write(data);
        uint crc = Crc32(Crc32(0xFFFFFFFFu, typeBytes), data) ^ 0xFFFFFFFFu;
        Span<byte> crcBytes = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crcBytes, crc);
        file.Write(crcBytes);
    }

    private static void WriteBigEndian(Stream stream, int value)
    {
        Span<byte> bytes = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(bytes, value);
        stream.Write(bytes);
    }

    private static readonly uint[] CrcTable = Enumerable.Range(0, 256).Select(n =>
    {
        uint c = (uint)n;
        for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        return c;
    }).ToArray();

    /// <summary>The CRC of PNG chunks (ISO 3309), carried on from <paramref name="crc"/>.</summary>
    internal static uint Crc32(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (var b in data) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }
}
