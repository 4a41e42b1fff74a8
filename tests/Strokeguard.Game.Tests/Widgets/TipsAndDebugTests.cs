/*
 * Exercises the debug window, the upgrade dialog and the no-internet tip on Level1, in a headless
 * host built afresh for each test. Debug tests open the window by repeated taps in OpenDebug and
 * look at the skill objects through Skill; upgrade tests use OpenUpgrade, which takes the dialog
 * from the controller, fills in its fields and shows it. Both helpers run some game time before
 * they return, because a dialog does not open within the call. Dialogs, preferences, configuration
 * and opened addresses are static state, which is why the class is in the "engine" collection.
 */
using Strokeguard.Engine;
using Strokeguard.Game.Tests.Economy;

namespace Strokeguard.Game.Tests.Widgets;

/// <summary>The debug window of a real level screen, the upgrade dialog and the no-internet tip, from the shipped templates.</summary>
[Collection("engine")]
public sealed class TipsAndDebugTests : IDisposable
{
    private readonly HeadlessHost _host = GameHost.Create();

    public TipsAndDebugTests()
    {
        Vibration.vibrator = new RecordingVibrator();
        _host.LoadScene("Level1");
        _host.Step();
    }

    public void Dispose() => _host.Dispose();

    private DialogDebug OpenDebug()
    {
        // The ten taps come with no game time between them, and each must find the button
        // clickable.
        for (int i = 0; i < 10; i++)
        {
            Assert.True(_host.ClickButton("DebugButton"));
        }
        _host.RunFor(0.4f);
        return Assert.IsType<DialogDebug>(DialogController.instance!.current);
    }

    /// <summary>
    /// The child order carries the meaning: 0 is move, 1 is scale and 2 is ice.
    /// </summary>
    private GameObject Skill(int index) =>
        _host.Runtime.Scenes.SceneRoots.Single(o => o.Name == "handGroup").Transform.Children[index].GameObject;

    [Fact]
    public void Debug_OpensOnlyOnTheTenthTap()
    {
        for (int i = 0; i < 9; i++)
        {
            _host.ClickButton("DebugButton");
        }
        // Waits as long as OpenDebug does, so a window opened by the ninth tap would be seen here.
        _host.RunFor(0.4f);
        Assert.Null(DialogController.instance!.current);
        OpenDebug();
    }

    [Fact]
    public void Debug_GoToLevel12_Stores11_AndLoadsTheLevelAtIndex11()
    {
        PrefManager.setCurrentLevel(3);
        DialogDebug d = OpenDebug();
        // The typed number counts from 1 and the stored level from 0, so "12" becomes 11.
        d.inputField!.TypeText("12");
        Assert.True(_host.ClickButton("GoBtn"));

        Assert.Equal(11, PrefManager.getCurrentLevel());
        string scene = RemoteConfig.Instance.getLevelSceneName(11);
        // The scene change takes further frames, so the host runs until it happens or the limit of
        // 5 is reached.
        Assert.True(_host.RunUntil(() => SceneManager.ActiveScene == scene, 5f), $"now in {SceneManager.ActiveScene}, wanted {scene}");
    }

    [Theory]
    [InlineData("abc")]
    [InlineData("")]
    [InlineData("1.5")]
    public void Debug_GoToLevel_WithTextThatIsNoNumber_DoesNothing(string typed)
    {
        PrefManager.setCurrentLevel(3);
        DialogDebug d = OpenDebug();
        d.inputField!.TypeText(typed);
        _host.ClickButton("GoBtn");
        // Leaves time for a scene load or a closing dialog to show itself, so the unchanged state
        // below means something.
        _host.RunFor(2f);
        Assert.Equal(3, PrefManager.getCurrentLevel());
        Assert.Equal("Level1", SceneManager.ActiveScene);
        Assert.Same(d, DialogController.instance!.current);
    }

    [Fact]
    public void Debug_Toggles_HideAnActiveSkillObject_AndShowAnInactiveOne_WithTheirLabels()
    {
        // The states are set before the window opens because its labels are checked right after
        // opening: an active object gets the label for hiding, an inactive one the label for
        // showing.
        Skill(1).SetActive(true);
        Skill(0).SetActive(false);
        DialogDebug d = OpenDebug();
        Assert.Equal("显示", d.moveStatus!.Value);
        Assert.Equal("隐藏", d.scaleStatus!.Value);

        Assert.True(_host.ClickButton("ScaleBtn"));
        Assert.False(Skill(1).ActiveSelf);
        Assert.Equal("显示", d.scaleStatus.Value);

        Assert.True(_host.ClickButton("MoveBtn"));
        Assert.True(Skill(0).ActiveSelf);
        Assert.Equal("隐藏", d.moveStatus.Value);
        // Nothing has touched the ice skill, so its label still offers to show it.
        Assert.Equal("显示", d.iceStatus!.Value);
    }

    [Fact]
    public void Debug_ShownSkills_AreIconsOnTheLevelScreen_ThatTakeNoTaps()
    {
        DialogDebug d = OpenDebug();
        string[] icons = ["UI/Skill/Move", "UI/Skill/Scale", "UI/Skill/Ice"];
        // An inactive icon has no screen rectangle, so this proves that all three start hidden and
        // that each click below shows one.
        Assert.All(Enumerable.Range(0, 3), i => Assert.Null(_host.Runtime.Ui.ScreenRectOf(Skill(i))));
        d.clickMove();
        d.clickScale();
        d.clickIce();
        // The dialog is closed before the hit tests so that it cannot be the object they find.
        d.Close();
        _host.RunFor(0.4f);
        var screen = new Rect(0, 0, Screen.Width, Screen.Height);
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal(icons[i], Skill(i).GetComponent<Image>()?.Sprite?.Name);
            Rect box = Assert.NotNull(_host.Runtime.Ui.ScreenRectOf(Skill(i)));
            // The width check rules out a collapsed rectangle, whose centre could still lie on the
            // screen.
            Assert.True(screen.Contains(box.Center) && box.Width > 0, $"skill {i} at {box}");
            // level play reads no skill: a press on the badge still reaches the drawing surface
            Assert.Equal("InputSurface", _host.Runtime.Ui.HitTest(box.Center).Hit?.Name);
        }
    }

    private DialogUpgradeClient OpenUpgrade(bool force, string url, Action? onFinish = null)
    {
        DialogController dc = DialogController.instance!;
        var d = (DialogUpgradeClient)dc.GetDialog(DialogType.UpgradeClient, "")!;
        // The fields are filled in before ShowDialog, so the dialog already has them when it
        // opens.
        d.forceUpgrade = force;
        d.url = url;
        d.onFinish = onFinish;
        dc.ShowDialog(d, DialogShow.REPLACE_CURRENT);
        _host.RunFor(0.5f);
        return d;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Upgrade_TopCloseShows_OnlyWhenTheUpgradeIsNotForced(bool force)
    {
        DialogUpgradeClient d = OpenUpgrade(force, "https://store.example/strokeguard");
        Assert.Equal(!force, d.topClose!.ActiveSelf);
    }

    [Fact]
    public void Upgrade_OpensTheGivenPage_ElseTheConfiguredStore_AndDeclineGoesOn()
    {
        int finished = 0;
        DialogUpgradeClient d = OpenUpgrade(false, "https://store.example/strokeguard", () => finished++);
        Assert.True(_host.ClickButton("UpgradeBtn"));
        Assert.Equal(["https://store.example/strokeguard"], Application.OpenedUrls);

        Assert.True(_host.ClickButton("LaterBtn"));
        Assert.Equal(1, finished);
        _host.RunFor(0.5f);
        // The callback has run right after the click, but the dialog object is gone only after the
        // closing time.
        Assert.False(d.IsAlive);

        GameConfig.Current.storeUrl = "https://configured.example/app";
        // An empty url makes the dialog fall back to the configured store address.
        OpenUpgrade(true, "");
        Assert.True(_host.ClickButton("UpgradeBtn"));
        Assert.Equal("https://configured.example/app", Application.OpenedUrls[^1]);

        GameConfig.Current.storeUrl = "";
        // The same dialog is clicked again after the address was emptied, so the address must be
        // read at the click; the count stays at 2 and a log line explains why.
        Assert.True(_host.ClickButton("UpgradeBtn"));
        Assert.Equal(2, Application.OpenedUrls.Count);
        Assert.Contains(Log.Lines, l => l.Contains("no store page", StringComparison.Ordinal));
    }

    [Fact]
    public void NoInternetTip_PlaysItsShowAnimation()
    {
        NoInternetTips tip = NoInternetTips.Instance!;
        Assert.Equal("Idle", tip.GetComponent<Animator>()!.CurrentState);
        tip.show();
        // The animator changes state only as frames run, so the new state is read after a short
        // while.
        _host.RunFor(0.3f);
        Assert.Equal("Show", tip.GetComponent<Animator>()!.CurrentState);
        Assert.Equal("网络不给力，请检查网络连接", tip.GetComponentInChildren<Text>(includeInactive: true)!.Value);
    }
}
