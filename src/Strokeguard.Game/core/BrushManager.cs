/*
 * Reads two lists of skin ids from text resources when Instance is first used, and answers
 * questions about them. The lists stay in memory until the registered reset drops the instance,
 * while unlocked skins are asked of PrefManager on each call.
 */
using Strokeguard.Engine;

namespace Strokeguard.Game;

/// <summary>The two skin lists (normal ones bought with coins, progress ones earned win by win).</summary>
public sealed class BrushManager
{
    public const string vipMan = "9";

    public const float progressManAddValue = 0.1f;

    private static BrushManager? instance;

    static BrushManager() => StaticState.Register(() => instance = null);

    private BrushManager()
    {
    }

    public static BrushManager Instance
    {
        get
        {
            if (instance is null)
            {
                instance = new BrushManager();
                instance.init();
            }
            return instance;
        }
    }

    public List<string> brushes = [];

    public List<string> progressBrushed = [];

    private void init()
    {
        readIds("ManOrder/ManOrder", brushes);
        readIds("ManOrder/ManOrderProgress", progressBrushed);
    }

    private static void readIds(string path, List<string> into)
    {
        TextAsset? text = Resources.Load<TextAsset>(path);
        if (text is null)
        {
            // A missing resource leaves the list empty instead of failing.
            return;
        }
        // a line is an id as it stands: no trimming, only empty lines dropped
        into.AddRange(text.Text.Split(['\r', '\n'], StringSplitOptions.RemoveEmptyEntries));
    }

    /// <summary>
    /// Returns a new list, so a caller can reorder or trim it without touching the shared one.
    /// </summary>
    public List<string> getAllBrush() => [.. brushes];

    public List<string> getAllProgressBrush() => [.. progressBrushed];

    public bool hasLockedNormalBrush()
    {
        List<string> unlocked = PrefManager.getUnlockedBrush();
        unlocked.Remove(vipMan);
        // The VIP skin is left out on both sides, which relies on brushes listing it. With ten ids
        // and eight normal ones unlocked, 8 < 9 gives true.
        return unlocked.Count < brushes.Count - 1;
    }

    public bool isVipUnlocked() => PrefManager.getUnlockedBrush().Contains(vipMan);

    public void unlockVipMan() => PrefManager.unlockBrush(vipMan);
}
