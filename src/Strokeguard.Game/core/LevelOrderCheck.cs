using Strokeguard.Engine;

namespace Strokeguard.Game;

/// <summary>
/// Keeps a remote level order playable: numbers that name no level scene (zero, negative, beyond the shipped levels)
/// are dropped with one log line, and an order left empty falls back to the default one. Progress is an index and
/// is never touched, so a bad document only changes which scenes come next.
/// </summary>
public static class LevelOrderCheck
{
    public static int[] playable(int[] order, string what)
    {
        ContentStore? content = Runtime.Current?.Content;
        bool ok(int n) => n > 0 && (content is null || content.SceneExists("Level" + n));
        if (order.All(ok))
        {
            return order;
        }
        int[] kept = [.. order.Where(ok)];
        int[] dropped = [.. order.Where(n => !ok(n)).Distinct()];
        if (kept.Length == 0)
        {
            Log.Error("wfn " + what + " names no level scene (" + string.Join(",", dropped) + "); playing the default order");
            return RemoteConfig.DEFAULT_LEVEL_ORDER.ToArray();
        }
        Log.Error("wfn " + what + " entries without a level scene dropped: " + string.Join(",", dropped));
        return kept;
    }
}
