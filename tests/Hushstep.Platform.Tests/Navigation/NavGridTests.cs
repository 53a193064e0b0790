/*
 * Checks the walkability grid: mapping between world points and cells, blocking by discs and
 * boxes, the nearest walkable cell, and line of sight for a footprint with width. Small cases are
 * written out by hand, with blocked cells drawn as rows of text. The nearest-cell and row-sight
 * tests use seeded random grids and compare the grid's answer with a plain scan over cells. World
 * x and z map to a cell's x and y, and the origin is the centre of cell (0, 0), so with cells of
 * size 1 the edges lie at half units from it.
 */
using System.Numerics;
using Hushstep.Platform.Navigation;

namespace Hushstep.Platform.Tests.Navigation;

public class NavGridTests
{
    /// <summary>
    /// A cell owns its lower edges and not its upper ones, so x 2.5 already belongs to cell 1. Left
    /// of the origin the result rounds down: 1.49 gives -1, where cutting off the fraction would
    /// give 0.
    /// </summary>
    [Theory]
    // origin (2, -3), cell 1: cell (0, 0) spans x 1.5..2.5, z -3.5..-2.5
    [InlineData(2f, -3f, 0, 0)]
    [InlineData(2.49f, -2.51f, 0, 0)]
    [InlineData(2.5f, -2.5f, 1, 1)]
    [InlineData(1.49f, -3f, -1, 0)]
    [InlineData(6f, 1f, 4, 4)]
    public void World_points_map_to_the_cell_whose_square_holds_them(float x, float z, int cx, int cy)
    {
        var grid = new NavGrid(5, 5, new Vector2(2, -3));
        // The height of 7 has no effect on the cell.
        Assert.Equal((cx, cy), grid.WorldToCell(new Vector3(x, 7, z)));
        // WorldToCell also returns indices off the grid, as for (-1, 0); only the Try form reports
        // whether the cell exists.
        Assert.Equal(grid.InBounds(cx, cy), grid.TryWorldToCell(new Vector3(x, 7, z), out _, out _));
    }

    [Fact]
    public void Cell_centres_round_trip_and_keep_the_asked_height()
    {
        var grid = new NavGrid(4, 3, new Vector2(-1, 5), cellSize: 2f);
        // With cells of size 2 the centre is at -1 + 3 × 2 = 5 and 5 + 2 × 2 = 9.
        Assert.Equal(new Vector3(5, 1.5f, 9), grid.CellToWorld(3, 2, 1.5f));
        for (int y = 0; y < 3; y++)
        for (int x = 0; x < 4; x++)
            Assert.Equal((x, y), grid.WorldToCell(grid.CellToWorld(x, y)));
    }

    [Fact]
    public void Cells_off_the_grid_are_never_walkable_and_cannot_be_set()
    {
        var grid = new NavGrid(3, 3, Vector2.Zero);
        Assert.False(grid.IsWalkable(-1, 0));
        Assert.False(grid.IsWalkable(0, 3));
        Assert.False(grid.IsWalkable(new Vector3(5, 0, 0)));
        // Reading off the grid quietly answers false, but writing there throws.
        Assert.Throws<ArgumentOutOfRangeException>(() => grid.SetWalkable(3, 0, false));
        int version = grid.Version;
        grid.SetWalkable(1, 1, false);
        Assert.False(grid.IsWalkable(1, 1));
        // The version must rise when a cell changes, so that a caller holding an older number can
        // tell the grid is different.
        Assert.True(grid.Version > version);
    }

    // cells blocked, as rows from y = 0, on a 5 × 5 grid whose cell (0, 0) is centred at the world origin
    public static TheoryData<string, Vector3, float, string[]> Circles => new()
    {
        { "a tile-sized disc on a tile blocks that tile only", new(2, 0, 2), 0.5f, [".....", ".....", "..#..", ".....", "....."] },
        { "a little wider reaches the four sides, not the corners", new(2, 0, 2), 0.6f, [".....", "..#..", ".###.", "..#..", "....."] },
        { "wider than the diagonal reaches the corners", new(2, 0, 2), 0.75f, [".....", ".###.", ".###.", ".###.", "....."] },
        { "a disc on a tile corner blocks the four tiles around it", new(1.5f, 0, 1.5f), 0.2f, [".....", ".##..", ".##..", ".....", "....."] },
        { "off the grid it blocks only what it reaches", new(-1, 0, 0), 0.6f, ["#....", ".....", ".....", ".....", "....."] },
    };

    /// <summary>
    /// From a cell's centre the sides are 0.5 away and the corners about 0.707. A radius of 0.5
    /// only touches the neighbours, which does not block them; 0.6 passes the sides but not the
    /// corners, and 0.75 passes both.
    /// </summary>
    [Theory]
    [MemberData(nameof(Circles))]
    public void BlockCircle_blocks_the_cells_the_disc_overlaps(string why, Vector3 centre, float radius, string[] rows)
    {
        var grid = new NavGrid(5, 5, Vector2.Zero);
        grid.BlockCircle(centre, radius);
        Assert.True(Picture(grid).SequenceEqual(rows), why + "\n" + string.Join("\n", Picture(grid)));
    }

    /// <summary>
    /// Sizes are full widths, not half widths, and yaw is in degrees. A box of exactly one tile
    /// only touches its neighbours and leaves them open. The 0.7 box turned by 45° reaches 0.35 ×
    /// √2, about 0.495, from its centre and so stays just inside its tile.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, float, string[]> Boxes => new()
    {
        { "a one-tile box blocks one tile", new(2, 0, 2), new(1, 3, 1), 0f, [".....", ".....", "..#..", ".....", "....."] },
        { "a wall three long along x", new(2, 0, 1), new(3, 1, 1), 0f, [".....", ".###.", ".....", ".....", "....."] },
        { "the same wall turned 90° runs along z", new(2, 0, 2), new(3, 1, 1), 90f, [".....", "..#..", "..#..", "..#..", "....."] },
        { "a thin wall on a tile edge blocks both sides", new(2.5f, 0, 2), new(0.1f, 1, 1), 0f, [".....", ".....", "..##.", ".....", "....."] },
        { "a small box turned 45° stays in its tile", new(2, 0, 2), new(0.7f, 1, 0.7f), 45f, [".....", ".....", "..#..", ".....", "....."] },
        // a thin diagonal band crosses the tile corners, so it takes the tiles beside each corner too
        { "a long thin box turned 45° runs along the diagonal", new(2, 0, 2), new(0.2f, 1, 4.2f), 45f, [".#...", "###..", ".###.", "..###", "...#."] },
    };

    [Theory]
    [MemberData(nameof(Boxes))]
    public void BlockBox_blocks_the_cells_the_box_overlaps(string why, Vector3 centre, Vector3 size, float yaw, string[] rows)
    {
        var grid = new NavGrid(5, 5, Vector2.Zero);
        grid.BlockBox(centre, size, yaw);
        // The reason and the picture drawn go into the failure message, so a failing case shows
        // which cells differ.
        Assert.True(Picture(grid).SequenceEqual(rows), why + "\n" + string.Join("\n", Picture(grid)));
    }

    [Fact]
    public void The_nearest_walkable_cell_matches_a_scan_of_every_cell()
    {
        // The fixed seed gives the same grids and points in each run, so a failing round can be
        // repeated.
        var rng = new Random(7);
        for (int round = 0; round < 300; round++)
        {
            var grid = BruteForce.RandomGrid(rng);
            // The points range from 4 cells before the origin to 4 cells past the far side, so
            // many lie off the grid.
            var p = new Vector3(
                grid.Origin.X + (float)(rng.NextDouble() * (grid.Width + 8) - 4) * grid.CellSize, 0,
                grid.Origin.Y + (float)(rng.NextDouble() * (grid.Height + 8) - 4) * grid.CellSize);
            float expected = BruteForce.NearestWalkableDistance(grid, p);
            bool found = grid.TryNearestWalkableCell(p, out int x, out int y);
            // The scan returns infinity when no cell is walkable, and then the search must report
            // failure.
            Assert.Equal(!float.IsPositiveInfinity(expected), found);
            if (!found) continue;
            Assert.True(grid.IsWalkable(x, y));
            // Distances are compared and not indices, because two cells can be equally near and
            // either is a right answer.
            Assert.Equal(expected, BruteForce.DistanceToCell(grid, p, x, y), 4);

            // The clearance of 0.3 may push the point in from the cell's edge by up to 0.3 on each
            // axis, so the result can lie up to 0.3 × √2 farther away than the cell itself.
            Assert.True(grid.TryNearestWalkable(p, 0.3f, out Vector3 q));
            Assert.Equal(p.Y, q.Y);
            Assert.Equal((x, y), grid.WorldToCell(q));
            // A point already on a walkable cell comes back unchanged, even if it is closer to an
            // edge than the clearance.
            if (grid.IsWalkable(p)) Assert.Equal(p, q);
            else Assert.InRange(Vector3.Distance(p, q), expected - 1e-4f, expected + 0.3f * MathF.Sqrt(2) + 1e-4f);
        }
    }

    [Fact]
    public void A_grid_with_no_walkable_cell_has_no_nearest_one()
    {
        var grid = new NavGrid(3, 2, Vector2.Zero, walkable: false);
        Assert.False(grid.TryNearestWalkableCell(new Vector3(1, 0, 1), out _, out _));
        Assert.False(grid.TryNearestWalkable(new Vector3(1, 0, 1), 0f, out _));
    }

    /// <summary>
    /// The wall's top edge is at z 2.5, so a line at z 2.6 has a gap of 0.1: too little for a
    /// clearance of 0.3, enough for 0.05. At z 3 the gap is 0.5 and the wider footprint passes.
    /// </summary>
    [Theory]
    // a wall at x = 2 from z = 0 to 2, open above it; cells centred on whole units
    [InlineData(0f, 0f, 0f, 4f, 0.3f, true)]   // along the open column
    [InlineData(0f, 0f, 4f, 0f, 0.3f, false)]  // through the wall
    [InlineData(1f, 3f, 3f, 3f, 0.3f, true)]   // over the wall's top, through open cells
    [InlineData(1f, 2.6f, 3f, 2.6f, 0.3f, false)] // as close over the top as the footprint cannot pass
    [InlineData(1f, 2.6f, 3f, 2.6f, 0.05f, true)] // a thin footprint can
    [InlineData(0f, 0f, -1f, 0f, 0.3f, false)] // off the grid
    public void Line_of_sight_keeps_the_footprint_on_walkable_cells(float ax, float az, float bx, float bz, float clearance, bool clear)
    {
        var grid = new NavGrid(5, 5, Vector2.Zero);
        for (int y = 0; y <= 2; y++) grid.SetWalkable(2, y, false);
        Assert.Equal(clear, grid.HasLineOfSight(new Vector3(ax, 0, az), new Vector3(bx, 0, bz), clearance));
    }

    [Fact]
    public void Line_of_sight_never_slips_between_two_cells_that_meet_at_a_corner()
    {
        // . #
        // # .   the diagonal from one open cell to the other only touches the blocked corners
        var grid = new NavGrid(2, 2, Vector2.Zero);
        grid.SetWalkable(1, 0, false);
        grid.SetWalkable(0, 1, false);
        // Even with zero clearance the line is refused, so the result depends on the shared corner
        // at (0.5, 0.5) alone and not on the footprint's width.
        Assert.False(grid.HasLineOfSight(new Vector3(0, 0, 0), new Vector3(1, 0, 1), 0f));
    }

    [Fact]
    public void Line_of_sight_along_a_row_sees_exactly_the_cells_its_footprint_covers()
    {
        // a line along a row sweeps a rectangle: every cell it overlaps (inside the grid) must be walkable; heights,
        // ends and widths keep clear of cell edges, so that overlap is never a matter of rounding
        var rng = new Random(12);
        // With these values the footprint's sides and ends stay at least 0.05 from a cell edge: an
        // offset of 0.15 with a width of 0.3 reaches 0.45, and with 0.45 it reaches 0.6. New
        // values should keep such a margin.
        float[] offsets = [-0.15f, 0f, 0.1f, 0.15f], ends = [0.2f, 0.5f, 0.8f], widths = [0.05f, 0.3f, 0.45f];
        int blocked = 0, clear = 0;
        for (int round = 0; round < 400; round++)
        {
            var grid = new NavGrid(rng.Next(3, 12), rng.Next(2, 6), Vector2.Zero);
            // Blocks up to three cells; the same cell may be drawn twice.
            for (int k = rng.Next(4); k > 0; k--) grid.SetWalkable(rng.Next(grid.Width), rng.Next(grid.Height), false);
            float y = rng.Next(grid.Height) + offsets[rng.Next(offsets.Length)];
            float ax = rng.Next(grid.Width) - 0.5f + ends[rng.Next(ends.Length)];
            float bx = rng.Next(grid.Width) - 0.5f + ends[rng.Next(ends.Length)];
            float r = widths[rng.Next(widths.Length)];
            // The footprint is a square around the moving point, so the rectangle also extends by
            // r beyond both ends.
            float x0 = MathF.Min(ax, bx) - r, x1 = MathF.Max(ax, bx) + r;
            // The scan includes a ring of cells just off the grid. Those are not walkable, so a
            // footprint that sticks out over the border is expected to be blocked.
            bool expected = true;
            // cell (i, j) spans world [i - 0.5, i + 0.5] on each axis
            for (int j = -1; j <= grid.Height; j++)
            for (int i = -1; i <= grid.Width; i++)
                if (i + 0.5f > x0 && i - 0.5f < x1 && j + 0.5f > y - r && j - 0.5f < y + r && !grid.IsWalkable(i, j)) expected = false;

            Assert.Equal(expected, grid.HasLineOfSight(new Vector3(ax, 0, y), new Vector3(bx, 0, y), r));
            if (expected) clear++; else blocked++;
        }
        // Both outcomes must turn up often, or a sight test that gave one constant answer could
        // pass nearly unnoticed.
        Assert.True(clear > 100 && blocked > 100, $"{clear} clear, {blocked} blocked");
    }

    /// <summary>
    /// Draws the grid with row y = 0 first, so z grows downward in the expected pictures.
    /// </summary>
    private static string[] Picture(NavGrid grid)
    {
        var rows = new string[grid.Height];
        for (int y = 0; y < grid.Height; y++)
        {
            var chars = new char[grid.Width];
            for (int x = 0; x < grid.Width; x++) chars[x] = grid.IsWalkable(x, y) ? '.' : '#';
            rows[y] = new string(chars);
        }
        return rows;
    }
}
