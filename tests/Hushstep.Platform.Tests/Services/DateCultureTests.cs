using Hushstep.Platform.Services;

namespace Hushstep.Platform.Tests.Services;

public sealed class DateCultureTests
{
    private static readonly DateTime March5 = new(2026, 3, 5, 23, 59, 59, DateTimeKind.Utc);

    // the same day written as each culture writes it; the invariant one is what the runtime gives with no locale
    [Theory]
    [InlineData("en_US.UTF-8", "en-US", "3/5/2026")]
    [InlineData("en_GB.UTF-8", "en-GB", "05/03/2026")]
    [InlineData("de_DE@euro", "de-DE", "05.03.2026")]
    [InlineData("ja-JP", "ja-JP", "2026/03/05")]
    [InlineData("ko_KR.UTF-8", "ko-KR", "2026. 3. 5.")]
    [InlineData("de_LU.UTF-8", "de-DE", "05.03.2026")] // a region the table lacks: its language's first entry
    [InlineData("C.UTF-8", "", "03/05/2026")]
    [InlineData("POSIX", "", "03/05/2026")]
    [InlineData("xx_YY", "", "03/05/2026")]
    [InlineData(null, "", "03/05/2026")]
    public void A_locale_name_gives_its_culture_s_short_date(string? locale, string name, string expected)
    {
        var culture = DateCulture.Known(locale);
        Assert.Equal(name, culture.Name);
        Assert.Equal(expected, culture.ShortDate(March5));
    }

    [Fact]
    public void A_slash_in_a_pattern_is_a_slash_and_a_broken_pattern_fails_at_once()
    {
        Assert.Equal("2026/3/5", new DateCulture("zh-CN", "yyyy/M/d").ShortDate(March5));
        Assert.Throws<FormatException>(() => new DateCulture("bad", "%"));
    }
}
