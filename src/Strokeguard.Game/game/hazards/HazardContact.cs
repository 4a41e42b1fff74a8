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
            other.GetComponent<Man>()?.Die(true);
            return true;
        }
        if (other.CompareTag(TagLayer.TAG_ENEMY))
        {
            other.GetComponent<Enemy1>()?.die(true);
            return true;
        }
        return false;
    }
}
