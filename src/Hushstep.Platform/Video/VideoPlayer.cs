using Hushstep.Platform.Objects;
using Hushstep.Platform.Rendering;

namespace Hushstep.Platform.Video;

/// <summary>Which clock a video follows.</summary>
public enum VideoTimeSource
{
    /// <summary>Real seconds: the video plays on while the game's clock is stopped (a video on a paused menu).</summary>
    RealTime,
    /// <summary>Scaled game seconds: the video follows the time scale.</summary>
    GameTime,
}

/// <summary>
/// Plays a <see cref="VideoClip"/> into a picture (<see cref="Target"/>, shown by a raw image of the UI): each
/// time the shown frame changes it is copied into the target and the target's version goes up.
/// </summary>
public sealed class VideoPlayer : Behaviour
{
    private VideoClip? _clip;
    private PixelBuffer? _target;
    private PixelBuffer? _scratch;
    private double _time;
    private int _frame;
    private int _shownFrame = -1;
    private PixelBuffer? _shownTarget;
    private long _playedInFrame = -1;
    private bool _playing;
    private bool _paused;

    /// <summary>Setting another clip stops the player.</summary>
    public VideoClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            Stop();
            _clip = value;
            _scratch = null;
            _shownFrame = -1;
        }
    }

    /// <summary>The picture the video is drawn into; may be null (the video still plays on, unseen).</summary>
    public PixelBuffer? Target
    {
        get => _target;
        set => _target = value;
    }

    public bool IsLooping { get; set; }
    public VideoTimeSource TimeSource { get; set; } = VideoTimeSource.RealTime;
    public bool IsPlaying => _playing;
    public bool IsPaused => _paused;

    /// <summary>The frame shown now. Setting it seeks there and shows it.</summary>
    public int Frame
    {
        get => _frame;
        set
        {
            if (_clip is null) return;
            _frame = Math.Clamp(value, 0, _clip.FrameCount - 1);
            _time = _frame / _clip.FrameRate;
            Show();
        }
    }

    /// <summary>Seconds into the clip.</summary>
    public double Time => _time;

    /// <summary>Raised when a non-looping clip has shown its last frame, and each time a looping one starts over.</summary>
    public event Action<VideoPlayer>? ReachedEnd;

    /// <summary>Starts, or goes on after a pause; a stopped or finished clip starts from frame 0, shown at once.</summary>
    public void Play()
    {
        if (_clip is null) return;
        if (!_paused)
        {
            _time = 0;
            _frame = 0;
        }
        _playing = true;
        _paused = false;
        // the frame that asks to play does not move the video on: it starts on the next frame's time
        _playedInFrame = Runtime.Time.FrameCount;
        Show();
    }

    /// <summary>Holds the current frame.</summary>
    public void Pause()
    {
        if (!_playing) return;
        _playing = false;
        _paused = true;
    }

    /// <summary>Stops and rewinds; the picture keeps the last frame shown until the next play.</summary>
    public void Stop()
    {
        _playing = false;
        _paused = false;
        _time = 0;
        _frame = 0;
    }

    protected internal override void OnFrame()
    {
        if (!_playing || _clip is null) return;
        var time = Runtime.Time;
        if (!_clip.IsReady)
        {
            // a clip still being decoded holds at its start: it plays from frame 0 once its frames are there
            _clip.Prepare();
            _playedInFrame = time.FrameCount;
            return;
        }
        if (time.FrameCount != _playedInFrame)
        {
            _time += TimeSource == VideoTimeSource.RealTime ? time.UnscaledDeltaTime : time.FrameDeltaTime;
            // a hair of tolerance so that 0.1 s summed from frame deltas lands on its frame, not one frame later
            long frame = (long)Math.Floor(_time * _clip.FrameRate + 1e-6);
            if (frame >= _clip.FrameCount)
            {
                if (IsLooping)
                {
                    frame %= _clip.FrameCount;
                    _time %= _clip.FrameCount / _clip.FrameRate;
                }
                else
                {
                    frame = _clip.FrameCount - 1;
                    _playing = false;
                }
                _frame = (int)frame;
                Show();
                ReachedEnd?.Invoke(this);
                return;
            }
            _frame = (int)frame;
        }
        Show();
    }

    private void Show()
    {
        if (_clip is null || _target is null) return;
        if (!_clip.IsReady)
        {
            _clip.Prepare();
            return;
        }
        if (_frame == _shownFrame && ReferenceEquals(_target, _shownTarget)) return;
        _clip.CopyFrame(_frame, _target, ref _scratch);
        _target.Version++;
        _shownFrame = _frame;
        _shownTarget = _target;
    }

    internal override void ResetRuntimeState()
    {
        base.ResetRuntimeState();
        // a copy shares no picture state with its template, and starts stopped
        _scratch = null;
        _shownFrame = -1;
        _shownTarget = null;
        _playing = false;
        _paused = false;
        _time = 0;
        _frame = 0;
        ReachedEnd = null;
    }
}
