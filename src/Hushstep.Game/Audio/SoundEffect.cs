namespace Hushstep.Game.Audio;

/// <summary>
/// One entry of the sound table: its number (see <see cref="SoundId"/>), a short file-friendly name, the volume, 0 to
/// 1, it is meant to be played at, and how its samples are made afresh.
/// </summary>
public sealed record SoundEffect(int Index, string Name, float Volume, Func<float[]> Make);
