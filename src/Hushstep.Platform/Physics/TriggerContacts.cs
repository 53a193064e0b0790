using System.Runtime.InteropServices;
using Hushstep.Platform.Objects;

namespace Hushstep.Platform.Physics;

/// <summary>
/// The trigger pairs and their callbacks. Each pass (one a physics step) touches the pairs that overlap now; a new
/// pair is an enter, a touched one a stay, an untouched one a leave. A pair is keyed by the two colliders'
/// registration numbers, so a collider disabled (or its object deactivated or destroyed) loses its pairs without a
/// leave, and one enabled again starts new pairs with an enter.
/// </summary>
internal sealed class TriggerContacts
{
    private enum Kind { Enter, Stay, Leave }

    private struct Pair
    {
        public Collider Trigger;
        public Collider Other;
        public int TriggerSerial;
        public int OtherSerial;
        public int Pass;
    }

    private readonly record struct Contact(Collider Trigger, int TriggerSerial, Collider Other, int OtherSerial);

    private readonly Runtime _runtime;
    // Sized for a busy stage up front, and given more room as colliders are registered (see MakeRoom): the lists
    // only grow when a step sets a high beyond that.
    private readonly List<Pair> _pairs = new(512);
    private readonly Dictionary<long, int> _index = new(512);
    private readonly List<Contact> _enters = new(128);
    private readonly List<Contact> _stays = new(512);
    private readonly List<Contact> _leaves = new(128);
    // room for the behaviours of a busy object, so the first contact with one does not grow the list
    private readonly List<Behaviour> _targets = new(8);
    private int _pass;
    private bool _delivering;

    public TriggerContacts(Runtime runtime) { _runtime = runtime; }

    /// <summary>Pairs overlapping as of the last pass.</summary>
    public int PairCount => _pairs.Count;

    /// <summary>How many pairs the lists hold before they must grow.</summary>
    public int Room => _pairs.Capacity;

    /// <summary>
    /// Gives the lists room for <paramref name="pairs"/> pairs (all of them entering, staying or leaving in one pass),
    /// so that a pass setting a new high grows nothing; called as colliders are registered, at a scene's load.
    /// </summary>
    public void MakeRoom(int pairs)
    {
        if (_pairs.Capacity >= pairs) return;
        _pairs.Capacity = pairs;
        _index.EnsureCapacity(pairs);
        _enters.Capacity = Math.Max(_enters.Capacity, pairs);
        _stays.Capacity = Math.Max(_stays.Capacity, pairs);
        _leaves.Capacity = Math.Max(_leaves.Capacity, pairs);
    }

    public void BeginPass()
    {
        _pass++;
        _enters.Clear();
        _stays.Clear();
        _leaves.Clear();
    }

    public void Touch(Collider trigger, int triggerSerial, Collider other, int otherSerial)
    {
        long key = ((long)triggerSerial << 32) | (uint)otherSerial;
        var contact = new Contact(trigger, triggerSerial, other, otherSerial);
        if (_index.TryGetValue(key, out int i))
        {
            CollectionsMarshal.AsSpan(_pairs)[i].Pass = _pass;
            _stays.Add(contact);
            return;
        }
        _index.Add(key, _pairs.Count);
        _pairs.Add(new Pair { Trigger = trigger, Other = other, TriggerSerial = triggerSerial, OtherSerial = otherSerial, Pass = _pass });
        _enters.Add(contact);
    }

    /// <summary>Turns the pairs not touched in this pass into leaves (or drops them silently when a side is gone).</summary>
    public void EndPass()
    {
        Span<Pair> pairs = CollectionsMarshal.AsSpan(_pairs);
        int kept = 0;
        for (int i = 0; i < pairs.Length; i++)
        {
            Pair p = pairs[i];
            if (p.Pass == _pass)
            {
                if (kept != i)
                {
                    pairs[kept] = p;
                    _index[Key(p)] = kept;
                }
                kept++;
                continue;
            }
            _index.Remove(Key(p));
            if (Live(p.Trigger, p.TriggerSerial) && Live(p.Other, p.OtherSerial))
                _leaves.Add(new Contact(p.Trigger, p.TriggerSerial, p.Other, p.OtherSerial));
        }
        // clear the dropped slots too, so that no collider stays referenced from them
        _pairs.RemoveRange(kept, _pairs.Count - kept);
    }

    /// <summary>
    /// Calls the behaviours: leaves first, then enters, then stays, so that walking from one zone into the next in a
    /// single step reads as out of the first, then into the second. Callbacks may enable, disable or destroy
    /// anything: what they take out of the world gets no further call from this step.
    /// </summary>
    public void Deliver()
    {
        if (_delivering) return;
        _delivering = true;
        try
        {
            DeliverAll(_leaves, Kind.Leave);
            DeliverAll(_enters, Kind.Enter);
            DeliverAll(_stays, Kind.Stay);
        }
        finally
        {
            _delivering = false;
            _leaves.Clear();
            _enters.Clear();
            _stays.Clear();
        }
    }

    private void DeliverAll(List<Contact> contacts, Kind kind)
    {
        // Nothing adds to these lists while they are delivered: only the next pass does.
        for (int i = 0; i < contacts.Count; i++)
        {
            Contact c = contacts[i];
            // Each side hears of it with the other side's collider: on the collider's own object, and on its body's
            // object when the body sits on a parent.
            SendTo(c.Trigger.Object, c.Other, kind, c);
            if (BodyObjectApart(c.Trigger) is { } triggerBody) SendTo(triggerBody, c.Other, kind, c);
            SendTo(c.Other.Object, c.Trigger, kind, c);
            if (BodyObjectApart(c.Other) is { } otherBody) SendTo(otherBody, c.Trigger, kind, c);
        }
    }

    private static SceneObject? BodyObjectApart(Collider collider)
    {
        Body? body = collider.State?.Body;
        return body is not null && !body.IsDestroyed && body.Object != collider.Object ? body.Object : null;
    }

    private void SendTo(SceneObject obj, Collider other, Kind kind, Contact contact)
    {
        if (obj.IsDestroyed || !Live(contact)) return;
        // A snapshot: a callback may add or remove components of this very object.
        _targets.Clear();
        IReadOnlyList<Component> components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Behaviour b) _targets.Add(b);
        }
        for (int i = 0; i < _targets.Count; i++)
        {
            Behaviour b = _targets[i];
            if (!Live(contact)) break;
            // disabled behaviours hear of contacts too; destroyed ones do not
            if (b.IsDestroyed) continue;
            try
            {
                switch (kind)
                {
                    case Kind.Enter: b.OnTriggerEnter(other); break;
                    case Kind.Stay: b.OnTriggerStay(other); break;
                    default: b.OnTriggerLeave(other); break;
                }
            }
            catch (Exception e)
            {
                _runtime.ReportFault(e, $"trigger {kind.ToString().ToLowerInvariant()} of {b}");
            }
        }
        _targets.Clear();
    }

    private static bool Live(Contact c) => Live(c.Trigger, c.TriggerSerial) && Live(c.Other, c.OtherSerial);

    private static bool Live(Collider c, int serial) => c.State is { } s && s.Serial == serial;

    private static long Key(in Pair p) => ((long)p.TriggerSerial << 32) | (uint)p.OtherSerial;
}
