namespace Hushstep.Platform.Services;

/// <summary>The device's region.</summary>
public interface IDeviceRegion
{
    /// <summary>Two-letter region (country) code, such as "US"; "ZZ" when unknown.</summary>
    string CountryCode { get; }
}

/// <summary>A region given by the host or a test.</summary>
public sealed class FixedDeviceRegion(string countryCode) : IDeviceRegion
{
    public string CountryCode { get; set; } = countryCode;
}

/// <summary>
/// The desktop's region, from the locale variables (LC_ALL, then LC_MESSAGES, then LANG: "en_GB.UTF-8" is "GB").
/// </summary>
public sealed class DesktopDeviceRegion : IDeviceRegion
{
    public const string Unknown = "ZZ";

    public DesktopDeviceRegion() : this(Environment.GetEnvironmentVariable) { }

    internal DesktopDeviceRegion(Func<string, string?> env)
    {
        CountryCode = Unknown;
        foreach (var name in (ReadOnlySpan<string>)["LC_ALL", "LC_MESSAGES", "LANG"])
        {
            string? value = env(name);
            if (string.IsNullOrEmpty(value)) continue;
            CountryCode = FromLocale(value) ?? Unknown;
            break;
        }
    }

    public string CountryCode { get; }

    /// <summary>The territory of a POSIX locale name (language[_TERRITORY][.codeset][@modifier]), or null.</summary>
    internal static string? FromLocale(string locale)
    {
        int end = locale.IndexOfAny(['.', '@']);
        string head = end >= 0 ? locale[..end] : locale;
        int sep = head.IndexOfAny(['_', '-']);
        if (sep < 0) return null;
        string territory = head[(sep + 1)..];
        if (territory.Length != 2 || !char.IsAsciiLetter(territory[0]) || !char.IsAsciiLetter(territory[1])) return null;
        return territory.ToUpperInvariant();
    }
}
