using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using AeTransform = nkast.Aether.Physics2D.Common.Transform;
using AeVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Transform = Hushstep.Platform.Objects.Transform;
using Vector2 = System.Numerics.Vector2;
using Vector3 = System.Numerics.Vector3;

namespace Hushstep.Platform.Physics;

/// <summary>
/// Ray casts and overlap tests against the solid colliders on the floor plane, through the library's broad phase
/// with our own footprint tests. Triggers are never met: the library does not hold them.
/// </summary>
internal sealed class PlaneQueries
{
    /// <summary>How far an unbounded ray reaches: a stage is a few dozen units across.</summary>
    internal const float MaxRayLength = 10_000f;

    private readonly PhysicsWorld _physics;
    private readonly World _world;
    private readonly VisitMarks _marks;

    // The library calls back through delegates; these are made once, and the query's inputs sit in fields.
    private readonly QueryReportFixtureDelegate _circleCandidate;
    private readonly RayCastReportFixtureDelegate _rayReport;
    private AeVector2 _queryPoint;
    private float _queryRadius;
    private int _queryMask;
    private int _mark;
    private List<Collider>? _queryResults;
    private Collider? _rayHit;
    private AeVector2 _rayPoint;
    private AeVector2 _rayNormal;
    private float _rayFraction;

    public PlaneQueries(PhysicsWorld physics, World world, VisitMarks marks)
    {
        _physics = physics;
        _world = world;
        _marks = marks;
        _circleCandidate = OnCircleCandidate;
        _rayReport = OnRayReport;
    }

    /// <inheritdoc cref="PhysicsWorld.Raycast"/>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask)
    {
        hit = default;
        var dir = new AeVector2(direction.X, direction.Z);
        float length = dir.Length();
        if (!(length > 1e-6f) || !(maxDistance > 0f) || !float.IsFinite(origin.X) || !float.IsFinite(origin.Z)) return false;
        dir *= 1f / length;
        float reach = MathF.Min(maxDistance, MaxRayLength);
        _physics.SyncForQuery();
        var from = new AeVector2(origin.X, origin.Z);
        _queryPoint = from;
        _queryMask = layerMask;
        _rayHit = null;
        _world.RayCast(_rayReport, from, from + dir * reach);
        if (_rayHit is not { } c) return false;
        _rayHit = null;
        Transform transform = c.State!.Body?.Transform ?? c.Transform;
        hit = new RaycastHit(c, transform, new Vector3(_rayPoint.X, origin.Y, _rayPoint.Y),
            new Vector3(_rayNormal.X, 0f, _rayNormal.Y), _rayFraction * reach);
        return true;
    }

    private float OnRayReport(Fixture f, AeVector2 point, AeVector2 normal, float fraction)
    {
        // -1 passes over the fixture; returning the fraction clips the ray there, so the last report is the nearest
        if (f.Tag is not Collider c || c.State is not { Serial: > 0 } s) return -1f;
        if (!InMask(c.Object.Layer, _queryMask)) return -1f;
        // The library skips a piece that holds the origin, but a stadium or a cut polygon has several pieces.
        if (s.Outline.ContainsLocal(ToFrame(_queryPoint, s.Frame))) return -1f;
        _rayHit = c;
        _rayPoint = point;
        _rayNormal = normal;
        _rayFraction = fraction;
        return fraction;
    }

    /// <inheritdoc cref="PhysicsWorld.OverlapCircle"/>
    public int OverlapCircle(Vector2 center, float radius, List<Collider> results, int layerMask)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (!float.IsFinite(radius) || radius < 0f) throw new ArgumentOutOfRangeException(nameof(radius), radius, "must be 0 or more");
        if (!float.IsFinite(center.X) || !float.IsFinite(center.Y)) throw new ArgumentOutOfRangeException(nameof(center), center, "must be finite");
        results.Clear();
        _physics.SyncForQuery();
        _queryPoint = new AeVector2(center.X, center.Y);
        _queryRadius = radius;
        _queryMask = layerMask;
        _queryResults = results;
        _mark = _marks.Next();
        var box = new AABB(new AeVector2(center.X - radius, center.Y - radius), new AeVector2(center.X + radius, center.Y + radius));
        _world.QueryAABB(_circleCandidate, ref box);
        _queryResults = null;
        return results.Count;
    }

    private bool OnCircleCandidate(Fixture f)
    {
        if (f.Tag is not Collider c || c.State is not { Serial: > 0 } s || s.QueryMark == _mark) return true;
        s.QueryMark = _mark;
        if (InMask(c.Object.Layer, _queryMask) && s.Outline.TouchesCircleLocal(ToFrame(_queryPoint, s.Frame), _queryRadius))
            _queryResults!.Add(c);
        return true;
    }

    private static bool InMask(int layer, int mask) => (uint)layer < 32u && (mask & (1 << layer)) != 0;

    private static AeVector2 ToFrame(AeVector2 p, AeTransform xf)
    {
        float dx = p.X - xf.p.X, dy = p.Y - xf.p.Y;
        return new AeVector2(xf.q.R * dx + xf.q.i * dy, -xf.q.i * dx + xf.q.R * dy);
    }
}
