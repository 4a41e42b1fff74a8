using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Strokeguard.Backend.Events;

namespace Strokeguard.Backend;

/// <summary>The maker's activation tracking endpoint: one JSON record per report, kept once per install and event.</summary>
public static class TrackingEndpoint
{
    /// <summary>Where the game posts its reports.</summary>
    public const string Path = "/ocean/activate-convert";

    /// <summary>Event codes the game reports: activation, day-1 return, custom event.</summary>
    public static readonly IReadOnlySet<int> KnownEvents = new HashSet<int> { 0, 6, 25 };

    private const int MaxBody = 16 * 1024;

    /// <summary>Maps the route.</summary>
    public static IEndpointRouteBuilder MapTracking(this IEndpointRouteBuilder app)
    {
        ArgumentNullException.ThrowIfNull(app);
        app.MapPost(Path, async (HttpContext context, IEventStore store, TimeProvider time) =>
        {
            byte[]? body = await RequestBody.ReadAsync(context, MaxBody).ConfigureAwait(false);
            if (body is null)
            {
                return Results.Json(new Reply(413, "body too large"), BackendJson.Default.Reply, statusCode: StatusCodes.Status413PayloadTooLarge);
            }
            TrackingRecord? record = Parse(body, out string problem);
            if (record is null)
            {
                return Results.Json(new Reply(400, problem), BackendJson.Default.Reply, statusCode: StatusCodes.Status400BadRequest);
            }
            bool added = await store.AddTrackingAsync(record, time.GetUtcNow(), context.RequestAborted).ConfigureAwait(false);
            // a repeat is answered as accepted: the game's cache must let go of it
            return Results.Json(new Taken(0, "ok", !added), BackendJson.Default.Taken);
        });
        return app;
    }

    /// <summary>The record in a body, or null with the reason.</summary>
    public static TrackingRecord? Parse(byte[] body, out string problem)
    {
        try
        {
            using var doc = JsonDocument.Parse(body);
            JsonElement root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                problem = "the body is not a JSON object";
                return null;
            }
            if (!root.TryGetProperty("event_type", out JsonElement type) || type.ValueKind != JsonValueKind.Number || !type.TryGetInt32(out int code)
                || !KnownEvents.Contains(code))
            {
                problem = "event_type must be one of 0, 6, 25";
                return null;
            }
            var record = new TrackingRecord(Text(root, "bundle_id"), code, Text(root, "imei"), Text(root, "oaid"), Text(root, "android_id"), Text(root, "mac"));
            if (record.BundleId.Length == 0 || record.InstallId.Length == 0)
            {
                problem = "bundle_id and at least one device identifier are required";
                return null;
            }
            problem = "";
            return record;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            problem = "the body is not a tracking record";
            return null;
        }
    }

    private static string Text(JsonElement root, string name) =>
        root.TryGetProperty(name, out JsonElement v) ? v.ValueKind switch
        {
            JsonValueKind.String => v.GetString() ?? "",
            JsonValueKind.Null => "",
            _ => throw new FormatException(name + " is not a string"),
        } : "";

    /// <summary>A report refused, with its code.</summary>
    internal sealed record Reply(int Code, string Msg);

    /// <summary>A report taken (or known already).</summary>
    internal sealed record Taken(int Code, string Msg, bool Duplicate);
}
