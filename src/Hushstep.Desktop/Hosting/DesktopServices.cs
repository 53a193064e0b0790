using Hushstep.Desktop.Ads;
using Hushstep.Platform;
using Hushstep.Platform.Diagnostics;
using Hushstep.Platform.Services;

namespace Hushstep.Desktop.Hosting;

/// <summary>What the desktop's services need to know.</summary>
public sealed class DesktopServiceOptions
{
    /// <summary>The data directory: events.jsonl and the kept device identifier go there.</summary>
    public required string DataDirectory { get; init; }
    /// <summary>The --remote-settings file, or null for none (every flag reads as its default).</summary>
    public string? RemoteSettingsFile { get; init; }
    public string PackageId { get; init; } = DesktopDeviceFacts.DefaultPackageId;
    /// <summary>Where text assets are; the assets folder beside the program when null.</summary>
    public string? AssetDirectory { get; init; }
    /// <summary>What the house ads give: every load filled (the default), none, or every load failing.</summary>
    public AdFill Ads { get; init; } = AdFill.Fill;
}

/// <summary>The outside services the desktop game is given.</summary>
public static class DesktopServices
{
    /// <summary>
    /// The desktop's services: flags from a file (fetched at once), haptics without a device, our house ads (their
    /// clips from the assets), events.jsonl, the locale's region, device facts of this machine, xdg-open, and a real
    /// HTTP client.
    /// </summary>
    public static ServiceRegistry Create(Runtime runtime, ILogSink log, DesktopServiceOptions options)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(log);
        ArgumentNullException.ThrowIfNull(options);
        var remote = new FileRemoteSettings(options.RemoteSettingsFile, runtime, log);
        _ = remote.Fetch();
        var device = new DesktopDeviceFacts(options.DataDirectory, log, options.PackageId, options.AssetDirectory);
        return new ServiceRegistry
        {
            RemoteSettings = remote,
            Haptics = new NoDeviceHaptics(),
            Ads = new DesktopAdMediation(runtime, log, options.Ads,
                options.Ads == AdFill.Fill ? DesktopAdMediation.LoadInventory(device, log) : Array.Empty<HouseAd>()),
            AppEvents = JsonlAppEvents.InDataDirectory(options.DataDirectory, runtime, log),
            Region = new DesktopDeviceRegion(),
            Device = device,
            Urls = new XdgUrlOpener(log),
            Http = new HttpFormPoster(runtime),
        };
    }
}
