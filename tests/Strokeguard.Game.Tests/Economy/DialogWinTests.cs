/*
 * Covers the win dialog from opening to the next scene. Opening stores the next level and the new
 * skin progress at once; then the progress bar moves, the multiplier strip appears, and the next
 * button follows about a second after the strip. The player leaves with the base of 30 coins, or
 * with 30 times the multiplier under the swinging needle. Tests freeze the needle with PlaceNeedle
 * or press during the swing, then let the host run until the coins have landed and the probe has
 * noted the scene.
 */
using Strokeguard.Engine;

namespace Strokeguard.Game.Tests.Economy;

[Collection("engine")]
public sealed class DialogWinTests
{
    private static string SceneOfLevel(int level) => RemoteConfig.Instance.getLevelSceneName(level);

    [Fact]
    public void FirstWin_PaysMiddleSegmentWithoutVideo_AndLoadsSecondLevel()
    {
        using var f = new LevelEndFixture(level: 0);
        DialogWin win = f.OpenWin();
        Assert.Equal("30", win.baseAddNumTxt!.Value);
        Assert.False(win.adsIcon!.ActiveSelf);
        // The next level is stored when the dialog opens, before any button is pressed.
        Assert.Equal(1, PrefManager.getCurrentLevel());

        // the strip shows once the progress bar has moved
        f.Host.RunFor(0.7f);
        f.PlaceNeedle(win, 0f);
        // At 0 the needle is (0 + 441) / 126 = 3.5 segments in, so segment 3 with multiplier 8
        // applies: 8 * 30 = 240.
        Assert.Equal("240", win.videoAddNumTxt!.Value);
        win.adsBtn!.Click();
        Assert.False(win.adsBtn.Interactable);
        f.Host.RunFor(3f);
        // Three seconds is well past the usual delay of the next button; it stays hidden because
        // the multiply press has already settled the payout.
        Assert.False(win.nextBtn!.GameObject.ActiveSelf);
        Assert.Equal(240, PrefManager.getcoin());
        Assert.Contains(SceneOfLevel(1), f.Probe.Requests);
        Assert.Equal(0, NoAdsTips.Instance.ShowCount);
    }

    [Fact]
    public void Needle_ReadsSegmentUnderIt_AndLeftOfAllMarkersPaysNothing()
    {
        using var f = new LevelEndFixture(level: 3);
        DialogWin win = f.OpenWin();
        f.Host.RunFor(0.7f);
        // markers stand at the left edges of the segments, 126 apart from -441
        (float X, string Coins)[] cases = [(-430f, "60"), (-250f, "90"), (-100f, "150"), (62f, "240"), (64f, "150"), (300f, "90"), (430f, "60")];
        foreach ((float x, string coins) in cases)
        {
            f.PlaceNeedle(win, x);
            Assert.Equal(coins, win.videoAddNumTxt!.Value);
        }

        using var g = new LevelEndFixture(level: 3);
        PrefManager.setcoin(7);
        win = g.OpenWin();
        // The needle is moved before the strip shows, so it has not stood on any marker yet and
        // the multiplier is still 0.
        g.PlaceNeedle(win, -500f);
        g.Host.RunFor(0.7f);
        Assert.Equal("0", win.videoAddNumTxt!.Value);
        // The reward event alone triggers the payout, without a press. It adds 0 * 30 to the 7
        // coins, and the next scene still loads.
        AdsManager.Instance.RaiseRewardVideoClosed("wincoinsmultiplierrv", rewarded: true);
        g.Host.RunFor(2f);
        Assert.Equal(7, PrefManager.getcoin());
        Assert.Contains(SceneOfLevel(4), g.Probe.Requests);
    }

    // left of every marker the reading stands still: the multiplier last under the needle stays
    [Fact]
    public void Needle_LeftOfEveryMarker_KeepsTheMultiplierItLastStoodOn()
    {
        using var f = new LevelEndFixture(level: 3);
        DialogWin win = f.OpenWin();
        f.Host.RunFor(0.7f);
        f.PlaceNeedle(win, 62f);
        Assert.Equal("240", win.videoAddNumTxt!.Value);
        f.PlaceNeedle(win, -500f);
        Assert.Equal("240", win.videoAddNumTxt.Value);
        win.adsBtn!.Click();
        // The payout uses the kept multiplier, 8 * 30 = 240, the same amount the label shows.
        AdsManager.Instance.RaiseRewardVideoClosed("wincoinsmultiplierrv", rewarded: true);
        f.Host.RunFor(2f);
        Assert.Equal(240, PrefManager.getcoin());
    }

    // the first win takes its multiply button without a video: the icon goes, and what is left sits in the middle
    [Theory]
    [InlineData(0, false)]
    [InlineData(3, true)]
    public void MultiplyButton_KeepsItsRowCentred_WithOrWithoutTheVideoIcon(int level, bool icon)
    {
        using var f = new LevelEndFixture(level);
        DialogWin win = f.OpenWin();
        f.Host.RunFor(0.7f);
        Assert.Equal(icon, win.adsIcon!.ActiveSelf);
        GameObject button = GameObject.Find("AdsBtn")!;
        Rect b = f.Host.Runtime.Ui.ScreenRectOf(button)!.Value;
        // Hidden children are left out, so without the icon the remaining parts alone must be
        // centred, to one decimal place.
        Rect[] parts = [.. button.Transform.Children.Where(c => c.GameObject.ActiveSelf).Select(c => f.Host.Runtime.Ui.ScreenRectOf(c.GameObject)!.Value)];
        float left = parts.Min(r => r.X), right = parts.Max(r => r.XMax);
        Assert.Equal(b.Center.X, (left + right) / 2f, 1);
        Assert.True(left >= b.X && right <= b.XMax, "the row spills out of the button");
    }

    [Fact]
    public void MultiplyWithoutVideo_ShowsNoAdsTip_AndNeedleKeepsSwinging()
    {
        using var f = new LevelEndFixture(level: 2);
        DialogWin win = f.OpenWin();
        f.Host.RunFor(0.7f);
        win.adsBtn!.Click();
        Assert.Equal(1, NoAdsTips.Instance.ShowCount);
        RectTransform needle = win.pointer!.GameObject.GetComponent<RectTransform>()!;
        // The needle is left swinging here, since PlaceNeedle would switch off the animator this
        // test watches.
        float before = needle.AnchoredPosition.X;
        f.Host.RunFor(0.3f);
        Assert.NotEqual(before, needle.AnchoredPosition.X);
        Assert.True(win.adsBtn.Interactable);
    }

    [Fact]
    public void NextButton_PaysBase_AfterOneSecond_WhenProgressSkinsAreAllDone()
    {
        // Index 6 lies past the last progress skin, so there is no bar to wait for and the strip
        // is there from the start.
        using var f = new LevelEndFixture(level: 4, progressIndex: 6);
        DialogWin win = f.OpenWin();
        // the whole progress block hides: picture, caption and percentage
        Assert.False(win.manProgressBg!.GameObject.ActiveSelf);
        Assert.All(win.GetComponentsInChildren<Text>(includeInactive: true).Where(t => t.Value.Contains('%') || t.GameObject.Name == "ProgressCaption"),
            t => Assert.False(t.GameObject.ActiveInHierarchy, t.GameObject.Name + " still shows"));
        Assert.True(win.secondContentObj!.ActiveSelf);
        // With the strip up at once, the next button is due about one second after opening,
        // between these two waits.
        f.Host.RunFor(0.93f);
        Assert.False(win.nextBtn!.GameObject.ActiveSelf);
        f.Host.RunFor(0.1f);
        Assert.True(win.nextBtn.GameObject.ActiveSelf);

        // Starting from 5 coins shows that the base is added to the balance: 5 + 30 = 35.
        PrefManager.setcoin(5);
        win.nextBtn.Click();
        Assert.False(win.adsBtn!.Interactable);
        f.Host.RunFor(2f);
        Assert.Equal(35, PrefManager.getcoin());
        Assert.Contains(SceneOfLevel(5), f.Probe.Requests);
    }

    [Fact]
    public void Progress25_ShowsAtOnce_StoresAndAnimatesToTheNextTenth()
    {
        using var f = new LevelEndFixture(level: 1, progress: 0.25f);
        DialogWin win = f.OpenWin();
        // A win adds 0.10 to the progress, so 0.25 becomes 0.35 and is not rounded to a multiple
        // of ten.
        Assert.Equal(0.35f, PrefManager.getProgressManValue(), 5);
        Assert.Equal(0, PrefManager.getProgressManIndex());
        Assert.Equal("ManProgress/JY-10", win.manProgressBg!.Sprite?.Name);
        Assert.Equal("ManProgress/JY-10-2", win.manProgressImg!.Sprite?.Name);
        Assert.Equal("25%", win.manProgressTxt!.Value);
        // The stored value is final already, but the bar takes about half a second: halfway from
        // 0.25 to 0.35 is about 0.30.
        f.Host.RunFor(0.25f);
        Assert.InRange(win.manProgressImg.FillAmount, 0.28f, 0.32f);
        f.Host.RunFor(0.3f);
        Assert.Equal("35%", win.manProgressTxt.Value);
        Assert.Equal(0.35f, win.manProgressImg.FillAmount, 4);
    }

    [Fact]
    public void Progress90_FillsTheCharacter_OpensTheOffer_AndRevealsTheStrip()
    {
        using var f = new LevelEndFixture(level: 1, progress: 0.9f, progressIndex: 2);
        DialogWin win = f.OpenWin();
        // stored before the bar moves
        Assert.Equal(0f, PrefManager.getProgressManValue());
        Assert.Equal(3, PrefManager.getProgressManIndex());
        Assert.Equal("90%", win.manProgressTxt!.Value);
        Assert.False(win.secondContentObj!.ActiveSelf);

        f.Host.RunFor(0.45f);
        Assert.Same(win, f.Controller.current);
        f.Host.RunFor(0.1f);
        Assert.Equal("100%", win.manProgressTxt.Value);
        DialogUnlockMan offer = Assert.IsType<DialogUnlockMan>(f.Controller.current);
        // The offer is for the skin just filled, the one at index 2, although index 3 is stored by
        // now.
        Assert.Equal("12", offer.manID);
        Assert.True(win.secondContentObj.ActiveSelf);
        Assert.InRange(win.secondContentObj.Transform.LocalScale.X, 0f, 0.9f);
        f.Host.RunFor(0.2f);
        Assert.Equal(1f, win.secondContentObj.Transform.LocalScale.X, 4);

        // The next button counts from the strip's reveal at about 0.5 s, so it is still hidden at
        // 1.35 s and shown by 1.5 s. The win dialog keeps running under the offer.
        f.Host.RunFor(0.6f);
        Assert.False(win.nextBtn!.GameObject.ActiveSelf);
        f.Host.RunFor(0.15f);
        Assert.True(win.nextBtn.GameObject.ActiveSelf);
    }

    [Fact]
    public void MultiplyPress_PaysTheSegmentUnderTheFrozenNeedle_WheneverInTheSwingItComes()
    {
        int[] mult = [2, 3, 5, 8, 5, 3, 2];
        var wrong = new List<string>();
        // presses spread over one swing of the needle (1.6 s)
        for (int frame = 0; frame < 96; frame += 3)
        {
            // A fresh host for each press starts the swing from the same state, so only the frame
            // count differs.
            using var f = new LevelEndFixture(level: 0);
            DialogWin win = f.OpenWin();
            f.Host.RunFor(0.7f);
            f.Host.Step(frame);
            win.adsBtn!.Click();
            // The position is read two frames after the press; a needle still moving then would no
            // longer match what was paid.
            f.Host.Step(2);
            // markers stand at the left edges of the segments, 126 apart from -441
            float x = win.pointer!.GameObject.GetComponent<RectTransform>()!.AnchoredPosition.X;
            int segment = (int)MathF.Floor((x + 441f) / 126f);
            // The last segment has no marker at its right end, so the index is capped at 6: x =
            // 441 would otherwise give 7.
            int expected = segment < 0 ? 0 : mult[Math.Min(segment, 6)] * 30;
            f.Host.RunFor(3f);
            if (PrefManager.getcoin() != expected)
            {
                // Misses are gathered and reported together, so a failure shows which parts of the
                // swing pay wrongly.
                wrong.Add($"frame {frame}: needle at {x:0.#} paid {PrefManager.getcoin()}, not {expected}");
            }
        }
        Assert.Empty(wrong);
    }
}

