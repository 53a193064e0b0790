/*
 * Holds path queries against brute-force answers worked out on the same grid. A test sets a grid
 * on Nav, calls FindPath or FindPathTowards with a list that the query fills, then compares the
 * result, the end points, the length and the distance to blocked cells with what BruteForce finds.
 * The grid has to be set before the query, and LastCellPathLength has to be read before the next
 * one, since it speaks of the latest query. Rounds come from seeded generators, and counters make
 * sure that enough of them were really checked.
 */
using System.Numerics;
using Hushstep.Platform.Hosting;
using Hushstep.Platform.Navigation;

namespace Hushstep.Platform.Tests.Navigation;

public class NavigationWorldTests
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each one starts with its own
    /// host, no grid and none of another test's log lines. The test for a missing grid depends on
    /// that.
    /// </summary>
    private readonly HeadlessHost _host = new();
    private NavigationWorld Nav => _host.Runtime.Navigation;

    [Fact]
    public void Paths_on_random_grids_agree_with_a_brute_force_search()
    {
        // The fixed seed replays the same rounds on each run, so the round number in a failure
        // message is enough to find the case again.
        var rng = new Random(2024);
        var path = new List<Vector3>();
        int found = 0, missing = 0;
        for (int round = 0; round < 400; round++)
        {
            var grid = BruteForce.RandomGrid(rng);
            if (!BruteForce.TryRandomWalkable(grid, rng, out int sx, out int sy) ||
                !BruteForce.TryRandomWalkable(grid, rng, out int gx, out int gy)) continue;
            Nav.Grid = grid;
            // The two heights differ on purpose: the path must lie at 1.25 throughout, so a point
            // that took the goal's -3 would show up below.
            Vector3 from = grid.CellToWorld(sx, sy, 1.25f), to = grid.CellToWorld(gx, gy, -3f);
            // Distances counts in cells and is indexed row by row, so the value is scaled by the
            // cell size to match world units. An unreachable cell is infinite and stays infinite
            // after the scaling, which the next check relies on.
            double expected = BruteForce.Distances(grid, sx, sy)[gy * grid.Width + gx] * grid.CellSize;
            string where = $"round {round}: ({sx}, {sy}) to ({gx}, {gy}) on {grid.Width} × {grid.Height}";

            bool ok = Nav.FindPath(from, to, path);

            Assert.True(ok == !double.IsPositiveInfinity(expected), where);
            // The list still holds the points of an earlier round when the query begins, so this
            // also shows that a failed query clears it.
            if (!ok) { Assert.Empty(path); missing++; continue; }
            found++;
            // the cell path is a shortest one
            Assert.True(Math.Abs(Nav.LastCellPathLength - expected) < 1e-3, $"{where}: {Nav.LastCellPathLength} vs {expected}");
            // straightened: from the start to the goal, never longer, at the start's height
            Assert.Equal(from, path[0]);
            Assert.Equal(new Vector3(to.X, from.Y, to.Z), path[^1]);
            Assert.All(path, p => Assert.Equal(from.Y, p.Y));
            Assert.True(BruteForce.Length(path) <= Nav.LastCellPathLength + 1e-3f, where);
            // every segment stays on walkable cells, the footprint's width away from anything blocked (the width is
            // held under half a cell, or no one-cell corridor could be walked)
            float gap = BruteForce.Clearance(grid, path);
            // With cells of 0.5 the cap is 0.245, so a wider clearance is only asked for up to
            // that. The NaN check has to come before the comparison, because a comparison with NaN
            // is false and would report a narrow gap where the path in fact left the floor.
            float want = MathF.Min(Nav.Clearance, 0.49f * grid.CellSize);
            Assert.False(float.IsNaN(gap), $"{where}: a segment leaves the walkable cells");
            Assert.True(gap >= want - 3e-3f, $"{where}: a segment passes {gap} from a blocked cell");
        }
        // the seeds give both outcomes plenty of times
        Assert.True(found > 200 && missing > 20, $"{found} found, {missing} missing");
    }

    [Fact]
    public void Cells_blocked_and_opened_on_the_same_grid_between_queries_are_searched_as_they_now_stand()
    {
        // one grid edited between queries: what the search keeps about the floor must follow every edit
        var rng = new Random(77);
        var grid = new NavGrid(24, 16, Vector2.Zero);
        Nav.Grid = grid;
        var path = new List<Vector3>();
        int checkedPaths = 0;
        for (int round = 0; round < 300; round++)
        {
            // One edit in three opens a cell and the others block one. 300 edits can touch at most
            // 300 of the 384 cells, so the floor changes steadily without ever being replaced as a
            // whole.
            grid.SetWalkable(rng.Next(grid.Width), rng.Next(grid.Height), rng.Next(3) == 0);
            if (!BruteForce.TryRandomWalkable(grid, rng, out int sx, out int sy) ||
                !BruteForce.TryRandomWalkable(grid, rng, out int gx, out int gy)) continue;
            // Worked out afresh from the edited grid each round, so an answer that Nav kept from
            // before the edit would differ in reachability or length.
            double expected = BruteForce.Distances(grid, sx, sy)[gy * grid.Width + gx] * grid.CellSize;
            bool ok = Nav.FindPath(grid.CellToWorld(sx, sy, 0f), grid.CellToWorld(gx, gy, 0f), path);
            Assert.True(ok == !double.IsPositiveInfinity(expected), $"round {round}");
            if (!ok) continue;
            Assert.True(Math.Abs(Nav.LastCellPathLength - expected) < 1e-3, $"round {round}: {Nav.LastCellPathLength} vs {expected}");
            checkedPaths++;
        }
        Assert.True(checkedPaths > 200, $"{checkedPaths} paths");
    }

    [Theory]
    // open 12 × 8 floor: any two points see each other, so the path is one straight line
    [InlineData(0f, 0f, 11f, 7f)]
    [InlineData(0.2f, 6.9f, 10.4f, 0.3f)]
    [InlineData(3f, 3f, 3f, 3f)]
    public void On_open_floor_the_path_is_one_straight_line(float ax, float az, float bx, float bz)
    {
        Nav.Grid = new NavGrid(12, 8, Vector2.Zero);
        var path = new List<Vector3>();
        Assert.True(Nav.FindPath(new Vector3(ax, 0, az), new Vector3(bx, 0, bz), path));
        // Two points are expected even in the third case, where start and goal are the same: the
        // path is then that point twice, not a single entry.
        Assert.Equal([new Vector3(ax, 0, az), new Vector3(bx, 0, bz)], path);
    }

    [Fact]
    public void Around_a_wall_the_path_turns_only_at_its_end()
    {
        // a wall across x = 3 from z = 0 to 5, open at z = 6 and 7
        var grid = new NavGrid(7, 8, Vector2.Zero);
        // Cells are centred on whole coordinates, so this blocks x from 2.5 to 3.5 and leaves row
        // 6, which spans z from 5.5 to 6.5, as the first way past.
        for (int y = 0; y <= 5; y++) grid.SetWalkable(3, y, false);
        Nav.Grid = grid;
        var path = new List<Vector3>();
        Assert.True(Nav.FindPath(new Vector3(0, 0, 0), new Vector3(6, 0, 0), path));
        // up to the wall's end, over it, down again: two turns, and never as long as the stair-step of cells
        Assert.Equal(4, path.Count);
        // Leaving out the start and the goal keeps the two turns, and both must lie inside row 6.
        // A turn in row 7 would be a needless detour.
        Assert.All(path.Skip(1).SkipLast(1), p => Assert.InRange(p.Z, 5.5f, 6.5f));
        Assert.True(BruteForce.Length(path) < Nav.LastCellPathLength - 0.5f);
    }

    [Fact]
    public void A_goal_off_the_walkable_floor_leads_to_the_nearest_walkable_point()
    {
        var rng = new Random(99);
        var path = new List<Vector3>();
        for (int round = 0; round < 300; round++)
        {
            var grid = BruteForce.RandomGrid(rng);
            if (!BruteForce.TryRandomWalkable(grid, rng, out int sx, out int sy)) continue;
            Nav.Grid = grid;
            Vector3 from = grid.CellToWorld(sx, sy);
            // anywhere near the grid: blocked cells, beyond the edges, on walkable cells too
            var to = new Vector3(
                grid.Origin.X + (float)(rng.NextDouble() * (grid.Width + 6) - 3) * grid.CellSize, 0,
                grid.Origin.Y + (float)(rng.NextDouble() * (grid.Height + 6) - 3) * grid.CellSize);
            // The goal is drawn from three cells before the first cell centre to three past the
            // grid's width or height, so for a width of 10 it lies between -3 and 13 cells from
            // the origin. This distance is found without the grid's own lookup, which is then
            // judged against it.
            float nearest = BruteForce.NearestWalkableDistance(grid, to);
            Assert.True(grid.TryNearestWalkableCell(to, out int gx, out int gy));
            // Reachability is asked of the one cell the grid names as nearest. If that cell is cut
            // off, the query must fail and not settle for another cell further away.
            bool reachable = !double.IsPositiveInfinity(BruteForce.Distances(grid, sx, sy)[gy * grid.Width + gx]);

            Assert.Equal(reachable, Nav.FindPath(from, to, path));
            if (!reachable) continue;
            Vector3 end = path[^1];
            var (ex, ey) = grid.WorldToCell(end);
            Assert.True(grid.IsWalkable(ex, ey));
            // Distances are compared, not cell numbers, so where two cells are equally near either
            // one may be the end.
            Assert.Equal(nearest, BruteForce.DistanceToCell(grid, to, ex, ey), 4);
            // A walkable goal is kept exactly. Any other is pulled into its cell by up to the
            // clearance plus 0.01 on each axis, hence the square root of 2 for a corner: a
            // clearance of 0.3 would allow about 0.44 beyond the nearest distance.
            if (grid.IsWalkable(to)) Assert.Equal(to, end);
            else Assert.InRange(Vector3.Distance(to, end), nearest - 1e-4f, nearest + (Nav.Clearance + 0.01f) * MathF.Sqrt(2) + 1e-4f);
        }
    }

    [Fact]
    public void A_start_off_the_walkable_floor_starts_from_the_nearest_walkable_cell()
    {
        // . . . .
        // . # # .    the start stands inside the blocked block, nearer its left column
        // . # # .
        var grid = new NavGrid(4, 3, Vector2.Zero);
        grid.SetWalkable(1, 1, false); grid.SetWalkable(2, 1, false);
        grid.SetWalkable(1, 2, false); grid.SetWalkable(2, 2, false);
        Nav.Grid = grid;
        var path = new List<Vector3>();
        Assert.True(Nav.FindPath(new Vector3(0.7f, 0, 1.6f), new Vector3(3, 0, 2), path));
        // The start rounds to the blocked cell (1, 2). Cell (0, 2) ends at x = 0.5, only 0.2 away,
        // while (0, 1) is about 0.22 away, so the path begins in (0, 2).
        Assert.Equal((0, 2), grid.WorldToCell(path[0]));
        Assert.Equal(new Vector3(3, 0, 2), path[^1]);
        // a start beyond the grid's edge
        Assert.True(Nav.FindPath(new Vector3(-5, 0, 0.2f), new Vector3(3, 0, 0), path));
        Assert.Equal((0, 0), grid.WorldToCell(path[0]));
        // A NaN clearance fails this comparison too, so it also proves that the path stays on
        // walkable cells.
        Assert.True(BruteForce.Clearance(grid, path) >= 0f);
    }

    [Fact]
    public void An_unreachable_goal_fails_or_leads_as_near_as_the_floor_allows()
    {
        // the right room (x = 4..5) is shut off by a full wall at x = 3
        var grid = new NavGrid(6, 5, Vector2.Zero);
        for (int y = 0; y < 5; y++) grid.SetWalkable(3, y, false);
        Nav.Grid = grid;
        // Starts with a point in the list, so that the empty list below proves that the failed
        // query cleared it.
        var path = new List<Vector3> { Vector3.One };
        Assert.False(Nav.FindPath(new Vector3(0, 0, 0), new Vector3(5, 0, 4), path));
        Assert.Empty(path);

        Assert.Equal(PathStatus.Partial, Nav.FindPathTowards(new Vector3(0, 0, 0), new Vector3(5, 0, 4), path));
        // Of the cells left of the wall, (2, 4) is 3 cells from the goal, nearer than (2, 3) with
        // a squared distance of 10 against 9.
        Assert.Equal((2, 4), grid.WorldToCell(path[^1]));
        Assert.Equal(PathStatus.Complete, Nav.FindPathTowards(new Vector3(0, 0, 0), new Vector3(2, 0, 1), path));
    }

    [Fact]
    public void Partial_paths_end_on_the_reachable_cell_nearest_the_goal()
    {
        var rng = new Random(5);
        var path = new List<Vector3>();
        int partial = 0;
        for (int round = 0; round < 300; round++)
        {
            var grid = BruteForce.RandomGrid(rng);
            if (!BruteForce.TryRandomWalkable(grid, rng, out int sx, out int sy) ||
                !BruteForce.TryRandomWalkable(grid, rng, out int gx, out int gy)) continue;
            var dist = BruteForce.Distances(grid, sx, sy);
            // Only unreachable goals matter here. The count at the end makes sure that enough
            // rounds get past this line.
            if (!double.IsPositiveInfinity(dist[gy * grid.Width + gx])) continue;
            Nav.Grid = grid;
            int best = int.MaxValue;
            for (int i = 0; i < dist.Length; i++)
            {
                // The start cell is itself reachable, so best is always replaced. An index splits
                // back into column and row: at width 10, index 23 is cell (3, 2).
                if (double.IsPositiveInfinity(dist[i])) continue;
                int dx = i % grid.Width - gx, dy = i / grid.Width - gy;
                best = Math.Min(best, dx * dx + dy * dy);
            }

            Assert.Equal(PathStatus.Partial, Nav.FindPathTowards(grid.CellToWorld(sx, sy), grid.CellToWorld(gx, gy), path));
            var (ex, ey) = grid.WorldToCell(path[^1]);
            Assert.False(double.IsPositiveInfinity(dist[ey * grid.Width + ex]));
            // Squared distances are compared, so any of several equally near cells is accepted.
            Assert.Equal(best, (ex - gx) * (ex - gx) + (ey - gy) * (ey - gy));
            Assert.False(float.IsNaN(BruteForce.Clearance(grid, path)));
            partial++;
        }
        Assert.True(partial > 30, $"only {partial} unreachable cases");
    }

    [Fact]
    public void Without_a_grid_or_a_walkable_cell_there_is_no_path()
    {
        var path = new List<Vector3>();
        Assert.False(Nav.FindPath(Vector3.Zero, Vector3.One, path));
        Assert.Single(_host.Log.Lines, l => l.Contains("no walkable grid"));
        Nav.FindPath(Vector3.Zero, Vector3.One, path);
        Assert.Single(_host.Log.Lines, l => l.Contains("no walkable grid")); // said once, not per query

        Nav.Grid = new NavGrid(3, 3, Vector2.Zero, walkable: false);
        // With no walkable cell there is nowhere to start from, so even the query that accepts
        // partial paths returns None.
        Assert.Equal(PathStatus.None, Nav.FindPathTowards(Vector3.Zero, Vector3.One, path));
        Nav.Grid = new NavGrid(3, 3, Vector2.Zero);
        // The whole grid is walkable here, so only the NaN in the start can make the query fail.
        Assert.False(Nav.FindPath(new Vector3(float.NaN, 0, 0), Vector3.One, path));
    }

    [Fact]
    public void A_warm_query_allocates_nothing()
    {
        var grid = new NavGrid(32, 32, Vector2.Zero);
        // The two walls are open at opposite ends, the first from z = 28 and the second below z =
        // 4, so the search has to cross the floor and back and visits many cells.
        for (int y = 0; y < 28; y++) grid.SetWalkable(10, y, false);
        for (int y = 4; y < 32; y++) grid.SetWalkable(20, y, false);
        Nav.Grid = grid;
        var path = new List<Vector3>();
        Vector3 a = new(1, 0, 1), b = new(30, 0, 2);
        Assert.True(Nav.FindPath(a, b, path));
        // Both kinds of query run once before the measurement, so that the buffers and the list
        // have grown by then. The goal at (40, 40) is off the grid, which brings the nearest-cell
        // lookup into the measured work.
        Nav.FindPathTowards(a, new Vector3(40, 0, 40), path);
        // The counter belongs to this thread, so tests running on other threads cannot add to it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 50; i++)
        {
            Nav.FindPath(a, b, path);
            Nav.FindPathTowards(b, new Vector3(40, 0, 40), path);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
