using System.Numerics;
using Hushstep.Platform;
using Hushstep.Platform.Navigation;

namespace Hushstep.Bench;

/// <summary>
/// Path queries on a 64 × 64 floor with walls and pillars (random reachable pairs, a goal shut off), then the worst
/// cases for the straightening: the longest straight corridor, the floor's diagonal across an open room, a corridor
/// that zigzags in steps, and one that winds back and forth over the whole floor. Each prints the median, p99 and
/// worst microseconds per query and bytes per query. Args: [queries] (default 20000).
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

        int worst = Math.Max(100, queries / 20);
        var open = new NavGrid(64, 64, Vector2.Zero);
        var corridor = Solid();
        for (int x = 0; x < 64; x++) corridor.SetWalkable(x, 31, true);
        WorstCase("straight corridor, 64 tiles", runtime, corridor, new Vector3(0.5f, 0, 31.5f), new Vector3(63.5f, 0, 31.5f), path, worst);
        WorstCase("open floor, corner to corner", runtime, open, new Vector3(0.5f, 0, 0.5f), new Vector3(63.5f, 0, 63.5f), path, worst);
        WorstCase("open floor, along an edge", runtime, open, new Vector3(0.5f, 0, 0.5f), new Vector3(63.5f, 0, 0.5f), path, worst);
        WorstCase("staircase corridor", runtime, Staircase(), new Vector3(0.5f, 0, 0.5f), new Vector3(62.5f, 0, 62.5f), path, worst);
        WorstCase("winding corridor over the whole floor", runtime, Winding(), new Vector3(0.5f, 0, 0.5f), new Vector3(0.5f, 0, 62.5f), path, worst);
    }

    private static void WorstCase(string label, Runtime runtime, NavGrid grid, Vector3 from, Vector3 to, List<Vector3> path, int queries)
    {
        var nav = runtime.Navigation;
        nav.Grid = grid;
        if (!nav.FindPath(from, to, path)) throw new InvalidOperationException(label + ": no path");
        for (int i = 0; i < 200; i++) nav.FindPath(from, to, path);
        var stats = new FrameStats();
        for (int i = 0; i < queries; i++)
        {
            stats.Begin();
            nav.FindPath(from, to, path);
            stats.End();
        }
        Console.WriteLine($"{label}: {stats.Summary("query")}; {path.Count} corners, {nav.LastExpandedCells} cells expanded");

        // the straightening alone, over the same cell path and end points as the query above: the end cells and
        // points are found as the query finds them (cells are centred on whole numbers, and an end point off the
        // floor is pulled into its nearest walkable cell)
        var search = new PathSearch();
        search.Fit(grid.CellCount);
        int w = grid.Width;
        float margin = nav.Clearance + 0.01f;
        if (!grid.TryNearestWalkableCell(from, out int sx, out int sy) || !grid.TryNearestWalkableCell(to, out int gx, out int gy))
            throw new InvalidOperationException(label + ": no walkable cell");
        Vector3 start = grid.IsWalkable(from) ? from : grid.ClampIntoCell(from, sx, sy, margin);
        Vector3 goal = grid.IsWalkable(to) ? to : grid.ClampIntoCell(to, gx, gy, margin);
        int s = sy * w + sx, g = gy * w + gx;
        if (!search.Connected(grid, s, g) || !search.Search(grid, s, g)) throw new InvalidOperationException(label + ": no cell path");
        search.Trace(grid, g, grid.ToGrid(start), grid.ToGrid(goal));
        int corners = path.Count;
        var straight = new FrameStats();
        int work = 0;
        for (int i = 0; i < queries; i++)
        {
            path.Clear();
            straight.Begin();
            work = PathSmoother.Smooth(grid, search.RawPath, nav.Clearance, path, start, goal);
            straight.End();
        }
        if (path.Count != corners) throw new InvalidOperationException($"{label}: the straightening alone gave {path.Count} corners, the query {corners}");
        Console.WriteLine($"  straightening alone: {straight.Summary("path")}; {search.RawPath.Length} cells in, {path.Count} corners out, {work} columns swept");
    }

    /// <summary>A floor with no walkable cell, to carve corridors into.</summary>
    private static NavGrid Solid()
    {
        var grid = new NavGrid(64, 64, Vector2.Zero);
        for (int x = 0; x < 64; x++)
        for (int z = 0; z < 64; z++) grid.SetWalkable(x, z, false);
        return grid;
    }

    /// <summary>A corridor one tile wide going up one tile for every tile across, from corner to corner.</summary>
    private static NavGrid Staircase()
    {
        var grid = Solid();
        for (int i = 0; i < 63; i++)
        {
            grid.SetWalkable(i, i, true);
            grid.SetWalkable(i + 1, i, true);
        }
        grid.SetWalkable(63, 63, true);
        grid.SetWalkable(62, 62, true);
        grid.SetWalkable(62, 63, true);
        return grid;
    }

    /// <summary>Rows of floor joined at alternate ends: one corridor that crosses the floor 32 times.</summary>
    private static NavGrid Winding()
    {
        var grid = Solid();
        for (int z = 0; z < 64; z += 2)
        {
            for (int x = 0; x < 64; x++) grid.SetWalkable(x, z, true);
            if (z + 1 < 64) grid.SetWalkable((z / 2) % 2 == 0 ? 63 : 0, z + 1, true);
        }
        return grid;
    }

    private static void Measure(string label, NavigationWorld nav, (Vector3 From, Vector3 To)[] pairs, List<Vector3> path, int queries, bool partial)
    {
        for (int i = 0; i < 2000; i++) Query(nav, pairs[i % pairs.Length], path, partial);
        long expanded = 0, corners = 0, found = 0;
        var stats = new FrameStats();
        for (int i = 0; i < queries; i++)
        {
            stats.Begin();
            bool ok = Query(nav, pairs[i % pairs.Length], path, partial);
            stats.End();
            if (ok) found++;
            expanded += nav.LastExpandedCells;
            corners += path.Count;
        }
        Console.WriteLine($"{label}: {stats.Summary("query")}; {(double)found / queries:P0} found, " +
                          $"{(double)expanded / queries:F0} cells expanded, {(double)corners / queries:F1} corners");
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
