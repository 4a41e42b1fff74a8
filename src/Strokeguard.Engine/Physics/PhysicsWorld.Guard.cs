using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Strokeguard.Engine;

public sealed partial class PhysicsWorld
{
    private readonly HashSet<Rigidbody> _nonFiniteLogged = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// A body whose pose or velocity stopped being finite would drag its neighbours along and freeze the level
    /// without a word: put it back where it last was finite, at rest, and say so once per body.
    /// </summary>
    private bool GuardFinite(BodyEntry e)
    {
        RigidBody jb = e.Jitter;
        if (IsFinite(jb.Position) && IsFinite(jb.Orientation) && IsFinite(jb.Velocity) && IsFinite(jb.AngularVelocity))
        {
            KeepSafePose(e);
            return false;
        }
        jb.Position = e.SafePosition;
        jb.Orientation = e.SafeOrientation;
        jb.Velocity = default;
        jb.AngularVelocity = default;
        e.PendingLinear = e.PendingAngular = Vector3.Zero;
        e.MoveTarget = null;
        e.RotateTarget = null;
        if (_nonFiniteLogged.Add(e.Component!))
        {
            Log.Error($"physics: '{e.Owner.Name}' got a non-finite pose or velocity; put back at its last finite pose, at rest");
        }
        return true;
    }

    /// <summary>
    /// Replaces a body the guard put back with a fresh Jitter body before the next step: the old one keeps
    /// non-finite solver state (its world inertia, the impulses of its contacts) that no setter clears.
    /// </summary>
    private void Renew(BodyEntry e)
    {
        Rigidbody rb = e.Component!;
        _bodyEntries.Remove(rb);
        RemoveEntry(e);
        MarkPendingBody(rb);
    }

    /// <summary>Remembers the body's pose as the one to go back to, when it is finite.</summary>
    private static void KeepSafePose(BodyEntry e)
    {
        if (IsFinite(e.Jitter.Position) && IsFinite(e.Jitter.Orientation))
        {
            e.SafePosition = e.Jitter.Position;
            e.SafeOrientation = e.Jitter.Orientation;
        }
    }

    private static bool IsFinite(JVector v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private static bool IsFinite(JQuaternion q) =>
        float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W) && (q.X != 0f || q.Y != 0f || q.Z != 0f || q.W != 0f);

    /// <summary>The Jitter body behind a rigid body, for tests that need to reach past the component's checks.</summary>
    internal RigidBody? JitterOf(Rigidbody b) => Entry(b)?.Jitter;
}
