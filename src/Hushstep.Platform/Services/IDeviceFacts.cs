namespace Hushstep.Platform.Services;

/// <summary>The platform the game runs on, as far as the game tells them apart.</summary>
public enum DevicePlatform
{
    /// <summary>Anything but the two phone platforms: the desktop, a test.</summary>
    Other,
    Android,
    Ios,
}

/// <summary>Facts about the device and the app.</summary>
public interface IDeviceFacts
{
    /// <summary>The device's identifier, stable across runs of the app.</summary>
    string DeviceUniqueId { get; }
    /// <summary>The application's package identifier.</summary>
    string PackageId { get; }
    DevicePlatform Platform { get; }
    /// <summary>The running platform's name, for messages ("Linux", "Android").</summary>
    string PlatformName { get; }
    /// <summary>How the user's culture writes a short date; read it each time, since the user may change it.</summary>
    DateCulture Culture { get; }

    /// <summary>
    /// Asks for the advertising identifier. Returns false at once, without calling back, when the platform has
    /// none; otherwise <paramref name="onAnswer"/> gets (identifier, tracking allowed, error text) later, on the
    /// main loop.
    /// </summary>
    bool QueryAdvertisingId(Action<string, bool, string> onAnswer);

    /// <summary>The pointer is a mouse (a click, not a tap): the game's texts say "click" then.</summary>
    bool PointerIsMouse { get; }

    /// <summary>A text asset shipped with the app, by name; null when there is none.</summary>
    string? LoadTextAsset(string name);

    /// <summary>
    /// A video shipped with the app, by its path in the app's assets ("clips/hall.gif"); decoded the first time it is
    /// asked for and kept, so a second load costs nothing. Null when there is none or it cannot be read.
    /// </summary>
    Video.VideoClip? LoadVideoAsset(string name);
}
