/*
 * Runs small physics scenes step by step and checks how bodies move, collide, and gain or lose
 * colliders. A test builds a PhysicsScene, adds spheres and boxes on the floor plane by x and z,
 * sets a velocity or moves a transform, and reads transforms, contact logs or ray hits after
 * StepPhysics. Several expected values rest on a step of 0.02 s and on objects standing at height
 * 1. The allocation tests need a strict order: warm up, make the measured runtime current, read
 * the thread's byte count, step, and read it again.
 */
using System.Numerics;
using Hushstep.Platform.Objects;
using Hushstep.Platform.Physics;

namespace Hushstep.Platform.Tests.Physics;

public class BodyTests
{
    /// <summary>
    /// The walker is given its body by hand here, and tests steer through walker.Velocity while
    /// reading the outcome from the body.
    /// </summary>
    private static (Body body, Walker walker) Player(PhysicsScene s, float x, float z, float radius = 0.4f)
    {
        var sphere = s.Sphere("player", x, z, radius, body: BodyKind.Dynamic);
        var walker = PhysicsScene.Add<Walker>(sphere);
        walker.Body = sphere.Object.GetComponent<Body>();
        return (walker.Body!, walker);
    }

    [Theory]
    [InlineData(4f, 1f)]   // walking
    [InlineData(60f, 0.2f)] // far faster than anything in the game, into a thin wall: the sweep still stops it
    public void A_dynamic_body_slides_along_a_wall_and_cannot_pass_it(float speed, float thickness)
    {
        var s = new PhysicsScene();
        // the wall's near face is at x = 2, and it runs along z
        s.Box("wall", 2 + thickness / 2, 0, thickness, 40);
        var (body, walker) = Player(s, 0, 0);
        walker.Velocity = new Vector3(speed, 0, 2);

        for (int i = 0; i < 100; i++)
        {
            s.StepPhysics();
            // The centre must stop one radius short of the face, at 1.6, with 0.02 of slack. At
            // speed 60 a step covers 1.2, so checking end positions alone could take the centre
            // from 1.2 to 2.4, beyond the thin wall's far face at 2.2. That is why each step is
            // checked and not just the last.
            Assert.True(body.Transform.Position.X <= 2 - 0.4f + 0.02f, $"through the wall at step {i}: {body.Transform.Position}");
        }
        Vector3 p = body.Transform.Position;
        Assert.InRange(p.X, 2 - 0.4f - 0.02f, 2 - 0.4f + 0.02f);
        // the motion along the wall is kept in full: 100 steps of 0.02 s at 2 units a second
        Assert.Equal(4f, p.Z, 0.05f);
        Assert.Equal(1f, p.Y);
        Assert.Equal(0f, body.Velocity.X, 0.05f);
        Assert.Equal(2f, body.Velocity.Z, 0.01f);
    }

    [Fact]
    public void A_dynamic_body_keeps_its_velocity_without_being_told_again_and_moves_in_the_open()
    {
        var s = new PhysicsScene();
        var body = s.Sphere("player", 0, 0, 0.4f, body: BodyKind.Dynamic).Object.GetComponent<Body>()!;
        // The upward part is there to show that it is stored but does not lift the body: 50 steps
        // make one second, which moves x by 1 and z by -2 while the height stays 1.
        body.Velocity = new Vector3(1, 5, -2);
        s.StepPhysics(50);
        Assert.Equal(1f, body.Transform.Position.X, 0.001f);
        Assert.Equal(-2f, body.Transform.Position.Z, 0.001f);
        Assert.Equal(1f, body.Transform.Position.Y);
        Assert.Equal(new Vector3(1, 5, -2), body.Velocity);
    }

    [Fact]
    public void A_kinematic_guard_pushes_the_player_aside_and_a_far_jump_does_not()
    {
        var s = new PhysicsScene();
        var (player, _) = Player(s, 0, 0);
        var guard = s.Sphere("guard", -2, 0.1f, 0.4f, body: BodyKind.Kinematic);
        s.StepPhysics();

        for (int i = 0; i < 60; i++)
        {
            // Small moves count as motion, here 0.05 a step or 2.5 units a second, and 60 of them
            // carry the guard from x = -2 to x = 1.
            guard.Transform.Position += new Vector3(0.05f, 0, 0);
            s.StepPhysics();
            float gap = Vector3.Distance(player.Transform.Position, guard.Transform.Position);
            // The radii add up to 0.8, and the slack of 0.06 is a little more than one move of the
            // guard, so it may sink in by about a step's travel before the player is pushed clear.
            Assert.True(gap > 0.8f - 0.06f, $"overlapping at step {i}: {gap}");
        }
        Assert.True(player.Transform.Position.X > 0.5f, $"not pushed: {player.Transform.Position}");

        // put back at its post in one go, across the player: set in place, nobody shoved
        Vector3 before = player.Transform.Position;
        guard.Transform.Position = new Vector3(-3, 1, 0);
        s.StepPhysics(3);
        Assert.True(Vector3.Distance(before, player.Transform.Position) < 0.05f);
        Assert.Equal(-3f, guard.Transform.Position.X);
    }

    [Fact]
    public void Moving_a_dynamic_bodys_transform_puts_the_body_there()
    {
        var s = new PhysicsScene();
        var (player, walker) = Player(s, 3, 3);
        walker.Velocity = new Vector3(1, 0, 0);
        s.StepPhysics(5);
        player.Transform.Position = new Vector3(0, 1, 0);
        s.StepPhysics();
        // One step at 1 unit a second from the new place gives 0.02. A body still at its old place
        // would be beyond x = 3.
        Assert.Equal(0.02f, player.Transform.Position.X, 0.001f);
        Assert.Equal(0f, player.Transform.Position.Z, 0.001f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Contacts_turn_a_body_only_when_its_rotation_is_free(bool freeze)
    {
        var s = new PhysicsScene();
        s.Sphere("post", 0, 2, 0.3f);
        // The crate's centre is 0.45 to the side of the post, so the post meets its front face
        // close to one edge and the push has a lever arm to turn it. The gap is 1.7 - 0.5 = 1.2,
        // covered in 20 of the 40 steps at 0.06 each.
        var crate = s.Box("crate", 0.45f, 0, 1, 1, body: BodyKind.Dynamic);
        var body = crate.Object.GetComponent<Body>()!;
        body.FreezeRotation = freeze;
        body.Velocity = new Vector3(0, 0, 3);
        s.StepPhysics(40);
        float yaw = crate.Transform.EulerAngles.Y;
        // Folds the angle so that a turn either way counts by its size: a yaw of 350 becomes 10.
        float turned = MathF.Min(yaw, 360 - yaw);
        if (freeze) Assert.Equal(0f, turned);
        else Assert.True(turned > 5f, $"only turned {turned} degrees");
    }

    [Fact]
    public void A_collider_switched_off_and_on_gets_its_fixture_back_without_allocating_and_slides_as_before()
    {
        // the same walk along a wall twice; in one the player's collider goes off and on between steps
        (PhysicsScene scene, Body body, Collider volume) Walk()
        {
            var s = new PhysicsScene();
            s.Box("wall", 2.5f, 0, 1, 40);
            var (body, walker) = Player(s, 1.5f, 0);
            walker.Velocity = new Vector3(3, 0, 2);
            return (s, body, body.Object.GetComponent<Collider>()!);
        }
        var (plain, plainBody, _) = Walk();
        var (toggled, toggledBody, volume) = Walk();
        void Toggled(int steps, bool toggle)
        {
            for (int i = 0; i < steps; i++)
            {
                if (toggle)
                {
                    volume.Enabled = false;
                    volume.Enabled = true;
                }
                toggled.StepPhysics();
            }
        }
        // each walk is run on its own: making the other runtime current between steps is not what is measured
        Toggled(5, toggle: true);
        plain.StepPhysics(5);
        toggled.Runtime.MakeCurrent();
        // The count is for this thread alone, so tests running on other threads do not disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Toggled(20, toggle: true);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        plain.StepPhysics(20);
        // Brings both walks to the same 35 steps (5 + 20 + 10), without which the exact comparison
        // below would mean nothing.
        Toggled(10, toggle: false);
        plain.StepPhysics(10);
        // it still stops at the wall, and to the bit where the untouched one is
        Assert.InRange(toggledBody.Transform.Position.X, 2 - 0.4f - 0.02f, 2 - 0.4f + 0.02f);
        Assert.Equal(plainBody.Transform.Position, toggledBody.Transform.Position);
        Assert.Equal(plainBody.Velocity, toggledBody.Velocity);
    }

    [Fact]
    public void A_gate_made_ready_turns_solid_without_allocating_and_stops_the_player_as_a_fresh_wall_does()
    {
        // the player walks from afar into a gate that shuts first; one gate was made ready at load, one not
        (PhysicsScene scene, Body body, BoxCollider gate) Shut(bool ready)
        {
            var s = new PhysicsScene();
            // The gate starts as a trigger, which the player could walk through, and is turned by
            // 20 degrees so the contact is not square to an axis.
            BoxCollider gate = s.Box("gate", 4, 0, 1, 3, yaw: 20, trigger: true);
            gate.MayTurnSolid = ready;
            var (body, walker) = Player(s, 0, 0.3f);
            walker.Velocity = new Vector3(2, 0, 0);
            s.StepPhysics(3);
            return (s, body, gate);
        }
        var (plain, plainBody, plainGate) = Shut(ready: false);
        var (made, madeBody, madeGate) = Shut(ready: true);
        // Both gates go through the same switches, so MayTurnSolid stays the one difference
        // between the scenes.
        foreach (BoxCollider g in new[] { plainGate, madeGate })
        {
            g.Enabled = false;
            g.Enabled = true;
            g.IsTrigger = false;
        }
        plain.StepPhysics();
        made.Runtime.MakeCurrent();
        long before = GC.GetAllocatedBytesForCurrentThread();
        // This is the first step after the gate turned solid, so the cost of making it solid would
        // show up here.
        made.StepPhysics();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        plain.StepPhysics(120);
        made.StepPhysics(120);
        // In the open the player would have come 124 steps of 0.04, to about x = 4.96, so staying
        // below 3.6 means that the gate stopped it.
        Assert.True(madeBody.Transform.Position.X < 3.6f, $"through the gate: {madeBody.Transform.Position}");
        Assert.Equal(plainBody.Transform.Position, madeBody.Transform.Position);
        Assert.Equal(plainBody.Velocity, madeBody.Velocity);
    }

    [Fact]
    public void More_bodies_touching_at_once_than_ever_before_take_their_contacts_from_the_pool()
    {
        var s = new PhysicsScene();
        // three posts in one corner, six round a spot in another
        void Posts(float cx, float cz, int count)
        {
            for (int i = 0; i < count; i++)
            {
                float a = MathF.Tau * i / count;
                // The posts stand close round the spot without reaching a body of radius 0.4 at
                // its centre: the one at angle 0 has its near face at 0.8 - 0.25 = 0.55. Nothing
                // pushes the body away, which lets the last assertion ask for its exact position.
                s.Box($"post {cx},{i}", cx + 0.8f * MathF.Cos(a), cz + 0.8f * MathF.Sin(a), 0.5f, 0.5f);
            }
        }
        Posts(-20, 0, 3);
        Posts(20, 0, 6);
        var (body, _) = Player(s, 0, 0);
        void StandAt(float x)
        {
            body.Transform.Position = new Vector3(x, 1, 0);
            s.StepPhysics(3);
        }
        // warm: the player stands among three posts and comes away
        StandAt(-20);
        StandAt(0);
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Six posts are twice what the warm-up met, so contacts kept from that visit alone would
        // not be enough.
        StandAt(20);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(new Vector3(20, 1, 0), body.Transform.Position);
    }

    [Fact]
    public void Disabling_a_body_leaves_its_colliders_standing_as_static_ones()
    {
        var s = new PhysicsScene();
        var zone = s.Box("zone", 0, 0, 2, 2, trigger: true);
        var log = PhysicsScene.Add<ContactLog>(zone);
        var guard = s.Sphere("guard", 0, 0, 0.3f, body: BodyKind.Kinematic);
        s.StepPhysics();
        Assert.Equal(["enter guard"], log.Take());

        Body body = guard.Object.GetComponent<Body>()!;
        body.Enabled = false;
        // The link to the body goes at once, before another step is run.
        Assert.Null(guard.AttachedBody);
        s.StepPhysics();
        // both sides are now without a body: the pair ends, and rays still hit the guard where it stands
        Assert.Equal(["leave guard"], log.Take());
        // The ray would enter the zone at z = -1 before it reaches the guard at z = -0.3, so this
        // also shows that a plain ray passes through triggers.
        Assert.True(s.World.Raycast(new Vector3(0, 1, -5), Vector3.UnitZ, out var hit));
        Assert.Same(guard, hit.Collider);
        Assert.Same(guard.Transform, hit.Transform);

        // The pair was ended, so switching the body on again has to report a new enter and not
        // carry on silently.
        body.Enabled = true;
        s.StepPhysics();
        Assert.Equal(["enter guard"], log.Take());
    }

    [Fact]
    public void A_collider_put_under_a_body_moves_with_it_and_one_taken_out_stays_behind()
    {
        var s = new PhysicsScene();
        var guard = s.Sphere("guard", 0, 0, 0.3f, body: BodyKind.Kinematic);
        var shield = s.Box("shield", 0, 2, 2, 0.2f);
        Assert.Null(shield.AttachedBody);
        shield.Transform.SetParent(guard.Transform);
        // Parenting alone changes the attached body, with no step in between.
        Assert.Same(guard.Object.GetComponent<Body>(), shield.AttachedBody);

        guard.Transform.Position = new Vector3(0.5f, 1, 0);
        s.StepPhysics();
        Assert.True(s.World.Raycast(new Vector3(0.5f, 1, 10), -Vector3.UnitZ, out var hit));
        Assert.Same(shield, hit.Collider);
        // A hit names the collider that was struck but gives the transform of the body it belongs
        // to, here the guard's.
        Assert.Same(guard.Transform, hit.Transform);
        // The shield is 0.2 deep about z = 2, so its near face is at 2.1 and the ray from 10
        // travels 7.9.
        Assert.Equal(7.9f, hit.Distance, 1e-3f);

        shield.Transform.SetParent(null);
        guard.Transform.Position = new Vector3(5, 1, 0);
        s.StepPhysics();
        Assert.True(s.World.Raycast(new Vector3(0.5f, 1, 10), -Vector3.UnitZ, out hit));
        // Without a body the shield answers with its own transform, and the ray still meets it
        // after the guard has gone to x = 5.
        Assert.Same(shield.Transform, hit.Transform);
    }

    [Fact]
    public void Non_finite_velocities_and_sizes_are_refused()
    {
        var s = new PhysicsScene();
        var (player, _) = Player(s, 0, 0);
        Assert.Throws<ArgumentOutOfRangeException>(() => player.Velocity = new Vector3(float.NaN, 0, 0));
        var box = s.Box("box", 0, 0, 1, 1);
        Assert.Throws<ArgumentOutOfRangeException>(() => box.Size = new Vector3(1, 1, float.PositiveInfinity));
        Assert.Throws<ArgumentOutOfRangeException>(() => box.Center = new Vector3(float.NaN, 0, 0));
        // A finite number can be refused as well: 3 is outside what Direction accepts.
        Assert.Throws<ArgumentOutOfRangeException>(() => box.Object.AddComponent<CapsuleCollider>().Direction = 3);
    }

    [Theory]
    [InlineData(BodyKind.Kinematic, 0f)]
    [InlineData(BodyKind.Kinematic, 1f)]
    [InlineData(BodyKind.Static, 0f)]
    [InlineData(BodyKind.Dynamic, 0f)]
    [InlineData(BodyKind.Dynamic, 1f)]
    public void Two_bodies_a_hair_apart_never_put_a_nan_in_a_transform_and_a_moving_one_gets_free(BodyKind other, float speed)
    {
        var s = new PhysicsScene();
        // The centres are so close that the squared distance, 1e-60, underflows to zero in a
        // float. Dividing by that length to get a push direction would give NaN, which is what the
        // loop looks for in both transforms.
        var guard = s.Sphere("guard", 0, 1e-30f, 0.35f, body: other);
        var (body, walker) = Player(s, 0, 0, 0.3f);
        walker.Velocity = new Vector3(speed, 0, 0);
        for (int i = 0; i < 50; i++)
        {
            s.StepPhysics();
            foreach (var p in new[] { body.Transform.Position, guard.Transform.Position })
                Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Z), $"step {i}: {p}");
        }
        // The radii add up to 0.65, so passing that means the mover is clear of the other body; 50
        // steps at speed 1 would carry it 1 unit in the open. At speed 0 only finite positions are
        // asked for.
        if (speed > 0f) Assert.True(body.Transform.Position.X > 0.65f, $"still on the other body: {body.Transform.Position}");
    }
}
