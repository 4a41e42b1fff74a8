using System.Text.Json;
using System.Text.Json.Serialization;
using Strokeguard.Sdk.Ads;
using Strokeguard.Sdk.Analytics;
using Strokeguard.Sdk.Notifications;

namespace Strokeguard.Sdk;

/// <summary>
/// The SDKs' JSON shapes, made at compile time (the native game has no reflection-made serializers). Web naming
/// (camelCase) for what goes to the servers; <see cref="Plain"/> keeps the serializer's own defaults for local files.
/// </summary>
[JsonSourceGenerationOptions(JsonSerializerDefaults.Web)]
[JsonSerializable(typeof(AdServerClient.LoadRequest))]
[JsonSerializable(typeof(AdServerClient.LoadResponse))]
[JsonSerializable(typeof(AnalyticsDelivery.EventBatch))]
[JsonSerializable(typeof(QueuedEvent))]
[JsonSerializable(typeof(AnalyticsRecorder.JsonLine))]
[JsonSerializable(typeof(NotificationSchedule.ScheduleFile))]
internal sealed partial class SdkJson : JsonSerializerContext
{
    /// <summary>The shapes with the serializer's own defaults (names as declared).</summary>
    public static SdkJson Plain { get; } = new(new JsonSerializerOptions());

    /// <summary>The notification file: indented, every script written as it is.</summary>
    public static SdkJson NotificationFile { get; } = new(new JsonSerializerOptions
    {
        WriteIndented = true,
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.Create(System.Text.Unicode.UnicodeRanges.All),
    });
}
