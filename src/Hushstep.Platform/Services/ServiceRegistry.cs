namespace Hushstep.Platform.Services;

/// <summary>
/// One instance of each outside service the game calls. Every service must be given (a registry that leaves one
/// out does not compile): the desktop's are composed by the desktop host, tests and benchmarks take
/// <see cref="Doubles"/> and replace what they watch. The host hands it to <see cref="Runtime.Services"/> before
/// the first scene is built, and the game reads them from there: a behaviour from its own runtime.
/// (Not named after its namespace, which would make every mention of it ambiguous in the runtime's own code.)
/// </summary>
public sealed class ServiceRegistry
{
    private IRemoteSettings _remoteSettings = null!;
    private IHaptics _haptics = null!;
    private IAdMediation _ads = null!;
    private IAppEvents _appEvents = null!;
    private IDeviceRegion _region = null!;
    private IDeviceFacts _device = null!;
    private IUrlOpener _urls = null!;
    private IHttpFormPoster _http = null!;

    public required IRemoteSettings RemoteSettings { get => _remoteSettings; set => _remoteSettings = value ?? throw new ArgumentNullException(nameof(value)); }
    public required IHaptics Haptics { get => _haptics; set => _haptics = value ?? throw new ArgumentNullException(nameof(value)); }
    public required IAdMediation Ads { get => _ads; set => _ads = value ?? throw new ArgumentNullException(nameof(value)); }
    public required IAppEvents AppEvents { get => _appEvents; set => _appEvents = value ?? throw new ArgumentNullException(nameof(value)); }
    public required IDeviceRegion Region { get => _region; set => _region = value ?? throw new ArgumentNullException(nameof(value)); }
    public required IDeviceFacts Device { get => _device; set => _device = value ?? throw new ArgumentNullException(nameof(value)); }
    public required IUrlOpener Urls { get => _urls; set => _urls = value ?? throw new ArgumentNullException(nameof(value)); }
    public required IHttpFormPoster Http { get => _http; set => _http = value ?? throw new ArgumentNullException(nameof(value)); }

    /// <summary>
    /// Test doubles for every service: fake flags, recorded haptics, app events and URLs, an ad mediation the test
    /// drives, fixed device facts and region, and a fake HTTP poster.
    /// </summary>
    public static ServiceRegistry Doubles() => new()
    {
        RemoteSettings = new FakeRemoteSettings(),
        Haptics = new RecordingHaptics(),
        Ads = new FakeAdMediation(),
        AppEvents = new RecordingAppEvents(),
        Region = new FixedDeviceRegion(DesktopDeviceRegion.Unknown),
        Device = new FakeDeviceFacts(),
        Urls = new RecordingUrlOpener(),
        Http = new FakeHttpFormPoster(),
    };
}
