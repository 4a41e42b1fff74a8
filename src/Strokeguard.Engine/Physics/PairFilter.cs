using Jitter2.Collision;

namespace Strokeguard.Engine;

/// <summary>Jitter's broad-phase hook: layers, triggers and pairs that cannot push.</summary>
internal sealed class PairFilter(PhysicsWorld world) : IBroadPhaseFilter
{
    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB) => world.FilterPair(proxyA, proxyB);
}
