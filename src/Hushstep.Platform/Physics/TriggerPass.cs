using nkast.Aether.Physics2D.Collision;
using AeVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Hushstep.Platform.Physics;

/// <summary>
/// Finds the trigger contacts of a step. The pass keeps a broad phase of its own, two trees of the physics
/// library's kind: one of the solid colliders that move with a body, one of the walls (solid colliders without
/// one). Every trigger asks the moving tree; only a trigger on a body that wants wall contacts asks the walls' tree,
/// so two shapes that cannot move are never compared, and a view cone never meets a wall at all. An exact footprint
/// test decides each pair the trees give. The library itself makes no contact between a static and a kinematic
/// body, and triggers are not in it, so this pass is ours.
/// </summary>
internal sealed class TriggerPass
{
    private readonly VisitMarks _marks;
    private readonly TriggerContacts _contacts;
    private readonly DynamicTree<Collider> _moving = new();
    private readonly DynamicTree<Collider> _walls = new();
    // The trees call back through delegates; they are made once, and the trigger being tested sits in fields.
    private readonly BroadPhaseQueryCallback _movingCandidate;
    private readonly BroadPhaseQueryCallback _wallCandidate;
    private const int PairsPerCollider = 4;
    private Collider? _trigger;
    private int _mark;
    private int _worldMark;

    public TriggerPass(Runtime runtime, VisitMarks marks)
    {
        _marks = marks;
        _contacts = new TriggerContacts(runtime);
        _movingCandidate = id => OnCandidate(_moving.GetUserData(id));
        _wallCandidate = id => OnCandidate(_walls.GetUserData(id));
    }

    /// <summary>Trigger pairs overlapping as of the last pass.</summary>
    public int PairCount => _contacts.PairCount;

    /// <summary>Takes a collider out of the trees (it was switched off).</summary>
    public void Forget(ColliderState s)
    {
        if (s.Tree == TriggerTree.Moving) _moving.RemoveProxy(s.Proxy);
        else if (s.Tree == TriggerTree.Walls) _walls.RemoveProxy(s.Proxy);
        s.Tree = TriggerTree.None;
        s.Proxy = -1;
        s.TreeChanges = -1;
    }

    /// <summary>Finds this step's contacts among the registered colliders (holes in the list are passed over).</summary>
    public void Run(List<Collider?> colliders)
    {
        // room for every collider in a few pairs at once (a crowd of guards inside each other's cones), made when a
        // scene's colliders come in rather than in the step that first sees that many pairs; at least doubled, as
        // colliders switched off and on again come back at the list's end until its holes are closed
        if (colliders.Count * PairsPerCollider > _contacts.Room)
            _contacts.MakeRoom(Math.Max(colliders.Count * PairsPerCollider, 2 * _contacts.Room));
        _contacts.BeginPass();
        _worldMark++;
        for (int i = 0; i < colliders.Count; i++)
        {
            if (colliders[i] is { State: { } s } c) Place(c, s);
        }
        for (int i = 0; i < colliders.Count; i++)
        {
            Collider? c = colliders[i];
            if (c?.State is not { AsTrigger: true, Built: true } s || s.Outline.Kind == OutlineKind.None) continue;
            s.Outline.UpdateWorld(s.Frame);
            s.WorldMark = _worldMark;
            _trigger = c;
            _mark = _marks.Next();
            AABB box = s.Outline.WorldBounds;
            _moving.Query(_movingCandidate, ref box);
            // a trigger without a body stands as still as the walls: nothing can bring the two together
            if (s.Body is not null && c.ContactsWalls) _walls.Query(_wallCandidate, ref box);
        }
        _trigger = null;
        _contacts.EndPass();
    }

    /// <summary>Puts a solid collider in its tree at its place now; a wall is looked at again only when it changed.</summary>
    private void Place(Collider c, ColliderState s)
    {
        TriggerTree tree = s is { Built: true, AsTrigger: false } && s.Outline.Kind != OutlineKind.None
            ? s.Body is null ? TriggerTree.Walls : TriggerTree.Moving
            : TriggerTree.None;
        if (tree != s.Tree) Forget(s);
        if (tree == TriggerTree.None) return;
        if (tree == TriggerTree.Walls && s.TreeChanges == s.Changes) return;
        s.Outline.UpdateWorld(s.Frame);
        s.WorldMark = _worldMark;
        s.TreeChanges = s.Changes;
        AABB box = s.Outline.WorldBounds;
        DynamicTree<Collider> t = tree == TriggerTree.Moving ? _moving : _walls;
        if (s.Tree == TriggerTree.None)
        {
            s.Proxy = t.AddProxy(ref box);
            t.SetUserData(s.Proxy, c);
            s.Tree = tree;
            return;
        }
        AABB fat = t.GetFatAABB(s.Proxy);
        if (fat.Contains(ref box)) return;
        t.MoveProxy(s.Proxy, ref box, AeVector2.Zero);
    }

    /// <summary>Calls the trigger callbacks of the last pass: leaves, enters, then stays.</summary>
    public void Deliver() => _contacts.Deliver();

    private bool OnCandidate(Collider other)
    {
        if (other.State is not { Serial: > 0, AsTrigger: false } os) return true;
        if (os.QueryMark == _mark) return true;
        os.QueryMark = _mark;
        Collider trigger = _trigger!;
        ColliderState ts = trigger.State!;
        // A body's own colliders do not touch each other: a guard's view cone and the guard.
        if (ts.Body is not null && ts.Body == os.Body) return true;
        if (os.WorldMark != _worldMark)
        {
            os.Outline.UpdateWorld(os.Frame);
            os.WorldMark = _worldMark;
        }
        if (PlaneOutline.Overlap(ts.Outline, os.Outline)) _contacts.Touch(trigger, ts.Serial, other, os.Serial);
        return true;
    }
}
