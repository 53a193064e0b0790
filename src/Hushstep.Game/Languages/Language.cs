using Hushstep.Platform.Storage;

namespace Hushstep.Game.Languages;

/// <summary>The languages the game's texts are written in.</summary>
public enum Language
{
    English,
    Chinese,
}

/// <summary>The language's short codes, the choice kept in prefs.json and the one a first start takes from the locale.</summary>
public static class LanguageChoice
{
    /// <summary>The preferences key that holds the chosen language's code.</summary>
    public const string PrefKey = "language";

    public static readonly IReadOnlyList<Language> All = [Language.English, Language.Chinese];

    public static string Code(Language language) => language switch
    {
        Language.Chinese => "zh",
        _ => "en",
    };

    public static bool TryParse(string? code, out Language language)
    {
        language = Language.English;
        switch (code)
        {
            case "en": return true;
            case "zh": language = Language.Chinese; return true;
            default: return false;
        }
    }

    /// <summary>
    /// The language a locale asks for, read as the C library does (LC_ALL, then LC_MESSAGES, then LANG: the first
    /// one set wins): Chinese for any "zh" locale, English for every other one and for none.
    /// </summary>
    public static Language FromLocale(Func<string, string?> env)
    {
        ArgumentNullException.ThrowIfNull(env);
        foreach (var name in (ReadOnlySpan<string>)["LC_ALL", "LC_MESSAGES", "LANG"])
        {
            string? value = env(name);
            if (string.IsNullOrEmpty(value)) continue;
            // "zh_CN.UTF-8", "zh_TW", "zh": the language is what stands before the region and the encoding
            int end = value.IndexOfAny(['_', '-', '.', '@']);
            string lang = end < 0 ? value : value[..end];
            return string.Equals(lang, "zh", StringComparison.OrdinalIgnoreCase) ? Language.Chinese : Language.English;
        }
        return Language.English;
    }

    /// <summary>The language kept in the preferences; English when none is kept or the kept one is unknown.</summary>
    public static Language Kept(PreferencesStore prefs)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        return TryParse(prefs.GetString(PrefKey), out var language) ? language : Language.English;
    }

    /// <summary>
    /// The language of a start: the one asked for (the command line) is kept and used; without one, the kept one;
    /// on the first start, when none is kept yet, the locale's, kept from then on.
    /// </summary>
    public static Language ForStart(PreferencesStore prefs, Language? asked, Func<string, string?> env)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        if (asked is Language chosen)
        {
            Keep(prefs, chosen);
            return chosen;
        }
        if (TryParse(prefs.GetString(PrefKey), out var kept)) return kept;
        var fromLocale = FromLocale(env);
        Keep(prefs, fromLocale);
        return fromLocale;
    }

    public static void Keep(PreferencesStore prefs, Language language)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        if (prefs.GetString(PrefKey) != Code(language)) prefs.SetString(PrefKey, Code(language));
    }
}
