using System.Numerics;
using AeVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Hushstep.Platform.Physics;

/// <summary>
/// A convex polygon given by points in the object's local (x, z), offset by <see cref="Collider.Center"/>: a view
/// cone, for one. The collider keeps the points' convex hull, counter-clockwise, without repeated or collinear
/// points. Without points it has no footprint: it touches nothing and nothing hits it.
/// </summary>
public sealed class PolygonCollider : Collider
{
    private Vector2[] _hull = [];
    private int _count;
    private Vector2[] _scratch = [];

    /// <summary>
    /// The polygon's corners (a copy: the hull of what was set). Setting them rebuilds the shape at the next
    /// physics step; points that span no area are refused.
    /// </summary>
    public Vector2[] Points
    {
        get => _hull.AsSpan(0, _count).ToArray();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            SetPoints(value);
        }
    }

    public int PointCount => _count;

    /// <summary>Sets the corners without making an array; a trigger rebuilt this way allocates nothing.</summary>
    public void SetPoints(ReadOnlySpan<Vector2> points)
    {
        for (int i = 0; i < points.Length; i++)
        {
            if (!float.IsFinite(points[i].X) || !float.IsFinite(points[i].Y))
                throw new ArgumentOutOfRangeException(nameof(points), points[i], "points must be finite");
        }
        if (points.Length == 0)
        {
            _count = 0;
            ShapeChanged();
            return;
        }
        if (_scratch.Length < ConvexHull.ScratchSize(points.Length)) _scratch = new Vector2[ConvexHull.ScratchSize(points.Length)];
        int n = ConvexHull.Build(points, _scratch);
        if (n < 3 || ConvexHull.Area(_scratch.AsSpan(0, n)) < 1e-8f)
            throw new ArgumentException("the points of a polygon collider must span an area", nameof(points));
        if (_hull.Length < n) _hull = new Vector2[n];
        _scratch.AsSpan(0, n).CopyTo(_hull);
        _count = n;
        ShapeChanged();
    }

    internal override void BuildOutline(PlaneOutline outline, Vector3 scale)
    {
        if (_count == 0) { outline.SetEmpty(); return; }
        Span<AeVector2> corners = _count <= 32 ? stackalloc AeVector2[_count] : new AeVector2[_count];
        float cx = Center.X, cz = Center.Z;
        // a mirrored object turns the winding round; the footprint keeps it counter-clockwise
        bool mirrored = scale.X * scale.Z < 0f;
        for (int i = 0; i < _count; i++)
        {
            Vector2 p = _hull[mirrored ? _count - 1 - i : i];
            corners[i] = new AeVector2((p.X + cx) * scale.X, (p.Y + cz) * scale.Z);
        }
        outline.SetPolygon(corners);
    }

    internal override void ResetRuntimeState()
    {
        base.ResetRuntimeState();
        // the copy must not share the corner buffer that SetPoints writes into
        _hull = _hull.AsSpan(0, _count).ToArray();
        _scratch = [];
    }
}
