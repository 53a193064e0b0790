namespace Hushstep.Desktop.Hosting;

/// <summary>
/// Turns the window's drawn frames into logic frames of exactly 1/60 s. Every rule of the game is written per frame
/// at sixty frames a second, so the game runs the same on every display: a drawn frame that took longer runs the
/// logic frames it owes, a fast display draws the latest state again without stepping, and a stall of more than
/// <see cref="MaxOwedFrames"/> frames is let go, so the game slows down for it rather than jumping ahead.
/// </summary>
public sealed class LogicClock
{
    public const double FrameSeconds = 1.0 / 60.0;
    /// <summary>The most logic frames one drawn frame runs (a quarter of a second of play).</summary>
    public const int MaxOwedFrames = 15;
    /// <summary>A drawn frame this close to a whole number of logic frames counts as that number: a 60 Hz display's
    /// frames wobble around 1/60 s, and without this they would run 0, then 2 logic frames now and then.</summary>
    public const double SnapSeconds = 0.0005;

    private double _owed;

    /// <summary>Seconds of drawn frames let go because the game could not keep up.</summary>
    public double DroppedSeconds { get; private set; }

    /// <summary>How many logic frames are due after a drawn frame of <paramref name="drawnSeconds"/>.</summary>
    public int Due(double drawnSeconds)
    {
        if (!double.IsFinite(drawnSeconds) || drawnSeconds < 0) drawnSeconds = 0;
        double frames = drawnSeconds / FrameSeconds;
        double whole = Math.Round(frames);
        if (whole >= 1 && Math.Abs(drawnSeconds - whole * FrameSeconds) < SnapSeconds) drawnSeconds = whole * FrameSeconds;
        _owed += drawnSeconds;
        // a hair short of a frame is a frame: sums of float-ish deltas fall just below whole frames
        int due = (int)Math.Floor(_owed / FrameSeconds + 1e-6);
        if (due > MaxOwedFrames)
        {
            DroppedSeconds += _owed - MaxOwedFrames * FrameSeconds;
            _owed = 0;
            return MaxOwedFrames;
        }
        _owed = Math.Max(0, _owed - due * FrameSeconds);
        return due;
    }

    /// <summary>Forgets what is owed (after a pause: the paused time is not game time).</summary>
    public void Reset() => _owed = 0;
}
