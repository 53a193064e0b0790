using System.Security.Cryptography;
using System.Text;
using Hushstep.Platform.Diagnostics;

namespace Hushstep.Platform.Services;

/// <summary>
/// The desktop's device facts. The device identifier is derived from the machine's identifier (/etc/machine-id)
/// and the package identifier, so it is stable but never the raw machine identifier; without a machine identifier
/// a random one is made once and kept in the data directory. There is no advertising identifier. Text assets are
/// files named <c>&lt;name&gt;.json</c> or <c>&lt;name&gt;.txt</c> in the asset folder.
/// </summary>
public sealed class DesktopDeviceFacts : IDeviceFacts
{
    public const string DefaultPackageId = "com.hushstep.game";
    public const string DeviceIdFileName = "device-id";

    private readonly string _dataDir;
    private readonly string _machineIdPath;
    private readonly ILogSink _log;
    private string? _deviceId;

    public DesktopDeviceFacts(string dataDir, ILogSink log, string packageId = DefaultPackageId, string? assetDirectory = null)
        : this(dataDir, log, packageId, assetDirectory, "/etc/machine-id") { }

    internal DesktopDeviceFacts(string dataDir, ILogSink log, string packageId, string? assetDirectory, string machineIdPath)
    {
        ArgumentNullException.ThrowIfNull(dataDir);
        ArgumentNullException.ThrowIfNull(log);
        ArgumentException.ThrowIfNullOrEmpty(packageId);
        _dataDir = Path.GetFullPath(dataDir);
        _log = log;
        PackageId = packageId;
        AssetDirectory = Path.GetFullPath(assetDirectory ?? Path.Combine(AppContext.BaseDirectory, "assets"));
        _machineIdPath = machineIdPath;
    }

    public string PackageId { get; }
    public string AssetDirectory { get; }
    public DevicePlatform Platform => DevicePlatform.Other;
    public bool PointerIsMouse => true;

    public string PlatformName =>
        OperatingSystem.IsLinux() ? "Linux" : OperatingSystem.IsWindows() ? "Windows" : OperatingSystem.IsMacOS() ? "macOS" : "Desktop";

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
                if (File.Exists(path)) return File.ReadAllText(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _log.Write($"device: could not read asset {path} ({e.Message})");
                return null;
            }
        }
        return null;
    }

    private string MakeDeviceId()
    {
        try
        {
            string machine = File.ReadAllText(_machineIdPath).Trim();
            if (machine.Length > 0)
            {
                // keyed by the machine, over the app: another app on the machine gets another identifier
                byte[] mac = HMACSHA256.HashData(Encoding.UTF8.GetBytes(machine), Encoding.UTF8.GetBytes(PackageId));
                return Convert.ToHexStringLower(mac.AsSpan(0, 16));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return KeptRandomId();
    }

    private string KeptRandomId()
    {
        string path = Path.Combine(_dataDir, DeviceIdFileName);
        try
        {
            if (File.Exists(path))
            {
                string kept = File.ReadAllText(path).Trim();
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
