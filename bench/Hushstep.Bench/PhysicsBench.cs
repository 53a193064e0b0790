/*
 * Times a crowded physics scene under steady movement. Run builds walls, trigger zones, guards
 * with cones and a player in a headless host, then drives the physics world directly through the
 * local OneStep, not through the host's frames. OneStep sets poses and velocity, steps the world,
 * delivers contacts and casts rays, in that order, and shares the clock and the ray count with
 * Run. A warm-up comes first, then counters are read or reset and the timed loop runs. Counter
 * tallies the trigger callbacks that reach its objects.
 */
using System.Diagnostics;
using System.Numerics;
using Hushstep.Platform.Hosting;
using Hushstep.Platform.Objects;
using Hushstep.Platform.Physics;

namespace Hushstep.Bench;

/// <summary>
/// One physics step of a busy stage: 100 kinematic guards walking (each with a view cone trigger), 100 more
/// triggers standing about, 40 walls, the player, and 50 ray casts from guards toward the player. Reports the mean
/// time of a step (moves, world step, contact delivery and the rays) and the managed bytes a warm step allocates.
/// Usage: physics [steps]
/// </summary>
public static class PhysicsBench
{
    private sealed class Counter : Behaviour
    {
        /// <summary>
        /// One total for all instances. It is not reset, so Run subtracts the value it had before
        /// the timed loop.
        /// </summary>
        public static long Calls;
        protected internal override void OnTriggerEnter(Collider other) => Calls++;
        protected internal override void OnTriggerStay(Collider other) => Calls++;
        protected internal override void OnTriggerLeave(Collider other) => Calls++;
    }

    public static void Run(string[] args)
    {
        int steps = args.Length > 0 ? int.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 5000;
        var host = new HeadlessHost();
        var runtime = host.Runtime;
        // The fixed seed repeats the same layout each run. Draws are taken in sequence, so adding
        // or removing one shifts every later position and makes results incomparable with earlier
        // ones.
        var rng = new Random(7);
        float Range(float a, float b) => a + (float)rng.NextDouble() * (b - a);
        var guards = new List<SceneObject>();
        SceneObject player = null!;

        host.Build(() =>
        {
            for (int i = 0; i < 40; i++)
            {
                var wall = new SceneObject(runtime, "wall" + i);
                wall.Transform.Position = new Vector3(Range(-20, 20), 1.5f, Range(-20, 20));
                wall.Transform.EulerAngles = new Vector3(0, rng.Next(4) * 90, 0);
                wall.AddComponent<BoxCollider>().Size = new Vector3(Range(1, 6), 1, 1);
            }
            for (int i = 0; i < 100; i++)
            {
                var zone = new SceneObject(runtime, "zone" + i);
                zone.Transform.Position = new Vector3(Range(-20, 20), 1, Range(-20, 20));
                // Even numbers become spheres and odd ones boxes, 50 of each.
                Collider c = i % 2 == 0 ? zone.AddComponent<SphereCollider>() : zone.AddComponent<BoxCollider>();
                if (c is SphereCollider sphere) sphere.Radius = Range(0.5f, 2);
                else ((BoxCollider)c).Size = new Vector3(Range(1, 3), 1, Range(1, 3));
                c.IsTrigger = true;
                zone.AddComponent<Counter>();
            }
            for (int i = 0; i < 100; i++)
            {
                var guard = new SceneObject(runtime, "guard" + i);
                guard.Transform.Position = new Vector3(Range(-18, 18), 1, Range(-18, 18));
                guard.AddComponent<Body>().Kind = BodyKind.Kinematic;
                guard.AddComponent<CapsuleCollider>().Radius = 0.4f;
                guard.AddComponent<Counter>();
                // The cone is a child without a Body of its own; moving the guard carries it
                // along.
                var cone = new SceneObject(runtime, "cone" + i, guard.Transform);
                var poly = cone.AddComponent<PolygonCollider>();
                var fan = new Vector2[9];
                fan[0] = Vector2.Zero;
                for (int k = 0; k < 8; k++)
                {
                    // Eight rim points spread over 60 degrees, from -30 to 30 in steps of about
                    // 8.6. The first is (-2, 3.46), at distance 4 from the apex.
                    float a = (-30 + 60 * k / 7f) * MathF.PI / 180;
                    fan[k + 1] = new Vector2(4 * MathF.Sin(a), 4 * MathF.Cos(a));
                }
                poly.Points = fan;
                poly.IsTrigger = true;
                guards.Add(guard);
            }
            player = new SceneObject(runtime, "player");
            player.Transform.Position = new Vector3(0, 1, 0);
            player.AddComponent<Body>();
            player.AddComponent<SphereCollider>().Radius = 0.4f;
        });

        var centres = guards.Select(g => g.Transform.Position).ToArray();
        // ToArray draws each phase once. Left as a lazy query, it would draw new random numbers
        // every time it was read.
        var phases = guards.Select(_ => Range(0, 6.28f)).ToArray();
        var physics = runtime.Physics;
        float time = 0;
        int rayHits = 0;

        // Poses go in before the world steps, contacts are delivered from that step, and the rays
        // come last so that they aim at the player's position after it.
        void OneStep()
        {
            time += 0.02f;
            // each guard walks a circle of radius 2 at about 1.5 units a second, facing where it goes
            for (int i = 0; i < guards.Count; i++)
            {
                // At 0.75 radians a second a circle takes about 8.4 s, or 419 steps.
                float a = phases[i] + time * 0.75f;
                var t = guards[i].Transform;
                t.Position = centres[i] + new Vector3(2 * MathF.Cos(a), 0, 2 * MathF.Sin(a));
                // The heading is the negated angle: at a = 0 the guard stands on the +X side of
                // its centre, moves toward +Z and has yaw 0.
                t.EulerAngles = new Vector3(0, -a * 180 / MathF.PI, 0);
            }
            // the player walks a circle too, as its controller writes the velocity every step
            player.GetComponent<Body>()!.Velocity = new Vector3(2 * MathF.Cos(time), 0, 2 * MathF.Sin(time));
            physics.Step(0.02f);
            physics.DeliverContacts();
            Vector3 target = player.Transform.Position;
            for (int i = 0; i < 50; i++)
            {
                Vector3 from = guards[i].Transform.Position;
                // The direction is not normalised; the reach is given separately as 30. Whatever
                // the ray reports counts as a hit, not just the player.
                if (physics.Raycast(from, target - from, out _, 30f)) rayHits++;
            }
        }

        // 500 steps are 10 s of simulated time, longer than one full circle, so every guard has
        // been all the way round before measuring starts.
        for (int i = 0; i < 500; i++) OneStep();
        // Clears the garbage of setup and warm-up, so that it is less likely to cause a collection
        // during the timed loop.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        long callsBefore = Counter.Calls;
        // The ray count restarts here, but the clock does not, so the walkers carry on without a
        // jump.
        rayHits = 0;
        long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
        int gcBefore = GC.CollectionCount(0);
        var watch = Stopwatch.StartNew();
        for (int i = 0; i < steps; i++) OneStep();
        watch.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;

        double meanMs = watch.Elapsed.TotalMilliseconds / steps;
        // The sum is written by hand: 40 walls, 100 zones plus 100 guard capsules, 100 cones and
        // the player, 341 in all. Change it along with the loops above.
        Console.WriteLine($"steps: {steps}, colliders: {40 + 200 + 100 + 1}, trigger pairs now: {physics.ContactPairCount}");
        Console.WriteLine($"trigger callbacks per step: {(Counter.Calls - callsBefore) / (double)steps:F1}, ray hits per step: {rayHits / (double)steps:F1}");
        Console.WriteLine($"mean time per step: {meanMs:F4} ms (target < 0.5 ms)");
        Console.WriteLine($"managed bytes per warm step: {bytes / (double)steps:F2} (target 0; {bytes} bytes in all), gen0 collections: {GC.CollectionCount(0) - gcBefore}");
    }
}
