/*
 * Shows one progress character according to its status and reacts to clicks by that status. A
 * claimed character becomes the current brush, one waiting for its video starts a rewarded video,
 * and a locked one ignores the click. When the video completes, onVideoReward unlocks the
 * character, selects it and moves the tile to STATUS_GETED. The frame follows BRUSH_CHANGE
 * separately from the status.
 */
using Strokeguard.Engine;

namespace Strokeguard.Game;

/// <summary>
/// A tile of the gallery's second tab: a progress character, not yet earned, earned and waiting for its video,
/// or claimed and selectable.
/// </summary>
public sealed class BrushUiVideoItem : Component
{
    public const string videoPrefix = "unlockMan";

    public const int STATUS_LOCK = 0;

    public const int STATUS_VIDEO = 1;

    public const int STATUS_GETED = 2;

    public string ID = "";

    public GameObject? select;

    public Image? bg;

    public Image? brushShortcut;

    public GameObject? adsIcon;

    /// <summary>
    /// Changing this does not redraw the tile; updateStatus must run afterwards, as Start and
    /// onVideoReward see to.
    /// </summary>
    public int status;

    public DialogPens? dialog;

    protected override void Awake()
    {
        MessageManager.instance.Subscribe(MessageManager.Event.BRUSH_CHANGE, onBrushChanged);
        AdsManager.Instance.onRewardVideoComplete += onVideoReward;
    }

    protected override void OnDestroy()
    {
        MessageManager.instance.Unsubscribe(MessageManager.Event.BRUSH_CHANGE, onBrushChanged);
        AdsManager.Instance.onRewardVideoComplete -= onVideoReward;
    }

    protected override void Start() => init();

    private void init()
    {
        onBrushChanged();
        GetComponent<Button>()?.OnClick.AddListener(onClick);
        updateStatus();
    }

    public void onBrushChanged() => select?.SetActive(PrefManager.getCurrentBrush() == ID);

    public void updateStatus()
    {
        if (status == STATUS_LOCK)
        {
            if (bg is not null && dialog is not null)
            {
                bg.Sprite = dialog.lockItemBg2;
            }
            brushShortcut?.GameObject.SetActive(false);
            adsIcon?.SetActive(false);
            return;
        }
        if (bg is not null && dialog is not null)
        {
            bg.Sprite = dialog.unlockItemBg;
        }
        BrushTiles.ShowPicture(brushShortcut, ID);
        adsIcon?.SetActive(status == STATUS_VIDEO);
    }

    public void onClick()
    {
        switch (status)
        {
            case STATUS_GETED:
                PrefManager.setCurrentBrush(ID);
                break;
            // The guard is tried first; when no video is ready, the click falls to the plain
            // STATUS_VIDEO case below and shows the tip.
            case STATUS_VIDEO when AdsManager.Instance.isRewardVideoReady():
                AdsManager.Instance.showRewardVideo(videoPrefix + ID);
                break;
            case STATUS_VIDEO:
                NoAdsTips.Instance.show();
                break;
        }
    }

    public void onVideoReward(string videoFrom)
    {
        // Every subscribed tile hears each reward, so the tag passed to showRewardVideo picks the
        // right one: ID "7" answers just to "unlockMan7". An empty ID would match the bare prefix
        // and is refused.
        if (ID.Length == 0 || videoFrom != videoPrefix + ID)
        {
            return;
        }
        PrefManager.unlockProgressBrush(ID);
        PrefManager.setCurrentBrush(ID);
        status = STATUS_GETED;
        updateStatus();
    }
}
