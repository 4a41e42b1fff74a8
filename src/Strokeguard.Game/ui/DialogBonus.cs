/*
 * Listens to the shared reward event from Awake to OnDestroy and closes itself when a video
 * finishes with its own tag. Start arms a two-second timer, owned by this dialog, that reveals the
 * close button; declining goes through noPlay to the current level.
 */
using Strokeguard.Engine;
using Timer = Strokeguard.Engine.Timer;

namespace Strokeguard.Game;

/// <summary>Offers a bonus level for a video; the way out appears after two seconds.</summary>
public sealed class DialogBonus : Dialog
{
    private const string RewardTag = "bonusrv";

    public GameObject? closeBtn;

    protected override void Awake()
    {
        base.Awake();
        AdsManager.Instance.onRewardVideoComplete += onVideReward;
    }

    protected override void OnDestroy()
    {
        AdsManager.Instance.onRewardVideoComplete -= onVideReward;
        base.OnDestroy();
    }

    protected override void Start()
    {
        base.Start();
        Timer.Register(2f, () => closeBtn?.SetActive(true), owner: this);
    }

    public void noPlay() => LevelManager.Instance.goToCurrentLevel(false);

    public void onVideReward(string videoFrom)
    {
        if (videoFrom == RewardTag)
        {
            Close();
        }
    }
}
