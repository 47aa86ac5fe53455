using Kraw.Engine;
using Kraw.Engine.UI;
using Kraw.Game.Menu;
using Kraw.Game.Shared;
using Kraw.Game.Shared.Texts;
using Kraw.TestKit;

namespace Kraw.Game.Tests.Texts;

public sealed class TextTableTests
{
    private const string English = """{ "menu.play": "PLAY", "menu.hint": "Keep the lights low and the sound up." }""";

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
        Assert.Equal("Keep the lights low and the sound up.", table.Get("menu.hint", SystemLanguage.Spanish));
        Assert.Equal(["texts: no Spanish text for \"menu.hint\"; the English one is shown"], warnings);
    }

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
        Assert.Equal(["texts: no text for \"menu.nothing\""], warnings);
    }

    [Theory]
    [InlineData("es")]
    [InlineData("pt")]
    [InlineData("ko")]
    public void Every_shipped_language_reads_cleanly_and_says_every_English_text_in_its_own_words(string code)
    {
        var warnings = new List<string>();
        var table = TextTable.Load(GameTexts.Shipped, warnings.Add);
        var language = SystemLanguage.English;
        foreach (var (c, l) in TextTable.Offered) if (c == code) language = l;

        Assert.Empty(warnings);
        foreach (var key in table.Keys)
        {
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
