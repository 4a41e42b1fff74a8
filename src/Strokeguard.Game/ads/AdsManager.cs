using Strokeguard.Engine;

namespace Strokeguard.Game;

/// <summary>
/// The one place the game asks for ads. Placeholder until the mediation layer lands: nothing is ever ready,
/// so callers show the no-video tip; requests are logged.
/// </summary>
public sealed class AdsManager : Component
{
    private static AdsManager? instance;

    static AdsManager() => StaticState.Register(() => instance = null);

    public static AdsManager Instance
    {
        get
        {
            if (instance is null || !instance.IsAlive)
            {
                var go = new GameObject("AdsManager");
                GameObject.DontDestroyOnLoad(go);
                instance = go.AddComponent<AdsManager>();
            }
            return instance;
        }
    }

    public event Action<string>? onRewardVideoClose;

    public event Action<string>? onRewardVideoComplete;

    public event Action? onRewardVideoLoaded;

    public event Action? onInterstitialClose;

    public int levelTimes;

    public bool isRewardVideoReady() => false;

    public void showRewardVideo(string videoFrom) => Log.Error("wfn showRewardVideo (no ad network): " + videoFrom);

    public void showInterstitial(string from) => Log.Error("wfn showInterstitial (no ad network): " + from);

    public void check()
    {
    }

    public bool isbannerEnabled() => false;

    public float getBannerAdaptHeight() => 0f;

    // Raises the reward events the way the ad policy will; tests and the debug window use it.
    internal void RaiseRewardVideoClosed(string tag, bool rewarded)
    {
        onRewardVideoClose?.Invoke(tag);
        if (rewarded)
        {
            onRewardVideoComplete?.Invoke(tag);
        }
    }

    internal void RaiseRewardVideoLoaded() => onRewardVideoLoaded?.Invoke();

    internal void RaiseInterstitialClosed() => onInterstitialClose?.Invoke();
}
