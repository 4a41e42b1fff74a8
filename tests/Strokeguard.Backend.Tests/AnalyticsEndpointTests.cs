/*
 * Posts event batches to a running backend and then reads the store directly, to show that the
 * counts in the answers match what was kept. The single test runs once per store kind.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using Strokeguard.Backend.Events;

namespace Strokeguard.Backend.Tests;

/// <summary>The analytics ingestion endpoint over HTTP, on every store back end.</summary>
public sealed class AnalyticsEndpointTests
{
    /// <summary>
    /// The attributes go in as raw JSON, so a caller can pass a wrongly typed value such as
    /// {"level":1}. Install and time are fixed, so events differ only by the arguments.
    /// </summary>
    private static string Ev(string id, string name, string attrs, string sink = "mobile") =>
        $$"""{"id":"{{id}}","install":"i-1","sink":"{{sink}}","name":"{{name}}","attributes":{{attrs}},"time":1767225600000}""";

    [Theory]
    [InlineData(StoreKinds.Sqlite)]
    [PostgresCase]
    public async Task Batches_KeepEachIdOnce_RejectMalformedEvents_AndRefuseWhatIsNoBatch(string kind)
    {
        // Disposal runs in reverse order, so the backend stops before the site it stores in is
        // released.
        await using StoreSite site = await StoreSite.CreateAsync(kind);
        await using RunningBackend backend = await BackendServer.StartAsync(site.Options());
        using var http = new HttpClient();
        string url = backend.BaseAddress + AnalyticsEndpoint.Path;

        async Task<(HttpStatusCode, string)> Post(string body)
        {
            using HttpResponseMessage r = await http.PostAsync(url, new StringContent(body, Encoding.UTF8, "application/json"));
            return (r.StatusCode, await r.Content.ReadAsStringAsync());
        }

        // Six events: a and b are good; the others are a repeated a, c with a numeric level, d
        // with the sink "other", and one with an empty id.
        string good = $$"""{"events":[{{Ev("a", "Level_Started", """{"level":"1"}""")}},{{Ev("b", "ad:show", """{"type":"Interstitial","network":"sim","placement":"Interstitial"}""", "gameanalytics")}},{{Ev("a", "Level_Started", """{"level":"1"}""")}},{{Ev("c", "Level_Started", """{"level":1}""")}},{{Ev("d", "x", "{}", "other")}},{{Ev("", "Level_Started", "{}")}}]}""";
        (HttpStatusCode status, string answer) = await Post(good);
        Assert.Equal(HttpStatusCode.OK, status);
        using (JsonDocument a = JsonDocument.Parse(answer))
        {
            // The counts add up to six, so the repeated a within one batch is among the 4
            // rejected; duplicates counts ids kept from an earlier batch.
            Assert.Equal((2, 0, 4), (a.RootElement.GetProperty("accepted").GetInt32(), a.RootElement.GetProperty("duplicates").GetInt32(), a.RootElement.GetProperty("rejected").GetInt32()));
        }
        // the same batch again: nothing new
        (_, answer) = await Post(good);
        using (JsonDocument a = JsonDocument.Parse(answer))
        {
            Assert.Equal(2, a.RootElement.GetProperty("duplicates").GetInt32());
        }

        // One event over the limit, each with its own id; the whole batch is refused with 400
        // rather than cut short.
        string tooMany = "{\"events\":[" + string.Join(",", Enumerable.Range(0, AnalyticsEndpoint.MaxEvents + 1).Select(i => Ev($"m{i}", "Level_Started", "{}"))) + "]}";
        foreach (string bad in new[] { "", "[]", "{\"events\":{}}", "{\"evts\":[]}", "not json", tooMany })
        {
            Assert.Equal(HttpStatusCode.BadRequest, (await Post(bad)).Item1);
        }

        await using IEventStore store = site.Open();
        // Event a was sent four times over the two posts and b twice, yet each counts once.
        Assert.Equal([new FunnelRow(1, 1, 0, 0)], await store.LevelFunnelAsync());
        Assert.Equal([new AdShowRow("Interstitial", "Interstitial", 1)], await store.AdShowsAsync());
    }
}
