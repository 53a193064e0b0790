using Hushstep.Platform.Diagnostics;
using Hushstep.Platform.Hosting;
using Hushstep.Desktop.Launch;

namespace Hushstep.Desktop.Hosting;

/// <summary>
/// The frame loop without a window: the headless host's, 1/60 s a frame, as fast as the machine goes (the same
/// host the tests step, so the silent sound sources move on here too). With <see cref="LaunchOptions.DrawTimes"/>
/// the frames go through the window's scheduler, fed with drawn-frame times a window would make, and must come out
/// as the same logic frames.
/// </summary>
public static class HeadlessLoop
{
    public const double FrameSeconds = LogicClock.FrameSeconds;

    public static int Run(LaunchOptions options, ILogSink log)
    {
        var run = new DesktopRun(options, log);
        var host = new HeadlessHost(run.Runtime);
        host.Clock.Step = FrameSeconds;
        Action<double> step = _ => host.Step();
        // Ctrl+C and SIGTERM end the loop between frames, so the report is still written
        using var stop = new StopSignals(log);
        run.Start();
        var drawn = options.DrawTimes is int seed ? new DrawTimes(seed) : null;
        while (!run.Finished && !stop.Requested)
        {
            if (run.Replaying) run.PlayStep(step);
            else if (drawn is null) run.Frame(FrameSeconds, step);
            else run.DrawnFrame(drawn.Next(), step);
        }
        run.Finish();
        return Program.ExitOk;
    }
}
