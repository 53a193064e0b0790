namespace Hushstep.Platform.Audio;

/// <summary>Mixes the playing audio sources of one runtime into the output device's buffer.</summary>
public sealed class AudioMixer
{
    private readonly Runtime _runtime;
    internal AudioMixer(Runtime runtime) { _runtime = runtime; }
    internal Runtime Runtime => _runtime;
}
