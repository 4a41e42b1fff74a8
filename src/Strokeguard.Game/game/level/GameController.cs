/*
 * Ties one level scene together. Awake subscribes to the rewarded video and skin messages and
 * adapts the camera; Start creates the HandDraw that the pointer handlers forward to, reports the
 * start and applies the chosen skin. The level ends through onWin or onFail: whichever comes first
 * sets isOver, after which both of them and the skin swap do nothing. Skipping takes another path,
 * where the video reward advances the stored level and loads its scene. OnDestroy undoes both
 * subscriptions made in Awake.
 */
using System.Globalization;
using Strokeguard.Engine;
using Strokeguard.Sdk.Analytics;

namespace Strokeguard.Game;

/// <summary>Runs the play of one level scene: caption, reports, skin, input routing and the one end of the level.</summary>
public sealed class GameController : BaseController
{
    public Text? levelTxt;
    public GameObject? drawObjTemplate;
    public bool isOver;
    public HandDraw? hand;
    public int debugClickCount;

    private AdsManager? _ads;

    protected override void Awake()
    {
        base.Awake();
        _ads = AdsManager.Instance;
        _ads.onRewardVideoComplete += onVideoReward;
        MessageManager.instance.Subscribe(MessageManager.Event.BRUSH_CHANGE, onManChanged);
        Camera? cam = Camera.Main;
        if (cam is not null)
        {
            cam.FieldOfView *= fieldOfViewFactor(Screen.Width, Screen.Height);
        }
    }

    /// <summary>How much a screen widens (taller screens) or narrows the authored field of view.</summary>
    public static float fieldOfViewFactor(int width, int height)
    {
        // An empty screen has no usable aspect and a zero height would divide by zero, so the
        // field of view is left as authored.
        if (width <= 0 || height <= 0)
        {
            return 1f;
        }
        float aspect = width / (float)height;
        // The reference shape is 9:16, where the factor is 1. A 1080 by 2400 screen has aspect
        // 0.45 and would give 1.25, which is clamped to 1.1; a 3:4 screen would give 0.75, clamped
        // to 0.9.
        return Math.Clamp(0.5625f / aspect, 0.9f, 1.1f);
    }

    protected override void OnDestroy()
    {
        // The instance kept in Awake is used again here, so the handler comes off the same object
        // it was added to; it is null if Awake never got that far.
        if (_ads is not null)
        {
            _ads.onRewardVideoComplete -= onVideoReward;
        }
        MessageManager.instance.Unsubscribe(MessageManager.Event.BRUSH_CHANGE, onManChanged);
    }

    protected override void Start()
    {
        hand = new HandDraw { drawObjTemplate = drawObjTemplate };
        int level = PrefManager.getCurrentLevel();
        if (levelTxt is not null)
        {
            // The stored level counts from 0 and the caption from 1, so level 0 is shown as 1.
            levelTxt.Value = LocalizationManager.Instance.getLocalizeStringFormat("level", level + 1);
        }
        AnalyticsImp.LogAppEvent("Level_Started", new Dictionary<string, object> { ["level"] = level + 1 });
        GameAnalyticsSdk.NewProgressionEvent(ProgressionStatus.Start, GetGALevelIndex(level));
        onManChanged();
        GameObject? guide = GameObject.FindWithTag(TagLayer.TAG_GUIDE);
        // The guide stays only while the level index lies inside the configured order: with 30
        // entries, levels 0 to 29 keep it and level 30 hides it.
        if (guide is not null && level >= RemoteConfig.Instance.getLevelOrder().Length)
        {
            guide.SetActive(false);
        }
    }

    /// <summary>
    /// The hand exists only from Start on, so pointer events that come earlier are dropped.
    /// </summary>
    public void onPointerDown() => hand?.onPointerDown();

    public void onDrag() => hand?.onDrag();

    public void onPointerUp() => hand?.onPointerUp();

    public void onSkipClick()
    {
        AdsManager ads = AdsManager.Instance;
        if (ads.isRewardVideoReady())
        {
            // onVideoReward compares against this same string; if the two differ, watching the
            // video skips nothing.
            ads.showRewardVideo("skiprv");
        }
        else
        {
            NoAdsTips.Instance.show();
        }
    }

    public void onReplay()
    {
        SceneAnimCoverManager.Instance.LoadScene(SceneManager.ActiveScene);
        AdsManager.Instance.showInterstitial("level");
    }

    public void onDebugBtnClick()
    {
        debugClickCount++;
        // The count is not reset here, so the tenth click opens the window and so does each one
        // after it.
        if (debugClickCount >= 10)
        {
            DialogController.instance?.ShowDialog(DialogType.DebugWindow, DialogShow.OVER_CURRENT, "");
        }
    }

    public void onWin()
    {
        if (isOver)
        {
            return;
        }
        isOver = true;
        EndLevel("Level_Complete", ProgressionStatus.Complete);
        ShowWinDialog();
    }

    public void onFail()
    {
        if (isOver)
        {
            return;
        }
        isOver = true;
        EndLevel("Level_Failed", ProgressionStatus.Fail);
        SoundManager.Instance.playSound(SoundManager.Sound.fail);
        DialogController.instance?.ShowDialog(DialogType.Fail, DialogShow.OVER_CURRENT, "");
    }

    /// <summary>
    /// Reports the level that is stored at the moment of the call, so it must run before anything
    /// advances that level.
    /// </summary>
    private static void EndLevel(string appEvent, ProgressionStatus status)
    {
        AdsManager.Instance.check();
        int level = PrefManager.getCurrentLevel();
        AnalyticsImp.LogAppEvent(appEvent, new Dictionary<string, object> { ["level"] = level + 1 });
        GameAnalyticsSdk.NewProgressionEvent(status, GetGALevelIndex(level));
    }

    private static void ShowWinDialog()
    {
        DialogController? dc = DialogController.instance;
        if (dc?.GetDialog(DialogType.Win, "") is { } dialog)
        {
            dc.ShowDialog(dialog, DialogShow.OVER_CURRENT);
        }
    }

    /// <summary>Swaps the character and the door figure for the chosen skin.</summary>
    public void onManChanged()
    {
        if (isOver)
        {
            return;
        }
        Man? oldMan = GameObject.FindObjectOfType<Man>();
        Door? oldDoor = GameObject.FindObjectOfType<Door>();
        if (oldMan is null || oldDoor is null)
        {
            Log.Error("wfn onManChanged: the level has no Man or no Door");
            return;
        }
        string id = PrefManager.getCurrentBrush();
        // The id is a name suffix: an id of "3" loads "Man/Man3" and "Man/Door3". Both must exist,
        // otherwise neither figure is swapped.
        GameObject? manTemplate = Resources.Load<GameObject>("Man/Man" + id);
        GameObject? doorTemplate = Resources.Load<GameObject>("Man/Door" + id);
        if (manTemplate is null || doorTemplate is null)
        {
            // keep the figures the level has rather than leave it without them
            return;
        }
        Transform om = oldMan.Transform;
        GameObject newMan = GameObject.Instantiate(manTemplate, om.Position, om.Rotation, om.Parent);
        newMan.Transform.LocalScale = om.LocalScale;
        // The state comes from the old man, so this has to happen before he is switched off and
        // destroyed below.
        newMan.GetComponent<Man>()?.copyStatusFromOther(oldMan);
        Transform od = oldDoor.Transform;
        GameObject newDoor = GameObject.Instantiate(doorTemplate, od.Position, od.Rotation, od.Parent);
        newDoor.Transform.LocalScale = od.LocalScale;
        // hidden at once so that nothing finds the old figures before they are gone at the end of the frame
        oldMan.GameObject.SetActive(false);
        oldDoor.GameObject.SetActive(false);
        GameObject.Destroy(oldMan.GameObject);
        GameObject.Destroy(oldDoor.GameObject);
    }

    public void onVideoReward(string videoFrom)
    {
        if (videoFrom != "skiprv")
        {
            return;
        }
        // The new level is stored first because goToCurrentLevel picks the scene from the stored
        // value.
        PrefManager.setCurrentLevel(PrefManager.getCurrentLevel() + 1);
        LevelManager.Instance.goToCurrentLevel(true);
    }

    public static string GetGALevelIndex(int lvelIndex)
    {
        string n = lvelIndex.ToString(CultureInfo.InvariantCulture);
        // Pads the index to three digits: 7 gives level007, 42 gives level042 and 123 gives
        // level123. The index stays zero-based, unlike the number sent with the app events.
        return lvelIndex <= 9 ? "level00" + n : lvelIndex <= 99 ? "level0" + n : "level" + n;
    }
}
