namespace Kraw.Engine;

/// <summary>Where the game keeps what it can make again (sounds, walkable grids): the user's cache folder.</summary>
public static class UserCache
{
    /// <summary>XDG_CACHE_HOME or ~/.cache (Library/Caches on macOS, the local data folder on Windows), under Kraw (<see cref="UserFolders"/>).</summary>
    public static string Root => UserFolders.Current.Cache;

    /// <summary>Deletes the oldest files of a kind in a folder beyond the newest <paramref name="keep"/>, so that builds that
    /// come and go do not fill the disk; a file that cannot be deleted stays.</summary>
    public static void Prune(string folder, string pattern, int keep)
    {
        try
        {
            var files = new DirectoryInfo(folder).GetFiles(pattern);
            if (files.Length <= keep) return;
            Array.Sort(files, static (a, b) => b.LastWriteTimeUtc.CompareTo(a.LastWriteTimeUtc));
            for (int i = keep; i < files.Length; i++)
                try { files[i].Delete(); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Writes a file whole or not at all (through a temporary file moved into place, so a reader never
    /// sees half of it), then prunes its folder to the newest <paramref name="keep"/> files of its kind.
    /// A folder or file that cannot be written (a full disk too) only costs the saving: false; a pipe
    /// or a device where the file belongs is left as it is.
    /// </summary>
    public static bool TryWriteWhole(string path, Action<BinaryWriter> write, int keep)
    {
        string? temporary = null;
        try
        {
            if (!Services.FileKinds.IsFileOrNothing(Services.FileKinds.Of(path))) return false;
            var folder = Path.GetDirectoryName(path)!;
            Directory.CreateDirectory(folder);
            temporary = $"{path}.{Environment.ProcessId}.{Environment.CurrentManagedThreadId}.tmp";
            using (var writer = new BinaryWriter(File.Create(temporary), System.Text.Encoding.UTF8))
                write(writer);
            File.Move(temporary, path, overwrite: true);
            temporary = null;
            Prune(folder, "*" + Path.GetExtension(path), keep);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException) { return false; }
        finally
        {
            if (temporary != null) try { File.Delete(temporary); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }
}
