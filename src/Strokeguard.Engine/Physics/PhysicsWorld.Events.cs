using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Strokeguard.Engine;

public sealed partial class PhysicsWorld
{
    private Dictionary<long, ContactPair> _contactsNow = [];
    private Dictionary<long, ContactPair> _contactsPrev = [];
    private Dictionary<long, ContactPair> _triggersNow = [];
    private Dictionary<long, ContactPair> _triggersPrev = [];
    private readonly List<(ContactPair Pair, bool Trigger)> _exits = [];
    private readonly List<(ContactPair Pair, bool Trigger)> _enters = [];
    private readonly List<long> _sortedKeys = [];

    /// <summary>Object pairs in touch after the last step.</summary>
    internal int ContactPairCount => _contactsPrev.Count;

    /// <summary>Shape pairs the broad phase keeps and filters every step.</summary>
    internal int TrackedPairCount => _world.DynamicTree.HashSetInfo.Count;

    /// <summary>Trigger-collider pairs overlapping after the last step.</summary>
    internal int TriggerPairCount => _triggersPrev.Count;

    /// <summary>Shape pairs in touch with the body (one per piece it meets), as Jitter counts them.</summary>
    internal int ShapeContactCount(Rigidbody b) => Entry(b)?.Jitter.Contacts.Count ?? 0;

    private int OwnerId(GameObject o)
    {
        if (o.PhysicsOwnerId < 0)
        {
            o.PhysicsOwnerId = _nextSeq++;
        }
        return o.PhysicsOwnerId;
    }

    internal bool FilterPair(IDynamicTreeProxy pa, IDynamicTreeProxy pb)
    {
        if (pa is not RigidBodyShape sa || pb is not RigidBodyShape sb || ShapeOf(sa) is not { Body: { } ba } a || ShapeOf(sb) is not { Body: { } bb } b)
        {
            return true;
        }
        if (!LayersCollide(a.Collider.GameObject.Layer, b.Collider.GameObject.Layer))
        {
            return false;
        }
        if (a.IsTrigger || b.IsTrigger)
        {
            if (!(ba.IsStatic && bb.IsStatic) && Overlap(sa, sb))
            {
                (ShapeEntry x, ShapeEntry y) = a.Seq < b.Seq ? (a, b) : (b, a);
                long key = ((long)x.Seq << 32) | (uint)y.Seq;
                if (!_triggersNow.ContainsKey(key))
                {
                    _triggersNow[key] = _triggersPrev.TryGetValue(key, out ContactPair? same) && same.A == x && same.B == y
                        ? same : new ContactPair(x, y, x.Collider.GameObject, y.Collider.GameObject);
                }
            }
            return false;
        }
        return !(RestsOn(ba, sa, bb, sb) || RestsOn(bb, sb, ba, sa));
    }

    /// <summary>
    /// A body that can neither move along y nor tip, above a shape that does not move: their contact can only push
    /// along the locked axis, so it costs solver time for nothing (a long stroke over the ground).
    /// </summary>
    private static bool RestsOn(BodyEntry locked, RigidBodyShape piece, BodyEntry other, RigidBodyShape below)
    {
        const MotionAxes tipOrLift = MotionAxes.LinearY | MotionAxes.AngularX | MotionAxes.AngularZ;
        if (locked.IsStatic || !other.IsStatic || (locked.Jitter.AllowedMotion & tipOrLift) != 0)
        {
            return false;
        }
        return below.WorldBoundingBox.Max.Y <= piece.WorldBoundingBox.Min.Y + 0.01f;
    }

    private static bool Overlap(RigidBodyShape a, RigidBodyShape b)
    {
        JQuaternion oa = a.RigidBody.Orientation, ob = b.RigidBody.Orientation;
        JVector pa = a.RigidBody.Position, pb = b.RigidBody.Position;
        return NarrowPhase.Overlap(in a, in b, in oa, in ob, in pa, in pb);
    }

    private void DispatchEvents()
    {
        CollectContacts();
        KeepSleepingTriggers();
        _exits.Clear();
        _enters.Clear();
        Diff(_contactsPrev, _contactsNow, false);
        Diff(_triggersPrev, _triggersNow, true);
        (_contactsPrev, _contactsNow) = (_contactsNow, _contactsPrev);
        (_triggersPrev, _triggersNow) = (_triggersNow, _triggersPrev);
        _contactsNow.Clear();
        _triggersNow.Clear();
        int exits = _exits.Count, enters = _enters.Count;
        for (int i = 0; i < exits; i++)
        {
            Send(_exits[i].Pair, enter: false, _exits[i].Trigger);
        }
        for (int i = 0; i < enters; i++)
        {
            Send(_enters[i].Pair, enter: true, _enters[i].Trigger);
        }
    }

    /// <summary>Exits (in prev, not in now) and enters (in now, not in prev), each in key order.</summary>
    private void Diff(Dictionary<long, ContactPair> prev, Dictionary<long, ContactPair> now, bool trigger)
    {
        foreach (long key in SortedKeys(prev))
        {
            if (!now.ContainsKey(key))
            {
                _exits.Add((prev[key], trigger));
            }
        }
        foreach (long key in SortedKeys(now))
        {
            if (!prev.ContainsKey(key))
            {
                _enters.Add((now[key], trigger));
            }
        }
    }

    private List<long> SortedKeys(Dictionary<long, ContactPair> pairs)
    {
        _sortedKeys.Clear();
        foreach (long key in pairs.Keys)
        {
            _sortedKeys.Add(key);
        }
        _sortedKeys.Sort();
        return _sortedKeys;
    }

    /// <summary>One entry per pair of objects in touch, whatever the number of shape pairs between them.</summary>
    private void CollectContacts()
    {
        foreach (BodyEntry e in _entries)
        {
            if (e.Removed || e.Jitter.Contacts.Count == 0)
            {
                continue;
            }
            foreach (Arbiter arb in e.Jitter.Contacts)
            {
                if (arb.Body1 != e.Jitter)
                {
                    continue;
                }
                ref ContactData cd = ref arb.Handle.Data;
                int used = TouchingSlots(ref cd);
                if (used == 0
                    || ShapeOfKey(arb, cd.Key.Key1) is not { } a || ShapeOfKey(arb, cd.Key.Key2) is not { } b
                    || a.Body is not { } ba || b.Body is not { } bb)
                {
                    continue;
                }
                // a gathered collider stands for itself, as the static body it had
                GameObject oa = ba.IsGathering ? a.Collider.GameObject : ba.Owner, ob = bb.IsGathering ? b.Collider.GameObject : bb.Owner;
                if (oa == ob)
                {
                    continue;
                }
                int ia = OwnerId(oa), ib = OwnerId(ob);
                Vector3 point = ContactPoint(ref cd, used, arb, out Vector3 normal);
                Vector3 rel = arb.Body2.Velocity.ToV() - arb.Body1.Velocity.ToV();
                if (ia > ib)
                {
                    (a, b, oa, ob, ia, ib) = (b, a, ob, oa, ib, ia);
                    normal = -normal;
                    rel = -rel;
                }
                long key = ((long)ia << 32) | (uint)ib;
                if (_contactsNow.TryGetValue(key, out ContactPair? have))
                {
                    if (ContactPair.RankOf(a, b) < have.Rank)
                    {
                        have.Set(a, b, oa, ob, point, normal, rel);
                    }
                }
                else
                {
                    // a pair still in touch keeps its object (it sends nothing this step)
                    _contactsNow[key] = _contactsPrev.TryGetValue(key, out ContactPair? kept)
                        ? kept.Set(a, b, oa, ob, point, normal, rel)
                        : new ContactPair(a, b, oa, ob).Set(a, b, oa, ob, point, normal, rel);
                }
            }
        }
    }

    /// <summary>
    /// The contact slots that mean touch: those valid now, or else those that pushed in this step's solve and broke
    /// as the bodies moved. A swept body is stopped by a predicted contact a hair before the surface, which then
    /// breaks at once: it still met what stopped it. A predicted contact that pushed nothing (a near miss) is no touch.
    /// </summary>
    private static int TouchingSlots(ref ContactData cd)
    {
        int valid = (int)(cd.UsageMask & ContactData.MaskContactAll);
        if (valid != 0)
        {
            return valid;
        }
        int solved = (int)((cd.UsageMask >> 4) & ContactData.MaskContactAll);
        int pushed = 0;
        for (int i = 0; i < 4; i++)
        {
            if ((solved & (1 << i)) != 0 && Slot(ref cd, i).Impulse > 0f)
            {
                pushed |= 1 << i;
            }
        }
        return pushed;
    }

    private static ref ContactData.Contact Slot(ref ContactData cd, int i)
    {
        switch (i)
        {
            case 0:
                return ref cd.Contact0;
            case 1:
                return ref cd.Contact1;
            case 2:
                return ref cd.Contact2;
            default:
                return ref cd.Contact3;
        }
    }

    private static Vector3 ContactPoint(ref ContactData cd, int slots, Arbiter arb, out Vector3 normal)
    {
        ref ContactData.Contact c = ref Slot(ref cd, System.Numerics.BitOperations.TrailingZeroCount(slots));
        normal = c.Normal.ToV();
        return arb.Body1.Position.ToV() + c.RelativePosition1.ToV();
    }

    /// <summary>Jitter does not test pairs that are both asleep or static: such a pair is still inside.</summary>
    private void KeepSleepingTriggers()
    {
        foreach ((long key, ContactPair p) in _triggersPrev)
        {
            if (_triggersNow.ContainsKey(key) || !Live(p.A) || !Live(p.B) || !(p.A.IsTrigger || p.B.IsTrigger))
            {
                continue;
            }
            if (Resting(p.A.Body!) && Resting(p.B.Body!)
                && LayersCollide(p.A.Collider.GameObject.Layer, p.B.Collider.GameObject.Layer))
            {
                _triggersNow[key] = p;
            }
        }
    }

    private bool Live(ShapeEntry s) => s.Body is { Removed: false, Dirty: false } && s.InWorld && s.Collider.PhysicsEntry == s;

    private static bool Resting(BodyEntry b) => b.IsStatic || !b.Jitter.IsActive;

    private void Send(ContactPair p, bool enter, bool trigger)
    {
        if (trigger)
        {
            Collider a = p.A.Collider, b = p.B.Collider;
            ForReceivers(a.GameObject, p.OwnerA, enter ? c => c.OnTriggerEnter(b) : c => c.OnTriggerExit(b), enter ? "OnTriggerEnter" : "OnTriggerExit");
            ForReceivers(b.GameObject, p.OwnerB, enter ? c => c.OnTriggerEnter(a) : c => c.OnTriggerExit(a), enter ? "OnTriggerEnter" : "OnTriggerExit");
            return;
        }
        // the normal points from A to B: each side sees it coming from the other
        var forA = new Collision(p.A.Collider, p.B.Collider, p.Point, -p.Normal, p.RelativeVelocity);
        var forB = new Collision(p.B.Collider, p.A.Collider, p.Point, p.Normal, -p.RelativeVelocity);
        string what = enter ? "OnCollisionEnter" : "OnCollisionExit";
        ForReceivers(p.A.Collider.GameObject, p.OwnerA, enter ? c => c.OnCollisionEnter(forA) : c => c.OnCollisionExit(forA), what);
        ForReceivers(p.B.Collider.GameObject, p.OwnerB, enter ? c => c.OnCollisionEnter(forB) : c => c.OnCollisionExit(forB), what);
    }

    /// <summary>Every live component of the collider's object, then of its body's object when that is another.</summary>
    private static void ForReceivers(GameObject holder, GameObject owner, Action<Component> hook, string what)
    {
        Invoke(holder, hook, what);
        if (owner != holder)
        {
            Invoke(owner, hook, what);
        }
    }

    private static void Invoke(GameObject o, Action<Component> hook, string what)
    {
        if (o.IsDestroyed)
        {
            return;
        }
        foreach (Component c in o.Components.ToArray())
        {
            if (!c.IsActiveAndEnabled)
            {
                continue;
            }
            try
            {
                hook(c);
            }
            catch (Exception e)
            {
                Log.Error($"{c.GetType().Name}.{what} on '{o.Name}' failed: {e}");
            }
        }
    }
}
