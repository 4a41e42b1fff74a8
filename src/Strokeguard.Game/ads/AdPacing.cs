using Strokeguard.Engine;

namespace Strokeguard.Game;

/// <summary>
/// Pacing values of the remote configuration as the ad policy uses them. The server may send anything: a level or
/// count below 0 reads as 0 (so "level - 1" cannot wrap round to a huge level), a time that is not a number reads as
/// its default. Each odd value is logged once per run.
/// </summary>
public static class AdPacing
{
    private static readonly HashSet<string> Reported = [];

    static AdPacing() => StaticState.Register(() =>
    {
        lock (Reported)
        {
            Reported.Clear();
        }
    });

    public static int levelFrom(int level) => level < 0 ? odd("level " + level, 0) : level;

    public static int count(int n) => n < 0 ? odd("count " + n, 0) : n;

    public static float seconds(float value, float fallback) =>
        float.IsNaN(value) ? odd("time NaN", fallback) : value < 0 ? odd("time " + value, 0f) : value;

    private static T odd<T>(string what, T used)
    {
        bool first;
        lock (Reported)
        {
            first = Reported.Add(what);
        }
        if (first)
        {
            Log.Error("wfn 广告配置数值异常 " + what + "，按 " + used + " 处理");
        }
        return used;
    }
}
