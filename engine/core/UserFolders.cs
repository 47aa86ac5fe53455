namespace Kraw.Engine;

/// <summary>The desktop systems the game ships for; each keeps a player's files in its own places.</summary>
public enum DesktopSystem { Linux, Windows, MacOS }

/// <summary>
/// Where a player's files live, in each system's usual places, all under a folder "Kraw":
/// <list type="bullet">
/// <item>Linux (the XDG folders): the preferences and recordings in <c>$XDG_DATA_HOME</c> (<c>~/.local/share</c>),
/// the settings file in <c>$XDG_CONFIG_HOME</c> (<c>~/.config</c>), the caches in <c>$XDG_CACHE_HOME</c>
/// (<c>~/.cache</c>), the logs in <c>$XDG_STATE_HOME</c> (<c>~/.local/state</c>); a variable that is not an
/// absolute path is ignored, as the XDG rules say.</item>
/// <item>Windows: the preferences and the settings file in <c>%APPDATA%</c> (they follow a roaming profile),
/// the recordings, caches and logs in <c>%LOCALAPPDATA%</c> (too large to roam).</item>
/// <item>macOS: the preferences, settings and recordings in <c>~/Library/Application Support</c>, the caches
/// in <c>~/Library/Caches</c>, the logs in <c>~/Library/Logs</c>.</item>
/// </list>
/// </summary>
public sealed record UserFolders(DesktopSystem System, string Preferences, string Settings, string Recordings, string Cache, string Logs)
{
    public const string PreferencesFileName = "prefs.json";
    public const string SettingsFileName = "settings.json";
    public const string RemoteSettingsFileName = "remote-settings.json";

    /// <summary>Folders where earlier builds kept the preference file (and the remote settings beside it), newest first.</summary>
    public IReadOnlyList<string> OldPreferences { get; init; } = [];

    public string PreferencesFile => Join(Preferences, PreferencesFileName);
    public string SettingsFile => Join(Settings, SettingsFileName);

    /// <summary>The folders of the machine the game runs on, read from its environment once.</summary>
    public static UserFolders Current => s_current ??= For(RunningSystem, Environment.GetEnvironmentVariable,
        Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify));

    private static UserFolders? s_current;

    public static DesktopSystem RunningSystem =>
        OperatingSystem.IsWindows() ? DesktopSystem.Windows : OperatingSystem.IsMacOS() ? DesktopSystem.MacOS : DesktopSystem.Linux;

    /// <summary>
    /// The folders on <paramref name="system"/> for the environment <paramref name="variable"/> reads;
    /// <paramref name="home"/> is the user's home folder when the environment names none (HOME, USERPROFILE).
    /// </summary>
    public static UserFolders For(DesktopSystem system, Func<string, string?> variable, string home)
    {
        char separator = system == DesktopSystem.Windows ? '\\' : '/';
        string Under(string root, params string[] parts) => string.Join(separator, [root.TrimEnd('/', '\\'), .. parts]);
        string? Absolute(string name)
        {
            var value = variable(name);
            return !string.IsNullOrEmpty(value) && IsAbsolute(system, value) ? value : null;
        }
        switch (system)
        {
            case DesktopSystem.Windows:
            {
                var profile = Absolute("USERPROFILE") ?? home;
                var roaming = Absolute("APPDATA") ?? Under(profile, "AppData", "Roaming");
                var local = Absolute("LOCALAPPDATA") ?? Under(profile, "AppData", "Local");
                var roamingKraw = Under(roaming, "Kraw");
                var localKraw = Under(local, "Kraw");
                return new UserFolders(system, roamingKraw, roamingKraw, Under(localKraw, "recordings"), localKraw, Under(localKraw, "logs"))
                {
                    // Builds before the release kept the preferences in the local folder.
                    OldPreferences = [localKraw],
                };
            }
            case DesktopSystem.MacOS:
            {
                var user = Absolute("HOME") ?? home;
                var support = Under(user, "Library", "Application Support", "Kraw");
                return new UserFolders(system, support, support, Under(support, "recordings"),
                    Under(user, "Library", "Caches", "Kraw"), Under(user, "Library", "Logs", "Kraw"));
            }
            default:
            {
                var user = Absolute("HOME") ?? home;
                var data = Under(Absolute("XDG_DATA_HOME") ?? Under(user, ".local", "share"), "Kraw");
                return new UserFolders(system, data, Under(Absolute("XDG_CONFIG_HOME") ?? Under(user, ".config"), "Kraw"),
                    Under(data, "recordings"), Under(Absolute("XDG_CACHE_HOME") ?? Under(user, ".cache"), "Kraw"),
                    Under(Absolute("XDG_STATE_HOME") ?? Under(user, ".local", "state"), "Kraw"));
            }
        }
    }

    private static bool IsAbsolute(DesktopSystem system, string path) => system == DesktopSystem.Windows
        ? (path.Length >= 3 && char.IsAsciiLetter(path[0]) && path[1] == ':' && path[2] is '\\' or '/') || path.StartsWith(@"\\", StringComparison.Ordinal)
        : path[0] == '/';

    private string Join(string folder, string name) => string.Join(System == DesktopSystem.Windows ? '\\' : '/', folder, name);

    /// <summary>
    /// The preference file to open. When it is not there yet but an earlier build's is, that file and the
    /// remote settings beside it are moved into the new folder, so a player keeps his progress; when they
    /// cannot be moved, the old file stays in use. Returns the file and, when something moved or stayed, a line saying so.
    /// </summary>
    public (string Path, string? Note) PreferencesFileAfterMove()
    {
        var target = PreferencesFile;
        // Whatever stands there (a pipe or a device too) is the store's to judge; only plain files are moved.
        if (Services.FileKinds.Of(target) != Services.FileKind.Missing) return (target, null);
        foreach (var old in OldPreferences)
        {
            var oldFile = Path.Combine(old, PreferencesFileName);
            if (Path.GetFullPath(oldFile) == Path.GetFullPath(target) || Services.FileKinds.Of(oldFile) != Services.FileKind.Regular) continue;
            try
            {
                Directory.CreateDirectory(Preferences);
                File.Move(oldFile, target);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return (oldFile, $"preferences stay in '{oldFile}': they could not be moved to '{target}' ({e.Message})");
            }
            var oldRemote = Path.Combine(old, RemoteSettingsFileName);
            var remote = Path.Combine(Preferences, RemoteSettingsFileName);
            try { if (Services.FileKinds.Of(oldRemote) == Services.FileKind.Regular && Services.FileKinds.Of(remote) == Services.FileKind.Missing) File.Move(oldRemote, remote); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { } // only the last fetch's copy: fetched again
            return (target, $"preferences moved from '{oldFile}' to '{target}'");
        }
        return (target, null);
    }
}
