namespace Hushstep.Platform.Audio;

/// <summary>
/// The sound output a host drives. A real device pulls <see cref="AudioMixer.Mix"/> from its own thread; with a
/// silent one the host calls <see cref="AudioMixer.AdvanceSilently"/> each frame so that clips still end on time.
/// </summary>
public interface IAudioDevice
{
    string Name { get; }
    /// <summary>True when nothing is heard: the host advances the sources itself.</summary>
    bool IsSilent { get; }
}

/// <summary>No sound output (headless runs, machines without a sound card).</summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    public static readonly SilentAudioDevice Instance = new();

    public string Name => "silent";
    public bool IsSilent => true;
}
