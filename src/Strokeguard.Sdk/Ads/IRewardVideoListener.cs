/*
 * Reports a rewarded video from load to close; SimulatedAdNetwork calls OnReward before OnPlayEnd,
 * and the flag of OnClosed repeats whether a reward was earned.
 */
namespace Strokeguard.Sdk.Ads;

/// <summary>Rewarded video callbacks; any thread.</summary>
public interface IRewardVideoListener
{
    void OnLoaded(string placementId);

    void OnLoadFailed(string placementId, AdError error);

    void OnPlayStart(AdInfo info);

    void OnPlayEnd(AdInfo info);

    void OnPlayFailed(string placementId, AdError error);

    void OnReward(AdInfo info);

    void OnClosed(AdInfo info, bool rewarded);

    void OnClicked(AdInfo info);
}
