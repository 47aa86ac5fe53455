using System.Globalization;

namespace Kraw.Engine.Services;

/// <summary>Reading the game's own small files without trusting their size: a huge file, a device or a pipe is refused, not read whole.</summary>
internal static class BoundedFile
{
    /// <summary>The file's bytes, or null when it holds more than <paramref name="limit"/>.</summary>
    public static byte[]? ReadAtMost(string path, int limit)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        if (stream.CanSeek && stream.Length > limit) return null;
        var buffer = new byte[stream.CanSeek ? Math.Min(stream.Length + 1, limit + 1L) : limit + 1L];
        int length = 0;
        while (length < buffer.Length)
        {
            int read = stream.Read(buffer, length, buffer.Length - length);
            if (read == 0) break;
            length += read;
        }
        if (length > limit) return null;
        return length == buffer.Length ? buffer : buffer[..length];
    }

    /// <summary>A size for messages: "4 MiB", "1.5 MiB".</summary>
    public static string Megabytes(long bytes) => string.Create(CultureInfo.InvariantCulture, $"{bytes / (1024.0 * 1024.0):0.#} MiB");
}
