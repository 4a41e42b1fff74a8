/*
 * Carries loads and shows over to the callback thread. Fetch and RefreshBanner ask the server in a
 * pool task and hand the answer to Post, while ShowFullScreen takes a waiting creative and puts it
 * on screen. Run takes the queued callbacks in turn and calls Tick in between, which ends
 * countdowns and starts banner refreshes. Gate guards what is on screen, and the busy count covers
 * work from its start until its callback has returned.
 */
namespace Strokeguard.Sdk.Ads;

// loads, shows and the callback thread
public sealed partial class SimulatedAdNetwork
{
    /// <summary>
    /// Answers through Post even when it fails at once, so neither delegate runs inside the
    /// caller's own call. With keep false the creative goes to the loaded delegate alone and is not
    /// stored as ready.
    /// </summary>
    private void Fetch(AdFormat format, string placementId, AdSize? size, Action<AdCreative> loaded, Action<AdError> failed, bool keep = true)
    {
        placementId ??= "";
        if (!_initialized)
        {
            Post(() => failed(new AdError(AdError.NotInitialized, "the SDK was not initialised")));
            return;
        }
        if (_server is null)
        {
            Post(() => failed(new AdError(AdError.NetworkError, "no ad server is configured")));
            return;
        }
        Interlocked.Increment(ref _loadRequests);
        Interlocked.Increment(ref _busy);
        _ = Task.Run(async () =>
        {
            (AdCreative? creative, AdError? error) = await _server.LoadAsync(_appId, _appKey, placementId, format, size).ConfigureAwait(false);
            Post(() =>
            {
                // Gives back the request's count; the one Post took for this callback is still
                // held, so IsIdle stays false until the listener has returned.
                Interlocked.Decrement(ref _busy);
                if (creative is null)
                {
                    failed(error ?? new AdError(AdError.NoFill, "no fill"));
                    return;
                }
                if (keep)
                {
                    // Stored before the loaded delegate runs, so a listener can show the ad from
                    // within OnLoaded. A later load for the same key replaces a creative still
                    // waiting.
                    _ready[(format, placementId)] = creative;
                }
                loaded(creative);
            });
        });
    }

    private void ShowFullScreen(AdFormat format, string placementId)
    {
        placementId ??= "";
        bool busy;
        lock (Gate)
        {
            busy = _fullScreen is not null;
        }
        // The busy test comes first, so a show refused because of another ad leaves the loaded
        // creative in place for a later try. TryRemove makes one load good for one show.
        if (busy || !_ready.TryRemove((format, placementId), out AdCreative? creative))
        {
            var error = new AdError(busy ? AdError.ShowFailed : AdError.NotReady, busy ? "another ad is on screen" : "no ad is loaded for this placement");
            Post(() =>
            {
                if (format == AdFormat.Rewarded)
                {
                    _rewardListener?.OnPlayFailed(placementId, error);
                }
                else
                {
                    _interstitialListener?.OnShowFailed(placementId, error);
                }
            });
            return;
        }
        var info = new AdInfo(placementId, creative.Id, Name);
        if (!creative.FailsToShow)
        {
            lock (Gate)
            {
                _fullScreen = new FullScreenAd(this, _time, format, info, creative);
            }
        }
        // a creative that fails to show is reported started, then nothing follows: no close ever comes
        Post(() =>
        {
            if (format == AdFormat.Rewarded)
            {
                _rewardListener?.OnPlayStart(info);
            }
            else
            {
                _interstitialListener?.OnShown(info);
                _interstitialListener?.OnVideoStarted(info);
            }
        });
    }

    // each queued callback counts as busy until it has run
    private void Post(Action callback)
    {
        // Raised before Add, since the callback thread could otherwise run the callback and lower
        // the count first.
        Interlocked.Increment(ref _busy);
        try
        {
            _callbacks.Add(callback);
        }
        catch (InvalidOperationException)
        {
            // disposed: an SDK that was shut down calls nobody
            Interlocked.Decrement(ref _busy);
        }
    }

    private void Run()
    {
        while (!_callbacks.IsCompleted)
        {
            try
            {
                // Waits at most 20 milliseconds, so Tick gets its turn with an empty queue too;
                // cancelling the token ends the wait and with it the thread.
                if (_callbacks.TryTake(out Action? callback, 20, _stop.Token))
                {
                    try
                    {
                        callback();
                    }
                    finally
                    {
                        Interlocked.Decrement(ref _busy);
                    }
                }
                // Tick calls listeners directly, so it has to stay on this thread. A callback that
                // throws skips it for that round.
                Tick();
            }
            catch (OperationCanceledException)
            {
                return;
            }
            catch (Exception e)
            {
                // a listener that throws must not stop the SDK
                Strokeguard.Engine.Log.Error("ad SDK listener failed: " + e.Message);
            }
        }
    }

    // on the callback thread: the end of a video and the banner's refresh
    private void Tick()
    {
        FullScreenAd? ad = FullScreen;
        // RewardEarned also marks an interstitial's end as handled, so this block is entered once
        // per ad; an open confirmation holds it back.
        if (ad is not null && !ad.RewardEarned && ad.CountdownDone && !ad.ConfirmingEarlyClose)
        {
            if (ad.Format == AdFormat.Rewarded)
            {
                // Set before the listener calls, so one that throws cannot lead to a second reward
                // on the next tick.
                ad.RewardEarned = true;
                _rewardListener?.OnReward(ad.Info);
                _rewardListener?.OnPlayEnd(ad.Info);
            }
            else
            {
                ad.RewardEarned = true;
                _interstitialListener?.OnVideoEnded(ad.Info);
            }
        }
        RefreshBanner();
    }

    private void RefreshBanner()
    {
        BannerSlot? b;
        lock (Gate)
        {
            // With the interval of 30 seconds, a banner changed 29 seconds ago gives null and one
            // changed 30 seconds ago is due.
            b = _banner is { Visible: true } && !_bannerRefreshing && _time.GetElapsedTime(_banner.ShownSince) >= BannerRefresh ? _banner : null;
            if (b is null || _server is null)
            {
                return;
            }
            _bannerRefreshing = true;
        }
        Interlocked.Increment(ref _loadRequests);
        Interlocked.Increment(ref _busy);
        _ = Task.Run(async () =>
        {
            (AdCreative? creative, AdError? error) = await _server.LoadAsync(_appId, _appKey, b.PlacementId, AdFormat.Banner, b.Size).ConfigureAwait(false);
            Post(() =>
            {
                Interlocked.Decrement(ref _busy);
                lock (Gate)
                {
                    _bannerRefreshing = false;
                    // Restarted after a failure as well, so a failing server is asked again after
                    // a full interval and not on the next tick.
                    b.ShownSince = _time.GetTimestamp();
                    if (creative is not null)
                    {
                        b.Creative = creative;
                    }
                }
                if (creative is not null)
                {
                    _bannerListener?.OnAutoRefreshed(new AdInfo(b.PlacementId, creative.Id, Name));
                }
                else
                {
                    // LoadAsync sets an error whenever it returns no creative, so this is not null
                    // here.
                    _bannerListener?.OnAutoRefreshFailed(b.PlacementId, error!);
                }
            });
        });
    }
}
