using System.Text.Json;
using Strokeguard.Engine;

namespace Strokeguard.Sdk.Analytics;

/// <summary>One analytics event as the stand-in SDKs received it.</summary>
public sealed record AnalyticsEvent(string Sink, string Name, IReadOnlyDictionary<string, string> Attributes);

/// <summary>
/// Stand-in for the two analytics SDKs: keeps every event in memory (tests and scenarios read them) and, when a
/// file is set, appends each as one JSON line.
/// </summary>
public static class AnalyticsRecorder
{
    private static readonly List<AnalyticsEvent> Received = [];
    private static readonly Lock Gate = new();

    // the headless host resets every registered singleton between tests and scenarios
    static AnalyticsRecorder() => StaticState.Register(Reset);

    /// <summary>File that receives one JSON line per event; none when null.</summary>
    public static string? JsonLinesFile { get; set; }

    /// <summary>Every event since the last reset.</summary>
    public static IReadOnlyList<AnalyticsEvent> Events
    {
        get
        {
            lock (Gate)
            {
                return [.. Received];
            }
        }
    }

    public static void Record(string sink, string name, IReadOnlyDictionary<string, string>? attributes = null)
    {
        var e = new AnalyticsEvent(sink, name, attributes ?? new Dictionary<string, string>());
        lock (Gate)
        {
            Received.Add(e);
        }
        AnalyticsDelivery.Current?.Enqueue(sink, name, e.Attributes);
        string? file = JsonLinesFile;
        if (file is null)
        {
            return;
        }
        try
        {
            File.AppendAllText(file, JsonSerializer.Serialize(new { sink, name, attributes = e.Attributes }) + "\n");
        }
        catch (IOException)
        {
            // analytics never stops the game
        }
    }

    public static void Reset()
    {
        lock (Gate)
        {
            Received.Clear();
        }
        JsonLinesFile = null;
    }
}
