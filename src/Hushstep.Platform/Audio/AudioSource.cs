using Hushstep.Platform.Objects;

namespace Hushstep.Platform.Audio;

/// <summary>
/// Plays one clip at a time through the runtime's mixer; non-positional. It plays in real time, whatever the game's
/// time scale. Disabling it, or deactivating its object, stops it.
/// </summary>
public sealed class AudioSource : Component
{
    // Every field the audio thread reads is read and written under the mixer's lock.
    private AudioClip? _clip;
    private bool _loop;
    private float _volume = 1f;
    private bool _mute;
    private AudioGroup _group;
    internal AudioPlayState State;
    /// <summary>Position in frames of the clip (fractional when the output rate differs from the clip's).</summary>
    internal double Position;
    /// <summary>Slot in the mixer's list of playing sources; -1 when not in it.</summary>
    internal int MixSlot = -1;

    private AudioMixer Mixer => Runtime.Audio;
    private static object Sync => AudioMixer.Sync;

    /// <summary>Setting another clip stops the source.</summary>
    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            lock (Sync)
            {
                if (ReferenceEquals(_clip, value)) return;
                StopLocked();
                _clip = value;
            }
        }
    }

    /// <summary>The clip starts again from its beginning when it ends.</summary>
    public bool Loop
    {
        get => _loop;
        set { lock (Sync) _loop = value; }
    }

    /// <summary>0 to 1; values outside are clamped.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            float v = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            lock (Sync) _volume = v;
        }
    }

    /// <summary>The mixer's group the source is heard in (its level scales the source's volume).</summary>
    public AudioGroup Group
    {
        get => _group;
        set { lock (Sync) _group = value; }
    }

    /// <summary>A muted source goes on playing, unheard.</summary>
    public bool Mute
    {
        get => _mute;
        set { lock (Sync) _mute = value; }
    }

    /// <summary>Starts playing every time the source is enabled (with its object active), the first time included.</summary>
    public bool PlayOnEnable { get; set; }

    /// <summary>Playing and not paused; false once a non-looping clip has ended.</summary>
    public bool IsPlaying { get { lock (Sync) return State == AudioPlayState.Playing; } }

    public bool IsPaused { get { lock (Sync) return State == AudioPlayState.Paused; } }

    /// <summary>Seconds into the clip; 0 when stopped. Setting it seeks (clamped to the clip).</summary>
    public float Time
    {
        get
        {
            lock (Sync)
                return _clip is null ? 0f : (float)(Position / _clip.SampleRate);
        }
        set
        {
            lock (Sync)
            {
                if (_clip is null) return;
                double frames = float.IsNaN(value) ? 0 : (double)value * _clip.SampleRate;
                Position = Math.Clamp(frames, 0, _clip.FrameCount);
            }
        }
    }

    /// <summary>Plays the clip from its beginning; a clip still sounding is cut and restarted.</summary>
    public void Play()
    {
        if (!IsActiveAndEnabled)
        {
            if (Platform.Runtime.HasCurrent)
                Platform.Runtime.Current.Log.Write($"audio: cannot play {this}: the source is disabled, its object inactive or destroyed");
            return;
        }
        lock (Sync)
        {
            if (_clip is null || _clip.FrameCount == 0) { StopLocked(); return; }
            Position = 0;
            State = AudioPlayState.Playing;
            Mixer.AddLocked(this);
        }
    }

    /// <summary>Stops and rewinds to the beginning.</summary>
    public void Stop()
    {
        lock (Sync) StopLocked();
    }

    /// <summary>Holds the position; <see cref="UnPause"/> goes on from there.</summary>
    public void Pause()
    {
        lock (Sync)
        {
            if (State != AudioPlayState.Playing) return;
            State = AudioPlayState.Paused;
            if (MixSlot >= 0) Mixer.RemoveLocked(this);
        }
    }

    public void UnPause()
    {
        lock (Sync)
        {
            if (State != AudioPlayState.Paused) return;
            State = AudioPlayState.Playing;
            Mixer.AddLocked(this);
        }
    }

    private void StopLocked()
    {
        State = AudioPlayState.Stopped;
        Position = 0;
        // only a source in the mixer's list is attached to a runtime
        if (MixSlot >= 0) Mixer.RemoveLocked(this);
    }

    protected internal override void OnEnable()
    {
        if (PlayOnEnable) Play();
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void OnDestroyed() => Stop();

    internal override void ResetRuntimeState()
    {
        // a copy starts silent, as a new source would
        State = AudioPlayState.Stopped;
        Position = 0;
        MixSlot = -1;
    }

    // ---- called by the mixer, under its lock ----

    internal AudioClip? ClipLocked => _clip;
    internal bool LoopLocked => _loop;
    internal float GainLocked => _mute ? 0f : _volume;
    internal AudioGroup GroupLocked => _group;
}

internal enum AudioPlayState : byte
{
    Stopped,
    Playing,
    Paused,
}
