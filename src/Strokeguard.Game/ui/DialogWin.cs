/*
 * Runs the win screen from opening to leaving. Start moves the character bar, stores the next
 * level and starts a coroutine that reads the needle each frame into adsMultFactor. Two buttons
 * lead out: onNext pays the base coins, while onRewardAds freezes the needle and pays the
 * multiplied coins once the reward event returns with this dialog's tag, or directly on the first
 * win. Both end in PayAndGoNext. The opener has to set bonusCoinCount before Start, which writes
 * the base amount only once.
 */
using System.Collections;
using System.Globalization;
using Strokeguard.Engine;
using Timer = Strokeguard.Engine.Timer;

namespace Strokeguard.Game;

/// <summary>
/// Opens over a won level: advances the stored level, fills the progress character's bar, and pays the win
/// coins, multiplied by the segment under the swinging needle when the player takes the video.
/// </summary>
public sealed class DialogWin : Dialog
{
    private const string RewardTag = "wincoinsmultiplierrv";

    /// <summary>
    /// Paired with segmentItems by index, so there may be at most seven markers.
    /// </summary>
    private readonly int[] multFactor = [2, 3, 5, 8, 5, 3, 2];

    public const int baseCoinCount = 30;

    public const float manProgressTime = 0.5f;

    public Transform[] segmentItems = [];

    public Transform? pointer;

    public Animator? pointerAnimator;

    public Button? adsBtn;

    public Button? nextBtn;

    public Text? videoAddNumTxt;

    public Text? baseAddNumTxt;

    public GameObject? adsIcon;

    public Image? manProgressBg;

    public Image? manProgressImg;

    public Text? manProgressTxt;

    public GameObject? secondContentObj;

    public int bonusCoinCount;

    private bool canUpdateVideoAddNum = true;

    /// <summary>
    /// Factor last read under the needle; 0 until a first reading succeeds, and kept when a frame
    /// gives none.
    /// </summary>
    private int adsMultFactor;

    private bool isFistLevel;

    private int BaseCoins => bonusCoinCount + baseCoinCount;

    protected override void Awake()
    {
        base.Awake();
        AdsManager.Instance.onRewardVideoComplete += onRewardVideo;
    }

    protected override void OnDestroy()
    {
        AdsManager.Instance.onRewardVideoComplete -= onRewardVideo;
        base.OnDestroy();
    }

    protected override void Start()
    {
        base.Start();
        AdsManager.Instance.levelTimes++;
        if (baseAddNumTxt is not null)
        {
            baseAddNumTxt.Value = BaseCoins.ToString(CultureInfo.InvariantCulture);
        }
        float nextDelay;
        // True means the bar is moving for half a second: the multiplier block waits for it, and
        // the next button comes a second later, at 1.5 s instead of 1 s.
        if (updateProgressManStatus())
        {
            secondContentObj?.SetActive(false);
            Timer.Register(0.5f, RevealSecondContent, owner: this);
            nextDelay = 1.5f;
        }
        else
        {
            secondContentObj?.SetActive(true);
            if (secondContentObj?.GetComponent<Animator>() is { } a)
            {
                a.Enabled = true;
            }
            nextDelay = 1f;
        }
        StartCoroutine(updateVideoAddNum());
        // Read before the advance below: 0 marks the first win, for which no next button is
        // scheduled.
        int level = PrefManager.getCurrentLevel();
        if (level != 0)
        {
            Timer.Register(nextDelay, () => nextBtn?.GameObject.SetActive(true), owner: this);
        }
        else
        {
            // the very first win is always taken through the multiply button, without a video
            isFistLevel = true;
            adsIcon?.SetActive(false);
        }
        // Stored on opening, not on leaving, so the win counts even if the player quits here.
        PrefManager.setCurrentLevel(level + 1);
        AdsManager.Instance.showInterstitial("level");
        AnalyticsImp.zhuce();
    }

    private void RevealSecondContent()
    {
        if (secondContentObj is null)
        {
            return;
        }
        Transform t = secondContentObj.Transform;
        secondContentObj.SetActive(true);
        t.LocalScale = System.Numerics.Vector3.Zero;
        Tween.Float(0f, 1f, 0.15f, v => t.LocalScale = new System.Numerics.Vector3(v), owner: this);
    }

    private bool updateProgressManStatus()
    {
        List<string> list = BrushManager.Instance.getAllProgressBrush();
        int index = PrefManager.getProgressManIndex();
        if (index >= list.Count)
        {
            manProgressBg?.GameObject.SetActive(false);
            return false;
        }
        string id = list[index];
        if (manProgressBg is not null)
        {
            manProgressBg.Sprite = Resources.Load<Sprite>("ManProgress/JY-" + id);
        }
        if (manProgressImg is not null)
        {
            manProgressImg.Sprite = Resources.Load<Sprite>("ManProgress/JY-" + id + "-2");
        }
        float progress = PrefManager.getProgressManValue();
        float end = Math.Clamp(progress + BrushManager.progressManAddValue, 0f, 1f);
        ShowProgress(progress);
        // The steps are float sums, so a full bar may land a hair under 1, such as 0.9999999; the
        // tolerance still takes it as full.
        bool complete = MathF.Abs(end - 1f) < 1e-5f;
        // stored before the bar moves, so leaving early keeps the progress
        if (complete)
        {
            PrefManager.setProgressManValue(0f);
            // Moves on as soon as the bar fills, whatever becomes of the offer, so the next win
            // starts the next character from 0.
            PrefManager.setProgressManIndex(index + 1);
        }
        else
        {
            PrefManager.setProgressManValue(end);
        }
        // Only a full bar opens the offer, once its motion ends. The id is captured because the
        // stored index already points past this character.
        Tween.Float(progress, end, manProgressTime, ShowProgress, complete ? () => OpenUnlockMan(id) : null, Ease.Linear, owner: this);
        return true;
    }

    private void ShowProgress(float value)
    {
        if (manProgressImg is not null)
        {
            manProgressImg.FillAmount = value;
        }
        if (manProgressTxt is not null)
        {
            // Cut, not rounded: 0.999 shows as 99%, so 100% appears only at a full bar.
            manProgressTxt.Value = ((int)(value * 100f)).ToString(CultureInfo.InvariantCulture) + "%";
        }
    }

    private static void OpenUnlockMan(string id)
    {
        DialogController controller = DialogController.instance!;
        if (controller.GetDialog(DialogType.unlockMan, "") is DialogUnlockMan dialog)
        {
            dialog.manID = id;
            controller.ShowDialog(dialog, DialogShow.OVER_CURRENT);
        }
    }

    private IEnumerator updateVideoAddNum()
    {
        while (canUpdateVideoAddNum)
        {
            ReadNeedle();
            yield return null;
        }
    }

    private void ReadNeedle()
    {
        // horizontal positions as laid out on screen, read once for the needle and every marker
        Dictionary<GameObject, float> xs = UiLayout.CentreXs();
        if (pointer is null || !xs.TryGetValue(pointer.GameObject, out float needle))
        {
            return;
        }
        // while the block pops in from nothing every marker stands on one spot, so nothing can be read yet
        if (IsCollapsed(xs))
        {
            return;
        }
        // Markers must run left to right: searching from the last finds the rightmost one whose
        // centre is not beyond the needle. With centres at 100, 200 and 300, a needle at 250 picks
        // index 1, factor 3, so 90 coins on a base of 30. Left of them all, the previous factor
        // stays.
        for (int i = segmentItems.Length - 1; i >= 0; i--)
        {
            if (xs.TryGetValue(segmentItems[i].GameObject, out float x) && x <= needle)
            {
                adsMultFactor = multFactor[i];
                break;
            }
        }
        if (videoAddNumTxt is not null)
        {
            videoAddNumTxt.Value = (adsMultFactor * BaseCoins).ToString(CultureInfo.InvariantCulture);
        }
    }

    private bool IsCollapsed(Dictionary<GameObject, float> xs)
    {
        float min = float.MaxValue, max = float.MinValue;
        foreach (Transform marker in segmentItems)
        {
            if (xs.TryGetValue(marker.GameObject, out float x))
            {
                min = Math.Min(min, x);
                max = Math.Max(max, x);
            }
        }
        // With no marker laid out the extremes stay inverted and the difference is negative, which
        // counts as collapsed too. A single marker has no spread to judge.
        return segmentItems.Length > 1 && max - min < 1f;
    }

    private void stopMark()
    {
        // the needle moves after each frame's reading: read it once more where the player sees it stop
        if (canUpdateVideoAddNum)
        {
            ReadNeedle();
        }
        canUpdateVideoAddNum = false;
        if (pointerAnimator is not null)
        {
            pointerAnimator.Enabled = false;
        }
    }

    public void onRewardAds()
    {
        if (isFistLevel)
        {
            stopMark();
            // Calls the reward handler with its own tag, so the free first win is paid along the
            // same path as a watched video.
            onRewardVideo(RewardTag);
        }
        else if (!AdsManager.Instance.isRewardVideoReady())
        {
            NoAdsTips.Instance?.show();
        }
        else
        {
            // Frozen before the video starts, because the payout is worked out from adsMultFactor
            // only when the reward arrives.
            stopMark();
            AdsManager.Instance.showRewardVideo(RewardTag);
        }
    }

    private void onRewardVideo(string videoFrom)
    {
        // The event is shared with other dialogs, such as the unlock offer that opens over this
        // one.
        if (videoFrom != RewardTag)
        {
            return;
        }
        SetButtonsInteractable(false);
        PayAndGoNext(adsMultFactor * BaseCoins);
    }

    public void onNext()
    {
        // Buttons go off before paying, so a press while the coins are being added does not pay
        // again.
        SetButtonsInteractable(false);
        PayAndGoNext(BaseCoins);
    }

    private void SetButtonsInteractable(bool on)
    {
        if (adsBtn is not null)
        {
            adsBtn.Interactable = on;
        }
        if (nextBtn is not null)
        {
            nextBtn.Interactable = on;
        }
    }

    private void PayAndGoNext(int coins)
    {
        if (CoinManager.Instance is { IsAlive: true } coinManager)
        {
            // Leaving is handed over as a callback, so the coin manager decides when goNext runs.
            coinManager.addCoin(coins, goNext);
            return;
        }
        // a level scene without its coin manager must still pay and move on
        Log.Error("wfn no CoinManager in the scene, coins paid at once");
        PrefManager.setcoin(PrefManager.getcoin() + coins);
        goNext();
    }

    private void goNext() => LevelManager.Instance.goToCurrentLevel(true);
}
