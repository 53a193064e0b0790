using Hushstep.Platform;
using Hushstep.Platform.Audio;

namespace Hushstep.Desktop.Audio;

/// <summary>Fills an interleaved stereo buffer from the runtime's mixer, on the audio device's side.</summary>
public sealed class MixerFeed(Runtime runtime)
{
    private readonly AudioMixer _mixer = runtime.Audio;

    public void Fill(Span<float> interleavedStereo, int sampleRate) => _mixer.Mix(interleavedStereo, sampleRate);
}
