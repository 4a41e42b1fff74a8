/*
 * Carries reads and writes of a rigid body's velocity, force and pose to the Jitter body behind
 * it. Calls go through Entry, which syncs the world first and gives null for a body without a live
 * entry; getters then answer zero or false and setters do nothing. Impulses and velocity changes
 * alter the Jitter velocity at once, while forces and accelerations add up in the entry's pending
 * sums. GetDrawPose skips the sync and works from the poses stored in the entry.
 */
using System.Numerics;

namespace Strokeguard.Engine;

public sealed partial class PhysicsWorld
{
    internal Vector3 GetVelocity(Rigidbody b) => Entry(b)?.Jitter.Velocity.ToV() ?? Vector3.Zero;

    internal void SetVelocity(Rigidbody b, Vector3 v) => SetMotion(b, v, angular: false);

    internal Vector3 GetAngularVelocity(Rigidbody b) => Entry(b)?.Jitter.AngularVelocity.ToV() ?? Vector3.Zero;

    internal void SetAngularVelocity(Rigidbody b, Vector3 v) => SetMotion(b, v, angular: true);

    /// <summary>Kinematic bodies move by code only: their velocity is not theirs to set.</summary>
    private void SetMotion(Rigidbody b, Vector3 v, bool angular)
    {
        if (Entry(b) is not { } e || b.IsKinematic || !IsFinite(v))
        {
            return;
        }
        Jitter2.LinearMath.JVector masked = Mask(v, b.Constraints, angular).ToJ();
        if (angular)
        {
            e.Jitter.AngularVelocity = masked;
        }
        else
        {
            e.Jitter.Velocity = masked;
        }
        // Judged on the unmasked vector: zero leaves a sleeper asleep, but a velocity wholly along
        // frozen axes still wakes the body.
        Wake(e, v);
    }

    internal bool IsSleeping(Rigidbody b) => Entry(b) is { } e && !e.Jitter.IsActive;

    internal (Vector3, Quaternion) GetDrawPose(Rigidbody b)
    {
        // Without an entry, or with a dirty one, the stored poses can't be relied on, so the
        // transform itself is drawn.
        if (!_bodyEntries.TryGetValue(b, out BodyEntry? e) || e.Dirty)
        {
            return (b.Transform.Position, b.Transform.Rotation);
        }
        float alpha = _runtime.Clock.InterpolationAlpha;
        // With alpha 0.25, a body that went from x = 2 to x = 4 is drawn at 2.5 when
        // interpolating. Extrapolating adds alpha of a step's travel to the current position
        // instead; a sleeping body falls through to its current pose.
        return b.Interpolation switch
        {
            RigidbodyInterpolation.Interpolate => (Vector3.Lerp(e.PrevPosition, e.CurPosition, alpha),
                Quaternion.Slerp(e.PrevRotation, e.CurRotation, alpha)),
            RigidbodyInterpolation.Extrapolate when e.Jitter.IsActive =>
                (e.CurPosition + (e.Jitter.Velocity.ToV() * (alpha * _stepDt)), e.CurRotation),
            _ => (e.CurPosition, e.CurRotation),
        };
    }

    internal void AddForce(Rigidbody b, Vector3 f, ForceMode mode)
    {
        if (Entry(b) is not { } e || b.IsKinematic || !IsFinite(f))
        {
            return;
        }
        switch (mode)
        {
            case ForceMode.Force:
                // Divided by mass this is an acceleration: 10 on a mass of 2 adds 5. Several calls
                // before the sum is used add up.
                e.PendingLinear += f / b.Mass;
                break;
            case ForceMode.Acceleration:
                e.PendingLinear += f;
                break;
            case ForceMode.Impulse:
                AddVelocity(e, f / b.Mass);
                break;
            case ForceMode.VelocityChange:
                AddVelocity(e, f);
                break;
        }
        e.Jitter.SetActivationState(true);
    }

    internal void AddTorque(Rigidbody b, Vector3 t, ForceMode mode)
    {
        if (Entry(b) is not { } e || b.IsKinematic || !IsFinite(t))
        {
            return;
        }
        // Turns torque into angular acceleration about the world axes. Only Force and Impulse use
        // it; the other two modes ignore inertia.
        Vector3 byInertia = Jitter2.LinearMath.JVector.Transform(t.ToJ(), e.Jitter.Data.InverseInertiaWorld).ToV();
        switch (mode)
        {
            case ForceMode.Force:
                e.PendingAngular += byInertia;
                break;
            case ForceMode.Acceleration:
                e.PendingAngular += t;
                break;
            case ForceMode.Impulse:
                AddAngularVelocity(e, byInertia);
                break;
            case ForceMode.VelocityChange:
                AddAngularVelocity(e, t);
                break;
        }
        e.Jitter.SetActivationState(true);
    }

    internal void WakeUp(Rigidbody b) => Entry(b)?.Jitter.SetActivationState(true);

    internal void MovePosition(Rigidbody b, Vector3 p)
    {
        if (Entry(b) is not { } e || !IsFinite(p))
        {
            return;
        }
        if (b.IsKinematic)
        {
            // A kinematic body only notes its target, so a later call replaces one not yet used.
            // Any other body has its transform set right here.
            e.MoveTarget = p;
            e.Jitter.SetActivationState(true);
        }
        else
        {
            b.Transform.Position = p;
        }
    }

    internal void MoveRotation(Rigidbody b, Quaternion q)
    {
        if (Entry(b) is not { } e)
        {
            return;
        }
        q = Quaternion.Normalize(q);
        if (b.IsKinematic)
        {
            e.RotateTarget = q;
            e.Jitter.SetActivationState(true);
        }
        else
        {
            b.Transform.Rotation = q;
        }
    }

    private BodyEntry? Entry(Rigidbody b)
    {
        EnsureSynced();
        // A removed entry counts as none, so nobody writes to a Jitter body that has been taken
        // out.
        return _bodyEntries.TryGetValue(b, out BodyEntry? e) && !e.Removed ? e : null;
    }

    private static void Wake(BodyEntry e, Vector3 v)
    {
        if (v != Vector3.Zero)
        {
            e.Jitter.SetActivationState(true);
        }
    }

    private static void AddVelocity(BodyEntry e, Vector3 dv)
    {
        Rigidbody rb = e.Component!;
        e.Jitter.Velocity = (e.Jitter.Velocity.ToV() + Mask(dv, rb.Constraints, angular: false)).ToJ();
    }

    private static void AddAngularVelocity(BodyEntry e, Vector3 dw)
    {
        Rigidbody rb = e.Component!;
        e.Jitter.AngularVelocity = (e.Jitter.AngularVelocity.ToV() + Mask(dw, rb.Constraints, angular: true)).ToJ();
    }

    /// <summary>Drops the components of a world vector along frozen axes.</summary>
    private static Vector3 Mask(Vector3 v, RigidbodyConstraints c, bool angular)
    {
        int shift = angular ? 3 : 0;
        // Bits 1 to 3 freeze movement along x, y and z, bits 4 to 6 turning about them. A value of
        // 4 read as linear gives 4 >> 1 = 2, which zeroes Y; 16 read as angular gives 16 >> 4 = 1,
        // which zeroes X.
        int bits = (int)c >> (1 + shift);
        return new Vector3((bits & 1) != 0 ? 0f : v.X, (bits & 2) != 0 ? 0f : v.Y, (bits & 4) != 0 ? 0f : v.Z);
    }
}
