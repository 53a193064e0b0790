using System.Reflection;
using Hushstep.Platform;

namespace Hushstep.Desktop.Audio;

/// <summary>
/// Fills an interleaved stereo buffer from the runtime's mixer. The mixer's <c>Mix(Span&lt;float&gt;, int)</c> is
/// being written beside the window; until it exists the feed gives silence. The method is bound once, as a
/// delegate, so each call costs what a direct call costs; once the mixer lands this can become a plain call.
/// </summary>
public sealed class MixerFeed
{
    private delegate void MixMethod(Span<float> interleavedStereo, int sampleRate);

    private readonly MixMethod? _mix;

    public MixerFeed(Runtime runtime)
    {
        MethodInfo? method = runtime.Audio.GetType().GetMethod("Mix", BindingFlags.Public | BindingFlags.Instance, [typeof(Span<float>), typeof(int)]);
        if (method is not null && method.ReturnType == typeof(void))
            _mix = (MixMethod)Delegate.CreateDelegate(typeof(MixMethod), runtime.Audio, method);
    }

    /// <summary>Whether a real mixer is behind the feed (else it gives silence).</summary>
    public bool HasMixer => _mix is not null;

    public void Fill(Span<float> interleavedStereo, int sampleRate)
    {
        if (_mix is null)
        {
            interleavedStereo.Clear();
            return;
        }
        _mix(interleavedStereo, sampleRate);
    }
}
