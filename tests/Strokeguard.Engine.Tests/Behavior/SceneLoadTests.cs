/*
 * Drives scene changes through a headless host along three routes: an immediate load by the host,
 * a load requested from SceneManager that takes effect in the next step, and a scene built ahead,
 * asleep, that its later load wakes. Recorder components log lifecycle calls into one static list,
 * which tests clear to look at a single phase. Failed loads are judged by the scene that stays
 * active and by the log lines.
 */
namespace Strokeguard.Engine.Tests;

/// <summary>Loading scenes by name, the scene-loaded notification and objects that survive loads.</summary>
[Collection("engine")]
public sealed class SceneLoadTests : IDisposable
{
    private readonly HeadlessHost _host = new(new HeadlessOptions());

    /// <summary>
    /// Recorder.Calls is static and outlives a test, while xUnit creates this class anew for each
    /// one, so clearing here gives every test an empty list.
    /// </summary>
    public SceneLoadTests() => Recorder.Calls.Clear();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void LoadScene_ReplacesTheSceneAtEndOfFrame_KeepsPersistentObjects_AndNotifies()
    {
        _host.LoadScene("TestLifecycle");
        Assert.Equal("TestLifecycle", SceneManager.ActiveScene);
        var keeper = new GameObject("keeper");
        var keptChild = new GameObject("keptChild");
        keptChild.Transform.SetParent(keeper.Transform);
        keeper.AddComponent(new Recorder { Label = "K" });
        GameObject.DontDestroyOnLoad(keeper);
        var loaded = new List<string>();
        // Subscribed after the first load, so the list must end up holding TestOther alone.
        SceneManager.Instance.SceneLoaded += loaded.Add;
        _host.Step();
        // The step above gave the first scene its opening frame; dropping those calls makes the
        // list checked below begin with the teardown.
        Recorder.Calls.Clear();

        SceneManager.LoadScene("TestOther");
        // Until a step runs the request is only pending, so the old scene is still active and its
        // objects can be found.
        Assert.Equal("TestLifecycle", SceneManager.ActiveScene);
        Assert.NotNull(GameObject.Find("A"));
        _host.Step();

        Assert.Equal("TestOther", SceneManager.ActiveScene);
        Assert.Equal(["TestOther"], loaded);
        Assert.Null(GameObject.Find("A"));
        Assert.Null(GameObject.Find("Hidden"));
        Assert.NotNull(GameObject.Find("Other"));
        Assert.Same(keeper, GameObject.Find("keeper"));
        Assert.Same(keptChild, GameObject.Find("keptChild"));
        // Only the parent was marked, so persistence has to reach the child through the hierarchy.
        Assert.True(keptChild.IsPersistent);
        // the old scene is gone before the new one wakes; the inactive child never woke, so it has no OnDestroy
        Assert.Equal(["A.OnDisable", "A.OnDestroy", "B.OnDisable", "B.OnDestroy", "O.Awake", "O.OnEnable",
            "D.Awake", "D.OnEnable", "D.OnDisable", "D.OnDestroy"],
            Recorder.Calls.Where(c => !c.StartsWith("K.", StringComparison.Ordinal) && !c.EndsWith("Update", StringComparison.Ordinal)));
        Assert.Equal(new Color(0x10 / 255f, 0x20 / 255f, 0x30 / 255f), _host.Runtime.SceneSettings.Sky);
        _host.Step();
        // O.Start is missing from the list above because objects woken at the end of a frame start
        // in the next one.
        Assert.Contains("O.Start", Recorder.Calls);
        // an object the new scene destroyed while waking never starts
        Assert.Null(GameObject.Find("Duplicate"));
        Assert.DoesNotContain("D.Start", Recorder.Calls);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task ParsedScenes_StayForTheProcess_OrGoOnceBuilt_AndAParseAheadWaitsForItsLoad(bool keep)
    {
        // The policy is process-wide, so the old value is put back in the finally block even when
        // an assertion fails.
        bool was = ContentStore.KeepParsedFiles;
        ContentStore.KeepParsedFiles = keep;
        try
        {
            string file = _host.Runtime.Content.Resolve(_host.Runtime.Content.ScenesRoot, "TestOther", ".scene");
            // The second load covers both policies again: with keep on it meets a file already
            // held, with keep off it has to parse anew and let go again.
            for (int load = 0; load < 2; load++)
            {
                _host.LoadScene("TestOther");
                Assert.NotNull(GameObject.Find("Other"));
                Assert.Equal(keep, ParsedFiles.Holds(file));
            }
            // parsed on a worker for a load to come: held until that load takes it, whatever the policy
            await ContentStore.ParseAhead(file);
            Assert.True(ParsedFiles.Holds(file));
            _host.LoadScene("TestOther");
            Assert.NotNull(GameObject.Find("Other"));
            Assert.Equal(keep, ParsedFiles.Holds(file));
        }
        finally
        {
            ContentStore.KeepParsedFiles = was;
        }
    }

    // steps frames (no game time) until the prepared scene's parse, on a worker, is done and its objects built
    private bool StepUntilPrepared(string name)
    {
        // The parse runs in real time, so each round sleeps before a zero-length step gives the
        // runtime a chance to take up the result. After 500 rounds, about a second or more, it
        // gives up and returns false.
        for (int i = 0; i < 500 && SceneManager.Instance.PreparedScene != name; i++)
        {
            Thread.Sleep(2);
            _host.Step(1, 0f);
        }
        return SceneManager.Instance.PreparedScene == name;
    }

    [Fact]
    public void PrepareScene_BuildsItAsleep_AndItsLoadWakesThatVeryBuild()
    {
        _host.LoadScene("TestLifecycle");
        IReadOnlyList<GameObject>? prepared = null;
        // Other scene names leave the captured roots alone. They are compared after the load to
        // prove that it woke these objects and not a second build.
        SceneManager.Instance.ScenePrepared += (name, roots) => prepared = name == "TestOther" ? roots : prepared;
        _host.Step();
        Recorder.Calls.Clear();

        SceneManager.PrepareScene("TestOther");
        Assert.True(StepUntilPrepared("TestOther"));
        // One more ordinary frame gives any prepared object that was live by mistake the chance to
        // wake and be recorded.
        _host.Step();

        // built, yet nothing of it woke, and nothing finds it
        Assert.NotNull(prepared);
        Assert.DoesNotContain(Recorder.Calls, c => c.StartsWith("O.", StringComparison.Ordinal) || c.StartsWith("D.", StringComparison.Ordinal));
        Assert.Null(GameObject.Find("Other"));
        Assert.Equal("TestLifecycle", SceneManager.ActiveScene);
        // a host drawing it ahead sees it in its own light, while the scene on screen keeps its own
        Assert.Equal(new Color(0x10 / 255f, 0x20 / 255f, 0x30 / 255f), SceneManager.Instance.PreparedSceneSettings?.Sky);
        Assert.NotEqual(SceneManager.Instance.PreparedSceneSettings!.Sky, _host.Runtime.SceneSettings.Sky);

        SceneManager.LoadScene("TestOther");
        _host.Step();
        Assert.Equal("TestOther", SceneManager.ActiveScene);
        Assert.Same(prepared!.Single(r => r.Name == "Other"), GameObject.Find("Other"));
        // Exactly one O.Awake rules out both a second copy and a second waking of the first.
        Assert.Single(Recorder.Calls, "O.Awake");
        Assert.Null(SceneManager.Instance.PreparedScene);
        Assert.Null(SceneManager.Instance.PreparedSceneSettings);
    }

    [Fact]
    public void BuildAhead_OnAWorker_IsWokenByTheFirstLoad_AndABadSceneIsLeftToTheLoad()
    {
        // a host builds its first scene while its window opens: no frame runs meanwhile
        var worker = new Thread(() => _host.Runtime.BuildAhead("TestOther"));
        worker.Start();
        // Joining first means the build is complete before anything is checked, and no frame runs
        // beside it.
        worker.Join();
        Assert.Equal("TestOther", SceneManager.Instance.PreparedScene);
        Assert.Empty(Recorder.Calls);
        Assert.Null(GameObject.Find("Other"));

        _host.LoadScene("TestOther");
        Assert.Equal("TestOther", SceneManager.ActiveScene);
        Assert.NotNull(GameObject.Find("Other"));
        Assert.Single(Recorder.Calls, "O.Awake");
        Assert.Null(SceneManager.Instance.PreparedScene);

        _host.Runtime.BuildAhead("NoSuchScene");
        Assert.Null(SceneManager.Instance.PreparedScene);
        // Unlike the host's LoadScene, which throws for a scene it cannot load, this call returns,
        // keeps TestOther active and leaves a log line.
        _host.Runtime.LoadSceneNow("NoSuchScene");
        Assert.Equal("TestOther", SceneManager.ActiveScene);
        Assert.Contains(Log.Lines, l => l.Contains("Scene 'NoSuchScene'", StringComparison.Ordinal));
    }

    [Fact]
    public void PrepareScene_OfAnotherScene_OrOfOneThatCannotLoad_ChangesNothingOfTheLoad()
    {
        _host.LoadScene("TestLifecycle");
        SceneManager.PrepareScene("TestOther");
        // Waiting for the finished build makes the next load face a prepared scene it must drop,
        // not one still being parsed.
        Assert.True(StepUntilPrepared("TestOther"));

        // another scene loads as usual, fresh; the prepared one is dropped
        SceneManager.LoadScene("TestLifecycle");
        _host.Step();
        Assert.NotNull(GameObject.Find("A"));
        Assert.Null(SceneManager.Instance.PreparedScene);

        // One name matches no scene and the other climbs out of the scenes folder. Neither may
        // move the active scene, whether prepared or loaded, and the log has to name it.
        foreach (string bad in new[] { "NoSuchScene", "../Layers" })
        {
            SceneManager.PrepareScene(bad);
            _host.Step();
            SceneManager.LoadScene(bad);
            _host.Step();
            Assert.Equal("TestLifecycle", SceneManager.ActiveScene);
            Assert.Contains(Log.Lines, l => l.Contains($"Scene '{bad}'", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void LoadScene_LastRequestOfAFrameWins()
    {
        _host.LoadScene("TestLifecycle");
        // Both requests fall before the same step. Had the first won, TestOther would be active
        // and A would be gone.
        SceneManager.LoadScene("TestOther");
        SceneManager.LoadScene("TestLifecycle");
        _host.Step();
        Assert.Equal("TestLifecycle", SceneManager.ActiveScene);
        Assert.NotNull(GameObject.Find("A"));
    }

    [Fact]
    public void LoadScene_OfMissingOrRefusedScene_KeepsTheCurrentScene_AndSaysWhy()
    {
        _host.LoadScene("TestLifecycle");
        // Besides a missing scene, the names try a parent path, an absolute path and a backslash,
        // none of which may be resolved to a file and loaded.
        foreach (string bad in new[] { "NoSuchScene", "../Layers", "/etc/passwd", "Test\\Other" })
        {
            SceneManager.LoadScene(bad);
            _host.Step();
            Assert.Equal("TestLifecycle", SceneManager.ActiveScene);
            Assert.NotNull(GameObject.Find("A"));
            Assert.Contains(Log.Lines, l => l.Contains($"Scene '{bad}'", StringComparison.Ordinal));
        }
        // The same failure through the host is an exception, while a requested load only logs it.
        Assert.Throws<InvalidOperationException>(() => _host.LoadScene("NoSuchScene"));
    }

    [Fact]
    public void InstantiateUnderPersistentParent_SurvivesLoads_AndRootInstancesDoNot()
    {
        _host.LoadScene("TestLifecycle");
        var keeper = new GameObject("keeper");
        GameObject.DontDestroyOnLoad(keeper);
        var template = new GameObject("thing");
        // Both copies come from one template and differ only in their parent: the one under keeper
        // shares its persistence, while the root copy goes with the scene, as the template itself
        // does.
        GameObject kept = GameObject.Instantiate(template, keeper.Transform);
        GameObject dropped = GameObject.Instantiate(template);
        SceneManager.LoadScene("TestOther");
        _host.Step();
        Assert.False(kept.IsDestroyed);
        Assert.True(dropped.IsDestroyed);
        Assert.True(template.IsDestroyed);
    }
}
