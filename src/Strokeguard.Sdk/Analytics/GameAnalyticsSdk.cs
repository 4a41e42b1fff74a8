/*
 * Turns progression and ad calls into named events with string attributes and hands them to
 * AnalyticsRecorder under one sink name. Initialized is only a flag: events are recorded whether
 * or not it is set.
 */
using Strokeguard.Engine;

namespace Strokeguard.Sdk.Analytics;

public enum ProgressionStatus
{
    Start,
    Complete,
    Fail,
}

public enum AdAction
{
    Show,
}

public enum AdType
{
    Interstitial,
    RewardedVideo,
}

/// <summary>Stand-in for the game-analytics SDK: progression and ad events go to the recorder.</summary>
public static class GameAnalyticsSdk
{
    static GameAnalyticsSdk() => StaticState.Register(Reset);

    public static bool Initialized { get; private set; }

    public static void Initialize() => Initialized = true;

    /// <summary>
    /// The event name is built from the enum member's own name, so renaming a member changes what
    /// is recorded: Complete gives "progression:complete".
    /// </summary>
    public static void NewProgressionEvent(ProgressionStatus status, string progression) =>
        AnalyticsRecorder.Record("gameanalytics", $"progression:{status.ToString().ToLowerInvariant()}",
            new Dictionary<string, string> { ["progression"] = progression });

    /// <summary>
    /// Only the action is lowercased; the type attribute keeps its casing, as in "ad:show" with
    /// type "RewardedVideo".
    /// </summary>
    public static void NewAdEvent(AdAction action, AdType type, string network, string placement) =>
        AnalyticsRecorder.Record("gameanalytics", $"ad:{action.ToString().ToLowerInvariant()}",
            new Dictionary<string, string> { ["type"] = type.ToString(), ["network"] = network, ["placement"] = placement });

    public static void Reset() => Initialized = false;
}
