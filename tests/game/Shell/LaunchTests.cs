/*
 * Runs the launcher headless against a preferences file in a folder of its own, and judges each
 * run by its exit code, its log and the preferences it leaves. Scripted clicks are written as
 * name@seconds, so the times expected in the log follow from the arguments. xUnit builds a new
 * instance for each test, so the constructor makes the folder and Dispose removes it with its
 * contents.
 */
using Kraw.Desktop;
using Kraw.Engine.Services;
using Kraw.Game.Shared.Screens;

namespace Kraw.Game.Tests.Shell;

public sealed class LaunchTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "kraw-tests", Guid.NewGuid().ToString("N"));

    public LaunchTests() => Directory.CreateDirectory(_folder);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void A_new_player_answers_the_consent_question_sets_the_brightness_and_reaches_the_menu_through_the_embedded_services()
    {
        var prefs = Path.Combine(_folder, "new-player.json");
        var output = new StringWriter();
        var error = new StringWriter();

        int code = Launcher.Run(["--headless", "--seconds", "8", "--log", "--prefs", prefs, "--click", "GdprYes@3.5", "--click", "CalibrationDone@4.5"], output, error);

        Assert.Equal(0, code);
        Assert.Equal("", error.ToString());
        var lines = output.ToString().Split('\n');
        // Each fragment opens with the bracket that ends the log's time prefix, which ties it to
        // the start of a message. Ports, zones and times are cut off so that the test does not
        // depend on them.
        string[] steps =
        [
            "] embedded services on http://127.0.0.1:",
            "] scene loaded: Start",
            "] ads: splash network: splash requested",
            "] ads: interstitial network: configured: app ",
            "] click GdprYes",
            "] ads: splash network: consent: pas granted at ",
            "] ads: interstitial network: consent: privacy string of gpdr is \"1\"",
            "] remote settings: fetching http://127.0.0.1:",
            "] inti was complete!",
            "] click CalibrationDone",
            "] scene loaded: Menu",
            "] ads: interstitial network: request for zone ",
            "] ads: interstitial network: showing ad 1",
        ];
        // Every search begins one line after the last match, so the steps must come in this order
        // on separate lines, with other lines allowed between. FindIndex gives -1 for no match,
        // which is never above "at".
        int at = -1;
        foreach (var step in steps)
        {
            int next = Array.FindIndex(lines, at + 1, l => l.Contains(step));
            Assert.True(next > at, $"no \"{step.TrimStart(']', ' ')}\" after line {at} in:\n{output}");
            at = next;
        }
        // The consent panel is under the splash card until it closes at 3 s.
        Assert.Contains(lines, l => l.StartsWith("[t=3.500] click GdprYes"));
        // The calibration image waits for the player before the menu opens.
        Assert.Contains(lines, l => l.StartsWith("[t=4.500] scene loaded: Menu"));
        // Reads the file afresh, so the answers must have been written by the time Run returns.
        var stored = new Preferences(prefs);
        Assert.Equal("1", stored.GetString("gdpr"));
        Assert.Equal(1, stored.GetInt(PlayerSettings.CalibratedKey));
        Assert.Equal(1f, stored.GetFloat(PlayerSettings.BrightnessKey));
    }

    [Fact]
    public void On_a_second_launch_the_menus_advertisement_is_shown_once_the_splash_card_closes()
    {
        var prefs = Path.Combine(_folder, "second-launch.json");
        var first = new StringWriter();
        // This run answers both questions and stores them in the file the second run shares, so
        // that one needs no clicks.
        Assert.Equal(0, Launcher.Run(["--headless", "--seconds", "5", "--prefs", prefs, "--click", "GdprNo@3.5", "--click", "CalibrationDone@4"], first, new StringWriter()));
        var output = new StringWriter();

        int code = Launcher.Run(["--headless", "--seconds", "8", "--log", "--prefs", prefs], output, new StringWriter());

        Assert.Equal(0, code);
        var lines = output.ToString().Split('\n');
        int menu = Array.FindIndex(lines, l => l.EndsWith("] scene loaded: Menu"));
        int splashClosed = Array.FindIndex(lines, l => l.Contains("] ads: splash network splash closed after 3.000 s"));
        int shown = Array.FindIndex(lines, l => l.Contains("] ads: interstitial network: showing ad 1 of zone "));
        // A missing menu line gives -1, which would pass as "before the splash closed", so it is
        // ruled out first.
        Assert.True(menu >= 0 && splashClosed > menu, $"the menu did not load under the splash card:\n{output}");
        Assert.Contains(lines, l => l.Contains("] ads: interstitial network: ad 1 of zone ") && l.EndsWith(" waits: another advertisement is on screen"));
        Assert.True(shown > splashClosed, $"the menu's advertisement was not shown after the splash card:\n{output}");
        Assert.Contains(lines, l => l.Contains("] ads: interstitial network interstitial closed after 3.000 s"));
        Assert.DoesNotContain(lines, l => l.Contains("not shown"));
    }
}
