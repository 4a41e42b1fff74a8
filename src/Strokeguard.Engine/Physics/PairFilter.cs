using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Strokeguard.Engine;

/// <summary>Jitter's broad-phase hook: layers, triggers and pairs that cannot push.</summary>
internal sealed class PairFilter(PhysicsWorld world) : IBroadPhaseFilter
{
    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB) => world.FilterPair(proxyA, proxyB);

    /// <summary>
    /// Which overlapping pairs the tree keeps at all: never two pieces of one body (a stroke after lift-off), never
    /// two static colliders (a stroke's pieces while it is drawn, walls against the ground). Kept pairs are
    /// filtered again every step, so leaving these out saves tens of thousands of calls a step on a long stroke.
    /// </summary>
    public static bool Tracked(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (!World.DefaultDynamicTreeFilter(proxyA, proxyB)
            || proxyA is not RigidBodyShape { RigidBody: { MotionType: MotionType.Static } a }
            || proxyB is not RigidBodyShape { RigidBody: { MotionType: MotionType.Static } b })
        {
            return World.DefaultDynamicTreeFilter(proxyA, proxyB);
        }
        // a gathering body is static only until its rigid body takes it over: its pairs with other static colliders
        // are kept (not with those still to be gathered), so that the body then meets the ground and walls it touches
        return (a.Tag, b.Tag) switch
        {
            (BodyEntry { IsGathering: true }, BodyEntry { IsGathering: false, ToBeGathered: false }) => true,
            (BodyEntry { IsGathering: false, ToBeGathered: false }, BodyEntry { IsGathering: true }) => true,
            _ => false,
        };
    }
}
