using nkast.Aether.Physics2D.Dynamics;
using Hushstep.Platform.Maths;
using AeBody = nkast.Aether.Physics2D.Dynamics.Body;
using AeVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Transform = Hushstep.Platform.Objects.Transform;
using Vector2 = System.Numerics.Vector2;
using Vector3 = System.Numerics.Vector3;

namespace Hushstep.Platform.Physics;

/// <summary>
/// The floor plane's physics: bodies, solid contacts, triggers and ray casts. The plane is the world's (x, z); y
/// stays in the transforms. Solid contacts come from the physics library (Aether.Physics2D). Trigger contacts come
/// from a pass of our own after every step, over the library's broad phase with exact footprint tests: the
/// library makes no contact between a static and a kinematic body, which would miss a noise sphere standing on the
/// floor touching a guard. Triggers are not in the library at all (they stop nothing, and a ray never meets them).
/// This class keeps the registrations and the syncing of colliders and bodies with their transforms; the trigger
/// pass (<see cref="TriggerPass"/>) and the queries (<see cref="PlaneQueries"/>) are classes of their own.
/// </summary>
public sealed class PhysicsWorld
{
    /// <summary>A layer mask with every layer in it.</summary>
    public const int AllLayers = ~0;

    /// <summary>
    /// A kinematic body that jumps further than this in one step is set in place rather than swept there: a guard
    /// put back at its post must not shove the player across the room on the way.
    /// </summary>
    internal const float TeleportDistance = 1f;

    /// <summary>
    /// The furthest a body travels in one library step. The library's own sweep against tunnelling allocates on
    /// every step two bodies touch, so it is off; a step in which something moves further than this is split into
    /// equal sub-steps instead (at most <see cref="MaxSubSteps"/>), which keeps a character (radius 0.25 or more)
    /// from passing through a wall a fifth of a unit thick at up to 100 units a second.
    /// </summary>
    internal const float MaxTravelPerSubStep = 0.25f;
    internal const int MaxSubSteps = 8;

    private readonly Runtime _runtime;
    private readonly World _world;
    private readonly TriggerPass _triggers;
    private readonly PlaneQueries _queries;
    private readonly StaticWalls _walls = new();
    private readonly BroadPhaseRoom _broadPhaseRoom = new();
    private readonly List<Collider?> _colliders = new();
    private readonly List<Body?> _bodies = new();
    private bool _colliderHoles;
    private bool _bodyHoles;
    private int _nextSerial = 1;
    private int _bodyEpoch;
    private bool _syncPending = true;
    private long _syncedFrame = -1;
    private long _syncedStep = -1;

    internal PhysicsWorld(Runtime runtime)
    {
        _runtime = runtime;
        _world = new World(AeVector2.Zero);
        ContactPool.Fill(_world);
        var marks = new VisitMarks();
        _triggers = new TriggerPass(runtime, marks);
        _queries = new PlaneQueries(this, _world, marks);
    }

    /// <summary>Physics steps run so far.</summary>
    internal long StepCount { get; private set; }

    /// <summary>Trigger pairs overlapping as of the last step.</summary>
    internal int ContactPairCount => _triggers.PairCount;

    // ---- the step ----

    /// <summary>
    /// One physics step: colliders and bodies follow their transforms, the library steps, dynamic bodies write their
    /// positions back, then the trigger pass finds this step's contacts (delivered by <see cref="DeliverContacts"/>).
    /// </summary>
    internal void Step(float dt)
    {
        SyncColliders();
        int subSteps = SyncBodies(dt);
        if (dt > 0f)
        {
            _broadPhaseRoom.Fit(_world.ContactManager.BroadPhase);
            for (int i = 0; i < subSteps; i++) _world.Step(dt / subSteps);
        }
        WriteBack();
        StepCount++;
        _triggers.Run(_colliders);
    }

    /// <summary>Calls the trigger callbacks of the last step: leaves, enters, then stays.</summary>
    internal void DeliverContacts() => _triggers.Deliver();

    // ---- registration (from the components' enable and disable calls) ----

    internal void Register(Collider c)
    {
        ColliderState s = c.State ??= new ColliderState();
        if (s.Serial != 0) return;
        s.Serial = _nextSerial++;
        s.Index = _colliders.Count;
        s.Dirty = true;
        s.Built = false;
        s.BodyEpoch = -1;
        s.Watch.Forget();
        _colliders.Add(c);
        _syncPending = true;
    }

    internal void Unregister(Collider c)
    {
        if (c.State is not { Serial: > 0 } s) return;
        if (IsWall(s)) _walls.Dirty = true;
        _triggers.Forget(s);
        ReleaseHost(s);
        _colliders[s.Index] = null;
        _colliderHoles = true;
        s.Serial = 0;
        s.Body = null;
        s.Built = false;
    }

    internal void ShapeChanged(ColliderState s)
    {
        s.Dirty = true;
        _syncPending = true;
    }

    internal void AddBody(Body b)
    {
        if (b.Simulated is not null) return;
        PlanePose pose = PlanePose.Of(b.Transform);
        if (!pose.IsFinite) pose = PlanePose.Identity;
        AeBody ae = _world.CreateBody(pose.Position, pose.Angle, LibraryKind(b.Kind));
        ae.Tag = b;
        ae.IgnoreCCD = true; // see MaxTravelPerSubStep
        ae.IgnoreGravity = true;
        ae.FixedRotation = b.FreezeRotation;
        ae.SleepingAllowed = b.Kind != BodyKind.Dynamic;
        b.Simulated = ae;
        b.Watch.Capture(b.Transform);
        b.Index = _bodies.Count;
        _bodies.Add(b);
        _bodyEpoch++;
        _syncPending = true;
    }

    internal void RemoveBody(Body b)
    {
        if (b.Simulated is not { } ae) return;
        // the colliders it carried lose their fixtures with it and find their new host at the next sync
        if (ae.World is not null) _world.Remove(ae);
        b.Simulated = null;
        b.Watch.Forget();
        _bodies[b.Index] = null;
        _bodyHoles = true;
        _bodyEpoch++;
        _syncPending = true;
    }

    internal void KindChanged(Body b)
    {
        if (b.Simulated is not { } ae) return;
        ae.BodyType = LibraryKind(b.Kind);
        ae.SleepingAllowed = b.Kind != BodyKind.Dynamic;
        if (b.Kind != BodyKind.Dynamic)
        {
            ae.LinearVelocity = AeVector2.Zero;
            ae.AngularVelocity = 0f;
        }
    }

    private static BodyType LibraryKind(BodyKind kind) => kind switch
    {
        BodyKind.Kinematic => BodyType.Kinematic,
        BodyKind.Static => BodyType.Static,
        _ => BodyType.Dynamic,
    };

    /// <summary>The nearest enabled body on the transform's object or a parent.</summary>
    internal static Body? FindBody(Transform t)
    {
        for (Transform? p = t; p is not null; p = p.Parent)
        {
            IReadOnlyList<Objects.Component> components = p.Object.Components;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is Body { Enabled: true, IsDestroyed: false } b) return b;
            }
        }
        return null;
    }

    // ---- following the transforms ----

    private void SyncColliders()
    {
        if (_colliderHoles)
        {
            _colliderHoles = false;
            int kept = 0;
            for (int i = 0; i < _colliders.Count; i++)
            {
                Collider? c = _colliders[i];
                if (c is null) continue;
                c.State!.Index = kept;
                _colliders[kept++] = c;
            }
            _colliders.RemoveRange(kept, _colliders.Count - kept);
        }
        // A collider switched off and on between two steps (a guard's catch volume at each chase) comes back at the
        // list's end until the next step closes its hole: room for each of them to come back once, and for a quarter
        // more colliders, made in the step after a stage's colliders come in, so that many guards setting out at once
        // (or a decoy thrown) grow nothing.
        int colliders = _colliders.Count;
        if (_colliders.Capacity < 2 * colliders) _colliders.Capacity = 2 * colliders + colliders / 2;
        for (int i = 0; i < _colliders.Count; i++) SyncCollider(_colliders[i]!);
        _syncPending = false;
        _syncedFrame = _runtime.Time.FrameCount;
        _syncedStep = StepCount;
    }

    private void SyncCollider(Collider c)
    {
        ColliderState s = c.State!;
        Transform t = c.Transform;
        ChainChange change = s.Watch.Compare(t);
        if (change == ChainChange.None && !s.Dirty && s.BodyEpoch == _bodyEpoch) return;
        bool wasWall = IsWall(s);
        s.Changes++;
        Body? body = change == ChainChange.Reparented || s.Dirty || s.BodyEpoch != _bodyEpoch ? FindBody(t) : s.Body;
        if (body is { Simulated: null }) body = null;
        s.Watch.Capture(t);
        s.BodyEpoch = _bodyEpoch;

        PlanePose pose = PlanePose.Of(t);
        Vector3 scale = NonZero(t.LossyScale);
        if (!pose.IsFinite || !float.IsFinite(scale.X) || !float.IsFinite(scale.Y) || !float.IsFinite(scale.Z))
        {
            // keep the last good place rather than feed the library a NaN
            if (!s.WarnedNotFinite) _runtime.Log.Write($"Physics: '{c.Object.Name}' has a non-finite transform; its {c.GetType().Name} stays where it was");
            s.WarnedNotFinite = true;
            return;
        }
        s.WarnedNotFinite = false;

        bool trigger = c.IsTrigger;
        bool rehost = !s.Built || s.Body != body || s.AsTrigger != trigger || (body is not null && s.Host != body.Simulated);
        if (rehost)
        {
            ReleaseHost(s);
            s.Body = body;
            s.AsTrigger = trigger;
            if (body is not null) s.Host = body.Simulated;
            else if (!trigger)
            {
                // a solid collider without a body stands on a static library body of its own
                s.Host = TakeReadyHost(s, pose) ?? _world.CreateBody(pose.Position, pose.Angle, BodyType.Static);
                s.Host.Tag = c;
                s.Host.IgnoreCCD = true;
                s.OwnsHost = true;
            }
        }
        else if (s.OwnsHost && change != ChainChange.None)
        {
            s.Host!.SetTransform(pose.Position, pose.Angle);
        }
        if (s.Host is null) s.OwnFrame = pose.ToAether();

        PlanePose relative = body is not null && body.Object != c.Object
            ? PlanePose.Of(body.Transform).Relative(pose)
            : PlanePose.Identity;
        // A child collider's place on its body is worked out from world poses, so a moving body makes it differ
        // by rounding: only a real change rebuilds the shape.
        bool reshaped = false;
        if (rehost || s.Dirty || scale != s.Scale || !relative.Near(s.Relative))
        {
            s.Relative = relative;
            s.Scale = scale;
            BuildShape(c, s);
            reshaped = true;
        }
        s.Dirty = false;
        s.Built = true;
        // the walls' outlines follow a wall that comes, goes, moves or changes shape
        if (wasWall != IsWall(s) || (wasWall && (reshaped || change != ChainChange.None))) _walls.Dirty = true;
    }

    /// <summary>A solid collider without a body: part of the walls.</summary>
    private static bool IsWall(ColliderState s) => s.Built && s.Body is null && !s.AsTrigger;

    private static void BuildShape(Collider c, ColliderState s)
    {
        RemoveFixtures(s);
        c.BuildOutline(s.Outline, s.Scale);
        PlanePose rel = s.Relative;
        if (rel.Position.X != 0f || rel.Position.Y != 0f || rel.Angle != 0f) s.Outline.TransformLocal(rel);
        s.WorldMark = 0;
        if (s.Outline.Kind == OutlineKind.None) return;
        if (s.AsTrigger && s.Body is null && c.MayTurnSolid && s.Spare.Count == 0)
        {
            // the wall it will be, made now and kept off the world
            FixtureBuilder.Build(null, s.Outline, c, s.Spare);
            s.SpareOutline.CopyLocalFrom(s.Outline);
            s.ReadyHost ??= new AeBody();
        }
        if (s.AsTrigger || s.Host is null) return;
        if (s.Spare.Count > 0 && s.SpareOutline.SameLocal(s.Outline))
        {
            // The same outline makes the same shapes, mass and fixture settings: the kept fixtures go back on in
            // the order they were made, which is all a fresh build would differ in.
            foreach (Fixture f in s.Spare)
            {
                s.Host.Add(f);
                s.Fixtures.Add(f);
            }
            s.Spare.Clear();
            return;
        }
        s.Spare.Clear();
        FixtureBuilder.Build(s.Host, s.Outline, c, s.Fixtures);
    }

    /// <summary>
    /// The body made ahead for a trigger turning into a wall, put in the world by the same steps the library's own
    /// CreateBody takes, so that it stands exactly as a body made now would.
    /// </summary>
    private AeBody? TakeReadyHost(ColliderState s, PlanePose pose)
    {
        if (s.ReadyHost is not { } ready) return null;
        s.ReadyHost = null;
        ready.Position = pose.Position;
        ready.Rotation = pose.Angle;
        ready.BodyType = BodyType.Static;
        _world.Add(ready);
        return ready;
    }

    private void ReleaseHost(ColliderState s)
    {
        RemoveFixtures(s);
        if (s.OwnsHost && s.Host is { World: not null } own) _world.Remove(own);
        s.Host = null;
        s.OwnsHost = false;
    }

    private static void RemoveFixtures(ColliderState s)
    {
        if (s.Fixtures.Count == 0) return;
        // a fixture whose body already left the world went with it and stays on it; those taken off are kept
        s.Spare.Clear();
        foreach (Fixture f in s.Fixtures)
        {
            if (f.Body is { World: not null } host) host.Remove(f);
            if (f.Body is null) s.Spare.Add(f);
        }
        if (s.Spare.Count == s.Fixtures.Count) s.SpareOutline.CopyLocalFrom(s.Outline);
        else s.Spare.Clear();
        s.Fixtures.Clear();
    }

    /// <summary>A scale with no zero axis, so that a flattened object keeps a thin shape rather than none.</summary>
    private static Vector3 NonZero(Vector3 s) => new(NonZero(s.X), NonZero(s.Y), NonZero(s.Z));

    private static float NonZero(float v) => MathF.Abs(v) >= 1e-4f ? v : v < 0f ? -1e-4f : 1e-4f;

    /// <summary>Sets every body to follow its transform or its velocity; returns the sub-steps the step needs.</summary>
    private int SyncBodies(float dt)
    {
        float travel = 0f;
        if (_bodyHoles)
        {
            _bodyHoles = false;
            int kept = 0;
            for (int i = 0; i < _bodies.Count; i++)
            {
                Body? b = _bodies[i];
                if (b is null) continue;
                b.Index = kept;
                _bodies[kept++] = b;
            }
            _bodies.RemoveRange(kept, _bodies.Count - kept);
        }
        for (int i = 0; i < _bodies.Count; i++)
        {
            Body b = _bodies[i]!;
            AeBody ae = b.Simulated!;
            Transform t = b.Transform;
            bool moved = b.Watch.Compare(t) != ChainChange.None;
            PlanePose pose = PlanePose.Identity;
            if (moved)
            {
                b.Watch.Capture(t);
                pose = PlanePose.Of(t);
                moved = pose.IsFinite;
            }
            switch (b.Kind)
            {
                case BodyKind.Dynamic:
                    // moved by anything but the step itself: put where the transform says
                    if (moved) ae.SetTransform(pose.Position, pose.Angle);
                    ae.FixedRotation = b.FreezeRotation;
                    ae.LinearVelocity = new AeVector2(b.Velocity.X, b.Velocity.Z);
                    travel = MathF.Max(travel, ae.LinearVelocity.Length() * dt);
                    break;
                case BodyKind.Kinematic:
                    if (!moved)
                    {
                        ae.LinearVelocity = AeVector2.Zero;
                        ae.AngularVelocity = 0f;
                        break;
                    }
                    // swept to the transform's pose over the step, so that what it walks into is pushed, not overlapped
                    AeVector2 delta = pose.Position - ae.Position;
                    if (dt <= 0f || delta.LengthSquared() > TeleportDistance * TeleportDistance)
                    {
                        ae.SetTransform(pose.Position, pose.Angle);
                        ae.LinearVelocity = AeVector2.Zero;
                        ae.AngularVelocity = 0f;
                        break;
                    }
                    ae.LinearVelocity = delta * (1f / dt);
                    ae.AngularVelocity = PlanePose.WrapAngle(pose.Angle - ae.Rotation) / dt;
                    travel = MathF.Max(travel, delta.Length());
                    break;
                default:
                    if (moved) ae.SetTransform(pose.Position, pose.Angle);
                    break;
            }
        }
        return float.IsFinite(travel) ? Math.Clamp((int)MathF.Ceiling(travel / MaxTravelPerSubStep), 1, MaxSubSteps) : 1;
    }

    private void WriteBack()
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            Body? b = _bodies[i];
            if (b is not { Kind: BodyKind.Dynamic, Simulated: { } ae }) continue;
            Transform t = b.Transform;
            AeVector2 p = ae.Position;
            if (!(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(ae.Rotation)
                  && float.IsFinite(ae.LinearVelocity.X) && float.IsFinite(ae.LinearVelocity.Y)))
            {
                // two centres a hair apart leave the library no direction to push in and it answers NaN: the body
                // stays where its transform last was, at rest, and nothing of the NaN leaves the library
                PlanePose last = PlanePose.Of(t);
                ae.SetTransform(last.IsFinite ? last.Position : AeVector2.Zero, last.IsFinite ? last.Angle : 0f);
                ae.LinearVelocity = AeVector2.Zero;
                ae.AngularVelocity = 0f;
                b.Watch.Capture(t);
                b.SetVelocityFromStep(0f, 0f);
                continue;
            }
            Vector3 position = t.Position;
            if (p.X != position.X || p.Y != position.Z) t.Position = new Vector3(p.X, position.Y, p.Y);
            if (!b.FreezeRotation)
            {
                float turn = PlanePose.WrapAngle(ae.Rotation - PlanePose.AngleOf(t.Rotation));
                if (MathF.Abs(turn) > 1e-6f) t.Rotation = Rotations.AngleAxis(-turn * Maths.Maths.Rad2Deg, Vectors.Up) * t.Rotation;
            }
            b.Watch.Capture(t);
            AeVector2 v = ae.LinearVelocity;
            b.SetVelocityFromStep(v.X, v.Y);
        }
    }

    // ---- queries ----

    /// <summary>
    /// Casts a ray on the floor plane and reports the nearest solid collider it meets. The direction is flattened
    /// onto (x, z) and y plays no part (the hit point keeps the origin's height). Triggers are never hit (a noise
    /// sphere or a bush blocks neither sight nor a laser); a collider that contains the origin is not hit; a layer
    /// mask keeps only colliders whose object's layer bit is set (bit n for layer n).
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers) =>
        _queries.Raycast(origin, direction, out hit, maxDistance, layerMask);

    /// <summary>
    /// Fills <paramref name="results"/> (cleared first) with every solid collider whose footprint touches the circle
    /// at <paramref name="center"/> (x, z) and returns how many. Triggers are left out, as in ray casts.
    /// </summary>
    public int OverlapCircle(Vector2 center, float radius, List<Collider> results, int layerMask = AllLayers) =>
        _queries.OverlapCircle(center, radius, results, layerMask);

    /// <summary>
    /// The outlines of the solid colliders without a body (the walls), as they stand now; what moves is not in them.
    /// </summary>
    public StaticWalls Walls
    {
        get
        {
            SyncForQuery();
            if (_walls.Dirty) _walls.Rebuild(_colliders);
            return _walls;
        }
    }

    /// <summary>
    /// Brings colliders up to their transforms before a query, once a frame and once a step (and whenever one was
    /// added or reshaped): a query sees things as they stood at the first query of the frame. Bodies follow only at
    /// physics steps, which sweep kinematic ones to their transforms.
    /// </summary>
    internal void SyncForQuery()
    {
        if (_syncPending || _syncedFrame != _runtime.Time.FrameCount || _syncedStep != StepCount) SyncColliders();
    }
}
