using System.Numerics;
using Hushstep.Platform.Maths;

namespace Hushstep.Platform.Navigation;

/// <summary>
/// The walkable cells of a floor: <see cref="Width"/> × <see cref="Height"/> square cells of <see cref="CellSize"/>
/// on the world's (x, z) plane. Cell (x, y) covers world x in [centre.X ± CellSize/2] and world z in
/// [centre.Y ± CellSize/2]; its grid y runs along world z. Everything outside the grid counts as blocked.
/// </summary>
public sealed class NavGrid
{
    private readonly bool[] _walkable;
    // the cells of the last changes, change v (the version it made) at [(v - 1) % ChangeLog], so that the path
    // search can mend its tables around a few changed cells instead of working them all out again
    private readonly int[] _changes = new int[ChangeLog];

    /// <summary>How many of the latest cell changes are remembered (see <see cref="TryChangesSince"/>).</summary>
    internal const int ChangeLog = 64;

    /// <param name="width">cells along world x</param>
    /// <param name="height">cells along world z</param>
    /// <param name="origin">world (x, z) of the centre of cell (0, 0)</param>
    /// <param name="cellSize">world units per cell; one floor tile is one unit</param>
    /// <param name="walkable">what every cell starts as; a stage builder then removes the blocked ones</param>
    public NavGrid(int width, int height, Vector2 origin, float cellSize = 1f, bool walkable = true)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        if (!(cellSize > 0f) || float.IsInfinity(cellSize))
            throw new ArgumentOutOfRangeException(nameof(cellSize), cellSize, "cell size must be a positive number");
        if (!float.IsFinite(origin.X) || !float.IsFinite(origin.Y))
            throw new ArgumentOutOfRangeException(nameof(origin), origin, "origin must be finite");
        Width = width;
        Height = height;
        Origin = origin;
        CellSize = cellSize;
        _walkable = new bool[checked(width * height)];
        if (walkable) Array.Fill(_walkable, true);
    }

    public int Width { get; }
    public int Height { get; }
    public float CellSize { get; }
    /// <summary>World (x, z) of the centre of cell (0, 0).</summary>
    public Vector2 Origin { get; }
    public int CellCount => _walkable.Length;

    /// <summary>Bumped on every change of a cell, so a cached path can tell that the floor changed under it.</summary>
    public int Version { get; private set; }

    public bool InBounds(int x, int y) => (uint)x < (uint)Width && (uint)y < (uint)Height;

    /// <summary>False outside the grid.</summary>
    public bool IsWalkable(int x, int y) => InBounds(x, y) && _walkable[y * Width + x];

    /// <summary>Whether the cell under a world point is walkable (false off the grid).</summary>
    public bool IsWalkable(Vector3 world)
    {
        var (x, y) = WorldToCell(world);
        return IsWalkable(x, y);
    }

    public void SetWalkable(int x, int y, bool walkable)
    {
        if (!InBounds(x, y))
            throw new ArgumentOutOfRangeException(nameof(x), $"cell ({x}, {y}) is outside the {Width} × {Height} grid");
        int i = y * Width + x;
        if (_walkable[i] == walkable) return;
        _walkable[i] = walkable;
        Version++;
        _changes[(Version - 1) & (ChangeLog - 1)] = i;
    }

    /// <summary>
    /// The cells (indices) changed after <paramref name="version"/>, oldest first, into <paramref name="cells"/>
    /// (at least <see cref="ChangeLog"/> long); false when more changes were made than are remembered.
    /// </summary>
    internal bool TryChangesSince(int version, Span<int> cells, out int count)
    {
        count = Version - version;
        if (count < 0 || count > ChangeLog) return false;
        for (int k = 0; k < count; k++) cells[k] = _changes[(version + k) & (ChangeLog - 1)];
        return true;
    }

    /// <summary>The cell under a world point; it may lie outside the grid (see <see cref="InBounds"/>).</summary>
    public (int X, int Y) WorldToCell(Vector3 world)
    {
        Vector2 g = ToGrid(world);
        return (FloorToInt(g.X), FloorToInt(g.Y));
    }

    /// <summary>The cell under a world point, if it lies on the grid.</summary>
    public bool TryWorldToCell(Vector3 world, out int x, out int y)
    {
        (x, y) = WorldToCell(world);
        return InBounds(x, y);
    }

    /// <summary>The world centre of a cell, at height <paramref name="worldY"/>.</summary>
    public Vector3 CellToWorld(int x, int y, float worldY = 0f) =>
        new(Origin.X + x * CellSize, worldY, Origin.Y + y * CellSize);

    /// <summary>
    /// Blocks every cell that a disc on the floor overlaps (touching an edge is no overlap, so a solid that fills
    /// exactly one tile blocks only that tile).
    /// </summary>
    public void BlockCircle(Vector3 centre, float radius)
    {
        if (!(radius > 0f)) return;
        Vector2 c = ToGrid(centre);
        float r = radius / CellSize;
        const float touch = 1e-4f;
        int x0 = Math.Max(0, FloorToInt(c.X - r)), x1 = Math.Min(Width - 1, FloorToInt(c.X + r));
        int y0 = Math.Max(0, FloorToInt(c.Y - r)), y1 = Math.Min(Height - 1, FloorToInt(c.Y + r));
        for (int y = y0; y <= y1; y++)
        {
            for (int x = x0; x <= x1; x++)
            {
                float dx = c.X - Math.Clamp(c.X, x, x + 1f);
                float dy = c.Y - Math.Clamp(c.Y, y, y + 1f);
                // the disc must reach past the touch margin into the cell
                float reach = r - touch;
                if (reach > 0f && dx * dx + dy * dy < reach * reach) SetWalkable(x, y, false);
            }
        }
    }

    /// <summary>
    /// Blocks every cell that a box on the floor overlaps: <paramref name="size"/> x and z are its extents along its
    /// own axes, turned <paramref name="yawDegrees"/> about world up (as Euler(0, yaw, 0) turns an object). Touching
    /// an edge is no overlap.
    /// </summary>
    public void BlockBox(Vector3 centre, Vector3 size, float yawDegrees = 0f)
    {
        float hx = MathF.Abs(size.X) * 0.5f / CellSize, hz = MathF.Abs(size.Z) * 0.5f / CellSize;
        if (hx <= 0f || hz <= 0f) return;
        Quaternion turn = Rotations.Euler(0f, yawDegrees, 0f);
        Vector3 ax3 = Vector3.Transform(Vectors.Right, turn), az3 = Vector3.Transform(Vectors.Forward, turn);
        var ax = new Vector2(ax3.X, ax3.Z);
        var az = new Vector2(az3.X, az3.Z);
        Vector2 c = ToGrid(centre);
        // the box's reach along the grid axes bounds the cells worth testing
        float ex = MathF.Abs(ax.X) * hx + MathF.Abs(az.X) * hz;
        float ey = MathF.Abs(ax.Y) * hx + MathF.Abs(az.Y) * hz;
        int x0 = Math.Max(0, FloorToInt(c.X - ex)), x1 = Math.Min(Width - 1, FloorToInt(c.X + ex));
        int y0 = Math.Max(0, FloorToInt(c.Y - ey)), y1 = Math.Min(Height - 1, FloorToInt(c.Y + ey));
        const float touch = 1e-4f;
        for (int y = y0; y <= y1; y++)
        {
            for (int x = x0; x <= x1; x++)
            {
                // separating axes: the grid's two and the box's two
                var d = new Vector2(x + 0.5f, y + 0.5f) - c;
                if (MathF.Abs(d.X) >= 0.5f + ex - touch) continue;
                if (MathF.Abs(d.Y) >= 0.5f + ey - touch) continue;
                float cellOnAx = 0.5f * (MathF.Abs(ax.X) + MathF.Abs(ax.Y));
                if (MathF.Abs(Vector2.Dot(d, ax)) >= hx + cellOnAx - touch) continue;
                float cellOnAz = 0.5f * (MathF.Abs(az.X) + MathF.Abs(az.Y));
                if (MathF.Abs(Vector2.Dot(d, az)) >= hz + cellOnAz - touch) continue;
                SetWalkable(x, y, false);
            }
        }
    }

    /// <summary>
    /// Whether a disc-like footprint of half-width <paramref name="clearance"/> (world units; at least a hair, so a
    /// line never slips between two blocked cells that meet at a corner) can slide from a to b over walkable cells
    /// only. The footprint is a square, so the test errs on the safe side near corners.
    /// </summary>
    public bool HasLineOfSight(Vector3 a, Vector3 b, float clearance)
    {
        Vector2 ga = ToGrid(a), gb = ToGrid(b);
        return SegmentClear(ga.X, ga.Y, gb.X, gb.Y, ClampClearance(clearance / CellSize));
    }

    /// <summary>
    /// The walkable point nearest to <paramref name="world"/>: the point itself on a walkable cell, else the nearest
    /// point of the nearest walkable cell, kept <paramref name="margin"/> inside that cell's edges. False when no cell
    /// is walkable. The result keeps the y of <paramref name="world"/>.
    /// </summary>
    public bool TryNearestWalkable(Vector3 world, float margin, out Vector3 result)
    {
        if (!TryNearestWalkableCell(world, out int cx, out int cy)) { result = world; return false; }
        var (wx, wy) = WorldToCell(world);
        if (wx == cx && wy == cy) { result = world; return true; }
        result = ClampIntoCell(world, cx, cy, margin);
        return true;
    }

    /// <summary>The walkable cell nearest to a world point (by distance to the cell's square).</summary>
    public bool TryNearestWalkableCell(Vector3 world, out int cellX, out int cellY)
    {
        Vector2 g = ToGrid(world);
        if (!float.IsFinite(g.X) || !float.IsFinite(g.Y)) { cellX = cellY = -1; return false; }
        // Rings around the point's cell, moved onto the grid; projecting onto the grid shortens no distance to a
        // cell, so a ring k away is at least k - 1 cells from the point and the search can stop early.
        float px = Math.Clamp(g.X, 0f, Width), py = Math.Clamp(g.Y, 0f, Height);
        int sx = Math.Clamp(FloorToInt(px), 0, Width - 1), sy = Math.Clamp(FloorToInt(py), 0, Height - 1);
        if (_walkable[sy * Width + sx] && InBounds(FloorToInt(g.X), FloorToInt(g.Y)))
        {
            cellX = sx; cellY = sy;
            return true;
        }
        float best = float.PositiveInfinity;
        int bx = -1, by = -1;
        int maxRing = Math.Max(Width, Height);
        for (int k = 0; k <= maxRing; k++)
        {
            if (bx >= 0 && (k - 1) * (k - 1) > best) break;
            int yLo = sy - k, yHi = sy + k, xLo = sx - k, xHi = sx + k;
            for (int y = Math.Max(0, yLo); y <= Math.Min(Height - 1, yHi); y++)
            {
                bool edgeRow = y == yLo || y == yHi;
                int step = edgeRow ? 1 : Math.Max(1, xHi - xLo);
                for (int x = xLo; x <= xHi; x += step)
                {
                    if (!InBounds(x, y) || !_walkable[y * Width + x]) continue;
                    float dx = g.X - Math.Clamp(g.X, x, x + 1f), dy = g.Y - Math.Clamp(g.Y, y, y + 1f);
                    float d2 = dx * dx + dy * dy;
                    if (d2 < best) { best = d2; bx = x; by = y; }
                }
            }
        }
        cellX = bx; cellY = by;
        return bx >= 0;
    }

    // ---- grid space: cell (x, y) covers [x, x + 1) × [y, y + 1) ----

    internal bool WalkableAt(int index) => _walkable[index];

    internal Vector2 ToGrid(Vector3 world) =>
        new((world.X - Origin.X) / CellSize + 0.5f, (world.Z - Origin.Y) / CellSize + 0.5f);

    internal Vector3 FromGrid(float gx, float gy, float worldY) =>
        new(Origin.X + (gx - 0.5f) * CellSize, worldY, Origin.Y + (gy - 0.5f) * CellSize);

    internal Vector3 ClampIntoCell(Vector3 world, int cx, int cy, float margin)
    {
        Vector2 g = ToGrid(world);
        float m = Math.Clamp(margin / CellSize, 0f, 0.5f);
        return FromGrid(Math.Clamp(g.X, cx + m, cx + 1f - m), Math.Clamp(g.Y, cy + m, cy + 1f - m), world.Y);
    }

    /// <summary>
    /// How far (grid units, as the square footprint measures: the larger of the x and z gaps) a point on the grid
    /// is from the nearest blocked cell or the grid's edge, less a hair; at most half a cell, since only the
    /// neighbouring cells are looked at.
    /// </summary>
    internal float PointClearance(Vector2 g)
    {
        int cx = FloorToInt(g.X), cy = FloorToInt(g.Y);
        float best = 0.5f;
        for (int y = cy - 1; y <= cy + 1; y++)
        {
            for (int x = cx - 1; x <= cx + 1; x++)
            {
                if (IsWalkable(x, y)) continue;
                float dx = MathF.Max(MathF.Max(x - g.X, g.X - (x + 1f)), 0f);
                float dy = MathF.Max(MathF.Max(y - g.Y, g.Y - (y + 1f)), 0f);
                best = MathF.Min(best, MathF.Max(dx, dy));
            }
        }
        return MathF.Max(0.01f, best - 3e-4f);
    }

    /// <summary>Keeps a footprint between a hair and just under half a cell: wider would shut every corridor.</summary>
    internal static float ClampClearance(float cells) => Math.Clamp(float.IsNaN(cells) ? 0f : cells, 0.01f, 0.49f);

    /// <summary>
    /// Sweeps a square of half-width r (grid units) from a to b and checks every cell it overlaps. Column by column:
    /// the part of the segment whose square reaches into the column gives the column's range of rows.
    /// </summary>
    internal bool SegmentClear(float ax, float ay, float bx, float by, float r)
    {
        const float touch = 1e-4f;
        float sxMin = MathF.Min(ax, bx), sxMax = MathF.Max(ax, bx);
        int i0 = FloorToInt(sxMin - r + touch), i1 = FloorToInt(sxMax + r - touch);
        if (i0 < 0 || i1 >= Width) return false;
        float dx = bx - ax, dy = by - ay;
        if (dy == 0f)
        {
            // along a row (a straight run of a path): every column sees the same rows, which saves working the
            // line's height out column by column
            int r0 = FloorToInt(ay - r + touch), r1 = FloorToInt(ay + r - touch);
            if (r0 < 0 || r1 >= Height) return false;
            for (int j = r0; j <= r1; j++)
            {
                int row = j * Width;
                for (int i = i0; i <= i1; i++)
                    if (!_walkable[row + i]) return false;
            }
            return true;
        }
        bool vertical = MathF.Abs(dx) < 1e-7f;
        for (int i = i0; i <= i1; i++)
        {
            float cx0 = MathF.Max(i - r + touch, sxMin), cx1 = MathF.Min(i + 1f + r - touch, sxMax);
            if (cx0 > cx1) continue;
            float yMin, yMax;
            if (vertical)
            {
                yMin = MathF.Min(ay, by);
                yMax = MathF.Max(ay, by);
            }
            else
            {
                float y0 = ay + (cx0 - ax) / dx * dy, y1 = ay + (cx1 - ax) / dx * dy;
                yMin = MathF.Min(y0, y1);
                yMax = MathF.Max(y0, y1);
            }
            int j0 = FloorToInt(yMin - r + touch), j1 = FloorToInt(yMax + r - touch);
            if (j0 < 0 || j1 >= Height) return false;
            for (int j = j0; j <= j1; j++)
                if (!_walkable[j * Width + i]) return false;
        }
        return true;
    }

    private static int FloorToInt(float v) => v >= int.MaxValue ? int.MaxValue : v <= int.MinValue ? int.MinValue : (int)MathF.Floor(v);
}
