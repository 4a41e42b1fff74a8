/*
 * Checks the order of a covered scene change run by SceneAnimCoverManager: cover the screen, close
 * dialogs, load the scene, uncover. A test asks for a scene, steps the host until a load or the
 * end of the animation, then compares what was loaded with the state of the cover. The hosts come
 * from DialogHost, whose persistent object is made before the cover is used.
 */
using Strokeguard.Engine;

namespace Strokeguard.Game.Tests.Dialogs;

[Collection("engine")]
public sealed class SceneCoverTests
{
    /// <summary>
    /// Records from the moment of the call, so call it after any setup load that shouldn't be
    /// counted.
    /// </summary>
    private static List<string> RecordLoads()
    {
        var loads = new List<string>();
        SceneManager.Instance.SceneLoaded += loads.Add;
        return loads;
    }

    [Fact]
    public void TwoQuickLoadScenes_LoadOnlyTheFirst_ThenUncover()
    {
        using HeadlessHost host = DialogHost.Create(out _);
        SceneAnimCoverManager cover = SceneAnimCoverManager.Instance;
        List<string> loads = RecordLoads();

        cover.LoadScene("Splash");
        // Arrives while the first change is still running and is dropped, not queued: half a
        // second later Splash is still the only load.
        cover.LoadScene("Loading");
        host.RunUntil(() => loads.Count > 0, 2f);
        Assert.Equal(["Splash"], loads);
        Assert.True(cover.isAnimating);

        host.Step(2);
        // The flag clears while FadeIn is still playing, so false means that a new change may
        // start, not that the cover has gone.
        Assert.False(cover.isAnimating);
        Assert.Equal("FadeIn", cover.coverAnim!.CurrentState);
        host.RunFor(0.5f);
        Assert.Equal(["Splash"], loads);
        Assert.Equal("Idle", cover.coverAnim.CurrentState);
    }

    [Fact]
    public void Cover_ClosesOpenDialogsAndResumesTime_BeforeTheNewSceneLoads()
    {
        using HeadlessHost host = DialogHost.Create(out DialogController dc);
        Dialog d = DialogHost.Open(host, dc, DialogType.Win, DialogShow.OVER_CURRENT);
        var order = new List<string>();
        // Notes the active scene at the moment of closing, which shows that Splash wasn't active
        // yet.
        d.onDialogClosed += _ => order.Add("closed in '" + SceneManager.ActiveScene + "'");
        SceneManager.Instance.SceneLoaded += s => order.Add("loaded " + s);
        // With time stopped, the cover still has to reach the load and set the scale back to 1.
        Time.TimeScale = 0f;

        SceneAnimCoverManager.Instance.LoadScene("Splash");
        host.RunUntil(() => order.Count >= 2, 2f);

        Assert.Equal(["closed in ''", "loaded Splash"], order);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void Replay_ReloadsTheSameScene_AndUncovers()
    {
        using HeadlessHost host = DialogHost.Create(out _);
        host.LoadScene("Splash");
        List<string> loads = RecordLoads();

        SceneAnimCoverManager.Instance.LoadScene(SceneManager.ActiveScene);
        host.RunUntil(() => !SceneAnimCoverManager.Instance.isAnimating, 2f);

        Assert.Equal(["Splash"], loads);
    }

    [Fact]
    public void SceneThatCannotLoad_UncoversTheCurrentOne_AndLetsTheNextTransitionThrough()
    {
        using HeadlessHost host = DialogHost.Create(out _);
        host.LoadScene("Sandbox");
        SceneAnimCoverManager cover = SceneAnimCoverManager.Instance;

        cover.LoadScene("NoSuchScene");
        host.RunFor(1f);

        // A failed load must clear the flag too, or the later request for Sandbox would be
        // dropped.
        Assert.False(cover.isAnimating);
        Assert.Equal("Idle", cover.coverAnim!.CurrentState);
        Assert.Equal("Sandbox", SceneManager.ActiveScene);
        Assert.Contains("wfn 场景加载失败, 留在当前场景: NoSuchScene", Log.Lines);

        List<string> loads = RecordLoads();
        cover.LoadScene("Sandbox");
        host.RunUntil(() => loads.Count > 0, 2f);
        Assert.Equal(["Sandbox"], loads);
    }

    [Fact]
    public void SceneLoadedByOtherMeans_WhileIdle_TriggersNothing()
    {
        using HeadlessHost host = DialogHost.Create(out _);
        SceneAnimCoverManager cover = SceneAnimCoverManager.Instance;

        host.LoadScene("Splash");
        host.Step(3);

        Assert.Equal("Idle", cover.coverAnim!.CurrentState);
        // Idle alone wouldn't reveal a trigger that was set but not yet consumed.
        Assert.False(cover.coverAnim.IsTriggerSet("end"));
    }
}
