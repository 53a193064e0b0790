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
/// The walkable grid of the loaded scene and the path queries over it: a search over the cells
/// (<see cref="PathSearch"/>: A* with eight-way moves that never cut past a blocked cell, an octile estimate and
/// jump points), then string pulling (<see cref="PathSmoother"/>) so that a path runs straight wherever the floor
/// allows. A query allocates nothing once the work arrays fit the grid.
/// </summary>
public sealed class NavigationWorld
{
    private readonly Runtime _runtime;
    private readonly PathSearch _search = new();
    private NavGrid? _grid;
    private float _clearance = 0.3f;
    private bool _warnedNoGrid;

    internal NavigationWorld(Runtime runtime) { _runtime = runtime; }

    /// <summary>The walkable floor of the scene; the stage builder sets it. With none, every query finds no path.</summary>
    public NavGrid? Grid
    {
        get => _grid;
        set
        {
            _grid = value;
            if (value is not null) _search.Fit(value.CellCount);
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
        _search.Fit(grid.CellCount);

        float margin = _clearance + 0.01f;
        float y = from.Y;
        if (!grid.TryNearestWalkableCell(from, out int sx, out int sy)) return PathStatus.None;
        grid.TryNearestWalkableCell(to, out int gx, out int gy);
        Vector3 start = grid.IsWalkable(from) ? from : grid.ClampIntoCell(from, sx, sy, margin);
        Vector3 goal = grid.IsWalkable(to) ? to : grid.ClampIntoCell(to, gx, gy, margin);

        int w = grid.Width;
        int startIndex = sy * w + sx, goalIndex = gy * w + gx;
        var status = PathStatus.Complete;
        if (!_search.Connected(grid, startIndex, goalIndex))
        {
            if (!allowPartial) return PathStatus.None;
            status = PathStatus.Partial;
            goalIndex = _search.NearestInRegion(grid, startIndex, goalIndex);
            goal = grid.ClampIntoCell(to, goalIndex % w, goalIndex / w, margin);
        }
        bool found = _search.Search(grid, startIndex, goalIndex);
        LastExpandedCells = _search.LastExpandedCells;
        if (!found) return PathStatus.None; // cannot happen within one region
        LastCellPathLength = _search.CostTo(goalIndex) * grid.CellSize;

        _search.Trace(grid, goalIndex, grid.ToGrid(start), grid.ToGrid(goal));
        PathSmoother.Smooth(grid, _search.RawPath, _clearance, path, new Vector3(start.X, y, start.Z), new Vector3(goal.X, y, goal.Z));
        return status;
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
