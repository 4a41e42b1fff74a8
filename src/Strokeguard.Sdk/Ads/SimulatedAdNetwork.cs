/*
 * Holds an ad SDK's state in memory: creatives waiting to be shown, one full-screen ad, one banner
 * and the native views in use. A load goes through Fetch to the server and comes back as a queued
 * callback; a show moves the creative on screen, where the window reads it and passes clicks back.
 * The constructor starts the callback thread and Dispose ends it. Initialize must come before the
 * loads, or they fail. Listeners are looked up when a callback runs, so the one set last gets it.
 */
using System.Collections.Concurrent;

namespace Strokeguard.Sdk.Ads;

/// <summary>
/// The desktop's ad mediation SDK: fills come over HTTP from the ad server, every listener is called on the SDK's
/// own thread, and what is on screen (full-screen ad, banner, native views) is state the window draws.
/// </summary>
public sealed partial class SimulatedAdNetwork : IAdMediationSdk, IDisposable
{
    public const string Name = "StrokeguardAdNetwork";

    /// <summary>A shown banner asks the server for a new creative this often.</summary>
    public static readonly TimeSpan BannerRefresh = TimeSpan.FromSeconds(30);

    /// <summary>
    /// Null when no address was given; Fetch then reports an error without sending anything.
    /// </summary>
    private readonly AdServerClient? _server;
    private readonly TimeProvider _time;
    /// <summary>
    /// Filled by Post from whichever thread calls it, emptied by Run alone, which keeps listener
    /// calls one after another.
    /// </summary>
    private readonly BlockingCollection<Action> _callbacks = [];
    private readonly Thread _thread;
    /// <summary>
    /// At most one waiting creative per format and placement; showing or rendering takes it out.
    /// Banners live in their slot instead.
    /// </summary>
    private readonly ConcurrentDictionary<(AdFormat, string), AdCreative> _ready = new();
    /// <summary>
    /// Guarded by Gate, as are the full-screen ad, the banner and its refresh flag.
    /// </summary>
    private readonly List<NativeAdView> _nativeViews = [];
    private readonly CancellationTokenSource _stop = new();
    private volatile bool _initialized;
    private string _appId = "";
    private string _appKey = "";
    private IRewardVideoListener? _rewardListener;
    private IInterstitialListener? _interstitialListener;
    private IBannerListener? _bannerListener;
    private INativeAdListener? _nativeListener;
    private FullScreenAd? _fullScreen;
    private BannerSlot? _banner;
    /// <summary>
    /// True from the start of a refresh until its answer is handled, so a slow server does not get
    /// a second one meanwhile.
    /// </summary>
    private bool _bannerRefreshing;

    /// <param name="serverBaseAddress">The ad server; null: every load fails as the network being unreachable.</param>
    /// <param name="time">The SDK's clock; the host's wall clock when null.</param>
    /// <param name="requestTimeout">How long a load waits for the ad server.</param>
    public SimulatedAdNetwork(string? serverBaseAddress, TimeProvider? time = null, TimeSpan? requestTimeout = null)
    {
        // The default clock takes its timestamps from the running engine: with no current Runtime
        // they stay at 0, and neither countdowns nor the refresh interval advance.
        _time = time ?? new HostTimeProvider();
        _server = string.IsNullOrWhiteSpace(serverBaseAddress) ? null : new AdServerClient(serverBaseAddress, requestTimeout ?? TimeSpan.FromSeconds(10));
        // A background thread does not keep the process alive if the host exits without Dispose.
        // It starts last because Run uses the fields set above.
        _thread = new Thread(Run) { IsBackground = true, Name = "ad-sdk callbacks" };
        _thread.Start();
    }

    /// <summary>
    /// FullScreenAd locks this too, for its countdown. Listeners are called after it is released,
    /// so a slow one does not hold up the thread that draws.
    /// </summary>
    internal Lock Gate { get; } = new();

    public string NetworkName => Name;

    /// <summary>The managed thread id listeners are called on.</summary>
    public int CallbackThreadId => _thread.ManagedThreadId;

    /// <summary>Loads sent to the ad server so far.</summary>
    public int LoadRequests => _loadRequests;

    private int _loadRequests;
    /// <summary>
    /// Requests under way plus callbacks queued or running. A load takes it from 0 to 1 when sent,
    /// 2 when its callback is queued, 1 when that starts and 0 when it returns.
    /// </summary>
    private int _busy;

    /// <summary>No load is waiting for the ad server and no callback is queued or running (a headless tool waits for this between frames).</summary>
    public bool IsIdle => Volatile.Read(ref _busy) == 0;

    public bool IsFullScreenAdShowing
    {
        get
        {
            lock (Gate)
            {
                return _fullScreen is not null;
            }
        }
    }

    /// <summary>The rewarded video or interstitial on screen, if any.</summary>
    public FullScreenAd? FullScreen
    {
        get
        {
            lock (Gate)
            {
                return _fullScreen;
            }
        }
    }

    /// <summary>The banner, when it is shown.</summary>
    public BannerSlot? VisibleBanner
    {
        get
        {
            lock (Gate)
            {
                return _banner is { Visible: true } ? _banner : null;
            }
        }
    }

    /// <summary>Native views with an ad rendered into them.</summary>
    public IReadOnlyList<NativeAdView> NativeViews
    {
        get
        {
            lock (Gate)
            {
                // A copy, so the caller can walk it while other threads add or remove views; the
                // views themselves are shared.
                return [.. _nativeViews];
            }
        }
    }

    public void Initialize(string appId, string appKey)
    {
        _appId = appId ?? "";
        _appKey = appKey ?? "";
        // Written last: the field is volatile, so a thread that sees true also sees the id and key
        // stored before it.
        _initialized = true;
    }

    public void SetRewardVideoListener(IRewardVideoListener listener) => _rewardListener = listener;

    public void SetInterstitialListener(IInterstitialListener listener) => _interstitialListener = listener;

    public void SetBannerListener(IBannerListener listener) => _bannerListener = listener;

    public void SetNativeListener(INativeAdListener listener) => _nativeListener = listener;

    public void LoadRewardVideo(string placementId, IReadOnlyDictionary<string, string> extras) =>
        Fetch(AdFormat.Rewarded, placementId, null, ok => _rewardListener?.OnLoaded(placementId), e => _rewardListener?.OnLoadFailed(placementId, e));

    public void LoadInterstitial(string placementId, IReadOnlyDictionary<string, object> extras) =>
        Fetch(AdFormat.Interstitial, placementId, null, ok => _interstitialListener?.OnLoaded(placementId), e => _interstitialListener?.OnLoadFailed(placementId, e));

    public void LoadNative(string placementId, IReadOnlyDictionary<string, object> extras) =>
        Fetch(AdFormat.Native, placementId, SizeOf(extras), ok => _nativeListener?.OnLoaded(placementId), e => _nativeListener?.OnLoadFailed(placementId, e));

    public void LoadBanner(string placementId, IReadOnlyDictionary<string, object> extras)
    {
        // Without a size in the extras the slot keeps 0 by 0, and its refreshes ask for the same.
        AdSize size = SizeOf(extras) ?? new AdSize(0, 0);
        Fetch(AdFormat.Banner, placementId, size, creative =>
        {
            lock (Gate)
            {
                // A new slot takes over visibility and position, so a load while a banner is shown
                // swaps the ad in place. After the first load it stays hidden, at the bottom,
                // until ShowBanner.
                _banner = new BannerSlot(placementId, creative, size) { Visible = _banner?.Visible ?? false, Position = _banner?.Position ?? BannerPosition.Bottom, ShownSince = _time.GetTimestamp() };
            }
            _bannerListener?.OnLoaded(placementId);
        }, e => _bannerListener?.OnLoadFailed(placementId, e), keep: false);
    }

    /// <summary>
    /// A null id counts as the empty one, as in Fetch, so both use the same key.
    /// </summary>
    public bool IsRewardVideoReady(string placementId) => _ready.ContainsKey((AdFormat.Rewarded, placementId ?? ""));

    public bool IsInterstitialReady(string placementId) => _ready.ContainsKey((AdFormat.Interstitial, placementId ?? ""));

    public bool IsNativeReady(string placementId) => _ready.ContainsKey((AdFormat.Native, placementId ?? ""));

    public void ShowRewardVideo(string placementId) => ShowFullScreen(AdFormat.Rewarded, placementId);

    public void ShowInterstitial(string placementId) => ShowFullScreen(AdFormat.Interstitial, placementId);

    public void ShowBanner(string placementId, BannerPosition position)
    {
        AdInfo? info = null;
        lock (Gate)
        {
            // Only the placement loaded last has a slot; a show for another one, or before the
            // load was answered, does nothing and calls no listener.
            if (_banner is not null && _banner.PlacementId == placementId)
            {
                _banner.Position = position;
                info = ShowBannerLocked();
            }
        }
        if (info is not null)
        {
            // The info was built under the lock, so a refresh before this callback runs does not
            // change which creative is reported.
            Post(() => _bannerListener?.OnImpression(info));
        }
    }

    public void ShowBanner(string placementId)
    {
        AdInfo? info = null;
        lock (Gate)
        {
            if (_banner is not null && _banner.PlacementId == placementId)
            {
                info = ShowBannerLocked();
            }
        }
        if (info is not null)
        {
            Post(() => _bannerListener?.OnImpression(info));
        }
    }

    public void HideBanner(string placementId)
    {
        lock (Gate)
        {
            if (_banner is not null && _banner.PlacementId == placementId)
            {
                // The slot stays, so showing it again needs no load; RefreshBanner passes over it
                // while it is hidden.
                _banner.Visible = false;
            }
        }
    }

    public void RenderNative(string placementId, NativeAdView view)
    {
        ArgumentNullException.ThrowIfNull(view);
        // Taking the creative out makes one load good for one render. With none waiting, the view
        // keeps what it had and no listener is called.
        if (!_ready.TryRemove((AdFormat.Native, placementId ?? ""), out AdCreative? creative))
        {
            return;
        }
        lock (Gate)
        {
            view.Creative = creative;
            view.PlacementId = placementId ?? "";
            // Rendering into a view again swaps its ad; without this test the view would be listed
            // twice.
            if (!_nativeViews.Contains(view))
            {
                _nativeViews.Add(view);
            }
        }
        AdInfo info = new(placementId ?? "", creative.Id, Name);
        Post(() => _nativeListener?.OnImpressed(info));
    }

    public void CleanNativeView(string placementId, NativeAdView view)
    {
        ArgumentNullException.ThrowIfNull(view);
        lock (Gate)
        {
            view.Creative = null;
            // Does nothing for a view that is not listed, so cleaning twice is allowed.
            _nativeViews.Remove(view);
        }
    }

    public void NativeFocusChanged(string placementId, NativeAdView view, bool hasFocus)
    {
        ArgumentNullException.ThrowIfNull(view);
        view.Active = hasFocus;
    }

    public void NativePauseChanged(string placementId, NativeAdView view, bool paused)
    {
        ArgumentNullException.ThrowIfNull(view);
        view.Active = !paused;
    }

    /// <summary>The player clicked the banner.</summary>
    public void ClickBanner()
    {
        BannerSlot? b = VisibleBanner;
        if (b is not null)
        {
            AdInfo info = new(b.PlacementId, b.Creative.Id, Name);
            Post(() => _bannerListener?.OnClicked(info));
        }
    }

    /// <summary>The player clicked a native ad.</summary>
    public void ClickNative(NativeAdView view)
    {
        ArgumentNullException.ThrowIfNull(view);
        // Read once into a local, as CleanNativeView may clear it on another thread between the
        // test and the use.
        AdCreative? c = view.Creative;
        if (c is null)
        {
            return;
        }
        string placement = view.PlacementId;
        AdInfo info = new(placement, c.Id, Name);
        Post(() => _nativeListener?.OnClicked(placement, info));
    }

    public void Dispose()
    {
        // Wakes Run from its wait and makes it return, so callbacks still queued are dropped.
        // CompleteAdding then makes later Adds throw, which Post absorbs.
        _stop.Cancel();
        _callbacks.CompleteAdding();
        // The callback thread cannot wait for its own end, so a Dispose called from a listener
        // skips the join.
        if (Environment.CurrentManagedThreadId != _thread.ManagedThreadId)
        {
            _thread.Join(TimeSpan.FromSeconds(2));
        }
        _server?.Dispose();
        _stop.Dispose();
    }

    internal void ClickFullScreen(FullScreenAd ad)
    {
        // A click on an ad that has already ended is dropped.
        if (FullScreen != ad)
        {
            return;
        }
        if (ad.Format == AdFormat.Rewarded)
        {
            Post(() => _rewardListener?.OnClicked(ad.Info));
        }
        else
        {
            Post(() => _interstitialListener?.OnClicked(ad.Info));
        }
    }

    internal void EndFullScreen(FullScreenAd ad, bool rewarded)
    {
        lock (Gate)
        {
            // Test and clearing share one lock, so of two closes of the same ad only the first
            // posts OnClosed.
            if (_fullScreen != ad)
            {
                return;
            }
            _fullScreen = null;
        }
        if (ad.Format == AdFormat.Rewarded)
        {
            Post(() => _rewardListener?.OnClosed(ad.Info, rewarded));
        }
        else
        {
            Post(() => _interstitialListener?.OnClosed(ad.Info));
        }
    }

    /// <summary>
    /// Gives null for null extras, a missing key or a value of another type, such as a text.
    /// </summary>
    private static AdSize? SizeOf(IReadOnlyDictionary<string, object> extras) =>
        extras is not null && extras.TryGetValue(AdExtras.Size, out object? v) && v is AdSize s ? s : null;

    /// <summary>
    /// The caller must hold Gate and have checked that a banner exists. ShownSince is left alone: a
    /// banner last changed 40 seconds ago is due for a refresh as soon as it is shown.
    /// </summary>
    private AdInfo ShowBannerLocked()
    {
        _banner!.Visible = true;
        return new AdInfo(_banner.PlacementId, _banner.Creative.Id, Name);
    }
}
