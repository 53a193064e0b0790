using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;

namespace Hushstep.Platform.Physics;

/// <summary>
/// Finds the trigger contacts of a step: for every trigger, the library's broad phase gives the solid colliders
/// whose boxes meet its box, and an exact footprint test decides. The library itself makes no contact between a
/// static and a kinematic body, and triggers are not in it at all, so this pass is ours.
/// </summary>
internal sealed class TriggerPass
{
    private readonly World _world;
    private readonly VisitMarks _marks;
    private readonly TriggerContacts _contacts;
    // The library calls back through a delegate; it is made once, and the trigger being tested sits in fields.
    private readonly QueryReportFixtureDelegate _candidate;
    private Collider? _trigger;
    private int _mark;
    private int _worldMark;

    public TriggerPass(Runtime runtime, World world, VisitMarks marks)
    {
        _world = world;
        _marks = marks;
        _contacts = new TriggerContacts(runtime);
        _candidate = OnCandidate;
    }

    /// <summary>Trigger pairs overlapping as of the last pass.</summary>
    public int PairCount => _contacts.PairCount;

    /// <summary>Finds this step's contacts among the registered colliders (holes in the list are passed over).</summary>
    public void Run(List<Collider?> colliders)
    {
        _contacts.BeginPass();
        _worldMark++;
        for (int i = 0; i < colliders.Count; i++)
        {
            Collider? c = colliders[i];
            if (c?.State is not { AsTrigger: true, Built: true } s || s.Outline.Kind == OutlineKind.None) continue;
            s.Outline.UpdateWorld(s.Frame);
            s.WorldMark = _worldMark;
            _trigger = c;
            _mark = _marks.Next();
            AABB box = s.Outline.WorldBounds;
            _world.QueryAABB(_candidate, ref box);
        }
        _trigger = null;
        _contacts.EndPass();
    }

    /// <summary>Calls the trigger callbacks of the last pass: leaves, enters, then stays.</summary>
    public void Deliver() => _contacts.Deliver();

    private bool OnCandidate(Fixture f)
    {
        if (f.Tag is not Collider other || other.State is not { Serial: > 0, AsTrigger: false } os) return true;
        if (os.QueryMark == _mark) return true; // another piece of a collider already seen
        os.QueryMark = _mark;
        Collider trigger = _trigger!;
        ColliderState ts = trigger.State!;
        // Two colliders without a body never make a contact: nothing moves one into the other, and a stage's walls
        // and zones are many.
        if (ts.Body is null && os.Body is null) return true;
        // A body's own colliders do not touch each other: a guard's view cone and the guard.
        if (ts.Body == os.Body) return true;
        if (os.WorldMark != _worldMark)
        {
            os.Outline.UpdateWorld(os.Frame);
            os.WorldMark = _worldMark;
        }
        if (PlaneOutline.Overlap(ts.Outline, os.Outline)) _contacts.Touch(trigger, ts.Serial, other, os.Serial);
        return true;
    }
}
