using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using AeBody = nkast.Aether.Physics2D.Dynamics.Body;
using AeVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Hushstep.Platform.Physics;

/// <summary>
/// Turns a solid collider's footprint into the library's fixtures on its host body, or into fixtures on no body yet
/// (without a host), to be put on one later as they are.
/// </summary>
internal static class FixtureBuilder
{
    /// <summary>Mass per unit area: only dynamic bodies use it, and only its ratio between bodies matters.</summary>
    private const float Density = 1f;
    /// <summary>The library's polygons hold at most this many corners; larger ones are cut into fans.</summary>
    private const int MaxCorners = 8;

    public static void Build(AeBody? host, PlaneOutline outline, Collider owner, List<Fixture> into)
    {
        ReadOnlySpan<AeVector2> core = outline.Local;
        switch (outline.Kind)
        {
            case OutlineKind.Circle:
                Add(host, new CircleShape(outline.Radius, Density) { Position = core[0] }, owner, into);
                break;
            case OutlineKind.Stadium:
            {
                // a box between the two end circles
                AeVector2 a = core[0], b = core[1], d = b - a;
                d.Normalize();
                var n = new AeVector2(-d.Y, d.X) * outline.Radius;
                Add(host, new PolygonShape(new Vertices(4) { a - n, b - n, b + n, a + n }, Density), owner, into);
                Add(host, new CircleShape(outline.Radius, Density) { Position = a }, owner, into);
                Add(host, new CircleShape(outline.Radius, Density) { Position = b }, owner, into);
                break;
            }
            case OutlineKind.Polygon:
                if (core.Length <= MaxCorners)
                {
                    Add(host, new PolygonShape(Corners(core, 0, 1, core.Length - 1), Density), owner, into);
                    break;
                }
                // a fan from the first corner; each piece is convex because the whole is
                for (int first = 1; first < core.Length - 1;)
                {
                    int last = Math.Min(first + MaxCorners - 2, core.Length - 1);
                    Add(host, new PolygonShape(Corners(core, 0, first, last), Density), owner, into);
                    first = last;
                }
                break;
        }
    }

    private static Vertices Corners(ReadOnlySpan<AeVector2> core, int apex, int first, int last)
    {
        var v = new Vertices(last - first + 2) { core[apex] };
        for (int i = first; i <= last; i++) v.Add(core[i]);
        return v;
    }

    private static void Add(AeBody? host, Shape shape, Collider owner, List<Fixture> into)
    {
        Fixture f = host is null ? new Fixture(shape) : host.CreateFixture(shape);
        // Walls are slid along, not rubbed: no friction, no bounce.
        f.Friction = 0f;
        f.Restitution = 0f;
        f.Tag = owner;
        into.Add(f);
    }
}
