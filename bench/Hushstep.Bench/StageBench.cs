using Hushstep.Game.StageFiles;
using System.Diagnostics;
using Hushstep.Game.GameFlow;
using Hushstep.Game.PublisherReport;
using Hushstep.Game.Session;
using Hushstep.Platform.Diagnostics;
using Hushstep.Platform.Hosting;
using Hushstep.Platform.Input;
using Hushstep.Platform.Services;
using Hushstep.Platform.Storage;

namespace Hushstep.Bench;

/// <summary>
/// A whole stage played headless from its solution: time and managed bytes per frame of the game itself (guards,
/// player, cones, physics, tweens), measured after the first second.
/// </summary>
public static class StageBench
{
    public static void Run(string[] args)
    {
        // the first play warms the code up (tiered compilation allocates as it goes); the second is measured
        PlayOnce(args, report: false);
        PlayOnce(args, report: true);
    }

    private static void PlayOnce(string[] args, bool report)
    {
        string file = args.Length > 0 && !args[0].StartsWith("--", StringComparison.Ordinal) ? args[0] : Path.Combine(FindStages(), "08-night-shift.json");
        string solution = Path.ChangeExtension(file, ".solution");
        var log = new MemoryLogSink();
        var session = GameSession.Compose(new GameSetup
        {
            Stages = new[] { StageCatalog.LoadOne(file) },
            StageOnItsOwn = true,
            Seed = 1,
            Log = log,
            Stores = StoreSet.InMemory(log),
            Services = _ => ServiceRegistry.Doubles(),
            WallClock = TimeProvider.System,
            AccessEndpoint = AccessEndpoint.PlatformDefault,
        });
        var host = new HeadlessHost(session.Runtime);
        host.Runtime.Pointer.Source = new ScriptedPointer(ScriptedPointer.Parse(File.ReadAllText(solution), solution)) { Origin = host.Clock.Step };
        var recorder = session.Recorder;
        session.Start();
        host.Step(60);
        using var trace = args.Contains("--trace") ? new AllocTrace() : null;
        // play: the middle of the stage is measured, not the goal's sequence and the next scene's build at its end
        int frames = 0, measured = 0, allocating = 0;
        double elapsed = 0;
        long bytes = 0;
        var sw = new Stopwatch();
        while (recorder.Recorded == 0 && frames < 20_000)
        {
            bool measure = frames >= 60 && GameManager.instace?.Outcome is null && host.Runtime.Time.TimeScale > 0;
            long before = measure ? GC.GetAllocatedBytesForCurrentThread() : 0;
            if (measure) sw.Restart();
            host.Step();
            // the frame that ends the attempt builds the next scene: that is loading, not play
            if (measure && recorder.Recorded == 0)
            {
                sw.Stop();
                elapsed += sw.Elapsed.TotalMilliseconds;
                long got = GC.GetAllocatedBytesForCurrentThread() - before;
                bytes += got;
                if (got > 0) allocating++;
                if (got > 0 && args.Contains("--frames")) Console.WriteLine($"  frame {frames}: {got} bytes");
                measured++;
            }
            frames++;
        }
        if (!report) return;
        var attempts = session.Report.Attempts;
        if (trace is not null)
            foreach (var t in trace.Types.OrderByDescending(t => t.Value).Take(12)) Console.WriteLine($"  {t.Value,5} {t.Key}");
        Console.WriteLine($"{Path.GetFileName(file)}: {frames} frames to the end ({(attempts.Count > 0 ? attempts[0].Outcome : AttemptOutcome.Unfinished)}); " +
            $"over {measured} frames of play: {elapsed * 1000 / Math.Max(1, measured):0.0} us/frame, {(double)bytes / Math.Max(1, measured):0.##} bytes/frame, {allocating} frames allocated");
    }

    private static string FindStages()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (Directory.Exists(Path.Combine(d.FullName, "stages"))) return Path.Combine(d.FullName, "stages");
        throw new DirectoryNotFoundException("no stages folder above " + AppContext.BaseDirectory);
    }
}
