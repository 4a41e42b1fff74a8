/*
 * Passes ad requests from the game to the controller when the configuration allows them, and turns
 * the controller's events into its own. Awake hooks those events and onDestory unhooks them, so
 * the two lists must stay matched. A full-screen show saves the time scale and sets it to 0, and
 * its close event restores it. The public fields carry that state from the show to the close.
 */
using Strokeguard.Engine;

namespace Strokeguard.Game;

/// <summary>
/// The one place the game asks for ads: gates every load and show on the remote switches, the pacing and the
/// master switch, pauses the game while a full-screen ad is up, and hands rewards to listeners by source tag.
/// The controller reports from the SDK's thread; everything the game sees is moved onto the game loop.
/// </summary>
public sealed partial class AdsManager : Component
{
    private static AdsManager? _instance;

    static AdsManager() => StaticState.Register(() => _instance = null);

    public static AdsManager Instance
    {
        get
        {
            if (_instance is null || !_instance.IsAlive)
            {
                var go = new GameObject("AdsManager");
                GameObject.DontDestroyOnLoad(go);
                _instance = go.AddComponent<AdsManager>();
            }
            return _instance;
        }
    }

    public event Action<string>? onRewardVideoClose;

    public event Action<string>? onRewardVideoComplete;

    public event Action? onRewardVideoLoaded;

    public event Action? onInterstitialClose;

    public event Action? onNativeAdLoaded;

    /// <summary>
    /// Real-time seconds, written when an interstitial closes. It starts at 0, so the first
    /// interval is measured from startup.
    /// </summary>
    public float lastInterstitialShowTime;
    /// <summary>
    /// Compared with the level interval and set back to 0 on each interstitial; reaching either
    /// this or the time interval is enough for a show.
    /// </summary>
    public int levelTimes;
    /// <summary>
    /// Source tag of the latest rewarded video, read at its close to tell listeners which request
    /// ended.
    /// </summary>
    public string videoFrom = "";
    /// <summary>
    /// Set by the complete event and used up by the close event, so a completion must arrive before
    /// the close for the reward to be handed out.
    /// </summary>
    public bool rewarded;
    /// <summary>
    /// The scale the close restores. A scene load during the ad may replace it with the scale that
    /// load asked for.
    /// </summary>
    public float TimeScalePre = 1f;
    public AdsControllerBase adsController = null!;
    public int showAdsCount;

    protected override void Awake()
    {
        _instance = this;
        adsController = AdsControllerBase.getAdsController();
        adsController.onInterstitialClosed += onInterstitialClosed;
        adsController.onRewardVideoClose += onRewardVideoClosed;
        adsController.onRewardVideoComplete += onRewardVideoCompleted;
        adsController.onRewardVideoLoaded += onRewardVideoLoadedHandler;
        adsController.onInterstitialClick += onInterstitialClick;
        adsController.onRewardVideoClick += onRewardVideoClick;
        adsController.onNativeAdLoaded += onNativeAdLoadedHandler;
    }

    protected override void OnDestroy() => onDestory();

    public void onDestory()
    {
        // Null when Awake never ran, in which case there is nothing to unhook. Otherwise the
        // controller, which is kept across scene loads, would go on calling this destroyed
        // manager.
        if (adsController is null)
        {
            return;
        }
        adsController.onInterstitialClosed -= onInterstitialClosed;
        adsController.onRewardVideoClose -= onRewardVideoClosed;
        adsController.onRewardVideoComplete -= onRewardVideoCompleted;
        adsController.onRewardVideoLoaded -= onRewardVideoLoadedHandler;
        adsController.onInterstitialClick -= onInterstitialClick;
        adsController.onRewardVideoClick -= onRewardVideoClick;
        adsController.onNativeAdLoaded -= onNativeAdLoadedHandler;
        holdPauseAcrossLoads(false);
    }

    private static bool masterSwitch => HelpManager.adsEnabled;

    private static RemoteConfig config => RemoteConfig.Instance;

    /// <summary>
    /// Tops up whichever formats have no ad ready and asks for the banner. Calling it repeatedly
    /// does not stack up requests, because the controller turns away a load that is already running
    /// or waiting for its retry.
    /// </summary>
    public void check()
    {
        if (!isRewardVideoReady())
        {
            loadRewardVideo();
        }
        if (!isInterstitialReady())
        {
            loadInterstitial();
        }
        if (!isNativeAdReady())
        {
            loadNativeAd();
        }
        showBanner();
    }

    public bool isRewardVideoReady() => config.is_rewardvideo_open != 0 && masterSwitch && adsController.isRewardVideoReady();

    public void loadRewardVideo()
    {
        if (config.is_rewardvideo_open != 0 && masterSwitch && !adsController.isRewardVideoReady())
        {
            adsController.loadRewardedVideo();
        }
    }

    public bool isInterstitialReady() => masterSwitch && config.is_interstitial_open != 0 && adsController.isInterstitialReady();

    /// <summary>
    /// Opens one level before the configured one: a banner_show_level of 5 lets banners through
    /// from level 4. A negative setting reads as 0, which makes the threshold -1.
    /// </summary>
    public bool isbannerEnabled() =>
        config.is_banner_open != 0 && masterSwitch && PrefManager.getCurrentLevel() >= AdPacing.LevelFrom(config.banner_show_level) - 1;

    /// <summary>
    /// The same 160 that the controller scales by screen height over 1920 when it sizes the banner.
    /// </summary>
    public int getBannerAdaptHeight() => 160;

    public void showBanner()
    {
        if (isbannerEnabled())
        {
            adsController.showBanner();
        }
    }

    public void setBannerVisibility(bool visible)
    {
        if (isbannerEnabled())
        {
            adsController.setBannerVisibility(visible);
        }
    }

    public void removeBanner()
    {
        if (isbannerEnabled())
        {
            adsController.removeBanner();
        }
    }

    public bool isNativeAdReady() => config.is_native_open != 0 && adsController.isNativeAdReady();

    public void loadNativeAd()
    {
        if (config.is_native_open != 0)
        {
            adsController.loadNativeAd();
        }
    }

    public void showNativeAd(int rootY)
    {
        if (config.is_native_open != 0)
        {
            adsController.showNativeAd(rootY);
        }
    }

    public void dismissNativeAd()
    {
        if (config.is_native_open != 0)
        {
            adsController.dismissNativeAd();
        }
    }
}
