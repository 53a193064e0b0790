namespace Hushstep.Platform.Services;

/// <summary>The typed haptic patterns a device plays; each device has its own pattern for each.</summary>
public enum HapticKind
{
    Light,
    Medium,
    Heavy,
    Success,
    Warning,
    Failure,
    Selection,
}

/// <summary>Touch feedback.</summary>
public interface IHaptics
{
    /// <summary>Plays the pattern of <paramref name="kind"/> (never a plain vibration).</summary>
    void Play(HapticKind kind);
}
