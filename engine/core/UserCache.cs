namespace Kraw.Engine;

/// <summary>Where the game keeps what it can make again (sounds, walkable grids): the user's cache folder.</summary>
public static class UserCache
{
    /// <summary>XDG_CACHE_HOME or ~/.cache (Library/Caches on macOS, the local data folder on Windows), under Kraw.</summary>
    public static string Root
    {
        get
        {
            string root;
            if (OperatingSystem.IsWindows()) root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
            else if (OperatingSystem.IsMacOS()) root = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Library", "Caches");
            else
            {
                var xdg = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
                root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg) ? xdg : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".cache");
            }
            return Path.Combine(root, "Kraw");
        }
    }
}
