/*
 * Tests the daily free gift: its countdown text, the switch between ready and waiting, and the
 * claim. The gift works from the stored claim time against the host's clock and is ready once
 * 86400 seconds have passed. MakeGift backdates that time and builds the small scene, so a test
 * chooses how much of the day is left. Claimed coins go through CoinManager and land only after
 * its burst.
 */
using Strokeguard.Engine;

namespace Strokeguard.Game.Tests.Economy;

[Collection("engine")]
public sealed class FreeGiftTests : IDisposable
{
    private readonly HeadlessHost _host = GameHost.Create();

    public FreeGiftTests() => Vibration.vibrator = new RecordingVibrator();

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData(86399, "23:59:59")]
    [InlineData(3725, "01:02:05")]
    [InlineData(0, "00:00:00")]
    public void FormatTimeToStr_PadsHoursMinutesSeconds(int seconds, string expected) =>
        Assert.Equal(expected, FreeGift.FormatTimeToStr(seconds));

    private FreeGift MakeGift(int secondsSinceClaim)
    {
        // The claim time is stored before the component exists, so the gift already finds it on
        // its first frame.
        Settings.SetInt(PrefManager.KEY_FREE_GIFT_CLAIM_TIME, Util.GetCurrentTime() - secondsSinceClaim);
        var root = new GameObject("FreeGift");
        var canClaim = new GameObject("canClaim");
        canClaim.Transform.SetParent(root.Transform);
        var countdown = new GameObject("countdown");
        countdown.Transform.SetParent(root.Transform);
        FreeGift gift = root.AddComponent<FreeGift>();
        gift.freeGiftCanClaim = canClaim;
        gift.freeGiftCountdown = countdown;
        gift.freeGiftCountdownTxt = countdown.AddComponent<Text>();
        // claimFreeGift pays through the coin manager, so the scene needs one even though most
        // tests do not claim.
        new GameObject("CoinManager").AddComponent<CoinManager>();
        // The references are set after AddComponent but before this step, so the gift has them
        // when it first updates its display.
        _host.Step();
        return gift;
    }

    [Fact]
    public void Gift_IsReady_ExactlyOneDayAfterClaim()
    {
        FreeGift gift = MakeGift(86400);
        Assert.True(gift.freeGiftCanClaim!.ActiveSelf);
        Assert.False(gift.freeGiftCountdown!.ActiveSelf);
    }

    [Fact]
    public void Gift_CountsDownLastSecond_ThenTurnsReady()
    {
        FreeGift gift = MakeGift(86399);
        Assert.False(gift.freeGiftCanClaim!.ActiveSelf);
        Assert.True(gift.freeGiftCountdown!.ActiveSelf);
        Assert.Equal("00:00:01", gift.freeGiftCountdownTxt!.Value);
        // The countdown refreshes about once a second, so the wait runs slightly past the one
        // second that is left.
        _host.RunFor(1.05f);
        Assert.Equal("00:00:00", gift.freeGiftCountdownTxt.Value);
        Assert.True(gift.freeGiftCanClaim.ActiveSelf);
        Assert.False(gift.freeGiftCountdown.ActiveSelf);
    }

    [Fact]
    public void Countdown_GrowsPastOneDay_WhenClockIsSetBack()
    {
        FreeGift gift = MakeGift(0);
        Assert.Equal("24:00:00", gift.freeGiftCountdownTxt!.Value);
        // Two hours back makes the claim lie in the future: 86400 + 7200 - 1 leaves 93599 seconds,
        // shown as 25:59:59. The hours do not wrap at 24.
        _host.Clock.LocalNow -= TimeSpan.FromHours(2);
        _host.RunFor(1.05f);
        Assert.Equal("25:59:59", gift.freeGiftCountdownTxt.Value);
    }

    [Fact]
    public void Countdown_GoesOnWhileGameTimeIsStopped()
    {
        FreeGift gift = MakeGift(86390);
        // Ten seconds are left; with game time at a standstill the gift can only turn ready if its
        // tick ignores the time scale.
        Time.TimeScale = 0f;
        _host.RunFor(11f);
        Assert.True(gift.freeGiftCanClaim!.ActiveSelf);
    }

    [Fact]
    public void Claim_Pays150_AndStartsFullCountdown()
    {
        FreeGift gift = MakeGift(90000);
        gift.claimFreeGift();
        // Countdown and claim time change within the call, while the 150 coins need the burst to
        // end.
        Assert.Equal("24:00:00", gift.freeGiftCountdownTxt!.Value);
        Assert.False(gift.freeGiftCanClaim!.ActiveSelf);
        Assert.Equal(Util.GetCurrentTime(), PrefManager.getFreeGiftClaimTime());
        _host.RunFor(1f);
        Assert.Equal(150, PrefManager.getcoin());
        Assert.Equal("23:59:59", gift.freeGiftCountdownTxt.Value);
    }

    [Fact]
    public void FirstClaimOnly_OpensTheNotificationTip()
    {
        // The persistent prefab brings the dialog controller, which has to exist before the claim
        // can open the tip.
        GameObject.Instantiate(Resources.Load<GameObject>("Prefabs/DontDestroy")!);
        FreeGift gift = MakeGift(90000);
        gift.claimFreeGift();
        _host.Step();
        Assert.IsType<DialogNotificationTip>(DialogController.instance!.current);
        Assert.True(PrefManager.isFreeGiftFirstClaimed());
        DialogController.instance.current!.Close();
        _host.RunFor(1f);

        // A day is added to the clock, then a little over a second runs so that the next tick
        // notices it.
        _host.Clock.LocalNow += TimeSpan.FromDays(1);
        _host.RunFor(1.1f);
        Assert.True(gift.freeGiftCanClaim!.ActiveSelf);
        gift.claimFreeGift();
        _host.RunFor(1f);
        Assert.Null(DialogController.instance.current);
        Assert.Equal(300, PrefManager.getcoin());
    }

    [Fact]
    public void Tip_ShowsOnlyWhileGiftIsReady()
    {
        // Two seconds of the day are left, so the marker starts hidden and appears within the 2.1
        // s that follow.
        Settings.SetInt(PrefManager.KEY_FREE_GIFT_CLAIM_TIME, Util.GetCurrentTime() - 86398);
        var tipObj = new GameObject("tip");
        new GameObject("marker").AddComponent<FreeGiftTip>().tip = tipObj;
        _host.Step();
        Assert.False(tipObj.ActiveSelf);
        _host.RunFor(2.1f);
        Assert.True(tipObj.ActiveSelf);
    }
}
