/*
 * Runs the launcher inside the test process, with its two outputs caught in strings and its user
 * folders placed under a temporary root, then checks the exit code, the text and the files left
 * behind. Launch is the way in for every test; each test gets a root of its own, removed by
 * Dispose. Since the folders outlive a single call, launches within one test see what earlier ones
 * wrote.
 */
using Kraw.Desktop;
using Kraw.Engine;

namespace Kraw.Game.Tests.Desktop;

/// <summary>A player's launch: the version, the user's folders, the preferences an earlier build left and the log file.</summary>
public sealed class PlayerLaunchTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so the Guid keeps tests from seeing one another's
    /// logs and preferences.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "kraw-tests", "player-" + Guid.NewGuid().ToString("N"));
    private readonly UserFolders _folders;

    public PlayerLaunchTests()
    {
        // Every path lies under the root, so a launch never touches the real user's files.
        // OldPreferences names the folder that preferences may be moved from; it does not exist
        // until a test creates it.
        _folders = new UserFolders(DesktopSystem.Linux, Path.Combine(_root, "data"), Path.Combine(_root, "config"), Path.Combine(_root, "data", "recordings"),
            Path.Combine(_root, "cache"), Path.Combine(_root, "state")) { OldPreferences = [Path.Combine(_root, "old")] };
    }

    public void Dispose()
    {
        // A launch such as --version may write nothing, and deleting a missing folder would throw.
        if (Directory.Exists(_root)) Directory.Delete(_root, recursive: true);
    }

    private static SceneRegistry Scenes()
    {
        var scenes = new SceneRegistry();
        // An empty scene is enough: the name is what the log test looks for.
        scenes.Register("Start", _ => { });
        return scenes;
    }

    private (int Code, string Output, string Error) Launch(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = Launcher.Run(args, output, error, Scenes(), _folders);
        return (code, output.ToString(), error.ToString());
    }

    [Fact]
    public void Version_prints_the_version_and_the_commit_and_runs_nothing()
    {
        var (code, output, error) = Launch("--version");
        Assert.Equal(0, code);
        Assert.Equal("", error);
        Assert.Equal(GameVersion.Line + "\n", output.ReplaceLineEndings("\n"));
        Assert.Matches(@"^Kraw \S+ \(commit ([0-9a-f]{12}|unknown)\)$", GameVersion.Line);
        // The missing log folder shows that printing the version stops short of a real launch.
        Assert.False(Directory.Exists(_folders.Logs));
    }

    [Fact]
    public void Help_names_where_the_players_files_are()
    {
        var (code, output, _) = Launch("--help");
        Assert.Equal(0, code);
        foreach (var place in new[] { _folders.PreferencesFile, _folders.SettingsFile, _folders.Recordings, _folders.Logs, _folders.Cache, "kraw.1.log" })
            Assert.Contains(place, output);
    }

    [Fact]
    public void A_launch_moves_an_earlier_builds_preferences_and_writes_its_log_file()
    {
        Directory.CreateDirectory(Path.Combine(_root, "old"));
        // One known value, so that the test can tell the contents were carried over and not just a
        // file made.
        File.WriteAllText(Path.Combine(_root, "old", "prefs.json"), """{"kraw-preferences": 1, "values": {"lvl": {"int": 1}}}""");

        var (code, output, error) = Launch("--headless", "--seconds", "0.5", "--log");

        Assert.Equal(0, code);
        Assert.Equal("", error);
        Assert.DoesNotContain("warning", output);
        Assert.Equal(1, new Kraw.Engine.Services.Preferences(_folders.PreferencesFile).GetInt("lvl"));
        Assert.False(File.Exists(Path.Combine(_root, "old", "prefs.json")));
        Assert.Contains($"preferences moved from '{Path.Combine(_root, "old", "prefs.json")}' to '{_folders.PreferencesFile}'", output);
        // The remote settings are kept beside the preferences.
        Assert.True(File.Exists(Path.Combine(_folders.Preferences, "remote-settings.json")));

        // The log has two heading lines, then what was printed, then the exit status; log[2..^1]
        // below cuts away the three that the console does not show.
        var log = File.ReadAllLines(Path.Combine(_folders.Logs, "kraw.log"));
        Assert.StartsWith(GameVersion.Line + ", ", log[0]);
        Assert.Equal($"preferences {_folders.PreferencesFile}", log[1]);
        Assert.Contains("[t=0.000] scene loaded: Start", log);
        Assert.Equal("exit status 0", log[^1]);
        // The file holds what --log printed, line for line.
        Assert.Equal(output.ReplaceLineEndings("\n").TrimEnd('\n').Split('\n'), log[2..^1]);
    }

    [Fact]
    public void Each_launch_starts_a_new_log_and_keeps_the_two_before()
    {
        // Four launches, one more than the three files kept, so the oldest log has to go. In
        // ordinal order the digits sort before the "l" of kraw.log.
        for (int run = 0; run < 4; run++) Assert.Equal(0, Launch("--headless", "--seconds", "0.1").Code);
        Assert.Equal(["kraw.1.log", "kraw.2.log", "kraw.log"], Directory.GetFiles(_folders.Logs).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void A_launch_given_its_preference_file_leaves_the_old_folder_alone()
    {
        Directory.CreateDirectory(Path.Combine(_root, "old"));
        // The old file is there to be moved, so its staying put is due to --prefs and not to an
        // empty folder.
        File.WriteAllText(Path.Combine(_root, "old", "prefs.json"), "{}");
        var mine = Path.Combine(_root, "mine.json");
        Assert.Equal(0, Launch("--headless", "--seconds", "0.1", "--prefs", mine).Code);
        Assert.True(File.Exists(Path.Combine(_root, "old", "prefs.json")));
        Assert.False(File.Exists(_folders.PreferencesFile));
        Assert.Equal($"preferences {mine}", File.ReadAllLines(Path.Combine(_folders.Logs, "kraw.log"))[1]);
    }
}
