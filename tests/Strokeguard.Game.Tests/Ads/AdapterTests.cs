/*
 * Follows ad calls from AdsManager through ATAdsController to the simulated network and checks
 * retries, sizes, callback threads, counters and the conditions that hold ads back. A test sets
 * the device, server, level or RemoteConfig, makes the call, then compares the adapter's flags and
 * timers with the network's LoadRequests. Different clocks are involved: the host's RunFor and
 * AdvanceRealTime move the game's time, a.Time moves the SDK's, and Pump and Settle wait in wall
 * time for the server. A test has to move the clock its subject depends on.
 */
using Strokeguard.Engine;
using Strokeguard.Sdk.Analytics;

namespace Strokeguard.Game.Tests.Ads;

[Collection("engine")]
public sealed class AdapterTests
{
    [Fact]
    public void WithoutNetwork_ALoadSchedulesExactlyOneRetry_ThatTriesAgainAfter11Seconds()
    {
        // Kept in a variable because the test changes its reachability later, while the host is
        // running.
        var device = new DeviceInfo { InternetReachable = false };
        using var a = new AdNetworkHost(device: device);
        a.Ads.loadRewardVideo();
        Engine.Timer? retry = a.Adapter.rewardVideoTimer;
        Assert.NotNull(retry);
        a.Ads.loadRewardVideo();
        a.Host.RunFor(10f);
        a.Ads.loadRewardVideo();
        // Calls made while a retry is pending, one at once and one after 10 seconds, must neither
        // replace the timer nor push back its due time.
        Assert.Same(retry, a.Adapter.rewardVideoTimer);
        Assert.Equal(0, a.Network.LoadRequests);
        Assert.False(a.Adapter.isLoadingRewardVideo);

        // the network comes back: the retry, due 11 real seconds after the first call, loads
        device.InternetReachable = true;
        // 10 + 1.1 = 11.1 seconds since the first call, just past the 11-second delay. If the
        // later calls had restarted it, nothing would load yet.
        a.Host.RunFor(1.1f);
        Assert.True(retry.IsDone);
        Assert.Equal(1, a.Network.LoadRequests);
        Assert.True(a.Pump(a.Ads.isRewardVideoReady));
    }

    [Fact]
    public void RetriesRunInRealTime_WhileTheGameStandsStill()
    {
        using var a = new AdNetworkHost(device: new DeviceInfo { InternetReachable = false });
        // Scaled time stands still at 0, so a timer that used it would never fire.
        Time.TimeScale = 0f;
        a.Ads.loadRewardVideo();
        Engine.Timer first = a.Adapter.rewardVideoTimer!;
        a.Host.RunFor(11.1f);
        Assert.True(first.IsDone);
        // The device is still offline, so the retry fails in turn and schedules a new timer.
        Assert.NotSame(first, a.Adapter.rewardVideoTimer);
    }

    [Fact]
    public void AFailingServer_ClearsTheLoad_AndRetriesOnce11SecondsLater()
    {
        using var a = new AdNetworkHost(server: s => s.AlwaysFail = true);
        a.Ads.loadRewardVideo();
        // The failure arrives from the server some time later; the new timer is the sign that the
        // adapter has handled it.
        Assert.True(a.Pump(() => a.Adapter.rewardVideoTimer is not null));
        Assert.False(a.Adapter.isLoadingRewardVideo);
        Assert.Contains(Log.Lines, l => l.Contains("激励视频加载失败", StringComparison.Ordinal) && l.Contains("server_error", StringComparison.Ordinal));
        a.Ads.loadRewardVideo();
        // The second call came while the retry was pending, so it sent nothing.
        Assert.Equal(1, a.Network.LoadRequests);

        // The server recovers before the retry is due, so exactly one more request is enough to
        // load the video.
        a.Server.AlwaysFail = false;
        a.Host.RunFor(11.1f);
        Assert.Equal(2, a.Network.LoadRequests);
        Assert.True(a.Pump(a.Ads.isRewardVideoReady));
    }

    [Fact]
    public void OnA1080x1920Screen_TheBannerIs1080x160AtTheBottom_AndTheNativeAd864x568AtX108()
    {
        using var a = new AdNetworkHost();
        PrefManager.setCurrentLevel(2);
        a.Ads.showBanner();
        Assert.True(a.Pump(() => a.Network.VisibleBanner is not null));
        Assert.Equal(new Sdk.Ads.AdSize(1080, 160), a.Network.VisibleBanner!.Size);
        Assert.Equal(Sdk.Ads.BannerPosition.Bottom, a.Network.VisibleBanner.Position);
        Assert.True(a.Adapter.isBannerShowing);

        // hidden and shown again without a new load
        int loads = a.Network.LoadRequests;
        a.Ads.setBannerVisibility(false);
        Assert.Null(a.Network.VisibleBanner);
        a.Ads.showBanner();
        a.Ads.setBannerVisibility(true);
        Assert.NotNull(a.Network.VisibleBanner);
        Assert.Equal(loads, a.Network.LoadRequests);

        a.Ads.loadNativeAd();
        Assert.True(a.Pump(a.Ads.isNativeAdReady));
        a.Ads.showNativeAd(700);
        Sdk.Ads.NativeAdView view = Assert.Single(a.Network.NativeViews);
        // The width is 80 percent of 1080, 864; centring leaves (1080 - 864) / 2 = 108 on the
        // left; the height is 864 / 1.52, cut to 568. Only the 700 comes from the caller.
        Assert.Equal(new Sdk.Ads.NativeAdFrame(108, 700, 864, 568), view.Config.Parent);
        Assert.Equal(new Sdk.Ads.NativeAdFrame(0, 0, 864, 568), view.Config.MainImage);
        Assert.NotNull(view.Creative);
    }

    /// <summary>
    /// 60 percent of 1080 is 648, and 648 / 1.52 gives a height of 426. The rows show that case and
    /// surrounding spaces do not matter, and that a name as short as "ip" is no tablet.
    /// </summary>
    [Theory]
    [InlineData("iPad Pro", 648)]
    [InlineData("  IPAD ", 648)]
    [InlineData("ip", 864)]
    [InlineData("Desktop", 864)]
    public void NativeWidth_Is60PercentOnATablet(string model, int width)
    {
        using var a = new AdNetworkHost(device: new DeviceInfo { DeviceModel = model });
        Assert.Equal(width, ATAdsController.getNativeWidth());
        Assert.Equal((int)(width / 1.52), ATAdsController.getNativeHeight());
    }

    [Fact]
    public void DismissNativeAd_WithNothingOnScreen_StillLoads_AndWithOneCleansIt()
    {
        // the server answers late enough to see the load in flight
        using var a = new AdNetworkHost(server: s => s.LatencyMs = 300);
        // Dismissing also fetches the next native ad, even when there is no view to remove.
        a.Ads.dismissNativeAd();
        Assert.True(a.Adapter.isLoadingNative);
        Assert.True(a.Pump(a.Ads.isNativeAdReady));

        a.Ads.showNativeAd(100);
        Assert.NotNull(a.Adapter.nativeView);
        a.Ads.dismissNativeAd();
        Assert.Null(a.Adapter.nativeView);
        Assert.Empty(a.Network.NativeViews);
        // The view is gone from both adapter and network, and the replacement is already loading.
        Assert.True(a.Adapter.isLoadingNative);
    }

    [Fact]
    public void NativeLoaded_IsRaisedOnTheReportingThread_EveryOtherEventOnTheGameLoop()
    {
        using var a = new AdNetworkHost();
        var threads = new Dictionary<string, int>();
        a.Ads.onNativeAdLoaded += () => threads["native"] = Environment.CurrentManagedThreadId;
        a.Ads.onRewardVideoLoaded += () => threads["loaded"] = Environment.CurrentManagedThreadId;
        a.Ads.onInterstitialClose += () => threads["interstitial"] = Environment.CurrentManagedThreadId;
        a.Ads.loadNativeAd();
        a.LoadVideo();
        PrefManager.setCurrentLevel(2);
        a.LoadInterstitial();
        // Two counted levels open the level gate, so the show does not depend on elapsed time.
        a.Ads.levelTimes = 2;
        Assert.True(a.Ads.showInterstitial("level"));
        // Five SDK seconds outlast the interstitial's 3-second countdown; before that, Close would
        // have no effect.
        a.Time.Advance(TimeSpan.FromSeconds(5));
        a.Network.FullScreen!.Close();
        // Waits for all three events, since they are reported at different times and on different
        // threads.
        Assert.True(a.Pump(() => threads.Count == 3));

        Assert.Equal(a.Network.CallbackThreadId, threads["native"]);
        Assert.Equal(a.GameThread, threads["loaded"]);
        Assert.Equal(a.GameThread, threads["interstitial"]);
    }

    [Fact]
    public void TheCustomEvent_IsSentOnceAtTheConfiguredShow_WhileEveryShowIsCounted()
    {
        using var a = new AdNetworkHost();
        for (int i = 1; i <= 4; i++)
        {
            a.LoadVideo();
            Assert.True(a.Ads.showRewardVideo("skincoin"));
            Assert.Equal(i, Settings.GetInt(PrefManager.KEY_ADS_SHOW_EVENT2, 0));
            // The event goes out at the third show and the fourth must not send it again, while
            // KEY_ADS_SHOW_EVENT2 keeps counting to 4.
            Assert.Equal(i >= 3 ? 1 : 0, Settings.GetInt(PrefManager.KEY_CUSTOM_EVENT1, 0));
            a.PlayToEnd().Close();
            // A time scale of 1 shows that the game has handled the close, so the next round
            // starts from a clean state.
            Assert.True(a.Pump(() => Time.TimeScale == 1f));
        }
        Assert.Equal(1, a.Ads.showAdsCount);
        Assert.Equal(4, AnalyticsRecorder.Events.Count(e => e.Name == "AD_Show_RewardVideo" && e.Attributes["source"] == "skincoin"));
        Assert.Equal(4, AnalyticsRecorder.Events.Count(e => e.Name == "ad:show" && e.Attributes["placement"] == "skincoin"));
    }

    [Fact]
    public void MasterSwitchOff_StopsInterstitialsVideosAndTheBanner_ButNotNativeAds()
    {
        using var a = new AdNetworkHost();
        PrefManager.setCurrentLevel(5);
        // Applying settings changes nothing until a HelpManager exists to read them; once it does,
        // a later Apply takes effect directly.
        RemoteSettings.Apply(new Dictionary<string, bool> { ["ads"] = false }, fromServer: true);
        Assert.True(HelpManager.adsEnabled);   // no HelpManager yet: nobody read the settings
        new GameObject("help").AddComponent<HelpManager>();
        Assert.False(HelpManager.adsEnabled);

        a.Ads.check();
        a.Settle();
        Assert.False(a.Adapter.isLoadingRewardVideo);
        Assert.Empty(a.Adapter.isLoadingInterstitial1);
        Assert.False(a.Adapter.isBannerShowing || a.Adapter.isLoadingBanner);
        Assert.False(a.Ads.isbannerEnabled());
        Assert.True(a.Ads.isNativeAdReady());
        // The single request is the native ad's, so the other formats never reached the network.
        Assert.Equal(1, a.Network.LoadRequests);

        // With no "ads" entry the switch falls back to on.
        RemoteSettings.Apply(new Dictionary<string, bool>(), fromServer: true);
        Assert.True(HelpManager.adsEnabled);
    }

    /// <summary>
    /// The banner needs current to be at least showLevel - 1: for 3 that is 2, so level 1 fails and
    /// level 2 passes. The int.MinValue row guards the subtraction, which would wrap round to a
    /// huge level in plain int arithmetic and switch the banner off.
    /// </summary>
    [Theory]
    [InlineData(3, 1, false)]
    [InlineData(3, 2, true)]
    [InlineData(0, 0, true)]
    [InlineData(-5, 0, true)]
    [InlineData(int.MinValue, 0, true)]
    public void TheBanner_IsEnabledFromOneLevelBeforeItsConfiguredLevel(int showLevel, int current, bool enabled)
    {
        using var a = new AdNetworkHost();
        RemoteConfig.Instance.banner_show_level = showLevel;
        PrefManager.setCurrentLevel(current);
        Assert.Equal(enabled, a.Ads.isbannerEnabled());
        Assert.Equal(160, a.Ads.getBannerAdaptHeight());
    }

    [Theory]
    [InlineData(float.NaN, 2, false)]  // a time that is not a number waits the default 15 s
    [InlineData(-1f, 0, true)]         // a negative time is no wait
    [InlineData(1e9f, 2, true)]        // a huge time leaves the level gate
    [InlineData(1e9f, 1, false)]
    public void OddPacingValues_ReadSoundly(float interval, int levelTimes, bool shown)
    {
        using var a = new AdNetworkHost();
        PrefManager.setCurrentLevel(2);
        a.LoadInterstitial();
        // Five seconds is less than the default wait of 15, so the NaN row would show an ad only
        // if NaN were read as no wait.
        a.Host.AdvanceRealTime(5);
        RemoteConfig.Instance.interstitial_time_interval = interval;
        // In the NaN row two levels fall short of an interval of 3, leaving the time gate to
        // decide. In the other rows the interval is 2, so levelTimes opens or shuts the level
        // gate.
        RemoteConfig.Instance.interstitial_level_interval = float.IsNaN(interval) ? 3 : 2;
        a.Ads.levelTimes = levelTimes;
        Assert.Equal(shown, a.Ads.showInterstitial("level"));
    }

    [Fact]
    public void AVeryLowLevelShow_StillLoadsAtLevelZero()
    {
        // the server answers late enough to see the load in flight
        using var a = new AdNetworkHost(server: s => s.LatencyMs = 300);
        // Loading starts one level before showing, and int.MinValue - 1 would wrap to
        // int.MaxValue, a level nobody reaches.
        RemoteConfig.Instance.interstitial_level_show = int.MinValue;
        PrefManager.setCurrentLevel(0);
        a.Ads.loadInterstitial();
        Assert.Single(a.Adapter.isLoadingInterstitial1);
    }

    [Fact]
    public void AShownBanner_IsRefreshedByTheSdkItself_AndAHiddenOneIsNot()
    {
        using var a = new AdNetworkHost();
        PrefManager.setCurrentLevel(2);
        a.Ads.showBanner();
        Assert.True(a.Pump(() => a.Network.VisibleBanner is not null));
        int loads = a.Network.LoadRequests;
        a.Time.Advance(TimeSpan.FromSeconds(31));
        Assert.True(a.Pump(() => Log.Lines.Any(l => l.Contains("banner自动刷新", StringComparison.Ordinal))));
        // One load more, and the adapter's loading flag stays false because the SDK made this
        // request without it.
        Assert.Equal(loads + 1, a.Network.LoadRequests);
        Assert.False(a.Adapter.isLoadingBanner);

        a.Ads.setBannerVisibility(false);
        a.Time.Advance(TimeSpan.FromSeconds(31));
        // Gives an unwanted refresh wall time to reach the network before the count is compared.
        a.Settle();
        Assert.Equal(loads + 1, a.Network.LoadRequests);
    }
}
