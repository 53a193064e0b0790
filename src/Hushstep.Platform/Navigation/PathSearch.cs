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
    private int _regionCount;
    // how many diagonal moves the floor allows in all (see Estimate)
    private int _diagonalMoves;
    // the cells changed since the tables were made, and the lines already mended in one go
    private readonly int[] _changed = new int[NavGrid.ChangeLog];
    private int[] _rowMarks = [];
    private int[] _columnMarks = [];
    private int _mendMark;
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

    /// <summary>How many times the tables were mended around changed cells rather than made again.</summary>
    internal int Mends { get; private set; }

    // the tables as they stand, for a test to hold a mended search against a fresh one
    internal ReadOnlySpan<byte> MoveTable => _moves;
    internal ReadOnlySpan<int> RunTable => _runs;
    internal ReadOnlySpan<int> RegionTable => _region;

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
        Push(new HeapEntry(Estimate(start % w, start / w), 0f, start));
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
        Push(new HeapEntry(g + Estimate(jump % w, jump / w), g, jump));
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
        for (int row = 0; row < grid.Height; row++) PrepareRow(grid, row);
        for (int column = 0; column < grid.Width; column++) PrepareColumn(grid, column);
    }

    /// <summary>The runs along one row, both ways (see <see cref="PrepareRuns"/>).</summary>
    private void PrepareRow(NavGrid grid, int y)
    {
        int w = grid.Width;
        Span<int> east = _runs.AsSpan(0 * _runStride + y * w, w), west = _runs.AsSpan(1 * _runStride + y * w, w);
        // from the far end of the line back towards its start, so each cell reads the one after it
        for (int x = w - 1; x >= 0; x--) east[x] = Stop(grid, x + 1, y, 1, 0, x + 1 < w ? east[x + 1] : 0);
        for (int x = 0; x < w; x++) west[x] = Stop(grid, x - 1, y, -1, 0, x > 0 ? west[x - 1] : 0);
    }

    /// <summary>The runs along one column, both ways (see <see cref="PrepareRuns"/>).</summary>
    private void PrepareColumn(NavGrid grid, int x)
    {
        int w = grid.Width, h = grid.Height;
        int north = 2 * _runStride + x, south = 3 * _runStride + x;
        for (int y = h - 1; y >= 0; y--) _runs[north + y * w] = Stop(grid, x, y + 1, 0, 1, y + 1 < h ? _runs[north + (y + 1) * w] : 0);
        for (int y = 0; y < h; y++) _runs[south + y * w] = Stop(grid, x, y - 1, 0, -1, y > 0 ? _runs[south + (y - 1) * w] : 0);
    }

    /// <summary>How a run stops from the cell before (nx, ny), given how it stops from (nx, ny) itself.</summary>
    private static int Stop(NavGrid grid, int nx, int ny, int dx, int dy, int next)
    {
        if (!grid.IsWalkable(nx, ny)) return 1 << 1;
        if (Turns(grid, nx, ny, dx, dy)) return (1 << 1) | 1;
        return (((next >> 1) + 1) << 1) | (next & 1);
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
    /// both cells beside it open, no squeezing past a corner), which cells reach each other (the moves go both
    /// ways, so the floor falls into regions, and a goal in another region is known to be out of reach at once)
    /// and where straight runs stop. After a few cells changed, only the tables around them are mended.
    /// </summary>
    private void Prepare(NavGrid grid)
    {
        if (ReferenceEquals(grid, _preparedGrid))
        {
            if (grid.Version == _preparedVersion) return;
            if (grid.TryChangesSince(_preparedVersion, _changed, out int count))
            {
                Mend(grid, _changed.AsSpan(0, count));
                Mends++;
                _preparedVersion = grid.Version;
                return;
            }
        }
        int w = grid.Width, h = grid.Height;
        Array.Clear(_moves);
        _diagonalMoves = 0;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++) SetMoves(grid, x, y);
        FindRegions(grid);
        PrepareRuns(grid);
        _preparedGrid = grid;
        _preparedVersion = grid.Version;
    }

    /// <summary>
    /// Mends the tables after <paramref name="changed"/> cells changed: the moves of the cells around each, the runs
    /// of the three rows and three columns through each (a run reads its own line and the two beside it), and the
    /// regions, worked out again only when a change may have joined or split them.
    /// </summary>
    private void Mend(NavGrid grid, ReadOnlySpan<int> changed)
    {
        int w = grid.Width, h = grid.Height;
        int mark = ++_mendMark;
        foreach (int cell in changed)
        {
            int cx = cell % w, cy = cell / w;
            for (int y = Math.Max(0, cy - 1); y <= Math.Min(h - 1, cy + 1); y++)
            {
                for (int x = Math.Max(0, cx - 1); x <= Math.Min(w - 1, cx + 1); x++) SetMoves(grid, x, y);
                if (_rowMarks[y] != mark) { _rowMarks[y] = mark; PrepareRow(grid, y); }
            }
            for (int x = Math.Max(0, cx - 1); x <= Math.Min(w - 1, cx + 1); x++)
                if (_columnMarks[x] != mark) { _columnMarks[x] = mark; PrepareColumn(grid, x); }
        }
        if (changed.Length != 1 || !MendRegion(grid, changed[0])) FindRegions(grid);
    }

    /// <summary>
    /// The regions after one cell changed, where that is plain from the cells around it: a cell opened next to one
    /// region (or none) joins it (or starts its own); a cell blocked whose open neighbours still meet around it,
    /// through the ring of eight cells about it, splits nothing. False when the regions must be worked out again.
    /// Regions are the floor's four-way connected parts: a diagonal move needs both cells beside it open, so it
    /// joins nothing that straight moves do not.
    /// </summary>
    private bool MendRegion(NavGrid grid, int cell)
    {
        int w = grid.Width;
        int x = cell % w, y = cell / w;
        if (grid.WalkableAt(cell))
        {
            int region = -1;
            for (int k = 0; k < 4; k++)
            {
                int nx = x + MoveX[k], ny = y + MoveY[k];
                if (!grid.IsWalkable(nx, ny)) continue;
                int r = _region[ny * w + nx];
                if (region >= 0 && r != region) return false;
                region = r;
            }
            _region[cell] = region >= 0 ? region : _regionCount++;
            return true;
        }
        _region[cell] = -1;
        // the ring about the cell, in order round it; its open cells fall into arcs, each cell of an arc next to
        // the one before it
        Span<bool> open = stackalloc bool[8];
        for (int k = 0; k < 8; k++) open[k] = grid.IsWalkable(x + RingX[k], y + RingY[k]);
        int arcs = 0, arcOfEdges = -1;
        // start the walk just after a closed cell, so that no arc is cut in two at the walk's start
        int from = -1;
        for (int k = 0; k < 8; k++) if (!open[k]) { from = k; break; }
        if (from < 0) return true; // the whole ring is open: it joins everything about the cell
        for (int step = 1; step <= 8; step++)
        {
            int k = (from + step) & 7;
            if (!open[k]) continue;
            if (!open[(k + 7) & 7]) arcs++;
            // the four straight neighbours sit at the even places of the ring
            if ((k & 1) != 0) continue;
            if (arcOfEdges < 0) arcOfEdges = arcs;
            else if (arcOfEdges != arcs) return false;
        }
        return true;
    }

    /// <summary>The floor's regions: each four-way connected part of the walkable cells gets a number of its own.</summary>
    private void FindRegions(NavGrid grid)
    {
        int w = grid.Width, n = grid.CellCount;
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
                int x = c % w;
                if (x > 0 && _region[c - 1] < 0 && grid.WalkableAt(c - 1)) { _region[c - 1] = regions; _queue[tail++] = c - 1; }
                if (x < w - 1 && _region[c + 1] < 0 && grid.WalkableAt(c + 1)) { _region[c + 1] = regions; _queue[tail++] = c + 1; }
                if (c >= w && _region[c - w] < 0 && grid.WalkableAt(c - w)) { _region[c - w] = regions; _queue[tail++] = c - w; }
                if (c + w < n && _region[c + w] < 0 && grid.WalkableAt(c + w)) { _region[c + w] = regions; _queue[tail++] = c + w; }
            }
            regions++;
        }
        _regionCount = regions;
    }

    /// <summary>Works out a cell's moves again, keeping the count of diagonal moves on the floor.</summary>
    private void SetMoves(NavGrid grid, int x, int y)
    {
        int i = y * grid.Width + x;
        byte moves = MovesOf(grid, x, y);
        _diagonalMoves += System.Numerics.BitOperations.PopCount((uint)(moves >> 4)) - System.Numerics.BitOperations.PopCount((uint)(_moves[i] >> 4));
        _moves[i] = moves;
    }

    /// <summary>The moves a cell allows: bit k for move k (see <see cref="MoveX"/>); none from a blocked cell.</summary>
    private static byte MovesOf(NavGrid grid, int x, int y)
    {
        if (!grid.IsWalkable(x, y)) return 0;
        int mask = 0;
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
        return (byte)mask;
    }

    // the ring of eight cells about a cell, in order round it: straight neighbours at the even places
    private static readonly int[] RingX = [1, 1, 0, -1, -1, -1, 0, 1];
    private static readonly int[] RingY = [0, 1, 1, 1, 0, -1, -1, -1];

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

    /// <summary>
    /// The estimate of the way left from a cell to the goal: the octile distance, or on a floor with no diagonal
    /// move anywhere (a lattice of pillars, say) the four-way distance, which no way there can beat and which,
    /// being closer, leaves far fewer cells for the search to try.
    /// </summary>
    private float Estimate(int x, int y)
    {
        if (_diagonalMoves > 0) return Heuristic(x, y, _goalX, _goalY);
        return Math.Abs(x - _goalX) + Math.Abs(y - _goalY);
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
        // a grid has no more rows or columns than cells, whatever its shape
        _rowMarks = new int[cells];
        _columnMarks = new int[cells];
        _search = 0;
        _preparedGrid = null;
    }
}
