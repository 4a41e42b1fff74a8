/*
 * Switches between the claim button and a countdown by comparing the stored claim time with the
 * clock. A coroutine does the check: it ends at once when a day has passed, otherwise it refreshes
 * the text each real second until the gift is ready. Claiming pays, renews the claim time and
 * restarts that coroutine; the first claim ever also opens the notification tip.
 */
using System.Collections;
using System.Globalization;
using Strokeguard.Engine;

namespace Strokeguard.Game;

/// <summary>The daily free gift: a claim button when ready, a real-time countdown otherwise.</summary>
public sealed class FreeGift : Component
{
    public const int freeGiftTimeInterval = 86400;

    public const int freeGiftCoinCount = 150;

    public GameObject? freeGiftCanClaim;

    public GameObject? freeGiftCountdown;

    public Text? freeGiftCountdownTxt;

    private Coroutine? _status;

    protected override void Start() => startStatus();

    public void claimFreeGift()
    {
        SoundManager.Instance.playSound(SoundManager.Sound.gift);
        CoinManager.Instance?.addCoin(freeGiftCoinCount);
        // Must come before startStatus, whose coroutine measures the wait from this time.
        PrefManager.setFreeGiftClaimTime();
        startStatus();
        if (!PrefManager.isFreeGiftFirstClaimed())
        {
            PrefManager.setFreeGiftFirstClaimed();
            DialogController.instance?.ShowDialog(DialogType.notificationTip, DialogShow.OVER_CURRENT, "");
        }
    }

    /// <summary>
    /// Takes whole seconds: 86300, left 100 seconds after a claim, gives 23:58:20, and a full day
    /// gives 24:00:00.
    /// </summary>
    public static string FormatTimeToStr(int time) =>
        string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}:{2:D2}", time / 3600, time % 3600 / 60, time % 60);

    private void startStatus()
    {
        // The old loop is stopped first, so two countdowns never write the same text.
        StopCoroutine(_status);
        _status = StartCoroutine(updateStatus());
    }

    private IEnumerator updateStatus()
    {
        if (Util.GetCurrentTime() - PrefManager.getFreeGiftClaimTime() >= freeGiftTimeInterval)
        {
            showReady(true);
            yield break;
        }
        showReady(false);
        while (true)
        {
            // read the clock anew each second: a clock set back or forward moves the countdown with it
            int remaining = PrefManager.getFreeGiftClaimTime() - Util.GetCurrentTime() + freeGiftTimeInterval;
            if (freeGiftCountdownTxt is not null)
            {
                freeGiftCountdownTxt.Value = FormatTimeToStr(remaining);
            }
            if (remaining <= 0)
            {
                showReady(true);
                yield break;
            }
            yield return new WaitForSecondsRealtime(1f);
        }
    }

    private void showReady(bool ready)
    {
        freeGiftCanClaim?.SetActive(ready);
        freeGiftCountdown?.SetActive(!ready);
    }
}
