using System.Globalization;
using System.Text;
using Hushstep.Game.GameFlow;
using Hushstep.Game.Guards;
using Hushstep.Game.Player;
using Hushstep.Game.PublisherReport;
using Hushstep.Game.Session;
using Hushstep.Game.StageFiles;
using Hushstep.Platform.Diagnostics;
using Hushstep.Platform.Hosting;
using Hushstep.Platform.Services;
using Hushstep.Platform.Storage;

namespace Hushstep.Bench;

/// <summary>
/// Guards at work on a 64 × 64 floor with 2 × 2 pillars every 8 tiles: 1 to 400 guards, four in five patrolling a
/// lane (their cones move and turn every frame), one in five turning on its post, spread over 21 lanes. The player
/// stands walled in at the middle, unseen. With <c>--seen</c> the guards also see it and hear it: every fourth
/// frame one guard in turn is told it sees the player (as its cone tells it) and two frames later another that it
/// hears it (as a footstep does), so they chase it to the walls about it (paths towards a point out of reach), give
/// up, look about and walk home. Each count is a stage of its own, played for 3 s before 1,200
/// frames are timed; prints the median and p99 microseconds of a whole logic frame, per guard (the frame less the
/// same stage's frame with no guard), bytes per frame, how many frames allocated, and the guards' states over the
/// timed frames. Args: [--seen] [counts...] (default 1 10 25 50 100 200 400).
/// </summary>
public static class GuardsBench
{
    private const int Size = 64;
    private const int Mid = Size / 2;

    public static void Run(string[] args)
    {
        bool seen = args.Contains("--seen");
        int[] counts = args.Select(a => int.TryParse(a, out int n) ? n : 0).Where(n => n > 0).ToArray();
        if (counts.Length == 0) counts = [1, 10, 25, 50, 100, 200, 400];
        Console.WriteLine($"{FrameStats.Jit}; {FrameStats.Gc}; 64 x 64 floor; the player walled in, {(seen ? "seen and heard by a guard in turn every fourth frame" : "unseen")}");
        bool trace = args.Contains("--trace");
        var (empty, _, _) = Measure(0, seen);
        Console.WriteLine($"no guard: median {empty.Median:0.0} us, p99 {empty.P99:0.0} us a frame (taken off before dividing by the guards)");
        Console.WriteLine("guards   median us/frame   p99 us/frame   median us/guard   p99 us/guard   bytes/frame   frames allocating   sweeps/frame   states (guard-frames)");
        foreach (int n in counts)
        {
            var (stats, sweeps, states) = Measure(n, seen, trace);
            Console.WriteLine($"{n,6}   {stats.Median,15:0.0}   {stats.P99,12:0.0}   {(stats.Median - empty.Median) / n,15:0.00}   {(stats.P99 - empty.Median) / n,12:0.00}   " +
                              $"{stats.BytesEach,11:0.##}   {stats.Allocating,17}   {sweeps,12:0.0}   {states}");
        }
    }

    private static (FrameStats, double, string) Measure(int guards, bool seen, bool trace = false)
    {
        string json = Stage(guards);
        var log = new MemoryLogSink();
        var session = GameSession.Compose(new GameSetup
        {
            Stages = [new StageEntry("bench/01-guards.json", StageFile.Parse(json, "bench/01-guards.json"), null)],
            StageOnItsOwn = true,
            Seed = 1,
            Log = log,
            Stores = StoreSet.InMemory(log),
            Services = _ => ServiceRegistry.Doubles(),
            WallClock = TimeProvider.System,
            AccessEndpoint = AccessEndpoint.PlatformDefault,
        });
        var host = new HeadlessHost(session.Runtime);
        session.Start();
        host.Step();
        host.PointerDown(270, 480); // the start tap
        host.Step();
        host.PointerUp();
        var controllers = host.Runtime.FindAll<EnemyController>().ToArray();
        var player = host.Runtime.FindAll<PlayerMove>().Single().Object;
        int frame = 0;
        void Step()
        {
            if (seen && controllers.Length > 0)
            {
                // one guard in turn every fourth frame: about one in four at a time is after the player
                if (frame % 4 == 0) controllers[frame / 4 * 7 % controllers.Length].FindPlayer();
                if (frame % 4 == 2) controllers[(frame / 4 * 7 + 3) % controllers.Length].HearSound(player);
            }
            host.Step();
            frame++;
        }
        for (int i = 0; i < 180; i++) Step();
        var fans = host.Runtime.FindAll<ViewFan>().ToList();
        if (fans.Count != guards) throw new InvalidOperationException($"{fans.Count} fans for {guards} guards");
        var states = new int[16];
        int peakPairs = 0;
        int sweepsBefore = fans.Sum(f => f.Sweeps);
        var stats = new FrameStats();
        using var allocations = trace ? new AllocTrace() : null;
        for (int i = 0; i < 1200; i++)
        {
            stats.Begin();
            Step();
            stats.End();
            foreach (var c in controllers) states[(int)c.stateIndex & 15]++;
            peakPairs = Math.Max(peakPairs, host.Runtime.Physics.ContactPairCount);
        }
        if (allocations is not null)
            foreach (var t in allocations.Types.OrderByDescending(t => t.Value).Take(10)) Console.WriteLine($"  {t.Value,5} x ~100 KB of {t.Key}");
        if (GameManager.instace?.Outcome is { } outcome) throw new InvalidOperationException($"the attempt ended ({outcome}): the bench measures guards at work");
        double sweeps = (fans.Sum(f => f.Sweeps) - sweepsBefore) / 1200.0;
        string histogram = string.Join(", ", Enumerable.Range(0, 16).Where(k => states[k] > 0)
            .Select(k => $"{(EnemyController._state)k} {states[k]}"));
        return (stats, sweeps, $"{peakPairs} trigger pairs at most; " + (histogram.Length > 0 ? histogram : "-"));
    }

    /// <summary>Whether a row takes no lane: the rows of the player's walled cell and those beside it.</summary>
    private static bool NearPlayer(int row) => Math.Abs(row - Mid) <= 4;

    /// <summary>
    /// The stage file: pillars, the player's walled cell, and the guards on lanes clear of
    /// the pillars (rows 8k, 8k + 2 and 8k + 6), 2 tiles apart along them.
    /// </summary>
    internal static string Stage(int guards)
    {
        var rows = new char[Size][];
        for (int r = 0; r < Size; r++)
        {
            rows[r] = new char[Size];
            for (int c = 0; c < Size; c++)
            {
                bool pillar = c % 8 is 4 or 5 && r % 8 is 4 or 5;
                int ring = Math.Max(Math.Abs(c - Mid), Math.Abs(r - Mid));
                rows[r][c] = pillar || ring == 1 ? 'X' : '#';
            }
        }
        rows[Mid][Mid] = 'P';
        int[] lanes = Enumerable.Range(0, Size).Where(r => r % 8 is 0 or 2 or 6 && !NearPlayer(r)).ToArray();
        const int slots = 28; // columns 2, 4, ... 56, each route reaching 5 tiles on
        if (guards > lanes.Length * slots) throw new ArgumentOutOfRangeException(nameof(guards), $"at most {lanes.Length * slots} guards fit the lanes");
        var objects = new List<string>();
        for (int i = 0; i < guards; i++)
        {
            int row = lanes[i % lanes.Length], column = 2 + 2 * (i / lanes.Length);
            var (x, z) = (column - Mid, Mid - row);
            string id = "g" + i.ToString(CultureInfo.InvariantCulture);
            objects.Add(i % 5 == 4
                ? $$"""{ "id": "{{id}}", "kind": "turningGuard", "at": [{{x}}, {{z}}], "rotateSpeed": 1 }"""
                : $$"""{ "id": "{{id}}", "kind": "patrolGuard", "at": [{{x}}, {{z}}], "facing": 90, "route": [[{{x + 5}}, {{z}}], [{{x}}, {{z}}]] }""");
        }
        var sb = new StringBuilder("{ \"name\": \"guards\", \"floor\": [\n");
        sb.AppendJoin(",\n", rows.Select(r => "\"" + new string(r) + "\""));
        sb.Append("],\n\"objects\": [\n").AppendJoin(",\n", objects).Append("] }");
        return sb.ToString();
    }
}
