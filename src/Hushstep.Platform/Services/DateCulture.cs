using System.Globalization;

namespace Hushstep.Platform.Services;

/// <summary>
/// How the device writes a short date: the user's culture, as far as dates go. The game runs with invariant
/// globalization (no culture data ships with it, and every culture but the invariant one fails to load), so the
/// pattern is ours: the host reads the user's locale name and looks it up in <see cref="Known"/>, a test names the
/// pattern itself. Formatting with a pattern needs no culture data.
/// </summary>
public sealed class DateCulture
{
    /// <summary>The invariant culture's short date, as the runtime writes it with no locale at all.</summary>
    public static readonly DateCulture Invariant = new("", "MM/dd/yyyy");

    // The short date patterns of common locales as the culture data of those regions gives them. A locale that is
    // not here falls back to its language's first entry, then to the invariant culture.
    private static readonly (string Name, string Pattern)[] Patterns =
    [
        ("en-US", "M/d/yyyy"),
        ("en-GB", "dd/MM/yyyy"),
        ("en-AU", "d/MM/yyyy"),
        ("en-CA", "yyyy-MM-dd"),
        ("de-DE", "dd.MM.yyyy"),
        ("de-AT", "dd.MM.yyyy"),
        ("de-CH", "dd.MM.yyyy"),
        ("fr-FR", "dd/MM/yyyy"),
        ("fr-CA", "yyyy-MM-dd"),
        ("es-ES", "dd/MM/yyyy"),
        ("it-IT", "dd/MM/yyyy"),
        ("nl-NL", "dd-MM-yyyy"),
        ("pt-BR", "dd/MM/yyyy"),
        ("ru-RU", "dd.MM.yyyy"),
        ("pl-PL", "dd.MM.yyyy"),
        ("sv-SE", "yyyy-MM-dd"),
        ("ja-JP", "yyyy/MM/dd"),
        ("zh-CN", "yyyy/M/d"),
        ("ko-KR", "yyyy. M. d."),
    ];

    private readonly DateTimeFormatInfo _format;

    /// <param name="name">The culture's name ("de-DE"), empty for the invariant culture.</param>
    /// <param name="shortDatePattern">A .NET custom date pattern ("dd.MM.yyyy"); "/" stands for itself.</param>
    public DateCulture(string name, string shortDatePattern)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentException.ThrowIfNullOrEmpty(shortDatePattern);
        Name = name;
        ShortDatePattern = shortDatePattern;
        _format = (DateTimeFormatInfo)CultureInfo.InvariantCulture.DateTimeFormat.Clone();
        _format.DateSeparator = "/";
        _format.ShortDatePattern = shortDatePattern;
        _ = ShortDate(new DateTime(2000, 1, 1)); // a broken pattern fails here, not on the day it is first used
    }

    public string Name { get; }
    public string ShortDatePattern { get; }

    /// <summary>The date part of <paramref name="date"/> as this culture's short date text.</summary>
    public string ShortDate(DateTime date) => date.ToString("d", _format);

    /// <summary>
    /// The culture of a locale name, POSIX ("de_DE.UTF-8", "en_GB@euro") or BCP 47 ("de-DE"); the invariant culture
    /// for "C", "POSIX", an empty name or a language the table does not hold.
    /// </summary>
    public static DateCulture Known(string? locale)
    {
        if (string.IsNullOrWhiteSpace(locale)) return Invariant;
        int end = locale.IndexOfAny(['.', '@']);
        string head = (end >= 0 ? locale[..end] : locale).Replace('_', '-');
        string[] parts = head.Split('-');
        string language = parts[0].ToLowerInvariant();
        string? region = parts.Length > 1 && parts[1].Length == 2 ? parts[1].ToUpperInvariant() : null;
        if (region is not null)
            foreach (var (name, pattern) in Patterns)
                if (name == $"{language}-{region}") return new DateCulture(name, pattern);
        foreach (var (name, pattern) in Patterns)
            if (name.StartsWith(language + "-", StringComparison.Ordinal)) return new DateCulture(name, pattern);
        return Invariant;
    }

    public override string ToString() => Name.Length == 0 ? $"invariant ({ShortDatePattern})" : $"{Name} ({ShortDatePattern})";
}
