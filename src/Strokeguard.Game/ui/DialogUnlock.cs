using Strokeguard.Engine;
using Timer = Strokeguard.Engine.Timer;

namespace Strokeguard.Game;

/// <summary>
/// Announces a newly unlocked drawing skill: its icon and description, a video that only closes the dialog,
/// and the close button after two seconds of game time.
/// </summary>
public sealed class DialogUnlock : Dialog
{
    private const string RewardTag = "getskillrv";

    public Image? shortcut;

    public Text? desc;

    public Sprite? scaleIcon;

    public Sprite? iceIcon;

    public Sprite? drawIcon;

    public GameObject? closeBtn;

    public HandType type;

    // a reward that arrives while the dialog is already on its way out does nothing
    private bool _closing;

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
        (Sprite? icon, string key) = type switch
        {
            HandType.DRAW => (drawIcon, "desc_draw"),
            HandType.ICE => (iceIcon, "desc_ice"),
            HandType.SCALE => (scaleIcon, "desc_scale"),
            _ => (null, ""),
        };
        if (key.Length > 0)
        {
            if (shortcut is not null)
            {
                shortcut.Sprite = icon;
                shortcut.SetNativeSize();
            }
            if (desc is not null)
            {
                desc.Value = LocalizationManager.Instance.getLocalizeString(key);
            }
        }
        Timer.Register(2f, () => closeBtn?.SetActive(true), owner: this);
    }

    public override void Close()
    {
        _closing = true;
        base.Close();
    }

    public void onVideReward(string videoFrom)
    {
        if (videoFrom == RewardTag && !_closing && IsAlive)
        {
            Close();
        }
    }
}
