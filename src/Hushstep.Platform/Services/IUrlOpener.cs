namespace Hushstep.Platform.Services;

/// <summary>Opens a web address in the system's browser (or the store app).</summary>
public interface IUrlOpener
{
    /// <summary>Hands the address over; false when it was refused (not an absolute http or https address) or could not be opened.</summary>
    bool Open(string url);
}

/// <summary>Records each address instead of opening it (tests, headless runs).</summary>
public sealed class RecordingUrlOpener : IUrlOpener
{
    private readonly List<string> _opened = new();
    private readonly List<string> _refused = new();

    /// <summary>Addresses opened, in their escaped form.</summary>
    public IReadOnlyList<string> Opened => _opened;
    /// <summary>Addresses the desktop opener would refuse too.</summary>
    public IReadOnlyList<string> Refused => _refused;

    public bool Open(string url)
    {
        if (!UrlRules.TryNormalise(url, out string? normalised))
        {
            _refused.Add(url);
            return false;
        }
        _opened.Add(normalised);
        return true;
    }
}

internal static class UrlRules
{
    /// <summary>An absolute http or https address with a host, in its escaped form (no spaces, no control characters).</summary>
    public static bool TryNormalise(string? url, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out string? normalised)
    {
        normalised = null;
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url.Trim(), UriKind.Absolute, out var uri)) return false;
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) return false;
        if (string.IsNullOrEmpty(uri.Host)) return false;
        normalised = uri.AbsoluteUri;
        return true;
    }
}
