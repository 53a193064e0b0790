/*
 * Checks what ray and circle queries report, on small layouts whose distances can be worked out by
 * hand. A typical test builds a scene, casts along +X from a shared origin to its left, and
 * compares the collider, distance or layer with the expected one. Queries may follow a build at
 * once, while the tests that move an object through its transform run a frame or a physics step
 * before asking again. Some checks go through the static query class instead of the world.
 */
using System.Numerics;
using Hushstep.Platform.Objects;
using Hushstep.Platform.Physics;

namespace Hushstep.Platform.Tests.Physics;

public class RaycastTests
{
    /// <summary>
    /// Ten units left of the middle, so a box of width 1 centred at x on the ray's line has its
    /// near face x + 9.5 away: the one at x = 3 is met after 12.5.
    /// </summary>
    private static readonly Vector3 Origin = new(-10, 1.25f, 0);

    [Fact]
    public void The_nearest_solid_collider_is_hit_and_triggers_are_seen_through()
    {
        var s = new PhysicsScene();
        // The solid boxes are made in the order far, near, middle, so neither the first nor the
        // last one made is the right answer. Both triggers stand in front of them on the ray's
        // path.
        s.Box("far", 9, 0, 1, 4);
        var near = s.Box("near", 3, 0, 1, 4);
        s.Box("middle", 6, 0, 1, 4);
        s.Sphere("noise", 0, 0, 2, trigger: true);
        s.Box("bush", -5, 0, 1, 1, trigger: true, body: BodyKind.Kinematic);

        // the walls were built this frame: a query sees them before any physics step
        Assert.True(s.World.Raycast(Origin, new Vector3(1, 0, 0), out var hit));
        Assert.Same(near, hit.Collider);
        Assert.Same(near.Transform, hit.Transform);
        Assert.Equal(12.5f, hit.Distance, 1e-4f);
        Assert.True(Vector3.Distance(new Vector3(2.5f, 1.25f, 0), hit.Point) < 1e-4f, hit.Point.ToString());
        Assert.Equal(new Vector3(-1, 0, 0), hit.Normal);

        // the direction is flattened onto the plane and its height ignored; the static view asks the same world
        Assert.True(PhysicsQueries.Raycast(Origin, new Vector3(3, -7, 0), out var flat));
        Assert.Same(near, flat.Collider);
        // Straight up leaves no direction once flattened, and that counts as a miss. The ray
        // towards -X runs away from the whole layout.
        Assert.False(s.World.Raycast(Origin, new Vector3(0, 1, 0), out _));
        Assert.False(s.World.Raycast(Origin, new Vector3(-1, 0, 0), out _));
    }

    [Theory]
    [InlineData(12.4f, false)]
    [InlineData(12.6f, true)]
    [InlineData(0f, false)]
    [InlineData(-1f, false)]
    public void A_ray_reaches_as_far_as_its_length(float maxDistance, bool hits)
    {
        var s = new PhysicsScene();
        // The near face is at x = 2.5, so 12.5 from the origin: a length of 12.4 stops short and
        // 12.6 gets there. A zero or negative length is a miss, not an exception.
        s.Box("wall", 3, 0, 1, 4);
        Assert.Equal(hits, s.World.Raycast(Origin, Vector3.UnitX, out _, maxDistance));
    }

    [Theory]
    [InlineData("box")]
    [InlineData("sphere")]
    [InlineData("capsule end")] // inside a round end of a lying capsule, outside its middle piece
    [InlineData("big polygon")] // inside a polygon too large for one piece of the library
    public void A_collider_that_holds_the_origin_is_not_hit(string shape)
    {
        var s = new PhysicsScene();
        // Its near face at x = 9.5 lies beyond each of the shapes built below, so hitting it shows
        // that the ray left the surrounding collider without reporting it.
        var behind = s.Box("behind", 10, 0, 1, 10);
        s.Host.Build(() =>
        {
            var o = s.Object("around", 0, 0);
            switch (shape)
            {
                case "box": o.AddComponent<BoxCollider>().Size = new Vector3(3, 1, 3); break;
                case "sphere": o.AddComponent<SphereCollider>().Radius = 2; break;
                case "capsule end":
                    // With height 6 and radius 1 the end circles are centred 6 / 2 - 1 = 2 either
                    // side of the middle; the origin below is about 0.54 from the back centre,
                    // well within its radius.
                    var capsule = o.AddComponent<CapsuleCollider>();
                    (capsule.Direction, capsule.Radius, capsule.Height) = (2, 1, 6);
                    break;
                default:
                    // Twelve corners 30 degrees apart on a circle of radius 3: i = 0 gives (3, 0)
                    // and i = 3 gives (0, 3).
                    o.AddComponent<PolygonCollider>().Points = Enumerable.Range(0, 12)
                        .Select(i => new Vector2(3 * MathF.Cos(i * MathF.PI / 6), 3 * MathF.Sin(i * MathF.PI / 6))).ToArray();
                    break;
            }
        });
        // for the capsule the origin sits at z = -2.5, inside its back end circle (centre z = -2, radius 1)
        var origin = new Vector3(0.2f, 1, shape == "capsule end" ? -2.5f : 0);
        Assert.True(s.World.Raycast(origin, Vector3.UnitX, out var hit));
        Assert.Same(behind, hit.Collider);
        // from outside, the same collider is hit
        Assert.True(s.World.Raycast(origin + new Vector3(-20, 0, 0), Vector3.UnitX, out var outside));
        // This ray starts at x = -19.8, outside the shape, and meets its outer side long before
        // the box behind.
        Assert.Equal("around", outside.Collider.Name);
    }

    [Theory]
    [InlineData(PhysicsWorld.AllLayers, "front")]
    [InlineData(~(1 << 5), "back")]
    [InlineData(1 << 5, "front")]
    [InlineData(1, "back")]
    [InlineData(1 << 7, null)]
    [InlineData(0, null)]
    public void A_layer_mask_keeps_only_the_layers_it_names(int mask, string? expected)
    {
        var s = new PhysicsScene();
        // Bit n of a mask lets layer n through. The complement of bit 5 drops this box and the ray
        // goes on to the back one, which is on layer 0, as the mask 1 shows; bit 7 alone or an
        // empty mask leaves nothing to hit.
        s.Box("front", 0, 0, 1, 4).Object.Layer = 5;
        s.Box("back", 4, 0, 1, 4);
        bool hit = s.World.Raycast(Origin, Vector3.UnitX, out var h, layerMask: mask);
        Assert.Equal(expected is not null, hit);
        if (hit) Assert.Equal(expected, h.Collider.Name);
    }

    [Fact]
    public void The_hit_reports_the_body_a_child_collider_moves_with()
    {
        var s = new PhysicsScene();
        SceneObject guard = null!;
        s.Host.Build(() =>
        {
            guard = s.Object("guard", 2, 0);
            guard.AddComponent<Body>().Kind = BodyKind.Kinematic;
            // Placed at the guard's own centre, x = 2, its near side is at 1.5 and so 11.5 from
            // the origin. The body sits on the guard, so the hit names the child as collider but
            // gives the guard's transform.
            s.Object("hitbox", 0, 0, parent: guard).AddComponent<SphereCollider>().Radius = 0.5f;
        });
        s.StepPhysics();
        Assert.True(s.World.Raycast(Origin, Vector3.UnitX, out var hit));
        Assert.Equal("hitbox", hit.Collider.Name);
        Assert.Same(guard.Transform, hit.Transform);
        Assert.Equal(11.5f, hit.Distance, 1e-4f);

        // the guard walks on: the next step sweeps the body and its child there
        guard.Transform.Position = new Vector3(2.5f, 1, 0);
        s.StepPhysics();
        Assert.True(s.World.Raycast(Origin, Vector3.UnitX, out hit));
        // Half a unit further than before. The body gets there through a step's motion, and the
        // tolerance is wider than for the first hit.
        Assert.Equal(12f, hit.Distance, 1e-3f);
    }

    [Fact]
    public void A_wall_moved_between_frames_is_hit_where_it_stands_now()
    {
        var s = new PhysicsScene();
        var door = s.Box("door", 0, 0, 1, 4);
        s.Host.Step();
        Assert.True(s.World.Raycast(Origin, Vector3.UnitX, out var hit));
        Assert.Equal(9.5f, hit.Distance, 1e-4f);
        // The door is 4 long in z, so moved to z = 3 it covers 1 to 5 and clears the ray, which
        // runs along z = 0.
        door.Transform.Position = new Vector3(0, 1, 3);
        s.Host.Step();
        Assert.False(s.World.Raycast(Origin, Vector3.UnitX, out _));
    }

    [Fact]
    public void A_circle_query_finds_the_solid_colliders_it_touches()
    {
        var s = new PhysicsScene();
        s.Box("corner", 2, 2, 2, 2);                          // nearest point (1, 1): 1.414 from the centre
        s.Sphere("guard", -2.2f, 0, 0.3f, body: BodyKind.Kinematic); // 1.9 away
        s.Box("masked", 0, -1.5f, 1, 1).Object.Layer = 4;     // 1.0 away
        s.Sphere("zone", 0, 0, 5, trigger: true);
        var found = new List<Collider>();

        // the corner box's bounds reach into the circle's, its footprint does not
        Assert.Equal(1, s.World.OverlapCircle(Vector2.Zero, 1.2f, found));
        Assert.Equal("masked", Assert.Single(found).Name);
        // A radius of 1.5 takes in the distances 1.0 and 1.414 but not the guard's 1.9.
        Assert.Equal(["corner", "masked"], Names(s, 1.5f, PhysicsWorld.AllLayers));
        // touching counts
        Assert.Equal(["corner", "guard", "masked"], Names(s, 1.9f, PhysicsWorld.AllLayers));
        Assert.Equal(["corner", "guard"], Names(s, 1.9f, ~(1 << 4)));
        Assert.Empty(Names(s, 0.9f, PhysicsWorld.AllLayers));
        Assert.Throws<ArgumentOutOfRangeException>(() => s.World.OverlapCircle(Vector2.Zero, -1, found));
    }

    private static IEnumerable<string> Names(PhysicsScene s, float radius, int mask)
    {
        var found = new List<Collider>();
        PhysicsQueries.OverlapCircle(Vector2.Zero, radius, found, mask);
        // Sorted by name, so the expected lists do not depend on the order in which the query
        // finds colliders.
        return found.Select(c => c.Name).Order();
    }
}
