/*
 * Checks where UserFolders puts preferences, settings, recordings, cache and logs on Linux,
 * Windows and macOS, and how preferences left by an earlier build are moved. UserFolders.For takes
 * the system, the variable lookup and the home folder as arguments, so one machine can check all
 * three systems. The move tests work on real files: Here builds folders under a temporary _root,
 * Write fills them, and PreferencesFileAfterMove returns the path to use and a note, which is null
 * when there is nothing to report.
 */
namespace Kraw.Engine.Tests.Core;

public sealed class UserFoldersTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "kraw-tests", "folders-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A test that writes no file never creates _root, and Directory.Delete throws on a missing
        // folder.
        if (Directory.Exists(_root)) Directory.Delete(_root, recursive: true);
    }

    // system, environment (NAME=VALUE;...), home, then preferences, settings, recordings, cache, logs
    public static TheoryData<DesktopSystem, string, string, string, string, string, string, string> Systems => new()
    {
        { DesktopSystem.Linux, "HOME=/home/ana", "/nobody",
            "/home/ana/.local/share/Kraw", "/home/ana/.config/Kraw", "/home/ana/.local/share/Kraw/recordings", "/home/ana/.cache/Kraw", "/home/ana/.local/state/Kraw" },
        { DesktopSystem.Linux, "HOME=/home/ana;XDG_DATA_HOME=/d;XDG_CONFIG_HOME=/c/;XDG_CACHE_HOME=/k;XDG_STATE_HOME=/s", "/nobody",
            "/d/Kraw", "/c/Kraw", "/d/Kraw/recordings", "/k/Kraw", "/s/Kraw" },
        // Relative or empty XDG variables are ignored, as the XDG rules say; no HOME falls back to the account's home.
        { DesktopSystem.Linux, "XDG_DATA_HOME=data;XDG_CONFIG_HOME=;XDG_CACHE_HOME=~/c;XDG_STATE_HOME=./s", "/home/bo",
            "/home/bo/.local/share/Kraw", "/home/bo/.config/Kraw", "/home/bo/.local/share/Kraw/recordings", "/home/bo/.cache/Kraw", "/home/bo/.local/state/Kraw" },
        { DesktopSystem.Windows, @"APPDATA=C:\Users\Ana\AppData\Roaming;LOCALAPPDATA=C:\Users\Ana\AppData\Local;USERPROFILE=C:\Users\Ana", @"C:\nobody",
            @"C:\Users\Ana\AppData\Roaming\Kraw", @"C:\Users\Ana\AppData\Roaming\Kraw", @"C:\Users\Ana\AppData\Local\Kraw\recordings", @"C:\Users\Ana\AppData\Local\Kraw", @"C:\Users\Ana\AppData\Local\Kraw\logs" },
        { DesktopSystem.Windows, @"APPDATA=D:\Roam\;LOCALAPPDATA=\\server\home\local", @"C:\Users\Ana",
            @"D:\Roam\Kraw", @"D:\Roam\Kraw", @"\\server\home\local\Kraw\recordings", @"\\server\home\local\Kraw", @"\\server\home\local\Kraw\logs" },
        { DesktopSystem.Windows, @"USERPROFILE=E:\Profiles\bo;APPDATA=Roaming", @"C:\nobody",
            @"E:\Profiles\bo\AppData\Roaming\Kraw", @"E:\Profiles\bo\AppData\Roaming\Kraw", @"E:\Profiles\bo\AppData\Local\Kraw\recordings", @"E:\Profiles\bo\AppData\Local\Kraw", @"E:\Profiles\bo\AppData\Local\Kraw\logs" },
        // The XDG variables mean nothing on a Mac.
        { DesktopSystem.MacOS, "HOME=/Users/ana;XDG_DATA_HOME=/d;XDG_CACHE_HOME=/k", "/nobody",
            "/Users/ana/Library/Application Support/Kraw", "/Users/ana/Library/Application Support/Kraw", "/Users/ana/Library/Application Support/Kraw/recordings", "/Users/ana/Library/Caches/Kraw", "/Users/ana/Library/Logs/Kraw" },
        { DesktopSystem.MacOS, "", "/Users/bo",
            "/Users/bo/Library/Application Support/Kraw", "/Users/bo/Library/Application Support/Kraw", "/Users/bo/Library/Application Support/Kraw/recordings", "/Users/bo/Library/Caches/Kraw", "/Users/bo/Library/Logs/Kraw" },
    };

    /// <summary>
    /// In the second Linux row XDG_CONFIG_HOME=/c/ gives /c/Kraw, so a trailing separator is not
    /// doubled, and the recordings follow the data folder to /d/Kraw/recordings. On Windows
    /// preferences and settings share the APPDATA folder, while recordings, cache and logs go under
    /// LOCALAPPDATA. The relative APPDATA=Roaming is passed over for AppData\Roaming under
    /// USERPROFILE, which wins over the home argument.
    /// </summary>
    [Theory]
    [MemberData(nameof(Systems))]
    public void Each_system_keeps_the_players_files_in_its_usual_folders(DesktopSystem system, string environment, string home,
        string preferences, string settings, string recordings, string cache, string logs)
    {
        // Splitting into at most two parts keeps XDG_CONFIG_HOME= as a variable with an empty
        // value, which is a different case from an unset one. An empty environment string gives an
        // empty dictionary.
        var variables = environment.Split(';', StringSplitOptions.RemoveEmptyEntries).Select(p => p.Split('=', 2)).ToDictionary(p => p[0], p => p[1]);
        // A name the row does not list comes back as null, which stands for an unset variable.
        var folders = UserFolders.For(system, name => variables.GetValueOrDefault(name), home);
        Assert.Equal((preferences, settings, recordings, cache, logs), (folders.Preferences, folders.Settings, folders.Recordings, folders.Cache, folders.Logs));
        // The separator belongs to the system under test, not to the machine running it;
        // Path.Combine would join a Windows path with '/' on Linux.
        char separator = system == DesktopSystem.Windows ? '\\' : '/';
        Assert.Equal(preferences + separator + "prefs.json", folders.PreferencesFile);
        Assert.Equal(settings + separator + "settings.json", folders.SettingsFile);
    }

    [Fact]
    public void Windows_preferences_left_in_the_local_folder_by_earlier_builds_are_looked_for()
    {
        // The two variables point to different folders, so C:\L\Kraw can only come from
        // LOCALAPPDATA.
        var folders = UserFolders.For(DesktopSystem.Windows, name => name switch { "APPDATA" => @"C:\R", "LOCALAPPDATA" => @"C:\L", _ => null }, @"C:\U");
        Assert.Equal([@"C:\L\Kraw"], folders.OldPreferences);
    }

    /// <summary>
    /// Calls the constructor instead of For, so that the move tests stay inside _root and never
    /// reach the real folders of whoever runs them. The old folders are named relative to _root and
    /// keep the order given.
    /// </summary>
    private UserFolders Here(params string[] old) => new(DesktopSystem.Linux, Path.Combine(_root, "new"), Path.Combine(_root, "config"),
        Path.Combine(_root, "new", "recordings"), Path.Combine(_root, "cache"), Path.Combine(_root, "logs")) { OldPreferences = old.Select(o => Path.Combine(_root, o)).ToArray() };

    /// <summary>
    /// Makes the folder when it is missing and returns the full path. Path.Combine drops an empty
    /// folder name, so Write("", "blocked", "") puts the file straight into _root.
    /// </summary>
    private string Write(string folder, string name, string text)
    {
        var path = Path.Combine(_root, folder, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    [Fact]
    public void An_earlier_builds_preferences_move_into_the_new_folder_with_the_remote_settings()
    {
        var oldPrefs = Write("old", "prefs.json", """{"lvl":{"int":1}}""");
        var oldRemote = Write("old", "remote-settings.json", """{"Vursion":1}""");
        // The first old folder does not exist, so the search has to pass over it and go on to the
        // second.
        var folders = Here("missing", "old");

        var (path, note) = folders.PreferencesFileAfterMove();

        Assert.Equal(folders.PreferencesFile, path);
        Assert.Equal($"preferences moved from '{oldPrefs}' to '{path}'", note);
        Assert.Equal("""{"lvl":{"int":1}}""", File.ReadAllText(path));
        Assert.Equal("""{"Vursion":1}""", File.ReadAllText(Path.Combine(folders.Preferences, "remote-settings.json")));
        // Both files have left the old folder, so this was a move and not a copy.
        Assert.False(File.Exists(oldPrefs));
        Assert.False(File.Exists(oldRemote));
        // The next launch finds them in place and moves nothing.
        Assert.Equal((path, (string?)null), folders.PreferencesFileAfterMove());
    }

    [Fact]
    public void Preferences_already_in_the_new_folder_win_over_an_old_copy()
    {
        // The two files hold different text, so the reads below would show either one being
        // overwritten.
        var current = Write("new", "prefs.json", "new");
        var oldPrefs = Write("old", "prefs.json", "old");
        Assert.Equal((current, (string?)null), Here("old").PreferencesFileAfterMove());
        Assert.Equal("new", File.ReadAllText(current));
        Assert.Equal("old", File.ReadAllText(oldPrefs));
    }

    [Fact]
    public void Without_any_preferences_the_new_file_is_used_and_nothing_is_said()
    {
        var folders = Here("old");
        Assert.Equal((folders.PreferencesFile, (string?)null), folders.PreferencesFileAfterMove());
        // Asking for the path must not create the folder when there is nothing to move into it.
        Assert.False(Directory.Exists(folders.Preferences));
    }

    [Fact]
    public void Preferences_that_cannot_be_moved_stay_in_use_where_they_are()
    {
        var oldPrefs = Write("old", "prefs.json", "old");
        // A file where the new folder should be: the folder cannot be made.
        Write("", "blocked", "");
        // Only Preferences changes; the copy keeps OldPreferences, so the old file is still found
        // and the move is tried.
        var folders = Here("old") with { Preferences = Path.Combine(_root, "blocked", "Kraw") };

        var (path, note) = folders.PreferencesFileAfterMove();

        // The old path comes back, so a failed move does not cost the player the stored
        // preferences.
        Assert.Equal(oldPrefs, path);
        Assert.StartsWith($"preferences stay in '{oldPrefs}': they could not be moved to '{folders.PreferencesFile}'", note);
        Assert.Equal("old", File.ReadAllText(oldPrefs));
    }

    // Only a plain file is moved: a pipe or a device in an earlier build's folder stays where it is,
    // and one in the new place is the store's to judge (it runs in memory, and says so).
    [Theory]
    [InlineData("old", Services.BadFiles.Pipe)]
    [InlineData("old", Services.BadFiles.OtherDevice)]
    [InlineData("new", Services.BadFiles.Pipe)]
    [InlineData("new", Services.BadFiles.NullDevice)]
    public void Only_a_plain_preference_file_is_moved_from_an_earlier_build_s_folder(string where, string kind)
    {
        // Written and then deleted, so that the old folder exists and, in the "old" cases, the
        // special file can take the freed name.
        var oldPrefs = Write("old", "prefs.json", """{"lvl":{"int":1}}""");
        var folders = Here("old");
        var bad = where == "old" ? oldPrefs : folders.PreferencesFile;
        File.Delete(oldPrefs);
        // In the "new" cases nothing has made the new folder yet.
        Directory.CreateDirectory(Path.GetDirectoryName(bad)!);
        Services.BadFiles.Make(kind, bad);
        // A plain old file is offered as well, to show that it is not moved over the special one
        // in the new place.
        if (where == "new") Write("old", "prefs.json", """{"lvl":{"int":1}}""");
        var before = Services.BadFiles.Survey(_root);

        var (path, note) = folders.PreferencesFileAfterMove();

        // Both places give the new path and no note: a special file in the old folder counts as no
        // preferences, and one in the new folder as preferences already there.
        Assert.Equal((folders.PreferencesFile, (string?)null), (path, note));
        Assert.Equal(before, Services.BadFiles.Survey(_root));
    }
}
