using System.Numerics;
using System.Runtime.InteropServices;
using AeVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Hushstep.Platform.Physics;

/// <summary>One straight piece of a wall's outline on the floor plane; the solid lies on its left going from A to B.</summary>
public readonly record struct WallSegment(Vector2 A, Vector2 B);

/// <summary>
/// The outlines of the solid colliders without a body (a stage's walls and edges), kept apart from everything
/// that moves: sight over the floor asks this, never the bodies. The outlines are merged once when the walls
/// change: an edge shared by two touching blocks cancels out, pieces along one line join into one, and pieces that
/// cross are cut where they cross, so that no two segments cross anywhere but at their ends. A uniform grid finds
/// the segments near a box. Round shapes stand here as 16-sided polygons through their outline.
/// </summary>
public sealed class StaticWalls
{
    private const float CellSize = 4f;
    private const int RoundSides = 16;
    // two ends this close are one point (a stage is laid out on a grid of whole and half units)
    private const float Snap = 1e-4f;

    private readonly List<WallSegment> _raw = new();
    private WallSegment[] _segments = [];
    private int _count;
    private int[] _cellStart = [];
    private int[] _cellItems = [];
    private int[] _seen = [];
    private int _stamp;
    private Vector2 _origin;
    private int _columns, _rows;

    internal bool Dirty = true;

    /// <summary>How many outline pieces the last merge started from.</summary>
    internal int RawCount => _raw.Count;

    /// <summary>Moves on at every rebuild: an outline worked out from the walls is good while this holds.</summary>
    public int Version { get; private set; }

    /// <summary>The merged segments.</summary>
    public ReadOnlySpan<WallSegment> Segments => _segments.AsSpan(0, _count);

    /// <summary>
    /// Writes into <paramref name="into"/> the index of every segment whose box meets the box from
    /// <paramref name="min"/> to <paramref name="max"/> (x, z), each once, and returns how many; stops when full.
    /// </summary>
    public int Query(Vector2 min, Vector2 max, Span<int> into)
    {
        if (_count == 0) return 0;
        int c0 = Math.Max(0, (int)MathF.Floor((min.X - _origin.X) / CellSize));
        int r0 = Math.Max(0, (int)MathF.Floor((min.Y - _origin.Y) / CellSize));
        int c1 = Math.Min(_columns - 1, (int)MathF.Floor((max.X - _origin.X) / CellSize));
        int r1 = Math.Min(_rows - 1, (int)MathF.Floor((max.Y - _origin.Y) / CellSize));
        if (c0 > c1 || r0 > r1) return 0;
        int stamp = NextStamp();
        int n = 0;
        for (int r = r0; r <= r1; r++)
        for (int c = c0; c <= c1; c++)
        {
            int cell = r * _columns + c;
            for (int k = _cellStart[cell]; k < _cellStart[cell + 1]; k++)
            {
                int i = _cellItems[k];
                if (_seen[i] == stamp) continue;
                _seen[i] = stamp;
                WallSegment s = _segments[i];
                if (MathF.Max(s.A.X, s.B.X) < min.X || MathF.Min(s.A.X, s.B.X) > max.X ||
                    MathF.Max(s.A.Y, s.B.Y) < min.Y || MathF.Min(s.A.Y, s.B.Y) > max.Y) continue;
                if (n == into.Length) return n;
                into[n++] = i;
            }
        }
        return n;
    }

    private int NextStamp()
    {
        if (++_stamp == int.MaxValue)
        {
            Array.Clear(_seen);
            _stamp = 1;
        }
        return _stamp;
    }

    /// <summary>Gathers the bodiless solid colliders' outlines and merges them.</summary>
    internal void Rebuild(List<Collider?> colliders)
    {
        Dirty = false;
        Version++;
        _raw.Clear();
        Span<AeVector2> round = stackalloc AeVector2[RoundSides];
        foreach (Collider? c in colliders)
        {
            if (c?.State is not { Built: true, AsTrigger: false, Body: null, Host: not null } s) continue;
            PlaneOutline o = s.Outline;
            if (o.Kind == OutlineKind.None) continue;
            o.UpdateWorld(s.Frame);
            ReadOnlySpan<AeVector2> w = o.World;
            switch (o.Kind)
            {
                case OutlineKind.Polygon:
                    AddRing(w);
                    break;
                case OutlineKind.Circle:
                    for (int i = 0; i < RoundSides; i++) round[i] = w[0] + Around[i] * o.Radius;
                    AddRing(round);
                    break;
                case OutlineKind.Stadium:
                    AddStadium(w[0], w[1], o.Radius);
                    break;
            }
        }
        List<WallSegment> merged = Split(JoinAlongLines(CancelShared(_raw)));
        _count = merged.Count;
        if (_segments.Length < _count) _segments = new WallSegment[Math.Max(_count, _segments.Length * 2)];
        merged.CopyTo(_segments);
        if (_seen.Length < _count) _seen = new int[_segments.Length];
        else Array.Clear(_seen);
        _stamp = 0;
        BuildGrid();
        if (_raw.Count > _roomFor)
        {
            KeepRoom();
            _roomFor = 2 * _raw.Count;
        }
    }

    // the outline count the buffers have room for; -1 before the first build
    private int _roomFor = -1;

    /// <summary>
    /// Room in every working buffer for twice the walls of this build, so that walls added in play (a gate that
    /// rises, a door that shuts for good) are merged in the space the stage's first build made. Made again only
    /// when the walls outgrow it.
    /// </summary>
    private void KeepRoom()
    {
        int raw = 2 * _raw.Count, lines = 2 * _lines.Count, joined = 2 * _joined.Count;
        _raw.EnsureCapacity(raw);
        Fit(ref _edges, raw);
        if (_rawSlot.Length < raw) Array.Resize(ref _rawSlot, raw);
        _kept.EnsureCapacity(raw);
        Fit(ref _lineSlots, 2 * _kept.Count);
        _lines.EnsureCapacity(lines);
        _spans.EnsureCapacity(lines);
        while (_spans.Count < lines) _spans.Add(new List<(float, float)>(SmallList));
        foreach (var spans in _spans) spans.EnsureCapacity(Math.Max(SmallList, 2 * spans.Count));
        _joined.EnsureCapacity(joined);
        _split.EnsureCapacity(2 * _split.Count);
        if (_order.Length < joined) _order = new int[joined];
        if (_left.Length < joined) _left = new float[joined];
        _cuts.EnsureCapacity(joined);
        while (_cuts.Count < joined) _cuts.Add(new List<float>(SmallList));
        foreach (var cuts in _cuts) cuts.EnsureCapacity(Math.Max(SmallList, 2 * cuts.Count));
        if (_segments.Length < 2 * _count) Array.Resize(ref _segments, 2 * _count);
        if (_seen.Length < _segments.Length) Array.Resize(ref _seen, _segments.Length);
        int items = _cellStart[_columns * _rows];
        if (_cellItems.Length < 2 * items) Array.Resize(ref _cellItems, 2 * items);
    }

    private const int SmallList = 4;

    // the corners of a round shape of radius one, the first on the x axis, counter-clockwise
    private static readonly AeVector2[] Around = Enumerable.Range(0, RoundSides)
        .Select(i => new AeVector2(MathF.Cos(MathF.Tau * i / RoundSides), MathF.Sin(MathF.Tau * i / RoundSides))).ToArray();

    /// <summary>The sides of a closed outline, corner to next corner, each kept unless it is too short to matter.</summary>
    private void AddRing(ReadOnlySpan<AeVector2> ring)
    {
        int n = _raw.Count;
        CollectionsMarshal.SetCount(_raw, n + ring.Length);
        Span<WallSegment> into = CollectionsMarshal.AsSpan(_raw);
        for (int i = 0; i < ring.Length; i++)
        {
            AeVector2 a = ring[i], b = ring[i + 1 == ring.Length ? 0 : i + 1];
            var side = new WallSegment(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y));
            if (Vector2.DistanceSquared(side.A, side.B) > Snap * Snap) into[n++] = side;
        }
        CollectionsMarshal.SetCount(_raw, n);
    }

    private void AddStadium(AeVector2 a, AeVector2 b, float radius)
    {
        // two half circles joined by the straight sides, counter-clockwise
        AeVector2 axis = b - a;
        float turn = MathF.Atan2(axis.Y, axis.X);
        const int half = RoundSides / 2;
        Span<AeVector2> ring = stackalloc AeVector2[2 * (half + 1)];
        int n = 0;
        for (int i = 0; i <= half; i++)
        {
            float t = turn - MathF.PI / 2 + MathF.PI * i / half;
            ring[n++] = b + new AeVector2(MathF.Cos(t), MathF.Sin(t)) * radius;
        }
        for (int i = 0; i <= half; i++)
        {
            float t = turn + MathF.PI / 2 + MathF.PI * i / half;
            ring[n++] = a + new AeVector2(MathF.Cos(t), MathF.Sin(t)) * radius;
        }
        AddRing(ring[..n]);
    }

    private static long Snapped(float v) => (long)MathF.Round(v / Snap);

    // The merge's working space, kept from one rebuild to the next: a door that slides rebuilds the walls on every
    // frame it moves, and none of that may make garbage once the buffers have grown to the stage's size.
    private readonly List<WallSegment> _kept = new();
    private readonly List<(Vector2 Direction, Vector2 Foot)> _lines = new();
    private readonly List<List<(float From, float To)>> _spans = new();
    private readonly List<WallSegment> _joined = new();
    private readonly List<WallSegment> _split = new();
    private readonly List<List<float>> _cuts = new();
    private int[] _order = [];
    private float[] _left = [];
    private int[] _cellCounts = [];

    // Two small open-addressed tables keyed by snapped whole numbers: an edge's two ends, and a line's direction
    // and offset. A slot is in use only while it carries this merge's stamp, so they are never cleared between
    // merges; each stays at most half full.
    private struct EdgeSlot
    {
        public long AX, AY, BX, BY;
        public int Count, Stamp;
    }

    private struct LineSlot
    {
        public long X, Y, Offset;
        public int Index, Stamp;
    }

    private EdgeSlot[] _edges = [];
    private LineSlot[] _lineSlots = [];
    private int[] _rawSlot = [];
    private int _tableStamp;

    private static int Hash(long a, long b, long c, long d)
    {
        ulong h = (ulong)a * 0x9E3779B97F4A7C15UL;
        h = (h ^ (ulong)b) * 0xC2B2AE3D27D4EB4FUL;
        h = (h ^ (ulong)c) * 0x165667B19E3779F9UL;
        h = (h ^ (ulong)d) * 0x9E3779B97F4A7C15UL;
        return (int)(h >> 33);
    }

    private static void Fit<T>(ref T[] table, int entries)
    {
        if (table.Length < 2 * entries) table = new T[(int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)Math.Max(16, 2 * entries))];
    }

    private void NextTableStamp()
    {
        if (++_tableStamp == int.MaxValue)
        {
            Array.Clear(_edges);
            Array.Clear(_lineSlots);
            _tableStamp = 1;
        }
    }

    /// <summary>The slot of edge (a, b), taken for it when <paramref name="add"/>; -1 when it is not there.</summary>
    private int EdgeSlotOf(long ax, long ay, long bx, long by, bool add)
    {
        EdgeSlot[] table = _edges;
        int mask = table.Length - 1;
        for (int i = Hash(ax, ay, bx, by) & mask; ; i = (i + 1) & mask)
        {
            ref EdgeSlot e = ref table[i];
            if (e.Stamp != _tableStamp)
            {
                if (!add) return -1;
                e = new EdgeSlot { AX = ax, AY = ay, BX = bx, BY = by, Stamp = _tableStamp };
                return i;
            }
            if (e.AX == ax && e.AY == ay && e.BX == bx && e.BY == by) return i;
        }
    }

    /// <summary>An edge met again the other way round lies between two solids: neither side is open.</summary>
    private List<WallSegment> CancelShared(List<WallSegment> raw)
    {
        int n = raw.Count;
        Fit(ref _edges, n);
        if (_rawSlot.Length < n) _rawSlot = new int[Math.Max(n, 2 * _rawSlot.Length)];
        NextTableStamp();
        for (int i = 0; i < n; i++)
        {
            WallSegment s = raw[i];
            int slot = EdgeSlotOf(Snapped(s.A.X), Snapped(s.A.Y), Snapped(s.B.X), Snapped(s.B.Y), add: true);
            _edges[slot].Count++;
            _rawSlot[i] = slot;
        }
        var kept = _kept;
        kept.Clear();
        EdgeSlot[] edges = _edges;
        for (int i = 0; i < n; i++)
        {
            int slot = _rawSlot[i];
            int mine = edges[slot].Count;
            if (mine == 0) continue;
            ref EdgeSlot e = ref edges[slot];
            int back = EdgeSlotOf(e.BX, e.BY, e.AX, e.AY, add: false);
            if (back >= 0 && edges[back].Count is var theirs and > 0)
            {
                // an edge whose ends snap to one point is its own way back: both writes land on it
                edges[slot].Count = mine - 1;
                edges[back].Count = theirs - 1;
                continue;
            }
            edges[slot].Count = 0; // a segment given twice the same way is kept once
            kept.Add(raw[i]);
        }
        return kept;
    }

    /// <summary>Pieces on one line and facing one way that touch or overlap become one segment.</summary>
    private List<WallSegment> JoinAlongLines(List<WallSegment> segments)
    {
        // the lines in the order they are first met, each with its spans
        _lines.Clear();
        Fit(ref _lineSlots, segments.Count);
        LineSlot[] table = _lineSlots;
        int mask = table.Length - 1;
        foreach (WallSegment s in segments)
        {
            Vector2 d = Vector2.Normalize(s.B - s.A);
            // a line is its direction and its offset across it
            float offset = d.X * s.A.Y - d.Y * s.A.X;
            long kx = (long)MathF.Round(d.X * 1e5f), ky = (long)MathF.Round(d.Y * 1e5f), ko = Snapped(offset);
            int index;
            for (int i = Hash(kx, ky, ko, 0) & mask; ; i = (i + 1) & mask)
            {
                ref LineSlot slot = ref table[i];
                if (slot.Stamp != _tableStamp)
                {
                    index = _lines.Count;
                    slot = new LineSlot { X = kx, Y = ky, Offset = ko, Index = index, Stamp = _tableStamp };
                    _lines.Add((d, s.A - d * Vector2.Dot(s.A, d)));
                    if (_spans.Count == index) _spans.Add(new List<(float, float)>());
                    _spans[index].Clear();
                    break;
                }
                if (slot.X == kx && slot.Y == ky && slot.Offset == ko)
                {
                    index = slot.Index;
                    break;
                }
            }
            Vector2 direction = _lines[index].Direction;
            _spans[index].Add((Vector2.Dot(s.A, direction), Vector2.Dot(s.B, direction)));
        }
        var joined = _joined;
        joined.Clear();
        for (int l = 0; l < _lines.Count; l++)
        {
            var (d, foot) = _lines[l];
            Span<(float From, float To)> spans = CollectionsMarshal.AsSpan(_spans[l]);
            // a line holds a handful of pieces: sorting them by where they start is a short insertion sort
            for (int i = 1; i < spans.Length; i++)
            {
                var x = spans[i];
                int j = i - 1;
                for (; j >= 0 && spans[j].From > x.From; j--) spans[j + 1] = spans[j];
                spans[j + 1] = x;
            }
            float from = spans[0].From, to = spans[0].To;
            for (int i = 1; i < spans.Length; i++)
            {
                if (spans[i].From <= to + Snap) to = MathF.Max(to, spans[i].To);
                else
                {
                    joined.Add(new WallSegment(foot + d * from, foot + d * to));
                    (from, to) = spans[i];
                }
            }
            joined.Add(new WallSegment(foot + d * from, foot + d * to));
        }
        return joined;
    }

    /// <summary>Cuts every segment where another crosses it, so that the pieces meet only at their ends.</summary>
    private List<WallSegment> Split(List<WallSegment> segments)
    {
        // sweep along x: only segments whose x spans overlap are compared
        int n = segments.Count;
        if (_order.Length < n) _order = new int[Math.Max(n, _order.Length * 2)];
        if (_left.Length < _order.Length) _left = new float[_order.Length];
        Span<int> order = _order.AsSpan(0, n);
        Span<float> left = _left.AsSpan(0, n);
        ReadOnlySpan<WallSegment> all = CollectionsMarshal.AsSpan(segments);
        for (int i = 0; i < n; i++)
        {
            order[i] = i;
            left[i] = MinX(all[i]);
        }
        left.Sort(order);
        while (_cuts.Count < n) _cuts.Add(new List<float>());
        for (int i = 0; i < n; i++) _cuts[i].Clear();
        for (int a = 0; a < n; a++)
        {
            WallSegment s = all[order[a]];
            float right = MathF.Max(s.A.X, s.B.X);
            for (int b = a + 1; b < n && left[b] <= right; b++)
            {
                WallSegment o = all[order[b]];
                if (Crossing(s, o) is not var (t, u)) continue;
                if (t is > Inside and < 1f - Inside) _cuts[order[a]].Add(t);
                if (u is > Inside and < 1f - Inside) _cuts[order[b]].Add(u);
            }
        }
        var result = _split;
        result.Clear();
        for (int i = 0; i < n; i++)
        {
            WallSegment s = all[i];
            var list = _cuts[i];
            if (list.Count == 0)
            {
                result.Add(s);
                continue;
            }
            list.Sort();
            float from = 0f;
            foreach (float t in list)
            {
                if (t - from > 1e-6f) result.Add(new WallSegment(Vector2.Lerp(s.A, s.B, from), Vector2.Lerp(s.A, s.B, t)));
                from = t;
            }
            result.Add(new WallSegment(Vector2.Lerp(s.A, s.B, from), s.B));
        }
        return result;
    }

    private const float Inside = 1e-5f;

    private static float MinX(WallSegment s) => MathF.Min(s.A.X, s.B.X);

    /// <summary>Where along each of two segments they meet (0 to 1 on each), or null when they do not.</summary>
    private static (float, float)? Crossing(WallSegment s, WallSegment o)
    {
        if (MathF.Max(s.A.Y, s.B.Y) < MathF.Min(o.A.Y, o.B.Y) || MathF.Max(o.A.Y, o.B.Y) < MathF.Min(s.A.Y, s.B.Y)) return null;
        Vector2 e = s.B - s.A, f = o.B - o.A;
        float den = Cross(e, f);
        if (MathF.Abs(den) < 1e-9f) return null; // parallel pieces were joined already
        Vector2 ao = o.A - s.A;
        float t = Cross(ao, f) / den, u = Cross(ao, e) / den;
        if (t < -Inside || t > 1f + Inside || u < -Inside || u > 1f + Inside) return null;
        return (t, u);
    }

    private static float Cross(Vector2 u, Vector2 v) => u.X * v.Y - u.Y * v.X;

    private void BuildGrid()
    {
        if (_count == 0)
        {
            _columns = _rows = 0;
            if (_cellStart.Length == 0) _cellStart = new int[1];
            _cellStart[0] = 0;
            return;
        }
        Vector2 lo = new(float.MaxValue), hi = new(float.MinValue);
        foreach (WallSegment s in Segments)
        {
            lo = Vector2.Min(lo, Vector2.Min(s.A, s.B));
            hi = Vector2.Max(hi, Vector2.Max(s.A, s.B));
        }
        _origin = lo;
        _columns = (int)MathF.Floor((hi.X - lo.X) / CellSize) + 1;
        _rows = (int)MathF.Floor((hi.Y - lo.Y) / CellSize) + 1;
        int cells = _columns * _rows;
        if (_cellCounts.Length < cells + 1) _cellCounts = new int[cells + 1];
        if (_cellStart.Length < cells + 1) _cellStart = new int[cells + 1];
        Span<int> counts = _cellCounts.AsSpan(0, cells + 1);
        counts.Clear();
        for (int i = 0; i < _count; i++)
            for (CellWalk w = Cells(i); w.Next(out int cell);) counts[cell + 1]++;
        for (int i = 1; i < counts.Length; i++) counts[i] += counts[i - 1];
        counts.CopyTo(_cellStart);
        if (_cellItems.Length < counts[^1]) _cellItems = new int[Math.Max(counts[^1], _cellItems.Length * 2)];
        for (int i = 0; i < _count; i++)
            for (CellWalk w = Cells(i); w.Next(out int cell);) _cellItems[counts[cell]++] = i;
    }

    /// <summary>The grid cells that segment <paramref name="i"/>'s box covers, row by row.</summary>
    private CellWalk Cells(int i)
    {
        WallSegment s = _segments[i];
        Vector2 lo = Vector2.Min(s.A, s.B) - _origin, hi = Vector2.Max(s.A, s.B) - _origin;
        int c0 = (int)(lo.X / CellSize), c1 = Math.Min(_columns - 1, (int)(hi.X / CellSize));
        int r0 = (int)(lo.Y / CellSize), r1 = Math.Min(_rows - 1, (int)(hi.Y / CellSize));
        return new CellWalk(_columns, c0, c1, r0, r1);
    }

    private struct CellWalk(int columns, int c0, int c1, int r0, int r1)
    {
        private int _c = c0 - 1, _r = r0;

        public bool Next(out int cell)
        {
            if (++_c > c1) { _c = c0; _r++; }
            cell = _r * columns + _c;
            return _r <= r1 && c0 <= c1;
        }
    }
}
