/*
 * Shows one character of the gallery and makes it the current one on a click. The frame is decided
 * by comparing the tile's ID with the stored current brush, at Start and at each BRUSH_CHANGE. The
 * unlocked look comes from onUnlocked, which the tile does not call itself.
 */
using Strokeguard.Engine;

namespace Strokeguard.Game;

/// <summary>A tile of the gallery's first tab: one normal character, locked or unlocked, framed while worn.</summary>
public sealed class BrushUiItem : Component
{
    public string ID = "";

    public GameObject? select;

    public Image? bg;

    public Image? brushShortcut;

    public GameObject? raffle;

    public DialogPens? dialog;

    protected override void Awake() => MessageManager.instance.Subscribe(MessageManager.Event.BRUSH_CHANGE, onBrushChanged);

    protected override void OnDestroy() => MessageManager.instance.Unsubscribe(MessageManager.Event.BRUSH_CHANGE, onBrushChanged);

    protected override void Start()
    {
        onBrushChanged();
        GetComponent<Button>()?.OnClick.AddListener(onClick);
    }

    public void onBrushChanged() => setSelectVisibility(PrefManager.getCurrentBrush() == ID);

    public void onUnlocked()
    {
        if (bg is not null && dialog is not null)
        {
            bg.Sprite = dialog.unlockItemBg;
        }
        BrushTiles.ShowPicture(brushShortcut, ID);
        // The "lock" child is hidden for this one character; other tiles change just their
        // background and picture.
        if (ID == BrushManager.vipMan)
        {
            Transform.Find("lock")?.GameObject.SetActive(false);
        }
    }

    public void onClick()
    {
        // Without a dialog, or with a locked character, the click does nothing. The frame is not
        // touched here but in onBrushChanged.
        if (dialog is not null && dialog.isBrushUnlocked(ID))
        {
            PrefManager.setCurrentBrush(ID);
        }
    }

    public void setSelectVisibility(bool visible) => select?.SetActive(visible);

    public void setRaffleVisibility(bool visible) => raffle?.SetActive(visible);
}
