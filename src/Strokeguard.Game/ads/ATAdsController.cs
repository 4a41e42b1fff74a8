/*
 * Runs a placement's life against the mediation SDK: a load is guarded, started or put off, and a
 * show is handed over once the SDK reports the ad ready. The load methods share one path: return
 * while a load runs or a retry waits, arm a retry timer when offline, otherwise mark the load as
 * running, install the listener on first use and call the SDK. Awake must have filled in the SDK
 * and the placement ids before any of this works. The loading marks, timers and native view are
 * shared state that decides whether the next call does anything.
 */
using Strokeguard.Engine;
using Strokeguard.Sdk.Ads;
using Timer = Strokeguard.Engine.Timer;

namespace Strokeguard.Game;

/// <summary>
/// The adapter over the ad mediation SDK: owns the four placements, loads them and retries every 11 seconds of
/// real time, shows them and turns the SDK's callbacks (on the SDK's own thread) into the base class's events.
/// </summary>
public sealed partial class ATAdsController : AdsControllerBase
{
    public string videoID = "";
    public string interstitialID = "";
    public string bannerID = "";
    public string nativeID = "";

    public const float retryTimeInterval = 11f;

    private static ATAdsController? _instance;

    /// <summary>
    /// Set when a load goes out and tested by the next call. While it stays true, further load
    /// calls for that format return at once, so whatever ends a load must clear it.
    /// </summary>
    public bool isLoadingRewardVideo;
    public bool isLoadingBanner;
    public bool isLoadingNative;
    public Timer? rewardVideoTimer;
    public Timer? bannerTimer;
    public Timer? nativeTimer;
    /// <summary>
    /// Interstitial loads in progress and their retry timers, both keyed by placement id. Take
    /// interstitialGate before touching either.
    /// </summary>
    public List<string> isLoadingInterstitial1 = [];
    public Dictionary<string, Timer> interstitialTimer1 = [];

    // the SDK's thread changes the interstitial list and map too
    internal readonly Lock interstitialGate = new();

    private InterstitialListener? interstitialListener;
    private RewardVideoListener? rewardVideoListener;
    private BannerListener? bannerListener;
    private NativeAdListener? nativeAdListener;

    public bool isBannerShowing;
    public NativeAdView? nativeView;
    public bool hasRewarded;

    private IAdMediationSdk sdk = null!;

    static ATAdsController() => StaticState.Register(() => _instance = null);

    public static ATAdsController instance
    {
        get
        {
            // A destroyed component still leaves a non-null reference here, so IsAlive is tested
            // as well and a new object is built in its place.
            if (_instance is null || !_instance.IsAlive)
            {
                var go = new GameObject("ATAdsController");
                GameObject.DontDestroyOnLoad(go);
                _instance = go.AddComponent<ATAdsController>();
            }
            return _instance;
        }
    }

    /// <summary>The SDK this adapter talks to.</summary>
    public IAdMediationSdk mediation => sdk;

    protected override void Awake()
    {
        _instance = this;
        sdk = AdMediation.Sdk;
        GameConfig config = GameConfig.Current;
        videoID = config.adVideoId;
        interstitialID = config.adInterstitialId;
        bannerID = config.adBannerId;
        nativeID = config.adNativeId;
        sdk.Initialize(config.adAppId, config.adAppKey);
        Log.Error("wfn ATAdsController init videoID:" + videoID + " interstitialID:" + interstitialID + " bannerID:" + bannerID);
    }

    public override bool isRewardVideoReady() => sdk.IsRewardVideoReady(videoID);

    public override bool showRewardVideo()
    {
        if (!isRewardVideoReady())
        {
            return false;
        }
        // Both steps come before the SDK call: a close that arrives during it must find the show
        // open, or closeShow would treat it as a second close.
        hasRewarded = false;
        openShow(AdFormat.Rewarded);
        sdk.ShowRewardVideo(videoID);
        return true;
    }

    public override void loadRewardedVideo()
    {
        // The retry timer calls this same method, so it has to count as done by the time it fires,
        // or this guard would swallow the retry.
        if (isLoadingRewardVideo || pending(rewardVideoTimer))
        {
            return;
        }
        if (!Application.InternetReachable)
        {
            rewardVideoTimer = retry(loadRewardedVideo);
            return;
        }
        isLoadingRewardVideo = true;
        // Installed once and ahead of the load, so the first answer already has a receiver.
        if (rewardVideoListener is null)
        {
            rewardVideoListener = new RewardVideoListener();
            sdk.SetRewardVideoListener(rewardVideoListener);
        }
        sdk.LoadRewardVideo(videoID, new Dictionary<string, string>());
    }

    public override bool isInterstitialReady() => sdk.IsInterstitialReady(interstitialID);

    public override bool showInterstitial()
    {
        if (!isInterstitialReady())
        {
            return false;
        }
        openShow(AdFormat.Interstitial);
        sdk.ShowInterstitial(interstitialID);
        Log.Error("wfn showInterstitial " + interstitialID);
        return true;
    }

    public override void loadInterstitial()
    {
        string id = interstitialID;
        // The checks and the Add happen under one lock, so two threads cannot both find the id
        // absent and start the same load. The SDK call comes after the lock is released, which
        // keeps a callback on another thread from waiting for it.
        lock (interstitialGate)
        {
            if (isLoadingInterstitial1.Contains(id))
            {
                Log.Error("wfn 插页正在加载中，跳过本次请求 " + id);
                return;
            }
            if (interstitialTimer1.TryGetValue(id, out Timer? t) && !t.IsDone)
            {
                return;
            }
            if (!Application.InternetReachable)
            {
                // The id is not yet marked as loading here, so the retry is not turned away as a
                // duplicate. The new timer replaces a finished one under the same id.
                interstitialTimer1[id] = retry(loadInterstitial);
                return;
            }
            isLoadingInterstitial1.Add(id);
        }
        if (interstitialListener is null)
        {
            interstitialListener = new InterstitialListener();
            sdk.SetInterstitialListener(interstitialListener);
        }
        sdk.LoadInterstitial(id, new Dictionary<string, object>());
    }

    public override void showBanner()
    {
        if (isLoadingBanner || isBannerShowing || pending(bannerTimer))
        {
            return;
        }
        if (!Application.InternetReachable)
        {
            bannerTimer = retry(showBanner);
            return;
        }
        isLoadingBanner = true;
        if (bannerListener is null)
        {
            bannerListener = new BannerListener();
            sdk.SetBannerListener(bannerListener);
        }
        // Banner height is 160/1920 of the screen height, rounded down: 2400 gives 200 and 1280
        // gives 106. The long constant keeps the product from overflowing int.
        var size = new AdSize(Screen.Width, (int)(Screen.Height * 160L / 1920));
        sdk.LoadBanner(bannerID, new Dictionary<string, object> { [AdExtras.Size] = size, [AdExtras.SizeInPixels] = true });
    }

    public override void setBannerVisibility(bool visible)
    {
        // Showing again asks the SDK for the banner it holds and starts no load; hiding leaves
        // isBannerShowing unchanged.
        if (visible)
        {
            sdk.ShowBanner(bannerID);
            Log.Error("wfn banner shown again");
        }
        else
        {
            removeBanner();
            Log.Error("wfn banner hidden");
        }
    }

    public override void removeBanner() => sdk.HideBanner(bannerID);

    public override bool isNativeAdReady() => sdk.IsNativeReady(nativeID);

    public override void loadNativeAd()
    {
        // Unlike the rewarded and interstitial loads, this one also returns when an ad is already
        // waiting to be shown.
        if (isLoadingNative || isNativeAdReady() || pending(nativeTimer))
        {
            return;
        }
        if (!Application.InternetReachable)
        {
            nativeTimer = retry(loadNativeAd);
            return;
        }
        isLoadingNative = true;
        if (nativeAdListener is null)
        {
            nativeAdListener = new NativeAdListener();
            sdk.SetNativeListener(nativeAdListener);
        }
        var size = new AdSize(getNativeWidth(), getNativeHeight());
        sdk.LoadNative(nativeID, new Dictionary<string, object> { [AdExtras.Size] = size, [AdExtras.SizeInPixels] = true });
    }

    public override void showNativeAd(int rootY)
    {
        if (!isNativeAdReady())
        {
            return;
        }
        int w = getNativeWidth();
        int h = getNativeHeight();
        // The parent frame is centred across the screen with its top edge value taken from rootY;
        // the image frame is relative to the parent and fills it. On a 1080 wide screen with the
        // 80% share, w is 864 and x is 108.
        var parent = new NativeAdFrame((Screen.Width - w) / 2, rootY, w, h);
        var image = new NativeAdFrame(0, 0, w, h);
        nativeView = new NativeAdView(new NativeAdViewConfig(parent, image));
        sdk.RenderNative(nativeID, nativeView);
    }

    public override void dismissNativeAd()
    {
        if (nativeView is not null)
        {
            sdk.CleanNativeView(nativeID, nativeView);
            // Clearing the reference stops focus and pause changes from being forwarded to a view
            // that has been cleaned up. The load below runs even if no view was up.
            nativeView = null;
        }
        loadNativeAd();
    }

    /// <summary>Width of the native ad: 80% of the screen, 60% on a tablet.</summary>
    public static int getNativeWidth()
    {
        // A null model becomes empty and takes the 0.8 share. Lower-casing and trimming first lets
        // " iPad8,1" match the prefix and take 0.6.
        string model = (Application.DeviceModel ?? "").ToLowerInvariant().Trim();
        double share = model.Length >= 3 && model.StartsWith("ipa", StringComparison.Ordinal) ? 0.6 : 0.8;
        return (int)(Screen.Width * share);
    }

    /// <summary>
    /// Keeps a 1.52 to 1 shape, rounded down: a width of 864 gives 568.
    /// </summary>
    public static int getNativeHeight() => (int)(getNativeWidth() / 1.52);

    protected override void OnApplicationFocus(bool hasFocus)
    {
        if (nativeView is not null)
        {
            sdk.NativeFocusChanged(nativeID, nativeView, hasFocus);
        }
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (nativeView is not null)
        {
            sdk.NativePauseChanged(nativeID, nativeView, paused);
        }
    }

    /// <summary>
    /// No timer yet and a finished timer both count as not pending, so neither blocks a load.
    /// </summary>
    private static bool pending(Timer? t) => t is not null && !t.IsDone;

    // real time: retries run while the game stands still under a full-screen ad
    private static Timer retry(Action load) => Timer.Register(retryTimeInterval, load, useRealTime: true);
}
