/*
 * Tests when AdsManager.showInterstitial lets an ad through and what showing and closing it does
 * to the game. The switches must be on, the level reached and an ad loaded; after that, either
 * enough real time since the last close or enough levels in levelTimes will do. A show sets
 * levelTimes to 0 and TimeScale to 0, and the close starts the game again and restarts the pacing.
 * The earlier tests open or shut these gates by hand on their own host, while the last two attach
 * the simulated network to another fixture's host and go through the replay button and the
 * level-end dialogs.
 */
using Strokeguard.Engine;
using Strokeguard.Game.Tests.Skins;

namespace Strokeguard.Game.Tests.Ads;

[Collection("engine")]
public sealed class InterstitialPacingTests
{
    public static TheoryData<string, bool> Gates => new()
    {
        // case, shown
        { "switch off", false },
        { "master switch off", false },
        { "level below interstitial_level_show", false },
        { "time gate alone", true },
        { "level gate alone", true },
        { "neither gate", false },
    };

    [Theory]
    [MemberData(nameof(Gates))]
    public void ShowInterstitial_PassesEachGateInTurn(string gate, bool shown)
    {
        using var a = new AdNetworkHost();
        PrefManager.setCurrentLevel(2);
        a.LoadInterstitial();
        RemoteConfig c = RemoteConfig.Instance;
        // One level is short of the two the level gate needs, so it starts shut. The cases that
        // test a switch or the level raise it to 5, which leaves only the condition they name to
        // refuse the show.
        a.Ads.levelTimes = 1;
        switch (gate)
        {
            case "switch off":
                c.is_interstitial_open = 0;
                a.Ads.levelTimes = 5;
                break;
            case "master switch off":
                HelpManager.adsEnabled = false;
                a.Ads.levelTimes = 5;
                break;
            case "level below interstitial_level_show":
                c.interstitial_level_show = 3;
                a.Ads.levelTimes = 5;
                break;
            case "time gate alone":
                // Just past the 15-second wait, with the level gate still shut.
                a.Host.AdvanceRealTime(15.5);
                break;
            case "level gate alone":
                a.Ads.levelTimes = 2;
                break;
        }

        // Read after the switch because several cases change it; a refused show must leave the
        // count untouched.
        int before = a.Ads.levelTimes;
        Assert.Equal(shown, a.Ads.showInterstitial("level"));
        Assert.Equal(shown, a.Network.FullScreen is { Format: Sdk.Ads.AdFormat.Interstitial });
        Assert.Equal(shown ? 0f : 1f, Time.TimeScale);
        Assert.Equal(shown ? 0 : before, a.Ads.levelTimes);
        if (shown)
        {
            Assert.Contains(Sdk.Analytics.AnalyticsRecorder.Events, e => e.Name == "AD_Show_Interstitial" && e.Attributes["source"] == "level");
            Assert.Contains(Sdk.Analytics.AnalyticsRecorder.Events, e => e.Name == "ad:show" && e.Attributes["placement"] == "Interstitial");
        }
    }

    [Fact]
    public void GateOpen_NothingLoaded_ReturnsFalse_AsksForALoad_AndKeepsLevelTimes()
    {
        using var a = new AdNetworkHost(server: s => s.LatencyMs = 300);
        PrefManager.setCurrentLevel(2);
        a.Ads.levelTimes = 2;
        Assert.False(a.Ads.showInterstitial("level"));
        // The count is kept, so once the load has finished the same call passes the gate without
        // another level being played.
        Assert.Equal(2, a.Ads.levelTimes);
        Assert.Contains(AdNetworkHost.InterstitialId, a.Adapter.isLoadingInterstitial1);
        Assert.True(a.Pump(a.Ads.isInterstitialReady));
        Assert.True(a.Ads.showInterstitial("level"));
    }

    [Fact]
    public void Loading_StartsOneLevelBeforeShowing_WithItsLogLine()
    {
        using var a = new AdNetworkHost();
        PrefManager.setCurrentLevel(0);
        a.Ads.loadInterstitial();
        Assert.Contains("wfn 未达到关卡要求，不加载插页", Log.Lines);
        Assert.Empty(a.Adapter.isLoadingInterstitial1);

        PrefManager.setCurrentLevel(1);
        a.Ads.loadInterstitial();
        Assert.True(a.Pump(a.Ads.isInterstitialReady));
        // Opens the level gate, so that the refusal at level 1 can only be due to the level.
        a.Ads.levelTimes = 2;
        // loaded at level 1, shown from level 2
        Assert.False(a.Ads.showInterstitial("level"));
        PrefManager.setCurrentLevel(2);
        Assert.True(a.Ads.showInterstitial("level"));
    }

    [Fact]
    public void TwoLoadsInARow_IssueOneSdkLoad_TheSecondSkippedWithALogLine()
    {
        using var a = new AdNetworkHost(server: s => s.LatencyMs = 200);
        PrefManager.setCurrentLevel(2);
        // Calls the adapter directly, so the second load is skipped by the adapter's own check and
        // not by AdsManager's.
        a.Adapter.loadInterstitial();
        a.Adapter.loadInterstitial();
        Assert.Equal(1, a.Network.LoadRequests);
        Assert.Contains(Log.Lines, l => l.Contains("跳过本次请求", StringComparison.Ordinal));
        Assert.True(a.Pump(a.Ads.isInterstitialReady));
        // Checked again after the load has finished, in case the skipped call had only been put
        // off.
        Assert.Equal(1, a.Network.LoadRequests);
    }

    [Fact]
    public void AfterAClose_TheGameResumes_AndTheNextIsPacedFromTheClose()
    {
        using var a = new AdNetworkHost();
        PrefManager.setCurrentLevel(3);
        a.LoadInterstitial();
        int closes = 0;
        a.Ads.onInterstitialClose += () => closes++;
        a.Ads.levelTimes = 2;
        Assert.True(a.Ads.showInterstitial("level"));
        Sdk.Ads.FullScreenAd ad = a.Network.FullScreen!;
        ad.Close();
        // The first Close came at 0 of 3 seconds and was ignored; the same call works after the
        // clock moves on.
        Assert.NotNull(a.Network.FullScreen);   // no close button before the countdown
        a.Time.Advance(TimeSpan.FromSeconds(3));
        ad.Close();
        Assert.True(a.Pump(() => closes == 1));
        Assert.Equal(1f, Time.TimeScale);
        float closedAt = a.Ads.lastInterstitialShowTime;
        // Pacing counts from the close, not from the show; the two times must agree to two
        // decimals.
        Assert.Equal(Time.RealtimeSinceStartup, closedAt, 2);
        // The test asks for no load here, so the next ad must have been requested as a result of
        // the close.
        Assert.True(a.Pump(a.Ads.isInterstitialReady));

        // a win 10 seconds later (one level) shows nothing; a second win within 15 seconds of the close does
        a.Host.AdvanceRealTime(10);
        a.Ads.levelTimes = 1;
        // Both gates are shut: 10 seconds is less than 15, and 1 level is less than 2.
        Assert.False(a.Ads.showInterstitial("level"));
        a.Ads.levelTimes = 2;
        Assert.True(a.Ads.showInterstitial("level"));
    }

    [Fact]
    public void AnInterstitialThatNeverCloses_IsClosedOut_AndASecondCloseIsDropped()
    {
        using var a = new AdNetworkHost(server: s => s.ShowFailsWithoutClose = true);
        PrefManager.setCurrentLevel(2);
        a.LoadInterstitial();
        int closes = 0;
        a.Ads.onInterstitialClose += () => closes++;
        a.Ads.levelTimes = 2;
        Assert.True(a.Ads.showInterstitial("level"));
        // The show was reported as successful, yet nothing is on screen and no close will follow,
        // which without a fallback would leave the game stopped.
        Assert.Null(a.Network.FullScreen);
        // The show has stopped scaled time, so the fallback has to count real time to act within
        // these 3 seconds.
        a.Host.RunFor(3f);
        a.Settle(0.1);
        Assert.Equal(1, closes);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Contains(Log.Lines, l => l.Contains("没有关闭回调", StringComparison.Ordinal));

        // the SDK's close after all, late: nobody hears of it twice
        new ATAdsController.InterstitialListener().OnClosed(new Sdk.Ads.AdInfo(AdNetworkHost.InterstitialId, "x", "test"));
        a.Settle(0.1);
        Assert.Equal(1, closes);
    }

    [Fact]
    public void AReplayBehindItsInterstitial_ReloadsTheLevelStillAndSilent_UntilTheClose()
    {
        AdNetworkHost? a = null;
        using var f = new GalleryFixture(before: () =>
        {
            // The before callback runs while the fixture is still being built, so there is no host
            // to pass yet. It is set right after the constructor returns, before anything steps or
            // pumps through it.
            a = AdNetworkHost.On(null);
            PrefManager.setCurrentLevel(3);
            PrefManager.setBgMusiceEnable(true);
        });
        a!.Host = f.Host;
        // Disposing this does not dispose the host, which belongs to the fixture and is disposed
        // after it.
        using (a)
        {
            var audio = (RecordingAudioBackend)f.Host.Audio;
            a.LoadInterstitial();
            a.Ads.levelTimes = 2;
            GameController before = GameObject.FindObjectOfType<GameController>()!;
            Assert.True(f.Host.ClickButton("ReplayButton"));
            Assert.NotNull(a.Network.FullScreen);

            // the cover fades in real time, so the level reloads while the card is still up
            f.Host.RunFor(1f);
            // A different GameController proves that the level really was reloaded behind the ad.
            Assert.NotSame(before, GameObject.FindObjectOfType<GameController>());
            Assert.NotNull(a.Network.FullScreen);
            Assert.Equal(0f, Time.TimeScale);
            // The last audio call must still be the pause; a reload that resumed the music would
            // add a later one.
            Assert.Equal("Pause", audio.Calls[^1]);

            a.Time.Advance(TimeSpan.FromSeconds(3));
            a.Network.FullScreen!.Close();
            Assert.True(a.Pump(() => Time.TimeScale == 1f));
            Assert.Equal("Resume", audio.Calls[^1]);
        }
    }

    // the win dialog counts the win before it asks for the card, so the second win since the last card shows one;
    // the fail dialog asks too, without counting
    [Theory]
    [InlineData(DialogType.Win, 0, false)]
    [InlineData(DialogType.Win, 1, true)]
    [InlineData(DialogType.Fail, 1, false)]
    [InlineData(DialogType.Fail, 2, true)]
    public void ALevelEndDialog_AsksForTheInterstitial_TheWinCountedOnceBefore(DialogType kind, int winsBefore, bool shown)
    {
        AdNetworkHost? a = null;
        // This fixture passes its host to the callback, so unlike in the replay test it does not
        // need to be set afterwards.
        using var f = new Economy.LevelEndFixture(level: 3, before: h => a = AdNetworkHost.On(h));
        using (a)
        {
            a!.LoadInterstitial();
            // a card closed just now: only the count of wins can let the next one through
            a.Ads.lastInterstitialShowTime = Time.RealtimeSinceStartup;
            a.Ads.levelTimes = winsBefore;
            f.Open<Dialog>(kind);
            Assert.Equal(shown, a.Network.FullScreen is { Format: Sdk.Ads.AdFormat.Interstitial });
            // Win from 0 counts to 1, which is too few, so 1 remains; win from 1 reaches 2, shows
            // the ad and resets to 0. Fail adds nothing, so 1 stays 1, and only a count already at
            // 2 shows an ad.
            Assert.Equal(shown ? 0 : winsBefore + (kind == DialogType.Win ? 1 : 0), a.Ads.levelTimes);
        }
    }
}
