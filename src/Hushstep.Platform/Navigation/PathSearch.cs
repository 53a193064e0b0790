using System.Numerics;

namespace Hushstep.Platform.Navigation;

/// <summary>
/// The search over a grid's cells: A* with eight-way moves that never cut past a blocked cell, an octile estimate
/// and jump points, so that long open runs cost little. It also knows which cells reach each other (regions), so a
/// goal out of reach is known at once. A search allocates nothing once the work arrays fit the grid.
/// </summary>
internal sealed class PathSearch
{
    private const float Sqrt2 = 1.41421356f;

    // work arrays, sized to the grid; a stamp per search saves clearing them
    private float[] _g = [];
    private int[] _parent = [];
    private int[] _seen = [];
    private int[] _closed = [];
    private HeapEntry[] _heap = [];
    private byte[] _moves = [];
    private int[] _region = [];
    // where straight runs stop, four directions of one grid's cells each (see PrepareRuns)
    private int[] _runs = [];
    private int _runStride;
    private int[] _queue = [];
    private int[] _cells = [];
    private Vector2[] _raw = [];
    private NavGrid? _preparedGrid;
    private int _preparedVersion;
    private int _goalX, _goalY;
    private int _rawCount;
    private int _heapCount;
    private int _search;

    /// <summary>How many cells (jump points) the last search took from the open set.</summary>
    public int LastExpandedCells { get; private set; }

    /// <summary>The cell path of the last trace, in grid space, framed by the exact end points.</summary>
    public ReadOnlySpan<Vector2> RawPath => _raw.AsSpan(0, _rawCount);

    /// <summary>Sizes the work arrays to a grid of <paramref name="cells"/> cells, unless they fit already.</summary>
    public void Fit(int cells)
    {
        if (_g.Length != cells) Allocate(cells);
    }

    /// <summary>Whether two cells (indices) lie in the same region of the floor as it stands.</summary>
    public bool Connected(NavGrid grid, int a, int b)
    {
        Prepare(grid);
        return _region[a] == _region[b];
    }

    /// <summary>The grid length (cells) of the shortest way to a cell the last search reached.</summary>
    public float CostTo(int cell) => _g[cell];

    /// <summary>
    /// A* from start to goal with jump-point pruning: from each cell the search runs straight or diagonally over
    /// cells whose successors add nothing a shorter path could not give, and puts only the cells where the way
    /// branches (jump points) in the open set. On a grid of equal step costs this finds the same shortest length
    /// as plain A* while touching the heap far less. Diagonal steps never cut a corner, so a diagonal run has no
    /// forced branches and a straight run branches where a wall beside it ends. The goal must be reachable.
    /// </summary>
    public bool Search(NavGrid grid, int start, int goal)
    {
        Prepare(grid);
        LastExpandedCells = 0;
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

    /// <summary>
    /// Lays out the last search's way to <paramref name="goal"/> as grid points (see <see cref="RawPath"/>): the
    /// exact start, every cell centre between the jump points from start to goal, then the exact goal.
    /// </summary>
    public void Trace(NavGrid grid, int goal, Vector2 start, Vector2 end)
    {
        int w = grid.Width;
        // the jump points, goal first; then every cell between them, start to goal
        int n = 0;
        for (int c = goal; c != -1; c = _parent[c]) _cells[n++] = c;
        int m = 0;
        _raw[m++] = start;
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
        _raw[m++] = end;
        _rawCount = m;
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

    /// <summary>
    /// The next jump point from (x, y) along a straight direction, or -1 where a wall ends the run: the goal if the
    /// run meets it first, else the first cell beside which the way opens up right after a wall (the shortest way
    /// there turns here). Where a run stops is kept per cell and direction for the grid as it stands (see
    /// <see cref="Prepare"/>), so a run costs the same however long it is.
    /// </summary>
    private int JumpStraight(NavGrid grid, int x, int y, int dx, int dy)
    {
        int w = grid.Width;
        int dir = dx > 0 ? 0 : dx < 0 ? 1 : dy > 0 ? 2 : 3;
        int stop = _runs[dir * _runStride + y * w + x];
        int length = stop >> 1;
        bool turns = (stop & 1) != 0;
        // how far along the run the goal lies, if it lies on it
        int toGoal = dx != 0
            ? (_goalY == y && Math.Sign(_goalX - x) == dx ? Math.Abs(_goalX - x) : 0)
            : (_goalX == x && Math.Sign(_goalY - y) == dy ? Math.Abs(_goalY - y) : 0);
        if (toGoal > 0 && (toGoal < length || (toGoal == length && turns))) return _goalY * w + _goalX;
        return turns ? (y + dy * length) * w + x + dx * length : -1;
    }

    /// <summary>
    /// For every cell and each straight direction, how many steps a run from it goes before it stops, and how: on a
    /// cell where the way turns (odd), or on a wall or the grid's edge (even, the step onto it counted).
    /// </summary>
    private void PrepareRuns(NavGrid grid)
    {
        int w = grid.Width, h = grid.Height;
        for (int dir = 0; dir < 4; dir++)
        {
            int dx = dir == 0 ? 1 : dir == 1 ? -1 : 0, dy = dir == 2 ? 1 : dir == 3 ? -1 : 0;
            int lines = dx != 0 ? h : w, along = dx != 0 ? w : h;
            for (int line = 0; line < lines; line++)
            {
                // from the far end of the line back towards its start, so each cell reads the one after it
                for (int k = along - 1; k >= 0; k--)
                {
                    int p = dx > 0 || dy > 0 ? k : along - 1 - k;
                    int x = dx != 0 ? p : line, y = dx != 0 ? line : p;
                    int nx = x + dx, ny = y + dy;
                    int stop;
                    if (!grid.IsWalkable(nx, ny)) stop = 1 << 1;
                    else if (Turns(grid, nx, ny, dx, dy)) stop = (1 << 1) | 1;
                    else
                    {
                        int next = _runs[dir * _runStride + ny * w + nx];
                        stop = (((next >> 1) + 1) << 1) | (next & 1);
                    }
                    _runs[dir * _runStride + y * w + x] = stop;
                }
            }
        }
    }

    /// <summary>Whether a run going (dx, dy) that reaches (x, y) turns there: beside it the way opens after a wall.</summary>
    private static bool Turns(NavGrid grid, int x, int y, int dx, int dy) =>
        dx != 0
            ? (grid.IsWalkable(x, y - 1) && !grid.IsWalkable(x - dx, y - 1)) || (grid.IsWalkable(x, y + 1) && !grid.IsWalkable(x - dx, y + 1))
            : (grid.IsWalkable(x - 1, y) && !grid.IsWalkable(x - 1, y - dy)) || (grid.IsWalkable(x + 1, y) && !grid.IsWalkable(x + 1, y - dy));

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
        PrepareRuns(grid);
        _preparedGrid = grid;
        _preparedVersion = grid.Version;
    }

    /// <summary>
    /// The cell of the start's region nearest to the goal cell (nearer the start among equals). The regions must
    /// be current (<see cref="Connected"/> just asked).
    /// </summary>
    public int NearestInRegion(NavGrid grid, int start, int goal)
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

    // ---- binary heap of (f, g, cell); equal f prefers the larger g (the deeper cell) ----
    //
    // Our own heap rather than the framework's PriorityQueue: entries equal in both f and g come out in an order
    // set by the heap's shape, and that order picks which of several equally short ways a path takes. The
    // framework's queue is a four-ary heap, so it hands out such ties in another order (as does any tie-break by
    // push order, first or last), and guards would walk other, equally short, routes than they do now.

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
        _runs = new int[4 * cells];
        _runStride = cells;
        _queue = new int[cells];
        _search = 0;
        _preparedGrid = null;
    }
}
