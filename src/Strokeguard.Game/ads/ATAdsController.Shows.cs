using Strokeguard.Engine;
using Strokeguard.Sdk.Ads;
using Timer = Strokeguard.Engine.Timer;

namespace Strokeguard.Game;

// A full-screen show is open from the show call until its close; the close may come from the SDK's thread, a
// second close is dropped, and a show that never closes is closed out by the watchdog so the game resumes.
public sealed partial class ATAdsController
{
    /// <summary>Seconds with no full-screen ad on screen and no close after which a show is closed out.</summary>
    public const float showWatchdogSeconds = 2f;

    private int showOpen;
    private AdFormat showFormat;
    private Timer? showWatchdog;
    private float showMissingSeconds;

    /// <summary>Whether a rewarded video or interstitial was shown and has not closed yet.</summary>
    public bool isShowOpen => Volatile.Read(ref showOpen) == 1;

    private void openShow(AdFormat format)
    {
        showFormat = format;
        showMissingSeconds = 0;
        Volatile.Write(ref showOpen, 1);
        Timer.Cancel(showWatchdog);
        showWatchdog = Timer.Register(0.5f, watchShow, isLooped: true, useRealTime: true, owner: this);
    }

    /// <summary>Ends the open show; false when none was open (a second close).</summary>
    internal bool closeShow()
    {
        if (Interlocked.Exchange(ref showOpen, 0) == 0)
        {
            return false;
        }
        Timer.Cancel(showWatchdog);
        return true;
    }

    private void watchShow()
    {
        if (!isShowOpen)
        {
            Timer.Cancel(showWatchdog);
            return;
        }
        showMissingSeconds = sdk.IsFullScreenAdShowing ? 0 : showMissingSeconds + 0.5f;
        if (showMissingSeconds < showWatchdogSeconds || !closeShow())
        {
            return;
        }
        Log.Error("wfn 广告已开始展示但没有关闭回调，结束本次展示 " + showFormat);
        if (showFormat == AdFormat.Rewarded)
        {
            raiseRewardVideoClose();
            loadRewardedVideo();
        }
        else
        {
            raiseInterstitialClosed();
            loadInterstitial();
        }
    }
}
