using System.Globalization;
using Hushstep.Platform;

namespace Hushstep.Game.Languages;

/// <summary>
/// Every text the game shows, looked up by key in the table of the current language (<see cref="English"/>,
/// <see cref="Chinese"/>). A key missing from a table reads as the English text, and a key in no table as the key
/// itself, so a slip shows on the screen instead of failing a frame; the tests keep the tables complete.
/// </summary>
public static class Tr
{
    private static readonly IReadOnlyDictionary<string, string>[] Tables = [English.Table, Chinese.Table];

    // the language of a process without a running game (the stage editor before it plays); a run keeps its own
    private static Language _processLanguage = Language.English;
    private static int _processVersion;

    /// <summary>The language of the running game (the one made current on this thread), or of the process before any runs.</summary>
    public static Language Current => Runtime.HasCurrent ? RunState.Current.Language : _processLanguage;

    /// <summary>Goes up by one at every change of language: a shown text compares it with the one it was made for.</summary>
    public static int Version => Runtime.HasCurrent ? RunState.Current.LanguageVersion : _processVersion;

    public static IReadOnlyDictionary<string, string> TableOf(Language language) => Tables[(int)language];

    /// <summary>Makes <paramref name="language"/> the one every text is shown in, from the next frame on.</summary>
    public static void Use(Language language)
    {
        if (language == Current) return;
        if (Runtime.HasCurrent)
        {
            var run = RunState.Current;
            run.Language = language;
            run.LanguageVersion++;
        }
        else
        {
            _processLanguage = language;
            _processVersion++;
        }
    }

    /// <summary>The text of <paramref name="key"/> in the current language.</summary>
    public static string Get(string key) => Get(Current, key);

    public static string Get(Language language, string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (TableOf(language).TryGetValue(key, out var text)) return text;
        return English.Table.TryGetValue(key, out var english) ? english : key;
    }

    /// <summary>The text of <paramref name="key"/> with its {0}, {1}, ... filled in (numbers written the same way in every language).</summary>
    public static string Format(string key, params object[] args) => string.Format(CultureInfo.InvariantCulture, Get(key), args);

    /// <summary>Every character any table uses, once each, in order: what the font must hold.</summary>
    public static IReadOnlyList<int> Characters()
    {
        var seen = new SortedSet<int>();
        foreach (var table in Tables)
            foreach (var text in table.Values)
                foreach (var rune in text.EnumerateRunes())
                    if (rune.Value >= 32) seen.Add(rune.Value);
        return seen.ToArray();
    }
}
