/*
 * Checks what GameServices.Start sets up: a loopback server inside the game that answers both the
 * connectivity probe and the remote settings, reached by scripts through the static Web and
 * RemoteConfig. A test starts the services on a fresh harness, asks for something, waits for the
 * network task with Sockets.Answered, then steps the harness before it looks at completions or
 * values. Where a test forces its own fetch, fetchAtStart is false so that the automatic one
 * cannot add to the results.
 */
using Kraw.Engine.Services;
using Kraw.TestKit;

namespace Kraw.Engine.Tests.Services;

public sealed class EmbeddedServicesTests
{
    [Fact]
    public void By_default_the_probe_and_the_remote_settings_are_answered_by_the_game_itself()
    {
        using var harness = new Harness(_ => { });
        var completions = new List<(bool, bool, int)>();
        // What the game gives its embedded services to serve; the engine's own default serves an empty object.
        using var services = GameServices.Start(harness.Runtime, GameSettings.Defaults with { EmbeddedRemoteSettings = """{"Vursion":1}""" }, harness.TempDirectory, fetchAtStart: false);
        // Subscribed before the fetch is forced, so the list must end with exactly one entry.
        // Across these tests the third value is the HTTP status, or 0 when nothing was reached.
        services.RemoteSettings.Completed += (a, b, c) => completions.Add((a, b, c));

        Assert.Equal(services.Embedded!.BaseAddress, services.ProbeAddress);
        Assert.True(services.ProbeAddress!.IsLoopback);
        var probe = Web.GetHtmlFromUri(Web.ProbeUrl);
        Sockets.Answered(probe.Task);
        Assert.StartsWith("<!DOCTYPE html>", probe.Result);
        // The length pins the rest of the page without repeating its text here.
        Assert.Equal(80, probe.Result.Length);

        RemoteConfig.ForceUpdate();
        Sockets.Answered(services.RemoteSettings.LastFetch);
        harness.Step();
        Assert.Equal([(true, true, 200)], completions);
        Assert.Equal(1, RemoteConfig.GetInt("Vursion"));
    }

    [Fact]
    public void The_services_fetch_by_themselves_once_at_start()
    {
        using var harness = new Harness(_ => { });
        using var services = GameServices.Start(harness.Runtime,
            GameSettings.Defaults with { EmbeddedRemoteSettings = """{"Vursion":2}""" }, harness.TempDirectory);

        // Relies on LastFetch already being the automatic fetch when Start returns.
        Sockets.Answered(services.RemoteSettings.LastFetch);
        harness.Step();

        Assert.Equal(2, RemoteConfig.GetInt("Vursion"));
        // A second fetch would leave the value at 2, so only the log can show that there was just
        // one.
        Assert.Equal(1, harness.LogTexts.Count(t => t.StartsWith("remote settings: fetching")));
    }

    [Fact]
    public void The_embedded_remote_settings_can_answer_another_status()
    {
        using var harness = new Harness(_ => { });
        var completions = new List<(bool, bool, int)>();
        using var services = GameServices.Start(harness.Runtime, GameSettings.Defaults with { EmbeddedRemoteSettingsStatus = 503 }, harness.TempDirectory, fetchAtStart: false);
        services.RemoteSettings.Completed += (a, b, c) => completions.Add((a, b, c));

        services.RemoteSettings.ForceUpdate();
        Sockets.Answered(services.RemoteSettings.LastFetch);
        harness.Step();

        // An answer of 503 keeps the first flag true and clears the second; with no address at all
        // both are false.
        Assert.Equal([(true, false, 503)], completions);
    }

    [Fact]
    public void Disposing_the_services_stops_the_server()
    {
        using var harness = new Harness(_ => { });
        var services = GameServices.Start(harness.Runtime, GameSettings.Defaults, harness.TempDirectory, fetchAtStart: false);
        // Read while the services still run, because the address is needed after they are gone.
        var address = services.ProbeAddress!.AbsoluteUri;
        services.Dispose();

        // A probe of its own, since the services behind Web are disposed by now.
        using var probe = new WebProbe(TimeSpan.FromSeconds(5));
        var request = probe.GetHtmlFromUri(address);
        Sockets.Answered(request.Task);
        Assert.Equal("", request.Result);
    }

    [Fact]
    public void Without_embedded_services_or_addresses_the_probe_and_the_fetch_fail_with_a_warning_at_start()
    {
        using var harness = new Harness(_ => { });
        var completions = new List<(bool, bool, int)>();
        using var services = GameServices.Start(harness.Runtime, GameSettings.Defaults with { EmbeddedServices = false }, harness.TempDirectory, fetchAtStart: false);
        services.RemoteSettings.Completed += (a, b, c) => completions.Add((a, b, c));

        var probe = Web.GetHtmlFromUri(Web.ProbeUrl);
        services.RemoteSettings.ForceUpdate();
        Sockets.Answered(probe.Task);
        Sockets.Answered(services.RemoteSettings.LastFetch);
        harness.Step();

        Assert.Equal("", probe.Result);
        Assert.Equal([(false, false, 0)], completions);
        // Counted over the whole log, so a third warning fails the test just as a missing one
        // does.
        Assert.Equal(2, harness.Log.Entries.Count(e => e.Level == LogLevel.Warning && e.Text.StartsWith("the embedded services are off")));
    }

    [Fact]
    public void Scripts_get_a_clear_error_when_the_services_were_not_started()
    {
        using var harness = new Harness(_ => { });

        // No services are started here, so this also needs RemoteConfig to find none left over
        // from another test.
        var error = Assert.Throws<InvalidOperationException>(() => RemoteConfig.GetInt("Vursion"));
        Assert.Contains("GameServices.Start", error.Message);
    }
}
