using Hushstep.Platform.Diagnostics;

namespace Hushstep.Desktop;

/// <summary>The frame loop without a window: 1/60 s a frame, as fast as the machine goes.</summary>
public static class HeadlessLoop
{
    public const double FrameSeconds = 1.0 / 60.0;

    public static int Run(LaunchOptions options, ILogSink log)
    {
        var run = new GameRun(options, log);
        using var stop = new CancellationTokenSource();
        // Ctrl+C ends the loop between frames, so the report is still written
        ConsoleCancelEventHandler onCancel = (_, e) =>
        {
            e.Cancel = true;
            stop.Cancel();
        };
        Console.CancelKeyPress += onCancel;
        try
        {
            run.Start();
            while (!run.Finished && !stop.IsCancellationRequested) run.Frame(FrameSeconds);
            run.Finish();
        }
        finally
        {
            Console.CancelKeyPress -= onCancel;
        }
        return Program.ExitOk;
    }
}
