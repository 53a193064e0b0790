using System.Diagnostics;
using Hushstep.Game.Audio;
using Hushstep.Game.GameFlow;
using Hushstep.Game.PublisherReport;
using Hushstep.Game.Session;
using Hushstep.Game.StageFiles;
using Hushstep.Platform.Diagnostics;
using Hushstep.Platform.Hosting;
using Hushstep.Platform.Services;
using Hushstep.Platform.Storage;
using Hushstep.Desktop.Hosting;

namespace Hushstep.Bench;

/// <summary>
/// The start of a run as the game meets it, headless and on real time: the process's first composition of the game
/// (every shipped stage read, stores in a fresh data folder), the boot scene and its splash, "Lobby", up to the first
/// frame of the first stage. Frames are paced as a 60 Hz window paces them (a frame starts no sooner than 1/60 s after
/// the last one started) and each is given the real time since the last one began; the longest frame is reported
/// with the moments the clips were taken in, "Lobby" was loaded and the stage began. It measures a fresh process with tiered compilation on, as the game runs; <c>--here</c> measures in this process instead. The game's code is compiled ahead on a worker as the executable
/// has it (<see cref="CodeWarmup"/>); <c>--cold</c> leaves that out, to show what it saves.
/// </summary>
public static class StartupBench
{
    private const double Vsync = 1.0 / 60.0;

    public static void Run(string[] args)
    {
        if (args.Contains("--window"))
        {
            InWindow(args);
            return;
        }
        if (!args.Contains("--here"))
        {
            var start = new ProcessStartInfo(Environment.ProcessPath!) { UseShellExecute = false };
            // run as `dotnet Hushstep.Bench.dll`, the child needs the assembly named too
            if (Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet") start.ArgumentList.Add(typeof(StartupBench).Assembly.Location);
            foreach (string a in Environment.GetCommandLineArgs().Skip(1)) start.ArgumentList.Add(a);
            start.ArgumentList.Add("--here");
            start.Environment["DOTNET_TieredCompilation"] = "1";
            using var child = Process.Start(start)!;
            child.WaitForExit();
            return;
        }
        var clock = Stopwatch.StartNew();
        string data = Directory.CreateTempSubdirectory("hushstep-startup-").FullName;
        try
        {
            Measure(clock, data);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    private static void Measure(Stopwatch clock, string data)
    {
        // as the executable does before it composes the game
        if (!Environment.GetCommandLineArgs().Contains("--cold")) CodeWarmup.Begin(typeof(GameSession).Assembly, typeof(DesktopRun).Assembly);
        var log = new MemoryLogSink();
        var session = GameSession.Compose(new GameSetup
        {
            Stages = StageCatalog.LoadDirectory(StageBench.FindStages()),
            Seed = 1,
            Log = log,
            Stores = StoreSet.Open(data, log, TimeProvider.System),
            Services = _ => ServiceRegistry.Doubles(),
            WallClock = TimeProvider.System,
            AccessEndpoint = AccessEndpoint.PlatformDefault,
        });
        double madeAt = -1;
        var made = SoundBank.Shared.Making.ContinueWith(_ => madeAt = clock.Elapsed.TotalMilliseconds, TaskScheduler.Default);
        var host = new HeadlessHost(session.Runtime);
        double composed = clock.Elapsed.TotalMilliseconds;
        session.Start();
        double built = clock.Elapsed.TotalMilliseconds - composed;

        double worst = 0, soundsAt = -1, lobbyAt = -1, stageAt = -1;
        int worstFrame = 0, frames = 0, soundsFrame = -1, over = 0;
        double previousStart = clock.Elapsed.TotalMilliseconds - Vsync * 1000.0;
        while (frames < 2000)
        {
            // the window's swap waits for the next 1/60 s; a long frame makes the next one later
            double due = previousStart + Vsync * 1000.0;
            while (clock.Elapsed.TotalMilliseconds < due)
            {
                double left = due - clock.Elapsed.TotalMilliseconds;
                if (left > 1.5) Thread.Sleep(1);
                else Thread.SpinWait(50);
            }
            double begin = clock.Elapsed.TotalMilliseconds;
            host.Clock.Step = (begin - previousStart) / 1000.0;
            previousStart = begin;
            host.Step();
            frames++;
            double last = clock.Elapsed.TotalMilliseconds - begin;
            if (last > worst) { worst = last; worstFrame = frames; }
            if (last > 33.0) over++;
            double now = clock.Elapsed.TotalMilliseconds;
            if (soundsAt < 0 && SoundManager.instance is { ClipsIn: true }) { soundsAt = now; soundsFrame = frames; }
            if (lobbyAt < 0 && host.Runtime.ActiveScene.BuildIndex == 1) lobbyAt = now;
            if (GameManager.instace is { AttemptStage: > 0 }) { stageAt = now; break; }
        }
        Console.WriteLine($"{(AppContext.TryGetSwitch("System.Runtime.TieredCompilation", out bool on) && !on ? "tiered compilation off (runtime config)" : "tiered compilation as the environment says (on unless DOTNET_TieredCompilation=0)")}");
        Console.WriteLine($"  before the first frame: the composition (stages read, stores opened) {composed:0.0} ms, the boot scene built {built:0.0} ms");
        made.Wait();
        Console.WriteLine($"  clips made on the worker thread ({SoundBank.Shared.Making.Status}) {madeAt:0} ms after start, while the 3 s splash shows; " +
            $"taken in by the sound table at frame {soundsFrame}, {soundsAt:0} ms");
        Console.WriteLine($"  \"Lobby\" active {lobbyAt:0} ms after start (when the splash lets it in); the first stage's first frame at {stageAt:0} ms, frame {frames}");
        Console.WriteLine($"  longest frame from the first to the first playable: {worst:0.0} ms (frame {worstFrame}); {over} frames over 33 ms");
        Console.WriteLine(Environment.GetCommandLineArgs().Contains("--cold")
            ? "  (--cold: the code was not compiled ahead; each method compiles at its first call)"
            : $"  code compiled ahead on a worker: {CodeWarmup.Prepared} methods, {(CodeWarmup.Done ? "all" : "not all")} by the first stage's first frame");
    }

    /// <summary>
    /// <c>--window [rounds]</c>: the time from a process's start to its first frame in the window, the game's (its
    /// first frame, as its log says) against the bare Raylib-cs window's (<see cref="BareWindowBench"/>, the same
    /// flags, size and Raylib-cs), each a fresh <c>dotnet</c> process, the two in turn, 5 rounds unless told; and the
    /// game's longest frame from its first to the first stage's play (its log says it), each run played on into the
    /// first stage from a fresh data folder. Run under an X server.
    /// </summary>
    private static void InWindow(string[] args)
    {
        int rounds = args.Select(a => int.TryParse(a, out int n) ? n : 0).FirstOrDefault(n => n > 0);
        if (rounds == 0) rounds = 5;
        string bench = typeof(StartupBench).Assembly.Location;
        string game = Path.Combine(AppContext.BaseDirectory, "hushstep.dll");
        if (!File.Exists(game)) throw new FileNotFoundException("build the game first (dotnet build -c Release)", game);
        var bare = new List<double>();
        var ours = new List<double>();
        var longest = new List<double>();
        for (int r = 0; r < rounds; r++)
        {
            bare.Add(FirstFrame([bench, "barewindow", "0.2"], null).First);
            string data = Directory.CreateTempSubdirectory("hushstep-startup-").FullName;
            // on past the splash into the first stage, for the longest frame before it plays
            var (first, wait) = FirstFrame([game, "--frames", "300", "--data-dir", data], Path.Combine(data, "hushstep.log"));
            ours.Add(first);
            if (wait is double w) longest.Add(w);
            Directory.Delete(data, recursive: true);
        }
        static double Median(List<double> v) => v.Order().ElementAt(v.Count / 2);
        Console.WriteLine($"start to the first frame in the window, {rounds} rounds, the two in turn, each a fresh process (tiered compilation, as the game runs)");
        Console.WriteLine($"  bare Raylib-cs window: median {Median(bare):0} ms ({string.Join(", ", bare.Select(b => b.ToString("0", System.Globalization.CultureInfo.InvariantCulture)))})");
        Console.WriteLine($"  the game:              median {Median(ours):0} ms ({string.Join(", ", ours.Select(b => b.ToString("0", System.Globalization.CultureInfo.InvariantCulture)))})");
        Console.WriteLine($"  ratio of medians: {Median(ours) / Median(bare):F2} (target <= 1.3)");
        if (longest.Count > 0)
            Console.WriteLine($"  the game's longest frame from its first to the first stage's play: median {Median(longest):0.0} ms, worst {longest.Max():0.0} ms " +
                $"({string.Join(", ", longest.Select(b => b.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture)))}; target <= 33)");
    }

    /// <summary>
    /// Runs one process to its end; the milliseconds from its start to its first frame, as it reports them, and the
    /// longest frame before the first stage played, where it tells one. A run whose window could not open at all (a
    /// busy virtual display refuses a connection now and then) is run again.
    /// </summary>
    private static (double First, double? Longest) FirstFrame(string[] arguments, string? logFile)
    {
        for (int attempt = 1; ; attempt++)
        {
            try { return FirstFrameOnce(arguments, logFile); }
            catch (InvalidOperationException e) when (attempt < 5 && e.Message.Contains("Failed to open display", StringComparison.Ordinal))
            {
                Console.WriteLine($"  (the display refused a window; run again: {string.Join(' ', arguments.Skip(1).Take(1))})");
            }
        }
    }

    private static (double First, double? Longest) FirstFrameOnce(string[] arguments, string? logFile)
    {
        if (logFile is not null && File.Exists(logFile)) File.Delete(logFile);
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in arguments) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(120))) { p.Kill(); throw new TimeoutException(string.Join(' ', arguments) + " did not end"); }
        string text = output.Result + errors.Result + (logFile is not null && File.Exists(logFile) ? File.ReadAllText(logFile) : "");
        var m = System.Text.RegularExpressions.Regex.Match(text, @"first frame shown (\d+) ms");
        if (!m.Success) throw new InvalidOperationException($"{string.Join(' ', arguments)}: no first frame reported (exit {p.ExitCode}): {text[..Math.Min(600, text.Length)]}");
        var l = System.Text.RegularExpressions.Regex.Match(text, @"longest frame from the first to the first stage's play ([\d.]+) ms");
        return (double.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture),
            l.Success ? double.Parse(l.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) : null);
    }
}
