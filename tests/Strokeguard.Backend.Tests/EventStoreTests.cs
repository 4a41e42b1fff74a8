/*
 * Runs the same expectations against each store kind: what counts as a duplicate, how totals are
 * summed, how long a nonce stays used, and whether parallel writes survive. Each test creates its
 * own StoreSite and opens a store from it, so counts start at zero. Times are passed in as
 * arguments, which lets the tests cover minutes without waiting.
 */
using Strokeguard.Backend.Events;

namespace Strokeguard.Backend.Tests;

/// <summary>The store contract, run against every back end.</summary>
public sealed class EventStoreTests
{
    private static readonly DateTimeOffset T0 = new(2026, 3, 9, 2, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// The sink follows from the name: the prefix "ad:" selects the game analytics sink and other
    /// names the mobile one. The match is case-sensitive, so AD_Show_RewardVideo counts as mobile.
    /// </summary>
    private static AnalyticsRecord Event(string id, string name, params (string K, string V)[] attrs) =>
        new(id, "install-1", name.StartsWith("ad:", StringComparison.Ordinal) ? AnalyticsRecord.GameAnalyticsSink : AnalyticsRecord.MobileSink,
            name, attrs.ToDictionary(a => a.K, a => a.V), 1000);

    [Theory]
    [InlineData(StoreKinds.Sqlite)]
    [PostgresCase]
    public async Task Tracking_IsKeptOncePerInstallAndEvent(string kind)
    {
        await using StoreSite site = await StoreSite.CreateAsync(kind);
        await using IEventStore store = site.Open();
        var first = new TrackingRecord("com.sg", 0, "", "oa-1", "", "");

        Assert.True(await store.AddTrackingAsync(first, T0));
        // The later time makes no difference: install and event type alone decide that this is a
        // repeat.
        Assert.False(await store.AddTrackingAsync(first, T0.AddMinutes(5)));
        Assert.True(await store.AddTrackingAsync(first with { EventType = 6 }, T0));
        Assert.True(await store.AddTrackingAsync(first with { Oaid = "oa-2" }, T0));
        // an install without an anonymous id is known by the next identifier it gives
        Assert.True(await store.AddTrackingAsync(new TrackingRecord("com.sg", 0, "imei-9", "", "", ""), T0));
        // The added last identifier does not make a new install, because imei-9 already identifies
        // it.
        Assert.False(await store.AddTrackingAsync(new TrackingRecord("com.sg", 0, "imei-9", "", "", "mac"), T0));

        // Type 0 was kept for three installs, oa-1, oa-2 and imei-9, and type 6 for one.
        Assert.Equal([new TrackingCount(0, 3), new TrackingCount(6, 1)], await store.TrackingCountsAsync());
        Assert.Equal(kind, store.Kind);
    }

    [Theory]
    [InlineData(StoreKinds.Sqlite)]
    [PostgresCase]
    public async Task Analytics_CountsEachIdOnce_AndSumsTheFunnelInPlayOrderAndAdsPerPlacement(string kind)
    {
        await using StoreSite site = await StoreSite.CreateAsync(kind);
        await using IEventStore store = site.Open();
        AnalyticsRecord[] batch =
        [
            Event("a", "Level_Started", ("level", "1")),
            Event("b", "Level_Complete", ("level", "1")),
            Event("c", "Level_Started", ("level", "10")),
            Event("d", "Level_Failed", ("level", "10")),
            Event("e", "Level_Started", ("level", "2")),
            Event("f", "Level_Started", ("level", "x")),
            Event("g", "AD_Show_RewardVideo", ("source", "skiprv")),
            Event("h", "ad:show", ("type", "RewardedVideo"), ("network", "sim"), ("placement", "skiprv")),
            Event("i", "ad:show", ("type", "Interstitial"), ("network", "sim"), ("placement", "Interstitial")),
            Event("j", "ad:show", ("type", "RewardedVideo"), ("network", "sim"), ("placement", "skiprv")),
        ];

        // The result is the number of rows added. The event with level "x" is among the ten,
        // though it gets no funnel row below.
        Assert.Equal(10, await store.AddAnalyticsAsync(batch, T0));
        // a batch sent again after a lost answer adds only what is new
        Assert.Equal(1, await store.AddAnalyticsAsync([batch[0], batch[1], Event("k", "Level_Started", ("level", "1"))], T0));

        // Level 1 has two starts, from a and k, and the repeated a and b add nothing. Level 10
        // follows 2, as numbers order them.
        Assert.Equal([new FunnelRow(1, 2, 1, 0), new FunnelRow(2, 1, 0, 0), new FunnelRow(10, 1, 0, 1)], await store.LevelFunnelAsync());
        // The events h and j share type and placement and make 2. AD_Show_RewardVideo is not
        // counted as a show here.
        Assert.Equal([new AdShowRow("Interstitial", "Interstitial", 1), new AdShowRow("RewardedVideo", "skiprv", 2)], await store.AdShowsAsync());
    }

    [Theory]
    [InlineData(StoreKinds.Sqlite)]
    [PostgresCase]
    public async Task Nonces_AreRefusedWhenReused_WithinTheKeptWindowOnly(string kind)
    {
        await using StoreSite site = await StoreSite.CreateAsync(kind);
        await using IEventStore store = site.Open();
        TimeSpan keep = TimeSpan.FromMinutes(30);

        Assert.True(await store.UseNonceAsync("123456789", "n-1", T0, keep));
        Assert.False(await store.UseNonceAsync("123456789", "n-1", T0.AddMinutes(29), keep));
        // The same nonce under another key is accepted, so uses are kept per key.
        Assert.True(await store.UseNonceAsync("987654321", "n-1", T0.AddMinutes(29), keep));
        // With 30 minutes kept, the nonce is refused at 29 and free again at 31.
        Assert.True(await store.UseNonceAsync("123456789", "n-1", T0.AddMinutes(31), keep));
    }

    [Theory]
    [InlineData(StoreKinds.Sqlite)]
    [PostgresCase]
    public async Task ParallelBatches_AreAllKept_AndTheStoreReopensWithThem(string kind)
    {
        await using StoreSite site = await StoreSite.CreateAsync(kind);
        await using (IEventStore store = site.Open())
        {
            // Eight writers run at once with 25 events each. The writer number is part of the id,
            // so no two events collide.
            int[] added = await Task.WhenAll(Enumerable.Range(0, 8).Select(w => store.AddAnalyticsAsync(
                [.. Enumerable.Range(0, 25).Select(i => Event($"{w}-{i}", "Level_Started", ("level", "3")))], T0)));
            Assert.All(added, n => Assert.Equal(25, n));
        }
        // The first store is closed by now, so the 8 × 25 = 200 starts must come from what was
        // saved.
        await using IEventStore reopened = site.Open();
        Assert.Equal([new FunnelRow(3, 200, 0, 0)], await reopened.LevelFunnelAsync());
    }
}
