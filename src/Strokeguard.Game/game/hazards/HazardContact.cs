using Strokeguard.Engine;

namespace Strokeguard.Game;

/// <summary>What a deadly surface does to whatever touches it.</summary>
internal static class HazardContact
{
    /// <summary>Kills the man or an enemy (with blood); true when the object was one of them.</summary>
    public static bool KillManOrEnemy(GameObject other)
    {
        if (other.CompareTag(TagLayer.TAG_MAN))
        {
            Man? man = other.GetComponent<Man>();
            if (man is { _isDead: false, win: false })
            {
                SoundManager.Instance.playSound(SoundManager.Sound.thorn);
            }
            man?.Die(true);
            return true;
        }
        if (other.CompareTag(TagLayer.TAG_ENEMY))
        {
            Enemy1? enemy = other.GetComponent<Enemy1>();
            if (enemy is { isDead: false })
            {
                SoundManager.Instance.playSound(SoundManager.Sound.thorn);
            }
            enemy?.die(true);
            return true;
        }
        return false;
    }
}
