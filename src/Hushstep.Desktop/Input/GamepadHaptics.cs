using Hushstep.Platform.Services;

namespace Hushstep.Desktop.Input;

/// <summary>A gamepad's rumble motors: a strong (low) and a weak (high) one, each from 0 to 1.</summary>
public interface IRumbleMotor
{
    /// <summary>Rumbles for <paramref name="milliseconds"/>; false when no gamepad that rumbles is connected.</summary>
    bool Rumble(float strong, float weak, int milliseconds);
}

/// <summary>
/// The desktop's haptics: the gamepad's rumble, when one that rumbles is connected, else nothing. Light, medium and
/// heavy are three strengths of one short jolt; the other patterns borrow the nearest of them. (The game's haptic
/// entry drops every request while the Haptics setting is off, so the setting switches the rumble too.)
/// </summary>
public sealed class GamepadHaptics(IRumbleMotor motor) : IHaptics, IDisposable
{
    public readonly record struct Jolt(float Strong, float Weak, int Milliseconds);

    public static Jolt JoltOf(HapticKind kind) => kind switch
    {
        HapticKind.Light or HapticKind.Selection => new Jolt(0.12f, 0.35f, 60),
        HapticKind.Medium or HapticKind.Success or HapticKind.Warning => new Jolt(0.4f, 0.6f, 110),
        _ => new Jolt(0.85f, 1f, 200),
    };

    /// <summary>Requests made so far, felt or not.</summary>
    public long Requests { get; private set; }

    public void Play(HapticKind kind)
    {
        Requests++;
        var jolt = JoltOf(kind);
        motor.Rumble(jolt.Strong, jolt.Weak, jolt.Milliseconds);
    }

    public void Dispose() => (motor as IDisposable)?.Dispose();
}
