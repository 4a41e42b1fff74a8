/*
 * Keeps the set of Jitter bodies in line with the scene's rigid bodies and colliders. Changes are
 * only marked as pending; EnsureSynced later works them off in passes, with a check for moved
 * transforms in between. Each pass settles the rigid bodies first, then assigns every pending
 * collider to an owning entry, then purges removed entries and rebuilds the dirty ones. Removing
 * or rebuilding an entry may mark more work, which sets _structureDirty again and is picked up by
 * a following pass.
 */
using Jitter2.Dynamics;

namespace Strokeguard.Engine;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// The list keeps the order of marking and the set keeps out duplicates; a batch takes only
    /// those still in the set.
    /// </summary>
    private readonly List<Collider> _pendingColliderList = [];
    private readonly HashSet<Collider> _pendingColliders = new(ReferenceEqualityComparer.Instance);
    private readonly List<Rigidbody> _pendingBodyList = [];
    private readonly HashSet<Rigidbody> _pendingBodies = new(ReferenceEqualityComparer.Instance);
    private readonly List<Rigidbody> _bodyBatch = [];
    private readonly List<Collider> _colliderBatch = [];
    private bool _structureDirty;
    private bool _entriesRemoved;
    private bool _syncing;

    /// <summary>Applies collected structure changes and poses written by code; called before every step and query.</summary>
    internal void EnsureSynced()
    {
        // A nested call while syncing returns at once, so the lists being walked are not processed
        // a second time.
        if (_syncing)
        {
            return;
        }
        _syncing = true;
        try
        {
            // Bounded so that changes which keep causing others cannot loop forever; what remains
            // stays flagged for the next call.
            for (int i = 0; i < 4 && _structureDirty; i++)
            {
                ProcessStructure();
            }
            SyncTransforms();
            // The transform check can mark rescaled or moved pieces, which need their rebuild
            // before this call ends.
            for (int i = 0; i < 4 && _structureDirty; i++)
            {
                ProcessStructure();
            }
        }
        finally
        {
            _syncing = false;
        }
    }

    private void MarkPending(Collider c)
    {
        if (_pendingColliders.Add(c))
        {
            _pendingColliderList.Add(c);
        }
        _structureDirty = true;
    }

    private void MarkPendingBody(Rigidbody b)
    {
        if (_pendingBodies.Add(b))
        {
            _pendingBodyList.Add(b);
        }
        _structureDirty = true;
        // its colliders (and those of its children) may change hands
        foreach (Collider c in b.GameObject.GetComponentsInChildren<Collider>(includeInactive: true))
        {
            MarkPending(c);
        }
    }

    private void ProcessStructure()
    {
        // Cleared at the start, so a mark made during this pass survives and asks for another one.
        _structureDirty = false;
        // taken out first: what follows may mark more for the next pass
        _bodyBatch.Clear();
        foreach (Rigidbody b in _pendingBodyList)
        {
            if (_pendingBodies.Contains(b))
            {
                _bodyBatch.Add(b);
            }
        }
        _pendingBodyList.Clear();
        _pendingBodies.Clear();
        foreach (Rigidbody b in _bodyBatch)
        {
            bool want = b.IsAlive && b.GameObject.ActiveInHierarchy && _bodies.Contains(b);
            bool has = _bodyEntries.TryGetValue(b, out BodyEntry? e);
            if (want && !has)
            {
                CreateBodyEntry(b);
            }
            else if (!want && has)
            {
                _bodyEntries.Remove(b);
                // Its colliders become pending here, before the collider batch is taken below, so
                // they find a new owner in this same pass.
                RemoveEntry(e!);
            }
        }

        _colliderBatch.Clear();
        foreach (Collider c in _pendingColliderList)
        {
            if (_pendingColliders.Contains(c))
            {
                _colliderBatch.Add(c);
            }
        }
        _pendingColliderList.Clear();
        _pendingColliders.Clear();
        foreach (Collider c in _colliderBatch)
        {
            if (c.PhysicsEntry is not { } se)
            {
                continue;
            }
            // The order is the priority: a rigid body above, then a gathered body, then a static
            // body of its own. A collider that is not active gets none and is only detached.
            BodyEntry? want = c.IsActiveAndEnabled ? BodyFor(c) ?? GatheredInto(c) ?? StaticEntryFor(se) : null;
            if (se.Body == want)
            {
                continue;
            }
            Detach(se);
            if (want is not null)
            {
                InsertBySeq(want.Shapes, se);
                se.Body = want;
                want.Dirty = true;
            }
        }

        if (_entriesRemoved)
        {
            // Removal elsewhere only sets a flag, because Rebuild can remove an entry while the
            // loop below is walking this list.
            _entries.RemoveAll(static e => e.Removed);
            _entriesRemoved = false;
        }
        foreach (BodyEntry e in _entries)
        {
            if (e.Dirty)
            {
                Rebuild(e);
            }
        }
    }

    private void CreateBodyEntry(Rigidbody b)
    {
        // An existing gathered body can be adopted as it is, which avoids creating a new one.
        if (TakeOverGathering(b) is { } gathered)
        {
            _bodyEntries[b] = gathered;
            _entries.Add(gathered);
            return;
        }
        RigidBody jb = _world.CreateRigidBody();
        var e = new BodyEntry(jb, b, b.Transform, _nextSeq++);
        jb.Tag = e;
        _bodyEntries[b] = e;
        _entries.Add(e);
    }

    private BodyEntry StaticEntryFor(ShapeEntry se)
    {
        // Returning the existing static entry makes an unchanged collider compare equal to its
        // current owner, so it is not rebuilt.
        if (se.StaticBody is { } e)
        {
            return e;
        }
        RigidBody jb = _world.CreateRigidBody();
        jb.MotionType = MotionType.Static;
        // one collider: room for one shape
        e = new BodyEntry(jb, null, se.Collider.Transform, _nextSeq++, shapeCapacity: 1);
        jb.Tag = e;
        se.StaticBody = e;
        _entries.Add(e);
        return e;
    }

    /// <summary>The entry of the nearest live rigid body at or above the collider, if it has one yet.</summary>
    private BodyEntry? BodyFor(Collider c)
    {
        Rigidbody? rb = c.GameObject.GetComponentInParent<Rigidbody>();
        return rb is not null && _bodyEntries.TryGetValue(rb, out BodyEntry? e) && !e.Removed ? e : null;
    }

    private void Detach(ShapeEntry se)
    {
        if (se.Body is not { } b)
        {
            return;
        }
        // Taken from the list before RemoveEntry runs, which would otherwise mark this collider as
        // pending again.
        b.Shapes.Remove(se);
        ForgetShape(se);
        se.Body = null;
        // A static body goes away with the collider that leaves it, while a rigid body stays and
        // is rebuilt from its remaining pieces.
        if (b.IsStatic)
        {
            se.StaticBody = null;
            RemoveEntry(b);
        }
        else
        {
            b.Dirty = true;
            _structureDirty = true;
        }
    }

    private void ForgetShape(ShapeEntry se)
    {
        if (se.Shape is { } s)
        {
            // Both directions of the link are cut along with the id lookup, so a later hit on the
            // old shape cannot lead back to this entry.
            _byShapeId.Remove(s.ShapeId);
            s.Entry = null;
            se.Shape = null;
        }
    }

    private void RemoveEntry(BodyEntry e)
    {
        // Safe to repeat: the Jitter body is removed from the world only once.
        if (e.Removed)
        {
            return;
        }
        e.Removed = true;
        _entriesRemoved = true;
        if (_gathering?.Body == e)
        {
            _gathering = null;
        }
        _world.Remove(e.Jitter);
        foreach (ShapeEntry se in e.Shapes)
        {
            ForgetShape(se);
            se.Body = null;
            // Skips colliders that have since dropped or replaced this entry.
            if (se.Collider.PhysicsEntry == se)
            {
                // the colliders fall to a body further up, or become static
                MarkPending(se.Collider);
            }
        }
        e.Shapes.Clear();
    }

    private static void InsertBySeq(List<ShapeEntry> list, ShapeEntry se)
    {
        // Keeps the shapes in ascending Seq, searching from the end: inserting 7 into 2, 5, 9
        // steps past 9 and lands at index 2. Equal values go after those already there.
        int i = list.Count;
        while (i > 0 && list[i - 1].Seq > se.Seq)
        {
            i--;
        }
        list.Insert(i, se);
    }
}
