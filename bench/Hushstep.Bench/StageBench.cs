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
using Hushstep.Desktop.Replays;

namespace Hushstep.Bench;

/// <summary>
/// A whole stage played headless from its solution: median and p99 time and managed bytes (of every thread) of each
/// frame of the game itself (guards, player, cones, physics, tweens), from the second second of play to the end of
/// the attempt, and then the goal frame on its own (the attempt ends and the next scene is built in it). The stage is
/// played twice and the second play measured (the first fills the caches), with app events counted and not kept (a
/// recorder's copies are not the game's). With no stage named, every shipped stage is played once and the heaviest
/// (the highest median frame) is measured. Args: [stage file | --all] [--frames] [--trace].
/// </summary>
public static class StageBench
{
    public static void Run(string[] args)
    {
        Console.WriteLine($"{FrameStats.Jit}; {FrameStats.Gc}; app events: a double that counts them and keeps none");
        string[] shipped = Directory.GetFiles(FindStages(), "*.json").Where(f => !f.EndsWith(".schema.json", StringComparison.Ordinal)).Order(StringComparer.Ordinal).ToArray();
        string[] files;
        if (args.Contains("--all")) files = shipped;
        else if (args.Length > 0 && !args[0].StartsWith("--", StringComparison.Ordinal)) files = [args[0]];
        else
        {
            // the heaviest stage: every one played twice (the first warms the code), the one with the highest median
            // frame in its second play kept
            foreach (string f in shipped) PlayOnce(f, args, report: false);
            var medians = shipped.Select(f => (File: f, Median: PlayOnce(f, args, report: false))).ToList();
            var heaviest = medians.MaxBy(m => m.Median);
            Console.WriteLine($"heaviest of {shipped.Length} stages by the median frame of a warm play: {Path.GetFileName(heaviest.File)} ({heaviest.Median:0.0} us)");
            files = [heaviest.File];
        }
        foreach (string file in files)
        {
            PlayOnce(file, args, report: false);
            PlayOnce(file, args, report: true);
        }
    }

    /// <summary>Plays the stage once; the median play frame, in microseconds.</summary>
    private static double PlayOnce(string file, string[] args, bool report)
    {
        var (session, host) = SolutionReplay.Prepare(StageCatalog.LoadOne(file), Path.ChangeExtension(file, ".solution"),
            appEvents: new CountingAppEvents());
        var recorder = session.Recorder;
        session.Start();
        host.Step(60);
        using var trace = args.Contains("--trace") ? new AllocTrace() : null;
        // play: the middle of the stage is measured, not the goal's sequence and the next scene's build at its end
        int frames = 0;
        var stats = new FrameStats { AllThreads = true };
        var goal = new FrameStats { AllThreads = true };
        while (recorder.Recorded == 0 && frames < 20_000)
        {
            bool measure = frames >= 60 && GameManager.instace?.Outcome is null && host.Runtime.Time.TimeScale > 0;
            // every frame is timed; the one that ends the attempt (it builds the next scene) is kept apart from play
            long before = GC.GetTotalAllocatedBytes(precise: true), beforeHere = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            host.Step();
            double micros = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
            long got = GC.GetTotalAllocatedBytes(precise: true) - before, here = GC.GetAllocatedBytesForCurrentThread() - beforeHere;
            if (recorder.Recorded != 0) goal.Record(micros, got);
            else if (measure)
            {
                stats.Record(micros, got);
                if (got > 0 && report && args.Contains("--frames")) Console.WriteLine($"  frame {frames}: {got} bytes, {here} of them on the main loop's thread");
            }
            frames++;
        }
        if (!report) return stats.Median;
        var attempts = session.Report.Attempts;
        if (trace is not null)
            foreach (var t in trace.Types.OrderByDescending(t => t.Value).Take(12)) Console.WriteLine($"  {t.Value,5} {t.Key}");
        Console.WriteLine($"{Path.GetFileName(file)}: {frames} frames to the end ({(attempts.Count > 0 ? attempts[0].Outcome : AttemptOutcome.Unfinished)}); " +
            $"play: {stats.Summary()}");
        Console.WriteLine($"  the goal frame (the attempt ends, the next scene is built): {goal.Summary()}");
        return stats.Median;
    }

    internal static string FindStages()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (Directory.Exists(Path.Combine(d.FullName, "stages"))) return Path.Combine(d.FullName, "stages");
        throw new DirectoryNotFoundException("no stages folder above " + AppContext.BaseDirectory);
    }
}
