/*
 * Tests the widgets that react to ads: the helper that lifts a layout above the banner, the level
 * scene's drawing surface, HelpManager's ad switch and two kinds of video button. Each test
 * creates an AdNetworkHost first, because that brings up the headless game in which objects and
 * scenes live, and then reads layout, active flags or the simulated network's state. The two
 * static builders make small object trees by hand, so the components can be tested without the
 * scenes that normally hold them.
 */
using System.Numerics;
using Strokeguard.Engine;

namespace Strokeguard.Game.Tests.Ads;

[Collection("engine")]
public sealed class AdWidgetTests
{
    /// <summary>
    /// Builds a stretched rectangle with the helper on it. DontDestroyOnLoad keeps it alive through
    /// LoadScene, so one rectangle can be compared before and after a scene change.
    /// </summary>
    private static (RectTransform Rect, GameObject Backdrop) PersistentBannerHelper()
    {
        var root = new GameObject("content");
        GameObject.DontDestroyOnLoad(root);
        RectTransform rect = root.AddComponent<RectTransform>();
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        // Offsets other than zero let the tests tell a restored layout from one merely reset to
        // zero.
        rect.SizeDelta = new Vector2(-40, -100);
        rect.AnchoredPosition = new Vector2(0, 10);
        var backdrop = new GameObject("bannerBG");
        backdrop.Transform.SetParent(root.Transform);
        BannerUIHelper helper = root.AddComponent<BannerUIHelper>();
        helper.bannerBG = backdrop;
        return (rect, backdrop);
    }

    [Fact]
    public void BannerUIHelper_RaisesTheBottomEdgeBy160WhileTheBannerIsEnabled_AndPutsItBack()
    {
        using var a = new AdNetworkHost();
        PrefManager.setCurrentLevel(2);
        (RectTransform rect, GameObject backdrop) = PersistentBannerHelper();
        Vector2 laidOut = rect.OffsetMin;
        // This is the top right corner's offset: position plus size times what lies beyond the
        // pivot. With a pivot of 0.5 it would be (0, 10) + (-20, -50) = (-20, -40). It must not
        // change, so the helper has to shrink the rectangle and not push it upwards.
        Vector2 top = rect.AnchoredPosition + (rect.SizeDelta * (Vector2.One - rect.Pivot));
        a.Host.LoadScene("Level1");
        a.Host.Step();
        Assert.Equal(laidOut + new Vector2(0, 160), rect.OffsetMin);
        Assert.Equal(top, rect.AnchoredPosition + (rect.SizeDelta * (Vector2.One - rect.Pivot)));
        Assert.True(backdrop.ActiveSelf);

        PrefManager.setCurrentLevel(0);
        a.Host.LoadScene("Level1");
        // No frame is stepped after this load, so the helper must have restored the layout during
        // LoadScene itself.
        Assert.Equal(laidOut, rect.OffsetMin);
        Assert.False(backdrop.ActiveSelf);
    }

    [Fact]
    public void BannerUIHelper_InTheLoadingScene_HidesTheBackdrop_EvenWithTheBannerEnabled()
    {
        using var a = new AdNetworkHost();
        PrefManager.setCurrentLevel(5);
        (RectTransform rect, GameObject backdrop) = PersistentBannerHelper();
        a.Host.LoadScene("Level1");
        a.Host.Step();
        Assert.True(backdrop.ActiveSelf);
        Vector2 raised = rect.OffsetMin;
        a.Host.LoadScene("Loading");
        Assert.False(backdrop.ActiveSelf);
        // Only the backdrop reacts to the loading scene; the raised edge stays as it was.
        Assert.Equal(raised, rect.OffsetMin);
    }

    [Theory]
    [InlineData(2, 160f, true)]
    [InlineData(1, 0f, false)]
    public void TheLevelScreensDrawingSurface_KeepsClearOfTheBanner_FromItsLevel(int level, float raised, bool backdrop)
    {
        using var a = new AdNetworkHost();
        PrefManager.setCurrentLevel(level);
        a.Host.LoadScene("Level1");
        a.Host.Step();
        RectTransform surface = GameObject.Find("InputSurface")!.GetComponent<RectTransform>()!;
        Assert.Equal(new Vector2(0, raised), surface.OffsetMin);
        // Find may return nothing when the banner is off, and a missing backdrop counts as a
        // hidden one.
        Assert.Equal(backdrop, GameObject.Find("BannerBG")?.ActiveInHierarchy ?? false);
    }

    [Fact]
    public void HelpManager_WithNoRemoteSettings_KeepsAdsOn()
    {
        using var a = new AdNetworkHost();
        // Forced off first, so the true below can only come from HelpManager starting up.
        HelpManager.adsEnabled = false;
        new GameObject("help").AddComponent<HelpManager>();
        Assert.True(HelpManager.adsEnabled);
    }

    /// <summary>
    /// Puts a Button on the object before add attaches the component under test, then sets the tag.
    /// TesselVideoBtn gets only the tag; the loading and content children are wired to a
    /// ButtonVideo or a class derived from it.
    /// </summary>
    private static (Button Button, GameObject Loading, GameObject Content) VideoButton(string tag, Func<GameObject, Component> add)
    {
        var o = new GameObject("video");
        o.AddComponent<Button>();
        var loading = new GameObject("loading");
        var content = new GameObject("content");
        loading.Transform.SetParent(o.Transform);
        content.Transform.SetParent(o.Transform);
        Component c = add(o);
        if (c is ButtonVideo b)
        {
            b.VideoFrom = tag;
            b.loading = loading;
            b.content = content;
        }
        else if (c is TesselVideoBtn t)
        {
            t.videoFrom = tag;
        }
        return (o.GetComponent<Button>()!, loading, content);
    }

    /// <summary>
    /// Counts rewards and does not call the base method, so the base reaction is left out of the
    /// test.
    /// </summary>
    private sealed class CountingVideoButton : ButtonVideo
    {
        public int Rewards { get; private set; }

        public override void onRewarded() => Rewards++;
    }

    [Fact]
    public void ButtonVideo_WaitsForAVideo_ThenPlaysItsTag_AndReactsOnlyToItsOwnReward()
    {
        using var a = new AdNetworkHost();
        // The builder does not return the component, so the lambda keeps a reference to it for
        // reading Rewards.
        CountingVideoButton? vb = null;
        (Button button, GameObject loading, GameObject content) = VideoButton("bonusrv", o => vb = o.AddComponent<CountingVideoButton>());
        a.Host.Step();
        Assert.False(button.IsInteractable);
        Assert.True(loading.ActiveSelf);
        Assert.False(content.ActiveSelf);

        a.Ads.loadRewardVideo();
        Assert.True(a.Pump(() => button.IsInteractable));
        Assert.False(loading.ActiveSelf);
        Assert.True(content.ActiveSelf);

        button.Click();
        Assert.Equal("bonusrv", a.Ads.videoFrom);
        a.PlayToEnd().Close();
        Assert.True(a.Pump(() => vb!.Rewards == 1));
        // the next video is loading: the button waits again after the close
        Assert.True(a.Pump(() => button.IsInteractable));
        // A rewarded close with another button's tag must leave the count at 1.
        a.Ads.RaiseRewardVideoClosed("skincoin", rewarded: true);
        Assert.Equal(1, vb!.Rewards);
    }

    [Fact]
    public void TesselVideoBtn_WithNoVideo_ShowsTheTipAndAsksForNothing_WithOnePlaysItsTag()
    {
        using var a = new AdNetworkHost();
        (Button button, _, _) = VideoButton("winUnlockMan12", o => o.AddComponent<TesselVideoBtn>());
        a.Host.Step();
        button.Click();
        Assert.Equal(1, NoAdsTips.Instance.ShowCount);
        Assert.Null(a.Network.FullScreen);
        // The click may not start a load of its own; the video used below comes from LoadVideo.
        Assert.Equal(0, a.Network.LoadRequests);

        a.LoadVideo();
        button.Click();
        Assert.Equal("winUnlockMan12", a.Ads.videoFrom);
        Assert.NotNull(a.Network.FullScreen);
        // Still 1, so a click that plays a video does not show the tip again.
        Assert.Equal(1, NoAdsTips.Instance.ShowCount);
    }
}
