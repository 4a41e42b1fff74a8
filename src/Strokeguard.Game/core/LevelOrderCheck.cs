using Strokeguard.Engine;

namespace Strokeguard.Game;

/// <summary>
/// Keeps a level order playable: numbers that name no level scene (zero, negative, beyond the shipped levels) are
/// dropped with one log line, and a remote order left empty falls back to the default one. Progress is an index and
/// is never touched, so a bad document only changes which scenes come next.
/// </summary>
public static class LevelOrderCheck
{
    public static int[] Playable(int[] order, bool isDefault)
    {
        ContentStore? content = Runtime.Current?.Content;
        bool ok(int n) => n > 0 && (content is null || content.SceneExists("Level" + n));
        if (order.All(ok))
        {
            return order;
        }
        int[] kept = [.. order.Where(ok)];
        string dropped = string.Join(",", order.Where(n => !ok(n)).Distinct());
        if (kept.Length > 0)
        {
            Log.Error("wfn " + (isDefault ? "default level order" : "levelOrder") + " entries without a level scene dropped: " + dropped);
            return kept;
        }
        if (isDefault)
        {
            // no level scene at all: nothing better to offer than the order itself
            Log.Error("wfn no level scene of the default level order exists");
            return order;
        }
        Log.Error("wfn levelOrder names no level scene (" + dropped + "); playing the default order");
        return Playable(RemoteConfig.DEFAULT_LEVEL_ORDER.ToArray(), isDefault: true);
    }
}
