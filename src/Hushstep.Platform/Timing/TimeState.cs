namespace Hushstep.Platform.Timing;

/// <summary>The clock values of one runtime, advanced once a frame by <see cref="Runtime.Frame"/>.</summary>
public sealed class TimeState
{
    /// <summary>The longest frame the game is allowed to see: a stall does not become a huge step.</summary>
    public const float MaximumDeltaTime = 0.33333334f;
    public const float DefaultFixedDeltaTime = 0.02f;

    private float _timeScale = 1f;

    public float FixedDeltaTime { get; set; } = DefaultFixedDeltaTime;
    /// <summary>Scaled delta of this frame (the fixed step inside a physics step).</summary>
    public float DeltaTime => InPhysicsStep ? FixedDeltaTime : FrameDeltaTime;
    public float FrameDeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    /// <summary>The scale used for this frame; a change applies from the next frame.</summary>
    public float FrameTimeScale { get; private set; } = 1f;
    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (value < 0f || float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "time scale must be 0 or more");
            _timeScale = value;
        }
    }
    /// <summary>Scaled seconds since the first frame.</summary>
    public double GameTime { get; private set; }
    /// <summary>Real seconds since start-up, without paused time.</summary>
    public double RealtimeSinceStartup { get; private set; }
    public long FrameCount { get; private set; }
    public bool InPhysicsStep { get; internal set; }
    public int TargetFrameRate { get; set; } = -1;
    public int VSyncCount { get; set; } = 1;

    internal double FixedAccumulator;

    internal void BeginFrame(double realDelta)
    {
        if (realDelta < 0 || double.IsNaN(realDelta)) realDelta = 0;
        UnscaledDeltaTime = (float)realDelta;
        RealtimeSinceStartup += realDelta;
        FrameTimeScale = _timeScale;
        FrameDeltaTime = MathF.Min((float)realDelta, MaximumDeltaTime) * _timeScale;
        GameTime += FrameDeltaTime;
        FrameCount++;
    }
}
