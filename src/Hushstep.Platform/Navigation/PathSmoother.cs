using System.Numerics;

namespace Hushstep.Platform.Navigation;

/// <summary>Straightens a cell path wherever the floor allows, keeping a clearance from blocked cells.</summary>
internal static class PathSmoother
{
    /// <summary>
    /// String pulling: from each anchor, walk on along the corners while the straight line from the anchor stays
    /// walkable; the corner before the first blocked line becomes the next anchor. A step between neighbouring
    /// corners is always taken (it is a grid move), so the result never fails where the raw path did not.
    /// <paramref name="raw"/> is the cell path in grid space, framed by the end points; <paramref name="path"/>
    /// gets the corners in world space, starting with <paramref name="start"/> and ending with
    /// <paramref name="goal"/> exactly as given.
    /// </summary>
    /// <returns>
    /// How many grid columns the line checks went over in all: the work done, which grows with the path's length
    /// and not with its square.
    /// </returns>
    public static int Smooth(NavGrid grid, ReadOnlySpan<Vector2> raw, float clearance, List<Vector3> path, Vector3 start, Vector3 goal)
    {
        int work = 0;
        int count = raw.Length;
        float r = NavGrid.ClampClearance(clearance / grid.CellSize);
        // the end points may stand closer to a wall than the clearance (a guard that stopped where the player
        // was); lines from or to them keep only the room those points have, else the path would first walk back
        // to the middle of the cell
        float rStart = MathF.Min(r, grid.PointClearance(raw[0]));
        float rGoal = MathF.Min(r, grid.PointClearance(raw[count - 1]));
        int anchor = 0;
        // the end points go out as given, not through grid space and back
        path.Add(start);
        while (anchor < count - 1)
        {
            int next = anchor + 1;
            Vector2 a = raw[anchor];
            float ra = anchor == 0 ? rStart : r;
            // whether the line from the anchor to the current corner was swept (the first step is taken unswept)
            bool swept = false;
            var band = new Band(a, ra);
            int tried = -1; // the end of the last run whose whole piece was blocked: not tried again
            while (next + 1 < count)
            {
                Vector2 m = raw[next], b = raw[next + 1];
                // On through corners that lie straight on from the anchor, the swept line is the one already swept
                // plus the piece beyond it: only that piece is swept, so a straight run costs its length once
                // rather than once for every corner on it. The run's whole piece is tried first; when it is blocked
                // the corners are taken one by one, which ends where the corner by corner walk would.
                if (swept && next >= tried && OnRay(a, m, b))
                {
                    int end = next + 1;
                    while (end + 1 < count && OnRay(a, raw[end], raw[end + 1])) end++;
                    Vector2 e = raw[end];
                    if (end > next + 1 && Sweep(grid, m, e, end == count - 1 ? MathF.Min(ra, rGoal) : ra, ref work))
                    {
                        next = end;
                        continue;
                    }
                    tried = end;
                }
                float rr = next + 1 == count - 1 ? MathF.Min(ra, rGoal) : ra;
                bool clear = swept && OnRay(a, m, b)
                    ? Sweep(grid, m, b, rr, ref work)
                    : (b - m == m - raw[next - 1] && band.Covers(grid, m, b, ref work)) || Sweep(grid, a, b, rr, ref work);
                if (!clear) break;
                swept = true;
                next++;
            }
            Vector2 p = raw[next];
            // a corner that coincides with the anchor (the goal point on its cell's centre) adds nothing
            if (Vector2.DistanceSquared(p, a) > 1e-10f) path.Add(next == count - 1 ? goal : grid.FromGrid(p.X, p.Y, start.Y));
            anchor = next;
        }
        if (path.Count == 1) path.Add(path[0]);
        return work;
    }

    private static bool Sweep(NavGrid grid, Vector2 a, Vector2 b, float r, ref int work)
    {
        work += (int)MathF.Abs(b.X - a.X) + 1;
        return grid.SegmentClear(a.X, a.Y, b.X, b.Y, r);
    }

    /// <summary>
    /// The open strip along a straight run of corners that does not lie on a line through the anchor (the start
    /// point off its cell's centre line, beside a row of cell centres). It is only asked about a corner that goes
    /// on in the step before it, so a path that turns at every cell pays nothing for it. Every line from the anchor to a corner of
    /// the run stays within the box that holds the anchor and the corner, widened by the clearance; that box lies
    /// within the strip between the anchor's height and the run's line, so where the strip is walkable from the
    /// anchor out to a corner, the line to that corner is clear without being swept. The strip is checked cell by
    /// cell as it grows, so a run costs its length once rather than once per corner; where it meets a blocked
    /// cell, the corners beyond are swept one by one as before, which keeps the corners picked the same.
    /// </summary>
    private struct Band
    {
        private const float Touch = 1e-4f;
        private readonly Vector2 _anchor;
        private readonly float _r;
        private bool _horizontal;
        private float _line;
        private bool _set;
        // the strip's rows (across the run) and the columns (along it) found open so far, lo..hi
        private int _across0, _across1, _lo, _hi;
        // a blocked cell was met on that side: the strip goes no further that way
        private bool _shutLo, _shutHi;

        public Band(Vector2 anchor, float r)
        {
            _anchor = anchor;
            _r = r;
        }

        /// <summary>Whether the strip is known open far enough that the line from the anchor to <paramref name="b"/> is clear.</summary>
        public bool Covers(NavGrid grid, Vector2 m, Vector2 b, ref int work)
        {
            bool horizontal = m.Y == b.Y;
            if (!horizontal && m.X != b.X) return false; // a diagonal run: its box is no strip
            float line = horizontal ? b.Y : b.X;
            float along = horizontal ? _anchor.X : _anchor.Y, height = horizontal ? _anchor.Y : _anchor.X;
            if (!_set || horizontal != _horizontal || line != _line)
            {
                _set = true;
                _horizontal = horizontal;
                _line = line;
                float slack = Slack(height, line);
                _across0 = Floor(MathF.Min(height, line) - _r + Touch - slack);
                _across1 = Floor(MathF.Max(height, line) + _r - Touch + slack);
                _lo = Floor(along - _r + Touch - Slack(along, along));
                _hi = _lo - 1;
                // only a strip a few cells across is worth it (the anchor beside the run's line); a wider one
                // could cost more than the sweeps it saves, so the corners are swept as they come
                _shutLo = _shutHi = _across1 - _across0 > 2;
            }
            if (_shutLo && _shutHi) return false;
            float to = horizontal ? b.X : b.Y;
            float reach = Slack(along, to);
            int need0 = Floor(MathF.Min(along, to) - _r + Touch - reach);
            int need1 = Floor(MathF.Max(along, to) + _r - Touch + reach);
            if (_hi < _lo)
            {
                // nothing open yet: start from the anchor's own first column
                if (!Open(grid, _lo, ref work)) { _shutLo = _shutHi = true; return false; }
                _hi = _lo;
            }
            while (_lo > need0)
            {
                if (_shutLo || !Open(grid, _lo - 1, ref work)) { _shutLo = true; return false; }
                _lo--;
            }
            while (_hi < need1)
            {
                if (_shutHi || !Open(grid, _hi + 1, ref work)) { _shutHi = true; return false; }
                _hi++;
            }
            return true;
        }

        /// <summary>Whether every cell of the strip at position <paramref name="k"/> along the run is walkable.</summary>
        private readonly bool Open(NavGrid grid, int k, ref int work)
        {
            work++;
            for (int j = _across0; j <= _across1; j++)
                if (!(_horizontal ? grid.IsWalkable(k, j) : grid.IsWalkable(j, k))) return false;
            return true;
        }

        /// <summary>
        /// Room on each side for the rounding of a sweep between points at these coordinates (a few float steps),
        /// so the strip always holds every cell the sweep would look at; too much room only shuts the strip early.
        /// The end points stand a hair (3e-4) inside their room, so this stays well under that on grids of a few
        /// hundred cells.
        /// </summary>
        private static float Slack(float p, float q) => 1e-6f * (1f + MathF.Abs(p) + MathF.Abs(q));

        private static int Floor(float v) => (int)MathF.Floor(v);
    }

    /// <summary>Whether <paramref name="b"/> lies on the ray from <paramref name="a"/> through <paramref name="m"/>, past <paramref name="m"/>.</summary>
    private static bool OnRay(Vector2 a, Vector2 m, Vector2 b)
    {
        Vector2 u = m - a, v = b - m;
        float cross = u.X * v.Y - u.Y * v.X;
        return MathF.Abs(cross) <= 1e-6f * u.Length() * v.Length() && Vector2.Dot(u, v) > 0f;
    }
}
