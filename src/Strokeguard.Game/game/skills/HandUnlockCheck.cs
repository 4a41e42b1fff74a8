using Strokeguard.Engine;

namespace Strokeguard.Game;

/// <summary>
/// Sits on every level's "handGroup": when the level scene starts, the skill of the level about to be played is
/// unlocked and announced before the first stroke (the stored level then names the level on screen).
/// </summary>
public sealed class HandUnlockCheck : Component
{
    protected override void Start() => HandManager.checkHandUnlock(null);
}
