using Hushstep.Game.PublisherReport;
using System.Diagnostics;
using System.Globalization;
using Hushstep.Game.GameFlow;
using Hushstep.Game.Session;
using Hushstep.Game.StageFiles;
using Hushstep.Platform;
using Hushstep.Platform.Diagnostics;
using Hushstep.Platform.Hosting;
using Hushstep.Platform.Input;
using Hushstep.Platform.Services;
using Hushstep.Platform.Storage;
using Hushstep.Desktop.Hosting;
using Hushstep.Desktop.Replays;

namespace Hushstep.Bench;

/// <summary>
/// A soak of the whole game, headless: every shipped stage replayed from its solution, then seeded random fingers on
/// the whole game (boot, "Lobby", every stage, every panel) with its stores on disk, for the given minutes. Prints
/// frames, attempts, faults (the runtime counts them, the fault policy is to log) and the managed heap after a GC at
/// intervals, and a summary at the end. Exits 1 when any fault was counted.
/// </summary>
/// <remarks><c>soak [--minutes N] [--seed S] [--every SECONDS]</c>; the defaults are 1 minute, seed 1, every 10 s.</remarks>
public static class SoakBench
{
    public static void Run(string[] args)
    {
        double minutes = Option(args, "--minutes", 1);
        int seed = (int)Option(args, "--seed", 1);
        double every = Option(args, "--every", 10);
        string stages = FindStages();
        long faults = Replays(stages);
        faults += RandomPlay(stages, TimeSpan.FromMinutes(minutes), seed, TimeSpan.FromSeconds(every));
        if (faults > 0) Environment.ExitCode = 1;
    }

    /// <summary>Each shipped stage on its own, driven by its solution: it must clear, with no fault.</summary>
    private static long Replays(string stages)
    {
        long faults = 0;
        foreach (string file in StageCatalog.FilesIn(stages).Order(StringComparer.Ordinal))
        {
            var log = new CountingLog();
            var (session, host) = SolutionReplay.Prepare(StageCatalog.LoadOne(file), Path.ChangeExtension(file, ".solution"), log);
            session.Start();
            int frames = 0;
            while (session.Recorder.Recorded == 0 && frames < 20_000)
            {
                host.Step();
                frames++;
            }
            var attempts = session.Report.Attempts;
            string outcome = attempts.Count > 0 ? attempts[0].Outcome.ToString().ToLowerInvariant() : "unfinished";
            faults += session.Runtime.FaultCount;
            Console.WriteLine($"replay {Path.GetFileName(file)}: {outcome} in {frames} frames, {session.Runtime.FaultCount} faults{log.Last()}");
        }
        return faults;
    }

    /// <summary>The whole game from its boot scene, a seeded random finger on it, until the time is up.</summary>
    private static long RandomPlay(string stages, TimeSpan length, int seed, TimeSpan every)
    {
        string dataDir = Directory.CreateTempSubdirectory("hushstep-soak-").FullName;
        try
        {
            var log = new CountingLog();
            var session = GameSession.Compose(new GameSetup
            {
                Stages = StageCatalog.LoadDirectory(stages),
                Seed = seed,
                Log = log,
                Stores = StoreSet.Open(dataDir, log),
                // the desktop's own services, as a long session has them: test doubles record every call and would
                // grow with the run; the access report goes to a closed port
                Services = runtime =>
                {
                    var services = DesktopServices.Create(runtime, log, new DesktopServiceOptions { DataDirectory = dataDir });
                    services.Urls = new NoUrlOpener(); // the random finger taps the cross-promotion button: open no browser
                    return services;
                },
                WallClock = TimeProvider.System,
                AccessEndpoint = AccessEndpoint.At(new Uri("http://127.0.0.1:9/client/access")),
                Faults = FaultPolicy.Log,
                // a window played for hours writes no report: attempts are counted, not kept
                KeepAttempts = false,
            });
            var outcomeCounts = new Dictionary<AttemptOutcome, long>();
            GameManager.AttemptEnded += a => outcomeCounts[a.Outcome] = outcomeCounts.GetValueOrDefault(a.Outcome) + 1;
            var host = new HeadlessHost(session.Runtime);
            var finger = new Finger(new Random(seed));
            session.Start();

            var sw = Stopwatch.StartNew();
            long frames = 0;
            double slowest = 0;
            long heapAtStart = Heap();
            var next = every;
            Console.WriteLine($"random play: seed {seed}, {length.TotalMinutes:0.#} min, data in {dataDir}; heap {Mb(heapAtStart)}");
            while (sw.Elapsed < length)
            {
                finger.Move(host);
                long before = Stopwatch.GetTimestamp();
                host.Step();
                slowest = Math.Max(slowest, Stopwatch.GetElapsedTime(before).TotalMilliseconds);
                frames++;
                if (sw.Elapsed >= next)
                {
                    next += every;
                    Console.WriteLine($"  {sw.Elapsed.TotalSeconds,6:0} s: {frames,9:#,0} frames, {session.Recorder.Recorded,6:#,0} attempts, " +
                                      $"{session.Runtime.FaultCount} faults, heap {Mb(Heap())}, slowest frame {slowest:0.0} ms{log.Last()}");
                }
            }
            session.Finish();
            var outcomes = outcomeCounts.OrderBy(p => p.Key).Select(p => $"{p.Value:#,0} {p.Key.ToString().ToLowerInvariant()}");
            long heapAtEnd = Heap();
            Console.WriteLine($"summary: {frames:#,0} frames ({frames / 60.0 / 60:0.#} game minutes) in {sw.Elapsed.TotalMinutes:0.0} min, " +
                              $"{frames / sw.Elapsed.TotalSeconds:#,0} frames/s; {session.Recorder.Recorded:#,0} attempts ({string.Join(", ", outcomes)}); " +
                              $"{session.Runtime.FaultCount} faults; {log.Count:#,0} log lines; heap {Mb(heapAtStart)} -> {Mb(heapAtEnd)}; " +
                              $"slowest frame {slowest:0.0} ms; the save holds stage {session.Runtime.Stores.Saves.GetInt("StageIndex")}");
            return session.Runtime.FaultCount;
        }
        finally
        {
            Directory.Delete(dataDir, recursive: true);
        }
    }

    /// <summary>
    /// A finger that wanders: presses somewhere, drags about (short and long drags), lets go, taps; in window pixels
    /// from the top left of the 540 × 960 window.
    /// </summary>
    private sealed class Finger(Random random)
    {
        private bool _down;
        private float _x, _y;

        public void Move(HeadlessHost host)
        {
            double r = random.NextDouble();
            if (!_down)
            {
                if (r < 0.04)
                {
                    (_x, _y) = (random.NextSingle() * 540, random.NextSingle() * 960);
                    host.PointerDown(_x, _y);
                    _down = true;
                }
            }
            else if (r < 0.02 || (r < 0.2 && random.NextDouble() < 0.05))
            {
                host.PointerUp();
                _down = false;
            }
            else if (r < 0.3)
            {
                float reach = random.NextDouble() < 0.5 ? 40 : 200;
                _x = Math.Clamp(_x + (random.NextSingle() - 0.5f) * reach, 0, 540);
                _y = Math.Clamp(_y + (random.NextSingle() - 0.5f) * reach, 0, 960);
                host.PointerMove(_x, _y);
            }
        }
    }

    /// <summary>Counts the log's lines and keeps the last one that names a fault, so a long run keeps nothing growing.</summary>
    private sealed class CountingLog : ILogSink
    {
        private string? _lastFault;
        public long Count { get; private set; }

        public void Write(string line)
        {
            Count++;
            if (line.StartsWith("Fault", StringComparison.Ordinal))
            {
                if (_lastFault is null) Console.WriteLine("  first fault: " + line);
                _lastFault = line;
            }
        }

        public string Last() => _lastFault is null ? "" : $"; last fault: {_lastFault}";
    }

    private static long Heap()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(forceFullCollection: true);
    }

    private static string Mb(long bytes) => $"{bytes / 1048576.0:0.0} MB";

    private static double Option(string[] args, string name, double fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && double.TryParse(args[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out double v) ? v : fallback;
    }

    private static string FindStages()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (Directory.Exists(Path.Combine(d.FullName, "stages"))) return Path.Combine(d.FullName, "stages");
        throw new DirectoryNotFoundException("no stages folder above " + AppContext.BaseDirectory);
    }

    /// <summary>Takes every link and opens nothing.</summary>
    private sealed class NoUrlOpener : IUrlOpener
    {
        public bool Open(string url) => true;
    }
}
