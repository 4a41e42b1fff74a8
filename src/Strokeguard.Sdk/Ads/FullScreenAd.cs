namespace Strokeguard.Sdk.Ads;

/// <summary>
/// A rewarded video or an interstitial on screen. The window draws it and passes the player's clicks; the
/// countdown runs on the SDK's clock and stands still while the player is asked to confirm an early close.
/// </summary>
public sealed class FullScreenAd
{
    private readonly SimulatedAdNetwork _network;
    private readonly TimeProvider _time;
    private double _counted;
    private long? _runningSince;

    internal FullScreenAd(SimulatedAdNetwork network, TimeProvider time, AdFormat format, AdInfo info, AdCreative creative)
    {
        _network = network;
        _time = time;
        Format = format;
        Info = info;
        Creative = creative;
        _runningSince = time.GetTimestamp();
    }

    public AdFormat Format { get; }

    public AdInfo Info { get; }

    public AdCreative Creative { get; }

    /// <summary>Rewarded: play length; interstitial: seconds before the close button shows.</summary>
    public double DurationSeconds => Math.Max(0, Creative.DurationSeconds);

    public double ElapsedSeconds
    {
        get
        {
            lock (_network.Gate)
            {
                return _counted + (_runningSince is long t ? _time.GetElapsedTime(t).TotalSeconds : 0);
            }
        }
    }

    public double RemainingSeconds => Math.Max(0, DurationSeconds - ElapsedSeconds);

    /// <summary>The video played to its end, or the interstitial's countdown ran out.</summary>
    public bool CountdownDone => ElapsedSeconds >= DurationSeconds;

    /// <summary>The reward was reported (rewarded videos that played to the end).</summary>
    public bool RewardEarned { get; internal set; }

    /// <summary>The player asked to leave a rewarded video early and is asked to confirm.</summary>
    public bool ConfirmingEarlyClose { get; private set; }

    /// <summary>Whether the close button is offered now.</summary>
    public bool CloseOffered => Format == AdFormat.Rewarded ? !ConfirmingEarlyClose : CountdownDone;

    /// <summary>The close button: ends a finished ad; on a rewarded video still playing, asks for confirmation.</summary>
    public void Close()
    {
        if (Format == AdFormat.Rewarded && !RewardEarned)
        {
            lock (_network.Gate)
            {
                if (!ConfirmingEarlyClose)
                {
                    Pause();
                    ConfirmingEarlyClose = true;
                }
            }
            return;
        }
        if (CloseOffered)
        {
            _network.EndFullScreen(this, rewarded: RewardEarned);
        }
    }

    /// <summary>Leave without the reward.</summary>
    public void ConfirmEarlyClose()
    {
        if (ConfirmingEarlyClose)
        {
            _network.EndFullScreen(this, rewarded: false);
        }
    }

    /// <summary>Go on watching.</summary>
    public void CancelEarlyClose()
    {
        lock (_network.Gate)
        {
            if (ConfirmingEarlyClose)
            {
                ConfirmingEarlyClose = false;
                _runningSince = _time.GetTimestamp();
            }
        }
    }

    /// <summary>The player clicked the ad itself.</summary>
    public void Click() => _network.ClickFullScreen(this);

    private void Pause()
    {
        if (_runningSince is long t)
        {
            _counted += _time.GetElapsedTime(t).TotalSeconds;
            _runningSince = null;
        }
    }
}
