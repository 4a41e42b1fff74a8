/*
 * Advances the simulation by one fixed step and carries state between the components, the Jitter
 * bodies and the scene transforms. Step first applies pending structure changes and poses written
 * by code, then feeds settings, accumulated accelerations and kinematic targets into each body
 * with a rigid body component. Jitter's step runs between the start and end of the continuous
 * sweeps, after which the resulting poses go back to the root transforms and events are
 * dispatched. This order matters: the sweeps read the velocities set during preparation, and
 * write-back relies on the kinematic targets still being present.
 */
using System.Numerics;
using Jitter2.Dynamics;

namespace Strokeguard.Engine;

public sealed partial class PhysicsWorld
{
    // a compound or axis-locked body (a stroke) drifts slowly for a long time: let it sleep only when really still
    private const float SlowBodySleepSpeed = 0.02f;
    private const float BodySleepSpeed = 0.1f;

    internal void Step(float dt)
    {
        // The negated comparison also rejects NaN, which a plain dt <= 0 test would let through.
        if (!(dt > 0f) || !float.IsFinite(dt))
        {
            return;
        }
        // Set before syncing, because a rebuild in there applies body settings, and those turn
        // drag into damping with this value.
        _stepDt = dt;
        EnsureSynced();
        if (_gathering is { Complete: false })
        {
            GatherStep();
            // Applies what the gathering step changed, so the solver does not run on a
            // half-updated structure.
            EnsureSynced();
        }
        foreach (BodyEntry e in _entries)
        {
            if (!e.IsStatic && !e.Removed)
            {
                PrepareBody(e, dt);
            }
        }
        _triggersNow.Clear();
        SweepContinuousBodies(dt);
        try
        {
            _world.Step(dt, multiThread: false);
        }
        finally
        {
            // In a finally block so the swept bodies get their continuous flag back even when the
            // step throws.
            EndContinuousSweeps();
        }
        foreach (BodyEntry e in _entries)
        {
            if (!e.IsStatic && !e.Removed)
            {
                bool broken = GuardFinite(e);
                WriteBack(e, force: broken);
                if (broken)
                {
                    Renew(e);
                }
            }
        }
        KeepSleepersShapesActive();
        DispatchEvents();
    }

    /// <summary>
    /// Requires an entry with a component and a positive dt, which the caller's checks guarantee.
    /// </summary>
    private void PrepareBody(BodyEntry e, float dt)
    {
        ApplyBodySettings(e);
        Rigidbody rb = e.Component!;
        RigidBody jb = e.Jitter;
        if (!rb.IsKinematic)
        {
            // Pending values are accelerations, while the constant force is divided by mass first:
            // force 10 on mass 2 over 0.02 s adds 0.1 to the velocity.
            Vector3 dv = (e.PendingLinear + (rb.ConstantForce / rb.Mass)) * dt;
            Vector3 dw = e.PendingAngular * dt;
            e.PendingLinear = e.PendingAngular = Vector3.Zero;
            if (dv != Vector3.Zero)
            {
                AddVelocity(e, dv);
                jb.SetActivationState(true);
            }
            if (dw != Vector3.Zero)
            {
                AddAngularVelocity(e, dw);
                jb.SetActivationState(true);
            }
            // Targets left from a kinematic phase are dropped, so they cannot fire if the body
            // becomes kinematic again later.
            e.MoveTarget = null;
            e.RotateTarget = null;
            return;
        }
        // a kinematic move is a velocity for one step, so that it pushes what it meets
        Quaternion q = jb.Orientation.ToQ();
        // Jitter positions the centre of mass, while targets are given for the root, so the
        // rotated offset is taken off.
        Vector3 rootPos = jb.Position.ToV() - Vector3.Transform(e.ComLocal, q);
        if (e.MoveTarget is { } target)
        {
            jb.Velocity = ((target - rootPos) / dt).ToJ();
        }
        if (e.RotateTarget is { } turn)
        {
            Quaternion delta = Quaternion.Normalize(turn * Quaternion.Inverse(q));
            // A quaternion and its negation are the same turn; a positive W picks the short way.
            // With W = -1 the angle below would come out as a full turn instead of zero.
            if (delta.W < 0f)
            {
                delta = Quaternion.Negate(delta);
            }
            float angle = 2f * MathF.Acos(Math.Clamp(delta.W, -1f, 1f));
            float sin = MathF.Sqrt(MathF.Max(0f, 1f - (delta.W * delta.W)));
            // Near zero rotation the axis is undefined, and a zero axis gives no spin instead of a
            // division by almost nothing.
            Vector3 axis = sin > 1e-6f ? new Vector3(delta.X, delta.Y, delta.Z) / sin : Vector3.Zero;
            jb.AngularVelocity = (axis * (angle / dt)).ToJ();
        }
    }

    private static void WriteBack(BodyEntry e, bool force)
    {
        RigidBody jb = e.Jitter;
        // Shifted before the early return below, so a sleeping body ends with equal previous and
        // current poses and interpolation holds it still.
        e.PrevPosition = e.CurPosition;
        e.PrevRotation = e.CurRotation;
        // The velocity made for a target lasts one step; without this reset the body would coast
        // on. Velocity is left alone where no target was set.
        if (e.MoveTarget is not null || e.RotateTarget is not null)
        {
            if (e.MoveTarget is not null)
            {
                jb.Velocity = default;
            }
            if (e.RotateTarget is not null)
            {
                jb.AngularVelocity = default;
            }
            e.MoveTarget = null;
            e.RotateTarget = null;
        }
        if (!jb.IsActive && !force)
        {
            return;
        }
        Quaternion q = Quaternion.Normalize(jb.Orientation.ToQ());
        Vector3 p = jb.Position.ToV() - Vector3.Transform(e.ComLocal, q);
        e.CurPosition = p;
        e.CurRotation = q;
        if (force)
        {
            // no drawing between a broken pose and the restored one
            e.PrevPosition = p;
            e.PrevRotation = q;
        }
        Transform root = e.Root;
        if (root.Position != p || root.Rotation != q)
        {
            root.SetPositionAndRotation(p, q);
        }
        // Records the pose just written as known; otherwise the next sync would take it for a move
        // by code and teleport the body.
        e.RootKey = JitterMath.ChainKey(root, null);
    }

    /// <summary>Copies the component's settings onto the Jitter body where they differ.</summary>
    private void ApplyBodySettings(BodyEntry e)
    {
        if (e.Removed || e.Component is not { } rb)
        {
            return;
        }
        RigidBody jb = e.Jitter;
        MotionType motion = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (jb.MotionType != motion)
        {
            jb.MotionType = motion;
            if (motion == MotionType.Kinematic)
            {
                // kinematic bodies move by code only
                jb.Velocity = default;
                jb.AngularVelocity = default;
            }
            jb.SetActivationState(true);
        }
        // A rebuild sets AppliedMass to NaN, which equals nothing, so mass and inertia are always
        // set again for the new shapes.
        if (rb.Mass != e.AppliedMass)
        {
            jb.SetMassInertia(rb.Mass);
            e.AppliedMass = rb.Mass;
        }
        MotionAxes axes = AxesOf(rb.Constraints);
        if (jb.AllowedMotion != axes)
        {
            jb.AllowedMotion = axes;
        }
        if (jb.AffectedByGravity != rb.UseGravity)
        {
            jb.AffectedByGravity = rb.UseGravity;
        }
        (float, float) damping = (DragToDamping(rb.Drag, _stepDt), DragToDamping(rb.AngularDrag, _stepDt));
        if (jb.Damping != damping)
        {
            jb.Damping = damping;
        }
        // Bodies with more solid pieces than the limit do without Jitter's continuous pass
        // whatever the component asks for.
        bool ccd = rb.CollisionDetection != CollisionDetectionMode.Discrete && e.SolidCount <= ContinuousShapeLimit;
        if (jb.EnableCcd != ccd)
        {
            jb.EnableCcd = ccd;
        }
        // A negative threshold selects a default: the slow one for several solid pieces or any
        // constraint, otherwise 0.1.
        float sleep = rb.SleepThreshold >= 0f ? rb.SleepThreshold
            : e.SolidCount > 1 || rb.Constraints != RigidbodyConstraints.None ? SlowBodySleepSpeed
            : BodySleepSpeed;
        if (jb.DeactivationThreshold != (sleep, sleep))
        {
            jb.DeactivationThreshold = (sleep, sleep);
        }
    }

    /// <summary>Drag per second as the per-step factor Jitter applies (v *= 1 - d each step).</summary>
    internal static float DragToDamping(float dragPerSecond, float dt) =>
        dragPerSecond > 0f && float.IsFinite(dragPerSecond) ? Math.Clamp(dragPerSecond * dt / (1f + (dragPerSecond * dt)), 0f, 1f) : 0f;
}
