using Hushstep.Platform.Diagnostics;

namespace Hushstep.Platform.Services;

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
}

/// <summary>
/// One instance of each outside service the game calls. A new registry holds the test doubles (recorders and
/// fakes); hosts replace what they have real implementations for, or take <see cref="ForDesktop"/>. The host sets
/// <see cref="Current"/> before the first scene is built, and the game reads its services from there.
/// (Not named after its namespace, which would make every mention of it ambiguous in the runtime's own code.)
/// </summary>
public sealed class ServiceRegistry
{
    private static volatile ServiceRegistry? _current;

    private IRemoteSettings _remoteSettings = new FakeRemoteSettings();
    private IHaptics _haptics = new RecordingHaptics();
    private IAdMediation _ads = new FakeAdMediation();
    private IAppEvents _appEvents = new RecordingAppEvents();
    private IDeviceRegion _region = new FixedDeviceRegion(DesktopDeviceRegion.Unknown);
    private IDeviceFacts _device = new FakeDeviceFacts();
    private IUrlOpener _urls = new RecordingUrlOpener();
    private IHttpFormPoster _http = new FakeHttpFormPoster();

    /// <summary>The services of this run; throws until a host has set them.</summary>
    public static ServiceRegistry Current
    {
        get => _current ?? throw new InvalidOperationException("no services are set: the host sets ServiceRegistry.Current");
        set => _current = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static bool HasCurrent => _current is not null;

    public IRemoteSettings RemoteSettings { get => _remoteSettings; set => _remoteSettings = value ?? throw new ArgumentNullException(nameof(value)); }
    public IHaptics Haptics { get => _haptics; set => _haptics = value ?? throw new ArgumentNullException(nameof(value)); }
    public IAdMediation Ads { get => _ads; set => _ads = value ?? throw new ArgumentNullException(nameof(value)); }
    public IAppEvents AppEvents { get => _appEvents; set => _appEvents = value ?? throw new ArgumentNullException(nameof(value)); }
    public IDeviceRegion Region { get => _region; set => _region = value ?? throw new ArgumentNullException(nameof(value)); }
    public IDeviceFacts Device { get => _device; set => _device = value ?? throw new ArgumentNullException(nameof(value)); }
    public IUrlOpener Urls { get => _urls; set => _urls = value ?? throw new ArgumentNullException(nameof(value)); }
    public IHttpFormPoster Http { get => _http; set => _http = value ?? throw new ArgumentNullException(nameof(value)); }

    /// <summary>
    /// The desktop's services: flags from a file (fetched at once), recorded haptics, no ads, events.jsonl, the
    /// locale's region, device facts of this machine, xdg-open, and a real HTTP client.
    /// </summary>
    public static ServiceRegistry ForDesktop(Runtime runtime, ILogSink log, DesktopServiceOptions options)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(log);
        ArgumentNullException.ThrowIfNull(options);
        var remote = new FileRemoteSettings(options.RemoteSettingsFile, runtime, log);
        _ = remote.Fetch();
        return new ServiceRegistry
        {
            RemoteSettings = remote,
            Haptics = new RecordingHaptics(),
            Ads = new DesktopAdMediation(runtime, log),
            AppEvents = JsonlAppEvents.InDataDirectory(options.DataDirectory, runtime, log),
            Region = new DesktopDeviceRegion(),
            Device = new DesktopDeviceFacts(options.DataDirectory, log, options.PackageId, options.AssetDirectory),
            Urls = new XdgUrlOpener(log),
            Http = new HttpFormPoster(runtime),
        };
    }
}
