/*
 * Drives the fail dialog and the bonus dialog on a level screen built by LevelEndFixture. Video
 * results are raised by hand on AdsManager, and each dialog acts only on a rewarded close that
 * carries its own tag. The outcome is read from the stored level, the dialog on show and the
 * scenes the probe noted.
 */
using Strokeguard.Engine;

namespace Strokeguard.Game.Tests.Economy;

[Collection("engine")]
public sealed class DialogFailBonusTests
{
    [Fact]
    public void FailSkipReward_FromLevel5_Stores6AndLoadsIt_OtherTagsIgnored()
    {
        using var f = new LevelEndFixture(level: 5);
        f.Open<DialogFail>(DialogType.Fail);
        // Two events that must change nothing come first: another dialog's tag, then the right tag
        // without a reward. Only the rewarded "failskiprv" moves the level from 5 to 6.
        AdsManager.Instance.RaiseRewardVideoClosed("bonusrv", rewarded: true);
        AdsManager.Instance.RaiseRewardVideoClosed("failskiprv", rewarded: false);
        Assert.Equal(5, PrefManager.getCurrentLevel());
        AdsManager.Instance.RaiseRewardVideoClosed("failskiprv", rewarded: true);
        Assert.Equal(6, PrefManager.getCurrentLevel());
        f.Host.RunFor(1f);
        Assert.Contains(RemoteConfig.Instance.getLevelSceneName(6), f.Probe.Requests);
    }

    [Fact]
    public void FailSkipButton_WaitsForAVideo()
    {
        using var f = new LevelEndFixture(level: 5);
        DialogFail fail = f.Open<DialogFail>(DialogType.Fail);
        ButtonVideo skip = fail.GetComponentInChildren<ButtonVideo>()!;
        // No video is ready in this host, so the button shows its loading part and cannot be
        // pressed.
        Assert.False(skip.GetComponent<Button>()!.Interactable);
        Assert.True(skip.loading!.ActiveSelf);
        Assert.False(skip.content!.ActiveSelf);
    }

    // icon and text of each button sit as one row in its middle (the skip row shown as once its video is ready)
    [Theory]
    [InlineData("ReplayBtn", false)]
    [InlineData("SkipBtn", true)]
    public void FailButtons_KeepIconAndTextCentred(string buttonName, bool video)
    {
        using var f = new LevelEndFixture(level: 5);
        DialogFail fail = f.Open<DialogFail>(DialogType.Fail);
        GameObject skipRow = fail.GetComponentInChildren<ButtonVideo>()!.content!;
        // The skip row is hidden while no video is ready, so it is switched on here to be
        // measured.
        skipRow.SetActive(true);
        f.Host.RunFor(0.5f);
        GameObject button = GameObject.Find(buttonName)!;
        Rect b = f.Host.Runtime.Ui.ScreenRectOf(button)!.Value;
        // The skip button keeps its icon and text inside the content object, the replay button
        // directly under itself. Measuring the wrong parent would break the count of two parts.
        Transform row = (video ? skipRow : button).Transform;
        Rect[] parts = [.. row.Children.Where(c => c.GameObject.ActiveSelf).Select(c => f.Host.Runtime.Ui.ScreenRectOf(c.GameObject)!.Value)];
        Assert.Equal(2, parts.Length);
        Assert.True(parts[0].XMax <= parts[1].X, "the icon overlaps the text");
        float left = parts.Min(r => r.X), right = parts.Max(r => r.XMax);
        Assert.Equal(b.Center.X, (left + right) / 2f, 1);
        Assert.True(left >= b.X && right <= b.XMax, "the row spills out of the button");
    }

    [Fact]
    public void Bonus_ShowsCloseAfterTwoSeconds_AndClosesOnItsReward()
    {
        using var f = new LevelEndFixture(level: 5);
        DialogBonus bonus = f.Open<DialogBonus>(DialogType.Bonus);
        // The two waits add up to 2.05 s, so the close button has to appear between 1.9 s and
        // about 2.05 s after opening.
        f.Host.RunFor(1.9f);
        Assert.False(bonus.closeBtn!.ActiveSelf);
        f.Host.RunFor(0.15f);
        Assert.True(bonus.closeBtn.ActiveSelf);
        AdsManager.Instance.RaiseRewardVideoClosed("bonusrv", rewarded: true);
        Assert.Null(f.Controller.current);
    }

    [Fact]
    public void Bonus_Declined_LoadsTheStoredLevelAsItIs()
    {
        using var f = new LevelEndFixture(level: 5);
        DialogBonus bonus = f.Open<DialogBonus>(DialogType.Bonus);
        f.Host.RunFor(2.1f);
        bonus.closeBtn!.GetComponent<Button>()!.Click();
        f.Host.RunFor(1f);
        // Declining earns no skip: the stored level stays 5 and that same level is loaded.
        Assert.Equal(5, PrefManager.getCurrentLevel());
        Assert.Contains(RemoteConfig.Instance.getLevelSceneName(5), f.Probe.Requests);
    }
}
