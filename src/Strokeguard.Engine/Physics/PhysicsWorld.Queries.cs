/*
 * Answers ray and sphere queries from Jitter's dynamic tree and maps the shapes found back to
 * colliders. A query first rejects unusable input, then syncs the world and stores its layer mask
 * in _queryMask, where RayPreFilter reads it for each candidate. RaycastAll also collects its hits
 * in the shared _rayHits list. Because of these shared fields, one query must end before the next
 * begins on the same world.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Strokeguard.Engine;

public sealed partial class PhysicsWorld
{
    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private readonly DynamicTree.RayCastFilterPost _rayCollect;
    private readonly List<DynamicTree.RayCastResult> _rayHits = [];
    private int _queryMask;

    internal bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask)
    {
        hit = default;
        if (!PrepareRay(origin, ref direction, ref maxDistance, layerMask))
        {
            return false;
        }
        if (!_world.DynamicTree.RayCast(origin.ToJ(), direction.ToJ(), maxDistance, _rayPre, null, out IDynamicTreeProxy? proxy,
            out JVector normal, out float lambda) || proxy is not RigidBodyShape s || ShapeOf(s) is not { } e)
        {
            return false;
        }
        // The direction is unit length by now, so lambda serves both as the distance and as the
        // factor that gives the hit point.
        hit = new RaycastHit(origin + (direction * lambda), normal.ToV(), lambda, e.Collider);
        return true;
    }

    internal RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, int layerMask)
    {
        if (!PrepareRay(origin, ref direction, ref maxDistance, layerMask))
        {
            return [];
        }
        _rayHits.Clear();
        _world.DynamicTree.RayCast(origin.ToJ(), direction.ToJ(), maxDistance, _rayPre, _rayCollect, out _, out _, out _);
        var hits = new List<RaycastHit>(_rayHits.Count);
        foreach (DynamicTree.RayCastResult r in _rayHits)
        {
            if (r.Entity is RigidBodyShape s && ShapeOf(s) is { } e)
            {
                hits.Add(new RaycastHit(origin + (direction * r.Lambda), r.Normal.ToV(), r.Lambda, e.Collider));
            }
        }
        _rayHits.Clear();
        // Hits arrive in the order the tree was walked, so distances 7 and 3 have to be put as 3
        // and 7.
        hits.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
        return [.. hits];
    }

    internal Collider[] OverlapSphere(Vector3 center, float radius, int layerMask)
    {
        if (!IsFinite(center) || !float.IsFinite(radius))
        {
            return [];
        }
        EnsureSynced();
        _queryMask = layerMask;
        // A zero or negative radius becomes a tiny sphere, which makes the query a point test.
        radius = MathF.Max(radius, 1e-4f);
        var sphere = new SphereShape(radius);
        var box = new JBoundingBox((center - new Vector3(radius)).ToJ(), (center + new Vector3(radius)).ToJ());
        var candidates = new List<IDynamicTreeProxy>();
        // The box only narrows the search: for radius 1 it reaches the corner (0.9, 0.9, 0.9),
        // about 1.56 from the centre. The exact overlap test below drops such shapes.
        _world.DynamicTree.Query(candidates, in box);
        var found = new List<ShapeEntry>();
        JQuaternion identity = JQuaternion.Identity;
        JVector at = center.ToJ();
        foreach (IDynamicTreeProxy p in candidates)
        {
            // Passing this filter also proves that the proxy is a shape with an entry, which the
            // cast and the lookup below rely on.
            if (!RayPreFilter(p))
            {
                continue;
            }
            var s = (RigidBodyShape)p;
            JQuaternion o = s.RigidBody.Orientation;
            JVector pos = s.RigidBody.Position;
            if (NarrowPhase.Overlap(in sphere, in s, in identity, in o, in at, in pos))
            {
                found.Add(ShapeOf(s)!);
            }
        }
        // Sorting by sequence number makes the result independent of tree order; a collider found
        // more than once is returned once.
        found.Sort(static (a, b) => a.Seq.CompareTo(b.Seq));
        return [.. found.Select(static e => e.Collider).Distinct()];
    }

    private bool PrepareRay(Vector3 origin, ref Vector3 direction, ref float maxDistance, int layerMask)
    {
        float len = direction.Length();
        // Written as a negated comparison so that a NaN length is refused along with a zero one.
        if (!IsFinite(origin) || !(len > 1e-12f) || !float.IsFinite(len) || float.IsNaN(maxDistance) || maxDistance < 0f)
        {
            return false;
        }
        EnsureSynced();
        // a unit direction makes Jitter's lambda the distance
        direction /= len;
        maxDistance = float.IsPositiveInfinity(maxDistance) ? float.MaxValue : maxDistance;
        _queryMask = layerMask;
        return true;
    }

    /// <summary>
    /// Layer 3 tests bit 1 &lt;&lt; 3 = 8 of the mask. Triggers pass only while QueriesHitTriggers
    /// is set.
    /// </summary>
    private bool RayPreFilter(IDynamicTreeProxy p) =>
        p is RigidBodyShape s && ShapeOf(s) is { } e
        && (_queryMask & (1 << (e.Collider.GameObject.Layer & 31))) != 0
        && (QueriesHitTriggers || !e.IsTrigger);

    /// <summary>
    /// Answering false turns the hit down after noting it, so the cast goes on to report the others
    /// instead of settling on the nearest.
    /// </summary>
    private bool RayCollect(DynamicTree.RayCastResult r)
    {
        _rayHits.Add(r);
        return false;
    }
}
