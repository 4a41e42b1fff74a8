/*
 * Reports a native ad's load, impression, clicks and video; SimulatedAdNetwork calls OnImpressed
 * when a loaded ad is rendered, not when the load completes.
 */
namespace Strokeguard.Sdk.Ads;

/// <summary>Native ad callbacks; any thread.</summary>
public interface INativeAdListener
{
    void OnLoaded(string placementId);

    void OnLoadFailed(string placementId, AdError error);

    void OnImpressed(AdInfo info);

    void OnClicked(string placementId, AdInfo info);

    void OnCloseButtonTapped(AdInfo info);

    void OnVideoStart(AdInfo info);

    void OnVideoProgress(AdInfo info, int progress);

    void OnVideoEnd(AdInfo info);
}
