/*
 * Takes in batches of analytics events, sorts out unusable ones and hands the rest to the event
 * store. The handler reads the body up to a size limit, Parse turns it into records, and the store
 * reports how many it added, from which the reply's counts follow. Parse works at two levels: a
 * broken envelope loses the whole batch, while an event that Event turns down is only counted.
 */
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Strokeguard.Backend.Events;

namespace Strokeguard.Backend;

/// <summary>
/// Where both analytics SDK stand-ins deliver: batches of events with ids, kept once each. A malformed event is
/// counted as rejected and the rest of its batch kept, so one bad event never blocks a client's queue.
/// </summary>
public static class AnalyticsEndpoint
{
    /// <summary>The ingestion path.</summary>
    public const string Path = "/analytics/events";

    /// <summary>Most events in one batch.</summary>
    public const int MaxEvents = 500;

    private const int MaxBody = 1024 * 1024;
    /// <summary>
    /// Counted in UTF-16 units, as string.Length does; applies to the text fields, attribute names
    /// and attribute values alike.
    /// </summary>
    private const int MaxText = 200;
    private const int MaxAttributes = 32;
    private static readonly string[] Sinks = [AnalyticsRecord.MobileSink, AnalyticsRecord.GameAnalyticsSink];

    /// <summary>Maps the route.</summary>
    public static IEndpointRouteBuilder MapAnalytics(this IEndpointRouteBuilder app)
    {
        ArgumentNullException.ThrowIfNull(app);
        app.MapPost(Path, async (HttpContext context, IEventStore store, TimeProvider time) =>
        {
            byte[]? body = await RequestBody.ReadAsync(context, MaxBody).ConfigureAwait(false);
            if (body is null)
            {
                return Results.Json(new BatchProblem("body too large"), BackendJson.Default.BatchProblem, statusCode: StatusCodes.Status413PayloadTooLarge);
            }
            List<AnalyticsRecord>? batch = Parse(body, out int rejected);
            if (batch is null)
            {
                return Results.Json(new BatchProblem($"the body must be {{\"events\": [...]}} with at most {MaxEvents} events"), BackendJson.Default.BatchProblem, statusCode: StatusCodes.Status400BadRequest);
            }
            int added = await store.AddAnalyticsAsync(batch, time.GetUtcNow(), context.RequestAborted).ConfigureAwait(false);
            // The store returns only how many it added, and the remainder is reported as
            // duplicates. For five events with one malformed and one stored earlier, batch holds 4
            // and added is 3: accepted 3, duplicates 1, rejected 1.
            return Results.Json(new BatchResult(added, batch.Count - added, rejected), BackendJson.Default.BatchResult);
        });
        return app;
    }

    /// <summary>The well-formed events of a batch; null when the body is not a batch at all.</summary>
    public static List<AnalyticsRecord>? Parse(byte[] body, out int rejected)
    {
        rejected = 0;
        try
        {
            using var doc = JsonDocument.Parse(body);
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("events", out JsonElement events)
                || events.ValueKind != JsonValueKind.Array || events.GetArrayLength() > MaxEvents)
            {
                return null;
            }
            var batch = new List<AnalyticsRecord>();
            var ids = new HashSet<string>(StringComparer.Ordinal);
            foreach (JsonElement e in events.EnumerateArray())
            {
                AnalyticsRecord? record = Event(e);
                // The null test comes first, so a malformed event does not claim its id. A second
                // event with an id already seen in this batch counts as rejected, not as a
                // duplicate, and the first one is kept.
                if (record is null || !ids.Add(record.Id))
                {
                    rejected++;
                    continue;
                }
                batch.Add(record);
            }
            return batch;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static AnalyticsRecord? Event(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            return null;
        }
        string? id = Text(e, "id");
        string? install = Text(e, "install");
        string? sink = Text(e, "sink");
        string? name = Text(e, "name");
        // Id and name must not be empty, but install may be. Time must be a whole number that fits
        // 64 bits, and attributes must be present even if it is an empty object.
        if (id is not { Length: > 0 } || install is null || sink is null || !Sinks.Contains(sink) || name is not { Length: > 0 }
            || !e.TryGetProperty("time", out JsonElement t) || !t.TryGetInt64(out long time)
            || !e.TryGetProperty("attributes", out JsonElement a) || a.ValueKind != JsonValueKind.Object)
        {
            return null;
        }
        var attributes = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (JsonProperty p in a.EnumerateObject())
        {
            // One bad attribute drops the whole event rather than just itself: a value that is not
            // a string, an overlong text, a repeated name or a 33rd entry.
            if (p.Value.ValueKind != JsonValueKind.String || p.Name.Length > MaxText || p.Value.GetString()!.Length > MaxText
                || attributes.Count == MaxAttributes || !attributes.TryAdd(p.Name, p.Value.GetString()!))
            {
                return null;
            }
        }
        return new AnalyticsRecord(id, install, sink, name, attributes, time);
    }

    /// <summary>
    /// Null stands alike for missing, not a string and too long, so the caller cannot tell which;
    /// an empty string passes through.
    /// </summary>
    private static string? Text(JsonElement e, string name) =>
        e.TryGetProperty(name, out JsonElement v) && v.ValueKind == JsonValueKind.String && v.GetString()!.Length <= MaxText ? v.GetString() : null;

    /// <summary>A batch refused.</summary>
    internal sealed record BatchProblem(string Error);

    /// <summary>What a batch added.</summary>
    internal sealed record BatchResult(int Accepted, int Duplicates, int Rejected);
}
