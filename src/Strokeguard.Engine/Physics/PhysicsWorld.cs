using System.Numerics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Strokeguard.Engine;

/// <summary>
/// The physics world of one runtime, over Jitter2. Every <see cref="Rigidbody"/> is one Jitter body holding the
/// colliders at and below its object (a compound); every collider without a body is a static body of its own.
/// Structure changes (components added, removed, enabled, objects moved by code) are collected and applied
/// before the next step or query, so building a scene costs one rebuild per body.
/// </summary>
public sealed partial class PhysicsWorld : IDisposable
{
    private readonly Runtime _runtime;
    private readonly World _world;
    private readonly List<Collider> _colliders = [];
    private readonly List<Rigidbody> _bodies = [];
    private readonly Dictionary<Rigidbody, BodyEntry> _bodyEntries = new(ReferenceEqualityComparer.Instance);
    // the shapes of bodies of more than one, by id, for contacts (which name shapes by id); a body's only shape is its own
    private readonly Dictionary<ulong, ShapeEntry> _byShapeId = [];
    private readonly List<BodyEntry> _entries = [];
    private readonly uint[] _ignoredLayers = new uint[32];
    private int _nextSeq;
    private Vector3 _gravity = new(0f, -9.81f, 0f);
    private float _stepDt = 1f / 60f;

    internal PhysicsWorld(Runtime runtime)
    {
        _runtime = runtime;
        _world = new World
        {
            SolveMode = SolveMode.Deterministic,
            // a continuous body closes the whole predicted gap: at Jitter's 0.9 it stops a few millimetres short,
            // never touches what stopped it, and so no contact (and no hit) is ever reported
            CcdRelaxationFactor = 1f,
            // one sweep pass a step: every further pass re-sweeps a stopped ball against each piece of the stroke it
            // touches, which cost a cannon ball's hit on a long stroke a quarter of a second
            CcdIterations = 1,
            Gravity = _gravity.ToJ(),
        };
        _world.DynamicTree.Filter = PairFilter.Tracked;
        _world.BroadPhaseFilter = new PairFilter(this);
        _world.NarrowPhaseFilter = new ContactFilter(_world.NarrowPhaseFilter);
        _rayPre = RayPreFilter;
        _rayCollect = RayCollect;
    }

    /// <summary>Gravity.</summary>
    public Vector3 Gravity
    {
        get => _gravity;
        set
        {
            _gravity = value;
            _world.Gravity = value.ToJ();
            WakeAll();
        }
    }

    /// <summary>Whether ray casts and overlap queries report trigger colliders.</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    /// <summary>
    /// Bodies with more colliders than this run discrete even when continuous collision is asked for: sweeping
    /// a long stroke costs far more than it saves (continuous collision is for small fast bodies such as balls).
    /// </summary>
    public int ContinuousShapeLimit { get; set; } = 8;

    /// <summary>Colliders registered.</summary>
    public IReadOnlyList<Collider> Colliders => _colliders;

    /// <summary>Bodies registered.</summary>
    public IReadOnlyList<Rigidbody> Bodies => _bodies;

    /// <summary>Bodies in the world, one per rigid body and one per static collider (for benches and diagnostics).</summary>
    public int WorldBodyCount
    {
        get
        {
            EnsureSynced();
            return _entries.Count(static e => !e.Removed);
        }
    }

    internal void AddCollider(Collider c)
    {
        _colliders.Add(c);
        c.PhysicsEntry = new ShapeEntry(c, _nextSeq++);
        OwnerId(c.GameObject);
        MarkPending(c);
    }

    internal void RemoveCollider(Collider c)
    {
        _colliders.Remove(c);
        if (c.PhysicsEntry is { } e)
        {
            c.PhysicsEntry = null;
            Detach(e);
        }
        _pendingColliders.Remove(c);
    }

    internal void AddBody(Rigidbody b)
    {
        _bodies.Add(b);
        OwnerId(b.GameObject);
        MarkPendingBody(b);
    }

    internal void RemoveBody(Rigidbody b)
    {
        _bodies.Remove(b);
        _pendingBodies.Remove(b);
        _nonFiniteLogged.Remove(b);
        if (_bodyEntries.Remove(b, out BodyEntry? e))
        {
            RemoveEntry(e);
        }
    }

    internal void OnColliderChanged(Collider c)
    {
        if (c.PhysicsEntry is { } e)
        {
            MarkPending(c);
            if (e.Body is { } body)
            {
                body.Dirty = true;
                _structureDirty = true;
            }
        }
    }

    internal void OnBodyChanged(Rigidbody b)
    {
        if (_bodyEntries.TryGetValue(b, out BodyEntry? e))
        {
            ApplyBodySettings(e);
        }
    }

    internal void OnActiveChanged(GameObject obj)
    {
        foreach (Rigidbody b in obj.GetComponentsInChildren<Rigidbody>(includeInactive: true))
        {
            MarkPendingBody(b);
        }
        foreach (Collider c in obj.GetComponentsInChildren<Collider>(includeInactive: true))
        {
            MarkPending(c);
        }
    }

    internal static void OnObjectsDestroyed(List<GameObject> objects)
    {
        // a destroyed object that comes back into a contact (it cannot) would take a new place in the order
        foreach (GameObject o in objects)
        {
            o.PhysicsOwnerId = -1;
        }
    }

    internal void ApplySceneSettings(SceneSettings settings) => Gravity = settings.Gravity;

    /// <summary>Whether two layers make contacts and trigger events with each other.</summary>
    public bool GetIgnoreLayerCollision(int layerA, int layerB) =>
        layerA is >= 0 and < 32 && layerB is >= 0 and < 32 && (_ignoredLayers[layerA] & (1u << layerB)) != 0;

    internal void IgnoreLayerCollision(int a, int b, bool ignore)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(a);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(a, 31);
        ArgumentOutOfRangeException.ThrowIfNegative(b);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(b, 31);
        if (ignore)
        {
            _ignoredLayers[a] |= 1u << b;
            _ignoredLayers[b] |= 1u << a;
        }
        else
        {
            _ignoredLayers[a] &= ~(1u << b);
            _ignoredLayers[b] &= ~(1u << a);
        }
        WakeAll();
    }

    internal bool LayersCollide(int a, int b) => (_ignoredLayers[a & 31] & (1u << (b & 31))) == 0;

    internal static ShapeEntry? ShapeOf(RigidBodyShape s) => (s as PieceShape)?.Entry;

    /// <summary>Puts a collider's placed shape in the world's books (by id too when its body has others).</summary>
    private void Register(ShapeEntry se, PieceShape shape, bool alone)
    {
        se.Shape = shape;
        shape.Entry = se;
        if (!alone)
        {
            _byShapeId[shape.ShapeId] = se;
        }
    }

    /// <summary>The collider of a shape a contact names by id: a body's only shape, else one of a body of many.</summary>
    private ShapeEntry? ShapeOfKey(Jitter2.Dynamics.Arbiter arb, ulong key) =>
        SoleShape(arb.Body1, key) ?? SoleShape(arb.Body2, key) ?? _byShapeId.GetValueOrDefault(key);

    private static ShapeEntry? SoleShape(RigidBody body, ulong key) =>
        body.Tag is BodyEntry { Shapes.Count: 1 } e && e.Shapes[0] is { Shape: { } s } se && s.ShapeId == key ? se : null;

    private void WakeAll()
    {
        foreach (BodyEntry e in _entries)
        {
            // bodies of the scene just unloaded are still listed until the next sync, but no longer in the world
            if (!e.IsStatic && !e.Removed)
            {
                e.Jitter.SetActivationState(true);
            }
        }
    }

    internal static MotionAxes AxesOf(RigidbodyConstraints c)
    {
        // the flag bits 2..64 are x, y, z of position then of rotation, the order of MotionAxes' bits
        int frozen = ((int)c >> 1) & 63;
        return (MotionAxes)(63 & ~frozen);
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <inheritdoc/>
    public void Dispose()
    {
        foreach (Collider c in _colliders)
        {
            c.PhysicsEntry = null;
        }
        _colliders.Clear();
        _bodies.Clear();
        _entries.Clear();
        _bodyEntries.Clear();
        _byShapeId.Clear();
        _nonFiniteLogged.Clear();
        _world.Dispose();
    }
}
