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
/// A whole stage played headless from its solution: median and p99 time and managed bytes of each frame of the game
/// itself (guards, player, cones, physics, tweens), from the second second of play to the end of the attempt. The
/// stage is played twice and the second play measured (the first fills the caches), with app events counted and not
/// kept (a recorder's copies are not the game's); tiered compilation is off, so
/// the code measured is the optimised code. Args: [stage file | --all] [--frames] [--trace].
/// </summary>
public static class StageBench
{
    public static void Run(string[] args)
    {
        Console.WriteLine($"{FrameStats.Jit}; {FrameStats.Gc}; app events: a double that counts them and keeps none");
        string[] files = args.Contains("--all")
            ? Directory.GetFiles(FindStages(), "*.json").Where(f => !f.EndsWith(".schema.json", StringComparison.Ordinal)).Order(StringComparer.Ordinal).ToArray()
            : [args.Length > 0 && !args[0].StartsWith("--", StringComparison.Ordinal) ? args[0] : Path.Combine(FindStages(), "08-night-shift.json")];
        foreach (string file in files)
        {
            PlayOnce(file, args, report: false);
            PlayOnce(file, args, report: true);
        }
    }

    private static void PlayOnce(string file, string[] args, bool report)
    {
        var (session, host) = Hushstep.Desktop.SolutionReplay.Prepare(StageCatalog.LoadOne(file), Path.ChangeExtension(file, ".solution"),
            appEvents: new CountingAppEvents());
        var recorder = session.Recorder;
        session.Start();
        host.Step(60);
        using var trace = args.Contains("--trace") ? new AllocTrace() : null;
        // play: the middle of the stage is measured, not the goal's sequence and the next scene's build at its end
        int frames = 0;
        var stats = new FrameStats();
        while (recorder.Recorded == 0 && frames < 20_000)
        {
            bool measure = frames >= 60 && GameManager.instace?.Outcome is null && host.Runtime.Time.TimeScale > 0;
            long before = GC.GetAllocatedBytesForCurrentThread();
            if (measure) stats.Begin();
            host.Step();
            // the frame that ends the attempt builds the next scene: that is loading, not play
            if (measure && recorder.Recorded == 0)
            {
                stats.End();
                long got = GC.GetAllocatedBytesForCurrentThread() - before;
                if (got > 0 && report && args.Contains("--frames")) Console.WriteLine($"  frame {frames}: {got} bytes");
            }
            frames++;
        }
        if (!report) return;
        var attempts = session.Report.Attempts;
        if (trace is not null)
            foreach (var t in trace.Types.OrderByDescending(t => t.Value).Take(12)) Console.WriteLine($"  {t.Value,5} {t.Key}");
        Console.WriteLine($"{Path.GetFileName(file)}: {frames} frames to the end ({(attempts.Count > 0 ? attempts[0].Outcome : AttemptOutcome.Unfinished)}); " +
            $"play: {stats.Summary()}");
    }

    internal static string FindStages()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (Directory.Exists(Path.Combine(d.FullName, "stages"))) return Path.Combine(d.FullName, "stages");
        throw new DirectoryNotFoundException("no stages folder above " + AppContext.BaseDirectory);
    }
}
