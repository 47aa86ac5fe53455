/*
 * Tests the text table first by itself and then through the screens that show its words.
 * TextTableTests feeds TextTable.Load small in-memory files and collects its warnings, to pin down
 * what is shown when a text, a file or a language is lacking; it then reads the shipped files and
 * the menu. ScreenTextsTests runs the menu, the start sequence and the levels, and compares the
 * texts found in the scene with the table or with literals. Screen tests step the harness after
 * each click or change of language and only then collect the texts again.
 */
using Kraw.Engine;
using Kraw.Engine.UI;
using Kraw.Game.Menu;
using Kraw.Game.Shared;
using Kraw.Game.Shared.Screens;
using Kraw.Game.Start;
using Kraw.Game.Tests.Shell;
using Kraw.Game.Shared.Texts;
using Kraw.TestKit;

namespace Kraw.Game.Tests.Texts;

public sealed class TextTableTests
{
    /// <summary>
    /// Two keys, so that a Spanish file holding only menu.play leaves menu.hint to fall back.
    /// </summary>
    private const string English = """{ "menu.play": "PLAY", "menu.hint": "Keep the lights low and the sound up." }""";

    /// <summary>
    /// Only the Spanish file varies; the other three hold both texts, so a warning about a file can
    /// only concern es. A null stands for a file that is not there. The list is returned live: the
    /// table goes on adding to it as texts are asked for, so it has to be checked after the
    /// lookups.
    /// </summary>
    private static (TextTable Table, List<string> Warnings) Load(string? spanish)
    {
        var warnings = new List<string>();
        var files = new Dictionary<string, string?> { ["en"] = English, ["es"] = spanish, ["pt"] = English, ["ko"] = English };
        return (TextTable.Load(code => files[code], warnings.Add), warnings);
    }

    [Fact]
    public void A_text_a_language_lacks_is_the_English_one_with_one_warning_naming_it()
    {
        var (table, warnings) = Load("""{ "menu.play": "JUGAR" }""");

        Assert.Equal("JUGAR", table.Get("menu.play", SystemLanguage.Spanish));
        Assert.Equal("Keep the lights low and the sound up.", table.Get("menu.hint", SystemLanguage.Spanish));
        // The repeated lookup is deliberate: the same missing text must not add a second warning.
        Assert.Equal("Keep the lights low and the sound up.", table.Get("menu.hint", SystemLanguage.Spanish));
        Assert.Equal(["texts: no Spanish text for \"menu.hint\"; the English one is shown"], warnings);
    }

    /// <summary>
    /// The bad inputs are cut-off JSON, text that is not JSON, a root that is not an object, a
    /// value that is not a string, and a JSON null, which parses but holds no table.
    /// </summary>
    [Theory]
    [InlineData("{ \"menu.play\": \"JUGAR\", ", "is not a table of texts")]
    [InlineData("not json at all", "is not a table of texts")]
    [InlineData("[\"JUGAR\"]", "is not a table of texts")]
    [InlineData("{ \"menu.play\": 3 }", "is not a table of texts")]
    [InlineData("null", "is not a table of texts")]
    [InlineData(null, "is missing")]
    public void A_language_file_that_cannot_be_read_is_one_warning_and_English(string? spanish, string said)
    {
        var (table, warnings) = Load(spanish);

        Assert.Equal("PLAY", table.Get("menu.play", SystemLanguage.Spanish));
        Assert.Equal("Keep the lights low and the sound up.", table.Get("menu.hint", SystemLanguage.Spanish));
        var warning = Assert.Single(warnings);
        Assert.StartsWith("texts: es.json " + said, warning);
        Assert.EndsWith("English is shown instead", warning);
    }

    [Fact]
    public void A_language_the_game_does_not_offer_reads_English_and_a_name_no_file_has_reads_as_itself()
    {
        var (table, warnings) = Load("""{ "menu.play": "JUGAR" }""");

        Assert.Equal("PLAY", table.Get("menu.play", SystemLanguage.German));
        Assert.Equal("menu.nothing", table.Get("menu.nothing", SystemLanguage.Spanish));
        // The Spanish file lacks menu.hint too, yet no warning names it: a missing text is
        // reported when it is looked up, not at load. Reading English for German adds no warning
        // either.
        Assert.Equal(["texts: no text for \"menu.nothing\""], warnings);
    }

    [Theory]
    [InlineData("es")]
    [InlineData("pt")]
    [InlineData("ko")]
    public void Every_shipped_language_reads_cleanly_and_says_every_English_text_in_its_own_words(string code)
    {
        var warnings = new List<string>();
        // Loads afresh instead of using GameTexts.Table, so that warnings raised while the files
        // are read can be caught.
        var table = TextTable.Load(GameTexts.Shipped, warnings.Add);
        var language = SystemLanguage.English;
        // A code that is not offered would leave the language at English, and the NotEqual below
        // would then fail on the first key without the kept. prefix.
        foreach (var (c, l) in TextTable.Offered) if (c == code) language = l;

        Assert.Empty(warnings);
        foreach (var key in table.Keys)
        {
            // Has is asked because Get would hide a missing text behind the English one.
            Assert.True(table.Has(key, language), $"{code}.json lacks \"{key}\"");
            // Names kept as they are (the game's own name) are the only texts left in English.
            if (!key.StartsWith("kept.", StringComparison.Ordinal))
                Assert.NotEqual(table.Get(key, SystemLanguage.English), table.Get(key, language));
        }
    }

    private static Harness Menu(SystemLanguage language)
    {
        var scenes = new SceneRegistry();
        GameScenes.Register(scenes);
        return new Harness(scenes, SceneNames.Menu, new HarnessOptions { Language = language });
    }

    private static IEnumerable<string> Shown(Harness h) =>
        h.Scene.FindObjectsOfType<Text>().Where(t => t.SceneObject.ActiveInHierarchy && t.Value.Length > 0).Select(t => t.Value);

    [Fact]
    public void The_menu_in_Korean_shows_the_table_s_Korean_and_a_change_of_language_shows_at_once()
    {
        using var h = Menu(SystemLanguage.Korean);
        h.Step();
        var table = GameTexts.Table;

        Assert.Contains(table.Get("menu.play", SystemLanguage.Korean), Shown(h));
        Assert.Contains(table.Get("menu.tagline", SystemLanguage.Korean), Shown(h));
        Assert.DoesNotContain("PLAY", Shown(h));

        h.Runtime.Language = SystemLanguage.Spanish;
        h.Step();
        Assert.Contains("JUGAR", Shown(h));
        Assert.Contains(table.Get("menu.hint", SystemLanguage.Spanish), Shown(h));
        Assert.DoesNotContain(table.Get("menu.play", SystemLanguage.Korean), Shown(h));
    }
}

/// <summary>The shell's screens in the player's language, and the language row.</summary>
public sealed class ScreenTextsTests
{
    /// <summary>
    /// The preference is written in BeforeLoad, so it is in place before the scene loads. A null
    /// launch language leaves the choice to the stored one; a launch language wins over it.
    /// </summary>
    private static Harness Menu(SystemLanguage? launchLanguage, string? stored = null)
    {
        var scenes = new SceneRegistry();
        GameScenes.Register(scenes);
        return new Harness(scenes, SceneNames.Menu, new HarnessOptions
        {
            Language = launchLanguage,
            BeforeLoad = r => { if (stored != null) r.Prefs.SetString(PlayerSettings.LanguageKey, stored); },
        });
    }

    private static string[] Shown(Harness h) =>
        h.Scene.FindObjectsOfType<Text>().Where(t => t.SceneObject.ActiveInHierarchy && t.Value.Length > 0).Select(t => t.Value).ToArray();

    private static string Say(string key, SystemLanguage language) => GameTexts.Table.Get(key, language);

    [Fact]
    public void The_settings_screen_speaks_the_stored_language_and_its_language_row_changes_everything_on_screen_at_once()
    {
        using var h = Menu(launchLanguage: null, stored: "es");
        h.Step();
        h.Get<Button>("MenuSettings").Click();
        h.Step();
        Assert.Contains("AJUSTES", Shown(h));
        Assert.Contains("Idioma", Shown(h));
        Assert.Contains("< ESPAÑOL >", Shown(h));
        Assert.Contains("< SÍ >", Shown(h)); // captions on
        Assert.DoesNotContain("SETTINGS", Shown(h));

        h.Get<Button>("Language").Click(); // Spanish to Portuguese
        h.Step();
        // The click has to store the choice as well as apply it to the screen.
        Assert.Equal("pt", h.Prefs.GetString(PlayerSettings.LanguageKey));
        Assert.Contains("CONFIGURAÇÕES", Shown(h));
        Assert.Contains("< PORTUGUÊS >", Shown(h));
        Assert.Contains(Say("settings.masterVolume", SystemLanguage.Portuguese), Shown(h));
        Assert.DoesNotContain("AJUSTES", Shown(h));

        h.Get<Button>("SettingsBack").Click();
        h.Step();
        Assert.Contains("JOGAR", Shown(h));
        Assert.Contains(Say("menu.hint", SystemLanguage.Portuguese), Shown(h));
    }

    [Fact]
    public void Under_a_launch_language_the_row_shows_the_language_in_force_says_it_was_set_at_launch_and_holds()
    {
        using var h = Menu(launchLanguage: SystemLanguage.Korean, stored: "es");
        h.Step();
        h.Get<Button>("MenuSettings").Click();
        h.Step();
        Assert.Contains("언어 (실행 시 지정)", Shown(h));
        Assert.Contains("< 한국어 >", Shown(h));

        // A click on the held row must change neither the language in force nor the stored es,
        // which a run without a launch language would use.
        h.Get<Button>("Language").Click();
        h.Step();
        Assert.Contains("< 한국어 >", Shown(h));
        Assert.Equal(SystemLanguage.Korean, h.Runtime.Language);
        Assert.Equal("es", h.Prefs.GetString(PlayerSettings.LanguageKey));
    }

    [Fact]
    public void Without_a_launch_language_the_row_is_the_plain_choice()
    {
        using var h = Menu(launchLanguage: null, stored: "ko");
        h.Step();
        h.Get<Button>("MenuSettings").Click();
        h.Step();
        // Whole strings are compared, so the longer label with its note about the launch would not
        // satisfy this check.
        Assert.Contains("언어", Shown(h));
        Assert.DoesNotContain("언어 (실행 시 지정)", Shown(h));
    }

    [Fact]
    public void The_start_screen_s_status_lines_kept_in_the_code_are_the_table_s_English()
    {
        // The same wording is held twice, in these constants and in the table's English, so a
        // change to one has to be made to the other.
        foreach (var (key, text) in new[]
        {
            ("start.noConnection", LaunchSequence.NoConnectionText), ("start.consent", LaunchSequence.ConsentText),
            ("start.waiting", LaunchSequence.WaitingText), ("start.noAnswer", LaunchSequence.NoAnswerText), ("start.refused", LaunchSequence.RefusedText),
        })
            Assert.Equal(text, Say(key, SystemLanguage.English));
    }

    [Theory]
    [InlineData(SystemLanguage.Spanish)]
    [InlineData(SystemLanguage.Korean)]
    public void Without_a_connection_the_start_screen_and_its_panel_speak_the_player_s_language(SystemLanguage language)
    {
        using var launch = new ShellLaunch();
        launch.Launch(probeUrl: TestHttpServer.RefusingUrl(), language: language);
        // Shown skips inactive texts, so the panel must be up before its words are looked for.
        launch.StepUntil(() => launch.Panel("FailedInternet").ActiveSelf);
        var h = launch.Harness;

        Assert.Equal(Say("start.noConnection", language), launch.Init.Txt!.Value);
        foreach (var key in new[] { "start.noConnectionHeading", "start.noConnectionBody", "start.tagline", "start.quit" })
            Assert.Contains(Say(key, language), Shown(h));
        Assert.DoesNotContain("NO CONNECTION", Shown(h));
    }

    [Fact]
    public void The_consent_panel_asks_in_Portuguese()
    {
        using var launch = new ShellLaunch();
        launch.Launch(language: SystemLanguage.Portuguese);
        launch.StepUntil(() => launch.Panel("Gdpr").ActiveSelf);

        Assert.Equal("Responda à pergunta para continuar.", launch.Init.Txt!.Value);
        foreach (var key in new[] { "consent.heading", "consent.question", "consent.yes", "consent.no" })
            Assert.Contains(Say(key, SystemLanguage.Portuguese), Shown(launch.Harness));
    }

    /// <summary>
    /// Unlike Shown, this does not filter on ActiveInHierarchy, so the words of cards and buttons
    /// that are not up after the first step can be checked too.
    /// </summary>
    private static string[] Everything(Harness h) =>
        h.Scene.Roots.SelectMany(r => r.GetComponentsInChildren<Text>(true)).Select(t => t.Value).Where(v => v.Length > 0).ToArray();

    [Theory]
    [InlineData(SceneNames.LevelOne, SystemLanguage.Spanish, new[] { "LA CASA TAPIADA", "ENTRAR", "TIRAR  [", "Arranca la tabla: pulsa el botón, E o A", "ABRIR  [" })]
    [InlineData(SceneNames.Rire, SystemLanguage.Korean, new[] { "숲속 공터", "덫에 가두고, 붙잡혀 있을 때 공격하라.", "아침", "공격  [", "알겠다  [Enter]" })]
    [InlineData(SceneNames.LevelTwo, SystemLanguage.Portuguese, new[] { "ABRIR  [", "CÂMERA", "PAUSADO", "CONTINUAR" })]
    public void A_level_s_canvas_buttons_hints_and_cards_speak_the_player_s_language(string sceneName, SystemLanguage language, string[] expected)
    {
        var scenes = new SceneRegistry();
        GameScenes.Register(scenes);
        using var h = new Harness(scenes, sceneName, new HarnessOptions { Language = language });
        h.Step();

        var everything = Everything(h);
        // The expected strings are only beginnings: "ABRIR  [" matches whatever key name follows
        // the bracket, while "알겠다  [Enter]" pins the key as well. One matching text anywhere in
        // the scene is enough.
        foreach (var text in expected) Assert.Contains(everything, v => v.StartsWith(text, StringComparison.Ordinal));
    }
}
