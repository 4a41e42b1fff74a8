/*
 * Polls the stored claim time once per real second with the same one-day limit as FreeGift, so the
 * marker follows a claim within about a second without any event.
 */
using System.Collections;
using Strokeguard.Engine;

namespace Strokeguard.Game;

/// <summary>A marker shown while the free gift is ready.</summary>
public sealed class FreeGiftTip : Component
{
    public GameObject? tip;

    protected override void Start() => StartCoroutine(watch());

    private IEnumerator watch()
    {
        while (true)
        {
            tip?.SetActive(Util.GetCurrentTime() - PrefManager.getFreeGiftClaimTime() >= FreeGift.freeGiftTimeInterval);
            yield return new WaitForSecondsRealtime(1f);
        }
    }
}
