/*
 * Drives the advertising services through their static facades and checks which card the presenter
 * shows, what the card does to time and input, and how it goes away. AdvertisingTests runs on a
 * headless harness, where a card closes itself after 180 frames; AdCardWindowedTests builds a
 * windowed runtime, where scripted clicks and keys have to close it. AdsGlue plays the game's part
 * in the headless tests: its handlers record each event, show a filled advertisement or fall back
 * to the splash network. Elapsed time comes from stepped frames of 1/60 s, so the step counts in
 * each test carry its timing.
 */
using System.Numerics;
using Kraw.Engine.Input;
using Kraw.Engine.Services;
using Kraw.Engine.UI;
using Kraw.TestKit;

namespace Kraw.Engine.Tests.Services;

/// <summary>What the game's advertising glue does with the two networks, written against the scripts' facades.</summary>
internal sealed class AdsGlue
{
    public const string AppID = "app4kraw0house0dark01";
    public const string Zone = "zone4kraw0night00001";

    /// <summary>
    /// Holds the last filled advertisement until it expires; closing it does not clear the field.
    /// </summary>
    public Advertisement? Ad;
    public readonly List<string> Events = new();

    /// <summary>
    /// The splash goes up before anything else, so a request made after a plain Config() meets a
    /// card already on screen and has to wait. Tests that want the interstitial shown straight away
    /// pass splash: false.
    /// </summary>
    public void Config(bool splash = true)
    {
        if (splash) SplashNetwork.ShowSplash();
        InterstitialNetwork.Configure(AppID, new AppOptions { AdOrientation = AdOrientation.All }, Zone);
        // The event is recorded before Show is called, which keeps "filled" ahead of "opened" in
        // Events. The frame number lets a test check when the answer came.
        InterstitialNetwork.OnRequestFilled += ad => { Events.Add($"filled {ad.ZoneId} frame {Time.FrameCount}"); Ad = ad; InterstitialNetwork.Show(ad); };
        // A failed interstitial falls back to the splash network's default advertisement, which
        // can itself find no fill when advertisements are off.
        InterstitialNetwork.OnRequestFailed += () => { Events.Add($"failed frame {Time.FrameCount}"); SplashNetwork.ShowDefaultAd(DefaultAdType.Automatic); };
        // A failed request raises this event as well as the one without a zone, so one failure
        // leaves two entries; the tests expect the entry with the frame number first.
        InterstitialNetwork.OnRequestFailedWithZone += zone => Events.Add($"failed {zone}");
        InterstitialNetwork.OnOpened += ad => Events.Add($"opened {ad.Id}");
        InterstitialNetwork.OnClosed += ad => Events.Add($"closed {ad.Id}");
        InterstitialNetwork.OnExpiring += ad => { Events.Add($"expiring {ad.Id}"); Ad = null; };
    }

    public static void Interstitial() =>
        InterstitialNetwork.RequestInterstitial(Zone, new AdOptions { ShowPrePopup = false, ShowPostPopup = false });

    /// <summary>
    /// Gives the answer to both networks and then stores it in the preferences. The stamp goes to
    /// the splash network only.
    /// </summary>
    public static void YesGDPR(long stamp)
    {
        SplashNetwork.SetUserConsent("pas", true, stamp);
        var options = new AppOptions();
        options.SetPrivacyConsentString("gpdr", "1");
        InterstitialNetwork.SetAppOptions(options);
        Prefs.SetString("gdpr", "1");
    }

    public static void NoGDPR(long stamp)
    {
        SplashNetwork.SetUserConsent("pas", false, stamp);
        // Sets the consent string through the property, where the granting path uses
        // SetPrivacyConsentString; the interstitial network records the two forms differently,
        // here with null in place of a name.
        InterstitialNetwork.SetAppOptions(new AppOptions { GdprConsentString = "0" });
        Prefs.SetString("gdpr", "0");
    }
}

public sealed class AdvertisingTests : IDisposable
{
    private const int CloseFrames = 180; // 3 s of 1/60 s frames
    /// <summary>
    /// Kept newest first, because Dispose walks it from the front: services run on a harness and
    /// must be disposed before it.
    /// </summary>
    private readonly List<IDisposable> _owned = new();

    public void Dispose()
    {
        foreach (var d in _owned) d.Dispose();
    }

    /// <summary>
    /// Builds a headless harness with an empty scene and starts the services on its runtime and
    /// temporary folder. The ads argument decides whether requests are filled, fail or find
    /// advertisements off. Embedded services and the fetch at start are turned off.
    /// </summary>
    private (Harness Harness, GameServices Services) Start(AdFill ads, HarnessOptions? options = null)
    {
        var harness = new Harness(_ => { }, options: options);
        var services = GameServices.Start(harness.Runtime, GameSettings.Defaults with { EmbeddedServices = false, Ads = ads }, harness.TempDirectory, fetchAtStart: false);
        // Must happen before any card is shown, since the cards take their posters in turn from
        // this list and one test checks the titles in order.
        Presenter(harness).Posters = Posters;
        _owned.Insert(0, harness);
        _owned.Insert(0, services);
        return (harness, services);
    }

    private static AdPresenter Presenter(Harness h) => h.Runtime.System<AdPresenter>();

    /// <summary>Posters of a game of the test's own, shown in turn.</summary>
    private static readonly AdPoster[] Posters = [new("RIRE", "One.", "a"), new("THE BOARDED DOOR", "Two.", "b"), new("NIGHT TWO", "Three.", "c")];

    /// <summary>
    /// The handler is subscribed but Configure is never called. Five frames leave ample room for an
    /// answer, which would normally come in the next one, so a count of zero means the request was
    /// dropped and not merely late.
    /// </summary>
    [Fact]
    public void Requests_made_before_configuring_are_ignored()
    {
        var (harness, services) = Start(AdFill.Fill);
        var filled = 0;
        InterstitialNetwork.OnRequestFilled += _ => filled++;

        AdsGlue.Interstitial();
        harness.Step(5);

        Assert.Equal(0, filled);
        Assert.False(Presenter(harness).IsShowing);
        Assert.Contains($"ads: interstitial network: request for zone {AdsGlue.Zone} ignored: not configured", harness.LogTexts);
    }

    /// <summary>
    /// With Fill the interstitial network shows its own card; with Fail the glue's handler turns to
    /// the splash network; with Off that fallback fails too, so nothing is shown and both the
    /// network and the kind are null.
    /// </summary>
    [Theory]
    [InlineData(AdFill.Fill, "filled zone4kraw0night00001 frame 1", InterstitialNetworkStandIn.Name, AdKind.Interstitial)]
    [InlineData(AdFill.Fail, "failed frame 1", SplashNetworkStandIn.Name, AdKind.Default)]
    [InlineData(AdFill.Off, "failed frame 1", null, null)]
    public void A_request_is_answered_on_the_main_thread_in_the_next_frame_and_shown_by_the_network_that_fills(AdFill ads, string answer, string? network, AdKind? kind)
    {
        var (harness, _) = Start(ads);
        var glue = new AdsGlue();
        glue.Config(splash: false);

        AdsGlue.Interstitial();
        // Nothing may be raised inside the request call itself; the answer has to wait for a
        // stepped frame.
        Assert.Empty(glue.Events);
        harness.Step(2);

        Assert.Equal(answer, glue.Events[0]);
        Assert.Equal(network, Presenter(harness).Shown?.Network);
        Assert.Equal(kind, Presenter(harness).Shown?.Kind);
        Assert.Contains($"ads: interstitial network: request for zone {AdsGlue.Zone} (pre-popup off, post-popup off)", harness.LogTexts);
        if (ads == AdFill.Fill) Assert.Contains(harness.LogTexts, t => t.StartsWith($"ads: interstitial network: showing ad 1 of zone {AdsGlue.Zone}"));
        if (ads != AdFill.Fill) Assert.Contains($"failed {AdsGlue.Zone}", glue.Events);
        if (ads == AdFill.Off) Assert.Contains("ads: splash network: default advertisement failed: no fill", harness.LogTexts);
    }

    [Fact]
    public void A_card_stops_game_time_and_closes_itself_after_3_seconds_headless_and_gives_the_time_scale_back()
    {
        var (harness, _) = Start(AdFill.Fill);
        var glue = new AdsGlue();
        glue.Config(splash: false);
        // A scale other than 1 proves that the card restores the value it found and does not
        // simply reset it to 1.
        harness.Clock.TimeScale = 0.5f;
        AdsGlue.Interstitial();
        harness.Step();
        Assert.True(Presenter(harness).IsShowing);
        double gameTime = harness.Clock.GameTime;

        // The card opened during the step above, so after 179 more it is 2.983 s old and still up.
        // The next step makes 180 frames, or 3.000 s, and closes it.
        harness.Step(CloseFrames - 1);
        Assert.True(Presenter(harness).IsShowing);
        Assert.False(Presenter(harness).Shown!.CloseVisible);
        Assert.Equal(0f, harness.Clock.TimeScale);
        Assert.Equal(gameTime, harness.Clock.GameTime);

        harness.Step();
        Assert.False(Presenter(harness).IsShowing);
        Assert.Equal(0.5f, harness.Clock.TimeScale);
        Assert.Equal(["filled zone4kraw0night00001 frame 1", "opened 1", "closed 1"], glue.Events);
        Assert.Contains("ads: interstitial network interstitial closed after 3.000 s", harness.LogTexts);
    }

    [Fact]
    public void A_card_stays_over_a_scene_that_loads_under_it()
    {
        var scenes = new SceneRegistry();
        // The incoming scene sets the time scale to 1 while the card is up. Game time must stay
        // stopped regardless, and the scale must be 1 once the card is gone.
        scenes.Register("Next", scene => scene.CreateObject("Setup").AddComponent<Probe>().OnCreated = _ => Time.TimeScale = 1f);
        var (harness, _) = Start(AdFill.Fill, new HarnessOptions { Scenes = scenes });
        SplashNetwork.ShowSplash();
        harness.Step();
        double gameTime = harness.Clock.GameTime;

        harness.Runtime.LoadScene("Next");
        harness.Step(10);

        Assert.Equal("Next", harness.Scene.Name);
        Assert.Equal(AdKind.Splash, Presenter(harness).Shown?.Kind);
        // The card's canvas has to be found in the new scene, with its sort order intact, after
        // the old scene is gone.
        Assert.Equal(AdCardView.SortOrder, harness.Find(AdCardView.CanvasName).GetComponent<Canvas>()!.SortOrder);
        Assert.Equal(gameTime, harness.Clock.GameTime);
        // With the 11 frames already stepped this makes 181, one more than the card needs to
        // close.
        harness.Step(CloseFrames - 10);
        Assert.False(Presenter(harness).IsShowing);
        Assert.Null(harness.Scene.Find(AdCardView.CanvasName));
        Assert.Equal(1f, harness.Clock.TimeScale);
    }

    [Fact]
    public void A_card_takes_all_input_while_it_is_shown_and_keys_held_through_it_count_once_pressed_again()
    {
        var (harness, _) = Start(AdFill.Fill);
        SplashNetwork.ShowSplash();
        harness.Step();
        harness.Press(Key.W);

        harness.Step();
        Assert.False(harness.Runtime.Input.IsHeld(Key.W));
        Assert.Equal(0f, harness.Runtime.Input.GetAxisRaw("Vertical"));
        harness.Step(CloseFrames);
        Assert.False(Presenter(harness).IsShowing);
        // W has been down since the card was up and was never released, yet it must not count as
        // held once the card closes. Only a release followed by a fresh press registers, as the
        // steps below show.
        Assert.False(harness.Runtime.Input.IsHeld(Key.W));

        harness.Release(Key.W);
        harness.Step();
        harness.Press(Key.W);
        harness.Step();
        Assert.True(harness.Runtime.Input.WentDown(Key.W));
    }

    /// <summary>
    /// Both cases start under a splash. With Fill it is the interstitial that waits, with Fail the
    /// default advertisement the glue asks for after the failure.
    /// </summary>
    [Theory]
    [InlineData(AdFill.Fill, "ads: interstitial network: ad 1 of zone zone4kraw0night00001 waits: another advertisement is on screen", InterstitialNetworkStandIn.Name, AdKind.Interstitial)]
    [InlineData(AdFill.Fail, "ads: splash network: default advertisement waits: another advertisement is on screen", SplashNetworkStandIn.Name, AdKind.Default)]
    public void An_advertisement_filled_while_another_is_on_screen_is_shown_as_soon_as_that_one_closes(AdFill ads, string waits, string network, AdKind kind)
    {
        var (harness, _) = Start(ads);
        var glue = new AdsGlue();
        glue.Config();
        AdsGlue.Interstitial();

        harness.Step(2);
        Assert.Equal(AdKind.Splash, Presenter(harness).Shown?.Kind);
        Assert.Contains(waits, harness.LogTexts);
        Assert.Equal(1, Presenter(harness).Waiting);
        // A waiting advertisement has been filled but not opened, so OnOpened must not have been
        // raised yet.
        Assert.DoesNotContain("opened 1", glue.Events);

        harness.Step(CloseFrames);
        Assert.Equal(network, Presenter(harness).Shown?.Network);
        Assert.Equal(kind, Presenter(harness).Shown?.Kind);
        // The next card takes over from the splash, so time is still stopped; the scale returns to
        // 1 only after the second card closes.
        Assert.Equal(0f, harness.Clock.TimeScale);
        Assert.Equal(ads == AdFill.Fill, glue.Events.Contains("opened 1"));
        harness.Step(CloseFrames);
        Assert.False(Presenter(harness).IsShowing);
        Assert.Equal(1f, harness.Clock.TimeScale);
    }

    [Fact]
    public void Cards_asked_for_under_a_card_are_shown_one_after_another_in_the_order_asked()
    {
        var (harness, _) = Start(AdFill.Fill);
        var glue = new AdsGlue();
        glue.Config();
        harness.Step();
        AdsGlue.Interstitial();
        AdsGlue.Interstitial();
        harness.Step();

        var shown = new List<AdCard>();
        // Three cards of 180 frames need about 540 steps; 720 leaves room for the changeovers. The
        // shown card is sampled before each step, so the splash is caught on the first pass.
        for (int i = 0; i < 4 * CloseFrames; i++)
        {
            if (Presenter(harness).Shown is { } card && !shown.Contains(card)) shown.Add(card);
            harness.Step();
        }

        Assert.Equal([AdKind.Splash, AdKind.Interstitial, AdKind.Interstitial], shown.Select(c => c.Kind));
        Assert.Equal(["RIRE", "THE BOARDED DOOR", "NIGHT TWO"], shown.Select(c => c.Poster.Title));
        Assert.Equal(["opened 1", "closed 1", "opened 2", "closed 2"], glue.Events.Where(e => e.StartsWith("opened") || e.StartsWith("closed")));
    }

    [Fact]
    public void A_filled_advertisement_that_waits_too_long_expires_and_can_no_longer_be_shown()
    {
        var (harness, _) = Start(AdFill.Fill);
        Advertisement? filled = null, expired = null;
        // Configures the network directly and not through AdsGlue, whose fill handler would show
        // the advertisement at once and leave nothing to expire.
        InterstitialNetwork.Configure(AdsGlue.AppID, new AppOptions(), AdsGlue.Zone);
        InterstitialNetwork.OnRequestFilled += ad => filled = ad;
        InterstitialNetwork.OnExpiring += ad => expired = ad;
        AdsGlue.Interstitial();
        harness.Step();
        Assert.NotNull(filled);

        // Turns the expiry time into frames at 60 a second and adds one, so the limit is passed
        // and not just reached.
        harness.Step((int)(InterstitialNetworkStandIn.ExpirySeconds * 60) + 1);

        Assert.Same(filled, expired);
        Assert.True(filled!.Expired);
        // Show reports refusal by returning false; it does not throw for an expired advertisement.
        Assert.False(InterstitialNetwork.Show(filled));
        Assert.False(Presenter(harness).IsShowing);
    }

    [Fact]
    public void The_exit_advertisement_comes_at_once_and_the_cards_still_waiting_are_dropped()
    {
        var (harness, _) = Start(AdFill.Fill);
        var glue = new AdsGlue();
        glue.Config();
        AdsGlue.Interstitial();
        harness.Step();
        Assert.Equal(1, Presenter(harness).Waiting);

        // Takes effect inside the call, without a step: the exit card replaces the splash on
        // screen and the waiting interstitial is withdrawn, so that one is never opened.
        SplashNetwork.BackPressed();

        Assert.Equal(AdKind.Exit, Presenter(harness).Shown?.Kind);
        Assert.Equal(0, Presenter(harness).Waiting);
        Assert.Contains("ads: interstitial network interstitial withdrawn before it was shown", harness.LogTexts);
        harness.Step(CloseFrames + 1);
        Assert.True(harness.Runtime.QuitRequested);
        Assert.DoesNotContain("opened 1", glue.Events);
    }

    [Fact]
    public void The_exit_advertisement_ends_the_application_when_it_closes()
    {
        var (harness, _) = Start(AdFill.Fill);

        SplashNetwork.BackPressed();
        // The exit card is up as soon as BackPressed returns, so 179 steps leave it one frame
        // short of closing. Quitting is requested when it closes, not when it is shown.
        harness.Step(CloseFrames - 1);
        Assert.Equal(AdKind.Exit, Presenter(harness).Shown?.Kind);
        Assert.False(harness.Runtime.QuitRequested);

        harness.Step();
        Assert.True(harness.Runtime.QuitRequested);
        Assert.Contains("ads: splash network: exit advertisement closed: quitting", harness.LogTexts);
    }

    /// <summary>
    /// No exit card can be shown, so the quit request is made inside BackPressed and no frame is
    /// stepped.
    /// </summary>
    [Fact]
    public void Without_advertisements_back_pressed_ends_the_application_at_once()
    {
        var (harness, _) = Start(AdFill.Off);

        SplashNetwork.BackPressed();

        Assert.True(harness.Runtime.QuitRequested);
        Assert.False(Presenter(harness).IsShowing);
    }

    [Fact]
    public void Both_networks_record_the_consent_answers_in_the_order_they_came()
    {
        var (harness, services) = Start(AdFill.Fill);
        new AdsGlue().Config(splash: false);

        AdsGlue.YesGDPR(1_700_000_000_000);
        AdsGlue.NoGDPR(1_700_000_060_000);

        // Each network keeps a list of answers and not just the latest, so a refusal does not
        // erase the earlier consent. The preference holds one value, which is why only "0" is left
        // there.
        Assert.Equal([new UserConsent("pas", true, 1_700_000_000_000), new UserConsent("pas", false, 1_700_000_060_000)], services.Splash.ConsentAnswers);
        Assert.Equal([new InterstitialConsent("gpdr", "1"), new InterstitialConsent(null, "0")], services.Interstitial.ConsentAnswers);
        Assert.Equal("0", harness.Prefs.GetString("gdpr"));
        Assert.Contains("ads: splash network: consent: pas granted at 1700000000000", harness.LogTexts);
        Assert.Contains("ads: interstitial network: consent: GDPR string is \"0\"", harness.LogTexts);
    }
}

/// <summary>A windowed run: nobody closes the card but the player.</summary>
public sealed class AdCardWindowedTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "kraw-tests", Guid.NewGuid().ToString("N"));
    private readonly ScriptedInput _input = new();
    private readonly Runtime _runtime;
    private readonly GameServices _services;

    public AdCardWindowedTests()
    {
        Directory.CreateDirectory(_folder);
        var scenes = new SceneRegistry();
        scenes.Register("Fixture", _ => { });
        // Headless = false is what keeps a card from closing itself here, and the scripted input
        // stands for the player. ThrowOnScriptError makes a script error fail the test.
        _runtime = new Runtime(scenes, new RuntimeOptions { Headless = false, Input = _input, ThrowOnScriptError = true, Seed = 1 });
        _services = GameServices.Start(_runtime, GameSettings.Defaults with { EmbeddedServices = false }, _folder, fetchAtStart: false);
        _runtime.LoadSceneNow("Fixture");
    }

    public void Dispose()
    {
        // The services were started on this folder, so they are disposed before it is deleted.
        _services.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    private AdPresenter Presenter => _runtime.System<AdPresenter>();

    private void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) _runtime.Tick(1f / 60f);
    }

    /// <summary>
    /// Presses in one frame and releases in the next, so that the runtime sees both edges. Each
    /// call costs two frames, which count towards the age of a card on screen.
    /// </summary>
    private void Click(Rect where)
    {
        _input.SetPointer(where.Center);
        _input.Press(MouseButton.Left);
        Step();
        _input.Release(MouseButton.Left);
        Step();
    }

    private void Tap(Key key)
    {
        _input.Press(key);
        Step();
        _input.Release(key);
        Step();
    }

    [Fact]
    public void The_card_stays_until_closed_and_closes_only_once_its_close_control_shows()
    {
        SplashNetwork.ShowSplash();
        Step();
        // The area is known from the first frame, although the control itself is not in the scene
        // yet. The click below lands where the control will appear and must do nothing.
        var closeArea = Presenter.View!.CloseArea;
        Tap(Key.Escape);
        Click(closeArea);
        Assert.True(Presenter.IsShowing);
        Assert.Null(_runtime.Scene.Find(AdCardView.CloseName));

        // Ten seconds is far beyond the 3 s after which a headless card would have closed; here
        // the control appears and the card stays.
        Step(600);
        Assert.True(Presenter.Shown!.CloseVisible);
        Assert.NotNull(_runtime.Scene.Find(AdCardView.CloseName));
        Click(Presenter.View!.CloseArea);

        Assert.False(Presenter.IsShowing);
        Assert.Equal(1f, _runtime.Clock.TimeScale);
    }

    [Fact]
    public void Escape_closes_the_card_once_it_may_be_closed()
    {
        SplashNetwork.ShowDefaultAd(DefaultAdType.Automatic);
        // 181 frames are just over 3 s, by which time the card may be closed.
        Step(181);

        Tap(Key.Escape);

        Assert.False(Presenter.IsShowing);
    }

    /// <summary>
    /// Clicking the poster closes the exit card too, but unlike closing it in the ordinary way it
    /// must not request quitting. The 0.033 s in the log is two frames of 1/60 s.
    /// </summary>
    [Fact]
    public void A_click_on_the_exit_advertisements_poster_does_not_end_the_application()
    {
        SplashNetwork.BackPressed();
        Step();

        Click(Presenter.View!.PosterArea);

        Assert.False(Presenter.IsShowing);
        Assert.False(_runtime.QuitRequested);
        Assert.Contains(_runtime.Log.Entries, e => e.Text == "ads: splash network exit advertisement clicked after 0.033 s");
    }

    [Fact]
    public void Neither_a_click_on_the_card_nor_the_one_that_closes_it_reaches_a_button_under_it()
    {
        var canvas = Widgets.Canvas(_runtime.Scene);
        var pressed = 0;
        var under = Widgets.Button(canvas, "Under", "Under");
        // Stretched over the whole canvas, so wherever a click lands there is a button beneath the
        // card that could wrongly receive it.
        under.GetComponent<RectTransform>()!.Stretch();
        under.Clicked += () => pressed++;
        SplashNetwork.ShowSplash();
        Step();
        // A spot on the card away from both the poster and the close control; clicking it leaves
        // the card up.
        var backdrop = new Rect(10, 700, 4, 4);
        Click(backdrop);
        Step(180);

        _input.SetPointer(Presenter.View!.CloseArea.Center);
        // The press is held for three frames, so closing the card and letting go of the button are
        // kept apart. Neither half of the click may count for the button underneath.
        _input.Press(MouseButton.Left);
        Step(3);
        _input.Release(MouseButton.Left);
        Step();
        Assert.False(Presenter.IsShowing);
        Assert.Equal(0, pressed);

        // The same spot reaches the button once the card is gone, which shows that the zero above
        // came from the card and not from a button that could not be clicked.
        Click(backdrop);
        Assert.Equal(1, pressed);
    }

    /// <summary>
    /// Three frames release the button while the card is still too young to be closed; 200 release
    /// it after the 3 s mark, when the card may be closed.
    /// </summary>
    [Theory]
    [InlineData(3)]
    [InlineData(200)]
    public void A_press_that_began_before_the_card_showed_is_no_click_on_it_only_a_press_that_begins_on_it(int heldFrames)
    {
        // A player steering with the mouse held down when the card comes up over the game.
        _input.SetPointer(new Vector2(640, 360));
        _input.Press(MouseButton.Left);
        Step(5);
        SplashNetwork.ShowSplash();
        Step();
        // Without this check the test could pass for the wrong reason, with the release simply
        // missing the poster.
        Assert.True(Presenter.View!.PosterArea.Contains(new Vector2(640, 360)));
        // The pointer moves while the button is down, as it would in steering, so neither the
        // movement nor the later release may turn the old press into a click.
        _input.MovePointer(new Vector2(30, 0));
        Step(heldFrames);
        _input.Release(MouseButton.Left);
        Step();
        Assert.True(Presenter.IsShowing);
        Assert.DoesNotContain(_runtime.Log.Entries, e => e.Text.Contains("clicked"));

        Click(Presenter.View!.PosterArea);
        Assert.False(Presenter.IsShowing);
        Assert.Contains(_runtime.Log.Entries, e => e.Text.StartsWith("ads: splash network splash clicked after"));
    }

    [Fact]
    public void The_close_control_can_be_pressed_as_a_button_once_it_shows()
    {
        SplashNetwork.ShowDefaultAd(DefaultAdType.Automatic);
        Step(100);
        Assert.Null(_runtime.Scene.Find(AdCardView.CloseName));
        // Brings the total to 181 frames. At 100, or 1.67 s, the control was not in the scene yet.
        Step(81);

        // Goes through IClickable and not the pointer, so the control has to work as an ordinary
        // button. No step follows: the card must be gone as soon as Click returns.
        _runtime.Scene.Find(AdCardView.CloseName)!.GetComponent<IClickable>()!.Click();

        Assert.False(Presenter.IsShowing);
    }
}
