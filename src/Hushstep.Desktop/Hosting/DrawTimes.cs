namespace Hushstep.Desktop.Hosting;

/// <summary>
/// Drawn-frame times as a real window makes them, from a seed, so that a headless run can drive the window's
/// scheduler: mostly about 1/60 s with a spread, runs of a fast display's 1/144 s, and now and then a long frame
/// (a stall of a loaded machine) of up to the scheduler's bound.
/// </summary>
public sealed class DrawTimes(int seed)
{
    private readonly Random _random = new(seed);
    private int _fastLeft;

    public double Next()
    {
        if (_fastLeft > 0)
        {
            _fastLeft--;
            return 1.0 / 144.0;
        }
        double roll = _random.NextDouble();
        if (roll < 0.02)
        {
            // a stall: from two frames up to the most the scheduler makes up for
            return LogicClock.FrameSeconds * (2 + _random.NextDouble() * (LogicClock.MaxOwedFrames - 2));
        }
        // now and then a run at 1/144 s: about a quarter of the frames
        if (roll < 0.025)
        {
            _fastLeft = _random.Next(10, 120);
            return 1.0 / 144.0;
        }
        if (roll < 0.12) return 1.0 / 30.0 + (_random.NextDouble() - 0.5) * 0.004;
        // a 60 Hz display: within two milliseconds either way
        return LogicClock.FrameSeconds + (_random.NextDouble() - 0.5) * 0.004;
    }
}
