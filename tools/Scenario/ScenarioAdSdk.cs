/*
 * Stands between the game's ad adapter and a simulated network, so that a scenario can check what
 * was asked for and in which order. Each recorded method first adds an AdCall to one shared list
 * and then passes the same arguments to the network, which does the real work. Listener setters
 * keep the listener and pass it on, so a callback raised by a scenario reaches the same object the
 * network calls. Readiness and state questions go straight through. Readers take a snapshot of the
 * list through Calls.
 */
using Strokeguard.Sdk.Ads;

namespace Strokeguard.Tools.Scenario;

/// <summary>One thing the game's adapter asked of the ad SDK.</summary>
public sealed record AdCall(string Op, string Kind, string Placement, IReadOnlyDictionary<string, object> Extras)
{
    /// <summary>The size a banner or native load asked for, "WxH" ("" when none).</summary>
    public string Size => Extras.TryGetValue(AdExtras.Size, out object? v) && v is AdSize s ? $"{s.Width}x{s.Height}" : "";

    /// <summary>
    /// Filled only by the ShowBanner overload that takes a position, with the enum value's name.
    /// </summary>
    public string Position { get; init; } = "";
}

/// <summary>
/// The simulated ad network as the adapter sees it, noting every load, show and view call on the way (readiness
/// questions are not noted: the game asks them every frame), and keeping the listeners so that a scenario can send
/// a callback the network itself never would.
/// </summary>
public sealed class ScenarioAdSdk(SimulatedAdNetwork network) : IAdMediationSdk, IDisposable
{
    /// <summary>
    /// In call order and only ever added to; the list is also the lock that guards it, so touch it
    /// only while holding that lock.
    /// </summary>
    private readonly List<AdCall> _calls = [];

    public SimulatedAdNetwork Network { get; } = network;

    /// <summary>
    /// Null until the adapter registers one; a later registration replaces it. The same holds for
    /// the other three listeners.
    /// </summary>
    public IRewardVideoListener? RewardListener { get; private set; }

    public IInterstitialListener? InterstitialListener { get; private set; }

    public IBannerListener? BannerListener { get; private set; }

    public INativeAdListener? NativeListener { get; private set; }

    public IReadOnlyList<AdCall> Calls
    {
        get
        {
            lock (_calls)
            {
                // A copy, so a caller can enumerate it while new calls are being noted; it does
                // not grow, so read the property again to see later calls.
                return [.. _calls];
            }
        }
    }

    public string NetworkName => Network.NetworkName;

    public bool IsFullScreenAdShowing => Network.IsFullScreenAdShowing;

    public void Initialize(string appId, string appKey)
    {
        // The app id takes the placement's place, and the app key is left out of the record.
        Note("init", "", appId);
        Network.Initialize(appId, appKey);
    }

    public void SetRewardVideoListener(IRewardVideoListener listener)
    {
        RewardListener = listener;
        Network.SetRewardVideoListener(listener);
    }

    public void SetInterstitialListener(IInterstitialListener listener)
    {
        InterstitialListener = listener;
        Network.SetInterstitialListener(listener);
    }

    public void SetBannerListener(IBannerListener listener)
    {
        BannerListener = listener;
        Network.SetBannerListener(listener);
    }

    public void SetNativeListener(INativeAdListener listener)
    {
        NativeListener = listener;
        Network.SetNativeListener(listener);
    }

    public void LoadRewardVideo(string placementId, IReadOnlyDictionary<string, string> extras)
    {
        // Rewarded extras have string values, so they are rebuilt with object values to fit
        // AdCall. Size therefore stays "" for a rewarded load, since it accepts only an AdSize
        // value.
        Note("load", "rewarded", placementId, extras.ToDictionary(kv => kv.Key, kv => (object)kv.Value));
        Network.LoadRewardVideo(placementId, extras);
    }

    public void LoadInterstitial(string placementId, IReadOnlyDictionary<string, object> extras)
    {
        Note("load", "interstitial", placementId, extras);
        Network.LoadInterstitial(placementId, extras);
    }

    public void LoadBanner(string placementId, IReadOnlyDictionary<string, object> extras)
    {
        Note("load", "banner", placementId, extras);
        Network.LoadBanner(placementId, extras);
    }

    public void LoadNative(string placementId, IReadOnlyDictionary<string, object> extras)
    {
        Note("load", "native", placementId, extras);
        Network.LoadNative(placementId, extras);
    }

    public bool IsRewardVideoReady(string placementId) => Network.IsRewardVideoReady(placementId);

    public bool IsInterstitialReady(string placementId) => Network.IsInterstitialReady(placementId);

    public bool IsNativeReady(string placementId) => Network.IsNativeReady(placementId);

    public void ShowRewardVideo(string placementId)
    {
        Note("show", "rewarded", placementId);
        Network.ShowRewardVideo(placementId);
    }

    public void ShowInterstitial(string placementId)
    {
        Note("show", "interstitial", placementId);
        Network.ShowInterstitial(placementId);
    }

    public void ShowBanner(string placementId, BannerPosition position)
    {
        Note("show", "banner", placementId, position: position.ToString());
        Network.ShowBanner(placementId, position);
    }

    public void ShowBanner(string placementId)
    {
        // Leaves Position empty, which tells this overload from the one above in the record.
        Note("show", "banner", placementId);
        Network.ShowBanner(placementId);
    }

    public void HideBanner(string placementId)
    {
        Note("hide", "banner", placementId);
        Network.HideBanner(placementId);
    }

    public void RenderNative(string placementId, NativeAdView view)
    {
        Note("render", "native", placementId);
        Network.RenderNative(placementId, view);
    }

    public void CleanNativeView(string placementId, NativeAdView view)
    {
        Note("clean", "native", placementId);
        Network.CleanNativeView(placementId, view);
    }

    public void NativeFocusChanged(string placementId, NativeAdView view, bool hasFocus)
    {
        // The flag is folded into the operation's name, so a scenario can tell the two directions
        // apart without an extra field.
        Note(hasFocus ? "focus-gained" : "focus-lost", "native", placementId);
        Network.NativeFocusChanged(placementId, view, hasFocus);
    }

    public void NativePauseChanged(string placementId, NativeAdView view, bool paused)
    {
        Note(paused ? "pause" : "resume", "native", placementId);
        Network.NativePauseChanged(placementId, view, paused);
    }

    /// <summary>
    /// Disposes the network handed to the constructor, so its creator must not go on using it; the
    /// noted calls stay readable.
    /// </summary>
    public void Dispose() => Network.Dispose();

    /// <summary>
    /// Callers note before they forward, so a call is on record even if the network throws, and it
    /// precedes whatever the network triggers while handling it.
    /// </summary>
    private void Note(string op, string kind, string placement, IReadOnlyDictionary<string, object>? extras = null, string position = "")
    {
        lock (_calls)
        {
            // The extras are copied, so an adapter that reuses and changes its dictionary cannot
            // alter an earlier record; the values themselves are shared. Missing extras become an
            // empty dictionary, which lets Size look up its key without a null check.
            _calls.Add(new AdCall(op, kind, placement ?? "", extras is null ? new Dictionary<string, object>() : new Dictionary<string, object>(extras)) { Position = position });
        }
    }
}
