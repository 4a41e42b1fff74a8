using Strokeguard.Engine;

namespace Strokeguard.Game;

/// <summary>
/// Sits beside the level controller in every level screen: when the level scene starts, the skill of the level
/// about to be played is unlocked and announced before the first stroke (the stored level then names the level
/// on screen, and a replay finds the flag set).
/// </summary>
public sealed class HandUnlockCheck : Component
{
    protected override void Start() => HandManager.checkHandUnlock(null);
}
