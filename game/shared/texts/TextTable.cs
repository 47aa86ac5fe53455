using System.Text.Json;
using Kraw.Engine;

namespace Kraw.Game.Shared.Texts;

/// <summary>
/// Every text a player reads, by a stable name, in each language the game offers: one JSON object a
/// language (name to text), so a translator edits a file and never the code. A language without a
/// text shows the English one, and says so once in the log; a file that cannot be read is one
/// warning and the whole language falls back to English.
/// </summary>
public sealed class TextTable
{
    /// <summary>The languages the game offers, by the code of their file; English first, the one every other falls back to.</summary>
    public static readonly (string Code, SystemLanguage Language)[] Offered =
    [
        ("en", SystemLanguage.English), ("es", SystemLanguage.Spanish), ("pt", SystemLanguage.Portuguese), ("ko", SystemLanguage.Korean),
    ];

    private readonly Dictionary<SystemLanguage, Dictionary<string, string>> _languages = new();
    private readonly Dictionary<string, string> _english;
    private readonly Action<string> _warn;
    // A text missing from a language is said once, not every frame it is drawn.
    private readonly HashSet<(SystemLanguage, string)> _warned = new();

    private TextTable(Dictionary<string, string> english, Action<string> warn)
    {
        _english = english;
        _warn = warn;
        _languages[SystemLanguage.English] = english;
    }

    /// <summary>
    /// The table made of each offered language's file (its code to its text; a null text is a file
    /// that is missing). <paramref name="warn"/> gets each line to write as a warning.
    /// </summary>
    public static TextTable Load(Func<string, string?> file, Action<string> warn)
    {
        var english = Parse("en", file("en"), warn) ?? new Dictionary<string, string>();
        var table = new TextTable(english, warn);
        foreach (var (code, language) in Offered)
            if (language != SystemLanguage.English)
                table._languages[language] = Parse(code, file(code), warn) ?? english;
        return table;
    }

    private static Dictionary<string, string>? Parse(string code, string? json, Action<string> warn)
    {
        if (json == null)
        {
            warn($"texts: {code}.json is missing; English is shown instead");
            return null;
        }
        try
        {
            // Read through the JSON tree, not the reflection serializer, which a trimmed release build lacks.
            using var document = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            if (document.RootElement.ValueKind == JsonValueKind.Null) throw new JsonException("it is null");
            if (document.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("it is not an object of texts");
            var texts = new Dictionary<string, string>();
            foreach (var entry in document.RootElement.EnumerateObject())
                texts[entry.Name] = entry.Value.ValueKind switch
                {
                    JsonValueKind.String => entry.Value.GetString()!,
                    JsonValueKind.Null => null!,
                    _ => throw new JsonException($"\"{entry.Name}\" is not a text"),
                };
            return texts;
        }
        catch (JsonException e)
        {
            warn($"texts: {code}.json is not a table of texts ({FirstLine(e.Message)}); English is shown instead");
            return null;
        }
    }

    private static string FirstLine(string message) => message.Split('\n')[0].Trim();

    /// <summary>
    /// The text named <paramref name="key"/> in <paramref name="language"/>: English for a language the
    /// game does not offer or a text the language lacks, the name itself for a text no file has.
    /// </summary>
    public string Get(string key, SystemLanguage language)
    {
        if (!_languages.TryGetValue(language, out var texts)) texts = _english;
        if (texts.TryGetValue(key, out var text)) return text;
        if (_english.TryGetValue(key, out var english))
        {
            if (_warned.Add((language, key))) _warn($"texts: no {language} text for \"{key}\"; the English one is shown");
            return english;
        }
        if (_warned.Add((SystemLanguage.English, key))) _warn($"texts: no text for \"{key}\"");
        return key;
    }

    /// <summary>Whether <paramref name="language"/> has a text of its own for <paramref name="key"/>.</summary>
    public bool Has(string key, SystemLanguage language) => _languages.TryGetValue(language, out var texts) && texts.ContainsKey(key);

    /// <summary>Whether the table has a text named <paramref name="key"/>.</summary>
    public bool Knows(string key) => _english.ContainsKey(key);

    /// <summary>The names of every English text.</summary>
    public IEnumerable<string> Keys => _english.Keys;
}
