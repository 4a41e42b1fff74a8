using Strokeguard.Engine;

namespace Strokeguard.Game;

/// <summary>
/// A button that asks for a rewarded video with its tag; it waits, with its loading mark, until a video is
/// ready. The dialog that owns the tag grants the reward.
/// </summary>
public class ButtonVideo : ButtonBase
{
    public string VideoFrom = "";

    public GameObject? loading;

    public GameObject? content;

    protected override void Awake()
    {
        base.Awake();
        AdsManager.Instance.onRewardVideoLoaded += onVideoLoaded;
        AdsManager.Instance.onRewardVideoComplete += onVideoReward;
        AdsManager.Instance.onRewardVideoClose += onVideoClosed;
    }

    protected override void OnDestroy()
    {
        AdsManager.Instance.onRewardVideoLoaded -= onVideoLoaded;
        AdsManager.Instance.onRewardVideoComplete -= onVideoReward;
        AdsManager.Instance.onRewardVideoClose -= onVideoClosed;
    }

    protected override void Start() => updateStatus();

    public override void OnClick() => AdsManager.Instance.showRewardVideo(VideoFrom);

    public virtual void onRewarded()
    {
    }

    private void updateStatus()
    {
        bool ready = AdsManager.Instance.isRewardVideoReady();
        loading?.SetActive(!ready);
        content?.SetActive(ready);
        if (btn is not null)
        {
            btn.Interactable = ready;
        }
    }

    private void onVideoLoaded() => updateStatus();

    private void onVideoClosed(string from) => updateStatus();

    private void onVideoReward(string from)
    {
        if (from == VideoFrom)
        {
            onRewarded();
        }
    }
}
