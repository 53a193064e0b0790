namespace Hushstep.Platform.Services;

/// <summary>
/// The desktop's haptics: a PC has no vibration motor, so each request is counted and goes no further (nothing is
/// kept per request, so a long session does not grow).
/// </summary>
public sealed class NoDeviceHaptics : IHaptics
{
    /// <summary>Requests made so far.</summary>
    public long Requests { get; private set; }

    public void Play(HapticKind kind) => Requests++;
}
