using Hushstep.Platform.Services;

namespace Hushstep.Game.PublisherReport;

/// <summary>
/// Where the daily access report goes. The phones post to the publisher's production server over HTTPS; every
/// other platform posts to a development server on the local machine (plain HTTP, port 3000). A host may name
/// another endpoint (the desktop's --access-url), which then serves on every platform.
/// </summary>
public sealed class AccessEndpoint
{
    public const string AccessPath = "/client/access";

    /// <summary>The publisher's server; its host is a build setting, and this build names a placeholder.</summary>
    public static readonly Uri Production = new("https://access.hushstep.example" + AccessPath);
    public static readonly Uri Development = new("http://localhost:3000" + AccessPath);

    /// <summary>Each platform's own endpoint.</summary>
    public static AccessEndpoint PlatformDefault { get; } = new(null);

    /// <summary>No report at all: a replay plays a run again, and the day's report was that run's to send.</summary>
    public static AccessEndpoint Nowhere { get; } = new(null) { Sends = false };

    private AccessEndpoint(Uri? url) => Override = url;

    /// <summary>False for <see cref="Nowhere"/>.</summary>
    public bool Sends { get; private init; } = true;

    /// <summary>The endpoint a host named, or null for each platform's own.</summary>
    public Uri? Override { get; }

    /// <summary>One endpoint for every platform: an absolute http or https address with a host.</summary>
    public static AccessEndpoint At(Uri url)
    {
        ArgumentNullException.ThrowIfNull(url);
        if (!url.IsAbsoluteUri || (url.Scheme != Uri.UriSchemeHttp && url.Scheme != Uri.UriSchemeHttps) || string.IsNullOrEmpty(url.Host))
            throw new ArgumentException($"'{url}' is not an absolute http or https address", nameof(url));
        return new AccessEndpoint(url);
    }

    public Uri For(DevicePlatform platform) =>
        Override ?? (platform is DevicePlatform.Android or DevicePlatform.Ios ? Production : Development);
}
