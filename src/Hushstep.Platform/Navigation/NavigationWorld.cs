using System.Numerics;

namespace Hushstep.Platform.Navigation;

/// <summary>How far a path query got.</summary>
public enum PathStatus
{
    /// <summary>No path: no grid, no walkable cell, or (for <see cref="NavigationWorld.FindPath"/>) no way to the goal.</summary>
    None,
    /// <summary>The path ends at the goal (or at the walkable point nearest to a goal off the walkable floor).</summary>
    Complete,
    /// <summary>The goal cannot be reached from the start; the path ends at the reachable point nearest to it.</summary>
    Partial,
}

/// <summary>
/// The walkable grid of the loaded scene and the path queries over it: A* over the cells with eight-way moves that
/// never cut past a blocked cell, an octile estimate, then string pulling so that a path runs straight wherever
/// the floor allows. A query allocates nothing once the work arrays fit the grid.
/// </summary>
public sealed class NavigationWorld
{
    private const float Sqrt2 = 1.41421356f;

    private readonly Runtime _runtime;
    private NavGrid? _grid;
    private float _clearance = 0.3f;
    private bool _warnedNoGrid;

    // A* work arrays, sized to the grid; a stamp per search saves clearing them
    private float[] _g = [];
    private int[] _parent = [];
    private int[] _seen = [];
    private int[] _closed = [];
    private int[] _heapPos = [];
    private int[] _heap = [];
    private float[] _f = [];
    private int[] _cells = [];
    private Vector2[] _raw = [];
    private int _heapCount;
    private int _search;

    internal NavigationWorld(Runtime runtime) { _runtime = runtime; }

    internal Runtime Runtime => _runtime;

    /// <summary>The walkable floor of the scene; the stage builder sets it. With none, every query finds no path.</summary>
    public NavGrid? Grid
    {
        get => _grid;
        set
        {
            _grid = value;
            if (value is not null && _g.Length != value.CellCount) Allocate(value.CellCount);
        }
    }

    /// <summary>
    /// Half the width (world units) that a straightened segment keeps clear of blocked cells, so guards do not
    /// clip wall corners; also how far inside a cell a goal off the floor is pulled. Held between 0.01 and 0.49 cells.
    /// </summary>
    public float Clearance
    {
        get => _clearance;
        set
        {
            if (float.IsNaN(value) || value < 0f) throw new ArgumentOutOfRangeException(nameof(value), value, "clearance must be 0 or more");
            _clearance = value;
        }
    }

    /// <summary>The grid length (cell centre to cell centre, world units) of the last search's cell path, before smoothing.</summary>
    public float LastCellPathLength { get; private set; }

    /// <summary>How many cells the last search expanded.</summary>
    public int LastExpandedCells { get; private set; }

    /// <summary>
    /// Finds a path from <paramref name="from"/> to <paramref name="to"/> into <paramref name="path"/> (cleared
    /// first): its corners, the start first and the goal last, all at the y of <paramref name="from"/>. A goal off
    /// the walkable floor is moved to the nearest walkable point; a start off it starts from the nearest walkable
    /// cell. False (and an empty path) when the goal cannot be reached.
    /// </summary>
    public bool FindPath(Vector3 from, Vector3 to, List<Vector3> path) =>
        Query(from, to, path, allowPartial: false) == PathStatus.Complete;

    /// <summary>
    /// As <see cref="FindPath"/>, but when the goal cannot be reached the path leads to the reachable point nearest
    /// to it (<see cref="PathStatus.Partial"/>), as a guard walks up to a wall it cannot pass.
    /// </summary>
    public PathStatus FindPathTowards(Vector3 from, Vector3 to, List<Vector3> path) =>
        Query(from, to, path, allowPartial: true);

    /// <summary>Whether a straight walk from a to b stays on walkable cells with <see cref="Clearance"/> to spare.</summary>
    public bool HasLineOfSight(Vector3 a, Vector3 b) => _grid is not null && _grid.HasLineOfSight(a, b, _clearance);

    private PathStatus Query(Vector3 from, Vector3 to, List<Vector3> path, bool allowPartial)
    {
        ArgumentNullException.ThrowIfNull(path);
        path.Clear();
        LastCellPathLength = 0f;
        LastExpandedCells = 0;
        var grid = _grid;
        if (grid is null)
        {
            if (!_warnedNoGrid)
            {
                _warnedNoGrid = true;
                _runtime.Log.Write("Navigation: no walkable grid is set; path queries find nothing");
            }
            return PathStatus.None;
        }
        if (!IsFinite(from) || !IsFinite(to)) return PathStatus.None;
        if (_g.Length != grid.CellCount) Allocate(grid.CellCount);

        float margin = _clearance + 0.01f;
        float y = from.Y;
        if (!grid.TryNearestWalkableCell(from, out int sx, out int sy)) return PathStatus.None;
        grid.TryNearestWalkableCell(to, out int gx, out int gy);
        Vector3 start = grid.IsWalkable(from) ? from : grid.ClampIntoCell(from, sx, sy, margin);
        Vector3 goal = grid.IsWalkable(to) ? to : grid.ClampIntoCell(to, gx, gy, margin);

        int w = grid.Width;
        int startIndex = sy * w + sx, goalIndex = gy * w + gx;
        int reached = Search(grid, startIndex, goalIndex);
        var status = PathStatus.Complete;
        if (reached != goalIndex)
        {
            if (!allowPartial) return PathStatus.None;
            status = PathStatus.Partial;
            goalIndex = reached;
            goal = grid.ClampIntoCell(to, reached % w, reached / w, margin);
        }
        LastCellPathLength = _g[goalIndex] * grid.CellSize;

        // the cell path, start to goal, framed by the exact start and goal points
        int n = 0;
        for (int c = goalIndex; c != -1; c = _parent[c]) _cells[n++] = c;
        Vector2 gs = grid.ToGrid(start), gg = grid.ToGrid(goal);
        int m = 0;
        _raw[m++] = gs;
        for (int i = n - 1; i >= 0; i--) _raw[m++] = new Vector2(_cells[i] % w + 0.5f, _cells[i] / w + 0.5f);
        _raw[m++] = gg;
        Smooth(grid, m, path, new Vector3(start.X, y, start.Z), new Vector3(goal.X, y, goal.Z));
        return status;
    }

    /// <summary>
    /// A* from start to goal; returns the goal, or when it is out of reach the expanded cell nearest to it (fewest
    /// steps among equals), so a partial path can end there.
    /// </summary>
    private int Search(NavGrid grid, int start, int goal)
    {
        int stamp = ++_search;
        if (stamp == int.MaxValue)
        {
            Array.Clear(_seen);
            Array.Clear(_closed);
            _search = stamp = 1;
        }
        int w = grid.Width, h = grid.Height;
        int goalX = goal % w, goalY = goal / w;
        _heapCount = 0;
        _g[start] = 0f;
        _parent[start] = -1;
        _seen[start] = stamp;
        Push(start, Heuristic(start % w, start / w, goalX, goalY));
        int best = start;
        int bestD = int.MaxValue;
        float bestG = 0f;
        int expanded = 0;
        while (_heapCount > 0)
        {
            int cur = Pop();
            _closed[cur] = stamp;
            expanded++;
            if (cur == goal) { best = goal; break; }
            int cx = cur % w, cy = cur / w;
            float gc = _g[cur];
            int ex = cx - goalX, ey = cy - goalY, d2 = ex * ex + ey * ey;
            if (d2 < bestD || (d2 == bestD && gc < bestG)) { best = cur; bestD = d2; bestG = gc; }
            bool left = cx > 0 && grid.WalkableAt(cur - 1);
            bool right = cx < w - 1 && grid.WalkableAt(cur + 1);
            bool down = cy > 0 && grid.WalkableAt(cur - w);
            bool up = cy < h - 1 && grid.WalkableAt(cur + w);
            if (left) Relax(cur - 1, cx - 1, cy, gc + 1f, cur, stamp, goalX, goalY);
            if (right) Relax(cur + 1, cx + 1, cy, gc + 1f, cur, stamp, goalX, goalY);
            if (down) Relax(cur - w, cx, cy - 1, gc + 1f, cur, stamp, goalX, goalY);
            if (up) Relax(cur + w, cx, cy + 1, gc + 1f, cur, stamp, goalX, goalY);
            // a diagonal step needs both cells beside it open: no squeezing past a corner
            if (left && down && grid.WalkableAt(cur - w - 1)) Relax(cur - w - 1, cx - 1, cy - 1, gc + Sqrt2, cur, stamp, goalX, goalY);
            if (right && down && grid.WalkableAt(cur - w + 1)) Relax(cur - w + 1, cx + 1, cy - 1, gc + Sqrt2, cur, stamp, goalX, goalY);
            if (left && up && grid.WalkableAt(cur + w - 1)) Relax(cur + w - 1, cx - 1, cy + 1, gc + Sqrt2, cur, stamp, goalX, goalY);
            if (right && up && grid.WalkableAt(cur + w + 1)) Relax(cur + w + 1, cx + 1, cy + 1, gc + Sqrt2, cur, stamp, goalX, goalY);
        }
        LastExpandedCells = expanded;
        return best;
    }

    private void Relax(int next, int nx, int ny, float g, int from, int stamp, int goalX, int goalY)
    {
        if (_closed[next] == stamp) return;
        if (_seen[next] != stamp)
        {
            _seen[next] = stamp;
            _g[next] = g;
            _parent[next] = from;
            Push(next, g + Heuristic(nx, ny, goalX, goalY));
        }
        else if (g < _g[next] - 1e-6f)
        {
            _f[next] -= _g[next] - g;
            _g[next] = g;
            _parent[next] = from;
            SiftUp(_heapPos[next]);
        }
    }

    private static float Heuristic(int x, int y, int gx, int gy)
    {
        int dx = Math.Abs(x - gx), dy = Math.Abs(y - gy);
        return dx + dy + (Sqrt2 - 2f) * Math.Min(dx, dy);
    }

    /// <summary>
    /// String pulling: from each anchor, walk on along the corners while the straight line from the anchor stays
    /// walkable; the corner before the first blocked line becomes the next anchor. A step between neighbouring
    /// corners is always taken (it is a grid move), so the result never fails where the raw path did not.
    /// </summary>
    private void Smooth(NavGrid grid, int count, List<Vector3> path, Vector3 start, Vector3 goal)
    {
        float r = NavGrid.ClampClearance(_clearance / grid.CellSize);
        // the end points may stand closer to a wall than the clearance (a guard that stopped where the player
        // was); lines from or to them keep only the room those points have, else the path would first walk back
        // to the middle of the cell
        float rStart = MathF.Min(r, grid.PointClearance(_raw[0]));
        float rGoal = MathF.Min(r, grid.PointClearance(_raw[count - 1]));
        int anchor = 0;
        // the end points go out as given, not through grid space and back
        path.Add(start);
        while (anchor < count - 1)
        {
            int next = anchor + 1;
            Vector2 a = _raw[anchor];
            float ra = anchor == 0 ? rStart : r;
            while (next + 1 < count)
            {
                Vector2 b = _raw[next + 1];
                float rr = next + 1 == count - 1 ? MathF.Min(ra, rGoal) : ra;
                if (!grid.SegmentClear(a.X, a.Y, b.X, b.Y, rr)) break;
                next++;
            }
            Vector2 p = _raw[next];
            // a corner that coincides with the anchor (the goal point on its cell's centre) adds nothing
            if (Vector2.DistanceSquared(p, a) > 1e-10f) path.Add(next == count - 1 ? goal : grid.FromGrid(p.X, p.Y, start.Y));
            anchor = next;
        }
        if (path.Count == 1) path.Add(path[0]);
    }

    // ---- binary heap of cell indices keyed by f; equal f prefers the larger g (the deeper cell) ----

    private bool Before(int a, int b) => _f[a] < _f[b] || (_f[a] == _f[b] && _g[a] > _g[b]);

    private void Push(int cell, float f)
    {
        _f[cell] = f;
        _heap[_heapCount] = cell;
        _heapPos[cell] = _heapCount;
        _heapCount++;
        SiftUp(_heapCount - 1);
    }

    private int Pop()
    {
        int top = _heap[0];
        _heapCount--;
        if (_heapCount > 0)
        {
            _heap[0] = _heap[_heapCount];
            _heapPos[_heap[0]] = 0;
            SiftDown(0);
        }
        return top;
    }

    private void SiftUp(int i)
    {
        int cell = _heap[i];
        while (i > 0)
        {
            int parent = (i - 1) >> 1;
            int pc = _heap[parent];
            if (!Before(cell, pc)) break;
            _heap[i] = pc;
            _heapPos[pc] = i;
            i = parent;
        }
        _heap[i] = cell;
        _heapPos[cell] = i;
    }

    private void SiftDown(int i)
    {
        int cell = _heap[i];
        while (true)
        {
            int child = 2 * i + 1;
            if (child >= _heapCount) break;
            if (child + 1 < _heapCount && Before(_heap[child + 1], _heap[child])) child++;
            int cc = _heap[child];
            if (!Before(cc, cell)) break;
            _heap[i] = cc;
            _heapPos[cc] = i;
            i = child;
        }
        _heap[i] = cell;
        _heapPos[cell] = i;
    }

    private void Allocate(int cells)
    {
        _g = new float[cells];
        _parent = new int[cells];
        _seen = new int[cells];
        _closed = new int[cells];
        _heapPos = new int[cells];
        _heap = new int[cells];
        _f = new float[cells];
        _cells = new int[cells];
        _raw = new Vector2[cells + 2];
        _search = 0;
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
