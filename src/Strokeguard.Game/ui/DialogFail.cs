/*
 * Shows an interstitial on opening, then offers a replay, which reloads the active scene, or a
 * skip by video. The reward event is shared, so the handler acts on its own tag alone.
 */
using Strokeguard.Engine;

namespace Strokeguard.Game;

/// <summary>Opens over a lost level: replay it, or skip it with a video.</summary>
public sealed class DialogFail : Dialog
{
    private const string RewardTag = "failskiprv";

    protected override void Awake()
    {
        base.Awake();
        AdsManager.Instance.onRewardVideoComplete += onVideoReward;
    }

    protected override void OnDestroy()
    {
        AdsManager.Instance.onRewardVideoComplete -= onVideoReward;
        base.OnDestroy();
    }

    protected override void Start()
    {
        base.Start();
        AdsManager.Instance.showInterstitial("level");
    }

    public void onReplay() => SceneAnimCoverManager.Instance.LoadScene(SceneManager.ActiveScene);

    public void onVideoReward(string videoFrom)
    {
        if (videoFrom != RewardTag)
        {
            return;
        }
        // The next level is stored before the jump, since goToCurrentLevel is given no level
        // number: a stored 4 becomes 5.
        PrefManager.setCurrentLevel(PrefManager.getCurrentLevel() + 1);
        LevelManager.Instance.goToCurrentLevel(true);
    }
}
