using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Strokeguard.Engine;

public sealed partial class PhysicsWorld
{
    private readonly List<ShapeFactory.Piece> _pieceBuffer = [];
    private readonly List<RigidBodyShape> _shapeBuffer = [];

    /// <summary>
    /// The pieces of <paramref name="shapes"/> in the root frame given, and their centre of mass: by volume, of the
    /// solid ones (of all when every one is a trigger).
    /// </summary>
    private static Vector3 DescribeAll(List<ShapeEntry> shapes, Vector3 p, Quaternion q, List<ShapeFactory.Piece> pieces, out int solid)
    {
        pieces.Clear();
        Vector3 weighted = Vector3.Zero, all = Vector3.Zero;
        float volume = 0f, allVolume = 0f;
        solid = 0;
        for (int i = 0; i < shapes.Count; i++)
        {
            ShapeEntry se = shapes[i];
            pieces.Add(ShapeFactory.Describe(se.Collider, p, q));
            se.IsTrigger = se.Collider.IsTrigger;
            all += pieces[i].Center * pieces[i].Volume;
            allVolume += pieces[i].Volume;
            if (!se.IsTrigger)
            {
                weighted += pieces[i].Center * pieces[i].Volume;
                volume += pieces[i].Volume;
                solid++;
            }
        }
        return volume > 0f ? weighted / volume : allVolume > 0f ? all / allVolume : Vector3.Zero;
    }

    /// <summary>Builds the body's shape set anew: one call for all pieces, mass and inertia once.</summary>
    private void Rebuild(BodyEntry e)
    {
        e.Dirty = false;
        if (e.Removed)
        {
            return;
        }
        if (e.IsGathering)
        {
            // a gathered collider changed: its colliders go back to static bodies of their own
            RemoveEntry(e);
            return;
        }
        Transform root = e.Root;
        Vector3 p = root.Position;
        Quaternion q = root.Rotation;
        RigidBody jb = e.Jitter;
        foreach (ShapeEntry se in e.Shapes)
        {
            ForgetShape(se);
        }
        if (jb.Shapes.Count > 0)
        {
            jb.ClearShapes(MassInertiaUpdateMode.Preserve);
        }

        List<ShapeFactory.Piece> pieces = _pieceBuffer;
        Vector3 com = DescribeAll(e.Shapes, p, q, pieces, out int solid);
        if (e.IsStatic)
        {
            com = Vector3.Zero;
        }
        // kept from body to body: a static piece a frame while drawing would make an array a frame
        List<RigidBodyShape> shapes = _shapeBuffer;
        shapes.Clear();
        bool spread = !e.IsStatic && solid > ContinuousShapeLimit;
        for (int i = 0; i < pieces.Count; i++)
        {
            ShapeEntry se = e.Shapes[i];
            PieceShape shape = spread ? pieces[i].PlaceSpread(com, i) : pieces[i].Place(com);
            shapes.Add(shape);
            Register(se, shape, alone: pieces.Count == 1);
            se.LocalKey = JitterMath.ChainKey(se.Collider.Transform, root);
        }
        // the pose first: every move of a body with shapes refits each of them in the broad phase, and a stroke has thousands
        jb.Orientation = q.ToJ();
        jb.Position = (p + Vector3.Transform(com, q)).ToJ();
        if (shapes.Count == 1)
        {
            // a static piece: no enumerator for one shape
            jb.AddShape(shapes[0], MassInertiaUpdateMode.Preserve);
        }
        else if (shapes.Count > 1)
        {
            jb.AddShapes(shapes, MassInertiaUpdateMode.Preserve);
        }
        if (spread)
        {
            foreach (RigidBodyShape s in shapes)
            {
                ((SpreadShape)s).Settle();
            }
        }
        shapes.Clear();
        e.SolidCount = solid;
        e.ComLocal = com;
        KeepSafePose(e);
        e.BuiltScale = root.LossyScale;
        e.RootKey = JitterMath.ChainKey(root, null);
        e.PrevPosition = e.CurPosition = p;
        e.PrevRotation = e.CurRotation = q;
        if (!e.IsStatic)
        {
            e.AppliedMass = float.NaN;
            ApplyBodySettings(e);
            jb.SetActivationState(true);
        }
    }

    /// <summary>Follows poses written by code: a moved root teleports its body; a moved or rescaled piece rebuilds it.</summary>
    private void SyncTransforms()
    {
        foreach (BodyEntry e in _entries)
        {
            if (e.Removed)
            {
                continue;
            }
            ulong key = JitterMath.ChainKey(e.Root, null);
            if (key != e.RootKey)
            {
                e.RootKey = key;
                if (e.Root.LossyScale != e.BuiltScale)
                {
                    e.Dirty = true;
                    _structureDirty = true;
                }
                else
                {
                    Teleport(e);
                }
                if (e.IsStatic && e.Shapes.Count > 0)
                {
                    // moved under a rigid body, perhaps
                    MarkPending(e.Shapes[0].Collider);
                }
            }
            if (e.IsStatic)
            {
                continue;
            }
            foreach (ShapeEntry se in e.Shapes)
            {
                Transform t = se.Collider.Transform;
                if (t == e.Root)
                {
                    continue;
                }
                ulong k = JitterMath.ChainKey(t, e.Root);
                if (k != se.LocalKey)
                {
                    se.LocalKey = k;
                    e.Dirty = true;
                    MarkPending(se.Collider);
                }
            }
        }
    }

    private static void Teleport(BodyEntry e)
    {
        Vector3 p = e.Root.Position;
        Quaternion q = e.Root.Rotation;
        e.Jitter.Orientation = q.ToJ();
        e.Jitter.Position = (p + Vector3.Transform(e.ComLocal, q)).ToJ();
        KeepSafePose(e);
        e.PrevPosition = e.CurPosition = p;
        e.PrevRotation = e.CurRotation = q;
        if (!e.IsStatic)
        {
            e.Jitter.SetActivationState(true);
        }
    }
}
