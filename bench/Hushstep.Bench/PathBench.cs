using System.Diagnostics;
using System.Numerics;
using Hushstep.Platform;
using Hushstep.Platform.Navigation;

namespace Hushstep.Bench;

/// <summary>
/// Path queries on 64 × 64 floors of every shape the bench knows: open floor, rooms with doorways and pillars, a
/// corridor winding over the whole floor, a staircase corridor, a lattice of single pillars, a comb of dead-end
/// teeth, and a goal out of reach (the partial path to the nearest cell). Each floor is queried with 512 distinct
/// pairs of random points that reach each other (for the far ends, points jittered in the first and last cells),
/// cycled; prints the median, p99 and worst microseconds per query and bytes per query. Then the set-up a floor
/// needs before its first query (its tables made from nothing), and the first query after one cell changes (the
/// tables mended around it), each timed with the query it serves. Args: [queries] (default 20000).
/// </summary>
public static class PathBench
{
    private const int Size = 64;

    public static void Run(string[] args)
    {
        int queries = args.Length > 0 && int.TryParse(args[0], out int q) && q > 0 ? q : 20_000;
        Console.WriteLine($"{FrameStats.Jit}; {FrameStats.Gc}; {Size} x {Size} floors, 512 distinct pairs each");
        var runtime = new Runtime(seed: 1);
        var nav = runtime.Navigation;
        var path = new List<Vector3>(256);
        var floors = new (string Name, NavGrid Grid)[]
        {
            ("open floor", new NavGrid(Size, Size, Vector2.Zero)),
            ("rooms", Rooms(new Random(64))),
            ("winding corridor", Winding()),
            ("staircase corridor", Staircase()),
            ("pillar lattice", Lattice()),
            ("comb", Comb()),
        };
        Console.WriteLine("floor                              median us   p99 us   max us   bytes/query   cells expanded   corners");
        foreach (var (name, grid) in floors)
        {
            var rng = new Random(name.Length * 31);
            Measure(name + ", random pairs", nav, grid, Pairs(nav, grid, rng, path, far: false), path, queries, partial: false);
            Measure(name + ", far ends", nav, grid, Pairs(nav, grid, rng, path, far: true), path, queries, partial: false);
        }
        // a goal in a shut-off corner room: the path leads to the reachable cell nearest to it
        var shut = Rooms(new Random(64));
        for (int y = 58; y < Size; y++) shut.SetWalkable(57, y, false);
        for (int x = 57; x < Size; x++) shut.SetWalkable(x, 58, false);
        var shutRng = new Random(5);
        var outOfReach = new (Vector3, Vector3)[512];
        for (int i = 0; i < outOfReach.Length; i++)
        {
            Vector3 from;
            do from = RandomWalkable(shut, shutRng);
            while (from.X > 56 && from.Z > 57);
            outOfReach[i] = (from, new Vector3(58 + 5 * (float)shutRng.NextDouble(), 0, 59 + 4 * (float)shutRng.NextDouble()));
        }
        Measure("rooms, goal out of reach", nav, shut, outOfReach, path, queries, partial: true);

        Console.WriteLine();
        foreach (var (name, grid) in floors) SetUpAndChange(name, nav, grid, path, Math.Max(200, queries / 20));
    }

    private static void Measure(string label, NavigationWorld nav, NavGrid grid, (Vector3 From, Vector3 To)[] pairs, List<Vector3> path, int queries, bool partial)
    {
        nav.Grid = grid;
        int next = 0;
        FrameStats.WarmFor(1.0, () => Query(nav, pairs[next++ % pairs.Length], path, partial));
        long expanded = 0, corners = 0;
        var stats = new FrameStats();
        for (int i = 0; i < queries; i++)
        {
            stats.Begin();
            bool ok = Query(nav, pairs[i % pairs.Length], path, partial);
            stats.End();
            if (!ok) throw new InvalidOperationException($"{label}: no path for pair {i % pairs.Length}");
            expanded += nav.LastExpandedCells;
            corners += path.Count;
        }
        Console.WriteLine($"{label,-34} {stats.Median,9:0.0} {stats.P99,8:0.0} {stats.Max,8:0.0} {stats.BytesEach,13:0.##} {(double)expanded / queries,16:0} {(double)corners / queries,9:0.0}");
    }

    /// <summary>
    /// The first query on a floor (its tables made from nothing, as when a stage opens), and the first query after
    /// one cell is blocked or opened again (as a crate or a door does): a random walkable cell off the query's ends
    /// is blocked, queried, opened and queried again.
    /// </summary>
    private static void SetUpAndChange(string name, NavigationWorld nav, NavGrid grid, List<Vector3> path, int rounds)
    {
        var rng = new Random(9);
        var pairs = Pairs(nav, grid, rng, path, far: false);
        var twin = Copy(grid);
        var setUp = new FrameStats();
        var change = new FrameStats();
        int round = 0;
        void One(bool timed)
        {
            var (from, to) = pairs[round % pairs.Length];
            // two equal floors in turn: each is new to the search, so its tables are made again
            var floor = round % 2 == 0 ? grid : twin;
            if (timed) setUp.Begin();
            nav.Grid = floor;
            nav.FindPathTowards(from, to, path);
            if (timed) setUp.End();
            var (fx, fy) = floor.WorldToCell(from);
            var (tx, ty) = floor.WorldToCell(to);
            int cx, cy;
            do { cx = rng.Next(Size); cy = rng.Next(Size); }
            while (!floor.IsWalkable(cx, cy) || (cx == fx && cy == fy) || (cx == tx && cy == ty));
            for (int k = 0; k < 2; k++)
            {
                floor.SetWalkable(cx, cy, k == 1);
                if (timed) change.Begin();
                nav.FindPathTowards(from, to, path);
                if (timed) change.End();
            }
            round++;
        }
        FrameStats.WarmFor(1.0, () => One(timed: false));
        for (int i = 0; i < rounds; i++) One(timed: true);
        Console.WriteLine($"{name}: set-up + first query: {setUp.Summary("floor")}");
        Console.WriteLine($"{name}: first query after a cell changes: {change.Summary("change")}");
    }

    private static bool Query(NavigationWorld nav, (Vector3 From, Vector3 To) pair, List<Vector3> path, bool partial) =>
        partial ? nav.FindPathTowards(pair.From, pair.To, path) == PathStatus.Partial : nav.FindPath(pair.From, pair.To, path);

    /// <summary>512 pairs of points that reach each other: anywhere, or near the floor's two farthest open cells.</summary>
    private static (Vector3, Vector3)[] Pairs(NavigationWorld nav, NavGrid grid, Random rng, List<Vector3> path, bool far)
    {
        nav.Grid = grid;
        var (a, b) = far ? FarEnds(grid) : (default, default);
        var pairs = new (Vector3, Vector3)[512];
        for (int i = 0; i < pairs.Length; i++)
        {
            do pairs[i] = far ? (Jitter(grid, a, rng), Jitter(grid, b, rng)) : (RandomWalkable(grid, rng), RandomWalkable(grid, rng));
            while (!nav.FindPath(pairs[i].Item1, pairs[i].Item2, path));
        }
        return pairs;
    }

    /// <summary>The open cells nearest to two opposite corners, or for a corridor its two ends.</summary>
    private static ((int, int), (int, int)) FarEnds(NavGrid grid)
    {
        (int, int) Nearest(int x0, int y0)
        {
            for (int ring = 0; ring < Size; ring++)
                for (int y = 0; y <= ring; y++)
                    for (int x = 0; x <= ring; x++)
                    {
                        int cx = Math.Abs(x0 - x), cy = Math.Abs(y0 - y);
                        if (grid.IsWalkable(cx, cy)) return (cx, cy);
                    }
            throw new InvalidOperationException("no open cell");
        }
        return (Nearest(0, 0), Nearest(Size - 1, Size - 1));
    }

    private static Vector3 Jitter(NavGrid grid, (int X, int Y) cell, Random rng)
    {
        var c = grid.CellToWorld(cell.X, cell.Y);
        return c + new Vector3((float)rng.NextDouble() - 0.5f, 0, (float)rng.NextDouble() - 0.5f) * 0.9f;
    }

    private static Vector3 RandomWalkable(NavGrid grid, Random rng)
    {
        while (true)
        {
            var p = new Vector3((float)rng.NextDouble() * (Size - 1), 0, (float)rng.NextDouble() * (Size - 1));
            if (grid.IsWalkable(p)) return p;
        }
    }

    private static NavGrid Copy(NavGrid grid)
    {
        var copy = new NavGrid(grid.Width, grid.Height, grid.Origin, grid.CellSize);
        for (int y = 0; y < grid.Height; y++)
            for (int x = 0; x < grid.Width; x++) copy.SetWalkable(x, y, grid.IsWalkable(x, y));
        return copy;
    }

    /// <summary>A floor with no walkable cell, to carve corridors into.</summary>
    private static NavGrid Solid() => new(Size, Size, Vector2.Zero, walkable: false);

    /// <summary>A corridor one tile wide going up one tile for every tile across, from corner to corner.</summary>
    private static NavGrid Staircase()
    {
        var grid = Solid();
        for (int i = 0; i < Size - 1; i++)
        {
            grid.SetWalkable(i, i, true);
            grid.SetWalkable(i + 1, i, true);
        }
        grid.SetWalkable(Size - 1, Size - 1, true);
        return grid;
    }

    /// <summary>Rows of floor joined at alternate ends: one corridor that crosses the floor 32 times.</summary>
    private static NavGrid Winding()
    {
        var grid = Solid();
        for (int z = 0; z < Size; z += 2)
        {
            for (int x = 0; x < Size; x++) grid.SetWalkable(x, z, true);
            if (z + 1 < Size) grid.SetWalkable((z / 2) % 2 == 0 ? Size - 1 : 0, z + 1, true);
        }
        return grid;
    }

    /// <summary>A single-cell pillar on every other cell both ways: every cell beside a pillar is a turn.</summary>
    private static NavGrid Lattice()
    {
        var grid = new NavGrid(Size, Size, Vector2.Zero);
        for (int y = 1; y < Size; y += 2)
            for (int x = 1; x < Size; x += 2) grid.SetWalkable(x, y, false);
        return grid;
    }

    /// <summary>A corridor along the top with one-wide dead-end teeth hanging down from it, walls between.</summary>
    private static NavGrid Comb()
    {
        var grid = new NavGrid(Size, Size, Vector2.Zero);
        for (int x = 1; x < Size; x += 2)
            for (int y = 0; y < Size - 1; y++) grid.SetWalkable(x, y, false);
        return grid;
    }

    /// <summary>Long walls with doorways and scattered pillars, the kind of floor a stage has, only bigger.</summary>
    private static NavGrid Rooms(Random rng)
    {
        var grid = new NavGrid(Size, Size, Vector2.Zero);
        for (int wall = 0; wall < 10; wall++)
        {
            bool alongX = wall % 2 == 0;
            int at = 6 + wall * 5;
            for (int i = 0; i < Size; i++)
            {
                if (i % 16 is 7 or 8) continue; // doorways
                if (alongX) grid.SetWalkable(i, at, false);
                else grid.SetWalkable(at, i, false);
            }
        }
        // pillars in the rooms, clear of the walls so that no doorway is shut
        for (int p = 0; p < 60; p++)
        {
            int x = rng.Next(Size), z = rng.Next(Size);
            if (NearWall(x) || NearWall(z)) continue;
            grid.BlockCircle(new Vector3(x, 0, z), 0.5f + 0.3f * (float)rng.NextDouble());
        }
        return grid;
    }

    private static bool NearWall(int i) => i >= 5 && i <= 52 && ((i - 6) % 5 + 5) % 5 is 0 or 1 or 4;
}
