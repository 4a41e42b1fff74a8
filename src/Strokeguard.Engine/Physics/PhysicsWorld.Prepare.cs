using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Strokeguard.Engine;

/// <summary>
/// An object whose many colliders are about to become one rigid body (a finished stroke, before its lift-off):
/// swapping two thousand static bodies for one body of two thousand shapes takes every shape out of the broad
/// phase and puts it back, tens of milliseconds in one frame. Told ahead, the world gathers the colliders a
/// batch a step into one static body already shaped as the rigid body will be (its shapes about the centre of
/// mass of them all); they stay static and each still stands for itself in contacts and ray hits. When the rigid
/// body arrives it takes over that body as it is. A change to the gathered colliders before then drops the
/// gathering, and the rigid body is built in one go as without it.
/// </summary>
public sealed partial class PhysicsWorld
{
    /// <summary>Colliders moved into a gathering body in one step at most.</summary>
    internal const int GatherPerStep = 64;

    private Gathering? _gathering;

    private sealed class Gathering(BodyEntry body, List<ShapeEntry> members, Vector3 com, ulong rootKey)
    {
        public BodyEntry Body { get; } = body;

        /// <summary>The colliders, in registration order (the order the rigid body would hold them in).</summary>
        public List<ShapeEntry> Members { get; } = members;

        public HashSet<Collider> Colliders { get; } = new(members.Select(static m => m.Collider), ReferenceEqualityComparer.Instance);

        public Vector3 Com { get; } = com;

        public ulong RootKey { get; } = rootKey;

        public int Next { get; set; }

        public bool Complete => Next == Members.Count;
    }

    /// <summary>Whether a gathering is under way or done (for tests).</summary>
    internal bool IsGathering => _gathering is not null;

    /// <summary>Whether every collider has been gathered (for tests).</summary>
    internal bool GatheringComplete => _gathering?.Complete ?? false;

    /// <summary>
    /// Gathers the colliders at and below <paramref name="root"/>, which has no rigid body yet, for the rigid body
    /// about to be added to it; a few objects or a root already under a body are left as they are.
    /// </summary>
    internal void PrepareBody(GameObject root)
    {
        EnsureSynced();
        if (_gathering is not null || root.IsDestroyed || root.GetComponentInParent<Rigidbody>() is not null)
        {
            return;
        }
        var members = new List<ShapeEntry>();
        foreach (Collider c in root.GetComponentsInChildren<Collider>())
        {
            if (c.IsActiveAndEnabled && c.PhysicsEntry is { Body: { IsStatic: true, IsGathering: false } } se)
            {
                members.Add(se);
            }
        }
        members.Sort(static (a, b) => a.Seq.CompareTo(b.Seq));
        foreach (ShapeEntry m in members)
        {
            m.Body!.ToBeGathered = true;
        }
        Transform t = root.Transform;
        Vector3 com = DescribeAll(members, t.Position, t.Rotation, _pieceBuffer, out int solid);
        if (solid <= ContinuousShapeLimit)
        {
            return;
        }
        RigidBody jb = _world.CreateRigidBody();
        jb.MotionType = MotionType.Static;
        jb.Orientation = t.Rotation.ToJ();
        jb.Position = (t.Position + Vector3.Transform(com, t.Rotation)).ToJ();
        var body = new BodyEntry(jb, null, t, _nextSeq++)
        {
            IsGathering = true,
            Dirty = false,
            ComLocal = com,
            BuiltScale = t.LossyScale,
            RootKey = JitterMath.ChainKey(t, null),
        };
        jb.Tag = body;
        _entries.Add(body);
        _gathering = new Gathering(body, members, com, body.RootKey);
    }

    /// <summary>Moves the next batch of colliders from their static bodies into the gathering body.</summary>
    private void GatherStep()
    {
        if (_gathering is not { Complete: false } g)
        {
            return;
        }
        Transform root = g.Body.Root;
        Vector3 p = root.Position;
        Quaternion q = root.Rotation;
        var batch = new List<RigidBodyShape>(GatherPerStep);
        for (int n = 0; n < GatherPerStep && !g.Complete; n++)
        {
            ShapeEntry se = g.Members[g.Next];
            if (se.Body is not { IsStatic: true, IsGathering: false } || !se.Collider.IsActiveAndEnabled)
            {
                DropGathering();
                return;
            }
            Detach(se);
            ShapeFactory.Piece piece = ShapeFactory.Describe(se.Collider, p, q);
            PieceShape shape = piece.PlaceSpread(g.Com, g.Next);
            se.IsTrigger = se.Collider.IsTrigger;
            Register(se, shape, alone: false);
            se.Body = g.Body;
            se.LocalKey = JitterMath.ChainKey(se.Collider.Transform, root);
            g.Body.Shapes.Add(se);
            if (!se.IsTrigger)
            {
                g.Body.SolidCount++;
            }
            batch.Add(shape);
            g.Next++;
        }
        g.Body.Jitter.AddShapes(batch, MassInertiaUpdateMode.Preserve);
    }

    /// <summary>The gathering body of a collider already moved into it.</summary>
    private BodyEntry? GatheredInto(Collider c) =>
        _gathering is { } g && g.Colliders.Contains(c) && c.PhysicsEntry is { } se && se.Body == g.Body ? g.Body : null;

    /// <summary>Gives the colliders back to static bodies of their own (what changed them is applied then).</summary>
    private void DropGathering()
    {
        if (_gathering is { } g)
        {
            _gathering = null;
            RemoveEntry(g.Body);
        }
    }

    /// <summary>
    /// The rigid body's entry over the gathering body, when it holds exactly the body's colliders, unchanged and
    /// all gathered, and the root has not moved: made dynamic as it is, with the mass and settings of the body.
    /// </summary>
    private BodyEntry? TakeOverGathering(Rigidbody b)
    {
        if (_gathering is not { } g || g.Body.Root != b.Transform)
        {
            return null;
        }
        Collider[] now = b.GameObject.GetComponentsInChildren<Collider>();
        bool same = g.Complete && JitterMath.ChainKey(b.Transform, null) == g.RootKey && !g.Body.Dirty
            && now.Count(static c => c.IsActiveAndEnabled) == g.Members.Count
            && now.All(c => !c.IsActiveAndEnabled || GatheredInto(c) is not null);
        if (!same)
        {
            DropGathering();
            return null;
        }
        _gathering = null;
        BodyEntry old = g.Body;
        RigidBody jb = old.Jitter;
        var e = new BodyEntry(jb, b, b.Transform, _nextSeq++) { Dirty = false };
        jb.Tag = e;
        e.Shapes.AddRange(old.Shapes);
        foreach (ShapeEntry se in e.Shapes)
        {
            se.Body = e;
        }
        old.Shapes.Clear();
        old.Removed = true;
        _entriesRemoved = true;
        jb.MotionType = MotionType.Dynamic;
        foreach (RigidBodyShape s in jb.Shapes)
        {
            ((SpreadShape)s).Settle();
        }
        Transform root = b.Transform;
        e.SolidCount = old.SolidCount;
        e.ComLocal = g.Com;
        KeepSafePose(e);
        e.BuiltScale = root.LossyScale;
        e.RootKey = JitterMath.ChainKey(root, null);
        e.PrevPosition = e.CurPosition = root.Position;
        e.PrevRotation = e.CurRotation = root.Rotation;
        e.AppliedMass = float.NaN;
        ApplyBodySettings(e);
        jb.SetActivationState(true);
        return e;
    }
}
