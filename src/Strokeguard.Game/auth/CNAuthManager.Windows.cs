/*
 * Handles what the player does in the gate's windows: accepting or refusing the agreement, opening
 * its pages, the age-rating badge and submitting a name and identity number. Submitting runs local
 * checks in auth, then the partner request in check1, and ends in onCheckSuccess. Accepting the
 * agreement re-enters DoProgress, while a passed identity check runs the stored continuation
 * _onAuthFinish itself.
 */
using Strokeguard.Engine;
using Timer = Strokeguard.Engine.Timer;

namespace Strokeguard.Game;

public sealed partial class CNAuthManager
{
    /// <summary>
    /// True from the moment a check is sent until its callback arrives; auth ignores presses
    /// meanwhile.
    /// </summary>
    private bool _checking;

    /// <summary>Accepts the privacy agreement and runs the gate again a moment later.</summary>
    public void tongyi()
    {
        Settings.SetInt(PrefManager.KEY_PRIVACY_SHOWED, 1);
        privaceWindow?.SetActive(false);
        // The flag must be stored by now, or DoProgress would show the agreement again. Null keeps
        // the continuation given earlier.
        Timer.Register(0.3f, () => DoProgress(null), useRealTime: true, owner: this);
    }

    public void jujue() => Application.Quit();

    public void quitGame() => Application.Quit();

    public void openXieyi() => openPage(GameConfig.Current.termsUrl, "terms");

    public void openYinsi() => openPage(GameConfig.Current.privacyUrl, "privacy");

    private static void openPage(string url, string what)
    {
        if (string.IsNullOrWhiteSpace(url))
        {
            Log.Error("wfn the " + what + " page address is not set");
            return;
        }
        Application.OpenURL(url);
    }

    public void openCadpaWindow() => cadpaWindow?.SetActive(true);

    public void closeCadpaWindow() => cadpaWindow?.SetActive(false);

    /// <summary>
    /// A missing, destroyed or hidden window counts as closed, so waitForCadpaWindow cannot wait on
    /// one that will never be closed.
    /// </summary>
    public bool isCadapWindowOpen() => cadpaWindow is { IsDestroyed: false, ActiveSelf: true };

    public void setCADPA(CADPA cadpa)
    {
        if (cadpaImg is null)
        {
            return;
        }
        cadpaImg.Sprite = cadpa switch
        {
            CADPA.eight => img8,
            CADPA.twelve => img12,
            _ => img16,
        };
    }

    public void showToast(string msg)
    {
        if (toastMsg is not null)
        {
            toastMsg.Value = msg;
        }
        toastAnim?.SetTrigger("show");
    }

    /// <summary>The real-name window's submit.</summary>
    public void auth()
    {
        if (_checking)
        {
            // one check at a time: a second press while the first is out would send the data twice
            return;
        }
        string name = pnameInputField?.Text ?? "";
        string pcode = pcodeInputField?.Text ?? "";
        if (string.IsNullOrWhiteSpace(name))
        {
            showToast("姓名不能为空");
            return;
        }
        if (string.IsNullOrWhiteSpace(pcode))
        {
            showToast("身份证号码不能为空");
            return;
        }
        if (!Application.InternetReachable)
        {
            showToast("当前网络不可用,请稍后重试");
            return;
        }
        // Also stores the birth date taken from the number, which onCheckSuccess needs through
        // isChild. It runs last, so nothing is stored when a field is blank or the network is
        // down.
        if (!isValidPcode(pcode))
        {
            showToast("请输入正确的身份证号码");
            return;
        }
        check1();
    }

    private void check1()
    {
        _checking = true;
        progressObj?.SetActive(true);
        string pcode = (pcodeInputField?.Text ?? "").Trim();
        string name = (pnameInputField?.Text ?? "").Trim();
        Velkar.WebRequestUtil.PostShiming(PartnerUrl(ID_CHECK_PATH), pcode, name, (ok, text) =>
        {
            // Released before any return, so a failed check can be tried again.
            _checking = false;
            // The answer may come after this component is gone; its windows must not be touched
            // then.
            if (!IsAlive)
            {
                return;
            }
            progressObj?.SetActive(false);
            // A failed request and an unreadable answer are treated alike. Past this line answer
            // is not null.
            if (!ok || !TryRead(text, out checkResult? answer))
            {
                showToast("网络错误，请稍后重试");
                return;
            }
            switch (answer.code)
            {
                case 200:
                    onCheckSuccess();
                    break;
                case 91001:
                    showToast("请输入正确的身份证信息");
                    break;
                default:
                    showToast("网络错误，请稍后重试");
                    break;
            }
        });
    }

    private void onCheckSuccess()
    {
        authObj?.SetActive(false);
        // Stored even for a minor outside the permitted hours, so the next start skips the form
        // and only checks the time.
        Settings.SetInt(PrefManager.KEY_CNAUTH, 1);
        // A minor passing the check at 20:30 on a Friday goes on; at 21:00 the closing window
        // appears and the continuation does not run.
        if (isChild() && !isChildValidTime())
        {
            closeObj?.SetActive(true);
            return;
        }
        _onAuthFinish?.Invoke();
    }
}
