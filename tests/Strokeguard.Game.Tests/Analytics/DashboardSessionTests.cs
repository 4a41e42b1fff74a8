using System.Text.RegularExpressions;
using Strokeguard.Backend;
using Strokeguard.Engine;
using Strokeguard.Sdk.Analytics;
using Strokeguard.Tools.LevelCheck;
using Xunit.Abstractions;

namespace Strokeguard.Game.Tests.Analytics;

/// <summary>A scripted session of three levels, delivered by the SDK stand-ins, shows up as a funnel on the dashboard.</summary>
[Collection("engine")]
public sealed partial class DashboardSessionTests(ITestOutputHelper output) : IAsyncLifetime
{
    private readonly string _root = Directory.CreateTempSubdirectory("sg-dash-").FullName;
    private RunningBackend _backend = null!;

    [GeneratedRegex("""<g class="level" data-level="(\d+)" data-started="(\d+)" data-completed="(\d+)" data-failed="(\d+)">""")]
    private static partial Regex LevelGroup();

    public async Task InitializeAsync() =>
        _backend = await BackendServer.StartAsync(new BackendOptions { Url = "http://127.0.0.1:0", Quiet = true, DataDirectory = Path.Combine(_root, "backend") });

    public async Task DisposeAsync()
    {
        await _backend.DisposeAsync();
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
            // the system cleans its temp folder
        }
    }

    // plays the level the saved state is at: its reference stroke wins it, the tap its proof keeps for "doing nothing" loses it
    private static void Play(HeadlessHost host, bool win)
    {
        string scene = RemoteConfig.Instance.getLevelSceneName(PrefManager.getCurrentLevel());
        host.LoadScene(scene);
        host.Step(2);
        LevelProof proof = LevelProof.Load(Path.Combine(host.Runtime.Options.ContentRoot, "LevelProofs", scene + ".json"));
        host.DrawWorld(win ? proof.Stroke : [proof.Idle]);
        GameController gc = GameObject.FindObjectOfType<GameController>()!;
        Assert.True(host.RunUntil(() => gc.isOver, 40f), scene + " did not end");
        Assert.Equal(win, DialogController.instance!.IsDialogShowing(DialogType.Win));
        host.RunFor(0.5f);
    }

    [Fact]
    public async Task ThreeLevelsPlayed_AppearAsTheFunnel_InTheBrowserOrOverHttp()
    {
        using (HeadlessHost host = GameHost.Create())
        {
            AnalyticsDelivery delivery = AnalyticsDelivery.Start(Path.Combine(_root, "appdata"), () => _backend.BaseAddress, "install-1")!;
            // from the second level on: two wins, then the fourth level (a dog's) lost once and won on the replay
            PrefManager.setCurrentLevel(1);
            Play(host, win: true);
            Play(host, win: true);
            Play(host, win: false);
            Play(host, win: true);
            Assert.Equal(4, PrefManager.getCurrentLevel());
            DateTimeOffset until = DateTimeOffset.UtcNow.AddSeconds(10);
            while (delivery.Pending > 0 && DateTimeOffset.UtcNow < until)
            {
                Thread.Sleep(10);
            }
            Assert.Equal(0, delivery.Pending);
        }

        string url = _backend.BaseAddress + DashboardEndpoint.Path;
        using var http = new HttpClient();
        string page = await http.GetStringAsync(url);
        string[] expected = ["2:1/1/0", "3:1/1/0", "4:2/1/1"];
        Assert.Equal(expected, Groups(page));

        HeadlessBrowser? browser = HeadlessBrowser.Find();
        if (browser is null)
        {
            output.WriteLine("chromium is not installed: the dashboard was checked over HTTP only");
            return;
        }
        string shot = Path.Combine(_root, "dashboard.png");
        string dom = browser.DumpDom(url, Environment.GetEnvironmentVariable("STROKEGUARD_DASHBOARD_PNG") ?? shot);
        Assert.Equal(expected, Groups(dom));
        // every bar with a count, laid out with a size by the browser itself (the two failed bars of 0 have none)
        Assert.Contains("7 bars drawn", dom, StringComparison.Ordinal);
    }

    private static string[] Groups(string html) =>
        [.. LevelGroup().Matches(html).Select(m => $"{m.Groups[1]}:{m.Groups[2]}/{m.Groups[3]}/{m.Groups[4]}")];
}
