/*
 * Reports an interstitial from load to close; for a show that starts, SimulatedAdNetwork calls
 * OnShown and then OnVideoStarted, otherwise OnShowFailed alone.
 */
namespace Strokeguard.Sdk.Ads;

/// <summary>Interstitial callbacks; any thread.</summary>
public interface IInterstitialListener
{
    void OnLoaded(string placementId);

    void OnLoadFailed(string placementId, AdError error);

    void OnShown(AdInfo info);

    void OnShowFailed(string placementId, AdError error);

    void OnVideoStarted(AdInfo info);

    void OnVideoEnded(AdInfo info);

    void OnVideoFailed(AdInfo info, AdError error);

    void OnClosed(AdInfo info);

    void OnClicked(AdInfo info);
}
