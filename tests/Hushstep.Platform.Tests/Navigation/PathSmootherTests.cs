using System.Numerics;
using Hushstep.Platform.Navigation;

namespace Hushstep.Platform.Tests.Navigation;

public class PathSmootherTests
{
    private const float Clearance = 0.3f;

    /// <summary>The cell path a query lays out between two world points, found the way the query finds it.</summary>
    private static (Vector2[] Raw, Vector3 Start, Vector3 Goal)? CellPath(PathSearch search, NavGrid grid, Vector3 from, Vector3 to)
    {
        search.Fit(grid.CellCount);
        if (!grid.TryNearestWalkableCell(from, out int sx, out int sy) || !grid.TryNearestWalkableCell(to, out int gx, out int gy)) return null;
        float margin = Clearance + 0.01f;
        Vector3 start = grid.IsWalkable(from) ? from : grid.ClampIntoCell(from, sx, sy, margin);
        Vector3 goal = grid.IsWalkable(to) ? to : grid.ClampIntoCell(to, gx, gy, margin);
        int s = sy * grid.Width + sx, g = gy * grid.Width + gx;
        if (!search.Connected(grid, s, g) || !search.Search(grid, s, g)) return null;
        search.Trace(grid, g, grid.ToGrid(start), grid.ToGrid(goal));
        return (search.RawPath.ToArray(), start, goal);
    }

    /// <summary>Rows of floor joined at alternate ends, one corridor that crosses the floor back and forth.</summary>
    private static NavGrid Winding(int size)
    {
        var grid = new NavGrid(size, size, Vector2.Zero, walkable: false);
        for (int z = 0; z < size; z += 2)
        {
            for (int x = 0; x < size; x++) grid.SetWalkable(x, z, true);
            if (z + 1 < size) grid.SetWalkable((z / 2) % 2 == 0 ? size - 1 : 0, z + 1, true);
        }
        return grid;
    }

    private static NavGrid Corridor(bool alongX)
    {
        var grid = new NavGrid(40, 40, Vector2.Zero, walkable: false);
        for (int i = 0; i < 40; i++) grid.SetWalkable(alongX ? i : 20, alongX ? 20 : i, true);
        return grid;
    }

    [Fact]
    public void Corners_are_the_ones_the_slow_corner_by_corner_walk_picks()
    {
        // end points anywhere in their cells (off the centre lines, near walls, off the floor), on random floors and
        // on long corridors and open rooms, where a start beside a row's centre line sees far along the row
        var rng = new Random(31);
        var search = new PathSearch();
        var path = new List<Vector3>();
        int compared = 0;
        for (int round = 0; round < 1500; round++)
        {
            NavGrid grid = (round % 5) switch
            {
                0 => Winding(rng.Next(4, 24)),
                1 => Corridor(rng.Next(2) == 0),
                2 => new NavGrid(rng.Next(2, 30), rng.Next(2, 30), Vector2.Zero),
                _ => BruteForce.RandomGrid(rng),
            };
            if (round % 5 == 2)
                for (int k = rng.Next(6); k > 0; k--) grid.SetWalkable(rng.Next(grid.Width), rng.Next(grid.Height), false);
            var from = new Vector3(grid.Origin.X + ((float)rng.NextDouble() * (grid.Width + 1) - 1) * grid.CellSize, 0,
                grid.Origin.Y + ((float)rng.NextDouble() * (grid.Height + 1) - 1) * grid.CellSize);
            var to = new Vector3(grid.Origin.X + ((float)rng.NextDouble() * (grid.Width + 1) - 1) * grid.CellSize, 0,
                grid.Origin.Y + ((float)rng.NextDouble() * (grid.Height + 1) - 1) * grid.CellSize);
            if (CellPath(search, grid, from, to) is not var (raw, start, goal)) continue;

            path.Clear();
            PathSmoother.Smooth(grid, raw, Clearance, path, start, goal);

            Assert.Equal(BruteForce.Straighten(grid, raw, Clearance, start, goal), path);
            compared++;
        }
        Assert.True(compared > 1000, $"{compared} paths compared");
    }

    public static TheoryData<string, NavGrid, Vector3, Vector3> LongRuns() => new()
    {
        // each start sits off its cell's centre line, so no corner of the first run lies on a line through it
        { "corridor along x", Corridor(alongX: true), new Vector3(0.3f, 0, 20.2f), new Vector3(39, 0, 20) },
        { "corridor along z", Corridor(alongX: false), new Vector3(19.8f, 0, 0.3f), new Vector3(20, 0, 39) },
        { "open floor along an edge", new NavGrid(64, 64, Vector2.Zero), new Vector3(0.5f, 0, 0.5f), new Vector3(63.5f, 0, 0.5f) },
        { "winding corridor", Winding(64), new Vector3(0.5f, 0, 0.5f), new Vector3(0.5f, 0, 62.5f) },
    };

    [Theory]
    [MemberData(nameof(LongRuns))]
    public void Straightening_work_grows_with_the_path_length_not_its_square(string floor, NavGrid grid, Vector3 from, Vector3 to)
    {
        var search = new PathSearch();
        var (raw, start, goal) = CellPath(search, grid, from, to) ?? throw new InvalidOperationException(floor + ": no path");
        var path = new List<Vector3>();

        int work = PathSmoother.Smooth(grid, raw, Clearance, path, start, goal);

        // a sweep of every line from the start to each corner of its first run would go over some
        // length² / 2 columns; a walk that never restarts goes over each a few times at most
        Assert.True(work <= 4 * raw.Length, $"{floor}: {work} columns swept for {raw.Length} cells");
        Assert.Equal(BruteForce.Straighten(grid, raw, Clearance, start, goal), path);
    }
}
