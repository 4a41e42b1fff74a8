/*
 * Reports a banner's loads, impressions, clicks and automatic refreshes; the failures carry a
 * placement id, as there is no new ad to describe.
 */
namespace Strokeguard.Sdk.Ads;

/// <summary>Banner callbacks; any thread.</summary>
public interface IBannerListener
{
    void OnLoaded(string placementId);

    void OnLoadFailed(string placementId, AdError error);

    void OnImpression(AdInfo info);

    void OnClicked(AdInfo info);

    void OnAutoRefreshed(AdInfo info);

    void OnAutoRefreshFailed(string placementId, AdError error);

    void OnClosed(AdInfo info);
}
