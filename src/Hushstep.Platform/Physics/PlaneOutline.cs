using nkast.Aether.Physics2D.Collision;
using AeTransform = nkast.Aether.Physics2D.Common.Transform;
using AeVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Hushstep.Platform.Physics;

internal enum OutlineKind
{
    /// <summary>No footprint (a polygon without points): it touches nothing and nothing hits it.</summary>
    None,
    Circle,
    Stadium,
    Polygon,
}

/// <summary>
/// The exact footprint of a collider on the floor plane: a convex core (a point, a segment or a convex polygon
/// wound counter-clockwise) grown by a radius. A circle is a point core, a stadium a segment core, a box or a
/// polygon a polygon core with no radius. Kept in the frame of the collider's host body; <see cref="UpdateWorld"/>
/// refreshes the world copy that the trigger pass compares. Every test here counts touching as overlapping.
/// </summary>
internal sealed class PlaneOutline
{
    /// <summary>Slack for "touching": a footprint a hundredth of a millimetre away still counts.</summary>
    private const float Touch = 1e-5f;

    private AeVector2[] _local = new AeVector2[4];
    private AeVector2[] _world = new AeVector2[4];

    public OutlineKind Kind { get; private set; }
    public int Count { get; private set; }
    public float Radius { get; private set; }
    public ReadOnlySpan<AeVector2> Local => _local.AsSpan(0, Count);
    public ReadOnlySpan<AeVector2> World => _world.AsSpan(0, Count);
    public AABB WorldBounds;

    public void SetEmpty()
    {
        Kind = OutlineKind.None;
        Count = 0;
        Radius = 0f;
    }

    public void SetCircle(AeVector2 center, float radius)
    {
        Kind = OutlineKind.Circle;
        Count = 1;
        _local[0] = center;
        Radius = radius;
    }

    /// <summary>A segment grown by a radius; a segment too short to matter is a circle.</summary>
    public void SetStadium(AeVector2 a, AeVector2 b, float radius)
    {
        if ((b - a).LengthSquared() < 1e-10f) { SetCircle(0.5f * (a + b), radius); return; }
        Kind = OutlineKind.Stadium;
        Count = 2;
        _local[0] = a;
        _local[1] = b;
        Radius = radius;
    }

    /// <summary>A convex polygon, counter-clockwise, at least three corners.</summary>
    public void SetPolygon(ReadOnlySpan<AeVector2> corners)
    {
        Grow(corners.Length);
        Kind = OutlineKind.Polygon;
        Count = corners.Length;
        corners.CopyTo(_local);
        Radius = 0f;
    }

    /// <summary>Takes the other outline's kind, radius and local core (not its world copy).</summary>
    public void CopyLocalFrom(PlaneOutline other)
    {
        Grow(other.Count);
        Kind = other.Kind;
        Count = other.Count;
        Radius = other.Radius;
        other.Local.CopyTo(_local);
    }

    /// <summary>Whether the other outline's local core is this one to the bit (a zero's sign counts).</summary>
    public bool SameLocal(PlaneOutline other)
    {
        if (Kind != other.Kind || Count != other.Count || !SameBits(Radius, other.Radius)) return false;
        for (int i = 0; i < Count; i++)
        {
            if (!SameBits(_local[i].X, other._local[i].X) || !SameBits(_local[i].Y, other._local[i].Y)) return false;
        }
        return true;
    }

    private static bool SameBits(float a, float b) => BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b);

    /// <summary>Moves the local core by a pose: from the collider's own frame into its host's.</summary>
    public void TransformLocal(PlanePose pose)
    {
        for (int i = 0; i < Count; i++) _local[i] = pose.Apply(_local[i]);
    }

    public void UpdateWorld(in AeTransform xf)
    {
        if (Count == 0) return;
        float c = xf.q.R, s = xf.q.i;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (int i = 0; i < Count; i++)
        {
            AeVector2 v = _local[i];
            var w = new AeVector2(c * v.X - s * v.Y + xf.p.X, s * v.X + c * v.Y + xf.p.Y);
            _world[i] = w;
            if (w.X < minX) minX = w.X;
            if (w.X > maxX) maxX = w.X;
            if (w.Y < minY) minY = w.Y;
            if (w.Y > maxY) maxY = w.Y;
        }
        WorldBounds.LowerBound = new AeVector2(minX - Radius, minY - Radius);
        WorldBounds.UpperBound = new AeVector2(maxX + Radius, maxY + Radius);
    }

    /// <summary>Whether a point given in the host's frame lies inside or on the footprint.</summary>
    public bool ContainsLocal(AeVector2 p) => Count > 0 && Within(CoreDistanceSquared(Local, p), Radius);

    /// <summary>Whether a circle given in the host's frame touches the footprint.</summary>
    public bool TouchesCircleLocal(AeVector2 center, float radius) =>
        Count > 0 && Within(CoreDistanceSquared(Local, center), Radius + radius);

    /// <summary>
    /// Whether two footprints overlap, from their world copies. Two convex cores either cross, or the nearest pair
    /// of their points has a corner of one of them: so crossing edges, then corners against cores, settle it.
    /// </summary>
    public static bool Overlap(PlaneOutline a, PlaneOutline b)
    {
        if (a.Count == 0 || b.Count == 0) return false;
        if (!AABB.TestOverlap(ref a.WorldBounds, ref b.WorldBounds)) return false;
        ReadOnlySpan<AeVector2> ca = a.World, cb = b.World;
        // Crossing edges first: two long boxes laid as a cross share no corner inside the other.
        if (ca.Length >= 2 && cb.Length >= 2 && EdgesCross(ca, cb)) return true;
        float best = float.MaxValue;
        for (int i = 0; i < ca.Length; i++) best = MathF.Min(best, CoreDistanceSquared(cb, ca[i]));
        for (int i = 0; i < cb.Length; i++) best = MathF.Min(best, CoreDistanceSquared(ca, cb[i]));
        return Within(best, a.Radius + b.Radius);
    }

    private static bool Within(float distanceSquared, float radius)
    {
        float r = radius + Touch;
        return distanceSquared <= r * r;
    }

    /// <summary>Squared distance from a point to a convex core: 0 inside (or on) a polygon.</summary>
    internal static float CoreDistanceSquared(ReadOnlySpan<AeVector2> core, AeVector2 p)
    {
        if (core.Length == 1) return (p - core[0]).LengthSquared();
        if (core.Length == 2) return SegmentDistanceSquared(p, core[0], core[1]);
        bool inside = true;
        float best = float.MaxValue;
        for (int i = 0; i < core.Length; i++)
        {
            AeVector2 a = core[i], b = core[i + 1 == core.Length ? 0 : i + 1];
            if (Cross(b - a, p - a) < 0f) inside = false;
            best = MathF.Min(best, SegmentDistanceSquared(p, a, b));
        }
        return inside ? 0f : best;
    }

    internal static float SegmentDistanceSquared(AeVector2 p, AeVector2 a, AeVector2 b)
    {
        AeVector2 ab = b - a;
        float len2 = ab.LengthSquared();
        AeVector2 ap = p - a;
        float t = len2 > 0f ? Math.Clamp((ap.X * ab.X + ap.Y * ab.Y) / len2, 0f, 1f) : 0f;
        return (p - (a + t * ab)).LengthSquared();
    }

    private static bool EdgesCross(ReadOnlySpan<AeVector2> a, ReadOnlySpan<AeVector2> b)
    {
        int ea = a.Length == 2 ? 1 : a.Length, eb = b.Length == 2 ? 1 : b.Length;
        for (int i = 0; i < ea; i++)
        {
            AeVector2 a0 = a[i], a1 = a[i + 1 == a.Length ? 0 : i + 1];
            for (int j = 0; j < eb; j++)
            {
                if (ProperlyCross(a0, a1, b[j], b[j + 1 == b.Length ? 0 : j + 1])) return true;
            }
        }
        return false;
    }

    // Touching and collinear cases are left to the distances, which see them as 0 apart.
    private static bool ProperlyCross(AeVector2 a, AeVector2 b, AeVector2 c, AeVector2 d)
    {
        float d1 = Cross(b - a, c - a), d2 = Cross(b - a, d - a);
        if (!(d1 > 0f && d2 < 0f) && !(d1 < 0f && d2 > 0f)) return false;
        float d3 = Cross(d - c, a - c), d4 = Cross(d - c, b - c);
        return (d3 > 0f && d4 < 0f) || (d3 < 0f && d4 > 0f);
    }

    private static float Cross(AeVector2 u, AeVector2 v) => u.X * v.Y - u.Y * v.X;

    private void Grow(int count)
    {
        if (_local.Length >= count) return;
        int size = Math.Max(count, _local.Length * 2);
        Array.Resize(ref _local, size);
        Array.Resize(ref _world, size);
    }
}
