using Kraw.Engine;
using Kraw.Engine.Services;
using Kraw.Game.Shared.Texts;

namespace Kraw.Game.Shared.Shell;

/// <summary>The game's own posters, which the advertising stand-ins show on their cards in turn, in the player's language.</summary>
public static class GamePosters
{
    // The table's names of each poster's title and tagline; the monster's own name is kept in every language that can read it.
    private static readonly (string Title, string Tagline, string Level)[] Posters =
    [
        ("kept.poster.rire.title", "poster.rire.tagline", SceneNames.Rire),
        ("poster.boardedDoor.title", "poster.boardedDoor.tagline", SceneNames.LevelOne),
        ("poster.nightTwo.title", "poster.nightTwo.tagline", SceneNames.LevelTwo),
        ("poster.run.title", "poster.run.tagline", SceneNames.Runner),
    ];

    private static readonly Dictionary<SystemLanguage, (IReadOnlyList<AdPoster> Posters, AdCardWords Words)> Made = new();

    /// <summary>The posters in English.</summary>
    public static IReadOnlyList<AdPoster> All => In(SystemLanguage.English);

    /// <summary>The posters in <paramref name="language"/>, the same list every time it is asked for.</summary>
    public static IReadOnlyList<AdPoster> In(SystemLanguage language) => For(language).Posters;

    /// <summary>The card's words round the posters in <paramref name="language"/>.</summary>
    public static AdCardWords WordsIn(SystemLanguage language) => For(language).Words;

    private static (IReadOnlyList<AdPoster> Posters, AdCardWords Words) For(SystemLanguage language)
    {
        lock (Made)
        {
            if (Made.TryGetValue(language, out var made)) return made;
            var table = GameTexts.Table;
            string Say(string key) => table.Get(key, language);
            made = (Posters.Select(p => new AdPoster(Say(p.Title), Say(p.Tagline), p.Level)).ToArray(),
                new AdCardWords(Say("ad.label"), Say("ad.call"), Say("ad.closeIn")));
            Made[language] = made;
            return made;
        }
    }
}
