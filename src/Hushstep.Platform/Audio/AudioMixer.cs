using System.Runtime.CompilerServices;

namespace Hushstep.Platform.Audio;

/// <summary>
/// Mixes the playing sources of one runtime into the output device's buffer. <see cref="Mix"/> runs on the
/// device's thread, the sources are played and stopped on the main loop: both sides take <see cref="Sync"/>, which
/// is held only for the short mix of one buffer. Mixing allocates nothing.
/// (One lock for all audio, not one per runtime: a source's settings can then be set before it is attached, and
/// runtimes side by side exist only in tests.)
/// </summary>
public sealed class AudioMixer
{
    // a position this close to the end counts as the end: frame deltas summed in floating point fall a hair short
    private const double EndTolerance = 1e-6;

    private AudioSource?[] _playing = new AudioSource?[16];
    private int _playingCount;
    private float _masterVolume = 1f;
    private readonly float[] _groupVolumes = [1f, 1f];

    internal AudioMixer() { }

    internal static readonly object Sync = new();

    /// <summary>The output the host drives; silent until a host sets its own.</summary>
    public IAudioDevice Device { get; set; } = SilentAudioDevice.Instance;

    /// <summary>Scales every source, 0 to 1.</summary>
    public float MasterVolume
    {
        get => _masterVolume;
        set
        {
            float v = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            lock (Sync) _masterVolume = v;
        }
    }

    /// <summary>The level of one group of sources (the effects, the music), 0 to 1, on top of the master volume.</summary>
    public float GroupVolume(AudioGroup group) => _groupVolumes[(int)group];

    public void SetGroupVolume(AudioGroup group, float volume)
    {
        float v = float.IsNaN(volume) ? 0f : Math.Clamp(volume, 0f, 1f);
        lock (Sync) _groupVolumes[(int)group] = v;
    }

    /// <summary>Sources playing now (paused ones not counted).</summary>
    public int PlayingCount { get { lock (Sync) return _playingCount; } }

    /// <summary>
    /// Fills <paramref name="interleavedStereo"/> (left, right, left, ...) with the sum of every playing source at
    /// <paramref name="sampleRate"/>, clamped to [-1, 1], and moves each source on by the frames written. A mono
    /// clip goes to both sides; a clip at another rate is resampled linearly. Safe against the main loop playing
    /// and stopping sources meanwhile.
    /// </summary>
    // compiled fully optimised from the first call: the sound device's thread is never held up by the code being
    // compiled again mid-play
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Mix(Span<float> interleavedStereo, int sampleRate)
    {
        interleavedStereo.Clear();
        if (sampleRate <= 0) return;
        int frames = interleavedStereo.Length / 2;
        lock (Sync)
        {
            for (int i = _playingCount - 1; i >= 0; i--)
            {
                var source = _playing[i]!;
                if (!MixOne(source, interleavedStereo, frames, sampleRate)) EndLocked(source);
            }
        }
        for (int i = 0; i < interleavedStereo.Length; i++)
        {
            float x = interleavedStereo[i];
            // NaN from a broken clip becomes silence, not a speaker-rattling value
            interleavedStereo[i] = x >= -1f ? (x <= 1f ? x : 1f) : (x < -1f ? -1f : 0f);
        }
    }

    /// <summary>Adds one source's frames; false when a non-looping clip ended.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool MixOne(AudioSource source, Span<float> output, int frames, int sampleRate)
    {
        var clip = source.ClipLocked!;
        float[] s = clip.Data;
        int length = clip.FrameCount;
        bool loop = source.LoopLocked;
        double step = (double)clip.SampleRate / sampleRate;
        double pos = source.Position;
        float gain = source.GainLocked * _masterVolume * _groupVolumes[(int)source.GroupLocked];

        if (gain == 0f)
        {
            // unheard: only the position moves
            source.Position = pos + step * frames;
            return Settle(source, length, loop);
        }

        bool stereo = clip.Channels == 2;
        for (int f = 0; f < frames; f++)
        {
            int i0 = (int)pos;
            if (i0 >= length) i0 = length - 1;
            float frac = (float)(pos - i0);
            int i1 = i0 + 1;
            // past the last frame: wrap to the first when looping, else hold the last
            if (i1 >= length) i1 = loop ? 0 : i0;
            float left, right;
            if (stereo)
            {
                left = s[2 * i0];
                right = s[2 * i0 + 1];
                if (frac != 0f)
                {
                    left += (s[2 * i1] - left) * frac;
                    right += (s[2 * i1 + 1] - right) * frac;
                }
            }
            else
            {
                left = s[i0];
                if (frac != 0f) left += (s[i1] - left) * frac;
                right = left;
            }
            output[2 * f] += left * gain;
            output[2 * f + 1] += right * gain;

            pos += step;
            if (pos >= length - EndTolerance)
            {
                if (!loop) { source.Position = pos; return false; }
                pos -= length;
                if (pos >= length - EndTolerance) pos %= length; // a clip shorter than one output frame
                if (pos < 0) pos = 0;
            }
        }
        source.Position = pos;
        return true;
    }

    /// <summary>
    /// Moves every playing source on by <paramref name="seconds"/> of real time without output, for hosts with a
    /// silent device (the headless host calls it each frame before the frame runs), so that a non-looping clip stops
    /// playing once its length has passed.
    /// </summary>
    public void AdvanceSilently(double seconds)
    {
        if (!(seconds > 0)) return;
        lock (Sync)
        {
            for (int i = _playingCount - 1; i >= 0; i--)
            {
                var source = _playing[i]!;
                var clip = source.ClipLocked!;
                source.Position += seconds * clip.SampleRate;
                if (!Settle(source, clip.FrameCount, source.LoopLocked)) EndLocked(source);
            }
        }
    }

    /// <summary>Wraps a looping position; false when a non-looping one is past the end.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static bool Settle(AudioSource source, int length, bool loop)
    {
        if (source.Position < length - EndTolerance) return true;
        if (!loop) return false;
        source.Position %= length;
        if (source.Position >= length - EndTolerance) source.Position = 0;
        return true;
    }

    private void EndLocked(AudioSource source)
    {
        source.State = AudioPlayState.Stopped;
        source.Position = 0;
        RemoveLocked(source);
    }

    internal void AddLocked(AudioSource source)
    {
        if (source.MixSlot >= 0) return;
        if (_playingCount == _playing.Length) Array.Resize(ref _playing, _playing.Length * 2);
        source.MixSlot = _playingCount;
        _playing[_playingCount++] = source;
    }

    internal void RemoveLocked(AudioSource source)
    {
        int slot = source.MixSlot;
        if (slot < 0) return;
        int last = --_playingCount;
        var moved = _playing[last]!;
        _playing[slot] = moved;
        moved.MixSlot = slot;
        _playing[last] = null;
        source.MixSlot = -1;
    }
}
