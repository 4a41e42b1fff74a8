using Strokeguard.Engine;
using Timer = Strokeguard.Engine.Timer;

namespace Strokeguard.Game;

/// <summary>
/// Offers the progress character whose bar just filled for a rewarded video; the close button comes after two
/// seconds. A claim wears the character and opens the confirmation over the dialog beneath.
/// </summary>
public sealed class DialogUnlockMan : Dialog
{
    public const string videoPrefix = "winUnlockMan";

    public Image? shortcut;

    public GameObject? closeBtn2;

    public TesselVideoBtn? videoBtn;

    public string manID = "";

    // a second reward while the offer fades out must not open a second confirmation
    private bool _claimed;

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
        if (videoBtn is not null)
        {
            videoBtn.videoFrom = videoPrefix + manID;
        }
        BrushTiles.ShowPicture(shortcut, manID);
        Timer.Register(2f, () => closeBtn2?.SetActive(true), owner: this);
    }

    public void onVideReward(string videoFrom)
    {
        if (_claimed || manID.Length == 0 || videoFrom != videoPrefix + manID)
        {
            return;
        }
        _claimed = true;
        PrefManager.unlockProgressBrush(manID);
        PrefManager.setCurrentBrush(manID);
        // closed first, so the confirmation opens over the dialog beneath (the win dialog)
        Close();
        DialogController? controller = DialogController.instance;
        if (controller?.GetDialog(DialogType.unlockMan2, "") is DialogUnlockMan2 confirm)
        {
            confirm.manID = manID;
            controller.ShowDialog(confirm, DialogShow.OVER_CURRENT);
        }
    }
}
