namespace Strokeguard.Sdk.Ads;

/// <summary>
/// The ad mediation SDK as the game's adapter reaches it. Listeners may be called on a thread of the SDK's own.
/// </summary>
public interface IAdMediationSdk
{
    /// <summary>The mediation network's name, as analytics reports it.</summary>
    string NetworkName { get; }

    /// <summary>Starts the SDK with the account's app id and key; no result is reported.</summary>
    void Initialize(string appId, string appKey);

    void SetRewardVideoListener(IRewardVideoListener listener);

    void LoadRewardVideo(string placementId, IReadOnlyDictionary<string, string> extras);

    bool IsRewardVideoReady(string placementId);

    void ShowRewardVideo(string placementId);

    void SetInterstitialListener(IInterstitialListener listener);

    void LoadInterstitial(string placementId, IReadOnlyDictionary<string, object> extras);

    bool IsInterstitialReady(string placementId);

    void ShowInterstitial(string placementId);

    void SetBannerListener(IBannerListener listener);

    void LoadBanner(string placementId, IReadOnlyDictionary<string, object> extras);

    /// <summary>Shows a loaded banner at a position of the screen.</summary>
    void ShowBanner(string placementId, BannerPosition position);

    /// <summary>Shows the banner again where it was last shown.</summary>
    void ShowBanner(string placementId);

    void HideBanner(string placementId);

    void SetNativeListener(INativeAdListener listener);

    void LoadNative(string placementId, IReadOnlyDictionary<string, object> extras);

    bool IsNativeReady(string placementId);

    /// <summary>Puts the loaded native ad of the placement into the view.</summary>
    void RenderNative(string placementId, NativeAdView view);

    /// <summary>Takes the native ad out of the view.</summary>
    void CleanNativeView(string placementId, NativeAdView view);

    void NativeFocusChanged(string placementId, NativeAdView view, bool hasFocus);

    void NativePauseChanged(string placementId, NativeAdView view, bool paused);

    /// <summary>Whether a full-screen ad is on screen now (a show that silently failed is not).</summary>
    bool IsFullScreenAdShowing { get; }
}
