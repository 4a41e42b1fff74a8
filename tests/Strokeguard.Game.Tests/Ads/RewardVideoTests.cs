/*
 * Checks the contract of the ads manager around one reward video: which events it raises, in what
 * order, with which tag and on which thread, and how it freezes and restores the time scale. Most
 * tests attach a Journal to the manager's close and complete events, show a video, end it in some
 * way through the simulated network and pump the host until the events arrive. The remaining cases
 * cover a video left early, no fill, a missing close and a doubled close.
 */
using Strokeguard.Engine;
using Strokeguard.Sdk.Ads;

namespace Strokeguard.Game.Tests.Ads;

[Collection("engine")]
public sealed class RewardVideoTests
{
    /// <summary>
    /// Records events as text with the time scale at that moment, so a single list comparison
    /// covers order, tag, count and whether the game was still frozen.
    /// </summary>
    private sealed class Journal
    {
        public List<string> Events { get; } = [];

        public List<int> Threads { get; } = [];

        public void Watch(AdsManager ads)
        {
            ads.onRewardVideoClose += tag => Note("close:" + tag);
            ads.onRewardVideoComplete += tag => Note("complete:" + tag);
        }

        private void Note(string e)
        {
            Events.Add(e + "@" + Time.TimeScale);
            Threads.Add(Environment.CurrentManagedThreadId);
        }
    }

    [Fact]
    public void WatchedToTheEnd_ClosesThenCompletes_OnceWithItsTag_OnTheGameLoop_AndTheGameResumes()
    {
        using var a = new AdNetworkHost();
        var journal = new Journal();
        journal.Watch(a.Ads);
        // A scale other than the usual 1 proves that the manager restores the value it found and
        // does not simply set 1.
        Time.TimeScale = 0.5f;
        a.LoadVideo();

        Assert.True(a.Ads.showRewardVideo("skiprv"));
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(a.Network.IsFullScreenAdShowing);
        a.Host.Step(30);
        Assert.Empty(journal.Events);

        // the SDK reports the reward when the video ends and again through the close's reward flag
        FullScreenAd ad = a.PlayToEnd();
        ad.Close();
        Assert.True(a.Pump(() => journal.Events.Count >= 2));
        // Pumping stops at the second event, so this extra time gives a wrongly repeated reward
        // the chance to appear before the exact comparison.
        a.Settle();

        Assert.Equal(["close:skiprv@0", "complete:skiprv@0.5"], journal.Events);
        Assert.All(journal.Threads, t => Assert.Equal(a.GameThread, t));
        Assert.Equal(0.5f, Time.TimeScale);
        Assert.False(a.Ads.rewarded);
    }

    [Fact]
    public void LeftEarly_AfterTheConfirm_RaisesOnlyTheClose_AndTheNextVideoIsLoaded()
    {
        using var a = new AdNetworkHost();
        var journal = new Journal();
        journal.Watch(a.Ads);
        a.LoadVideo();
        // Taken before the show, so the last assert can tell a new load request from the one that
        // fetched this video.
        int loads = a.Network.LoadRequests;
        Assert.True(a.Ads.showRewardVideo("failskiprv"));

        a.Time.Advance(TimeSpan.FromSeconds(2));
        FullScreenAd ad = a.Network.FullScreen!;
        ad.Close();
        Assert.True(ad.ConfirmingEarlyClose);
        // the countdown stands still while the player decides
        a.Time.Advance(TimeSpan.FromSeconds(10));
        a.Settle(0.1);
        Assert.False(ad.RewardEarned);
        // Two seconds were played and three are left; the ten seconds spent in the confirm dialog
        // must not count.
        Assert.Equal(3, ad.RemainingSeconds, 3);
        ad.ConfirmEarlyClose();

        Assert.True(a.Pump(() => journal.Events.Count >= 1));
        a.Settle();
        Assert.Equal(["close:failskiprv@0"], journal.Events);
        Assert.Equal(1f, Time.TimeScale);
        Assert.True(a.Pump(() => a.Network.LoadRequests > loads && a.Ads.isRewardVideoReady()));
    }

    [Fact]
    public void ARewardWhoseCloseFindsNoListener_IsDropped()
    {
        using var a = new AdNetworkHost();
        a.LoadVideo();
        Assert.True(a.Ads.showRewardVideo("bonusrv"));
        a.PlayToEnd().Close();
        var closes = new List<string>();
        // Close is raised only while pumping, so a listener added after the ad was closed still
        // gets it. No complete listener exists at that point, which is the case under test.
        a.Ads.onRewardVideoClose += closes.Add;
        Assert.True(a.Pump(() => closes.Count == 1));

        // a listener that arrives later gets nothing, and the next video closed without reward pays nothing
        var completes = new List<string>();
        a.Ads.onRewardVideoComplete += completes.Add;
        a.Settle(0.1);
        Assert.Empty(completes);
        Assert.True(a.Pump(a.Ads.isRewardVideoReady));
        // The same tag is used again, so a reward kept over from the first video would be paid out
        // here.
        Assert.True(a.Ads.showRewardVideo("bonusrv"));
        a.Network.FullScreen!.Close();
        a.Network.FullScreen!.ConfirmEarlyClose();
        Assert.True(a.Pump(() => closes.Count == 2));
        a.Settle(0.1);
        Assert.Empty(completes);
    }

    [Fact]
    public void NothingReady_ShowReturnsFalse_AndChangesNothing()
    {
        // With a fill rate of 0 the load request finds no ad, so the show is refused before it
        // freezes time, stores a tag or counts an event.
        using var a = new AdNetworkHost(server: s => s.FillRate = 0);
        a.Ads.loadRewardVideo();
        a.Settle();
        Assert.False(a.Ads.isRewardVideoReady());
        Assert.False(a.Ads.showRewardVideo("skiprv"));
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal("", a.Ads.videoFrom);
        Assert.Equal(0, Settings.GetInt(PrefManager.KEY_ADS_SHOW_EVENT2, 0));
    }

    [Fact]
    public void AShowThatNeverCloses_IsClosedOutByTheWatchdog_AndTheGameResumes()
    {
        // The simulated show neither closes nor reports back, so only the manager's own timeout
        // can end the freeze.
        using var a = new AdNetworkHost(server: s => s.ShowFailsWithoutClose = true);
        var journal = new Journal();
        journal.Watch(a.Ads);
        a.LoadVideo();
        Assert.True(a.Ads.showRewardVideo("skincoin"));
        Assert.Equal(0f, Time.TimeScale);
        a.Host.RunFor(1f);
        Assert.Empty(journal.Events);

        // Nothing may happen in the first second; by three seconds in total the close must have
        // been raised, without a complete.
        a.Host.RunFor(2f);
        a.Settle(0.1);
        Assert.Equal(["close:skincoin@0"], journal.Events);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Contains(Log.Lines, l => l.StartsWith("wfn", StringComparison.Ordinal) && l.Contains("没有关闭回调", StringComparison.Ordinal));
    }

    [Fact]
    public void ACloseThatArrivesTwice_IsReportedOnce()
    {
        using var a = new AdNetworkHost();
        var journal = new Journal();
        journal.Watch(a.Ads);
        a.LoadVideo();
        Assert.True(a.Ads.showRewardVideo("getskillrv"));
        // Calling the listener directly delivers two rewarded closes in a row, without going
        // through the network. The second one must only leave a log line.
        var listener = new ATAdsController.RewardVideoListener();
        var info = new AdInfo(AdNetworkHost.VideoId, "x", "test");
        listener.OnClosed(info, rewarded: true);
        listener.OnClosed(info, rewarded: true);
        a.Settle();
        Assert.Equal(["close:getskillrv@0", "complete:getskillrv@1"], journal.Events);
        Assert.Contains(Log.Lines, l => l.Contains("重复关闭", StringComparison.Ordinal));
    }
}
