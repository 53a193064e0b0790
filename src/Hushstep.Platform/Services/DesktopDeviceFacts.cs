using System.Security.Cryptography;
using System.Text;
using Hushstep.Platform.Diagnostics;
using Hushstep.Platform.Storage;

namespace Hushstep.Platform.Services;

/// <summary>
/// The desktop's device facts. The device identifier is a hash of the machine's identifier (/etc/machine-id) keyed
/// for this app and user, so it is stable per machine and user but never the raw machine identifier; without a
/// machine identifier a random one is made once and kept in the (per-user) data directory. There is no advertising
/// identifier. The date culture comes from the locale variables (LC_ALL, then LC_TIME, then LANG). Text assets are
/// files named <c>&lt;name&gt;.json</c> or <c>&lt;name&gt;.txt</c> in the asset folder.
/// </summary>
public sealed class DesktopDeviceFacts : IDeviceFacts
{
    public const string DefaultPackageId = "com.hushstep.game";
    public const string DeviceIdFileName = "device-id";
    /// <summary>The largest text asset read (the video list, the house ads, the ad settings are a few hundred bytes).</summary>
    public const long MaxTextAssetBytes = 1 << 20;
    /// <summary>The machine identifier and the kept device identifier are one short line.</summary>
    private const long MaxIdBytes = 4096;

    private readonly string _dataDir;
    private readonly string _machineIdPath;
    private readonly ILogSink _log;
    private readonly string _user;
    private string? _deviceId;

    public DesktopDeviceFacts(string dataDir, ILogSink log, string packageId = DefaultPackageId, string? assetDirectory = null)
        : this(dataDir, log, packageId, assetDirectory, "/etc/machine-id", Environment.UserName, Environment.GetEnvironmentVariable) { }

    internal DesktopDeviceFacts(string dataDir, ILogSink log, string packageId, string? assetDirectory, string machineIdPath,
        string user = "", Func<string, string?>? env = null)
    {
        ArgumentNullException.ThrowIfNull(dataDir);
        ArgumentNullException.ThrowIfNull(log);
        ArgumentException.ThrowIfNullOrEmpty(packageId);
        _dataDir = Path.GetFullPath(dataDir);
        _log = log;
        PackageId = packageId;
        AssetDirectory = Path.GetFullPath(assetDirectory ?? Path.Combine(AppContext.BaseDirectory, "assets"));
        _machineIdPath = machineIdPath;
        _user = user;
        Culture = DateCultureFromLocale(env ?? (_ => null));
    }

    public string PackageId { get; }
    public string AssetDirectory { get; }
    public DevicePlatform Platform => DevicePlatform.Other;
    public bool PointerIsMouse => true;

    public string PlatformName =>
        OperatingSystem.IsLinux() ? "Linux" : OperatingSystem.IsWindows() ? "Windows" : OperatingSystem.IsMacOS() ? "macOS" : "Desktop";

    public DateCulture Culture { get; }

    /// <summary>32 lowercase hexadecimal digits.</summary>
    public string DeviceUniqueId => _deviceId ??= MakeDeviceId();

    public bool QueryAdvertisingId(Action<string, bool, string> onAnswer) => false;

    public string? LoadTextAsset(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        // a name, not a path: nothing outside the asset folder can be reached through it
        if (name.Length == 0 || name is "." or ".." || name.IndexOfAny(['/', '\\', '\0']) >= 0) return null;
        foreach (var ext in (ReadOnlySpan<string>)[".json", ".txt"])
        {
            string path = Path.Combine(AssetDirectory, name + ext);
            try
            {
                if (FileKinds.Of(path) != FileKind.Missing) return BoundedFile.ReadAllText(path, MaxTextAssetBytes);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _log.Write($"device: could not read asset {path} ({e.Message})");
                return null;
            }
        }
        return null;
    }

    private readonly Dictionary<string, Video.VideoClip?> _videos = new(StringComparer.Ordinal);

    /// <summary>GIF files under the asset folder, by their path in it with "/" between folders.</summary>
    public Video.VideoClip? LoadVideoAsset(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (_videos)
        {
            if (_videos.TryGetValue(name, out var kept)) return kept;
            var clip = ReadVideo(name);
            _videos[name] = clip;
            return clip;
        }
    }

    private Video.VideoClip? ReadVideo(string name)
    {
        // a path inside the asset folder: no rooted path, no step up, only GIFs
        string[] parts = name.Split('/');
        if (name.Length == 0 || Path.IsPathRooted(name) || name.Contains('\\') || name.Contains('\0')
            || parts.Any(p => p.Length == 0 || p is "." or "..") || !name.EndsWith(".gif", StringComparison.OrdinalIgnoreCase))
        {
            _log.Write($"device: '{name}' is not the path of a GIF in the assets; no video");
            return null;
        }
        string path = Path.Combine(AssetDirectory, Path.Combine(parts));
        try
        {
            if (FileKinds.Of(path) == FileKind.Missing)
            {
                _log.Write($"device: no video {path}");
                return null;
            }
            // only the size is read now; the frames are decoded on a worker when the clip is first shown
            var (width, height) = Video.GifClip.ReadSize(name, BoundedFile.ReadStart(path, Video.GifClip.HeaderBytes));
            return Video.VideoClip.Deferred(name, width, height,
                () => Video.GifClip.Decode(name, BoundedFile.ReadAllBytes(path, Video.GifLimits.Clips.MaxFileBytes)), _log);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            _log.Write($"device: could not read video {path} ({e.Message})");
            return null;
        }
    }

    private string MakeDeviceId()
    {
        try
        {
            string machine = BoundedFile.ReadAllText(_machineIdPath, MaxIdBytes).Trim();
            if (machine.Length > 0)
            {
                // keyed by the machine, over the app and the user: another app, or another user of the same app on
                // the machine, gets another identifier, and none of them tells the machine's own
                byte[] mac = HMACSHA256.HashData(Encoding.UTF8.GetBytes(machine), Encoding.UTF8.GetBytes(PackageId + "\n" + _user));
                return Convert.ToHexStringLower(mac.AsSpan(0, 16));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return KeptRandomId();
    }

    private static DateCulture DateCultureFromLocale(Func<string, string?> env)
    {
        foreach (var name in (ReadOnlySpan<string>)["LC_ALL", "LC_TIME", "LANG"])
        {
            string? value = env(name);
            if (!string.IsNullOrEmpty(value)) return DateCulture.Known(value);
        }
        return DateCulture.Invariant;
    }

    private string KeptRandomId()
    {
        string path = Path.Combine(_dataDir, DeviceIdFileName);
        try
        {
            if (FileKinds.Of(path) != FileKind.Missing)
            {
                string kept = BoundedFile.ReadAllText(path, MaxIdBytes).Trim();
                if (kept.Length == 32 && kept.All(char.IsAsciiHexDigitLower)) return kept;
            }
            string id = Guid.NewGuid().ToString("N");
            Directory.CreateDirectory(_dataDir);
            File.WriteAllText(path, id + "\n");
            return id;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            string id = Guid.NewGuid().ToString("N");
            _log.Write($"device: could not keep the device identifier in {path} ({e.Message}); it lasts this run only");
            return id;
        }
    }
}
