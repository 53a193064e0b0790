using System.Numerics;
using Hushstep.Platform.Physics;

namespace Hushstep.Platform.Tests.Physics;

/// <summary>
/// The outline a cone keeps in sight, against a dense fan of ray casts through the physics world on seeded random
/// layouts of walls: grid blocks side by side (whose shared edges must cancel), loose boxes turned at random and
/// overlapping one another (whose crossing edges must be cut), cones of every width up to a half turn.
/// </summary>
public class ConeVisibilityTests
{
    private const int Arc = 16;

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(8)]
    public void The_outline_matches_a_dense_ray_fan_on_random_walls(int seed)
    {
        var rng = new Random(seed);
        var s = new PhysicsScene();
        var blocks = new HashSet<(int, int)>();
        for (int i = 0; i < 40; i++) blocks.Add((rng.Next(-8, 9), rng.Next(-8, 9)));
        foreach (var (x, z) in blocks) s.Box($"block {x},{z}", x, z, 1, 1);
        for (int i = 0; i < 10; i++)
            s.Box($"loose {i}", Next(rng, -8, 8), Next(rng, -8, 8), Next(rng, 0.3f, 3), Next(rng, 0.3f, 3), yaw: Next(rng, 0, 360));

        var cone = new ConeVisibility();
        int cones = 0, samples = 0;
        while (cones < 12)
        {
            var apex = new Vector3(Next(rng, -9, 9), 1, Next(rng, -9, 9));
            // the fan's apex stands in the open, as a guard does
            if (s.World.OverlapCircle(new Vector2(apex.X, apex.Z), 0.05f, new List<Collider>()) > 0) continue;
            cones++;
            float range = Next(rng, 1, 10), angle = cones == 1 ? 180f : Next(rng, 5, 180), yaw = Next(rng, 0, 360) * MathF.PI / 180f;
            Vector2[] arc = ArcOf(range, angle);
            cone.SetCone(arc);
            var right = new Vector2(MathF.Cos(yaw), -MathF.Sin(yaw));
            var forward = new Vector2(MathF.Sin(yaw), MathF.Cos(yaw));
            Assert.True(cone.Update(s.World.Walls, new Vector2(apex.X, apex.Z), right, forward));
            Vector2[] outline = cone.Points.ToArray();
            Assert.Equal(Vector2.Zero, outline[0]);

            for (int k = 0; k <= 720; k++)
            {
                float a = (-angle / 2 + angle * k / 720f) * MathF.PI / 180f;
                // just inside the fan's two straight sides, where a wall's face along them is still met
                a = Math.Clamp(a, (-angle / 2 + 0.01f) * MathF.PI / 180f, (angle / 2 - 0.01f) * MathF.PI / 180f);
                var local = new Vector2(MathF.Sin(a), MathF.Cos(a));
                Vector2 world = right * local.X + forward * local.Y;
                float expected = FanReach(arc, local);
                if (s.World.Raycast(apex, new Vector3(world.X, 0, world.Y), out RaycastHit hit, expected)) expected = MathF.Min(expected, hit.Distance);
                // beside a wall's corner the reach jumps: a hair either side of the ray counts too
                float best = float.MaxValue;
                foreach (float nudge in (ReadOnlySpan<float>)[0f, -2e-4f, 2e-4f])
                {
                    var d = new Vector2(MathF.Sin(a + nudge), MathF.Cos(a + nudge));
                    best = MathF.Min(best, MathF.Abs(OutlineReach(outline, d) - expected));
                }
                Assert.True(best < 2e-3f, $"seed {seed}, cone {cones} (range {range}, angle {angle}), ray {k}: outline reaches {OutlineReach(outline, local)}, rays {expected}");
                samples++;
            }
        }
        Assert.Equal(12 * 721, samples);
    }

    [Fact]
    public void An_outline_is_kept_while_nothing_moves_and_redone_when_the_walls_change()
    {
        var s = new PhysicsScene();
        s.Box("wall", 0, 3, 4, 1);
        var cone = new ConeVisibility();
        cone.SetCone(ArcOf(6, 90));
        var apex = Vector2.Zero;
        Assert.True(cone.Update(s.World.Walls, apex, Vector2.UnitX, Vector2.UnitY));
        Assert.Equal(2.5f, OutlineReach(cone.Points.ToArray(), Vector2.UnitY), 1e-4f);
        Assert.False(cone.Update(s.World.Walls, apex, Vector2.UnitX, Vector2.UnitY));
        Assert.Equal(1, cone.Sweeps);

        // a step aside is a new outline; so is a wall added
        Assert.True(cone.Update(s.World.Walls, new Vector2(0.1f, 0), Vector2.UnitX, Vector2.UnitY));
        s.Box("nearer", 0, 1.5f, 1, 1);
        Assert.True(cone.Update(s.World.Walls, new Vector2(0.1f, 0), Vector2.UnitX, Vector2.UnitY));
        Assert.Equal(1f, OutlineReach(cone.Points.ToArray(), Vector2.UnitY), 1e-4f);
    }

    [Fact]
    public void Only_the_open_faces_of_touching_blocks_are_walls()
    {
        var s = new PhysicsScene();
        // a row of five blocks and a square of four: one outline each, their inner edges gone
        for (int x = 0; x < 5; x++) s.Box($"row {x}", x, 0, 1, 1);
        foreach (var (x, z) in new[] { (10, 10), (11, 10), (10, 11), (11, 11) }) s.Box($"square {x},{z}", x, z, 1, 1);
        Assert.Equal(8, s.World.Walls.Segments.Length);
        s.Box("crossing", 2, 0, 0.5f, 3);
        Assert.True(s.World.Walls.Segments.Length > 8);
    }

    [Fact]
    public void A_sliding_wall_remerges_the_outlines_as_a_fresh_merge_would_without_allocating_once_warm()
    {
        var s = new PhysicsScene();
        for (int x = 0; x < 5; x++) s.Box($"row {x}", x, 0, 1, 1);
        s.Box("loose", 2, 2, 3, 0.5f, yaw: 30);
        BoxCollider door = s.Box("door", 0, 1.5f, 2, 0.5f);
        void SlideTo(float x)
        {
            door.Transform.Position = new Vector3(x, 1, 1.5f);
            s.StepPhysics();
            _ = s.World.Walls.Segments;
        }
        for (int i = 0; i < 4; i++) SlideTo(i * 0.5f);
        int version = s.World.Walls.Version;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++) SlideTo(i % 4 * 0.5f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(version + 20, s.World.Walls.Version);

        // the last place merged again from scratch gives the same segments, in the same order
        var fresh = new PhysicsScene();
        for (int x = 0; x < 5; x++) fresh.Box($"row {x}", x, 0, 1, 1);
        fresh.Box("loose", 2, 2, 3, 0.5f, yaw: 30);
        fresh.Box("door", 1.5f, 1.5f, 2, 0.5f);
        Assert.Equal(fresh.World.Walls.Segments.ToArray(), s.World.Walls.Segments.ToArray());
    }

    [Theory]
    [InlineData(11)]
    [InlineData(12)]
    [InlineData(13)]
    public void Walls_moved_about_merge_as_the_same_layout_built_fresh(int seed)
    {
        // grid blocks side by side, loose boxes askew and posts: one block and one loose box are then moved about,
        // onto their neighbours' edges and across other walls, and a post too
        var rng = new Random(seed);
        var walls = new List<(float X, float Z, float SizeX, float SizeZ, float Yaw, bool Round)>();
        var blocks = new HashSet<(int, int)>();
        for (int i = 0; i < 30; i++) blocks.Add((rng.Next(-6, 7), rng.Next(-6, 7)));
        foreach (var (x, z) in blocks) walls.Add((x, z, 1, 1, 0, false));
        for (int i = 0; i < 8; i++) walls.Add((Next(rng, -6, 6), Next(rng, -6, 6), Next(rng, 0.3f, 3), Next(rng, 0.3f, 3), Next(rng, 0, 360), false));
        for (int i = 0; i < 3; i++) walls.Add((Next(rng, -6, 6), Next(rng, -6, 6), Next(rng, 0.2f, 1), 0, 0, true));
        Collider[] Lay(PhysicsScene scene) => walls.Select((w, i) => w.Round
            ? (Collider)scene.Sphere($"post {i}", w.X, w.Z, w.SizeX)
            : scene.Box($"wall {i}", w.X, w.Z, w.SizeX, w.SizeZ, yaw: w.Yaw)).ToArray();

        var s = new PhysicsScene();
        Collider[] laid = Lay(s);
        _ = s.World.Walls.Segments;
        int block = rng.Next(blocks.Count), loose = blocks.Count + rng.Next(8), post = walls.Count - 1;
        for (int step = 0; step < 6; step++)
        {
            int moved = (step % 3) switch { 0 => block, 1 => loose, _ => post };
            var w = walls[moved];
            walls[moved] = moved == block
                ? w with { X = rng.Next(-6, 7), Z = rng.Next(-6, 7) }
                : w with { X = Next(rng, -6, 6), Z = Next(rng, -6, 6), Yaw = w.Round ? 0 : Next(rng, 0, 360) };
            laid[moved].Transform.Position = new Vector3(walls[moved].X, 1, walls[moved].Z);
            laid[moved].Transform.EulerAngles = new Vector3(0, walls[moved].Yaw, 0);
            s.StepPhysics();

            var fresh = new PhysicsScene();
            Lay(fresh);
            Assert.Equal(fresh.World.Walls.Segments.ToArray(), s.World.Walls.Segments.ToArray());
        }
    }

    [Fact]
    public void A_gate_that_becomes_a_wall_is_merged_in_the_room_the_first_merge_made()
    {
        var s = new PhysicsScene();
        // two rows with a gap each, and a block askew that cuts the far one
        foreach (int x in new[] { 0, 1, 3, 4 })
        {
            s.Box($"near {x}", x, 0, 1, 1);
            s.Box($"far {x}", x, 4, 1, 1);
        }
        s.Box("askew", 1, 4.5f, 3, 0.5f, yaw: 30);
        BoxCollider gate = s.Box("gate", 2, 0, 1, 1, trigger: true);
        var open = s.World.Walls.Segments.ToArray();
        gate.IsTrigger = false;
        s.StepPhysics();
        long before = GC.GetAllocatedBytesForCurrentThread();
        var shut = s.World.Walls.Segments;
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // the gap is closed: the near row is one block now
        Assert.NotEqual(open, shut.ToArray());
    }

    private static Vector2[] ArcOf(float range, float angle)
    {
        var arc = new Vector2[Arc + 1];
        for (int i = 0; i <= Arc; i++)
        {
            float a = (-angle / 2 + angle * i / Arc) * MathF.PI / 180f;
            arc[i] = new Vector2(MathF.Sin(a), MathF.Cos(a)) * range;
        }
        return arc;
    }

    /// <summary>How far a direction runs from the apex before it leaves the fan (its far edge).</summary>
    private static float FanReach(Vector2[] arc, Vector2 d)
    {
        float best = float.MaxValue;
        for (int i = 0; i + 1 < arc.Length; i++)
            if (RayHitsSegment(d, arc[i], arc[i + 1]) is float t) best = MathF.Min(best, t);
        return best;
    }

    /// <summary>How far a direction runs from the apex to the outline's far side (the outline is star-shaped from it).</summary>
    private static float OutlineReach(Vector2[] outline, Vector2 d)
    {
        float best = float.MaxValue;
        for (int i = 1; i + 1 < outline.Length; i++)
            if (RayHitsSegment(d, outline[i], outline[i + 1]) is float t && t > 1e-4f) best = MathF.Min(best, t);
        return best;
    }

    private static float? RayHitsSegment(Vector2 d, Vector2 a, Vector2 b)
    {
        Vector2 e = b - a;
        float den = d.X * e.Y - d.Y * e.X;
        if (MathF.Abs(den) < 1e-9f) return null;
        float t = (a.X * e.Y - a.Y * e.X) / den;
        float u = (a.X * d.Y - a.Y * d.X) / den;
        return t >= 0f && u >= -1e-5f && u <= 1f + 1e-5f ? t : null;
    }

    private static float Next(Random rng, float lo, float hi) => lo + (float)rng.NextDouble() * (hi - lo);
}
