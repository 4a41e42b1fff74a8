using System.Collections;
using Strokeguard.Engine;
using Timer = Strokeguard.Engine.Timer;

namespace Strokeguard.Game;

/// <summary>Changes the coin balance; adding plays the coin burst first.</summary>
public sealed class CoinManager : Component
{
    private const float AddDelay = 0.8333333f;
    private const float VibrateDelay = 0.6666667f;
    private const int VibrateCount = 11;
    private const float LowerDelay = 0.8f;

    private static CoinManager? instance;

    static CoinManager() => StaticState.Register(() => instance = null);

    public static CoinManager? Instance => instance;

    public GameObject? addCoinEffect;

    protected override void Awake() => instance = this;

    public void addCoin(int addCoinCount, Action? callback = null)
    {
        addCoinEffect?.SetActive(true);
        CoinBurst? burst = addCoinEffect?.GetComponent<CoinBurst>();
        burst?.raiseTarget();
        // both timers belong to this manager: a scene unloaded mid-burst pays nothing
        Timer.Register(AddDelay, () =>
        {
            addCoinEffect?.SetActive(false);
            PrefManager.setcoin(PrefManager.getcoin() + addCoinCount);
            callback?.Invoke();
        }, owner: this);
        // the counter stays in sight a moment after the coins land, showing the new balance
        Timer.Register(AddDelay + LowerDelay, () => burst?.lowerTarget(), owner: this);
        Timer.Register(VibrateDelay, () => StartCoroutine(coinVibration()), owner: this);
    }

    public void useCoin(int useCoinCount) => PrefManager.setcoin(PrefManager.getcoin() - useCoinCount);

    private static IEnumerator coinVibration()
    {
        for (int i = 0; i < VibrateCount; i++)
        {
            // the coins land with the pulses: a few pings make a pile, eleven would be a buzz
            if (i % 4 == 0)
            {
                SoundManager.Instance.playSound(SoundManager.Sound.coin);
            }
            Vibration.vibrateShort();
            yield return null;
        }
    }
}
