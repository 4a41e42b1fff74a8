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

    public static int LevelFrom(int level) => level < 0 ? Odd("level " + level, 0) : level;

    public static int Count(int n) => n < 0 ? Odd("count " + n, 0) : n;

    public static float Seconds(float value, float fallback) =>
        float.IsNaN(value) ? Odd("time NaN", fallback) : value < 0 ? Odd("time " + value, 0f) : value;

    private static T Odd<T>(string what, T used)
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
