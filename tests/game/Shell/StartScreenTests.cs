/*
 * Tests the start screen's launch sequence: connection probe, consent panel, remote settings, then
 * the switch to a scene or to the video panel. A test prepares the replies of the two local
 * servers, launches through ShellLaunch, steps frames until a panel, text or scene appears, and
 * checks scene, status line, stored answer, log and number of fetches. Replies must be set before
 * the launch, because the first fetch goes out while it starts. Where waitForAnswers is false, the
 * test itself decides when an answer arrives, by holding the server and then waiting on the
 * sockets.
 */
using Kraw.Game.Shared.Shell;
using Kraw.Engine.Rendering;
using Kraw.Engine.Services;
using Kraw.TestKit;
using Kraw.Game.Start;

namespace Kraw.Game.Tests.Shell;

public sealed class StartScreenTests : IDisposable
{
    /// <summary>
    /// Length of one step, used as the tolerance where a test measures time, since a change can be
    /// seen only at a frame's end.
    /// </summary>
    private const float Frame = Harness.DefaultFrame;
    /// <summary>
    /// xUnit creates a new instance of the class for every test case, so each case gets its own
    /// servers, folder and launch, and Dispose ends them.
    /// </summary>
    private readonly ShellLaunch _launch = new();

    public void Dispose() => _launch.Dispose();

    /// <summary>
    /// Gives 12 rows: six replies, each on a first and on a later launch. A null scene means the
    /// player stays and the video panel opens. A reply without the key behaves like 0 and leads to
    /// "lol" after 5 seconds; 2 opens the video after 2; 1, 7 and -1 go to the menu without delay.
    /// </summary>
    public static TheoryData<bool, string, string?, float> Switches()
    {
        var data = new TheoryData<bool, string, string?, float>();
        foreach (var first in new[] { true, false })
        {
            data.Add(first, """{"Vursion":1}""", "Menu", 0f);
            data.Add(first, """{"Vursion":7}""", "Menu", 0f);
            data.Add(first, """{"Vursion":-1}""", "Menu", 0f);
            data.Add(first, """{"Vursion":0}""", "lol", 5f);
            data.Add(first, """{"other":3}""", "lol", 5f);
            data.Add(first, """{"Vursion":2}""", null, 2f);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Switches))]
    public void The_remote_switch_decides_where_the_player_goes(bool firstLaunch, string remoteSettings, string? scene, float delay)
    {
        // Launch replaces this reply only when it is given a remoteVersion other than 1, so the
        // row's reply stands.
        _launch.RemoteServer.Respond(200, remoteSettings);
        _launch.Launch(consentStored: !firstLaunch);
        // Looked up while the start scene is loaded; after the switch a search by name would go
        // through the new scene and throw.
        var video = _launch.Panel("YouDube");

        if (firstLaunch) _launch.AnswerConsent();
        _launch.StepUntil(() => _launch.Completed);
        Assert.Equal("Start", _launch.Scene.Name);
        // The sequence sees the completion in the next frame and starts the switch there.
        _launch.Harness.Step();
        // Ends at whichever comes first, a scene change or the video panel. The limit of 6 seconds
        // leaves room for the longest delay, 5.
        float waited = _launch.Harness.RunUntil(() => _launch.Scene.Name != "Start" || video.ActiveSelf, maxSeconds: 6f);

        Assert.InRange(waited, delay, delay + 2 * Frame);
        // Both kinds of launch fetch once at start; answering the consent panel forces a second
        // fetch.
        Assert.Equal(firstLaunch ? 2 : 1, _launch.Fetches);
        if (scene != null)
        {
            Assert.Equal(scene, _launch.Scene.Name);
            return;
        }
        Assert.True(video.ActiveSelf);
        // Ten more seconds show that the video panel is an end state and no later switch follows.
        _launch.Harness.RunSeconds(10f);
        Assert.Equal("Start", _launch.Scene.Name);
        // The status line says what happened, not that it still waits.
        Assert.Equal(LaunchSequence.VideoText, _launch.Init.Txt!.Value);
    }

    [Fact]
    public void A_first_launch_shows_the_consent_panel_after_the_probe_and_waits_without_a_limit()
    {
        _launch.Launch();
        var consent = _launch.Panel("Gdpr");

        _launch.StepUntil(() => consent.ActiveSelf);
        Assert.Equal(WebProbe.ProbeLength, _launch.Init.Probe!.Result.Length);
        // Two minutes is far beyond the 15 seconds after which waiting for remote settings shows
        // "restart", so no time limit applies to the consent panel.
        _launch.Harness.RunSeconds(120f);
        Assert.True(consent.ActiveSelf);
        Assert.Equal(1, _launch.Fetches);
        Assert.False(_launch.Completed);

        // Refusing moves the launch on just as accepting does: the panel closes, "0" is stored and
        // the second fetch starts.
        _launch.Click("GdprNo");
        _launch.Harness.Step();
        Assert.False(consent.ActiveSelf);
        Assert.Equal("0", _launch.Harness.Prefs.GetString("gdpr"));
        Assert.Equal(2, _launch.Fetches);
    }

    [Fact]
    public void On_a_first_launch_the_forced_update_counts_even_when_the_fetch_at_start_failed()
    {
        _launch.RemoteServer.Respond(500, "down for a moment");
        _launch.Launch(waitForAnswers: false);
        // Waits for the 500 to arrive before the consent is answered, so the failure is already
        // known when the forced update begins.
        Sockets.RemoteSettingsAnswered(_launch.Services);
        _launch.StepUntil(() => _launch.Panel("Gdpr").ActiveSelf);
        Assert.Contains(_launch.Harness.LogTexts, t => t.Contains("the server answered 500"));

        // The forced update takes a few frames to come back; the failure at start must not end the wait.
        _launch.RemoteServer.Respond(200, """{"Vursion":1}""");
        // The hold keeps the forced update open over the next five frames. If the earlier failure
        // still counted, the sequence would give up during them and never reach the menu.
        _launch.RemoteServer.Hold();
        _launch.Click("GdprYes");
        _launch.Harness.Step(5);
        _launch.RemoteServer.Release();
        Sockets.RemoteSettingsAnswered(_launch.Services);
        _launch.Harness.Step(3);

        Assert.Equal("Menu", _launch.Scene.Name);
    }

    [Fact]
    public void A_later_launch_shows_no_consent_panel_and_forces_no_update()
    {
        // With the answer already in the store the sequence passes over the panel, and with it the
        // forced update that an answer brings; the fetch at start is enough to reach the menu.
        _launch.Launch(consentStored: true);

        _launch.StepUntil(() => _launch.Scene.Name == "Menu");

        Assert.Equal(1, _launch.Fetches);
        Assert.DoesNotContain(_launch.Harness.LogTexts, t => t.Contains("consent:"));
    }

    /// <summary>
    /// The upper bound lies between 298 and 299, so not every 2xx status counts as a connection.
    /// The body plays no part in the decision: an empty one with 200 still connects.
    /// </summary>
    [Theory]
    [InlineData(199, "<html>early</html>", false)]
    [InlineData(200, "<html>dark</html>", true)]
    [InlineData(200, "", true)]
    [InlineData(298, "<html>dark</html>", true)]
    [InlineData(299, "<html>dark</html>", false)]
    [InlineData(404, "not here", false)]
    [InlineData(500, "broken", false)]
    public void The_probe_counts_statuses_from_200_to_298_as_a_connection(int status, string body, bool connected)
    {
        _launch.ProbeServer.Respond(status, body);
        _launch.Launch();
        var failed = _launch.Panel("FailedInternet");
        var consent = _launch.Panel("Gdpr");

        _launch.StepUntil(() => _launch.Init.Probe is { IsDone: true });
        // The probe's task ends outside the frame loop; the sequence needs one more frame to read
        // the result and show a panel.
        _launch.Harness.Step();

        var result = _launch.Init.Probe!.Result;
        // A successful result is 80 characters long, with the rest filled by NUL.
        // "<html>dark</html>" has 17, so 63 NULs follow, and an empty body gives 80 of them. A
        // failed probe gives an empty string, which keeps the two apart.
        if (connected) Assert.Equal((body + new string('\0', 80))[..80], result);
        else Assert.Equal("", result);
        Assert.Equal(connected, _launch.Init.InternetConnected());
        Assert.Equal(!connected, failed.ActiveSelf);
        Assert.Equal(connected, consent.ActiveSelf);
    }

    [Fact]
    public void Without_a_connection_the_failure_panel_shows_and_the_player_stays()
    {
        // The address refuses connections, so the probe fails without any HTTP status.
        _launch.Launch(probeUrl: TestHttpServer.RefusingUrl());

        _launch.StepUntil(() => _launch.Panel("FailedInternet").ActiveSelf);
        _launch.Harness.RunSeconds(20f);

        Assert.Equal("Start", _launch.Scene.Name);
        Assert.False(_launch.Panel("Gdpr").ActiveSelf);
        Assert.Equal(LaunchSequence.NoConnectionText, _launch.Init.Txt!.Value);
        // The fetch at start does not depend on the probe, so it is counted here too; without a
        // consent answer no second one follows.
        Assert.Equal(1, _launch.Fetches);
        // The networks were started all the same.
        Assert.True(_launch.Services.Interstitial.Configured);
    }

    [Fact]
    public void Without_a_connection_no_advertisement_shows_and_the_failure_panel_is_there_at_once()
    {
        // The network is set to fill its advertisements, so their absence has to come from the
        // missing connection and not from the setting.
        _launch.Launch(probeUrl: TestHttpServer.RefusingUrl(), ads: AdFill.Fill);
        var presenter = _launch.Harness.Runtime.System<AdPresenter>();

        _launch.StepUntil(() => _launch.Panel("FailedInternet").ActiveSelf);
        Assert.False(presenter.IsShowing);
        _launch.Harness.RunSeconds(5f);

        Assert.False(presenter.IsShowing);
        Assert.Contains("ads: splash network: splash failed: no connection", _launch.Harness.LogTexts);
        Assert.DoesNotContain(_launch.Harness.LogTexts, t => t.StartsWith("ads: splash network: showing"));
        Assert.True(_launch.Panel("FailedInternet").ActiveInHierarchy);
    }

    /// <summary>
    /// Any status from the server turns the line red, even a failure, while a 200 whose body cannot
    /// be read as settings leaves the colour alone and counts as no answer. Only a readable 200
    /// completes the launch; the others stay on the start screen with their own text.
    /// </summary>
    [Theory]
    [InlineData(200, """{"Vursion":1}""", true, true, null)]
    [InlineData(304, "", true, false, "The game's settings could not be fetched (the server answered 304). Start the game again later.")]
    [InlineData(500, "down", true, false, "The game's settings could not be fetched (the server answered 500). Start the game again later.")]
    [InlineData(200, "not settings at all", false, false, LaunchSequence.NoAnswerText)]
    public void A_completion_turns_the_status_red_when_it_came_from_the_server_and_only_200_goes_on(
        int status, string body, bool red, bool success, string? says)
    {
        _launch.RemoteServer.Respond(status, body);
        _launch.Launch(consentStored: true);
        var status_ = _launch.Init.Txt!;
        var failed = _launch.Panel("FailedInternet");
        // Shown by hand, since the probe succeeds here and would not show it. Its disappearance
        // then marks the moment at which the wait ended, for success and failure alike.
        failed.SetActive(true);

        // Either way the end of the wait takes the failure panel away.
        _launch.StepUntil(() => !failed.ActiveSelf);

        // The text object is kept from before the wait, so its colour can be read even when the
        // menu has already replaced the start scene.
        Assert.Equal(red, status_.Color == new Color(1, 0, 0, 1));
        Assert.Equal(success, _launch.Completed);
        if (success)
        {
            Assert.Equal("Menu", _launch.Scene.Name);
            return;
        }
        Assert.False(failed.ActiveSelf);
        _launch.Harness.RunSeconds(20f);
        Assert.Equal("Start", _launch.Scene.Name);
        Assert.Equal(says, status_.Value);
    }

    [Fact]
    public void The_status_line_says_what_the_launch_waits_for()
    {
        // Holding the answer keeps the sequence in its waiting state, where an immediate reply
        // would carry it past the text being checked.
        _launch.RemoteServer.Hold();
        _launch.Launch(waitForAnswers: false);
        var status = _launch.Init.Txt!;

        _launch.StepUntil(() => _launch.Panel("Gdpr").ActiveSelf);
        Assert.Equal(LaunchSequence.ConsentText, status.Value);
        _launch.Click("GdprYes");
        _launch.Harness.Step(2);
        Assert.Equal(LaunchSequence.WaitingText, status.Value);
        _launch.RemoteServer.Release();
    }

    [Fact]
    public void A_forced_update_replaces_the_fetch_at_start_so_that_fetchs_late_failure_cannot_end_the_launch()
    {
        // Each request is held on its own and answered oldest first, so the two fetches can end in
        // a chosen order with different replies.
        _launch.RemoteServer.HoldEach();
        _launch.Launch(waitForAnswers: false);
        var status = _launch.Init.Txt!;
        _launch.StepUntil(() => _launch.Panel("Gdpr").ActiveSelf);
        // The first request must have reached the server before the click sends the second;
        // otherwise "oldest" might not be the fetch at start.
        Sockets.Until(() => _launch.RemoteServer.Requests.Count == 1);
        _launch.Click("GdprYes");
        _launch.Harness.Step();

        // The fetch at start fails while the forced one still waits for its answer.
        _launch.RemoteServer.AnswerOldest(500, "down for a moment");
        // Two fetches run after the click, and the count falls to 1 once the 500 has been taken
        // in. The forced one is then the one still open.
        Sockets.Until(() => _launch.Services.RemoteSettings.FetchesRunning == 1);
        _launch.Harness.Step(3);
        Assert.Equal("Start", _launch.Scene.Name);
        Assert.Equal(LaunchSequence.WaitingText, status.Value);
        Assert.Contains("remote settings: an earlier fetch ended (the server answered 500); a later fetch replaces it", _launch.Harness.LogTexts);

        _launch.RemoteServer.AnswerOldest(200, """{"Vursion":1}""");
        Sockets.RemoteSettingsAnswered(_launch.Services);
        _launch.Harness.Step(2);
        Assert.Equal("Menu", _launch.Scene.Name);
    }

    [Fact]
    public void With_the_default_settings_a_fetch_without_an_answer_is_still_waited_for_when_restart_shows()
    {
        _launch.RemoteServer.Hold();
        _launch.Launch(consentStored: true, waitForAnswers: false);
        var status = _launch.Init.Txt!;

        _launch.StepUntil(() => status.Value == "restart", maxSeconds: 20f);

        // In the window run time is the wall clock's: a fetch that gave up before now would have ended the wait in silence.
        double shownAt = _launch.Harness.Clock.RunTime;
        // Compares the configured timeout with the moment "restart" appeared and asks for more
        // than 5 seconds between them. With "restart" at about 15 seconds, the timeout has to be
        // above about 20.
        Assert.True(GameDefaults.Settings.RemoteSettingsTimeout.TotalSeconds > shownAt + 5,
            $"a fetch gives up after {GameDefaults.Settings.RemoteSettingsTimeout.TotalSeconds} s, but \"restart\" shows only at {shownAt:0.0} s");
        Assert.Equal(GameDefaults.Settings.RemoteSettingsTimeout, _launch.Services.Settings.RemoteSettingsTimeout);
        // The fetch is still open although the text says "restart", so the late answer released
        // below can still bring the player to the menu.
        Assert.Equal(1, _launch.Services.RemoteSettings.FetchesRunning);
        _launch.RemoteServer.Release();
        Sockets.RemoteSettingsAnswered(_launch.Services);
        _launch.Harness.Step(2);
        Assert.Equal("Menu", _launch.Scene.Name);
    }

    [Fact]
    public void A_completion_20_seconds_late_shows_restart_from_second_15_and_then_goes_on()
    {
        _launch.RemoteServer.Hold();
        _launch.Launch(consentStored: true, waitForAnswers: false);
        var status = _launch.Init.Txt!;

        _launch.StepUntil(() => _launch.Init.Probe is { IsDone: true });
        _launch.Harness.Step();
        // The poll runs from this frame on.
        double polling = _launch.Harness.Clock.RunTime;
        _launch.Harness.RunUntil(() => status.Value == "restart", maxSeconds: 16f);
        double shown = _launch.Harness.Clock.RunTime - polling;
        // The text is due 15 seconds after polling began. One frame less and two more are allowed,
        // because both ends are read at frame borders.
        Assert.InRange(shown, 15 - Frame, 15 + 2 * Frame);

        // Measured on the clock's whole run time, not from the start of polling, so the answer
        // comes at about second 20 of the launch.
        _launch.Harness.RunUntil(() => _launch.Harness.Clock.RunTime >= 20, maxSeconds: 6f);
        Assert.Equal("restart", status.Value);
        Assert.Equal("Start", _launch.Scene.Name);

        _launch.RemoteServer.Release();
        Sockets.RemoteSettingsAnswered(_launch.Services);
        // The first step delivers the completion; the sequence sees it in the next one and
        // switches the scene there.
        _launch.Harness.Step();
        Assert.True(_launch.Completed);
        _launch.Harness.Step();
        Assert.Equal("Menu", _launch.Scene.Name);
    }

    /// <summary>
    /// A later 200 updates the version to 5 and logs a second completion. A later 304 does neither,
    /// so the version stays 1 and the count stays 1.
    /// </summary>
    [Theory]
    [InlineData(200, """{"Vursion":5}""", 5, 2)]
    [InlineData(304, "", 1, 1)]
    public void A_completion_after_the_start_screen_is_gone_touches_nothing_of_it(int status, string body, int vursion, int completions)
    {
        _launch.Launch(consentStored: true);
        var text = _launch.Init.Txt!;
        _launch.StepUntil(() => _launch.Scene.Name == "Menu");
        Assert.Equal(1, LaunchSequence.Vursion);
        // White serves as a marker: a completion that still reached the old status line would turn
        // it red, as both 200 and 304 do while the start screen is there.
        text.Color = Color.White;

        _launch.RemoteServer.Respond(status, body);
        RemoteConfig.ForceUpdate();
        _launch.Harness.Step(2);

        Assert.Equal(Color.White, text.Color);
        Assert.Equal("Menu", _launch.Scene.Name);
        // The handler itself still runs: the log line and the switch follow a later success.
        Assert.Equal(vursion, LaunchSequence.Vursion);
        Assert.Equal(completions, _launch.Harness.LogTexts.Count(t => t == "inti was complete!"));
    }

    /// <summary>
    /// Everything but 1 is stored as "0" and passed on as a refusal, including 2 and -1, so an
    /// unexpected number can never count as consent.
    /// </summary>
    [Theory]
    [InlineData(1, "1", true)]
    [InlineData(0, "0", false)]
    [InlineData(2, "0", false)]
    [InlineData(-1, "0", false)]
    public void The_start_screen_says_yes_only_for_exactly_1(int answer, string stored, bool granted)
    {
        _launch.Launch();
        _launch.StepUntil(() => _launch.Panel("Gdpr").ActiveSelf);

        _launch.Init.AnswerConsent(answer);
        _launch.Harness.Step();

        Assert.Equal(stored, _launch.Harness.Prefs.GetString("gdpr"));
        // Single also checks that the splash network was told once, not merely that the answer was
        // right.
        Assert.Equal(granted, Assert.Single(_launch.Services.Splash.ConsentAnswers).Granted);
        Assert.False(_launch.Panel("Gdpr").ActiveSelf);
    }

    [Fact]
    public void Quit_leaves_through_the_exit_advertisement()
    {
        _launch.Launch(ads: AdFill.Fill);
        // Gives the advertisement shown on arrival time to close by itself before the button is
        // clicked.
        _launch.Harness.RunSeconds(3.5f);

        _launch.Click("Quit");
        // The click alone must not quit: the exit advertisement runs first, and the request to
        // quit follows within the next 3.5 seconds.
        Assert.False(_launch.Harness.Runtime.QuitRequested);
        _launch.Harness.RunSeconds(3.5f);

        Assert.True(_launch.Harness.Runtime.QuitRequested);
        Assert.Contains("ads: splash network: back pressed", _launch.Harness.LogTexts);
    }

    [Fact]
    public void The_video_button_opens_the_video_page()
    {
        // A version of 2 is the reply that opens the video panel, on which the button sits.
        _launch.RemoteServer.Respond(200, """{"Vursion":2}""");
        _launch.Launch(consentStored: true);
        _launch.StepUntil(() => _launch.Panel("YouDube").ActiveSelf);

        _launch.Click("VideoButton");

        Assert.Contains(_launch.Harness.LogTexts, t => t.Contains(LaunchSequence.VideoUrl));
        // Checks the form of the address: https, any host, the path watch and an identifier of
        // exactly 11 letters, digits, underscores or hyphens.
        Assert.Matches(@"^https://[^/]+/watch\?v=[A-Za-z0-9_-]{11}$", LaunchSequence.VideoUrl);
    }

    [Fact]
    public void The_corner_shows_the_builds_version_and_commit()
    {
        _launch.Launch(consentStored: true);
        var version = _launch.Harness.Get<Kraw.Engine.UI.Text>("Version");
        Assert.True(version.SceneObject.ActiveInHierarchy);
        // The expected text is put together from the engine's own version values, so the test
        // holds for any build.
        Assert.Equal($"{Kraw.Engine.GameVersion.Number} · {Kraw.Engine.GameVersion.Commit}", version.Value);
        Assert.Equal(Kraw.Engine.UI.TextAnchor.LowerLeft, version.Alignment);
    }
}
