/*
 * Plays reward videos through the simulated ad network from the game's own buttons and checks what
 * each tag changes in the saved level or coins. Watch drives the common path: load, click, play to
 * the end, close, then wait for the game to run again. Each test supplies the click and checks the
 * effect afterwards. The ad host must exist before the game fixture finishes its setup, so it is
 * created inside the fixture's before callback.
 */
using Strokeguard.Engine;
using Strokeguard.Game.Tests.Economy;
using Strokeguard.Game.Tests.Skins;

namespace Strokeguard.Game.Tests.Ads;

/// <summary>Each reward source tag from the button that asks for its video, over the simulated network, to the grant of its owner.</summary>
[Collection("engine")]
public sealed class RewardTagTests
{
    // loads a video, clicks, checks the tag under way, plays it to the end and closes it, then lets the game go on
    private static void Watch(AdNetworkHost a, string tag, Action click)
    {
        a.LoadVideo();
        a.Host.Step();
        click();
        Assert.Equal(tag, a.Ads.videoFrom);
        Assert.Equal(0f, Time.TimeScale);
        a.PlayToEnd().Close();
        // Closing the video does not restore the time scale at once, so the ad host is pumped
        // until it does. The two seconds that follow let the grant and any dialog animation play
        // out before the caller checks them.
        Assert.True(a.Pump(() => Time.TimeScale != 0f));
        a.Host.RunFor(2f);
    }

    /// <summary>
    /// Single throws unless the dialog holds exactly one video button, and the interactable check
    /// keeps a click on a disabled button from passing as a silent no-op.
    /// </summary>
    private static void ClickVideoButton(Dialog d)
    {
        Button b = d.GameObject.GetComponentsInChildren<ButtonVideo>().Single().GetComponent<Button>()!;
        Assert.True(b.IsInteractable);
        b.Click();
    }

    [Fact]
    public void Skiprv_FromTheLevelsSkipButton_SkipsTheLevel()
    {
        AdNetworkHost? a = null;
        using var f = new GalleryFixture(before: () =>
        {
            // This callback receives no host, so the ad host is made with null and gets the
            // fixture's host right after construction, before Watch steps it.
            a = AdNetworkHost.On(null);
            PrefManager.setCurrentLevel(5);
            PrefManager.setBgMusiceEnable(true);
        });
        a!.Host = f.Host;
        using (a)
        {
            var audio = (RecordingAudioBackend)f.Host.Audio;
            Watch(a, "skiprv", () =>
            {
                Assert.True(f.Host.ClickButton("SkipButton"));
                // the music stands still under the video and plays on after it
                Assert.Equal("Pause", audio.Calls[^1]);
            });
            Assert.Contains("Resume", audio.Calls);
            // The saved level was 5, so one skip gives 6; a reward granted twice would show up as
            // 7.
            Assert.Equal(6, PrefManager.getCurrentLevel());
        }
    }

    [Fact]
    public void Wincoinsmultiplierrv_FromTheWinDialog_PaysTheMultipliedCoins()
    {
        AdNetworkHost? a = null;
        using var f = new LevelEndFixture(level: 3, before: h => a = AdNetworkHost.On(h));
        using (a)
        {
            DialogWin win = f.OpenWin();
            f.Host.RunFor(0.7f);
            int baseCoins = int.Parse(win.baseAddNumTxt!.Value, System.Globalization.CultureInfo.InvariantCulture);
            Watch(a!, "wincoinsmultiplierrv", win.onRewardAds);
            // The bound is the smallest multiplied payout: with a base of 50, at least 100 coins
            // must be in the balance.
            Assert.True(PrefManager.getcoin() >= 2 * baseCoins, $"paid {PrefManager.getcoin()} for a base of {baseCoins}");
            Assert.Contains(f.Probe.Requests, s => s.StartsWith("Level", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void Failskiprv_AndBonusrv_FromTheirDialogsVideoButtons_SkipAndClose()
    {
        AdNetworkHost? a = null;
        using var f = new LevelEndFixture(level: 5, before: h => a = AdNetworkHost.On(h));
        using (a)
        {
            // The video is loaded before the dialog opens, so the dialog already finds one ready
            // when it sets up its button.
            a!.LoadVideo();
            DialogFail fail = f.Open<DialogFail>(DialogType.Fail);
            Watch(a, "failskiprv", () => ClickVideoButton(fail));
            Assert.Equal(6, PrefManager.getCurrentLevel());

            f.Controller.closeAll();
            f.Host.RunFor(0.5f);
            DialogBonus bonus = f.Open<DialogBonus>(DialogType.Bonus);
            a.LoadVideo();
            f.Host.Step();
            Watch(a, "bonusrv", () => ClickVideoButton(bonus));
            // The dialog may be destroyed or only hidden. IsAlive comes first so that the game
            // object of a destroyed dialog is not touched.
            Assert.False(bonus.IsAlive && bonus.GameObject.ActiveInHierarchy);
        }
    }

    [Fact]
    public void Skincoin_FromTheGallerysVideoButton_PaysThreeHundred()
    {
        AdNetworkHost? a = null;
        using var f = new GalleryFixture(coins: 100, before: () => a = AdNetworkHost.On(null));
        a!.Host = f.Host;
        using (a)
        {
            a.LoadVideo();
            DialogPens d = f.Open();
            Watch(a, "skincoin", () => ClickVideoButton(d));
            // The 100 starting coins plus 300 for one video give 400.
            Assert.Equal(400, PrefManager.getcoin());
        }
    }
}
