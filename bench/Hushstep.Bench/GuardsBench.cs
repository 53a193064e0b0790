using System.Globalization;
using System.Text;
using Hushstep.Game.GameFlow;
using Hushstep.Game.Guards;
using Hushstep.Game.PublisherReport;
using Hushstep.Game.Session;
using Hushstep.Game.StageFiles;
using Hushstep.Platform.Diagnostics;
using Hushstep.Platform.Hosting;
using Hushstep.Platform.Services;
using Hushstep.Platform.Storage;

namespace Hushstep.Bench;

/// <summary>
/// Guards at work on a 64 × 64 floor with 2 × 2 pillars every 8 tiles: 1, 10, 25, 50, 100 and 200 guards, four in
/// five patrolling a lane (their cones move and turn every frame), one in five turning on its post. The player stands
/// walled in at the middle, unseen. Each count is a stage of its own, played for 3 s before 1,200 frames are timed;
/// prints the median and p99 microseconds of a whole logic frame, per guard, and bytes per frame.
/// Args: [counts...] (default 1 10 25 50 100 200).
/// </summary>
public static class GuardsBench
{
    private const int Size = 64;

    public static void Run(string[] args)
    {
        int[] counts = args.Select(a => int.TryParse(a, out int n) ? n : 0).Where(n => n > 0).ToArray();
        if (counts.Length == 0) counts = [1, 10, 25, 50, 100, 200];
        Console.WriteLine($"{FrameStats.Jit}; {FrameStats.Gc}; 64 x 64 floor");
        Console.WriteLine("guards   median us/frame   p99 us/frame   median us/guard   p99 us/guard   bytes/frame   frames allocating   sweeps/frame");
        foreach (int n in counts)
        {
            var (stats, sweeps) = Measure(n);
            Console.WriteLine($"{n,6}   {stats.Median,15:0.0}   {stats.P99,12:0.0}   {stats.Median / n,15:0.00}   {stats.P99 / n,12:0.00}   {stats.BytesEach,11:0.##}   {stats.Allocating,17}   {sweeps,12:0.0}");
        }
    }

    private static (FrameStats, double) Measure(int guards)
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
        host.StepSeconds(3);
        var fans = host.Runtime.FindAll<ViewFan>().ToList();
        if (fans.Count != guards) throw new InvalidOperationException($"{fans.Count} fans for {guards} guards");
        int sweepsBefore = fans.Sum(f => f.Sweeps);
        var stats = new FrameStats();
        for (int i = 0; i < 1200; i++)
        {
            stats.Begin();
            host.Step();
            stats.End();
        }
        if (GameManager.instace?.Outcome is { } outcome) throw new InvalidOperationException($"the attempt ended ({outcome}): the bench measures guards at work");
        double sweeps = (fans.Sum(f => f.Sweeps) - sweepsBefore) / 1200.0;
        return (stats, sweeps);
    }

    /// <summary>The stage file: pillars, the player's walled cell, and the guards on the lanes between the pillars.</summary>
    internal static string Stage(int guards)
    {
        var rows = new char[Size][];
        int mid = Size / 2;
        for (int r = 0; r < Size; r++)
        {
            rows[r] = new char[Size];
            for (int c = 0; c < Size; c++)
            {
                bool pillar = c % 8 is 4 or 5 && r % 8 is 4 or 5;
                bool cell = Math.Abs(c - mid) <= 1 && Math.Abs(r - mid) <= 1;
                rows[r][c] = pillar || cell ? 'X' : '#';
            }
        }
        rows[mid][mid] = 'P';
        var objects = new List<string>();
        for (int i = 0; i < guards; i++)
        {
            // lanes every 8 rows (clear of the pillars), guards 2 tiles apart along them
            int lane = i % 7, slot = i / 7;
            int row = 8 * lane + 2, column = 2 + 2 * slot;
            var (x, z) = (column - mid, mid - row);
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
