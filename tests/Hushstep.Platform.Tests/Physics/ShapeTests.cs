using System.Numerics;
using Hushstep.Platform.Objects;
using Hushstep.Platform.Physics;

namespace Hushstep.Platform.Tests.Physics;

/// <summary>The footprints of the collider kinds, measured with rays from the four sides of the plane.</summary>
public class ShapeTests
{
    /// <summary>Distances from rays cast at the origin from 10 units away along -x, +x, -z and +z.</summary>
    private static float[] Reach(Action<SceneObject> build, Vector3? scale = null, float yaw = 0, float parentYaw = 0)
    {
        var s = new PhysicsScene();
        s.Host.Build(() =>
        {
            var parent = s.Object("parent", 0, 0, parentYaw);
            var o = s.Object("shape", 0, 0, yaw, parent);
            o.Transform.LocalPosition = new Vector3(0, 0, 0);
            o.Transform.LocalScale = scale ?? Vector3.One;
            build(o);
        });
        Vector3[] from = [new(-10, 1, 0), new(10, 1, 0), new(0, 1, -10), new(0, 1, 10)];
        return from.Select(p => s.World.Raycast(p, -p with { Y = 0 }, out var hit) ? MathF.Round(10 - hit.Distance, 3) : float.NaN).ToArray();
    }

    public static TheoryData<string, float[], float[]> Cases => new()
    {
        // name, shape parameters, half extents seen from -x, +x, -z, +z
        { "box", [4, 2], [2, 2, 1, 1] },
        { "box turned 90", [4, 2, 90], [1, 1, 2, 2] },
        { "box turned 45", [2, 2, 45], [1.414f, 1.414f, 1.414f, 1.414f] },
        { "box turned by its parent", [4, 2, 0, 90], [1, 1, 2, 2] },
        { "box turned -90 and back by its parent", [4, 2, -90, 90], [2, 2, 1, 1] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_box_is_its_x_and_z_sides_turned_with_its_object(string name, float[] p, float[] expected)
    {
        _ = name;
        float[] reach = Reach(o => o.AddComponent<BoxCollider>().Size = new Vector3(p[0], 9, p[1]),
            yaw: p.Length > 2 ? p[2] : 0, parentYaw: p.Length > 3 ? p[3] : 0);
        Assert.Equal(expected, reach);
    }

    [Fact]
    public void Scale_and_centre_offsets_apply_and_a_mirrored_object_mirrors_the_offset()
    {
        Assert.Equal([4, 4, 3, 3], Reach(o => o.AddComponent<BoxCollider>().Size = new Vector3(2, 1, 2), new Vector3(4, 1, 3)));
        Assert.Equal([0.5f, 1.5f, 1, 1], Reach(o =>
        {
            var box = o.AddComponent<BoxCollider>();
            box.Size = new Vector3(2, 1, 2);
            box.Center = new Vector3(0.5f, 5, 0);
        }));
        Assert.Equal([1.5f, 0.5f, 1, 1], Reach(o =>
        {
            var box = o.AddComponent<BoxCollider>();
            box.Size = new Vector3(2, 1, 2);
            box.Center = new Vector3(0.5f, 0, 0);
        }, new Vector3(-1, 1, 1)));
    }

    [Theory]
    [InlineData(1, 1, 1, 1f)]
    [InlineData(1, 3, 1, 3f)] // a sphere stays round: the largest axis counts, y included
    [InlineData(2, 1, 0.5f, 2f)]
    public void A_sphere_is_a_circle_of_its_largest_scaled_radius(float sx, float sy, float sz, float radius)
    {
        float[] reach = Reach(o => o.AddComponent<SphereCollider>().Radius = 1, new Vector3(sx, sy, sz));
        Assert.Equal([radius, radius, radius, radius], reach);
    }

    [Theory]
    [InlineData(1, 0.5f, 4f, 0.5f, 0.5f, 0.5f, 0.5f)] // standing: a circle
    [InlineData(0, 0.5f, 4f, 2f, 2f, 0.5f, 0.5f)]     // lying along x: a stadium
    [InlineData(2, 0.5f, 4f, 0.5f, 0.5f, 2f, 2f)]     // lying along z
    [InlineData(0, 1f, 1.5f, 1f, 1f, 1f, 1f)]         // shorter than its diameter: a circle
    public void A_capsule_is_a_circle_standing_and_a_stadium_lying(int direction, float radius, float height,
        float mx, float px, float mz, float pz)
    {
        float[] reach = Reach(o =>
        {
            var capsule = o.AddComponent<CapsuleCollider>();
            (capsule.Direction, capsule.Radius, capsule.Height) = (direction, radius, height);
        });
        Assert.Equal([mx, px, mz, pz], reach);
    }

    [Fact]
    public void A_lying_capsules_ends_are_round()
    {
        var s = new PhysicsScene();
        s.Host.Build(() =>
        {
            var capsule = s.Object("capsule").AddComponent<CapsuleCollider>();
            (capsule.Direction, capsule.Radius, capsule.Height) = (0, 0.5f, 4f);
        });
        // along z past the end circle centred at x = 1.5: it is met at z = -sqrt(0.25 - 0.09) = -0.4
        Assert.True(s.World.Raycast(new Vector3(1.8f, 1, -10), Vector3.UnitZ, out var hit));
        Assert.Equal(9.6f, hit.Distance, 1e-3f);
        Assert.False(s.World.Raycast(new Vector3(2.05f, 1, -10), Vector3.UnitZ, out _));
    }

    [Fact]
    public void A_polygon_keeps_the_convex_hull_of_its_points_counter_clockwise()
    {
        var s = new PhysicsScene();
        PolygonCollider poly = null!;
        // clockwise, with a repeated corner, a point on an edge and one inside
        s.Host.Build(() => poly = s.Object("cone").AddComponent<PolygonCollider>());
        poly.Points = [new(0, 0), new(1, 2), new(1, 2), new(0, 2), new(-1, 2), new(0, 1)];
        Assert.Equal([new(-1, 2), new(0, 0), new(1, 2)], poly.Points);
        Assert.Equal(3, poly.PointCount);

        // the cone reaches from z = 0 to z = 2 and is turned with its object
        Assert.True(s.World.Raycast(new Vector3(-0.5f, 1, 10), -Vector3.UnitZ, out var hit));
        Assert.Equal(8f, hit.Distance, 1e-4f);
        poly.Transform.EulerAngles = new Vector3(0, 90, 0);
        s.Host.Step();
        Assert.False(s.World.Raycast(new Vector3(-0.5f, 1, 10), -Vector3.UnitZ, out _));
        Assert.True(s.World.Raycast(new Vector3(10, 1, 0), -Vector3.UnitX, out hit));
        Assert.Equal(8f, hit.Distance, 1e-4f);

        // no points: no footprint; points on one line: refused, and the last good shape stays
        poly.Points = [];
        s.Host.Step();
        Assert.False(s.World.Raycast(new Vector3(10, 1, 0), -Vector3.UnitX, out _));
        poly.Points = [new(0, 0), new(0, 2), new(1, 2)];
        Assert.Throws<ArgumentException>(() => poly.Points = [new(0, 0), new(1, 1), new(2, 2)]);
        Assert.Throws<ArgumentException>(() => poly.Points = [new(0, 0), new(1, 1)]);
        Assert.Throws<ArgumentOutOfRangeException>(() => poly.Points = [new(0, 0), new(1, 1), new(float.NaN, 2)]);
        Assert.Equal(3, poly.PointCount);
    }

    [Fact]
    public void A_polygon_with_many_corners_is_solid_all_round()
    {
        // more corners than the library's polygons hold: it is cut into pieces, and every side still stops a ray
        float[] reach = Reach(o => o.AddComponent<PolygonCollider>().Points = Enumerable.Range(0, 16)
            .Select(i => new Vector2(2 * MathF.Cos(i * MathF.PI / 8), 2 * MathF.Sin(i * MathF.PI / 8))).ToArray());
        Assert.Equal([2, 2, 2, 2], reach);
    }

    [Fact]
    public void A_collider_whose_size_changes_is_rebuilt_at_the_next_query()
    {
        var s = new PhysicsScene();
        var box = s.Box("box", 0, 0, 2, 2);
        Assert.True(s.World.Raycast(new Vector3(-10, 1, 0), Vector3.UnitX, out var hit));
        Assert.Equal(9f, hit.Distance, 1e-4f);
        box.Size = new Vector3(6, 1, 2);
        Assert.True(s.World.Raycast(new Vector3(-10, 1, 0), Vector3.UnitX, out hit));
        Assert.Equal(7f, hit.Distance, 1e-4f);
        box.Transform.LocalScale = new Vector3(0.5f, 1, 1);
        s.Host.Step();
        Assert.True(s.World.Raycast(new Vector3(-10, 1, 0), Vector3.UnitX, out hit));
        Assert.Equal(8.5f, hit.Distance, 1e-4f);
    }
}
