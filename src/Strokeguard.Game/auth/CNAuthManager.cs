/*
 * Start-up enters through DoProgress2, which takes the holidays and city list, looks up the
 * caller's region unless the check is forced, and then calls DoProgress. DoProgress tests the
 * agreement, the identity check and a minor's hours in that order, and stops at the first unmet
 * one by showing its window. The continuation stays in _onAuthFinish so that a window's handler
 * can resume the start-up later. Before the game is entered, a coroutine also waits for the
 * age-rating window to close.
 */
using System.Collections;
using Strokeguard.Engine;

namespace Strokeguard.Game;

/// <summary>
/// The real-name gate of the loading scene: the privacy agreement, registration with the partner's identity check
/// where it applies, and the hours a minor may play. Runs the start-up's continuation once the player may play.
/// </summary>
public sealed partial class CNAuthManager : Component
{
    public GameObject? authObj;

    public GameObject? closeObj;

    public GameObject? progressObj;

    public InputField? pcodeInputField;

    public InputField? pnameInputField;

    public Button? authBtn;

    public Button? closeBtn;

    public Animator? toastAnim;

    public Text? toastMsg;

    public Image? cadpaImg;

    public Sprite? img8;

    public Sprite? img12;

    public Sprite? img16;

    public GameObject? privaceWindow;

    public GameObject? cadpaWindow;

    /// <summary>
    /// Kept across calls, because tongyi resumes with null and onCheckSuccess invokes it directly.
    /// </summary>
    private Action? _onAuthFinish;

    /// <summary>
    /// Extra days on which a minor may play, as yyyyMMdd text; isChildValidTime compares the
    /// strings exactly.
    /// </summary>
    public List<string> fangjia = [];

    public bool forceShiming;

    public string currentCity = "";

    /// <summary>
    /// Null means no list was given, and the check then applies everywhere; an empty list means it
    /// applies nowhere unless forced.
    /// </summary>
    private string[]? _shimingCity;

    /// <summary>
    /// Weights for the first 17 digits of an identity number, by position.
    /// </summary>
    private readonly int[] pcodeFactor = [7, 9, 10, 5, 8, 4, 2, 1, 6, 3, 7, 9, 10, 5, 8, 4, 2];

    /// <summary>
    /// Expected check value, indexed by the weighted sum modulo 11. A sum of 200 leaves 2, and
    /// entry 2 is 10, so the last character must be X.
    /// </summary>
    private readonly int[] jungleFactor = [1, 0, 10, 9, 8, 7, 6, 5, 4, 3, 2];

    public const string ID_CHECK_PATH = "/id/checktcp";

    public const string IP_CHECK_PATH = "/ip/checktcp";

    protected override void Start()
    {
        authBtn?.OnClick.AddListener(auth);
        closeBtn?.OnClick.AddListener(quitGame);
    }

    public void DoProgress2(bool isForceShiming, string[]? fangjia, string[]? shimingCity, Action onFinsh)
    {
        ArgumentNullException.ThrowIfNull(onFinsh);
        if (fangjia is { Length: > 0 })
        {
            setFangjia(fangjia);
        }
        // A forced check does not depend on the region, so the look-up is skipped and shimingCity
        // is left unused.
        if (isForceShiming)
        {
            forceShiming = true;
            DoProgress(() => onMainFinsh(onFinsh));
            return;
        }
        // DoProgress has to wait for this callback, since isNeedShiming compares the city that the
        // look-up sets.
        loadIpData(() =>
        {
            if (shimingCity is not null)
            {
                _shimingCity = shimingCity;
            }
            DoProgress(() => onMainFinsh(onFinsh));
        });
    }

    public void DoProgress(Action? onAuthFinish)
    {
        // Null means "resume": the earlier continuation is kept.
        if (onAuthFinish is not null)
        {
            _onAuthFinish = onAuthFinish;
        }
        if (!isPrivaceShowed())
        {
            privaceWindow?.SetActive(true);
            return;
        }
        // Players outside the listed cities skip both the identity check and the hours for minors.
        if (forceShiming || isNeedShiming())
        {
            if (!hasAuthed())
            {
                authObj?.SetActive(true);
                return;
            }
            // Tested on every start, because a player who registered earlier may come back outside
            // the permitted hours.
            if (isChild() && !isChildValidTime())
            {
                closeObj?.SetActive(true);
                return;
            }
        }
        _onAuthFinish?.Invoke();
    }

    /// <summary>Enters the game once the age-rating window is closed.</summary>
    private void onMainFinsh(Action onFinish) => StartCoroutine(waitForCadpaWindow(onFinish));

    private IEnumerator waitForCadpaWindow(Action onFinish)
    {
        // Checks once per frame; a window that is already closed causes no wait.
        while (isCadapWindowOpen())
        {
            yield return null;
        }
        onFinish();
    }

    /// <summary>Asks the partner for the caller's region; whatever happens, <paramref name="onComplete"/> runs after.</summary>
    public void loadIpData(Action onComplete)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        Velkar.WebRequestUtil.PostIP(PartnerUrl(IP_CHECK_PATH), (ok, text) =>
        {
            // On any failure currentCity keeps its previous value, which is empty at first.
            if (ok && TryRead(text, out checkResult1? answer) && answer.code == 200 && answer.data is not null)
            {
                currentCity = answer.data.city_id ?? "";
                Log.Error("wfn: ip request=>" + OutsideText.Clean(answer.data.city) + " id:" + OutsideText.Clean(answer.data.city_id));
            }
            onComplete();
        });
    }

    /// <summary>
    /// With cities "A" and "B", a currentCity of "B" gives index 1 and needs the check; "C" gives
    /// -1 and does not.
    /// </summary>
    public bool isNeedShiming() => _shimingCity is null || Array.IndexOf(_shimingCity, currentCity) >= 0;

    /// <summary>
    /// Replaces the list and keeps the caller's own object, so later changes to it show here. The
    /// array overload appends to the current list instead.
    /// </summary>
    public void setFangjia(List<string> list) => fangjia = list ?? [];

    public void setFangjia(string[] dates)
    {
        ArgumentNullException.ThrowIfNull(dates);
        fangjia.AddRange(dates);
    }

    public void setShimingCity(string[]? cities) => _shimingCity = cities;

    public void setForceShiming(bool force) => forceShiming = force;

    private static string PartnerUrl(string path)
    {
        string host = GameConfig.Current.identityBaseUrl;
        if (string.IsNullOrWhiteSpace(host))
        {
            Log.Error("wfn partner identity service address not set");
            return "";
        }
        // Trimming avoids a double slash, as the path constants begin with one.
        return host.TrimEnd('/') + path;
    }

    /// <summary>
    /// Gives false for blank text or a FormatException from the parser; other exceptions pass
    /// through to the caller. The attribute lets callers use the record without a null check after
    /// true.
    /// </summary>
    private static bool TryRead<T>(string? text, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out T? record)
        where T : class, new()
    {
        record = null;
        if (string.IsNullOrWhiteSpace(text))
        {
            return false;
        }
        try
        {
            record = JsonRecord.FromJson<T>(text);
            return true;
        }
        catch (FormatException)
        {
            return false;
        }
    }
}
