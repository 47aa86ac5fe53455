using System.Globalization;

namespace Kraw.Engine.Services;

/// <summary>
/// Replacing the game's own files whole: a temporary file beside the file, flushed to disk, renamed
/// over it, so a crash leaves either the old file or the new one. Only a plain file (or nothing) is
/// ever replaced, created or moved aside: a named pipe, a device or a folder in its place is left as
/// it is. A link is written through: the file it leads to is replaced in its own folder, and the
/// link stays a link.
/// </summary>
internal static class AtomicFile
{
    /// <summary>Where a write of <paramref name="path"/> lands: the path itself, or the end of the links it is. Throws an <see cref="IOException"/> for a loop of links.</summary>
    public static string Target(string path)
    {
        var full = Path.GetFullPath(path);
        try { return new FileInfo(full).ResolveLinkTarget(returnFinalTarget: true)?.FullName ?? full; }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException) { return full; }
    }

    /// <summary>Replaces the file at <paramref name="path"/> (through links) with <paramref name="bytes"/>; a failed write leaves the old file and no temporary one.</summary>
    public static void Write(string path, ReadOnlySpan<byte> bytes)
    {
        var target = Target(path);
        var kind = FileKinds.Of(target);
        if (!FileKinds.IsFileOrNothing(kind)) throw new IOException($"it is {FileKinds.Describe(kind)}, not a file, and is left as it is");
        var directory = Path.GetDirectoryName(target)!;
        Directory.CreateDirectory(directory);
        var temporary = Path.Combine(directory, TemporaryName(target, Environment.ProcessId));
        try
        {
            using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temporary, target, overwrite: true);
        }
        catch
        {
            try { File.Delete(temporary); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            throw;
        }
    }

    /// <summary>The temporary file a process writes before renaming it over <paramref name="path"/>: hidden, beside it, named by the process.</summary>
    public static string TemporaryName(string path, int processId) => $".{Path.GetFileName(path)}.{processId}.tmp";

    /// <summary>Removes the temporary files that writers of <paramref name="path"/> (through links) left when they were stopped mid-write; a live writer's file stays.</summary>
    public static void RemoveStaleTemporaries(string path)
    {
        string target;
        try { target = Target(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { return; }
        var directory = Path.GetDirectoryName(target)!;
        var prefix = $".{Path.GetFileName(target)}.";
        IEnumerable<string> candidates;
        try { candidates = Directory.EnumerateFiles(directory, $"{prefix}*.tmp").ToList(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { return; }
        foreach (var candidate in candidates)
        {
            var id = Path.GetFileName(candidate)[prefix.Length..^".tmp".Length];
            if (!int.TryParse(id, NumberStyles.None, CultureInfo.InvariantCulture, out int processId)) continue;
            if (processId != Environment.ProcessId && IsRunning(processId)) continue;
            if (FileKinds.Of(candidate) != FileKind.Regular) continue;
            try { File.Delete(candidate); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    /// <summary>
    /// Moves the plain file at <paramref name="path"/> (through links) out of the way as
    /// <c>NAME.SUFFIX-DATE-TIME</c>, a name no other file has; returns that name, or throws an
    /// <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/> saying why it stays.
    /// </summary>
    public static string MoveAside(string path, string suffix)
    {
        var target = Target(path);
        var kind = FileKinds.Of(target);
        if (kind != FileKind.Regular) throw new IOException($"it is {FileKinds.Describe(kind)}, not a file");
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
        for (int attempt = 1; ; attempt++)
        {
            var aside = attempt == 1 ? $"{target}.{suffix}-{stamp}" : $"{target}.{suffix}-{stamp}-{attempt}";
            try
            {
                File.Move(target, aside, overwrite: false);
                return aside;
            }
            catch (IOException) when (attempt < 1000 && File.Exists(aside)) { }
        }
    }

    private static bool IsRunning(int processId)
    {
        try
        {
            using var process = System.Diagnostics.Process.GetProcessById(processId);
            return !process.HasExited;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or System.ComponentModel.Win32Exception or NotSupportedException)
        {
            return false;
        }
    }
}
