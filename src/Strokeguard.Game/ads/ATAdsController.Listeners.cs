/*
 * Turns the ad SDK's callbacks into state changes and events on the single ATAdsController. The
 * listeners hold no state; each reaches the controller through its static instance. A finished
 * load clears its loading mark, and a failed one also arms a retry whose timer the controller
 * keeps. Rewarded video and interstitial both end a show through closeShow, whose result decides
 * whether the close event is raised or the callback is dismissed as a repeat. Log.Error also
 * carries ordinary progress here, so such a line alone doesn't mean a failure.
 */
using Strokeguard.Engine;
using Strokeguard.Sdk.Ads;

namespace Strokeguard.Game;

// The SDK's listeners; they may run on the SDK's thread, so they only set flags, register retries and raise events.
public sealed partial class ATAdsController
{
    /// <summary>
    /// A reward can arrive through OnReward or through the flag given to OnClosed. Whichever comes
    /// first sets hasRewarded and raises the complete event; the later one finds it set and raises
    /// nothing. Nothing in this class resets hasRewarded.
    /// </summary>
    public sealed class RewardVideoListener : IRewardVideoListener
    {
        public void OnLoaded(string placementId)
        {
            // Read once, so the whole callback works on one controller.
            ATAdsController c = instance;
            // Cleared before the event, so a handler that looks at the flag already sees the load
            // as over.
            c.isLoadingRewardVideo = false;
            Log.Error("wfn 激励视频加载成功 " + placementId);
            c.raiseRewardVideoLoaded();
        }

        public void OnLoadFailed(string placementId, AdError error)
        {
            ATAdsController c = instance;
            Log.Error("wfn 激励视频加载失败 " + error.Message + " code:" + error.Code + " placement:" + placementId);
            // The flag drops before the retry is armed, so the new attempt doesn't start with this
            // one still marked as loading.
            c.isLoadingRewardVideo = false;
            c.rewardVideoTimer = retry(c.loadRewardedVideo);
        }

        public void OnReward(AdInfo info)
        {
            ATAdsController c = instance;
            // a reward after its video closed belongs to no show
            if (c.isShowOpen && !c.hasRewarded)
            {
                c.hasRewarded = true;
                c.raiseRewardVideoComplete();
            }
        }

        public void OnClosed(AdInfo info, bool rewarded)
        {
            ATAdsController c = instance;
            // closeShow comes first because its result tells a real close from a repeated one. A
            // repeat raises no events and only asks for the next video.
            if (!c.closeShow())
            {
                Log.Error("wfn 激励视频重复关闭，忽略 " + info.PlacementId);
                c.loadRewardedVideo();
                return;
            }
            // Catches a reward reported only with the close. With rewarded true and no earlier
            // OnReward, complete is raised and then close; after an OnReward, only close is
            // raised; with rewarded false and no OnReward, likewise only close.
            if (rewarded && !c.hasRewarded)
            {
                c.hasRewarded = true;
                c.raiseRewardVideoComplete();
            }
            // Raised after any reward, so a handler that settles the show on close has already
            // been told of it.
            c.raiseRewardVideoClose();
            c.loadRewardedVideo();
        }

        public void OnPlayFailed(string placementId, AdError error)
        {
            ATAdsController c = instance;
            Log.Error("wfn 激励视频播放失败 " + error.Message + " code:" + error.Code + " placement:" + placementId);
            // A failed playback ends the show too: close is raised without a reward, so whoever
            // waits for the end is released. If the show was already closed, nothing is raised.
            if (c.closeShow())
            {
                c.raiseRewardVideoClose();
            }
        }

        public void OnClicked(AdInfo info)
        {
            Log.Error("wfn 激励视频点击 " + info.PlacementId);
            instance.raiseRewardVideoClick();
        }

        public void OnPlayStart(AdInfo info) => Log.Error("wfn 激励视频开始播放 " + info.PlacementId);

        public void OnPlayEnd(AdInfo info) => Log.Error("wfn 激励视频播放结束 " + info.PlacementId);
    }

    /// <summary>
    /// Load state is kept by placement id, so one placement finishing or failing leaves the marks
    /// and retry timers of the others alone. Both collections are touched here only under
    /// interstitialGate.
    /// </summary>
    public sealed class InterstitialListener : IInterstitialListener
    {
        public void OnLoaded(string placementId)
        {
            ATAdsController c = instance;
            lock (c.interstitialGate)
            {
                c.isLoadingInterstitial1.Remove(placementId);
            }
            Log.Error("wfn 插页加载成功 " + placementId);
        }

        public void OnLoadFailed(string placementId, AdError error)
        {
            ATAdsController c = instance;
            Log.Error("wfn 插页加载失败 " + error.Message + " code:" + error.Code + " placement:" + placementId);
            // Clearing the mark and swapping the timer happen under one lock, so no other holder
            // of the gate sees a placement between the two.
            lock (c.interstitialGate)
            {
                c.isLoadingInterstitial1.Remove(placementId);
                Engine.Timer timer = retry(c.loadInterstitial);
                // Keeps one pending retry per placement. On a first failure there is nothing to
                // remove and the new timer is just stored; on a second, the first timer is taken
                // out and cancelled before the new one takes its place.
                if (c.interstitialTimer1.Remove(placementId, out Engine.Timer? old))
                {
                    old.Cancel();
                }
                c.interstitialTimer1[placementId] = timer;
            }
        }

        public void OnClosed(AdInfo info)
        {
            ATAdsController c = instance;
            // The same closeShow gate as for rewarded video: a repeated close skips the closed
            // event but still loads the next ad.
            if (!c.closeShow())
            {
                Log.Error("wfn 插页重复关闭，忽略 " + info.PlacementId);
                c.loadInterstitial();
                return;
            }
            c.raiseInterstitialClosed();
            c.loadInterstitial();
        }

        public void OnClicked(AdInfo info)
        {
            Log.Error("wfn 插页点击 " + info.PlacementId);
            instance.raiseInterstitialClick();
        }

        public void OnShown(AdInfo info) => Log.Error("wfn 插页展示 " + info.PlacementId);

        public void OnShowFailed(string placementId, AdError error) => Log.Error("wfn 插页展示失败 " + error.Message + " placement:" + placementId);

        public void OnVideoStarted(AdInfo info) => Log.Error("wfn 插页视频开始 " + info.PlacementId);

        public void OnVideoEnded(AdInfo info) => Log.Error("wfn 插页视频结束 " + info.PlacementId);

        public void OnVideoFailed(AdInfo info, AdError error) => Log.Error("wfn 插页视频播放失败 " + error.Message);
    }

    /// <summary>
    /// A banner goes on screen as soon as it loads, without a separate show request. Only the two
    /// load callbacks change state; the rest just log.
    /// </summary>
    public sealed class BannerListener : IBannerListener
    {
        public void OnLoaded(string placementId)
        {
            ATAdsController c = instance;
            Log.Error("wfn banner加载成功 " + placementId);
            // Shows the controller's own bannerID, not the placement id passed in; isBannerShowing
            // is set only once this call has returned.
            c.sdk.ShowBanner(c.bannerID, BannerPosition.Bottom);
            c.isBannerShowing = true;
            c.isLoadingBanner = false;
        }

        public void OnLoadFailed(string placementId, AdError error)
        {
            ATAdsController c = instance;
            Log.Error("wfn banner加载失败 code:" + error.Code + " " + error.Message);
            c.isLoadingBanner = false;
            // The retry goes back through showBanner, the controller's entry for banners, rather
            // than a separate load method.
            c.bannerTimer = retry(c.showBanner);
        }

        public void OnImpression(AdInfo info) => Log.Error("wfn banner展示 " + info.PlacementId);

        public void OnClicked(AdInfo info) => Log.Error("wfn banner点击 " + info.PlacementId);

        public void OnAutoRefreshed(AdInfo info) => Log.Error("wfn banner自动刷新 " + info.PlacementId);

        public void OnAutoRefreshFailed(string placementId, AdError error) => Log.Error("wfn banner自动刷新失败 " + error.Message);

        public void OnClosed(AdInfo info) => Log.Error("wfn banner关闭 " + info.PlacementId);
    }

    /// <summary>
    /// Loading a native ad only announces it; unlike the banner, nothing is displayed from here.
    /// </summary>
    public sealed class NativeAdListener : INativeAdListener
    {
        public void OnLoaded(string placementId)
        {
            ATAdsController c = instance;
            c.isLoadingNative = false;
            Log.Error("wfn 原生广告加载成功 " + placementId);
            c.raiseNativeAdLoaded();
        }

        public void OnLoadFailed(string placementId, AdError error)
        {
            ATAdsController c = instance;
            c.isLoadingNative = false;
            Log.Error("wfn 原生广告加载失败 " + error.Message + " code:" + error.Code);
            // Retries the load alone; no event tells the game of the failure.
            c.nativeTimer = retry(c.loadNativeAd);
        }

        public void OnImpressed(AdInfo info) => Log.Error("wfn 原生广告展示 " + info.PlacementId);

        /// <summary>
        /// Passes the placement id on to the event, which the rewarded and interstitial clicks
        /// don't.
        /// </summary>
        public void OnClicked(string placementId, AdInfo info) => instance.raiseNativeAdClick(placementId);

        /// <summary>
        /// Empty, like the video callbacks below: the interface demands them, but no controller
        /// state or event depends on them.
        /// </summary>
        public void OnCloseButtonTapped(AdInfo info)
        {
        }

        public void OnVideoStart(AdInfo info)
        {
        }

        public void OnVideoProgress(AdInfo info, int progress)
        {
        }

        public void OnVideoEnd(AdInfo info)
        {
        }
    }
}
