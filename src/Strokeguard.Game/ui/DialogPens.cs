/*
 * Fills two pages of character tiles from the stored progress and runs the paid random draw. Start
 * calls init, which gives tiles their IDs and looks; later BRUSH_UNLOCKED and COIN_UPDATE messages
 * refresh the cached unlock list and the draw button. A draw takes the coins first, raises the
 * input blocker, and plays its animation as a coroutine; only the end of that coroutine stores the
 * prize and lowers the blocker. Code that stops the coroutine early would therefore leave the
 * coins spent, no character unlocked and the page blocked.
 */
using System.Collections;
using Strokeguard.Engine;

namespace Strokeguard.Game;

/// <summary>
/// The character gallery: tab 1 holds the normal characters, drawn at random for coins; tab 2 the progress
/// characters, earned win by win and claimed by video. Its own video pays coins.
/// </summary>
public sealed class DialogPens : Dialog
{
    public const int UNLOCK_COIN = 500;

    public const int VIDEO_COIN_ADD = 300;

    private const string VideoTag = "skincoin";

    /// <summary>
    /// Five tiles light up in a draw with four waits of 0.2 seconds between them, so the raffle
    /// lasts about 0.8 seconds before the winner blinks.
    /// </summary>
    private const int LotterySteps = 5;

    private const float LotteryStep = 0.2f;

    public Button? randomGetBtn;

    public Sprite? unlockItemBg;

    public Sprite? lockItemBg;

    public Sprite? lockItemBg2;

    public GameObject? group;

    public GameObject? group2;

    public GameObject? unlockEffect;

    public GameObject? raycastBlock;

    public GameObject? tab1Content;

    public GameObject? tab2Content;

    public Image? tab1;

    public Image? tab2;

    public Sprite? tabSelectedImg;

    public Sprite? tabUnselectedImg;

    public Text? tab1Txt;

    public Text? tab2Txt;

    public Color tabSelectedColor;

    public Color tabUnselectedColor;

    private List<string> unlockedBrushes = [];

    private List<string> allBrushes = [];

    protected override void Awake()
    {
        base.Awake();
        MessageManager.instance.Subscribe(MessageManager.Event.BRUSH_UNLOCKED, onBrushUnlocked);
        MessageManager.instance.Subscribe(MessageManager.Event.COIN_UPDATE, updateBtnStatus);
        AdsManager.Instance.onRewardVideoComplete += onVideoReward;
    }

    protected override void OnDestroy()
    {
        MessageManager.instance.Unsubscribe(MessageManager.Event.BRUSH_UNLOCKED, onBrushUnlocked);
        MessageManager.instance.Unsubscribe(MessageManager.Event.COIN_UPDATE, updateBtnStatus);
        AdsManager.Instance.onRewardVideoComplete -= onVideoReward;
        base.OnDestroy();
    }

    protected override void Start()
    {
        base.Start();
        init();
    }

    // the back key is a way out the input blocker does not hold: paid draws are never abandoned half way
    public override void OnBackPressed()
    {
        if (raycastBlock is { ActiveSelf: true })
        {
            return;
        }
        base.OnBackPressed();
    }

    /// <summary>
    /// Answers from the cached list, which init and onBrushUnlocked replace, so a fresh unlock
    /// counts here only after the message has arrived.
    /// </summary>
    public bool isBrushUnlocked(string brushID) => unlockedBrushes.Contains(brushID);

    private void init()
    {
        // The cached list has to be loaded before the loop asks about each tile, and the button is
        // updated after it because the candidates depend on the assigned IDs.
        unlockedBrushes = PrefManager.getUnlockedBrush();
        allBrushes = BrushManager.Instance.getAllBrush();
        foreach ((BrushUiItem item, int i) in Tiles())
        {
            if (i >= allBrushes.Count)
            {
                // more tiles than characters: the spare ones stay as the template made them
                Log.Error("wfn DialogPens: more tiles than characters, tile " + i + " left empty");
                item.GameObject.SetActive(false);
                continue;
            }
            item.dialog = this;
            item.ID = allBrushes[i];
            if (isBrushUnlocked(item.ID))
            {
                item.onUnlocked();
            }
            else if (item.bg is not null)
            {
                item.bg.Sprite = lockItemBg;
            }
        }
        updateBtnStatus();
        initProgressBrush();
        selectTab(true);
    }

    private void initProgressBrush()
    {
        // Used as a count: with 3 earned, tiles 0 to 2 are claimed or wait for a video, and tile 3
        // onwards is locked.
        int earned = PrefManager.getProgressManIndex();
        List<string> all = BrushManager.Instance.getAllProgressBrush();
        List<string> claimed = PrefManager.getUnlockedProgressBrush();
        if (group2 is null)
        {
            return;
        }
        for (int i = 0; i < group2.Transform.ChildCount; i++)
        {
            if (group2.Transform.GetChild(i).GameObject.GetComponent<BrushUiVideoItem>() is not { } item)
            {
                continue;
            }
            if (i >= all.Count)
            {
                item.GameObject.SetActive(false);
                continue;
            }
            item.dialog = this;
            item.ID = all[i];
            item.status = i >= earned ? BrushUiVideoItem.STATUS_LOCK
                : claimed.Contains(item.ID) ? BrushUiVideoItem.STATUS_GETED
                : BrushUiVideoItem.STATUS_VIDEO;
        }
    }

    public void selectTab(bool selectTab1)
    {
        tab1Content?.SetActive(selectTab1);
        tab2Content?.SetActive(!selectTab1);
        PaintTab(tab1, tab1Txt, selectTab1);
        PaintTab(tab2, tab2Txt, !selectTab1);
    }

    private void PaintTab(Image? header, Text? caption, bool selected)
    {
        if (header is not null)
        {
            header.Sprite = selected ? tabSelectedImg : tabUnselectedImg;
        }
        if (caption is not null)
        {
            caption.Color = selected ? tabSelectedColor : tabUnselectedColor;
        }
    }

    private void updateBtnStatus()
    {
        if (randomGetBtn is not null)
        {
            // Exactly 500 coins are enough, but the button also needs at least one character left
            // to draw.
            randomGetBtn.Interactable = PrefManager.getcoin() >= UNLOCK_COIN && isCurrentPageHasLockItem();
        }
    }

    private bool isCurrentPageHasLockItem() => Candidates().Count > 0;

    // tiles of tab 1 whose character can still be drawn: locked, and never the VIP one
    private List<BrushUiItem> Candidates() =>
        [.. Tiles().Select(t => t.Item).Where(t => t.GameObject.ActiveSelf && t.ID != BrushManager.vipMan && !isBrushUnlocked(t.ID))];

    /// <summary>
    /// Index is the child's position in the group, not a running count of tiles, so a child without
    /// a BrushUiItem still uses up a number.
    /// </summary>
    private IEnumerable<(BrushUiItem Item, int Index)> Tiles()
    {
        if (group is null)
        {
            yield break;
        }
        for (int i = 0; i < group.Transform.ChildCount; i++)
        {
            if (group.Transform.GetChild(i).GameObject.GetComponent<BrushUiItem>() is { } item)
            {
                yield return (item, i);
            }
        }
    }

    private void onBrushUnlocked()
    {
        unlockedBrushes = PrefManager.getUnlockedBrush();
        updateBtnStatus();
    }

    public void getRandomBrush()
    {
        // Candidates are collected before paying, so no coins are taken when there is nothing to
        // win.
        List<BrushUiItem> items = Candidates();
        // the button is off without a candidate or the coins; a click that still gets here takes nothing
        if (items.Count == 0 || PrefManager.getcoin() < UNLOCK_COIN)
        {
            updateBtnStatus();
            return;
        }
        // Without a coin manager the price is taken straight from the stored balance.
        if (CoinManager.Instance is { } coins)
        {
            coins.useCoin(UNLOCK_COIN);
        }
        else
        {
            PrefManager.setcoin(PrefManager.getcoin() - UNLOCK_COIN);
        }
        // Stays up until unlockItem lowers it, and while it is active OnBackPressed ignores the
        // back key as well.
        raycastBlock?.SetActive(true);
        // A single candidate needs no raffle and goes straight to the blinking.
        StartCoroutine(items.Count == 1 ? showUnlockEffect(items[0]) : showRandomAnim(items));
    }

    /// <summary>
    /// Lights one random tile at a time, and the tile lit on the last step is the prize. Tiles are
    /// drawn from a pool without being put back, so each candidate lights once before any repeats.
    /// With two candidates the pool is refilled before the third and fifth steps.
    /// </summary>
    private IEnumerator showRandomAnim(List<BrushUiItem> items)
    {
        int times = LotterySteps;
        var pool = new List<BrushUiItem>(items);
        BrushUiItem? last = null;
        while (true)
        {
            if (pool.Count == 0)
            {
                pool.AddRange(items);
            }
            // The previous tile is switched off before the next one lights; on the first step
            // there is none.
            last?.setRaffleVisibility(false);
            int index = Random.Shared.Next(0, pool.Count);
            last = pool[index];
            pool.RemoveAt(index);
            last.setRaffleVisibility(true);
            times--;
            if (times < 1)
            {
                yield return showUnlockEffect(last);
                yield break;
            }
            yield return new WaitForSeconds(LotteryStep);
        }
    }

    /// <summary>
    /// Blinks the tile three times, 0.1 seconds off and 0.2 on, about 0.9 seconds in all, then
    /// plays the burst and unlocks. Without a glow image the waits still run, so the timing is the
    /// same.
    /// </summary>
    private IEnumerator showUnlockEffect(BrushUiItem item)
    {
        item.setRaffleVisibility(true);
        Image? glow = item.raffle?.GetComponent<Image>();
        Color color = glow?.Color ?? Color.White;
        for (int i = 0; i < 3; i++)
        {
            if (glow is not null)
            {
                glow.Color = color.WithAlpha(0f);
            }
            yield return new WaitForSeconds(0.1f);
            if (glow is not null)
            {
                // Each blink ends at full alpha, so the glow is left visible for the next time
                // this tile is lit.
                glow.Color = color.WithAlpha(1f);
            }
            yield return new WaitForSeconds(0.2f);
        }
        item.setRaffleVisibility(false);
        if (unlockEffect is not null)
        {
            // under the page, so the burst stays where the tile was even if the tiles move
            Transform? page = item.Transform.Parent?.Parent;
            GameObject burst = Instantiate(unlockEffect, item.Transform.Position, System.Numerics.Quaternion.Identity, page);
            PlaceOnPage(burst, item);
        }
        unlockItem(item);
    }

    // the UI lays out by rect, not by world position: put the burst where the tile sits on the page
    private static void PlaceOnPage(GameObject burst, BrushUiItem item)
    {
        RectTransform? rect = burst.GetComponent<RectTransform>();
        RectTransform? tile = item.GetComponent<RectTransform>();
        if (rect is null || tile is null)
        {
            return;
        }
        // The tile's position is relative to its group, so the group's own offset is added: a
        // group at (0, -100) with a tile at (150, -50) gives (150, -150). A group without a rect
        // counts as zero.
        System.Numerics.Vector2 groupOffset = item.Transform.Parent?.GameObject.GetComponent<RectTransform>()?.AnchoredPosition ?? default;
        rect.AnchoredPosition = groupOffset + tile.AnchoredPosition;
    }

    /// <summary>
    /// The one place where a draw takes effect: it stores the unlock, makes the character the
    /// current one, repaints the tile and gives input back.
    /// </summary>
    private void unlockItem(BrushUiItem item)
    {
        PrefManager.unlockBrush(item.ID);
        PrefManager.setCurrentBrush(item.ID);
        item.onUnlocked();
        raycastBlock?.SetActive(false);
    }

    private void onVideoReward(string videoFrom)
    {
        // The event is shared with other video buttons, so other tags must not pay out here. From
        // an empty balance two videos give 600 coins, enough for one draw.
        if (videoFrom != VideoTag)
        {
            return;
        }
        if (CoinManager.Instance is { } coins)
        {
            coins.addCoin(VIDEO_COIN_ADD);
        }
        else
        {
            PrefManager.setcoin(PrefManager.getcoin() + VIDEO_COIN_ADD);
        }
    }
}
