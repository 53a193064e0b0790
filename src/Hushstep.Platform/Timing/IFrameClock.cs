namespace Hushstep.Platform.Timing;

/// <summary>Gives the real seconds of each frame. The headless host steps by hand; the window reads a real clock.</summary>
public interface IFrameClock
{
    /// <summary>Real seconds since the previous call (the first call: since the clock was made).</summary>
    double NextFrameDelta();
}

/// <summary>A clock that advances by a fixed step every frame, or by what a test asks for.</summary>
public sealed class ManualClock : IFrameClock
{
    public ManualClock(double step = 1.0 / 60.0) { Step = step; }

    /// <summary>Seconds per frame.</summary>
    public double Step { get; set; }
    private double? _next;

    /// <summary>Makes the next frame last <paramref name="seconds"/> instead of the step.</summary>
    public void SetNextDelta(double seconds) => _next = seconds;

    public double NextFrameDelta()
    {
        double d = _next ?? Step;
        _next = null;
        return d;
    }
}
