using System.Globalization;

namespace Kraw.Engine;

public enum SystemLanguage { English, Spanish, Portuguese, Korean, German, French, Italian, Russian, Japanese, Chinese, Other }

/// <summary>
/// The player's language, from the operating system's settings: the KRAW_LANGUAGE variable (a name
/// or an ISO code, for testing and for players who want another), then LC_ALL, LC_MESSAGES and LANG,
/// then the platform's UI culture.
/// </summary>
public static class Languages
{
    public static SystemLanguage Detect(Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        foreach (var name in new[] { "KRAW_LANGUAGE", "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            var value = environment(name);
            if (string.IsNullOrWhiteSpace(value) || value is "C" or "POSIX" || value.StartsWith("C.", StringComparison.Ordinal)) continue;
            if (TryParse(value, out var language)) return language;
            if (name == "KRAW_LANGUAGE") return SystemLanguage.Other;
            return SystemLanguage.Other;
        }
        return FromCode(CultureInfo.CurrentUICulture.TwoLetterISOLanguageName);
    }

    /// <summary>"es", "pt_BR.UTF-8", "ko-KR", "Portuguese"... Unknown codes are <see cref="SystemLanguage.Other"/>.</summary>
    public static bool TryParse(string text, out SystemLanguage language)
    {
        var t = text.Trim();
        if (Enum.TryParse(t, ignoreCase: true, out language) && !int.TryParse(t, out _)) return true;
        var code = t.Split('.', '@')[0].Split('_', '-')[0];
        if (code.Length is 2 or 3)
        {
            language = FromCode(code);
            return true;
        }
        language = SystemLanguage.Other;
        return false;
    }

    public static SystemLanguage FromCode(string code) => code.ToLowerInvariant() switch
    {
        "en" => SystemLanguage.English,
        "es" => SystemLanguage.Spanish,
        "pt" => SystemLanguage.Portuguese,
        "ko" => SystemLanguage.Korean,
        "de" => SystemLanguage.German,
        "fr" => SystemLanguage.French,
        "it" => SystemLanguage.Italian,
        "ru" => SystemLanguage.Russian,
        "ja" => SystemLanguage.Japanese,
        "zh" => SystemLanguage.Chinese,
        _ => SystemLanguage.Other,
    };
}
