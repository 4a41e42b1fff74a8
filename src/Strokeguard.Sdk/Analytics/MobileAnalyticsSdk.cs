namespace Strokeguard.Sdk.Analytics;

/// <summary>Stand-in for the mobile analytics SDK: named events, with or without string attributes.</summary>
public static class MobileAnalyticsSdk
{
    /// <summary>The sink name its events carry.</summary>
    public const string Sink = "mobile";

    public static void OnEvent(string name) => AnalyticsRecorder.Record(Sink, name);

    public static void OnEvent(string name, IReadOnlyDictionary<string, string> attributes) => AnalyticsRecorder.Record(Sink, name, attributes);
}
