/*
 * Checks which enter, stay and leave calls the physics world delivers for overlapping colliders,
 * and at which step. Each test builds its own scene, hangs ContactLog behaviours on the colliders
 * it listens to, moves or switches things between steps, and lets StepPhysics find the pairs and
 * deliver the calls. The logs are read with Take, which hands over what was heard since the last
 * Take, or with Calls, which leaves the log as it is, so where a Take stands between two steps
 * decides what the next assertion sees. Mischief stands in for a log where a callback has to
 * change the scene or throw.
 */
using System.Numerics;
using Hushstep.Platform.Objects;
using Hushstep.Platform.Physics;

namespace Hushstep.Platform.Tests.Physics;

/// <summary>
/// The pairs expected here have one trigger and one solid side, with a Body on at least one of
/// them. Boxes are given by centre x, z and full side lengths, so a zone at 0, 0 of 2 by 2 covers
/// -1 to 1 on both axes. A logged call names the collider on the other side.
/// </summary>
public class TriggerContactTests
{
    [Fact]
    public void A_guard_walking_through_a_zone_gets_enter_then_a_stay_every_step_then_leave()
    {
        var s = new PhysicsScene();
        var zone = s.Box("zone", 0, 0, 2, 2, trigger: true);
        var guard = s.Sphere("guard", -3, 0, 0.25f, body: BodyKind.Kinematic);
        var zoneLog = PhysicsScene.Add<ContactLog>(zone);
        var guardLog = PhysicsScene.Add<ContactLog>(guard);

        // At x = -3 the guard's edge is at -2.75, well short of the zone's side at -1, so these
        // steps must stay silent.
        s.StepPhysics(2);
        Assert.Empty(zoneLog.Take());

        // moved by its transform, as a navigation agent moves it: into the zone, three steps inside, out again
        guard.Transform.Position = new Vector3(-0.5f, 1, 0);
        s.StepPhysics();
        Assert.Equal(["enter guard"], zoneLog.Take());
        Assert.Equal(["enter zone"], guardLog.Take());

        s.StepPhysics(3);
        Assert.Equal(["stay guard", "stay guard", "stay guard"], zoneLog.Take());
        Assert.Equal(["stay zone", "stay zone", "stay zone"], guardLog.Take());

        // The guard's near edge is now at 1.5 - 0.25 = 1.25, past the zone's side at 1. The leave
        // comes in the step that finds them apart, with no last stay before it.
        guard.Transform.Position = new Vector3(1.5f, 1, 0);
        s.StepPhysics();
        Assert.Equal(["leave guard"], zoneLog.Take());
        Assert.Equal(["leave zone"], guardLog.Take());

        s.StepPhysics(2);
        Assert.Empty(zoneLog.Take());
        Assert.Equal(0, s.World.ContactPairCount);
    }

    [Fact]
    public void Every_overlapping_pair_stays_every_step_and_frames_without_a_step_add_nothing()
    {
        var s = new PhysicsScene();
        var zone = s.Box("zone", 0, 0, 4, 4, trigger: true);
        var log = PhysicsScene.Add<ContactLog>(zone);
        s.Sphere("a", -1, 0, 0.3f, body: BodyKind.Kinematic);
        // One body of each kind stands in the zone. They are clear of one another, so the dynamic
        // one isn't pushed out during the 50 steps below.
        s.Sphere("b", 1, 0, 0.3f, body: BodyKind.Dynamic);
        s.Box("c", 0, 1, 0.5f, 0.5f, body: BodyKind.Static);
        s.Sphere("far", 9, 0, 0.3f, body: BodyKind.Kinematic);

        s.StepPhysics();
        // Sorted, because the order of the pairs within one step is not part of what is checked.
        Assert.Equal(["enter a", "enter b", "enter c"], log.Take().Order());

        // 60 frames of 1/60 s make 50 steps of 0.02 s: one stay per pair per step, none for the frames between
        long before = s.World.StepCount;
        s.Host.Step(60);
        long steps = s.World.StepCount - before;
        Assert.Equal(50, steps);
        var calls = log.Take();
        // 150 calls in all and 50 stays for each of the three names leave no room for a second
        // enter, a leave or a call about the far sphere.
        Assert.Equal(3 * steps, calls.Count);
        foreach (string name in new[] { "a", "b", "c" })
            Assert.Equal(steps, calls.Count(c => c == "stay " + name));
    }

    [Fact]
    public void Two_triggers_never_meet_and_two_colliders_without_a_body_are_left_alone()
    {
        var s = new PhysicsScene();
        var zone = s.Box("zone", 0, 0, 2, 2, trigger: true);
        var zoneLog = PhysicsScene.Add<ContactLog>(zone);
        var noise = s.Sphere("noise", 0, 0, 1, trigger: true, body: BodyKind.Kinematic);
        var noiseLog = PhysicsScene.Add<ContactLog>(noise);
        // The wall covers x from 0 to 1, inside both triggers, so only the pairing rules can keep
        // it from the zone: neither of those two has a body.
        s.Box("wall", 0.5f, 0, 1, 1);

        s.StepPhysics(2);
        // the zone meets neither the other trigger nor the bodiless wall; the noise, with a body, hears the wall
        Assert.Empty(zoneLog.Calls);
        Assert.Equal(["enter wall", "stay wall"], noiseLog.Calls);
        Assert.Equal(1, s.World.ContactPairCount);
    }

    [Fact]
    public void A_trigger_that_wants_no_walls_meets_only_what_moves_and_a_wall_moved_in_place_is_met_there()
    {
        var s = new PhysicsScene();
        var cone = s.Sphere("cone", 0, 0, 1, trigger: true, body: BodyKind.Kinematic);
        // Set before the first step, so the wall, which overlaps the cone from x = 0 to 1, is
        // never entered. The guard is a solid box as well, but it has a body and is still met.
        cone.ContactsWalls = false;
        var coneLog = PhysicsScene.Add<ContactLog>(cone);
        var noise = s.Sphere("noise", 5, 0, 1, trigger: true, body: BodyKind.Kinematic);
        var noiseLog = PhysicsScene.Add<ContactLog>(noise);
        var wall = s.Box("wall", 0.5f, 0, 1, 1);
        s.Box("guard", -0.5f, 0, 0.5f, 0.5f, body: BodyKind.Kinematic);

        s.StepPhysics();
        Assert.Equal(["enter guard"], coneLog.Take());
        Assert.Empty(noiseLog.Calls);
        // the wall set somewhere else is looked for there from the next step on
        wall.Transform.Position = new Vector3(5.5f, 1, 0);
        s.StepPhysics();
        Assert.Equal(["enter wall"], noiseLog.Take());
        Assert.Equal(["stay guard"], coneLog.Take());
    }

    [Fact]
    public void A_kinematic_guard_moved_into_a_static_trigger_without_a_body_gets_an_enter()
    {
        var s = new PhysicsScene();
        var noise = s.Sphere("noise", 0, 0, 1.5f, trigger: true);
        var guard = s.Sphere("guard", 5, 0, 0.3f, body: BodyKind.Kinematic);
        var guardLog = PhysicsScene.Add<ContactLog>(guard);
        var noiseLog = PhysicsScene.Add<ContactLog>(noise);

        s.StepPhysics();
        // Stops at the first call, so the log holds the enter alone and no stay. The edge is due
        // after about 32 moves; the limit of 40 ends the loop if no enter comes.
        for (int i = 0; i < 40 && guardLog.Calls.Count == 0; i++)
        {
            guard.Transform.Position += new Vector3(-0.1f, 0, 0);
            s.StepPhysics();
        }
        Assert.Equal(["enter noise"], guardLog.Take());
        Assert.Equal(["enter guard"], noiseLog.Take());
        // the edge was crossed in the step that reached it: 5 - 1.5 - 0.3 = 3.2 units at 0.1 a step
        Assert.InRange(guard.Transform.Position.X, 1.7f, 1.81f);
    }

    [Theory]
    [InlineData("disable collider")]
    [InlineData("deactivate object")]
    [InlineData("destroy object")]
    [InlineData("disable zone")]
    public void Taking_a_side_out_drops_its_pairs_without_a_leave(string how)
    {
        var s = new PhysicsScene();
        var zone = s.Box("zone", 0, 0, 2, 2, trigger: true);
        var zoneLog = PhysicsScene.Add<ContactLog>(zone);
        var guard = s.Sphere("guard", 0, 0, 0.3f, body: BodyKind.Kinematic);
        var guardLog = PhysicsScene.Add<ContactLog>(guard);
        s.StepPhysics(2);
        Assert.Equal(["enter guard", "stay guard"], zoneLog.Take());
        // Drops the guard's own enter and stay, so that the empty log asserted at the end speaks
        // only of what came after the removal.
        guardLog.Take();

        // The first three cases take out the moving side, the default the zone. DestroyImmediate
        // removes the guard before the next step, where Destroy would leave it alive until the
        // frame ends.
        switch (how)
        {
            case "disable collider": guard.Enabled = false; break;
            case "deactivate object": guard.Object.SetActive(false); break;
            case "destroy object": SceneObject.DestroyImmediate(guard.Object); break;
            default: zone.Enabled = false; break;
        }
        // A late leave or a leftover stay would show up in one of these steps. The guard's log can
        // still be read when its object is destroyed, since the test holds the reference.
        s.StepPhysics(3);
        Assert.Empty(zoneLog.Calls);
        Assert.Empty(guardLog.Calls);
        Assert.Equal(0, s.World.ContactPairCount);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_collider_enabled_inside_a_trigger_enters_at_the_next_step(bool byActivation)
    {
        var s = new PhysicsScene();
        var zone = s.Box("zone", 0, 0, 2, 2, trigger: true);
        var log = PhysicsScene.Add<ContactLog>(zone);
        var guard = s.Sphere("guard", 0, 0, 0.3f, body: BodyKind.Kinematic);
        s.StepPhysics();
        Assert.Equal(["enter guard"], log.Take());

        if (byActivation) guard.Object.SetActive(false); else guard.Enabled = false;
        s.StepPhysics(2);
        Assert.Empty(log.Calls);

        if (byActivation) guard.Object.SetActive(true); else guard.Enabled = true;
        // Switching the guard on calls nothing by itself; the pair is found by the step that
        // follows, and as a new one, with an enter and not a stay.
        Assert.Empty(log.Calls);
        s.StepPhysics();
        Assert.Equal(["enter guard"], log.Take());
        s.StepPhysics();
        Assert.Equal(["stay guard"], log.Take());
    }

    [Fact]
    public void A_body_on_a_parent_hears_of_its_childs_contacts_and_so_does_the_child()
    {
        var s = new PhysicsScene();
        var zone = s.Box("zone", 0, 0, 2, 2, trigger: true);
        var zoneLog = PhysicsScene.Add<ContactLog>(zone);
        ContactLog guardLog = null!, coneLog = null!;
        s.Host.Build(() =>
        {
            var guard = s.Object("guard", 6, 0);
            // The parent has the Body but no collider and the child has the collider but no Body,
            // so the guard can only hear of the zone through its child.
            guard.AddComponent<Body>().Kind = BodyKind.Kinematic;
            guardLog = guard.AddComponent<ContactLog>();
            var cone = s.Object("cone", 0, 1.5f, parent: guard);
            var poly = cone.AddComponent<PolygonCollider>();
            poly.Points = [new(0, 0), new(-1, 2), new(1, 2)];
            coneLog = cone.AddComponent<ContactLog>();
        });
        s.StepPhysics();
        Assert.Empty(zoneLog.Calls);

        // the cone reaches from z = 1.5 to 3.5 ahead of the guard; turned to face -x, it points at the zone
        var guardObject = guardLog.Object;
        // With yaw -90 the guard's forward is -x, so the cone runs from x = 3.5 - 1.5 = 2 to 3.5 -
        // 3.5 = 0 and crosses the zone's side at 1, while the guard itself stays outside.
        guardObject.Transform.Position = new Vector3(3.5f, 1, 0);
        guardObject.Transform.EulerAngles = new Vector3(0, -90, 0);
        s.StepPhysics();
        Assert.Equal(["enter cone"], zoneLog.Take());
        Assert.Equal(["enter zone"], coneLog.Take());
        Assert.Equal(["enter zone"], guardLog.Take());
        Assert.Same(guardObject.GetComponent<Body>(), coneLog.Object.GetComponent<PolygonCollider>()!.AttachedBody);
    }

    [Fact]
    public void A_bodys_own_colliders_do_not_touch_each_other()
    {
        var s = new PhysicsScene();
        ContactLog log = null!;
        s.Host.Build(() =>
        {
            var guard = s.Object("guard");
            guard.AddComponent<Body>().Kind = BodyKind.Kinematic;
            guard.AddComponent<SphereCollider>().Radius = 0.3f;
            // Solid and trigger share a centre and a body, so they overlap fully and would pair up
            // if they belonged to different bodies.
            var view = guard.AddComponent<SphereCollider>();
            view.Radius = 3;
            view.IsTrigger = true;
            log = guard.AddComponent<ContactLog>();
        });
        s.StepPhysics(2);
        Assert.Empty(log.Calls);
    }

    [Fact]
    public void Disabled_behaviours_hear_of_contacts_too()
    {
        var s = new PhysicsScene();
        var zone = s.Box("zone", 0, 0, 2, 2, trigger: true);
        var log = PhysicsScene.Add<ContactLog>(zone);
        // This switches off the listening behaviour only. The zone's collider stays enabled, so
        // the pair is still made.
        log.Enabled = false;
        s.Sphere("guard", 0, 0, 0.3f, body: BodyKind.Kinematic);
        s.StepPhysics();
        Assert.Equal(["enter guard"], log.Take());
    }

    /// <summary>
    /// A behaviour whose reaction to an enter is set by the test. It counts enters and stays, but
    /// not leaves.
    /// </summary>
    private sealed class Mischief : Behaviour
    {
        public Action<Collider>? OnEnter;
        public int Calls;

        /// <summary>
        /// Counted before the hook runs, so an enter whose hook throws is counted too.
        /// </summary>
        protected internal override void OnTriggerEnter(Collider other) { Calls++; OnEnter?.Invoke(other); }
        protected internal override void OnTriggerStay(Collider other) => Calls++;
    }

    [Fact]
    public void Callbacks_may_disable_destroy_and_add_colliders_while_contacts_are_delivered()
    {
        var s = new PhysicsScene();
        var zone = s.Box("zone", 0, 0, 4, 4, trigger: true);
        var mischief = PhysicsScene.Add<Mischief>(zone);
        Collider[] guards =
        [
            s.Sphere("a", -1, 0, 0.3f, body: BodyKind.Kinematic),
            s.Sphere("b", 0, 0, 0.3f, body: BodyKind.Kinematic),
            s.Sphere("c", 1, 0, 0.3f, body: BodyKind.Kinematic),
        ];
        // ToArray runs the Select once, giving each guard a single log at the same index as the
        // guard, which LogOf relies on.
        var logs = guards.Select(PhysicsScene.Add<ContactLog>).ToArray();
        Collider first = null!, disabled = null!, destroyed = null!;
        // The first enter takes a second guard out of the world at once, destroys the third at the end of the
        // frame, adds a new collider inside the zone and a behaviour to the zone itself, and casts a ray.
        mischief.OnEnter = other =>
        {
            // Which guard is delivered first is not assumed: the roles are handed out here and the
            // assertions below go by them.
            first = other;
            var rest = guards.Where(g => g != other).ToArray();
            disabled = rest[0];
            destroyed = rest[1];
            disabled.Enabled = false;
            SceneObject.Destroy(destroyed.Object);
            s.Sphere("late", 0.5f, 0.5f, 0.3f, body: BodyKind.Kinematic);
            zone.Object.AddComponent<ContactLog>();
            // queries work from inside a callback, and see the world as it is now
            Assert.True(s.World.Raycast(new Vector3(-10, 1, 0), Vector3.UnitX, out var hit));
            // If the guard at x = -1 is the disabled one, it would have been the first guard in
            // the ray's way, so a stale world would show here.
            Assert.NotSame(disabled, hit.Collider);
            // Clears the hook so that the enter of the guard still to come doesn't run all this
            // again.
            mischief.OnEnter = null;
        };
        s.StepPhysics();

        ContactLog LogOf(Collider c) => logs[Array.IndexOf(guards, c)];
        // the disabled guard was taken out before its turn: no call; the destroyed one lives until the frame ends
        Assert.Equal(["enter zone"], LogOf(first).Take());
        Assert.Empty(LogOf(disabled).Calls);
        Assert.Equal(["enter zone"], LogOf(destroyed).Take());
        // The first guard and the one marked for destruction. The late sphere came in during
        // delivery and is entered only at the next step.
        Assert.Equal(2, mischief.Calls);
        // the behaviour added mid-delivery hears of the contacts delivered after it came
        var zoneLog = zone.Object.GetComponent<ContactLog>()!;
        Assert.Equal(["enter " + destroyed.Name], zoneLog.Take());

        s.StepPhysics();
        Assert.True(destroyed.IsDestroyed);
        // The destroyed guard is gone by now and, like other removed sides, leaves without a call.
        Assert.Equal(["enter late", "stay " + first.Name], zoneLog.Take().Order());
        Assert.Equal(2, s.World.ContactPairCount);
    }

    [Fact]
    public void A_callback_that_throws_is_reported_and_the_other_sides_still_hear()
    {
        var s = new PhysicsScene();
        // Under this policy the exception is counted and logged, and StepPhysics returns normally,
        // so the assertions below can run.
        s.Runtime.FaultPolicy = FaultPolicy.Log;
        var zone = s.Box("zone", 0, 0, 4, 4, trigger: true);
        var mischief = PhysicsScene.Add<Mischief>(zone);
        mischief.OnEnter = _ => throw new InvalidOperationException("boom");
        var guard = s.Sphere("guard", 0, 0, 0.3f, body: BodyKind.Kinematic);
        var log = PhysicsScene.Add<ContactLog>(guard);
        s.StepPhysics();
        Assert.Equal(["enter zone"], log.Take());
        Assert.Equal(1, s.Runtime.FaultCount);
        Assert.Contains(s.Host.Log.Lines, l => l.Contains("trigger enter", StringComparison.Ordinal) && l.Contains("boom", StringComparison.Ordinal));
    }

    [Fact]
    public void A_copy_of_an_object_inside_a_trigger_enters_on_its_own()
    {
        var s = new PhysicsScene();
        var zone = s.Box("zone", 0, 0, 4, 4, trigger: true);
        var log = PhysicsScene.Add<ContactLog>(zone);
        var guard = s.Sphere("guard", 0, 0, 0.3f, body: BodyKind.Kinematic);
        s.StepPhysics();
        log.Take();

        var copy = SceneObject.Copy(guard.Object);
        // Named and moved before the next step, so the zone's log can tell the two apart and the
        // copy, about 1.41 from the guard, doesn't overlap it.
        copy.Name = "copy";
        copy.Transform.Position = new Vector3(1, 1, 1);
        s.StepPhysics();
        Assert.Equal(["enter copy", "stay guard"], log.Take().Order());
        guard.Object.SetActive(false);
        s.StepPhysics();
        Assert.Equal(["stay copy"], log.Take());
    }

    [Fact]
    public void A_step_with_more_pairs_at_once_than_ever_before_makes_nothing_once_the_colliders_are_in()
    {
        // 300 guards walk in at once, each into three zones: 900 pairs enter in one step, far more than a small
        // stage has ever had, and the lists that hold them were given room as the colliders came in
        var s = new PhysicsScene();
        var guards = new List<SphereCollider>();
        for (int i = 0; i < 300; i++)
        {
            // Zones stand 1 apart, and a guard meets those within 1.3 + 0.25 = 1.55 of it: its own
            // and one on either side, but not the next at 2. At z = 80 the guards are clear of
            // them all.
            s.Sphere("zone " + i, i, 0, 1.3f, trigger: true);
            guards.Add(s.Sphere("guard " + i, i, 80, 0.25f, body: BodyKind.Kinematic));
        }
        s.StepPhysics(2);
        Assert.Equal(0, s.World.ContactPairCount);
        // a few in and out first, so that what is new in the measured step is only how many enter at once
        for (int i = 0; i < 5; i++) guards[i].Transform.Position = new Vector3(i, 1, 0);
        s.StepPhysics(2);
        for (int i = 0; i < 5; i++) guards[i].Transform.Position = new Vector3(i, 1, 80);
        s.StepPhysics(2);
        for (int i = 0; i < guards.Count; i++) guards[i].Transform.Position = new Vector3(i, 1, 0);

        // The guards were moved before this reading, and the second reading comes before the
        // assertions, so only the step's own allocations on this thread are counted.
        long before = GC.GetAllocatedBytesForCurrentThread();
        s.StepPhysics();
        long made = GC.GetAllocatedBytesForCurrentThread() - before;

        // The first and the last guard have a neighbouring zone on one side only, so two pairs are
        // missing: 900 - 2 = 898.
        Assert.Equal(3 * 300 - 2, s.World.ContactPairCount);
        Assert.Equal(0, made);
    }
}
