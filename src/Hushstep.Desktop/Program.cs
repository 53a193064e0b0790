/*
 * Turns the command line into options, then hands control to the stage editor, the headless loop
 * or the window, and returns that run's exit status. Parsing comes first because the log file's
 * place depends on the parsed data directory. A LaunchException from either phase becomes one line
 * on stderr and status 2.
 */
using Hushstep.Platform.Diagnostics;
using Hushstep.Desktop.Launch;
using Hushstep.Desktop.Hosting;

namespace Hushstep.Desktop;

/// <summary>The hushstep executable: reads the command line, then runs the window or the headless loop.</summary>
public static class Program
{
    public const int ExitOk = 0;
    public const int ExitFault = 1;
    public const int ExitBadInput = 2;

    public static int Main(string[] args)
    {
        LaunchOptions options;
        try
        {
            var outcome = CommandLine.Parse(args, Console.Out);
            // No options means there is nothing to run, so the parser's own status ends the
            // process before a log file is opened.
            if (outcome.Options is null) return outcome.ExitCode;
            options = outcome.Options;
        }
        catch (LaunchException e)
        {
            Console.Error.WriteLine($"hushstep: {e.Message}");
            Console.Error.WriteLine("hushstep: run with --help for the options");
            return ExitBadInput;
        }

        // Declared outside the try so that the fault handler and the finally can reach it; null
        // leaves stderr as the only sink.
        FileLogSink? logFile = null;
        try
        {
            logFile = FileLogSink.InDataDirectory(options.DataDirectory, Console.Error);
            var stderr = new StderrLogSink(Console.Error);
            ILogSink log = new TimedLogSink(logFile is null ? stderr : new TeeLogSink(stderr, logFile), TimeProvider.System);
            log.Write($"hushstep starts ({(options.EditFile is not null ? "the stage editor" : options.Headless ? "headless" : "in a window")}), seed {options.Seed}, data in {options.DataDirectory}");
            // The editor is tested first, so an edit file wins even when Headless is also set.
            if (options.EditFile is not null) return Editing.EditorWindow.Run(options, log);
            return options.Headless ? HeadlessLoop.Run(options, log) : DesktopHost.Run(options, log);
        }
        catch (LaunchException e)
        {
            // This can also come late: ScreenRecorder.Finish throws a LaunchException when the GIF
            // cannot be written.
            Console.Error.WriteLine($"hushstep: {e.Message}");
            return ExitBadInput;
        }
#pragma warning disable CA1031 // the last line of defence: any fault ends the run with status 1 and one line
        catch (Exception e)
#pragma warning restore CA1031
        {
            // The file gets the whole exception with its stack trace, stderr only the type and
            // message.
            logFile?.Write($"internal fault: {e}");
            Console.Error.WriteLine($"hushstep: internal fault: {e.GetType().Name}: {e.Message}");
            return ExitFault;
        }
        finally
        {
            logFile?.Dispose();
        }
    }
}
