/*
 * Follows the start-up from the Splash or Loading scene and checks what it stores, how long it
 * waits and which level it enters. A test fills a settings store, gives it to StartupHost and
 * loads a scene. Time then moves in two ways: RunFor advances game time, while PumpWithoutGameTime
 * steps zero-length frames so that background work can finish with the one-second timer standing
 * still. Tests that go on into a level use StartupHost.Registered, because the gate would
 * otherwise hold the player back.
 */
using Strokeguard.Backend;
using Strokeguard.Engine;
using Strokeguard.Sdk.Analytics;

namespace Strokeguard.Game.Tests.Startup;

[Collection("engine")]
public sealed class StartupTests
{
    /// <summary>
    /// Both starts share one store, so the second sees what the first saved, but each has its own
    /// recorder. That way second.Written holds the second start's writes only, and even rewriting
    /// an equal value would be noticed.
    /// </summary>
    [Fact]
    public void FirstStart_RecordsVersionAndInstallDay_ASecondStartOfTheSameVersionWritesNeither()
    {
        var store = new MemorySettingsStore();
        var first = new RecordingSettingsStore(store);
        using (var start = new StartupHost(first, online: false))
        {
            start.Host.LoadScene("Loading");
            start.Host.Step();
            Assert.Equal("1.0.0", store.GetString(PrefManager.KEY_VERSION));
            // The default of -1 makes a missing key fail the comparison instead of passing for a
            // day number.
            Assert.Equal(Util.GetCurrentTimeInDays(), store.GetInt(PrefManager.KEY_USER_INSTALL_TIME, -1));
        }

        var second = new RecordingSettingsStore(store);
        using (var start = new StartupHost(second, online: false))
        {
            start.Host.LoadScene("Loading");
            start.Host.Step();
        }
        Assert.DoesNotContain(PrefManager.KEY_VERSION, second.Written);
        Assert.DoesNotContain(PrefManager.KEY_USER_INSTALL_TIME, second.Written);
    }

    /// <summary>
    /// Starts as 1.1.0 over a stored 1.0.0: the version must change while day 17 survives, so an
    /// update does not count as a new install.
    /// </summary>
    [Fact]
    public void Update_ReplacesTheVersion_AndKeepsTheInstallDay()
    {
        var store = new MemorySettingsStore();
        store.SetString(PrefManager.KEY_VERSION, "1.0.0");
        store.SetInt(PrefManager.KEY_USER_INSTALL_TIME, 17);
        using var start = new StartupHost(store, online: false, version: "1.1.0");

        start.Host.LoadScene("Loading");
        start.Host.Step();

        Assert.Equal("1.1.0", store.GetString(PrefManager.KEY_VERSION));
        Assert.Equal(17, store.GetInt(PrefManager.KEY_USER_INSTALL_TIME));
    }

    [Fact]
    public void Splash_StartsAnalytics_AndLoadsLoadingAfterASecond()
    {
        using var start = new StartupHost(new MemorySettingsStore(), online: false);
        start.Host.LoadScene("Splash");
        Assert.True(GameAnalyticsSdk.Initialized);

        // 0.95 seconds stops just short of the timer; the next 0.1 brings the total to 1.05 and
        // crosses it.
        start.Host.RunFor(0.95f);
        Assert.Equal("Splash", SceneManager.ActiveScene);
        start.Host.RunFor(0.1f);
        Assert.Equal("Loading", SceneManager.ActiveScene);
    }

    [Fact]
    public void StoredLevel50_Offline_EntersLevel2AfterTheOneSecondTimer()
    {
        var store = StartupHost.Registered(new MemorySettingsStore());
        // StartupHost provides scenes for levels 1 to 48, so 50 has none of its own. The start
        // lands on Level2, as wrapping by 48 gives: 50 - 48 = 2.
        store.SetInt(PrefManager.KEY_CURRENT_LEVEL, 50);
        using var start = new StartupHost(store, online: false);

        start.Host.LoadScene("Loading");
        start.Host.RunFor(0.95f);
        Assert.Equal("Loading", SceneManager.ActiveScene);
        start.Host.RunFor(0.1f);

        Assert.Equal("Level2", SceneManager.ActiveScene);
        // The message says that there is no network and the cloud configuration is not loaded,
        // which shows the offline branch was taken.
        Assert.Contains("wfn 无网络,不加载云配", Log.Lines);
        Assert.Equal(60, Time.TargetFrameRate);
        Assert.False(Input.MultiTouchEnabled);
        Assert.NotNull(BaseController.dontDestroyInstance);
    }

    [Fact]
    public void TheWait_BuildsTheFirstLevel_WithNothingOfItRunning_AndItsLoadWakesThatBuild()
    {
        var store = StartupHost.Registered(new MemorySettingsStore());
        store.SetInt(PrefManager.KEY_CURRENT_LEVEL, 3);
        using var start = new StartupHost(store, online: false);
        IReadOnlyList<GameObject>? built = null;
        start.Host.LoadScene("Loading");
        // The handler is in place before any frame is pumped, so the event is not missed. It keeps
        // the roots because the prepared objects cannot be found through the engine yet.
        SceneManager.Instance.ScenePrepared += (_, roots) => built = roots;
        string first = RemoteConfig.Instance.getLevelSceneName(3);

        // The build finishes while the timer stands still, so the 0.9 seconds that follow still
        // end inside the Loading scene.
        Assert.True(start.PumpWithoutGameTime(() => SceneManager.Instance.PreparedScene == first));
        start.Host.RunFor(0.9f);
        Assert.Equal("Loading", SceneManager.ActiveScene);
        Assert.Equal(first, SceneManager.Instance.PreparedScene);
        // none of its components is known to the engine: none woke, started or stepped, nothing finds them
        var level = built!.SelectMany(r => r.GetComponentsInChildren<Component>(includeInactive: true)).ToHashSet();
        Assert.Contains(level, c => c is GameController);
        Assert.DoesNotContain(start.Host.Runtime.AllComponents, level.Contains);
        Assert.Null(GameObject.FindObjectOfType<GameController>());

        start.Host.RunFor(0.15f);
        Assert.Equal(first, SceneManager.ActiveScene);
        // The running controller must be one of the objects captured earlier; a level built afresh
        // on loading would fail here.
        Assert.Contains(GameObject.FindObjectOfType<GameController>()!, level);
    }

    [Fact]
    public async Task ConfigurationArrivingWithinTheFirstSecond_StillWaitsForTheTimer()
    {
        using var start = new StartupHost(StartupHost.Registered(new MemorySettingsStore()));
        string served = Path.Combine(start.Root, "served.json");
        await File.WriteAllTextAsync(served, """{"levelOrder": [5, 9]}""");
        // Port 0 lets the system pick a free port, so the address is known only once the server
        // runs, and the config is set after that but before Loading starts.
        await using RunningBackend backend = await BackendServer.StartAsync(new BackendOptions { RemoteConfigFile = served, Url = "http://127.0.0.1:0", Quiet = true });
        GameConfig.Current = new GameConfig { remoteConfigBaseUrl = backend.BaseAddress };

        start.Host.LoadScene("Loading");
        Assert.True(start.PumpWithoutGameTime(() => Log.Lines.Contains("wfn 云端配置数据更新成功")));
        LoadingController loading = GameObject.FindObjectOfType<LoadingController>()!;
        // The configuration has been counted but the timer has not, so the scene must not change
        // yet.
        Assert.Equal(1, loading.eventFinishCount);

        start.Host.RunFor(0.9f);
        Assert.Equal("Loading", SceneManager.ActiveScene);
        // the level made ready during the wait is the fetched order's first
        Assert.True(start.PumpWithoutGameTime(() => SceneManager.Instance.PreparedScene == "Level5"));
        // Only 0.9 seconds of game time have passed, as the pump adds none; this brings it to
        // 1.05. No level is stored, so the first entry of [5, 9] is entered.
        start.Host.RunFor(0.15f);

        // the fetched order decides the first level
        Assert.Equal("Level5", SceneManager.ActiveScene);
    }
}
