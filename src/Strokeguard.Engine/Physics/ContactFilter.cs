using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Strokeguard.Engine;

/// <summary>
/// Jitter's narrow-phase hook: keeps a contact from pushing along an axis it barely leans on. A body left free to
/// slide along y only (an enemy at its attack: x and z frozen, not turning) pressed into one that does not move can
/// answer a contact only along y; when the contact's normal is nearly square to y (her win turn tips the door
/// figure by a fraction of a degree), the solver pushes it along y at the penetration speed divided by that tiny
/// share, and it shoots up or sinks through the ground. Such a contact is kept, so both sides hear of it, with its
/// normal turned off the free axes: it then pushes nothing, as between two bodies that cannot move at all.
/// </summary>
internal sealed class ContactFilter(INarrowPhaseFilter? inner) : INarrowPhaseFilter
{
    /// <summary>Below this share of the normal along the pair's free axes (squared; about 14 degrees), a contact cannot settle.</summary>
    internal const float MinFreeShareSquared = 0.0625f;

    public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
    {
        if (inner is not null && !inner.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration))
        {
            return false;
        }
        if (FreeAxes(shapeA.RigidBody) is { } a && FreeAxes(shapeB.RigidBody) is { } b)
        {
            normal = Settleable(normal, a | b);
        }
        return true;
    }

    /// <summary>The normal as it can push: off the free axes when it leans on them only slightly.</summary>
    internal static JVector Settleable(JVector n, MotionAxes free)
    {
        JVector along = new((free & MotionAxes.LinearX) != 0 ? n.X : 0f, (free & MotionAxes.LinearY) != 0 ? n.Y : 0f,
            (free & MotionAxes.LinearZ) != 0 ? n.Z : 0f);
        float share = along.LengthSquared();
        if (share == 0f || share >= MinFreeShareSquared)
        {
            return n;
        }
        JVector rest = n - along;
        return rest * (1f / MathF.Sqrt(rest.LengthSquared()));
    }

    /// <summary>The linear axes a body may move along, or null when it may turn (then it has other ways out).</summary>
    private static MotionAxes? FreeAxes(RigidBody body)
    {
        if (body.MotionType != MotionType.Dynamic)
        {
            return MotionAxes.None;
        }
        MotionAxes m = body.AllowedMotion;
        return (m & MotionAxes.Angular) != 0 ? null : m & MotionAxes.Linear;
    }
}
