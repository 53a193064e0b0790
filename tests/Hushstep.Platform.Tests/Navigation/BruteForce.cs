using System.Numerics;
using Hushstep.Platform.Navigation;

namespace Hushstep.Platform.Tests.Navigation;

/// <summary>
/// Slow, obvious answers to check the path finder against: Dijkstra by linear scan over the same eight moves, plain
/// nearest-cell scans, and a sampled clearance measure of a path.
/// </summary>
internal static class BruteForce
{
    /// <summary>Cell-centre path cost in cells from start to every cell (infinity where unreachable).</summary>
    public static double[] Distances(NavGrid grid, int sx, int sy)
    {
        int w = grid.Width, n = grid.CellCount;
        var dist = new double[n];
        var done = new bool[n];
        Array.Fill(dist, double.PositiveInfinity);
        dist[sy * w + sx] = 0;
        while (true)
        {
            int cur = -1;
            for (int i = 0; i < n; i++)
                if (!done[i] && !double.IsPositiveInfinity(dist[i]) && (cur < 0 || dist[i] < dist[cur])) cur = i;
            if (cur < 0) return dist;
            done[cur] = true;
            int cx = cur % w, cy = cur / w;
            for (int dy = -1; dy <= 1; dy++)
            for (int dx = -1; dx <= 1; dx++)
            {
                if (dx == 0 && dy == 0) continue;
                int nx = cx + dx, ny = cy + dy;
                if (!grid.IsWalkable(nx, ny)) continue;
                // diagonal: both cells beside the step must be open
                if (dx != 0 && dy != 0 && (!grid.IsWalkable(cx + dx, cy) || !grid.IsWalkable(cx, cy + dy))) continue;
                double cost = dx != 0 && dy != 0 ? Math.Sqrt(2) : 1;
                int ni = ny * w + nx;
                if (dist[cur] + cost < dist[ni]) dist[ni] = dist[cur] + cost;
            }
        }
    }

    /// <summary>Distance (world units) from a world point to a cell's square.</summary>
    public static float DistanceToCell(NavGrid grid, Vector3 p, int x, int y)
    {
        Vector3 c = grid.CellToWorld(x, y);
        float h = grid.CellSize / 2;
        float dx = MathF.Max(MathF.Abs(p.X - c.X) - h, 0), dz = MathF.Max(MathF.Abs(p.Z - c.Z) - h, 0);
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    /// <summary>The smallest distance from a world point to any walkable cell.</summary>
    public static float NearestWalkableDistance(NavGrid grid, Vector3 p)
    {
        float best = float.PositiveInfinity;
        for (int y = 0; y < grid.Height; y++)
        for (int x = 0; x < grid.Width; x++)
            if (grid.IsWalkable(x, y)) best = MathF.Min(best, DistanceToCell(grid, p, x, y));
        return best;
    }

    /// <summary>
    /// The smallest gap (world units, larger of the x and z gaps, as a square footprint sees it) between the path and
    /// any blocked cell or the outside of the grid, sampled finely along every segment; NaN if a sample leaves the
    /// walkable cells.
    /// </summary>
    public static float Clearance(NavGrid grid, IReadOnlyList<Vector3> path)
    {
        float best = float.PositiveInfinity;
        const float step = 0.005f;
        for (int s = 0; s + 1 < path.Count; s++)
        {
            Vector3 a = path[s], b = path[s + 1];
            int samples = Math.Max(1, (int)MathF.Ceiling(Vector3.Distance(a, b) / step));
            for (int k = 0; k <= samples; k++)
            {
                Vector3 p = Vector3.Lerp(a, b, k / (float)samples);
                var (cx, cy) = grid.WorldToCell(p);
                if (!grid.IsWalkable(cx, cy)) return float.NaN;
                for (int y = cy - 2; y <= cy + 2; y++)
                for (int x = cx - 2; x <= cx + 2; x++)
                {
                    if (grid.IsWalkable(x, y)) continue;
                    Vector3 c = grid.CellToWorld(x, y);
                    float h = grid.CellSize / 2;
                    float gap = MathF.Max(MathF.Max(MathF.Abs(p.X - c.X) - h, MathF.Abs(p.Z - c.Z) - h), 0);
                    best = MathF.Min(best, gap);
                }
            }
        }
        return best;
    }

    /// <summary>
    /// String pulling the slow way: from each anchor, sweep the whole line to every next corner in turn and stop at
    /// the first blocked one, with the same clearances the path finder keeps at the end points.
    /// </summary>
    public static List<Vector3> Straighten(NavGrid grid, ReadOnlySpan<Vector2> raw, float clearance, Vector3 start, Vector3 goal)
    {
        int count = raw.Length;
        float r = NavGrid.ClampClearance(clearance / grid.CellSize);
        float rStart = MathF.Min(r, grid.PointClearance(raw[0])), rGoal = MathF.Min(r, grid.PointClearance(raw[count - 1]));
        var path = new List<Vector3> { start };
        int anchor = 0;
        while (anchor < count - 1)
        {
            Vector2 a = raw[anchor];
            float ra = anchor == 0 ? rStart : r;
            int next = anchor + 1;
            while (next + 1 < count)
            {
                Vector2 b = raw[next + 1];
                if (!grid.SegmentClear(a.X, a.Y, b.X, b.Y, next + 1 == count - 1 ? MathF.Min(ra, rGoal) : ra)) break;
                next++;
            }
            Vector2 p = raw[next];
            if (Vector2.DistanceSquared(p, a) > 1e-10f) path.Add(next == count - 1 ? goal : grid.FromGrid(p.X, p.Y, start.Y));
            anchor = next;
        }
        if (path.Count == 1) path.Add(path[0]);
        return path;
    }

    public static float Length(IReadOnlyList<Vector3> path)
    {
        float sum = 0;
        for (int i = 0; i + 1 < path.Count; i++) sum += Vector3.Distance(path[i], path[i + 1]);
        return sum;
    }

    /// <summary>A seeded grid: a random size, cell size and origin, with a random share of cells blocked.</summary>
    public static NavGrid RandomGrid(Random rng)
    {
        int w = rng.Next(2, 21), h = rng.Next(2, 21);
        float cell = rng.Next(3) == 0 ? 0.5f * rng.Next(1, 5) : 1f;
        var origin = new Vector2(rng.Next(-10, 11), rng.Next(-10, 11));
        var grid = new NavGrid(w, h, origin, cell);
        double density = rng.NextDouble() * 0.45;
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
            if (rng.NextDouble() < density) grid.SetWalkable(x, y, false);
        return grid;
    }

    public static bool TryRandomWalkable(NavGrid grid, Random rng, out int x, out int y)
    {
        for (int tries = 0; tries < 200; tries++)
        {
            x = rng.Next(grid.Width);
            y = rng.Next(grid.Height);
            if (grid.IsWalkable(x, y)) return true;
        }
        x = y = -1;
        return false;
    }
}
