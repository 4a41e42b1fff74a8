using Jitter2.Collision.Shapes;

namespace Strokeguard.Engine;

/// <summary>
/// A sleeping body's shapes leave the broad phase's active set, and when it wakes Jitter puts every one of them back
/// into the tree in that step: for a long stroke met by a cannon ball, two thousand re-insertions in the frame of
/// the hit. The shapes of a sleeping body of many shapes are made active again here, a bounded number a step, while
/// it sleeps: the tree only checks that an active shape that does not move stays in its box, and the wake then
/// finds them all active already.
/// </summary>
public sealed partial class PhysicsWorld
{
    /// <summary>Shapes of sleeping many-shaped bodies made active again in one step at most.</summary>
    internal const int WakeShapesPerStep = 64;

    /// <summary>Shapes the broad phase put back into its tree in the last step.</summary>
    internal int ReinsertedShapeCount => _world.DynamicTree.UpdatedProxyCount;

    /// <summary>Shapes of sleeping bodies still inactive in the broad phase after the last step (for tests).</summary>
    internal int InactiveShapesOfSleepers { get; private set; }

    private void KeepSleepersShapesActive()
    {
        int budget = WakeShapesPerStep;
        int left = 0;
        foreach (BodyEntry e in _entries)
        {
            if (e.Removed || (e.IsStatic && !e.IsGathering) || e.SolidCount <= ContinuousShapeLimit || e.Jitter.IsActive)
            {
                continue;
            }
            foreach (RigidBodyShape s in e.Jitter.Shapes)
            {
                if (_world.DynamicTree.IsActive(s))
                {
                    continue;
                }
                if (budget > 0)
                {
                    _world.DynamicTree.ActivateProxy(s);
                    budget--;
                }
                else
                {
                    left++;
                }
            }
        }
        InactiveShapesOfSleepers = left;
    }
}
