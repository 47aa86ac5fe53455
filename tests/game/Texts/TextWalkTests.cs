using System.Text.RegularExpressions;
using Kraw.Engine;
using Kraw.Game.Shared.Texts;

namespace Kraw.Game.Tests.Texts;

/// <summary>Every text drawn anywhere in the game, in each language, comes from the table of texts.</summary>
public sealed partial class TextWalkTests
{
    // The start screen's build line (the version and the commit) is a code, not words.
    private static readonly string[] NotWords = ["Version"];

    [Theory]
    [InlineData(SystemLanguage.English)]
    [InlineData(SystemLanguage.Spanish)]
    [InlineData(SystemLanguage.Portuguese)]
    [InlineData(SystemLanguage.Korean)]
    public void Every_drawn_text_of_every_scene_and_screen_comes_from_the_table_in_the_player_s_language(SystemLanguage language)
    {
        var table = GameTexts.Table;
        var pieces = Pieces(table, language);
        // English texts that the language says in its own words: none of them may be drawn.
        var own = table.Keys.Select(k => table.Get(k, language)).ToHashSet();
        var english = table.Keys.Where(k => !k.StartsWith("kept.", StringComparison.Ordinal))
            .Select(k => table.Get(k, SystemLanguage.English)).Where(e => language != SystemLanguage.English && !own.Contains(e) && Words().IsMatch(e)).ToHashSet();
        var faults = new SortedSet<string>(StringComparer.Ordinal);
        var stops = new HashSet<string>();
        int seen = 0;

        TextWalk.Walk(language, configure: null, (stop, runtime) =>
        {
            var drawn = TextWalk.DrawnNow(runtime);
            stops.Add(stop);
            if (Environment.GetEnvironmentVariable("KRAW_WALK_DUMP") is { } dump) File.AppendAllLines(dump, drawn.Select(d => $"{language}\t{stop}\t{d.Text.SceneObject.Name}\t{d.Value.Replace("\n", "\\n")}"));
            foreach (var d in drawn)
            {
                if (NotWords.Contains(d.Text.SceneObject.Name)) continue;
                seen++;
                if (english.Contains(d.Value)) faults.Add($"English left: \"{d.Value}\" ({d.Text.SceneObject.Name})");
                else if (Leftover(d.Value, pieces) is { Length: > 0 } left) faults.Add($"not from the table: \"{d.Value}\" ({d.Text.SceneObject.Name}), words \"{left}\"");
            }
        });

        Assert.True(seen > 200, $"only {seen} texts seen on the walk");
        Assert.Contains("settings: controls", stops);
        Assert.Contains("advertisement 4", stops);
        Assert.Contains("menu: no browser", stops);
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    /// <summary>The words left in a text once every piece of the table's texts in the language is taken out: none, for a text the table made.</summary>
    private static string Leftover(string value, IReadOnlyList<string> pieces)
    {
        var rest = Address().Replace(value, " ");
        foreach (var piece in pieces) rest = rest.Replace(piece, " ", StringComparison.Ordinal);
        // What may remain: figures, signs, single letters (a key's cap: E, Q, the pad's A) and web addresses.
        return string.Join(" ", Words().Matches(rest).Select(m => m.Value));
    }

    /// <summary>The table's texts in the language cut at their "{...}" blanks, the longest first (a piece within another comes out after it).</summary>
    private static List<string> Pieces(TextTable table, SystemLanguage language) =>
        table.Keys.SelectMany(k => Blanks().Split(table.Get(k, language))).Where(p => Words().IsMatch(p) || p.Any(char.IsLetter))
            .Distinct().OrderByDescending(p => p.Length).ToList();

    [GeneratedRegex(@"\p{L}{2,}")]
    private static partial Regex Words();

    [GeneratedRegex(@"https?://\S+")]
    private static partial Regex Address();

    [GeneratedRegex(@"\{[^{}]*\}")]
    private static partial Regex Blanks();

    [Fact]
    public void The_walk_leaves_out_only_the_developers_sandbox()
    {
        var scenes = GameScenes.Create().Names;
        Assert.Equal(scenes.Order(), TextWalk.Walked.Concat(TextWalk.NotWalked).Order());
    }

    [Fact]
    public void A_text_the_code_writes_itself_is_found()
    {
        var pieces = Pieces(GameTexts.Table, SystemLanguage.Spanish);

        Assert.Equal("", Leftover("TIRAR  [E · A]", pieces));
        Assert.Equal("", Leftover("< ESPAÑOL >", pieces));
        Assert.Equal("STEER", Leftover("STEER  A / D", pieces));
        Assert.Equal("Lamp on off", Leftover("Lamp on / off", pieces));
    }
}
