using System.Numerics;

namespace Hushstep.Platform.Physics;

/// <summary>
/// What of a view cone the walls leave in sight: the cone (a fan from its apex out to an arc of straight edges)
/// cut by the static walls, as one outline. It is worked out by an angular sweep over the walls' corners: between
/// two neighbouring corners (of the walls, of the arc, or where a wall crosses the arc) one segment is nearest all
/// the way, so the outline's corners lie exactly on those angles and its edges on the segments between them.
/// Nothing that moves cuts it. The outline is given in the cone's own frame (x to its right, y along its forward),
/// apex first, then the far edge from left to right; an apex and a frame unchanged, over walls unchanged, keep the
/// outline without working it out again. Warm, it allocates nothing.
/// </summary>
public sealed class ConeVisibility
{
    // two directions this close in the sweep's angle measure are one
    private const float Same = 1e-6f;

    private enum EventKind : byte { Corner, Start, End, Cross }

    private struct Event
    {
        public float Key;
        public Vector2 Direction;
        public EventKind Kind;
        public int Index; // the arc corner, or the segment
    }

    private struct Segment
    {
        public Vector2 A;
        public Vector2 E;
        public float Lo, Hi;
        public bool Ended;
    }

    private Vector2[] _arc = [];
    private float[] _arcKey = [];
    private float _reach;
    private Vector2[] _points = new Vector2[64];
    private int _count;
    private int[] _found = new int[256];
    private Segment[] _segments = new Segment[128];
    private Event[] _events = new Event[256];
    private int[] _active = new int[32];
    private int _activeCount;

    private bool _valid;
    private Vector2 _lastApex, _lastRight, _lastForward;
    private int _lastVersion = -1;
    private StaticWalls? _lastWalls;

    /// <summary>The outline in the cone's frame: the apex, then the far edge from left to right.</summary>
    public ReadOnlySpan<Vector2> Points => _points.AsSpan(0, _count);

    /// <summary>Times the outline was worked out (not kept).</summary>
    public int Sweeps { get; private set; }

    /// <summary>
    /// Sets the cone's arc in its own frame: at least two corners from left to right, none behind the apex, the
    /// whole fan at most a half turn wide.
    /// </summary>
    public void SetCone(ReadOnlySpan<Vector2> arc)
    {
        if (arc.Length < 2) throw new ArgumentException("an arc needs two corners or more", nameof(arc));
        _arc = arc.ToArray();
        _arcKey = new float[arc.Length];
        _reach = 0f;
        for (int i = 0; i < arc.Length; i++)
        {
            // a half-turn fan's end corners lie on the apex's line, give or take a rounding
            if (!(arc[i].Y >= -1e-5f * arc[i].Length()) || arc[i] == Vector2.Zero)
                throw new ArgumentException($"corner {i} {arc[i]} lies behind the apex", nameof(arc));
            if (_arc[i].Y < 0f) _arc[i].Y = 0f;
            _arcKey[i] = Key(_arc[i]);
            if (i > 0 && !(_arcKey[i] > _arcKey[i - 1])) throw new ArgumentException($"corner {i} does not lie right of corner {i - 1}", nameof(arc));
            _reach = MathF.Max(_reach, arc[i].Length());
        }
        _valid = false;
    }

    /// <summary>
    /// Brings the outline to the cone standing at <paramref name="apex"/> (world x, z) with its frame's right and
    /// forward (world x, z); true when it was worked out anew, false when the last one still holds.
    /// </summary>
    public bool Update(StaticWalls walls, Vector2 apex, Vector2 right, Vector2 forward)
    {
        if (_arc.Length == 0) throw new InvalidOperationException("set the cone first");
        if (_valid && walls == _lastWalls && walls.Version == _lastVersion && apex == _lastApex && right == _lastRight && forward == _lastForward)
            return false;
        _valid = true;
        _lastWalls = walls;
        _lastVersion = walls.Version;
        _lastApex = apex;
        _lastRight = right;
        _lastForward = forward;
        Sweeps++;
        Vector2 r = Vector2.Normalize(right), f = Vector2.Normalize(forward);
        if (!float.IsFinite(r.X) || !float.IsFinite(f.X) || !float.IsFinite(apex.X) || !float.IsFinite(apex.Y))
        {
            FanOnly();
            return true;
        }
        int segments = Gather(walls, apex, r, f);
        int events = Events(segments);
        SortByKey(_events.AsSpan(0, events));
        Sweep(events, segments);
        return true;
    }

    // ---- the walls near the cone, in its frame ----

    private int Gather(StaticWalls walls, Vector2 apex, Vector2 r, Vector2 f)
    {
        Vector2 lo = apex, hi = apex;
        for (int i = 0; i < _arc.Length; i++)
        {
            Vector2 w = apex + r * _arc[i].X + f * _arc[i].Y;
            lo = Vector2.Min(lo, w);
            hi = Vector2.Max(hi, w);
        }
        int found;
        while ((found = walls.Query(lo, hi, _found)) == _found.Length) _found = new int[_found.Length * 2];
        ReadOnlySpan<WallSegment> all = walls.Segments;
        int n = 0;
        float kMin = _arcKey[0], kMax = _arcKey[^1];
        for (int k = 0; k < found; k++)
        {
            WallSegment w = all[_found[k]];
            Vector2 da = w.A - apex, db = w.B - apex;
            Vector2 a = new(Vector2.Dot(da, r), Vector2.Dot(da, f));
            Vector2 b = new(Vector2.Dot(db, r), Vector2.Dot(db, f));
            // only a face turned toward the apex can be the nearest thing: the solid lies on its left
            if (!(Cross(b - a, -a) < 0f)) continue;
            if (a.Y < 0f && b.Y < 0f) continue;
            if (a.Y < 0f) a = OnBaseline(a, b);
            else if (b.Y < 0f) b = OnBaseline(b, a);
            if (DistanceSquared(a, b) > _reach * _reach * (1f + 1e-4f)) continue;
            float ka = Key(a), kb = Key(b);
            float kLo = MathF.Min(ka, kb), kHi = MathF.Max(ka, kb);
            if (kHi - kLo < Same || kHi <= kMin + Same || kLo >= kMax - Same) continue;
            if (n == _segments.Length) Array.Resize(ref _segments, n * 2);
            _segments[n++] = new Segment { A = a, E = b - a, Lo = kLo, Hi = kHi };
        }
        return n;
    }

    /// <summary>Where the segment from <paramref name="behind"/> to <paramref name="front"/> meets the line through the apex.</summary>
    private static Vector2 OnBaseline(Vector2 behind, Vector2 front)
    {
        float t = behind.Y / (behind.Y - front.Y);
        return new Vector2(behind.X + (front.X - behind.X) * t, 0f);
    }

    private int Events(int segments)
    {
        int n = 0;
        float kMin = _arcKey[0], kMax = _arcKey[^1];
        for (int i = 0; i < _arc.Length; i++) Add(ref n, _arcKey[i], _arc[i], EventKind.Corner, i);
        for (int s = 0; s < segments; s++)
        {
            Segment g = _segments[s];
            Vector2 b = g.A + g.E;
            bool aFirst = Key(g.A) <= Key(b);
            Vector2 first = aFirst ? g.A : b, last = aFirst ? b : g.A;
            if (g.Lo > kMin + Same) Add(ref n, g.Lo, first, EventKind.Start, s);
            if (g.Hi < kMax - Same) Add(ref n, g.Hi, last, EventKind.End, s);
            // where the wall passes through the far edge, the nearest thing changes from one to the other
            for (int j = 0; j + 1 < _arc.Length; j++)
            {
                if (_arcKey[j + 1] <= g.Lo || _arcKey[j] >= g.Hi) continue;
                Vector2 c = _arc[j], e = _arc[j + 1] - c;
                float den = Cross(g.E, e);
                if (MathF.Abs(den) < 1e-12f) continue;
                Vector2 ac = c - g.A;
                float t = Cross(ac, e) / den, u = Cross(ac, g.E) / den;
                if (t <= 0f || t >= 1f || u <= 0f || u >= 1f) continue;
                Vector2 p = g.A + g.E * t;
                float k = Key(p);
                if (k > kMin + Same && k < kMax - Same) Add(ref n, k, p, EventKind.Cross, s);
            }
        }
        return n;
    }

    private void Add(ref int n, float key, Vector2 direction, EventKind kind, int index)
    {
        if (n == _events.Length) Array.Resize(ref _events, n * 2);
        _events[n++] = new Event { Key = key, Direction = direction, Kind = kind, Index = index };
    }

    /// <summary>In place and without allocating (the library's sort boxes a comparer): insertion for few, heap for many.</summary>
    private static void SortByKey(Span<Event> e)
    {
        if (e.Length <= 48)
        {
            for (int i = 1; i < e.Length; i++)
            {
                Event x = e[i];
                int j = i - 1;
                while (j >= 0 && e[j].Key > x.Key)
                {
                    e[j + 1] = e[j];
                    j--;
                }
                e[j + 1] = x;
            }
            return;
        }
        for (int i = e.Length / 2 - 1; i >= 0; i--) SiftDown(e, i, e.Length);
        for (int end = e.Length - 1; end > 0; end--)
        {
            (e[0], e[end]) = (e[end], e[0]);
            SiftDown(e, 0, end);
        }
    }

    private static void SiftDown(Span<Event> e, int root, int count)
    {
        while (true)
        {
            int child = 2 * root + 1;
            if (child >= count) return;
            if (child + 1 < count && e[child + 1].Key > e[child].Key) child++;
            if (e[root].Key >= e[child].Key) return;
            (e[root], e[child]) = (e[child], e[root]);
            root = child;
        }
    }

    // ---- the sweep ----

    private void Sweep(int events, int segments)
    {
        _count = 0;
        _activeCount = 0;
        for (int s = 0; s < segments; s++)
        {
            _segments[s].Ended = false;
            if (_segments[s].Lo <= _arcKey[0] + Same) Activate(s);
        }
        Emit(Vector2.Zero);
        int lastCorner = _arc.Length - 1;
        int edge = 0; // the far edge the directions of the current gap end on
        for (int i = 0; i < events;)
        {
            float key = _events[i].Key;
            int end = i;
            int corner = -1;
            while (end < events && _events[end].Key <= key + Same)
            {
                if (_events[end].Kind == EventKind.Corner) corner = _events[end].Index;
                end++;
            }
            Vector2 d = corner >= 0 ? _arc[corner] : _events[i].Direction;
            int leftEdge = corner >= 0 ? corner - 1 : edge, rightEdge = corner >= 0 ? corner : edge;
            float left = corner == 0 ? 0f : Nearest(d, leftEdge);
            for (int k = i; k < end; k++)
            {
                ref Event e = ref _events[k];
                if (e.Kind == EventKind.End) Deactivate(e.Index);
            }
            for (int k = i; k < end; k++)
            {
                ref Event e = ref _events[k];
                if (e.Kind == EventKind.Start) Activate(e.Index);
            }
            if (corner == 0) Emit(d * Nearest(d, 0));
            else if (corner == lastCorner) Emit(d * left);
            else
            {
                float right = Nearest(d, rightEdge);
                Emit(d * left);
                if (MathF.Abs(left - right) > 1e-6f * MathF.Max(1f, left)) Emit(d * right);
            }
            if (corner >= 0) edge = Math.Min(corner, lastCorner - 1);
            i = end;
        }
    }

    /// <summary>How far along <paramref name="d"/> (in lengths of it) the nearest of the far edge and the active walls lies.</summary>
    private float Nearest(Vector2 d, int arcEdge)
    {
        Vector2 c = _arc[arcEdge], e = _arc[arcEdge + 1] - c;
        float best = Cross(c, e) / Cross(d, e);
        for (int k = 0; k < _activeCount; k++)
        {
            ref Segment s = ref _segments[_active[k]];
            float den = Cross(d, s.E);
            if (MathF.Abs(den) < 1e-12f) continue;
            float t = Cross(s.A, s.E) / den;
            if (t > 0f && t < best) best = t;
        }
        return best;
    }

    private void Activate(int s)
    {
        if (_activeCount == _active.Length) Array.Resize(ref _active, _activeCount * 2);
        _active[_activeCount++] = s;
    }

    private void Deactivate(int s)
    {
        for (int k = 0; k < _activeCount; k++)
        {
            if (_active[k] != s) continue;
            _active[k] = _active[--_activeCount];
            return;
        }
    }

    private void Emit(Vector2 p)
    {
        if (_count == _points.Length) Array.Resize(ref _points, _count * 2);
        _points[_count++] = p;
    }

    private void FanOnly()
    {
        _count = 0;
        Emit(Vector2.Zero);
        for (int i = 0; i < _arc.Length; i++) Emit(_arc[i]);
    }

    /// <summary>
    /// A measure of a direction's angle in front of the apex, from -1 (straight left) through 0 (ahead) to 1
    /// (straight right), growing with the angle: cheaper than an arc tangent and as fine everywhere.
    /// </summary>
    private static float Key(Vector2 p) => p.X / (MathF.Abs(p.X) + p.Y);

    private static float Cross(Vector2 u, Vector2 v) => u.X * v.Y - u.Y * v.X;

    private static float DistanceSquared(Vector2 a, Vector2 b)
    {
        // from the apex to the nearest point of the segment
        Vector2 e = b - a;
        float len2 = e.LengthSquared();
        float t = len2 > 0f ? Math.Clamp(-Vector2.Dot(a, e) / len2, 0f, 1f) : 0f;
        return (a + e * t).LengthSquared();
    }
}
