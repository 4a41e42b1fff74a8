/*
 * Defines the operations and events through which the game deals with ads, with defaults that do
 * nothing and report nothing ready. Callers subscribe to the events and call the virtual methods;
 * a subclass does the work and reports back through the raise methods. Handlers run synchronously
 * on the raising thread, so a subscriber that touches game state must move itself to the game
 * loop.
 */
using Strokeguard.Engine;

namespace Strokeguard.Game;

/// <summary>An ad controller that serves no ads; the adapter over the mediation SDK overrides every operation.</summary>
public class AdsControllerBase : Component
{
    public event Action? onInterstitialClosed;

    public event Action? onRewardVideoLoaded;

    public event Action? onRewardVideoClose;

    public event Action? onRewardVideoComplete;

    public event Action? onRewardVideoClick;

    public event Action? onInterstitialClick;

    public event Action? onNativeAdLoaded;

    public event Action<string>? onNativeAdClick;

    /// <summary>
    /// Creates the adapter on first use, so asking for the controller can run its whole set-up.
    /// </summary>
    public static AdsControllerBase getAdsController() => ATAdsController.instance;

    public virtual bool showInterstitial() => false;

    /// <summary>
    /// With false here AdsManager gives up before it pauses the game, so a controller without ads
    /// never leaves it frozen.
    /// </summary>
    public virtual bool isInterstitialReady() => false;

    public virtual void loadInterstitial()
    {
    }

    public virtual bool isRewardVideoReady() => false;

    public virtual bool showRewardVideo() => false;

    public virtual void loadRewardedVideo()
    {
    }

    public virtual void showBanner()
    {
    }

    public virtual void setBannerVisibility(bool visible)
    {
    }

    public virtual void removeBanner()
    {
    }

    public virtual void loadNativeAd()
    {
    }

    public virtual bool isNativeAdReady() => false;

    public virtual void showNativeAd(int rootY)
    {
    }

    public virtual void dismissNativeAd()
    {
    }

    // events are raised by subclasses and their listeners, on whatever thread the SDK reports on
    protected internal void raiseInterstitialClosed() => onInterstitialClosed?.Invoke();

    /// <summary>
    /// C# lets only the declaring class invoke an event, so subclasses and listeners go through
    /// these methods. With no subscriber the call does nothing.
    /// </summary>
    protected internal void raiseRewardVideoLoaded() => onRewardVideoLoaded?.Invoke();

    protected internal void raiseRewardVideoClose() => onRewardVideoClose?.Invoke();

    protected internal void raiseRewardVideoComplete() => onRewardVideoComplete?.Invoke();

    protected internal void raiseRewardVideoClick() => onRewardVideoClick?.Invoke();

    protected internal void raiseInterstitialClick() => onInterstitialClick?.Invoke();

    protected internal void raiseNativeAdLoaded() => onNativeAdLoaded?.Invoke();

    protected internal void raiseNativeAdClick(string placementId) => onNativeAdClick?.Invoke(placementId);
}
