using System.Numerics;
using Hushstep.Platform.Navigation;

namespace Hushstep.Platform.Tests.Navigation;

public class PathSearchTests
{
    [Theory]
    // one cell at a time, a few cells at once (a crate's disc), and more changes than are remembered at once
    [InlineData(11, 1, 1)]
    [InlineData(12, 1, 6)]
    [InlineData(13, 50, 90)]
    public void Tables_mended_after_cells_change_equal_tables_made_afresh(int seed, int fewest, int most)
    {
        var rng = new Random(seed);
        var grid = new NavGrid(37, 23, Vector2.Zero);
        foreach (var (x, y) in Walls(grid, rng)) grid.SetWalkable(x, y, false);
        var mended = new PathSearch();
        mended.Fit(grid.CellCount);
        mended.Connected(grid, 0, 0);
        int changedRounds = 0;
        for (int round = 0; round < 400; round++)
        {
            int before = grid.Version;
            int changes = rng.Next(fewest, most + 1);
            for (int k = 0; k < changes; k++)
            {
                if (rng.Next(4) == 0) grid.BlockCircle(new Vector3(rng.Next(grid.Width), 0, rng.Next(grid.Height)), 0.6f);
                else grid.SetWalkable(rng.Next(grid.Width), rng.Next(grid.Height), rng.Next(2) == 0);
            }
            if (grid.Version != before) changedRounds++;
            mended.Connected(grid, 0, 0);
            var fresh = new PathSearch();
            fresh.Fit(grid.CellCount);
            fresh.Connected(grid, 0, 0);

            Assert.True(mended.MoveTable.SequenceEqual(fresh.MoveTable), $"round {round}: moves differ");
            Assert.True(mended.RunTable.SequenceEqual(fresh.RunTable), $"round {round}: runs differ");
            AssertSameParts(mended.RegionTable, fresh.RegionTable, $"round {round}");
        }
        // every round that changed a cell was mended, unless it changed more than the grid remembers
        if (most <= NavGrid.ChangeLog) Assert.Equal(changedRounds, mended.Mends);
        else Assert.True(mended.Mends < changedRounds, $"{mended.Mends} of {changedRounds} mended");
    }

    /// <summary>Some walls across the floor with gaps, so changes both split and join regions.</summary>
    private static IEnumerable<(int, int)> Walls(NavGrid grid, Random rng)
    {
        for (int x = 0; x < grid.Width; x++)
            if (rng.Next(5) != 0) yield return (x, grid.Height / 2);
        for (int y = 0; y < grid.Height; y++)
            if (rng.Next(5) != 0) yield return (grid.Width / 3, y);
    }

    /// <summary>The same cells blocked (-1) and the same cells together, whatever numbers the regions carry.</summary>
    private static void AssertSameParts(ReadOnlySpan<int> a, ReadOnlySpan<int> b, string where)
    {
        var aToB = new Dictionary<int, int>();
        var bToA = new Dictionary<int, int>();
        for (int i = 0; i < a.Length; i++)
        {
            Assert.True((a[i] < 0) == (b[i] < 0), $"{where}: cell {i} blocked in one table only");
            if (a[i] < 0) continue;
            Assert.True(aToB.TryAdd(a[i], b[i]) || aToB[a[i]] == b[i], $"{where}: cell {i} joins a region the fresh table splits");
            Assert.True(bToA.TryAdd(b[i], a[i]) || bToA[b[i]] == a[i], $"{where}: cell {i} splits a region the fresh table joins");
        }
    }
}
