using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Hushstep.Game.GameFlow;
using Hushstep.Platform;
using Hushstep.Platform.Services;
using Hushstep.Platform.Storage;

namespace Hushstep.Game.PublisherReport;

public delegate void OnIdentifierReady();

/// <summary>
/// The installation's identifiers: the custom user identifier (made once, kept in the preferences) and the
/// advertising identifier with the user's tracking choice, which the platform answers later or not at all.
/// </summary>
public sealed class Identifier
{
    private readonly Runtime _runtime;
    private readonly OnIdentifierReady? onIdentifierReady;
    private readonly string Idcu;
    private readonly string trackingEnabled;
    private bool isIdentifierReady;
    private string forAdvertising = "";

    public const string CustomUserKey = "PREF_IDCU";
    public const string TrackingEnabledKey = "PREF_TRACKING_ENABLED";

    /// <param name="runtime">The run whose device and wall clock the identifiers come from.</param>
    public Identifier(Runtime runtime, OnIdentifierReady? onIdentifierReady)
    {
        _runtime = runtime;
        Idcu = CustomUserKey;
        trackingEnabled = TrackingEnabledKey;
        this.onIdentifierReady = onIdentifierReady;
    }

    public bool IsIdentifierReady => isIdentifierReady;

    /// <summary>The device's unique identifier, as the platform reports it.</summary>
    public string ForVendor => _runtime.Services.Device.DeviceUniqueId;

    /// <summary>The advertising identifier as the platform answered it; empty before the answer and where there is none.</summary>
    public string ForAdvertising => forAdvertising;

    /// <summary>32 lowercase hexadecimal digits, made on the first read of this installation and never again.</summary>
    public string CustomUser
    {
        get
        {
            if (!_runtime.Stores.Prefs.HasKey(Idcu))
            {
                long now = _runtime.WallClock.GetUtcNow().ToUnixTimeSeconds();
                _runtime.Stores.Prefs.SetString(Idcu, HashMd5(ForVendor + now.ToString(CultureInfo.InvariantCulture)));
            }
            // always read back, so the caller sees what the store holds
            return _runtime.Stores.Prefs.GetString(Idcu);
        }
    }

    /// <summary>Whether the user allows ad tracking; true until an answer says otherwise.</summary>
    public bool TrackingEnabled
    {
        get => _runtime.Stores.Prefs.GetInt(trackingEnabled, 1) == 1;
        set => _runtime.Stores.Prefs.SetInt(trackingEnabled, value ? 1 : 0);
    }

    /// <summary>Starts the advertising-identifier request; a platform without one is answered at once.</summary>
    public void initialize()
    {
        var device = _runtime.Services.Device;
        if (!device.QueryAdvertisingId(RequestAdvertisingIDCallback))
            RequestAdvertisingIDCallback("", false, $"{device.PlatformName} does not support Advertising Identifiers.");
    }

    /// <summary>The platform's answer; a later answer overwrites the earlier one and calls back again.</summary>
    public void RequestAdvertisingIDCallback(string advertisingId, bool trackingEnabled, string errorMsg)
    {
        forAdvertising = advertisingId ?? "";
        TrackingEnabled = trackingEnabled;
        isIdentifierReady = true;
        onIdentifierReady?.Invoke();
    }

    /// <summary>The MD5 digest of the text's UTF-8 bytes, as 32 lowercase hexadecimal digits.</summary>
    public static string HashMd5(string strToEncrypt)
    {
        byte[] digest = MD5.HashData(Encoding.UTF8.GetBytes(strToEncrypt));
        var text = new StringBuilder(32);
        // two digits a byte, so a byte below 16 keeps its leading zero
        foreach (byte b in digest) text.Append(b.ToString("x2", CultureInfo.InvariantCulture));
        return text.ToString().PadLeft(32, '0');
    }
}
