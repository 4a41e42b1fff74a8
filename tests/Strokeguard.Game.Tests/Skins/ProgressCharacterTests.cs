/*
 * Drives the gallery's second tab and the win dialog's character offer in a headless host, and
 * checks what is shown against what PrefManager stores. A test sets up progress through a fixture,
 * opens the dialog, clicks or raises a video-closed event, and then steps the host so that the
 * game code can react. A tile goes from locked (0) through earned (STATUS_VIDEO) to claimed
 * (STATUS_GETED); the tag and the reward flag of the event decide who makes that last move. The
 * managers used are static or singletons, so the class belongs to the engine collection, whose
 * tests xunit runs one after another.
 */
using Strokeguard.Engine;
using Strokeguard.Game.Tests.Economy;

namespace Strokeguard.Game.Tests.Skins;

/// <summary>Progress characters: the gallery's second tab by stored progress, claims by video, and the win's offer.</summary>
[Collection("engine")]
public sealed class ProgressCharacterTests
{
    /// <summary>
    /// The writes are handed over as a callback, so they run when the fixture calls them, not here.
    /// The index acts as a count: 2 earns tiles 0 and 1. Ids in claimed are unlocked on top of
    /// that.
    /// </summary>
    private static GalleryFixture WithProgress(int earned, params string[] claimed) => new(before: () =>
    {
        PrefManager.setProgressManIndex(earned);
        foreach (string id in claimed)
        {
            PrefManager.unlockProgressBrush(id);
        }
    });

    [Fact]
    public void SecondTab_WithIndexTwo_EarnsTilesZeroAndOne_LocksTheRest()
    {
        using GalleryFixture f = WithProgress(2, "10");
        DialogPens d = f.Open();
        Assert.True(f.Host.ClickButton("Tab2"));
        f.Host.Step();
        BrushUiVideoItem[] tiles = GalleryFixture.VideoTiles(d);
        // The tiles must stand in the manager's order, because the checks below go by index.
        Assert.Equal(BrushManager.Instance.getAllProgressBrush(), tiles.Select(t => t.ID));
        Assert.Equal([BrushUiVideoItem.STATUS_GETED, BrushUiVideoItem.STATUS_VIDEO, 0, 0, 0, 0], tiles.Select(t => t.status));
        foreach ((BrushUiVideoItem t, int i) in tiles.Select((t, i) => (t, i)))
        {
            // Claimed and earned tiles share the unlocked background and both show the picture; of
            // these three checks only the ads icon tells them apart, being on for tile 1 alone.
            Assert.Same(i < 2 ? d.unlockItemBg : d.lockItemBg2, t.bg!.Sprite);
            Assert.Equal(i < 2, t.brushShortcut!.GameObject.ActiveSelf);
            Assert.Equal(i == 1, t.adsIcon!.ActiveSelf);
        }
        Assert.Equal("ManUI/11", tiles[1].brushShortcut!.Sprite!.Name);

        // claimed: selects at once and dresses the level
        tiles[0].GetComponent<Button>()!.Click();
        f.Host.Step();
        Assert.Equal("10", PrefManager.getCurrentBrush());
        Assert.Equal(["10"], GalleryFixture.Framed(d));
        Assert.StartsWith("Man10", GalleryFixture.WornInLevel(), StringComparison.Ordinal);

        // earned but not claimed, no video ready: the tip, and nothing else
        int tips = NoAdsTips.Instance.ShowCount;
        tiles[1].GetComponent<Button>()!.Click();
        tiles[2].GetComponent<Button>()!.Click();
        f.Host.Step();
        // The counter belongs to a singleton, so it is compared with its value before the clicks.
        // Two clicks add one: the earned tile brings up the tip, the locked tile does nothing.
        Assert.Equal(tips + 1, NoAdsTips.Instance.ShowCount);
        Assert.Equal("10", PrefManager.getCurrentBrush());
        Assert.Equal([BrushUiVideoItem.STATUS_GETED, BrushUiVideoItem.STATUS_VIDEO, 0, 0, 0, 0], tiles.Select(t => t.status));
    }

    [Fact]
    public void TileVideoReward_ClaimsAndWears_OnlyForItsOwnTag()
    {
        using GalleryFixture f = WithProgress(2);
        DialogPens d = f.Open();
        Assert.True(f.Host.ClickButton("Tab2"));
        f.Host.Step();
        BrushUiVideoItem tile = GalleryFixture.VideoTiles(d)[1];
        // Neither close carries a reward, so even the tile's own tag must leave it waiting for a
        // video.
        AdsManager.Instance.RaiseRewardVideoClosed("winUnlockMan11", rewarded: false);
        AdsManager.Instance.RaiseRewardVideoClosed("unlockMan11", rewarded: false);
        f.Host.Step();
        Assert.Equal(BrushUiVideoItem.STATUS_VIDEO, tile.status);

        AdsManager.Instance.RaiseRewardVideoClosed("unlockMan11", rewarded: true);
        f.Host.Step();
        Assert.Equal(BrushUiVideoItem.STATUS_GETED, tile.status);
        Assert.False(tile.adsIcon!.ActiveSelf);
        Assert.Contains("11", PrefManager.getUnlockedProgressBrush());
        Assert.Equal("11", PrefManager.getCurrentBrush());
        Assert.Equal(["11"], GalleryFixture.Framed(d));
        Assert.StartsWith("Man11", GalleryFixture.WornInLevel(), StringComparison.Ordinal);
        // Tile 0 is earned as well, but its tag would end in 10, so the reward for 11 must leave
        // it unclaimed.
        Assert.Equal(BrushUiVideoItem.STATUS_VIDEO, GalleryFixture.VideoTiles(d)[0].status);
    }

    [Fact]
    public void Offer_ClaimedByVideo_WearsIt_ClosesItself_AndConfirmsOverTheWinDialog()
    {
        using var f = new LevelEndFixture(3, progress: 0.9f);
        DialogWin win = f.OpenWin();
        f.Host.RunFor(0.6f);
        DialogUnlockMan offer = Assert.IsType<DialogUnlockMan>(f.Controller.current);
        Assert.Equal("10", offer.manID);
        Assert.Equal("ManUI/10", offer.shortcut!.Sprite!.Name);
        Assert.False(offer.closeBtn2!.ActiveSelf);
        Assert.Equal("winUnlockMan10", offer.videoBtn!.videoFrom);
        int tips = NoAdsTips.Instance.ShowCount;
        offer.videoBtn.GetComponent<Button>()!.Click();
        Assert.Equal(tips + 1, NoAdsTips.Instance.ShowCount);
        // The close button starts hidden and has to be there after this wait, so the player can
        // leave the offer without a video.
        f.Host.RunFor(2.05f);
        Assert.True(offer.closeBtn2.ActiveSelf);

        // the gallery's tag for the same character is not the offer's
        AdsManager.Instance.RaiseRewardVideoClosed("unlockMan10", rewarded: true);
        f.Host.Step();
        Assert.Same(offer, f.Controller.current);

        // The reward is raised twice before a single step: a repeated event must still open just
        // one confirmation, which Assert.Single checks below.
        AdsManager.Instance.RaiseRewardVideoClosed("winUnlockMan10", rewarded: true);
        AdsManager.Instance.RaiseRewardVideoClosed("winUnlockMan10", rewarded: true);
        f.Host.Step();
        Assert.Contains("10", PrefManager.getUnlockedProgressBrush());
        Assert.Equal("10", PrefManager.getCurrentBrush());
        DialogUnlockMan2 confirm = Assert.IsType<DialogUnlockMan2>(f.Controller.current);
        Assert.Single(GameObject.FindObjectsOfType<DialogUnlockMan2>());
        Assert.Equal("10", confirm.manID);
        Assert.Equal("ManUI/10", confirm.shortcut!.Sprite!.Name);
        // The order is counted from the win dialog, not from the offer, since the offer is
        // closing.
        Assert.Equal(win.SortingOrder + 10, confirm.SortingOrder);
        // Closing takes time, so the offer is checked for being gone only after half a second.
        f.Host.RunFor(0.5f);
        Assert.False(offer.IsAlive);

        // the confirmation goes with the back key, back to the win dialog
        f.Host.Runtime.Input.PressBack();
        f.Host.Step();
        f.Host.RunFor(0.5f);
        Assert.False(confirm.IsAlive);
        Assert.Same(win, f.Controller.current);
    }
}
