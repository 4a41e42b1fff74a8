/*
 * Requests the dashboard page from a running backend, first with an empty store and then after
 * writing events through a store handle of its own. The HTML is checked as text, so the data
 * attributes of the charts act as the contract between page and test.
 */
using System.Net;
using System.Text.RegularExpressions;
using Strokeguard.Backend.Events;

namespace Strokeguard.Backend.Tests;

/// <summary>The dashboard over HTTP: charts from the stored events, client text encoded, an empty store said plainly.</summary>
public sealed partial class DashboardEndpointTests
{
    /// <summary>
    /// Fixes the order and spelling of the attributes; a group written differently is not matched
    /// and drops out of the comparison.
    /// </summary>
    [GeneratedRegex("""<g class="level" data-level="(\d+)" data-started="(\d+)" data-completed="(\d+)" data-failed="(\d+)">""")]
    private static partial Regex LevelGroup();

    [Theory]
    [InlineData(StoreKinds.Sqlite)]
    [PostgresCase]
    public async Task Page_DrawsTheFunnelInPlayOrder_AndAdsPerPlacement_WithClientTextEncoded(string kind)
    {
        await using StoreSite site = await StoreSite.CreateAsync(kind);
        await using RunningBackend backend = await BackendServer.StartAsync(site.Options());
        using var http = new HttpClient();

        string empty = await http.GetStringAsync(backend.BaseAddress + DashboardEndpoint.Path);
        Assert.Contains("No level played yet.", empty, StringComparison.Ordinal);
        Assert.Contains("No ad shown yet.", empty, StringComparison.Ordinal);

        // This handle is opened beside the running backend and closed before the next request,
        // which must then show the new rows.
        await using (IEventStore store = site.Open())
        {
            static AnalyticsRecord E(string id, string sink, string name, params (string, string)[] a) =>
                new(id, "i", sink, name, a.ToDictionary(p => p.Item1, p => p.Item2), 0);
            await store.AddAnalyticsAsync(
            [
                E("1", "mobile", "Level_Started", ("level", "12")),
                E("2", "mobile", "Level_Started", ("level", "2")),
                E("3", "mobile", "Level_Failed", ("level", "2")),
                E("4", "mobile", "Level_Started", ("level", "2")),
                E("5", "mobile", "Level_Complete", ("level", "2")),
                E("6", "gameanalytics", "ad:show", ("type", "RewardedVideo"), ("placement", "<script>alert(1)</script>")),
            ], DateTimeOffset.UtcNow);
            // Event type 0 is what the page counts as an activation, giving the 1 expected below.
            await store.AddTrackingAsync(new TrackingRecord("b", 0, "", "o", "", ""), DateTimeOffset.UtcNow);
        }

        using HttpResponseMessage r = await http.GetAsync(backend.BaseAddress + DashboardEndpoint.Path);
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        Assert.Equal("text/html", r.Content.Headers.ContentType?.MediaType);
        string page = await r.Content.ReadAsStringAsync();

        // Level 2 has two starts, one completion and one failure. It comes before 12 although 12
        // was stored first and sorts first as text, so the order is numeric.
        Assert.Equal(["2:2/1/1", "12:1/0/0"], LevelGroup().Matches(page).Select(m => $"{m.Groups[1]}:{m.Groups[2]}/{m.Groups[3]}/{m.Groups[4]}"));
        Assert.Contains("data-placement=\"&lt;script&gt;alert(1)&lt;/script&gt;\" data-shows=\"1\"", page, StringComparison.Ordinal);
        Assert.DoesNotContain("<script>alert", page, StringComparison.Ordinal);
        Assert.Contains("<th>activations</th><td>1</td>", page, StringComparison.Ordinal);
    }
}
