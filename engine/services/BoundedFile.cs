using System.Globalization;
using System.Runtime.InteropServices;

namespace Kraw.Engine.Services;

/// <summary>What stands at a path, as far as the game's own files care.</summary>
internal enum FileKind
{
    Missing,
    Regular,
    Folder,
    NamedPipe,
    /// <summary>The system's null device (or a node of the same device): a place that keeps nothing.</summary>
    NullDevice,
    Device,
    Socket,
    /// <summary>The system would not say (a folder on the way that cannot be searched); opening it tells.</summary>
    Unknown,
}

/// <summary>Looks at what a path is without opening it, so a named pipe cannot block the game and a device is never touched.</summary>
internal static partial class FileKinds
{
    /// <summary>The kind of what <paramref name="path"/> names, following links to their end.</summary>
    public static FileKind Of(string path)
    {
        if (OperatingSystem.IsWindows()) return OfOnWindows(path);
        try
        {
            if (Native.Stat(path, out var status) != 0)
                return Marshal.GetLastPInvokeError() is Native.NoSuchEntry or Native.NotAFolder ? FileKind.Missing : FileKind.Unknown;
            return (status.Mode & Native.TypeMask) switch
            {
                Native.RegularType => FileKind.Regular,
                Native.FolderType => FileKind.Folder,
                Native.PipeType => FileKind.NamedPipe,
                Native.SocketType => FileKind.Socket,
                Native.CharacterType when NullDeviceNumber is { } nul && status.RDev == nul => FileKind.NullDevice,
                Native.CharacterType or Native.BlockType => FileKind.Device,
                _ => FileKind.Unknown,
            };
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // A runtime without its native helpers: only what opening the file tells is known.
            return File.Exists(path) ? FileKind.Unknown : Directory.Exists(path) ? FileKind.Folder : FileKind.Missing;
        }
    }

    /// <summary>"a named pipe", "a device", ...: what a message calls a kind.</summary>
    public static string Describe(FileKind kind) => kind switch
    {
        FileKind.Missing => "missing",
        FileKind.Regular => "a file",
        FileKind.Folder => "a folder",
        FileKind.NamedPipe => "a named pipe",
        FileKind.NullDevice => "the null device",
        FileKind.Device => "a device",
        FileKind.Socket => "a socket",
        _ => "of an unknown kind",
    };

    /// <summary>Whether the game may read, replace or create what stands at the path: a plain file or nothing at all.</summary>
    public static bool IsFileOrNothing(FileKind kind) => kind is FileKind.Regular or FileKind.Missing or FileKind.Unknown;

    private static FileKind OfOnWindows(string path)
    {
        // Windows keeps its devices out of the folders: only their reserved names reach them.
        if (Path.GetFileNameWithoutExtension(path).Equals("NUL", StringComparison.OrdinalIgnoreCase)) return FileKind.NullDevice;
        if (Directory.Exists(path)) return FileKind.Folder;
        return File.Exists(path) ? FileKind.Regular : FileKind.Missing;
    }

    private static readonly long? NullDeviceNumber = ReadNullDeviceNumber();

    private static long? ReadNullDeviceNumber()
    {
        try { return Native.Stat("/dev/null", out var status) == 0 && (status.Mode & Native.TypeMask) == Native.CharacterType ? status.RDev : null; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return null; }
    }

    /// <summary>The runtime's own portable stat (the same on every Unix the runtime runs on).</summary>
    private static partial class Native
    {
        public const int TypeMask = 0xF000, PipeType = 0x1000, CharacterType = 0x2000, FolderType = 0x4000, BlockType = 0x6000, RegularType = 0x8000, SocketType = 0xC000;
        public const int NoSuchEntry = 2, NotAFolder = 20;

        [StructLayout(LayoutKind.Sequential)]
        public struct FileStatus
        {
            public int Flags, Mode;
            public uint Uid, Gid;
            public long Size, ATime, ATimeNsec, MTime, MTimeNsec, CTime, CTimeNsec, BirthTime, BirthTimeNsec, Dev, RDev, Ino;
            public uint UserFlags;
        }

        [LibraryImport("libSystem.Native", EntryPoint = "SystemNative_Stat", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
        public static partial int Stat(string path, out FileStatus status);
    }
}

/// <summary>How reading one of the game's files went.</summary>
internal enum ReadOutcome
{
    Read,
    Missing,
    /// <summary>A named pipe, a device, a folder or a socket stands there; it was not opened.</summary>
    NotAFile,
    /// <summary>Larger than the limit; not read into memory.</summary>
    TooLarge,
    /// <summary>The file is there but the game may not read it.</summary>
    Denied,
    /// <summary>Any other error of the system while reading.</summary>
    Failed,
}

/// <summary>The bytes of a file, or why there are none: <see cref="Fault"/> says it in words for a message.</summary>
internal readonly record struct FileContents(ReadOutcome Outcome, FileKind Kind, byte[]? Bytes, string Fault);

/// <summary>Reading the game's own small files without trusting them: a huge file, a device or a pipe is refused, not read whole (nor opened).</summary>
internal static class BoundedFile
{
    /// <summary>Reads <paramref name="path"/> (through links) when it is a plain file of at most <paramref name="limit"/> bytes, whatever length it announces.</summary>
    public static FileContents Read(string path, int limit)
    {
        var kind = FileKinds.Of(path);
        if (kind == FileKind.Missing) return new(ReadOutcome.Missing, kind, null, "the file does not exist");
        if (!FileKinds.IsFileOrNothing(kind)) return new(ReadOutcome.NotAFile, kind, null, $"it is {FileKinds.Describe(kind)}, not a file");
        try
        {
            var bytes = ReadAtMost(path, limit);
            return bytes == null
                ? new(ReadOutcome.TooLarge, kind, null, $"the file is larger than the limit of {Megabytes(limit)}")
                : new(ReadOutcome.Read, FileKind.Regular, bytes, "");
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return new(ReadOutcome.Missing, FileKind.Missing, null, "the file does not exist");
        }
        catch (UnauthorizedAccessException e)
        {
            return new(ReadOutcome.Denied, kind, null, $"permission denied: {OneLine(e.Message)}");
        }
        catch (Exception e) when (e is IOException or NotSupportedException or ArgumentException)
        {
            return new(ReadOutcome.Failed, kind, null, OneLine(e.Message));
        }
    }

    private static byte[]? ReadAtMost(string path, int limit)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        if (stream.CanSeek && stream.Length > limit) return null;
        using var bytes = new MemoryStream(stream.CanSeek ? (int)stream.Length : 0);
        var chunk = new byte[64 * 1024];
        for (int read; (read = stream.Read(chunk)) > 0;)
        {
            if (bytes.Length + read > limit) return null;
            bytes.Write(chunk, 0, read);
        }
        return bytes.ToArray();
    }

    /// <summary>A size for messages: "4 MiB", "1.5 MiB".</summary>
    public static string Megabytes(long bytes) => string.Create(CultureInfo.InvariantCulture, $"{bytes / (1024.0 * 1024.0):0.#} MiB");

    internal static string OneLine(string text) => text.ReplaceLineEndings(" ").Trim().TrimEnd('.');
}
