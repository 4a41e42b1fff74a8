/*
 * Covers the gallery dialog from the level screen: when a draw can be afforded, how the lottery
 * picks and unlocks a character, how tiles and tabs respond, and what a rewarded video pays. The
 * tests build a GalleryFixture with chosen coins and unlocks, open the gallery, click or raise an
 * ad event and let the host run. Results are read from PrefManager, the dialog's objects and the
 * figure in the level. A draw costs 500 coins and takes game time, so several tests read at
 * moments computed from its steps.
 */
using Strokeguard.Engine;

namespace Strokeguard.Game.Tests.Skins;

/// <summary>The gallery's first tab: the entrance and the draw button follow the coins, the draw and its lottery, choosing.</summary>
[Collection("engine")]
public sealed class GalleryTests
{
    /// <summary>
    /// With "1" unlocked from the start and "9" never drawn, these six leave "8" as the only
    /// candidate.
    /// </summary>
    private static readonly string[] AllButEight = ["2", "3", "4", "5", "6", "7"];

    /// <summary>
    /// 499 and 500 lie on either side of the price. In the third row money is plentiful but the
    /// drawable characters are all unlocked; in the last row "9" is unlocked and "2" to "8" can
    /// still be drawn.
    /// </summary>
    public static TheoryData<int, string[], bool, string> Affordability() => new()
    {
        // coins, unlocked besides "1", draw button on, entrance state
        { 499, [], false, "Hide" },
        { 500, [], true, "Show" },
        { 5000, ["2", "3", "4", "5", "6", "7", "8"], false, "Hide" },
        // the VIP character is never drawn: only it locked means nothing to draw
        { 5000, ["2", "3", "4", "5", "6", "7", "8", "9"], false, "Hide" },
        { 500, ["9"], true, "Show" },
    };

    [Theory]
    [MemberData(nameof(Affordability))]
    public void DrawButton_AndEntrance_FollowCoinsAndLockedCharacters(int coins, string[] unlocked, bool enabled, string entrance)
    {
        using var f = new GalleryFixture(coins, unlocked);
        // Read before the gallery opens, so the entrance must have its state from the level start.
        Assert.Equal(entrance, f.Entrance.CurrentState);
        DialogPens d = f.Open();
        Assert.Equal(enabled, d.randomGetBtn!.Interactable);
    }

    [Fact]
    public void OneMoreCoin_EnablesTheDraw_AndLightsTheEntrance_AtOnce()
    {
        using var f = new GalleryFixture(499);
        DialogPens d = f.Open();
        Assert.False(d.randomGetBtn!.Interactable);
        Assert.Equal("Hide", f.Entrance.CurrentState);
        PrefManager.setcoin(500);
        // The open dialog reacts inside setcoin, without a step. The entrance is an animator
        // state, so it is read after one.
        Assert.True(d.randomGetBtn.Interactable);
        f.Host.Step();
        Assert.Equal("Show", f.Entrance.CurrentState);
        Assert.True(GameObject.Find("SkinButton")!.Transform.Find("Badge")!.GameObject.ActiveSelf);
        PrefManager.setcoin(499);
        f.Host.Step();
        Assert.Equal("Hide", f.Entrance.CurrentState);
    }

    [Fact]
    public void Draw_WithOneCandidate_SkipsTheLottery_BlinksThreeTimes_ThenUnlocksAndDresses()
    {
        using var f = new GalleryFixture(600, AllButEight);
        DialogPens d = f.Open();
        BrushUiItem eight = GalleryFixture.Tile(d, "8");
        Image glow = eight.raffle!.GetComponent<Image>()!;
        // Taken before the click, so that a fall in the glow caused by the click itself is counted
        // too.
        float lastAlpha = glow.Color.A;
        Assert.True(f.Host.ClickButton("RandomGetBtn"));
        // paid before the animation, input held while it plays
        Assert.Equal(100, PrefManager.getcoin());
        Assert.True(d.raycastBlock!.ActiveSelf);
        // One blink is the alpha falling through 0.5 between two readings. Counting the fall, and
        // not the low values, keeps a blink that lasts several frames from counting more than
        // once.
        int blinks = lastAlpha > 0.5f && glow.Color.A < 0.5f ? 1 : 0;
        lastAlpha = glow.Color.A;
        float t = 0f;
        // Stays short of the 0.9 s the blinking takes, so throughout the loop the glow object is
        // active and "8" is not yet stored.
        while (t < 0.85f)
        {
            Assert.True(eight.raffle.ActiveSelf);
            Assert.DoesNotContain("8", PrefManager.getUnlockedBrush());
            Assert.Single(GalleryFixture.Tiles(d), x => x.raffle!.ActiveSelf);
            f.Host.Step();
            t += HeadlessHost.FrameTime;
            blinks += lastAlpha > 0.5f && glow.Color.A < 0.5f ? 1 : 0;
            lastAlpha = glow.Color.A;
        }
        // a back press while the draw plays does not abandon it
        f.Host.Runtime.Input.PressBack();
        f.Host.Step();
        // Together with the 0.85 s and the step above, this passes 0.9 s, so the prize must now be
        // in place despite the back press.
        f.Host.RunFor(0.1f);
        Assert.Equal(3, blinks);
        Assert.False(eight.raffle.ActiveSelf);
        Assert.False(d.raycastBlock.ActiveSelf);
        Assert.Contains("8", PrefManager.getUnlockedBrush());
        // The draw also puts the new character on; no tile was clicked.
        Assert.Equal("8", PrefManager.getCurrentBrush());
        Assert.Equal(["8"], GalleryFixture.Framed(d));
        Assert.Equal("ManUI/8", eight.brushShortcut!.Sprite!.Name);
        Assert.Same(d.unlockItemBg, eight.bg!.Sprite);
        Assert.StartsWith("Man8", GalleryFixture.WornInLevel(), StringComparison.Ordinal);
        // the burst plays on the page, not on the tile
        UnlockBurst burst = Assert.Single(GameObject.FindObjectsOfType<UnlockBurst>());
        Assert.Same(d.tab1Content!.Transform, burst.Transform.Parent);
        // nothing left to draw; back closes the gallery again
        Assert.False(d.randomGetBtn!.Interactable);
        f.Host.Runtime.Input.PressBack();
        f.Host.Step();
        f.Host.RunFor(0.5f);
        Assert.False(d.IsAlive);
    }

    [Fact]
    public void Draw_WithThreeCandidates_VisitsEachOnceThenTwoMore_AndTheFifthWins()
    {
        // The price exactly, with "6", "7" and "8" left to draw.
        using var f = new GalleryFixture(500, ["2", "3", "4", "5"]);
        DialogPens d = f.Open();
        string[] candidates = ["6", "7", "8"];
        Assert.True(f.Host.ClickButton("RandomGetBtn"));
        Assert.Equal(0, PrefManager.getcoin());
        var visits = new List<string>();
        f.Host.RunFor(0.1f);
        for (int i = 0; i < 5; i++)
        {
            // midway between two steps of 0.2 s: exactly one tile is lit
            visits.Add(Assert.Single(GalleryFixture.Tiles(d), x => x.raffle!.ActiveSelf).ID);
            Assert.Equal(["1", "2", "3", "4", "5"], PrefManager.getUnlockedBrush());
            if (i < 4)
            {
                f.Host.RunFor(0.2f);
            }
        }
        // Sorting removes the random order: the first three visits must cover the three
        // candidates. The last two need only be candidates that differ from each other.
        Assert.Equal(candidates, visits.Take(3).Order());
        Assert.NotEqual(visits[3], visits[4]);
        Assert.Subset(candidates.ToHashSet(), visits.Skip(3).ToHashSet());
        // the winner blinks (0.9 s from the fifth visit, 0.1 s ago), then is stored
        f.Host.RunFor(0.75f);
        // The readings fell at 0.1, 0.3, 0.5, 0.7 and 0.9 s. The fifth visit began at 0.8 s, so
        // its blinking ends at 1.7 s: it is now 1.65 s, just before, and the next 0.1 s leads to
        // 1.75 s, just after.
        Assert.DoesNotContain(visits[4], PrefManager.getUnlockedBrush());
        f.Host.RunFor(0.1f);
        Assert.Equal(["1", "2", "3", "4", "5", visits[4]], PrefManager.getUnlockedBrush());
        Assert.Equal(visits[4], PrefManager.getCurrentBrush());
        Assert.Equal([visits[4]], GalleryFixture.Framed(d));
        Assert.All(GalleryFixture.Tiles(d), x => Assert.False(x.raffle!.ActiveSelf));
        // The comparison with 500 binds tighter than ==, so this reads: the button is on exactly
        // when there are 500 coins. With 0 coins left it must be off, although two candidates
        // remain locked.
        Assert.True(d.randomGetBtn!.Interactable == PrefManager.getcoin() >= 500);
    }

    [Fact]
    public void Tiles_ShowLockedAndUnlockedLooks_AndOnlyUnlockedOnesSelect()
    {
        using var f = new GalleryFixture(0, ["3"]);
        DialogPens d = f.Open();
        BrushUiItem[] tiles = GalleryFixture.Tiles(d);
        // The tiles must also follow the order in which getAllBrush lists the characters.
        Assert.Equal(BrushManager.Instance.getAllBrush(), tiles.Select(t => t.ID));
        foreach (BrushUiItem t in tiles)
        {
            bool open = t.ID is "1" or "3";
            Assert.Same(open ? d.unlockItemBg : d.lockItemBg, t.bg!.Sprite);
            Assert.Equal(open, t.brushShortcut!.GameObject.ActiveSelf);
        }
        // the VIP tile keeps its lock badge while locked
        Assert.True(GalleryFixture.Tile(d, "9").Transform.Find("lock")!.GameObject.ActiveSelf);

        // "5" is locked. The button takes the click, but the choice, the frame and the man in the
        // level stay with "1".
        GalleryFixture.Tile(d, "5").GetComponent<Button>()!.Click();
        f.Host.Step();
        Assert.Equal("1", PrefManager.getCurrentBrush());
        Assert.Equal(["1"], GalleryFixture.Framed(d));
        Assert.StartsWith("Man1", GalleryFixture.WornInLevel(), StringComparison.Ordinal);

        GalleryFixture.Tile(d, "3").GetComponent<Button>()!.Click();
        f.Host.Step();
        Assert.Equal(["3"], GalleryFixture.Framed(d));
        // The man, the door and the entrance icon change while the level stays loaded; no scene is
        // reloaded between click and check.
        Assert.StartsWith("Man3", GalleryFixture.WornInLevel(), StringComparison.Ordinal);
        Assert.StartsWith("Door3", GameObject.FindObjectOfType<Door>()!.GameObject.Name, StringComparison.Ordinal);
        Assert.Equal("ManUI/3", GameObject.Find("SkinButton")!.Transform.Find("Icon")!.GameObject.GetComponent<Image>()!.Sprite!.Name);
    }

    [Fact]
    public void VipTile_LosesItsLock_OnceUnlocked()
    {
        using var f = new GalleryFixture(0, ["9"]);
        DialogPens d = f.Open();
        Assert.False(GalleryFixture.Tile(d, "9").Transform.Find("lock")!.GameObject.ActiveSelf);
    }

    [Fact]
    public void Tabs_SwitchPage_HeaderLook_AndCaptionColour()
    {
        using var f = new GalleryFixture();
        DialogPens d = f.Open();
        Assert.True(d.tab1Content!.ActiveSelf);
        Assert.False(d.tab2Content!.ActiveSelf);
        Assert.True(f.Host.ClickButton("Tab2"));
        Assert.False(d.tab1Content.ActiveSelf);
        Assert.True(d.tab2Content.ActiveSelf);
        Assert.Same(d.tabSelectedImg, d.tab2!.Sprite);
        Assert.Same(d.tabUnselectedImg, d.tab1!.Sprite);
        Assert.Equal(d.tabSelectedColor, d.tab2Txt!.Color);
        Assert.Equal(d.tabUnselectedColor, d.tab1Txt!.Color);
        // If the two colours were equal, the caption checks would pass without the tab having
        // changed anything.
        Assert.NotEqual(d.tabSelectedColor, d.tabUnselectedColor);
        Assert.True(f.Host.ClickButton("Tab1"));
        Assert.True(d.tab1Content.ActiveSelf);
        Assert.Same(d.tabSelectedImg, d.tab1.Sprite);
        Assert.Equal(d.tabSelectedColor, d.tab1Txt.Color);
    }

    [Fact]
    public void GalleryVideo_PaysThreeHundred_OnItsOwnTagOnly()
    {
        using var f = new GalleryFixture(100);
        f.Open();
        // First a reward under another tag, then the right tag without a reward: neither may pay.
        AdsManager.Instance.RaiseRewardVideoClosed("getskillrv", rewarded: true);
        AdsManager.Instance.RaiseRewardVideoClosed("skincoin", rewarded: false);
        // Long enough for a payment that arrives with a delay to show up before the coins are
        // compared.
        f.Host.RunFor(1.2f);
        Assert.Equal(100, PrefManager.getcoin());
        AdsManager.Instance.RaiseRewardVideoClosed("skincoin", rewarded: true);
        f.Host.RunFor(1.2f);
        // 100 coins from the start plus the 300 for the video.
        Assert.Equal(400, PrefManager.getcoin());
    }

    [Fact]
    public void ChosenCharacter_IsWornAfterARestart()
    {
        string dir = Directory.CreateTempSubdirectory("sg-skin-").FullName;
        string db = Path.Combine(dir, "settings.db");
        try
        {
            // Disposal runs in reverse order, so the fixture's host ends before its store closes,
            // and both are finished before the file is opened again.
            using (var store = new SqliteSettingsStore(db))
            using (var f = new GalleryFixture(0, ["4"], store))
            {
                DialogPens d = f.Open();
                GalleryFixture.Tile(d, "4").GetComponent<Button>()!.Click();
                f.Host.Step();
                Assert.StartsWith("Man4", GalleryFixture.WornInLevel(), StringComparison.Ordinal);
            }
            using var again = new SqliteSettingsStore(db);
            // No unlocks are passed and the gallery stays closed, so "4" can come only from the
            // stored settings.
            using var g = new GalleryFixture(settings: again);
            Assert.StartsWith("Man4", GalleryFixture.WornInLevel(), StringComparison.Ordinal);
        }
        finally
        {
            // The second store and fixture are scoped to the try block, so they are disposed
            // before the folder is deleted, even when an assert fails.
            Directory.Delete(dir, recursive: true);
        }
    }
}
