using Strokeguard.Engine;
using Strokeguard.Sdk.Analytics;
using Strokeguard.Sdk.Ads;

namespace Strokeguard.Game;

// Showing interstitials and rewarded videos, counting shows, and the ends of ads.
public sealed partial class AdsManager
{
    public bool showInterstitial(string from)
    {
        RemoteConfig c = config;
        if (c.is_interstitial_open == 0 || !masterSwitch)
        {
            return false;
        }
        if (PrefManager.getCurrentLevel() < AdPacing.LevelFrom(c.interstitial_level_show))
        {
            return false;
        }
        float now = Time.RealtimeSinceStartup;
        bool timeGate = now - lastInterstitialShowTime >= AdPacing.Seconds(c.interstitial_time_interval, 15f);
        bool levelGate = levelTimes >= AdPacing.Count(c.interstitial_level_interval);
        if (!timeGate && !levelGate)
        {
            return false;
        }
        if (!adsController.isInterstitialReady())
        {
            loadInterstitial();
            return false;
        }
        levelTimes = 0;
        SoundManager.Instance.pauseBg();
        TimeScalePre = Time.TimeScale;
        Time.TimeScale = 0f;
        holdPauseAcrossLoads(true);
        countShow();
        adsController.showInterstitial();
        GameAnalyticsSdk.NewAdEvent(AdAction.Show, AdType.Interstitial, networkName, "Interstitial");
        AnalyticsImp.LogAppEvent("AD_Show_Interstitial", new Dictionary<string, object> { ["source"] = from });
        return true;
    }

    public void loadInterstitial()
    {
        RemoteConfig c = config;
        if (c.is_interstitial_open == 0 || !masterSwitch || isInterstitialReady())
        {
            return;
        }
        if (PrefManager.getCurrentLevel() < AdPacing.LevelFrom(c.interstitial_level_show) - 1)
        {
            Log.Error("wfn 未达到关卡要求，不加载插页");
            return;
        }
        adsController.loadInterstitial();
    }

    public bool showRewardVideo(string from)
    {
        if (config.is_rewardvideo_open == 0 || !masterSwitch || !adsController.isRewardVideoReady())
        {
            return false;
        }
        SoundManager.Instance.pauseBg();
        videoFrom = from;
        adsController.showRewardVideo();
        TimeScalePre = Time.TimeScale;
        Time.TimeScale = 0f;
        holdPauseAcrossLoads(true);
        countShow();
        GameAnalyticsSdk.NewAdEvent(AdAction.Show, AdType.RewardedVideo, networkName, from);
        AnalyticsImp.LogAppEvent("AD_Show_RewardVideo", new Dictionary<string, object> { ["source"] = from });
        return true;
    }

    private static string networkName => AdMediation.Sdk.NetworkName;

    private void countShow()
    {
        showAdsCount++;
        if (showAdsCount >= config.ads_show_event_count && Settings.GetInt(PrefManager.KEY_CUSTOM_EVENT1, 0) == 0)
        {
            showAdsCount = 0;
            QuorvelTracking.Instance.onCustomEvent();
            Settings.SetInt(PrefManager.KEY_CUSTOM_EVENT1, 1);
        }
        Settings.SetInt(PrefManager.KEY_ADS_SHOW_EVENT2, Settings.GetInt(PrefManager.KEY_ADS_SHOW_EVENT2, 0) + 1);
    }

    // the controller's events: any thread; only the reward flag is touched here, the rest goes to the game loop

    private void onRewardVideoCompleted() => rewarded = true;

    private void onRewardVideoClosed()
    {
        string tag = videoFrom;
        MainThreadDispatcher.Instance.Enqueue(() =>
        {
            holdPauseAcrossLoads(false);
            onRewardVideoClose?.Invoke(tag);
            SoundManager.Instance.resumeBg();
            Time.TimeScale = TimeScalePre;
        });
        if (rewarded)
        {
            rewarded = false;
            if (onRewardVideoComplete is not null)
            {
                MainThreadDispatcher.Instance.Enqueue(() => onRewardVideoComplete?.Invoke(tag));
            }
        }
    }

    private void onInterstitialClosed() => MainThreadDispatcher.Instance.Enqueue(() =>
    {
        holdPauseAcrossLoads(false);
        onInterstitialClose?.Invoke();
        SoundManager.Instance.resumeBg();
        Time.TimeScale = TimeScalePre;
        lastInterstitialShowTime = Time.RealtimeSinceStartup;
    });

    private void onRewardVideoLoadedHandler()
    {
        if (onRewardVideoLoaded is not null)
        {
            MainThreadDispatcher.Instance.Enqueue(() => onRewardVideoLoaded?.Invoke());
        }
    }

    private void onNativeAdLoadedHandler() => onNativeAdLoaded?.Invoke();

    // A scene may load while a full-screen ad is up (the replay button asks for its interstitial after the cover
    // starts, and the cover runs in real time): the load sets the time scale to 1 and the new level starts its
    // music, so the pause is taken again until the close. Subscribed per show, after the dialog controller's own
    // scene-loaded handler, so this runs last.
    private void holdPauseAcrossLoads(bool hold)
    {
        if (Runtime.Current?.Scenes is not { } scenes)
        {
            return;
        }
        scenes.SceneLoaded -= pauseAgain;
        if (hold)
        {
            scenes.SceneLoaded += pauseAgain;
        }
    }

    private void pauseAgain(string scene)
    {
        // the scale the load asked for is the one the close restores; a load that left it at 0 changes nothing
        if (Time.TimeScale != 0f)
        {
            TimeScalePre = Time.TimeScale;
        }
        Time.TimeScale = 0f;
        SoundManager.Instance.pauseBg();
    }

    private void onInterstitialClick()
    {
    }

    private void onRewardVideoClick()
    {
    }

    // a rewarded video's end delivered as the game loop sees it, for tests and scenarios without an ad network
    internal void RaiseRewardVideoClosed(string tag, bool rewarded)
    {
        onRewardVideoClose?.Invoke(tag);
        if (rewarded)
        {
            onRewardVideoComplete?.Invoke(tag);
        }
    }
}
