/*
 * Drives the menu by clicks, keys and simulated time, and reads the outcome from the panels, the
 * log, the preferences and the name of the loaded scene. MenuTests works through one ShellLaunch
 * per test, which InMenu starts in the menu; its properties look objects up anew on each use, so
 * they follow a scene change. GameMenuTests builds a harness from the game's own scene list
 * instead, to check where the real level buttons lead.
 */
using System.Numerics;
using Kraw.Engine;
using Kraw.Engine.Animation;
using Kraw.Engine.Input;
using Kraw.Engine.Services;
using Kraw.Engine.UI;
using Kraw.TestKit;
using Kraw.Game.Menu;
using Kraw.Game.Shared.Shell;
using Kraw.Game.Start;
using Kraw.Game.Shared;

namespace Kraw.Game.Tests.Shell;

public sealed class MenuTests : IDisposable
{
    private const float Frame = Harness.DefaultFrame;
    private readonly ShellLaunch _launch = new();

    public void Dispose() => _launch.Dispose();

    private Harness H => _launch.Harness;
    private MainMenu MainMenu => H.Get<MainMenu>("Canvas");
    /// <summary>
    /// The two characters are told apart by child order, 0 and 1, not by name, so reordering the
    /// children of this object breaks the tests that use them.
    /// </summary>
    private Transform Ojects => H.Find("Ojects").Transform;
    private SceneObject Kraw => Ojects.GetChild(0).SceneObject;
    private SceneObject Rire => Ojects.GetChild(1).SceneObject;

    /// <summary>
    /// Starts the launch with consent already stored, then takes one step so that the menu's first
    /// frame has run before the test acts. A test that needs to act before that frame must call
    /// Launch itself.
    /// </summary>
    private ShellLaunch InMenu(AdFill ads = AdFill.Off, bool withRireLevel = true, MenuEntries? entries = null)
    {
        _launch.Launch(consentStored: true, ads: ads, firstScene: SceneNames.Menu, withRireLevel: withRireLevel, menuEntries: entries);
        H.Step();
        return _launch;
    }

    [Fact]
    public void The_menu_begins_on_the_first_panel_with_the_monster_and_a_clear_view()
    {
        InMenu();

        Assert.True(_launch.Panel("FirstPanel").ActiveSelf);
        Assert.False(_launch.Panel("TwoPanel").ActiveSelf);
        Assert.True(Kraw.ActiveSelf);
        Assert.False(Rire.ActiveSelf);
        Assert.Equal(0f, MainMenu.Blk!.DisplayAlpha);
        // The animated figure is child 3 of the monster, and the slide test reaches it by the same
        // index.
        Assert.True(Kraw.Transform.GetChild(3).SceneObject.GetComponent<AnimationController>()!.HasState("kraw_attack"));
        foreach (var name in new[] { "Play", "Next", "rate", "ConsentYes", "ConsentNo", "Video" }) Assert.NotNull(H.Get<Button>(name));
        Assert.NotNull(H.Get<Slider>("Sensitivity"));
    }

    [Theory]
    [InlineData("click")]
    [InlineData("escape")]
    public void The_menu_is_left_by_quit_or_escape_through_the_exit_advertisement(string how)
    {
        InMenu();

        if (how == "click") _launch.Click(MenuNames.Quit);
        else H.Tap(Key.Escape);
        H.Step();

        // Both ways out have to pass through the advertisement call; a bare quit would satisfy the
        // next line but not this one.
        Assert.Contains("ads: splash network: back pressed", H.LogTexts);
        Assert.True(H.Runtime.QuitRequested);
    }

    [Fact]
    public void Escape_on_the_second_panel_goes_back_to_the_first_and_does_not_leave()
    {
        InMenu();
        _launch.Click("Next");
        H.RunUntil(() => _launch.Panel("TwoPanel").ActiveSelf, 5f);

        // The same key means "back" here and "leave" on the first panel, so the panel showing
        // decides what it does.
        H.Tap(Key.Escape);
        H.RunUntil(() => _launch.Panel("FirstPanel").ActiveSelf, 5f);

        Assert.False(H.Runtime.QuitRequested);
        Assert.DoesNotContain("ads: splash network: back pressed", H.LogTexts);
    }

    [Theory]
    [InlineData("Video", MainMenu.ShortVideoUrl)]
    [InlineData("rate", MainMenu.StoreUrl)]
    public void A_page_no_browser_can_open_is_given_as_an_address_to_copy_for_a_while(string button, string url)
    {
        InMenu();
        // The start delegate throws in place of opening a browser, which is what makes the menu
        // fall back on the notice.
        _launch.Services.Urls = new UrlOpener(H.Log, headless: false, start: _ => throw new System.ComponentModel.Win32Exception("No such file or directory"));
        // Scene.Find passes over inactive objects, so the hidden notice is searched for through
        // the transforms of the roots.
        var notice = H.Scene.Roots.Select(r => r.Transform.Find("Link Notice")).First(t => t != null)!.SceneObject;
        Assert.False(notice.ActiveSelf);

        _launch.Click(button);
        H.Step();

        Assert.True(notice.ActiveSelf);
        Assert.Equal(string.Format(MainMenu.NoBrowserText, url), notice.GetComponent<Text>()!.Value);
        // The extra 0.1 s carries the clock past the end of the notice whatever the frame
        // rounding.
        H.RunSeconds(MainMenu.NoticeSeconds + 0.1f);
        Assert.False(notice.ActiveSelf);
    }

    [Fact]
    public void A_page_the_browser_opens_gives_no_notice()
    {
        InMenu();
        _launch.Services.Urls = new UrlOpener(H.Log, headless: false, start: _ => true);

        _launch.Click("Video");
        H.Step();

        // Null here means that no active notice is found; the object itself may still be there,
        // hidden.
        Assert.Null(H.Scene.Find("Link Notice"));
    }

    [Fact]
    public void The_slides_end_on_their_stops_with_the_characters_swapped()
    {
        InMenu();
        var strip = MainMenu.G!;
        var home = strip.AnchoredPosition;
        var attack = Kraw.Transform.GetChild(3).SceneObject.GetComponent<AnimationController>()!;

        _launch.Click("Next");
        Assert.Equal("kraw_attack", attack.GetCurrentStateInfo().Name);
        // The attack is entered at its mid-point, and the upper bound leaves room for a little
        // progress before it is read.
        Assert.InRange(attack.GetCurrentStateInfo().NormalizedTime, 0.5f, 0.5f + Frame);
        Assert.False(_launch.Panel("FirstPanel").ActiveSelf);
        // Half-way the strip waits on its middle stop while the monster gives way to Rire.
        H.RunUntil(() => Rire.ActiveSelf, maxSeconds: 5f);
        Assert.False(Kraw.ActiveSelf);
        // The range shows that the swap comes before the strip reaches its far stop at -1600; it
        // does not pin the exact place of the middle stop.
        Assert.InRange(strip.AnchoredPosition.X, -1570f, -280f);
        H.RunUntil(() => _launch.Panel("TwoPanel").ActiveSelf, maxSeconds: 5f);
        Assert.Equal(new Vector2(-1600, 0), strip.AnchoredPosition);
        Assert.False(Kraw.ActiveSelf);

        _launch.Click("Back");
        // The panel being left disappears at the click, while the other one shows only when the
        // slide is over. That is why one is checked at once and the other waited for.
        Assert.False(_launch.Panel("TwoPanel").ActiveSelf);
        H.RunUntil(() => _launch.Panel("FirstPanel").ActiveSelf, maxSeconds: 5f);
        Assert.Equal(home, strip.AnchoredPosition);
        Assert.True(Kraw.ActiveSelf);
        Assert.False(Rire.ActiveSelf);
    }

    [Fact]
    public void Chapters_pressed_in_the_menus_first_frame_slides_to_the_second_panel()
    {
        // Launch is called directly, without the step InMenu takes, so the click lands before the
        // menu has run a frame.
        _launch.Launch(consentStored: true, firstScene: SceneNames.Menu);

        _launch.Click("Next");
        H.RunUntil(() => _launch.Panel("TwoPanel").ActiveSelf, maxSeconds: 5f);

        Assert.True(Rire.ActiveSelf);
        Assert.DoesNotContain(H.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void Play_is_opaque_black_after_a_second_and_opens_the_Rire_level_at_3_seconds()
    {
        InMenu();
        double pressed = H.Clock.RunTime;

        _launch.Click("Play");
        H.RunSeconds(1f);
        Assert.Equal(1f, MainMenu.Blk!.DisplayAlpha);
        Assert.DoesNotContain(H.Log.Entries, e => e.Text.Contains("Zuve1"));
        // Together with the first second this makes 3.5 s, enough to take in a load due at 3 s.
        H.RunSeconds(2.5f);

        var loaded = Assert.Single(H.Log.Entries, e => e.Text == "scene loaded: Zuve1");
        // The moment comes from the log entry, not from when the test looks. At 60 frames a second
        // the range runs from about 2.992 s to 3.017 s after the press.
        Assert.InRange(loaded.RunTime - pressed, 3 - Frame / 2, 3 + Frame);
        Assert.Equal("Zuve1", _launch.Scene.Name);
        Assert.DoesNotContain(H.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void When_the_level_behind_play_cannot_load_the_menu_comes_back_out_of_the_black()
    {
        InMenu(withRireLevel: false);
        var black = MainMenu.Blk!;

        _launch.Click("Play");
        // At 3.05 s the load has just failed and the view has barely begun to clear, hence an
        // alpha still above 0.8. By 3.6 s it must be back to 0.
        H.RunSeconds(3.05f);
        Assert.Contains(H.Log.Entries, e => e.Level == LogLevel.Error && e.Text == "scene 'Zuve1' does not exist; staying in 'Menu'");
        Assert.True(black.DisplayAlpha > 0.8f);
        H.RunSeconds(0.55f);

        Assert.Equal(SceneNames.Menu, _launch.Scene.Name);
        Assert.Equal(0f, black.DisplayAlpha);
        Assert.True(_launch.Panel("FirstPanel").ActiveSelf);
        // A menu that looks restored could still ignore the player, so the slide is tried once
        // more.
        _launch.Click("Next");
        H.RunUntil(() => _launch.Panel("TwoPanel").ActiveSelf, maxSeconds: 5f);
    }

    [Fact]
    public void After_rating_the_rate_button_stays_until_the_next_visit()
    {
        InMenu();

        _launch.Click("rate");
        H.Step();
        Assert.Equal(1, H.Prefs.GetInt("Rate"));
        Assert.Contains(H.LogTexts, t => t == $"open url: {MainMenu.StoreUrl}");
        // The stored rating takes effect when the menu is next built, so the button is still in
        // this scene and missing from the one loaded below.
        Assert.NotNull(_launch.Scene.Find("rate"));

        H.Runtime.LoadScene(SceneNames.Menu);
        H.Step(2);
        Assert.Null(_launch.Scene.Find("rate"));
        // The address is spelled out so that a changed constant is noticed; the log check above
        // would simply follow the constant.
        Assert.Equal("https://play.google.com/store/apps/details?id=com.Velmora.tvk", MainMenu.StoreUrl);
    }

    [Fact]
    public void The_slider_stores_every_change_under_Sens_and_nothing_else()
    {
        InMenu();
        var slider = H.Get<Slider>("Sensitivity");

        slider.Value = 2.5f;
        Assert.Equal(2.5f, H.Prefs.GetFloat("Sens"));
        slider.Value = 0.7f;
        Assert.Equal(0.7f, H.Prefs.GetFloat("Sens"));
        // "Sensitivity" is the name of the slider's object, and it must not turn up as a second
        // key beside "Sens".
        Assert.False(H.Prefs.HasKey("Sensitivity"));
    }

    [Fact]
    public void Every_arrival_in_the_menu_requests_one_interstitial_and_shows_it()
    {
        // Starting in another scene makes both passes of the loop below real arrivals in the menu.
        _launch.Launch(consentStored: true, ads: AdFill.Fill, firstScene: "lol");
        Advertising.Config();
        // The splash goes first.
        H.RunSeconds(3.5f);

        for (int visit = 0; visit < 2; visit++)
        {
            H.Runtime.LoadScene(SceneNames.Menu);
            // An interstitial closes after 3 s, so 3.5 s lets one visit's advertisement finish
            // before the next visit asks for its own.
            H.RunSeconds(3.5f);
        }

        // An exact count catches a visit that requests twice as well as one that does not request
        // at all.
        Assert.Equal(2, H.LogTexts.Count(t => t.StartsWith("ads: interstitial network: request for zone") && t.EndsWith("(pre-popup off, post-popup off)")));
        Assert.Equal(2, H.LogTexts.Count(t => t.StartsWith("ads: interstitial network: showing ad")));
    }

    [Fact]
    public void The_trailer_opens_the_short_link_of_the_video()
    {
        InMenu();

        _launch.Click("Video");

        Assert.Contains(H.LogTexts, t => t == $"open url: {MainMenu.ShortVideoUrl}");
        // The short link must end in the last 11 characters of the launch sequence's video
        // address, so that both lead to the same video.
        Assert.EndsWith("/" + LaunchSequence.VideoUrl[^11..], MainMenu.ShortVideoUrl);
    }

    [Fact]
    public void Level_entries_added_to_the_menu_go_on_the_second_panel_and_load_their_scene()
    {
        // Adding a name twice keeps one entry.
        var entries = new MenuEntries()
            .Add("Runner", list => MenuScene.AddLevelButton(list, "Runner", "THE RUNNER", "lol"))
            .Add("Runner", list => MenuScene.AddLevelButton(list, "Runner", "THE RUNNER", "lol"));
        InMenu(entries: entries);
        _launch.Click("Next");
        H.RunUntil(() => _launch.Panel("TwoPanel").ActiveSelf, maxSeconds: 5f);

        var list = H.Find("Level List").Transform;
        // Assert.Single fails on two matches as well as on none, so it covers both the doubled Add
        // and a lost entry.
        Assert.Single(Enumerable.Range(0, list.ChildCount), i => list.GetChild(i).SceneObject.Name == "Runner");
        _launch.Click("Runner");
        H.Step();

        Assert.Equal("lol", _launch.Scene.Name);
    }
}

public sealed class GameMenuTests
{
    [Theory]
    [InlineData("Level1", "1")]
    [InlineData("Story", "Story")]
    public void The_games_menu_leads_to_level_one_and_to_the_story_from_its_second_panel(string control, string scene)
    {
        // The services must exist before the menu loads, so they are started in BeforeLoad.
        // Advertisements, embedded services and the first fetch are off, and the folder name is
        // new each time, so runs share no stored state.
        using var h = new Harness(GameScenes.Create(), SceneNames.Menu, new HarnessOptions
        {
            BeforeLoad = runtime => GameServices.Start(runtime, GameDefaults.Settings with { EmbeddedServices = false, Ads = AdFill.Off },
                Path.Combine(Path.GetTempPath(), "kraw-tests", Guid.NewGuid().ToString("N")), fetchAtStart: false),
        });
        h.Step();
        h.Get<Button>("Next").Click();
        // Scene.Find gives null while the panel is inactive, so a result means that the slide has
        // ended and the button can be clicked.
        h.RunUntil(() => h.Scene.Find("TwoPanel") != null, maxSeconds: 5f);

        h.Get<Button>(control).Click();
        h.Step();

        Assert.Equal(scene, h.Scene.Name);
    }

    [Fact]
    public void The_start_screen_is_the_games_first_scene()
    {
        // The scene list names its first scene without loading it, so no harness is needed.
        Assert.Equal(SceneNames.Start, GameScenes.Create().FirstScene);
    }
}
