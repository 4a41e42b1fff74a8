/*
 * Posts activation reports to a running backend and then reads the store directly to see what was
 * kept. The theory runs once on SQLite and once on PostgreSQL, the latter skipped when no server
 * is configured. Each case has its own StoreSite, declared first so that it is disposed last,
 * after the store, the client and the backend that use it.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using Strokeguard.Backend.Events;

namespace Strokeguard.Backend.Tests;

/// <summary>"/ocean/activate-convert" over HTTP, on every store back end.</summary>
public sealed class TrackingEndpointTests
{
    private static StringContent Json(string body) => new(body, Encoding.UTF8, "application/json");

    [Theory]
    [InlineData(StoreKinds.Sqlite)]
    [PostgresCase]
    public async Task Reports_AreKeptOncePerInstallAndEvent_AndBadRecordsAreRefused(string kind)
    {
        await using StoreSite site = await StoreSite.CreateAsync(kind);
        await using RunningBackend backend = await BackendServer.StartAsync(site.Options());
        using var http = new HttpClient();
        string url = backend.BaseAddress + TrackingEndpoint.Path;
        // One filled identifier out of the four is enough for a report to be accepted.
        const string activation = """{"bundle_id":"com.sg","event_type":0,"imei":"","oaid":"oa-1","android_id":"","mac":""}""";

        // The same body goes out twice: both posts get 200, but only the second is flagged as a
        // duplicate.
        foreach (bool duplicate in new[] { false, true })
        {
            using HttpResponseMessage r = await http.PostAsync(url, Json(activation));
            Assert.Equal(HttpStatusCode.OK, r.StatusCode);
            using JsonDocument answer = JsonDocument.Parse(await r.Content.ReadAsStringAsync());
            Assert.Equal(duplicate, answer.RootElement.GetProperty("duplicate").GetBoolean());
        }

        string[] bad =
        [
            "",
            "not json",
            "[1]",
            """{"bundle_id":"com.sg","event_type":7,"oaid":"oa-1"}""",
            """{"bundle_id":"com.sg","event_type":"0","oaid":"oa-1"}""",
            """{"bundle_id":"com.sg","event_type":0.5,"oaid":"oa-1"}""",
            """{"bundle_id":"com.sg","event_type":0,"imei":"","oaid":"","android_id":"","mac":""}""",
            """{"bundle_id":"","event_type":0,"oaid":"oa-1"}""",
            """{"bundle_id":"com.sg","event_type":0,"oaid":5}""",
        ];
        foreach (string body in bad)
        {
            using HttpResponseMessage r = await http.PostAsync(url, Json(body));
            Assert.True(r.StatusCode == HttpStatusCode.BadRequest, $"{body} → {r.StatusCode}");
        }
        // The padding is legal JSON whitespace before a valid report, so only the size can cause
        // the refusal, and it gives 413 instead of 400.
        using (HttpResponseMessage huge = await http.PostAsync(url, Json(new string(' ', 20_000) + activation)))
        {
            Assert.Equal(HttpStatusCode.RequestEntityTooLarge, huge.StatusCode);
        }

        await using IEventStore store = site.Open();
        // Two accepted posts, nine bad bodies and one oversized body must leave a single record of
        // event type 0.
        Assert.Equal([new TrackingCount(0, 1)], await store.TrackingCountsAsync());
    }
}
