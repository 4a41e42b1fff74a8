/*
 * Loads one shipped level per data row in a headless host, ends it by a win or a fail, and
 * compares the analytics recorder's level events with exact strings. Sent is read once after the
 * scene has started and again after the end, so the second check skips the two start lines it
 * already knows.
 */
using Strokeguard.Engine;
using Strokeguard.Sdk.Analytics;

namespace Strokeguard.Game.Tests.Analytics;

/// <summary>What a shipped level reports as it starts and ends: the mobile event counts from 1, the progression name from 0.</summary>
[Collection("engine")]
public sealed class LevelEventsTests
{
    /// <summary>
    /// Flattens each matching event to "sink name key=value,...", which lets one comparison cover
    /// order, sink and attributes; other recorded events are filtered out first.
    /// </summary>
    private static string[] Sent() =>
        [.. AnalyticsRecorder.Events.Where(e => e.Name.StartsWith("Level_", StringComparison.Ordinal) || e.Name.StartsWith("progression:", StringComparison.Ordinal))
            .Select(e => e.Sink + " " + e.Name + " " + string.Join(",", e.Attributes.Select(a => a.Key + "=" + a.Value)))];

    [Theory]
    [InlineData(0, true, "1", "level000")]
    [InlineData(9, false, "10", "level009")]
    [InlineData(10, true, "11", "level010")]
    [InlineData(42, false, "43", "level042")]
    [InlineData(99, true, "100", "level099")]
    [InlineData(123, true, "124", "level123")]
    public void Level_ReportsItsStartAndItsFirstEnd_WithTheStoredLevel(int stored, bool win, string level, string progression)
    {
        using HeadlessHost host = GameHost.Create();
        // The level is stored before the scene loads because the start report reads it: stored 9
        // must give mobile "10" but progression "level009".
        PrefManager.setCurrentLevel(stored);
        host.LoadScene(RemoteConfig.Instance.getLevelSceneName(stored));
        host.Step(2);
        GameController gc = GameObject.FindObjectOfType<GameController>()!;

        Assert.Equal(["mobile Level_Started level=" + level, "gameanalytics progression:start progression=" + progression], Sent());

        // the first report ends the level; a later one of either kind sends nothing more
        if (win)
        {
            gc.onWin();
            gc.onFail();
        }
        else
        {
            gc.onFail();
            gc.onWin();
        }
        host.Step(2);
        string end = win ? "Level_Complete" : "Level_Failed";
        string status = win ? "complete" : "fail";
        // Comparing the whole remainder also proves that the second, opposite call added nothing.
        Assert.Equal(
            ["mobile " + end + " level=" + level, "gameanalytics progression:" + status + " progression=" + progression],
            Sent()[2..]);
    }
}
