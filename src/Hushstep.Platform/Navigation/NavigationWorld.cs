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
/// never cut past a blocked cell and an octile estimate (with jump points, so that long open runs cost little), then
/// string pulling so that a path runs straight wherever the floor allows. A query allocates nothing once the work
/// arrays fit the grid.
/// </summary>
public sealed class NavigationWorld
{
    private const float Sqrt2 = 1.41421356f;

    private readonly Runtime _runtime;
    private NavGrid? _grid;
    private float _clearance = 0.3f;
    private bool _warnedNoGrid;

    // work arrays, sized to the grid; a stamp per search saves clearing them
    private float[] _g = [];
    private int[] _parent = [];
    private int[] _seen = [];
    private int[] _closed = [];
    private HeapEntry[] _heap = [];
    private byte[] _moves = [];
    private int[] _region = [];
    private int[] _queue = [];
    private NavGrid? _preparedGrid;
    private int _preparedVersion;
    private int _goalX, _goalY;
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

    /// <summary>How many cells (jump points) the last search took from the open set.</summary>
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
        Prepare(grid);
        var status = PathStatus.Complete;
        if (_region[startIndex] != _region[goalIndex])
        {
            if (!allowPartial) return PathStatus.None;
            status = PathStatus.Partial;
            goalIndex = NearestInRegion(grid, startIndex, goalIndex);
            goal = grid.ClampIntoCell(to, goalIndex % w, goalIndex / w, margin);
        }
        if (!Search(grid, startIndex, goalIndex)) return PathStatus.None; // cannot happen within one region
        LastCellPathLength = _g[goalIndex] * grid.CellSize;

        // the jump points, goal first; then every cell between them, start to goal, framed by the exact end points
        int n = 0;
        for (int c = goalIndex; c != -1; c = _parent[c]) _cells[n++] = c;
        int m = 0;
        _raw[m++] = grid.ToGrid(start);
        int cx = _cells[n - 1] % w, cy = _cells[n - 1] / w;
        _raw[m++] = new Vector2(cx + 0.5f, cy + 0.5f);
        for (int i = n - 2; i >= 0; i--)
        {
            int tx = _cells[i] % w, ty = _cells[i] / w;
            int dx = Math.Sign(tx - cx), dy = Math.Sign(ty - cy);
            while (cx != tx || cy != ty)
            {
                cx += dx;
                cy += dy;
                _raw[m++] = new Vector2(cx + 0.5f, cy + 0.5f);
            }
        }
        _raw[m++] = grid.ToGrid(goal);
        Smooth(grid, m, path, new Vector3(start.X, y, start.Z), new Vector3(goal.X, y, goal.Z));
        return status;
    }

    /// <summary>
    /// A* from start to goal with jump-point pruning: from each cell the search runs straight or diagonally over
    /// cells whose successors add nothing a shorter path could not give, and puts only the cells where the way
    /// branches (jump points) in the open set. On a grid of equal step costs this finds the same shortest length
    /// as plain A* while touching the heap far less. Diagonal steps never cut a corner, so a diagonal run has no
    /// forced branches and a straight run branches where a wall beside it ends. The goal must be reachable.
    /// </summary>
    private bool Search(NavGrid grid, int start, int goal)
    {
        int stamp = NextStamp();
        int w = grid.Width;
        _goalX = goal % w;
        _goalY = goal / w;
        _heapCount = 0;
        _g[start] = 0f;
        _parent[start] = -1;
        _seen[start] = stamp;
        Push(new HeapEntry(Heuristic(start % w, start / w, _goalX, _goalY), 0f, start));
        int expanded = 0;
        while (_heapCount > 0)
        {
            int cur = Pop().Cell;
            // entries are never updated in place: a cell reached again more cheaply is pushed anew, and the old
            // entry is passed over here
            if (_closed[cur] == stamp) continue;
            _closed[cur] = stamp;
            expanded++;
            if (cur == goal)
            {
                LastExpandedCells = expanded;
                return true;
            }
            int x = cur % w, y = cur / w;
            int parent = _parent[cur];
            if (parent < 0)
            {
                int mask = _moves[cur];
                for (int k = 0; k < 8; k++)
                    if ((mask & (1 << k)) != 0) TryJump(grid, cur, x, y, MoveX[k], MoveY[k], stamp);
                continue;
            }
            int dx = Math.Sign(x - parent % w), dy = Math.Sign(y - parent / w);
            if (dx != 0 && dy != 0)
            {
                bool side = grid.IsWalkable(x + dx, y), ahead = grid.IsWalkable(x, y + dy);
                if (ahead) TryJump(grid, cur, x, y, 0, dy, stamp);
                if (side) TryJump(grid, cur, x, y, dx, 0, stamp);
                if (side && ahead && grid.IsWalkable(x + dx, y + dy)) TryJump(grid, cur, x, y, dx, dy, stamp);
            }
            else if (dx != 0)
            {
                bool next = grid.IsWalkable(x + dx, y), up = grid.IsWalkable(x, y + 1), down = grid.IsWalkable(x, y - 1);
                if (next)
                {
                    TryJump(grid, cur, x, y, dx, 0, stamp);
                    if (up && grid.IsWalkable(x + dx, y + 1)) TryJump(grid, cur, x, y, dx, 1, stamp);
                    if (down && grid.IsWalkable(x + dx, y - 1)) TryJump(grid, cur, x, y, dx, -1, stamp);
                }
                if (up) TryJump(grid, cur, x, y, 0, 1, stamp);
                if (down) TryJump(grid, cur, x, y, 0, -1, stamp);
            }
            else
            {
                bool next = grid.IsWalkable(x, y + dy), right = grid.IsWalkable(x + 1, y), left = grid.IsWalkable(x - 1, y);
                if (next)
                {
                    TryJump(grid, cur, x, y, 0, dy, stamp);
                    if (right && grid.IsWalkable(x + 1, y + dy)) TryJump(grid, cur, x, y, 1, dy, stamp);
                    if (left && grid.IsWalkable(x - 1, y + dy)) TryJump(grid, cur, x, y, -1, dy, stamp);
                }
                if (right) TryJump(grid, cur, x, y, 1, 0, stamp);
                if (left) TryJump(grid, cur, x, y, -1, 0, stamp);
            }
        }
        LastExpandedCells = expanded;
        return false;
    }

    private void TryJump(NavGrid grid, int from, int x, int y, int dx, int dy, int stamp)
    {
        int jump = dx != 0 && dy != 0 ? JumpDiagonal(grid, x, y, dx, dy) : JumpStraight(grid, x, y, dx, dy);
        if (jump < 0 || _closed[jump] == stamp) return;
        int w = grid.Width;
        float g = _g[from] + Heuristic(x, y, jump % w, jump / w);
        if (_seen[jump] == stamp && g >= _g[jump] - 1e-5f) return;
        _seen[jump] = stamp;
        _g[jump] = g;
        _parent[jump] = from;
        Push(new HeapEntry(g + Heuristic(jump % w, jump / w, _goalX, _goalY), g, jump));
    }

    /// <summary>The next jump point from (x, y) along a straight direction, or -1 where a wall ends the run.</summary>
    private int JumpStraight(NavGrid grid, int x, int y, int dx, int dy)
    {
        while (true)
        {
            x += dx;
            y += dy;
            if (!grid.IsWalkable(x, y)) return -1;
            if (x == _goalX && y == _goalY) return y * grid.Width + x;
            // a cell beside the run that opens up right after a wall: the shortest way there turns here
            if (dx != 0)
            {
                if ((grid.IsWalkable(x, y - 1) && !grid.IsWalkable(x - dx, y - 1)) ||
                    (grid.IsWalkable(x, y + 1) && !grid.IsWalkable(x - dx, y + 1)))
                    return y * grid.Width + x;
            }
            else if ((grid.IsWalkable(x - 1, y) && !grid.IsWalkable(x - 1, y - dy)) ||
                     (grid.IsWalkable(x + 1, y) && !grid.IsWalkable(x + 1, y - dy)))
            {
                return y * grid.Width + x;
            }
        }
    }

    /// <summary>The next jump point from (x, y) along a diagonal: a cell from which a straight run finds one.</summary>
    private int JumpDiagonal(NavGrid grid, int x, int y, int dx, int dy)
    {
        while (true)
        {
            // the step needs both cells beside it open
            if (!grid.IsWalkable(x + dx, y) || !grid.IsWalkable(x, y + dy) || !grid.IsWalkable(x + dx, y + dy)) return -1;
            x += dx;
            y += dy;
            if ((x == _goalX && y == _goalY) || JumpStraight(grid, x, y, dx, 0) >= 0 || JumpStraight(grid, x, y, 0, dy) >= 0)
                return y * grid.Width + x;
        }
    }

    private int NextStamp()
    {
        if (_search == int.MaxValue - 1)
        {
            Array.Clear(_seen);
            Array.Clear(_closed);
            _search = 0;
        }
        return ++_search;
    }

    // the eight moves: four straight, then four diagonal; bit k of a cell's move mask allows move k
    private static readonly int[] MoveX = [-1, 1, 0, 0, -1, 1, -1, 1];
    private static readonly int[] MoveY = [0, 0, -1, 1, -1, -1, 1, 1];

    /// <summary>
    /// Works out, once per grid state, which moves each cell allows (onto a walkable cell; a diagonal only with
    /// both cells beside it open, no squeezing past a corner) and which cells reach each other: the moves go both
    /// ways, so the floor falls into regions, and a goal in another region is known to be out of reach at once.
    /// </summary>
    private void Prepare(NavGrid grid)
    {
        if (ReferenceEquals(grid, _preparedGrid) && grid.Version == _preparedVersion) return;
        int w = grid.Width, h = grid.Height, n = grid.CellCount;
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                int mask = 0;
                if (grid.IsWalkable(x, y))
                {
                    bool left = grid.IsWalkable(x - 1, y), right = grid.IsWalkable(x + 1, y);
                    bool down = grid.IsWalkable(x, y - 1), up = grid.IsWalkable(x, y + 1);
                    if (left) mask |= 1;
                    if (right) mask |= 2;
                    if (down) mask |= 4;
                    if (up) mask |= 8;
                    if (left && down && grid.IsWalkable(x - 1, y - 1)) mask |= 16;
                    if (right && down && grid.IsWalkable(x + 1, y - 1)) mask |= 32;
                    if (left && up && grid.IsWalkable(x - 1, y + 1)) mask |= 64;
                    if (right && up && grid.IsWalkable(x + 1, y + 1)) mask |= 128;
                }
                _moves[y * w + x] = (byte)mask;
            }
        }
        Array.Fill(_region, -1);
        int regions = 0;
        for (int seed = 0; seed < n; seed++)
        {
            if (_region[seed] >= 0 || !grid.WalkableAt(seed)) continue;
            int head = 0, tail = 0;
            _queue[tail++] = seed;
            _region[seed] = regions;
            while (head < tail)
            {
                int c = _queue[head++];
                int mask = _moves[c];
                for (int k = 0; k < 8; k++)
                {
                    if ((mask & (1 << k)) == 0) continue;
                    int next = c + MoveY[k] * w + MoveX[k];
                    if (_region[next] >= 0) continue;
                    _region[next] = regions;
                    _queue[tail++] = next;
                }
            }
            regions++;
        }
        _preparedGrid = grid;
        _preparedVersion = grid.Version;
    }

    /// <summary>The cell of the start's region nearest to the goal cell (nearer the start among equals).</summary>
    private int NearestInRegion(NavGrid grid, int start, int goal)
    {
        int w = grid.Width, h = grid.Height;
        int region = _region[start];
        int gx = goal % w, gy = goal / w, sx = start % w, sy = start / w;
        int best = start, bestD = int.MaxValue;
        float bestFromStart = 0f;
        for (int y = 0; y < h; y++)
        {
            int ey = y - gy, row = y * w;
            for (int x = 0; x < w; x++)
            {
                if (_region[row + x] != region) continue;
                int ex = x - gx, d = ex * ex + ey * ey;
                if (d > bestD) continue;
                float fromStart = Heuristic(x, y, sx, sy);
                if (d < bestD || fromStart < bestFromStart) { best = row + x; bestD = d; bestFromStart = fromStart; }
            }
        }
        return best;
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

    // ---- binary heap of (f, g, cell); equal f prefers the larger g (the deeper cell) ----

    private readonly record struct HeapEntry(float F, float G, int Cell);

    private static bool Before(in HeapEntry a, in HeapEntry b) => a.F < b.F || (a.F == b.F && a.G > b.G);

    private void Push(HeapEntry entry)
    {
        if (_heapCount == _heap.Length) Array.Resize(ref _heap, _heap.Length * 2);
        int i = _heapCount++;
        while (i > 0)
        {
            int parent = (i - 1) >> 1;
            if (!Before(entry, _heap[parent])) break;
            _heap[i] = _heap[parent];
            i = parent;
        }
        _heap[i] = entry;
    }

    private HeapEntry Pop()
    {
        HeapEntry top = _heap[0];
        int count = --_heapCount;
        if (count == 0) return top;
        HeapEntry last = _heap[count];
        int i = 0;
        while (true)
        {
            int child = 2 * i + 1;
            if (child >= count) break;
            if (child + 1 < count && Before(_heap[child + 1], _heap[child])) child++;
            if (!Before(_heap[child], last)) break;
            _heap[i] = _heap[child];
            i = child;
        }
        _heap[i] = last;
        return top;
    }

    private void Allocate(int cells)
    {
        _g = new float[cells];
        _parent = new int[cells];
        _seen = new int[cells];
        _closed = new int[cells];
        // a cell can sit in the heap more than once (each time it is reached more cheaply); it grows if need be
        _heap = new HeapEntry[2 * cells + 8];
        _cells = new int[cells];
        _raw = new Vector2[cells + 2];
        _moves = new byte[cells];
        _region = new int[cells];
        _queue = new int[cells];
        _search = 0;
        _preparedGrid = null;
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
