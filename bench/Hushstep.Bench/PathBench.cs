using System.Diagnostics;
using System.Numerics;
using Hushstep.Platform;
using Hushstep.Platform.Navigation;

namespace Hushstep.Bench;

/// <summary>
/// Path queries on a 64 × 64 floor with walls and pillars: mean microseconds and bytes allocated per query once
/// warm. Args: [queries] (default 20000).
/// </summary>
public static class PathBench
{
    public static void Run(string[] args)
    {
        int queries = args.Length > 0 && int.TryParse(args[0], out int q) && q > 0 ? q : 20_000;
        var runtime = new Runtime(seed: 1);
        var nav = runtime.Navigation;
        var rng = new Random(64);
        var grid = BuildFloor(rng);
        nav.Grid = grid;

        // reachable pairs of random walkable points, fixed up front so that only the queries are timed
        var path = new List<Vector3>(256);
        var pairs = new (Vector3 From, Vector3 To)[512];
        for (int i = 0; i < pairs.Length; i++)
        {
            do pairs[i] = (RandomWalkable(grid, rng), RandomWalkable(grid, rng));
            while (!nav.FindPath(pairs[i].From, pairs[i].To, path));
        }

        Measure("reachable pairs", nav, pairs, path, queries, partial: false);
        // a goal in a shut-off corner room: the path leads to the reachable cell nearest to it
        var shut = new (Vector3, Vector3)[pairs.Length];
        for (int i = 0; i < shut.Length; i++) shut[i] = (pairs[i].From, new Vector3(62, 0, 62));
        for (int y = 58; y < 64; y++) grid.SetWalkable(57, y, false);
        for (int x = 57; x < 64; x++) grid.SetWalkable(x, 58, false);
        Measure("unreachable goal (partial path)", nav, shut, path, Math.Max(1, queries / 10), partial: true);
    }

    private static void Measure(string label, NavigationWorld nav, (Vector3 From, Vector3 To)[] pairs, List<Vector3> path, int queries, bool partial)
    {
        for (int i = 0; i < 2000; i++) Query(nav, pairs[i % pairs.Length], path, partial);
        long expanded = 0, corners = 0, found = 0;
        long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        for (int i = 0; i < queries; i++)
        {
            if (Query(nav, pairs[i % pairs.Length], path, partial)) found++;
            expanded += nav.LastExpandedCells;
            corners += path.Count;
        }
        watch.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
        double us = watch.Elapsed.TotalMilliseconds * 1000.0 / queries;
        Console.WriteLine($"{label}: {queries} queries, mean {us:F2} µs/query, {(double)bytes / queries:F1} bytes/query, " +
                          $"{(double)found / queries:P0} found, {(double)expanded / queries:F0} cells expanded, {(double)corners / queries:F1} corners");
    }

    private static bool Query(NavigationWorld nav, (Vector3 From, Vector3 To) pair, List<Vector3> path, bool partial) =>
        partial ? nav.FindPathTowards(pair.From, pair.To, path) != PathStatus.None : nav.FindPath(pair.From, pair.To, path);

    /// <summary>Long walls with doorways and scattered pillars, the kind of floor a stage has, only bigger.</summary>
    private static NavGrid BuildFloor(Random rng)
    {
        var grid = new NavGrid(64, 64, Vector2.Zero);
        for (int wall = 0; wall < 10; wall++)
        {
            bool alongX = wall % 2 == 0;
            int at = 6 + wall * 5;
            for (int i = 0; i < 64; i++)
            {
                if (i % 16 is 7 or 8) continue; // doorways
                if (alongX) grid.SetWalkable(i, at, false);
                else grid.SetWalkable(at, i, false);
            }
        }
        // pillars in the rooms, clear of the walls so that no doorway is shut
        for (int p = 0; p < 60; p++)
        {
            int x = rng.Next(64), z = rng.Next(64);
            if (NearWall(x) || NearWall(z)) continue;
            grid.BlockCircle(new Vector3(x, 0, z), 0.5f + 0.3f * (float)rng.NextDouble());
        }
        return grid;
    }

    private static bool NearWall(int i) => i >= 5 && i <= 52 && ((i - 6) % 5 + 5) % 5 is 0 or 1 or 4;

    private static Vector3 RandomWalkable(NavGrid grid, Random rng)
    {
        while (true)
        {
            var p = new Vector3((float)rng.NextDouble() * 63f, 0, (float)rng.NextDouble() * 63f);
            if (grid.IsWalkable(p)) return p;
        }
    }
}
