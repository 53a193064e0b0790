using Hushstep.Platform.Diagnostics;
using Hushstep.Platform.Hosting;

namespace Hushstep.Desktop;

/// <summary>
/// The frame loop without a window: the headless host's, 1/60 s a frame, as fast as the machine goes (the same
/// host the tests step, so the silent sound sources move on here too).
/// </summary>
public static class HeadlessLoop
{
    public const double FrameSeconds = 1.0 / 60.0;

    public static int Run(LaunchOptions options, ILogSink log)
    {
        var run = new GameRun(options, log);
        var host = new HeadlessHost(run.Runtime);
        host.Clock.Step = FrameSeconds;
        Action<double> step = _ => host.Step();
        // Ctrl+C and SIGTERM end the loop between frames, so the report is still written
        using var stop = new StopSignals(log);
        run.Start();
        while (!run.Finished && !stop.Requested) run.Frame(FrameSeconds, step);
        run.Finish();
        return Program.ExitOk;
    }
}
