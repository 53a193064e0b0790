using Hushstep.Game.GameFlow;
using Hushstep.Platform.Services;

namespace Hushstep.Game.Audio;

/// <summary>The game's one way to ask for a haptic: dropped at once while haptics are switched off.</summary>
public static class Haptic
{
    /// <summary>
    /// Plays a typed haptic. The plain-vibration fallback is never wanted: the flag is kept for the callers' shape
    /// and ignored.
    /// </summary>
    public static void Play(HapticKind type, bool defaultToRegularVibrate = false)
    {
        _ = defaultToRegularVibrate;
        // the run's haptics, reached through its progress, which also says whether they are on
        if (DataManager.instance is not { ishapticUse: true } progress) return;
        progress.Runtime.Services.Haptics.Play(type);
    }
}
