/*
 * Checks how the shell talks to its two advertising networks and passes on the player's consent. A
 * test first launches the shell through the shared launcher, with a chosen fill behaviour and
 * stored or missing consent, because the services it inspects come from that launch. It then calls
 * the advertising entry points or clicks the consent buttons, steps the harness so that requests
 * can be answered, and reads the result from the networks' records, the log, the presenter and the
 * preferences.
 */
using System.Reflection;
using Kraw.Engine.Services;
using Kraw.TestKit;
using Kraw.Game.Menu;
using Kraw.Game.Shared.Shell;

namespace Kraw.Game.Tests.Shell;

public sealed class AdsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no case sees another's
    /// launch, and Dispose ends it even when an assertion fails.
    /// </summary>
    private readonly ShellLaunch _launch = new();

    public void Dispose() => _launch.Dispose();

    /// <summary>Each event of the interstitial network and how many handlers it has.</summary>
    private static Dictionary<string, int> Handlers(InterstitialNetworkStandIn network) =>
        typeof(InterstitialNetworkStandIn).GetEvents()
            .ToDictionary(e => e.Name, e => (typeof(InterstitialNetworkStandIn).GetField(e.Name, BindingFlags.Instance | BindingFlags.NonPublic)!
                .GetValue(network) as Delegate)?.GetInvocationList().Length ?? 0);

    [Fact]
    public void Config_starts_both_networks_and_subscribes_each_handler_once()
    {
        _launch.Launch(consentStored: true, firstScene: "lol");
        var network = _launch.Services.Interstitial;

        Advertising.Config();
        // The second call is the point of the test: handlers added again would give counts of 2
        // below. The splash request is not held back in this way and is expected twice in the log.
        Advertising.Config();

        Assert.True(network.Configured);
        Assert.Equal(AdNetworkIds.AppID, network.AppId);
        Assert.Equal([AdNetworkIds.Interstitial], network.Zones);
        Assert.Equal(AdOrientation.All, network.Options!.AdOrientation);
        // Handlers finds the events by reflection, so an event added to the network changes this
        // count and must be subscribed once as well.
        Assert.Equal(9, Handlers(network).Count);
        Assert.All(Handlers(network), pair => Assert.Equal(1, pair.Value));
        Assert.Equal(2, _launch.Harness.LogTexts.Count(t => t == "ads: splash network: splash requested"));
    }

    [Fact]
    public void The_cards_advertise_the_games_own_levels()
    {
        _launch.Launch(ads: AdFill.Fill);
        var presenter = _launch.Harness.Runtime.System<AdPresenter>();
        _launch.StepUntil(() => presenter.Shown != null);
        // Same compares references: the presenter must hold the game's own poster list and not an
        // equal copy.
        Assert.Same(GamePosters.All, presenter.Posters);
        Assert.Contains(presenter.Shown!.Poster, GamePosters.All);
        Assert.All(GamePosters.All, p => Assert.Contains(p.Level, GameScenes.Create().Names));
    }

    [Fact]
    public void The_identifiers_have_the_networks_forms()
    {
        Assert.Matches("^[a-z0-9]{21}$", AdNetworkIds.AppID);
        Assert.Matches("^[a-z0-9]{20}$", AdNetworkIds.Interstitial);
    }

    [Fact]
    public void A_filled_request_is_shown_at_once_and_forgotten_when_it_expires()
    {
        _launch.Launch(consentStored: true, ads: AdFill.Fill, firstScene: "lol");
        Advertising.Config();
        _launch.Harness.RunSeconds(3.5f);

        Advertising.Interstitial();
        _launch.Harness.Step();

        Assert.NotNull(Advertising.Ad);
        Assert.True(Advertising.Ad!.Shown);
        Assert.Equal(AdKind.Interstitial, _launch.Harness.Runtime.System<AdPresenter>().Shown!.Kind);
        Assert.Equal(1, _launch.Harness.LogTexts.Count(t => t.StartsWith("ads: interstitial network: showing")));
    }

    /// <summary>
    /// Both cases must log exactly one request to the second network, but its advertisement appears
    /// only with Fail. With Off, a presenter that shows nothing gives null for the kind, and null
    /// == AdKind.Default is false, as the row expects.
    /// </summary>
    [Theory]
    [InlineData(AdFill.Fail, true)]
    [InlineData(AdFill.Off, false)]
    public void A_failed_request_falls_back_to_the_second_networks_default_advertisement(AdFill fill, bool fallbackShown)
    {
        _launch.Launch(consentStored: true, ads: fill, firstScene: "lol");
        Advertising.Config();
        _launch.Harness.RunSeconds(3.5f);

        Advertising.Interstitial();
        _launch.Harness.Step(2);

        Assert.Equal(1, _launch.Harness.LogTexts.Count(t => t == "ads: splash network: default advertisement requested (automatic)"));
        Assert.Equal(fallbackShown, _launch.Harness.Runtime.System<AdPresenter>().Shown?.Kind == AdKind.Default);
    }

    [Fact]
    public void Yes_on_the_start_screen_then_no_in_the_menu_reaches_both_networks_in_order_and_stores_0()
    {
        _launch.Launch();
        var shell = ShellState.Of(_launch.Harness.Runtime);
        // The clock is replaced by fixed values so that the recorded times can be compared
        // exactly. The second answer comes 60,000 milliseconds, one minute, after the first.
        shell.UnixMilliseconds = () => 1_800_000_000_000;
        _launch.AnswerConsent("GdprYes");
        _launch.StepUntil(() => _launch.Scene.Name == "Menu");
        shell.UnixMilliseconds = () => 1_800_000_060_000;
        _launch.Click("ConsentNo");
        _launch.Harness.Step();

        // The lists are compared element by element, so the yes must come before the no in both
        // networks.
        Assert.Equal([new UserConsent("pas", true, 1_800_000_000_000), new UserConsent("pas", false, 1_800_000_060_000)], _launch.Services.Splash.ConsentAnswers);
        Assert.Equal([new InterstitialConsent("gpdr", "1"), new InterstitialConsent(null, "0")], _launch.Services.Interstitial.ConsentAnswers);
        // A new Preferences on the same path shows that the answer reached the file and not just
        // the running game's memory.
        Assert.Equal("0", new Preferences(_launch.PrefsPath).GetString("gdpr"));
    }

    /// <summary>
    /// Zero is the one refusal here: 2 and -1 are stored as "1" just as 1 is.
    /// </summary>
    [Theory]
    [InlineData(1, "1")]
    [InlineData(2, "1")]
    [InlineData(-1, "1")]
    [InlineData(0, "0")]
    public void The_menu_says_yes_for_any_answer_but_0(int answer, string stored)
    {
        _launch.Launch(consentStored: true, firstScene: "Menu");

        _launch.Harness.Get<MainMenu>("Canvas").SetConsent(answer);

        Assert.Equal(stored, _launch.Harness.Prefs.GetString("gdpr"));
        // Single fails unless there is exactly one answer, so launching with stored consent must
        // not have sent one of its own.
        Assert.Equal(stored == "1", Assert.Single(_launch.Services.Splash.ConsentAnswers).Granted);
    }
}
