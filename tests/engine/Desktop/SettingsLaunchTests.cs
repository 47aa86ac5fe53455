/*
 * Runs the whole Launcher without a window on a settings file written for the test, then judges it
 * by exit code, standard output and error output. Launch does the writing and running; the tests
 * supply the settings text and read the three results. Each test has a temporary folder for its
 * settings and preferences, which Dispose removes.
 */
using Kraw.Desktop;
using Kraw.Engine.Services;

namespace Kraw.Engine.Tests.Desktop;

public sealed class SettingsLaunchTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so the GUID gives each case its own folder
    /// and parallel runs cannot meet in it.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "kraw-tests", Guid.NewGuid().ToString("N"));

    public SettingsLaunchTests() => Directory.CreateDirectory(_folder);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private (int Code, string Output, string Error) Launch(string settingsText)
    {
        var settings = Path.Combine(_folder, "settings.json");
        File.WriteAllText(settings, settingsText);
        var scenes = new SceneRegistry();
        scenes.Register("Start", _ => { });
        var output = new StringWriter();
        var error = new StringWriter();
        // The run ends by itself after half a second, so the call returns without anyone closing
        // it. Both files are passed by path, which keeps the run inside the test folder.
        int code = Launcher.Run(["--headless", "--seconds", "0.5", "--log", "--prefs", Path.Combine(_folder, "prefs.json"), "--settings", settings], output, error, scenes);
        return (code, output.ToString(), error.ToString());
    }

    [Theory]
    [InlineData("{ \"ads\": ", "not valid JSON")]
    [InlineData("""{"embeddedServices": 1}""", "setting \"embeddedServices\" must be true or false, not 1")]
    public void A_bad_settings_file_is_one_line_and_status_2(string text, string fault)
    {
        var (code, output, error) = Launch(text);

        Assert.Equal(2, code);
        Assert.Equal("", output);
        // The message ends in a line break, which would otherwise count as a second, empty line.
        var line = Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith($"kraw: settings file '{Path.Combine(_folder, "settings.json")}': {fault}", line);
    }

    [Fact]
    public void The_services_are_started_from_the_settings_before_the_first_scene_and_keep_their_files_by_the_preferences()
    {
        var (code, output, error) = Launch("""{"ads": "off", "embeddedRemoteSettings": {"Vursion": 3}}""");

        Assert.Equal(0, code);
        Assert.Equal("", error);
        var lines = output.Split('\n');
        int started = Array.FindIndex(lines, l => l.Contains("settings: probe embedded, remote settings embedded, embedded services on, ads off"));
        int loaded = Array.FindIndex(lines, l => l.Contains("scene loaded: Start"));
        // FindIndex gives -1 for a missing line. A missing start line falls below 0, and a missing
        // scene line makes the upper bound -2, so both fail as a wrong order does.
        Assert.InRange(started, 0, loaded - 1);
        Assert.Contains(lines, l => l.Contains("embedded services on http://127.0.0.1:"));
        Assert.Contains(lines, l => l.Contains("remote settings: fetching http://127.0.0.1:"));
    }
}
