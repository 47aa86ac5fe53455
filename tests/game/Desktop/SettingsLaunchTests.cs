/*
 * Launches the program with a settings file written for the test and reads from the log which
 * services were started, and when. The constructor makes a folder and Dispose removes it; xUnit
 * builds a new instance for each test, so settings and preferences are never shared between tests.
 */
using Kraw.Desktop;
using Kraw.Engine;
using Kraw.Engine.Services;

namespace Kraw.Game.Tests.Desktop;

public sealed class SettingsLaunchTests : IDisposable
{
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
        int code = Launcher.Run(["--headless", "--seconds", "0.5", "--log", "--prefs", Path.Combine(_folder, "prefs.json"), "--settings", settings], output, error, scenes);
        return (code, output.ToString(), error.ToString());
    }

    [Fact]
    public void The_services_are_started_from_the_settings_before_the_first_scene()
    {
        var (code, output, error) = Launch("""{"ads": "off", "embeddedRemoteSettings": {"Vursion": 3}}""");

        Assert.Equal(0, code);
        Assert.Equal("", error);
        var lines = output.Split('\n');
        // FindIndex gives -1 for a line that is not there. A missing services line then falls
        // below 0, and a missing scene line makes the upper bound -2, so the range check fails for
        // either one as well as for the wrong order.
        int started = Array.FindIndex(lines, l => l.Contains("services: probe embedded, remote settings embedded, embedded services on, ads off"));
        int loaded = Array.FindIndex(lines, l => l.Contains("scene loaded: Start"));
        Assert.InRange(started, 0, loaded - 1);
        // The port is left out of the expected text; only the loopback address is checked.
        Assert.Contains(lines, l => l.Contains("embedded services on http://127.0.0.1:"));
        Assert.Contains(lines, l => l.Contains("remote settings: fetching http://127.0.0.1:"));
    }
}
