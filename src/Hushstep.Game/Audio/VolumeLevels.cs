using Hushstep.Platform;
using Hushstep.Platform.Audio;
using Hushstep.Platform.Storage;

namespace Hushstep.Game.Audio;

/// <summary>
/// The player's music and effects levels, kept in prefs.json as percentages ("volume.music", "volume.effects",
/// 100 when never set) and given to the mixer's two groups. They scale what the sound table and the music play; the
/// sound switch ("isSoundUse") still silences both.
/// </summary>
public static class VolumeLevels
{
    public const string MusicKey = "volume.music";
    public const string EffectsKey = "volume.effects";
    public const int Full = 100;

    public static string KeyOf(AudioGroup group) => group == AudioGroup.Music ? MusicKey : EffectsKey;

    /// <summary>The kept level, 0 to 1.</summary>
    public static float Get(PreferencesStore prefs, AudioGroup group) =>
        Math.Clamp(prefs.GetInt(KeyOf(group), Full), 0, Full) / (float)Full;

    /// <summary>Keeps the level (0 to 1, to the nearest percent) and gives it to the mixer.</summary>
    public static void Set(Runtime runtime, AudioGroup group, float level)
    {
        int percent = (int)MathF.Round(Math.Clamp(float.IsNaN(level) ? 0f : level, 0f, 1f) * Full);
        runtime.Stores.Prefs.SetInt(KeyOf(group), percent);
        runtime.Audio.SetGroupVolume(group, percent / (float)Full);
    }

    /// <summary>Gives the mixer the kept levels (at the start of a run).</summary>
    public static void Apply(Runtime runtime)
    {
        foreach (var group in (ReadOnlySpan<AudioGroup>)[AudioGroup.Effects, AudioGroup.Music])
            runtime.Audio.SetGroupVolume(group, Get(runtime.Stores.Prefs, group));
    }
}
