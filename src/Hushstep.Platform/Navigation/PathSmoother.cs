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
    public static void Smooth(NavGrid grid, ReadOnlySpan<Vector2> raw, float clearance, List<Vector3> path, Vector3 start, Vector3 goal)
    {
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
                    if (end > next + 1 && grid.SegmentClear(m.X, m.Y, e.X, e.Y, end == count - 1 ? MathF.Min(ra, rGoal) : ra))
                    {
                        next = end;
                        continue;
                    }
                    tried = end;
                }
                float rr = next + 1 == count - 1 ? MathF.Min(ra, rGoal) : ra;
                bool clear = swept && OnRay(a, m, b)
                    ? grid.SegmentClear(m.X, m.Y, b.X, b.Y, rr)
                    : grid.SegmentClear(a.X, a.Y, b.X, b.Y, rr);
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
    }

    /// <summary>Whether <paramref name="b"/> lies on the ray from <paramref name="a"/> through <paramref name="m"/>, past <paramref name="m"/>.</summary>
    private static bool OnRay(Vector2 a, Vector2 m, Vector2 b)
    {
        Vector2 u = m - a, v = b - m;
        float cross = u.X * v.Y - u.Y * v.X;
        return MathF.Abs(cross) <= 1e-6f * u.Length() * v.Length() && Vector2.Dot(u, v) > 0f;
    }
}
