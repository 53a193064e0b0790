using Hushstep.Game.Languages;
using Hushstep.Platform.Diagnostics;
using Hushstep.Platform.Storage;

namespace Hushstep.Game.Tests.Languages;

/// <summary>Which language a start takes: the one asked for, else the kept one, else (the first time) the locale's.</summary>
public sealed class LanguageChoiceTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("hushstep-lang-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    [InlineData(null, null, "zh_CN.UTF-8", Language.Chinese)]
    [InlineData(null, "zh_TW", "en_US.UTF-8", Language.Chinese)]
    [InlineData("en_GB.UTF-8", "zh_CN.UTF-8", "zh_CN.UTF-8", Language.English)]   // LC_ALL wins over the others
    [InlineData("", "", "zh", Language.Chinese)]                                  // an empty variable is not set
    [InlineData(null, null, "C.UTF-8", Language.English)]
    [InlineData(null, null, "zhx_YY", Language.English)]                          // only the language "zh" itself
    [InlineData(null, null, null, Language.English)]
    public void The_locale_names_the_language(string? lcAll, string? lcMessages, string? lang, Language expected)
    {
        var env = new Dictionary<string, string?> { ["LC_ALL"] = lcAll, ["LC_MESSAGES"] = lcMessages, ["LANG"] = lang };
        Assert.Equal(expected, LanguageChoice.FromLocale(n => env.GetValueOrDefault(n)));
    }

    [Fact]
    public void A_first_start_keeps_the_locales_language_and_later_starts_keep_it_until_another_is_asked_for()
    {
        Func<string, string?> chinese = n => n == "LANG" ? "zh_CN.UTF-8" : null;
        Func<string, string?> english = n => n == "LANG" ? "en_US.UTF-8" : null;
        Assert.Equal(Language.Chinese, LanguageChoice.ForStart(Prefs(), null, chinese));
        // the kept choice stands when the locale changes
        Assert.Equal(Language.Chinese, LanguageChoice.ForStart(Prefs(), null, english));
        // one asked for is used and kept
        Assert.Equal(Language.English, LanguageChoice.ForStart(Prefs(), Language.English, chinese));
        Assert.Equal(Language.English, LanguageChoice.ForStart(Prefs(), null, chinese));
        Assert.Equal("en", Prefs().GetString(LanguageChoice.PrefKey));
    }

    [Fact]
    public void A_kept_value_that_is_no_language_counts_as_none()
    {
        Prefs().SetString(LanguageChoice.PrefKey, "klingon");
        Assert.Equal(Language.English, LanguageChoice.Kept(Prefs()));
        Assert.Equal(Language.Chinese, LanguageChoice.ForStart(Prefs(), null, n => n == "LANG" ? "zh_CN" : null));
    }

    // opened afresh each time, as a later start opens it
    private PreferencesStore Prefs() => StoreSet.Open(_dir, new MemoryLogSink()).Prefs;
}
