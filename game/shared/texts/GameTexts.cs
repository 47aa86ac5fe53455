using System.Reflection;
using Kraw.Engine;

namespace Kraw.Game.Shared.Texts;

/// <summary>
/// The game's own table of texts, read from the language files built into the game the first time a
/// text is asked for; its warnings go to the running game's log.
/// </summary>
public static class GameTexts
{
    private static readonly Lazy<TextTable> Loaded = new(() => TextTable.Load(Shipped, Warn));

    public static TextTable Table => Loaded.Value;

    /// <summary>The text named <paramref name="key"/> in the running game's language.</summary>
    public static string Say(string key) => Table.Get(key, Runtime.HasCurrent ? Runtime.Current.Language : SystemLanguage.English);

    /// <summary>The shipped file of a language (its code: "en", "es"...), or null when the game has none.</summary>
    public static string? Shipped(string code)
    {
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream($"texts/{code}.json");
        if (stream == null) return null;
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    private static void Warn(string line)
    {
        if (Runtime.HasCurrent) Runtime.Current.Log.Warning(line);
        else Console.Error.WriteLine("warning: " + line);
    }
}
