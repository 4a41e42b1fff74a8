using System.Text.Json;
using Strokeguard.Engine;

namespace Strokeguard.Sdk.Analytics;

/// <summary>One analytics event as the stand-in SDKs received it.</summary>
public sealed record AnalyticsEvent(string Sink, string Name, IReadOnlyDictionary<string, string> Attributes);

/// <summary>
/// Stand-in for the two analytics SDKs: keeps the latest events in memory (tests and scenarios read them) and, when a
/// file is set, appends each as one JSON line.
/// </summary>
public static class AnalyticsRecorder
{
    /// <summary>Events kept: a session of any length holds no more (every event still goes to delivery and the file).</summary>
    public const int KeptCapacity = 2000;

    private static readonly RecentList<AnalyticsEvent> Received = new(KeptCapacity);

    // the headless host resets every registered singleton between tests and scenarios
    static AnalyticsRecorder() => StaticState.Register(Reset);

    /// <summary>File that receives one JSON line per event; none when null.</summary>
    public static string? JsonLinesFile { get; set; }

    /// <summary>The events since the last reset, oldest first: the latest <see cref="KeptCapacity"/>.</summary>
    public static IReadOnlyList<AnalyticsEvent> Events => Received.ToList();

    public static void Record(string sink, string name, IReadOnlyDictionary<string, string>? attributes = null)
    {
        var e = new AnalyticsEvent(sink, name, attributes ?? new Dictionary<string, string>());
        Received.Add(e);
        AnalyticsDelivery.Current?.Enqueue(sink, name, e.Attributes);
        string? file = JsonLinesFile;
        if (file is null)
        {
            return;
        }
        try
        {
            File.AppendAllText(file, JsonSerializer.Serialize(new JsonLine(sink, name, e.Attributes), SdkJson.Plain.JsonLine) + "\n");
        }
        catch (IOException)
        {
            // analytics never stops the game
        }
    }

    public static void Reset()
    {
        Received.Clear();
        JsonLinesFile = null;
    }

    /// <summary>One line of the events file.</summary>
    internal sealed record JsonLine(
        [property: System.Text.Json.Serialization.JsonPropertyName("sink")] string Sink,
        [property: System.Text.Json.Serialization.JsonPropertyName("name")] string Name,
        [property: System.Text.Json.Serialization.JsonPropertyName("attributes")] IReadOnlyDictionary<string, string> Attributes);
}
