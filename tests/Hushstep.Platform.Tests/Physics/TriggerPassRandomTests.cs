/*
 * Stirs a crowd of random colliders and checks after every physics step that the calls heard match
 * an independent measurement. MakeItem builds 70 items, then each of 25 rounds runs Stir, empties
 * the logs, steps the physics once and reads the logs. The calls are checked against the pairs of
 * the round before, which the loop carries along, and then every trigger is measured against every
 * solid collider through Measure and Footprint. One seeded Random feeds both building and
 * stirring, so adding or reordering a draw changes every scene that follows from a seed.
 */
using System.Numerics;
using Hushstep.Platform.Objects;
using Hushstep.Platform.Physics;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using AeTransform = nkast.Aether.Physics2D.Common.Transform;
using AeVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;
using Vector3 = System.Numerics.Vector3;

namespace Hushstep.Platform.Tests.Physics;

/// <summary>
/// The trigger pass against a naive check of every pair on seeded random scenes: footprints are rebuilt here from
/// the scene's own numbers and measured with the physics library's distance algorithm (GJK), not with the
/// runtime's shape code.
/// </summary>
public class TriggerPassRandomTests
{
    /// <summary>
    /// Keeps the collider itself and not its name, so pairs can be compared by identity.
    /// </summary>
    private sealed class PairLog : Behaviour
    {
        public readonly List<(string Kind, Collider Other)> Calls = new();
        protected internal override void OnTriggerEnter(Collider other) => Calls.Add(("enter", other));
        protected internal override void OnTriggerStay(Collider other) => Calls.Add(("stay", other));
        protected internal override void OnTriggerLeave(Collider other) => Calls.Add(("leave", other));
    }

    private sealed class Item
    {
        public required Collider Collider;
        public required PairLog Log;
        /// <summary>The object carrying the body when it is a parent of the collider's object.</summary>
        public PairLog? ParentLog;
        /// <summary>
        /// The body that carries the collider, on its own object or on the parent; null when there
        /// is none. Comparing it between two items tells whether they share a body.
        /// </summary>
        public Body? Body;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    public void The_trigger_pass_finds_exactly_the_overlapping_pairs(int seed)
    {
        var rng = new Random(seed);
        var s = new PhysicsScene();
        var items = new List<Item>();
        s.Host.Build(() =>
        {
            for (int i = 0; i < 70; i++) items.Add(MakeItem(s, rng, i));
        });

        // The pairs heard at the last step, always with the trigger first. It starts empty, so the
        // first step may bring only enters.
        var previous = new HashSet<(Collider, Collider)>();
        int compared = 0, overlapping = 0;
        for (int step = 0; step < 25; step++)
        {
            // Runs before the logs are emptied, so that what they hold afterwards comes from the
            // physics step alone.
            var dropped = Stir(items, rng);
            foreach (var item in items)
            {
                item.Log.Calls.Clear();
                item.ParentLog?.Calls.Clear();
            }
            s.StepPhysics();

            // what the behaviours heard, seen from the trigger's side
            var now = new HashSet<(Collider, Collider)>();
            var leaves = new HashSet<(Collider, Collider)>();
            foreach (var item in items.Where(i => i.Collider.IsTrigger))
            {
                foreach (var (kind, other) in item.Log.Calls)
                {
                    var pair = (item.Collider, other);
                    // Leaves are set aside, so the set of current pairs holds only those with an
                    // enter or a stay.
                    if (kind == "leave")
                    {
                        leaves.Add(pair);
                        continue;
                    }
                    now.Add(pair);
                    // an enter for a new pair, a stay for a kept one
                    Assert.True(kind == "stay" == previous.Contains(pair), $"step {step}: {kind} {item.Collider} / {other}");
                }
            }
            // both sides hear of every contact, and a parent's body object hears what its child hears
            foreach (var item in items)
            {
                // Symmetry is checked for triggers and solid colliders alike: an enter in one log
                // needs an enter naming this collider in the other's log, and likewise for stays
                // and leaves.
                foreach (var (kind, other) in item.Log.Calls)
                {
                    var otherItem = items.First(i => i.Collider == other);
                    Assert.Contains((kind, item.Collider), otherItem.Log.Calls);
                }
                // The lists are compared as sequences, so the parent must hear the same calls in
                // the same order as its child.
                if (item.ParentLog is { } parentLog) Assert.Equal(item.Log.Calls, parentLog.Calls);
            }
            // leaves are the pairs gone since the last step, but for those whose side was taken out
            var expectedLeaves = previous.Where(p => !now.Contains(p) && !dropped.Contains(p.Item1) && !dropped.Contains(p.Item2));
            // A pair that ended because Stir disabled one of its sides must be missing from the
            // leaves, so an extra leave fails here just as a lost one does. The query runs now,
            // while it still sees the old set of pairs.
            Assert.Equal(expectedLeaves.ToHashSet(), leaves);

            // and the pairs themselves against the naive check
            foreach (var t in items.Where(i => i.Collider.IsTrigger && i.Collider.IsActiveAndEnabled))
            {
                foreach (var o in items.Where(i => !i.Collider.IsTrigger && i.Collider.IsActiveAndEnabled))
                {
                    // Mirrors the rules of the pass: two colliders without bodies are not paired,
                    // nor are two that hang on the same body.
                    if (t.Body is null && o.Body is null) continue;
                    if (t.Body is not null && t.Body == o.Body) continue;
                    var (distance, reach) = Measure(t.Collider, o.Collider);
                    // Near the edge, rounding could tip either side. The test for a distance above
                    // zero matters: two boxes have a reach of 0 and an overlap gives distance 0,
                    // so without it every overlap between boxes and polygons would be skipped.
                    if (distance > 0f && MathF.Abs(distance - reach) < 1e-3f) continue; // too close to call
                    // Two spheres with scaled radii 0.5 and 0.3 have a reach of 0.8 and overlap
                    // when their centres are at most that far apart. Boxes and polygons add no
                    // radius, so between them only distance 0 counts.
                    bool overlaps = distance <= reach;
                    compared++;
                    if (overlaps) overlapping++;
                    Assert.True(overlaps == now.Contains((t.Collider, o.Collider)),
                        $"seed {seed}, step {step}: {t.Collider} vs {o.Collider}: distance {distance}, reach {reach}, reported {now.Contains((t.Collider, o.Collider))}");
                }
            }
            // Only replaced once the checks of enters, stays and leaves have used the old set.
            previous = now;
        }
        // the scenes are dense enough to mean something
        Assert.True(overlapping > 50, $"only {overlapping} overlapping of {compared}");
        // Many separate pairs are needed as well, or a pass that reports too much might go
        // unnoticed.
        Assert.True(compared - overlapping > 500);
    }

    private static Item MakeItem(PhysicsScene s, Random rng, int i)
    {
        float Range(float a, float b) => a + (float)rng.NextDouble() * (b - a);
        int holder = rng.Next(4); // 0: no body, 1: own kinematic body, 2: child of a kinematic body, 3: own dynamic body
        var root = s.Object("root" + i, Range(-6, 6), Range(-6, 6), Range(0, 360));
        // One root in three gets a different factor on each axis. All factors are positive, so
        // mirrored objects do not occur in these scenes.
        if (rng.Next(3) == 0) root.Transform.LocalScale = new Vector3(Range(0.5f, 2), Range(0.5f, 2), Range(0.5f, 2));
        var o = root;
        Body? body = null;
        PairLog? parentLog = null;
        if (holder == 1 || holder == 3)
        {
            body = root.AddComponent<Body>();
            body.Kind = holder == 1 ? BodyKind.Kinematic : BodyKind.Dynamic;
            // Only dynamic bodies get a velocity; kinematic ones are moved by Stir through their
            // transforms.
            body.Velocity = holder == 3 ? new Vector3(Range(-1, 1), 0, Range(-1, 1)) : Vector3.Zero;
        }
        else if (holder == 2)
        {
            body = root.AddComponent<Body>();
            body.Kind = BodyKind.Kinematic;
            // Needed only in this case: elsewhere the body, if there is one, sits on the
            // collider's own object, whose log already hears everything.
            parentLog = root.AddComponent<PairLog>();
            o = s.Object("child" + i, Range(-1, 1), Range(-1, 1), Range(0, 360), root);
        }
        o.Name = $"{o.Name}-{(holder == 0 ? "static" : holder == 3 ? "dynamic" : "kinematic")}";
        Collider c;
        switch (rng.Next(4))
        {
            case 0:
                var box = o.AddComponent<BoxCollider>();
                box.Size = new Vector3(Range(0.2f, 2), Range(0.2f, 2), Range(0.2f, 2));
                c = box;
                break;
            case 1:
                var sphere = o.AddComponent<SphereCollider>();
                sphere.Radius = Range(0.1f, 1);
                c = sphere;
                break;
            case 2:
                var capsule = o.AddComponent<CapsuleCollider>();
                (capsule.Direction, capsule.Radius, capsule.Height) = (rng.Next(3), Range(0.1f, 0.6f), Range(0.2f, 3));
                c = capsule;
                break;
            default:
                var poly = o.AddComponent<PolygonCollider>();
                // The upper bound is exclusive, so there are 3 to 10 points.
                var points = new Vector2[rng.Next(3, 11)];
                for (int k = 0; k < points.Length; k++)
                {
                    // Neighbours are at least 36 degrees, or 0.63 radians, apart before the shift
                    // of up to 0.2 each, so they keep their order. With three points the widest
                    // gap is about 2.09 + 0.4 = 2.49 radians, less than half a turn, so they
                    // cannot fall on one line, which the collider would refuse.
                    float a = k * 2 * MathF.PI / points.Length + Range(-0.2f, 0.2f);
                    float r = Range(0.3f, 1.5f);
                    points[k] = new Vector2(r * MathF.Cos(a), r * MathF.Sin(a));
                }
                poly.Points = points;
                c = poly;
                break;
        }
        if (rng.Next(5) == 0) c.Center = new Vector3(Range(-0.5f, 0.5f), 0, Range(-0.5f, 0.5f));
        // Two in five become triggers, about 28 of the 70.
        c.IsTrigger = rng.Next(5) < 2;
        return new Item { Collider = c, Log = o.AddComponent<PairLog>(), ParentLog = parentLog, Body = body };
    }

    /// <summary>Moves, turns and teleports things, and takes some out or back; returns the colliders taken out.</summary>
    private static HashSet<Collider> Stir(List<Item> items, Random rng)
    {
        float Range(float a, float b) => a + (float)rng.NextDouble() * (b - a);
        var dropped = new HashSet<Collider>();
        foreach (var item in items)
        {
            // For a child collider this is the parent's transform, so the collider is carried
            // along by its body.
            var mover = item.Body?.Transform ?? item.Collider.Transform;
            if (item.Body is { Kind: BodyKind.Kinematic })
            {
                // One move in ten is a jump across the field, which makes and breaks pairs
                // abruptly; the others are small drifts that let pairs last over several steps.
                if (rng.Next(10) == 0) mover.Position = new Vector3(Range(-6, 6), 1, Range(-6, 6));
                else mover.Position += new Vector3(Range(-0.15f, 0.15f), 0, Range(-0.15f, 0.15f));
                mover.Rotate(new Vector3(0, Range(-10, 10), 0));
            }
            else if (item.Body is null && rng.Next(15) == 0)
            {
                // Bodiless colliders only ever jump, and rarely. Dynamic bodies match neither
                // branch and are left to the physics.
                mover.Position = new Vector3(Range(-6, 6), 1, Range(-6, 6));
            }
            // Resizes the collider's own object whatever its body, so footprints change while
            // pairs are alive.
            if (rng.Next(40) == 0) item.Collider.Transform.LocalScale = new Vector3(Range(0.5f, 2), 1, Range(0.5f, 2));
            if (rng.Next(25) == 0)
            {
                // Read before the switch is flipped: only a collider going out counts as dropped.
                // One coming back has no pairs to lose and begins with enters.
                if (item.Collider.Enabled) dropped.Add(item.Collider);
                item.Collider.Enabled = !item.Collider.Enabled;
            }
        }
        return dropped;
    }

    /// <summary>The distance between the two footprints' cores, and the sum of their radii.</summary>
    private static (float Distance, float Reach) Measure(Collider a, Collider b)
    {
        var (shapeA, radiusA, frameA) = Footprint(a);
        var (shapeB, radiusB, frameB) = Footprint(b);
        // With the radii left out, the result is the distance between bare cores such as a
        // circle's centre or a capsule's axis, and the caller compares it with the sum of the
        // radii returned beside it.
        var input = new DistanceInput
        {
            ProxyA = new DistanceProxy(shapeA, 0),
            ProxyB = new DistanceProxy(shapeB, 0),
            TransformA = frameA,
            TransformB = frameB,
            UseRadii = false,
        };
        Distance.ComputeDistance(out DistanceOutput output, out _, input);
        return (output.Distance, radiusA + radiusB);
    }

    /// <summary>A collider's core as a library shape in its object's plane frame, its radius, and that frame.</summary>
    private static (Shape Core, float Radius, AeTransform Frame) Footprint(Collider c)
    {
        var t = c.Transform;
        Vector3 s = t.LossyScale, position = t.Position, forward = t.Forward;
        // The plane's second axis is world z. A positive yaw turns forward from +z towards +x,
        // which is clockwise in that plane, hence the minus: a forward of (1, 0, 0) gives -90
        // degrees, and that turns the local (0, 1) into (1, 0).
        var frame = new AeTransform(new AeVector2(position.X, position.Z), -MathF.Atan2(forward.X, forward.Z));
        // Uses the signed scale, unlike the sizes below, because an offset changes side with a
        // mirrored axis while a size has no sign.
        var center = new AeVector2(c.Center.X * s.X, c.Center.Z * s.Z);
        float ax = MathF.Abs(s.X), ay = MathF.Abs(s.Y), az = MathF.Abs(s.Z);
        switch (c)
        {
            case BoxCollider box:
            {
                float hx = box.Size.X * ax / 2, hz = box.Size.Z * az / 2;
                // Listed counter-clockwise, starting from the corner with the lowest x and z.
                var corners = new Vertices { center + new AeVector2(-hx, -hz), center + new AeVector2(hx, -hz),
                    center + new AeVector2(hx, hz), center + new AeVector2(-hx, hz) };
                return (new PolygonShape(corners, 0), 0, frame);
            }
            case SphereCollider sphere:
                // A point with a radius. The largest axis counts, height included: radius 1 under
                // a scale of (1, 3, 1) reaches 3.
                return (new CircleShape(0, 0) { Position = center }, sphere.Radius * MathF.Max(ax, MathF.Max(ay, az)), frame);
            case CapsuleCollider capsule:
            {
                // The radius grows with the larger of the two axes across the capsule's direction.
                // The switch binds tighter than the multiplication, so it only picks the factor.
                float r = capsule.Radius * capsule.Direction switch { 0 => MathF.Max(ay, az), 2 => MathF.Max(ax, ay), _ => MathF.Max(ax, az) };
                // Half the length of the straight part. Lying along x with height 4 and radius 0.5
                // at scale 1 it is 2 - 0.5 = 1.5; a standing capsule gets 0 - r, which is
                // negative.
                float half = capsule.Direction switch { 0 => capsule.Height * ax / 2, 2 => capsule.Height * az / 2, _ => 0 } - r;
                // Covers standing capsules and those no longer than their diameter. Without it the
                // segment would shrink to a point or turn back on itself.
                if (half <= 0) return (new CircleShape(0, 0) { Position = center }, r, frame);
                var axis = capsule.Direction == 0 ? new AeVector2(half, 0) : new AeVector2(0, half);
                return (new EdgeShape(center - axis, center + axis), r, frame);
            }
            default:
            {
                var poly = (PolygonCollider)c;
                // Each point's Y is a z coordinate, and the centre is added before scaling so that
                // it scales with the shape. The points read back are already the convex hull in
                // counter-clockwise order, not the raw ones from MakeItem.
                var corners = new Vertices(poly.Points.Select(p => new AeVector2((p.X + c.Center.X) * s.X, (p.Y + c.Center.Z) * s.Z)));
                return (new PolygonShape(corners, 0), 0, frame);
            }
        }
    }
}
