using System.Security.Cryptography;
using System.Text.Json;
using Strokeguard.Engine;
using Strokeguard.Game;
using Strokeguard.Sdk.Ads;

namespace Strokeguard.Tools.Scenario;

// The simulated ad network on the scenario's server: fills by kind, what the player does with an ad, and what the
// adapter asked for.
public sealed partial class ScenarioSession
{
    private static readonly string[] AdKinds = ["rewarded", "interstitial", "banner", "native"];

    private ScenarioAdSdk? _ads;

    private ScenarioAdSdk Ads => _ads ?? throw new ScenarioFailure("the ad network is not set up: start with 'ads'");

    private static string AdKind(string word) =>
        AdKinds.Contains(word) ? word : throw new FormatException($"'{word}' is not an ad kind ({string.Join(", ", AdKinds)})");

    // ads: the simulated network asks the scenario's server for its fills, with an account made for this scenario
    private void StartAds()
    {
        if (_ads is not null)
        {
            return;
        }
        if (GameObject.Find("ATAdsController") is not null)
        {
            throw new ScenarioFailure("'ads' must come before anything asks for an ad (the adapter is up already)");
        }
        ScenarioServer server = Server;
        server.KeyOf = static (path, body) => path == AdServerClient.LoadPath ? path + " " + FormatOf(body) : path;
        GameConfig c = GameConfig.Current;
        c.adAppId = "a" + Hex13();
        c.adAppKey = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        c.adVideoId = "b" + Hex13();
        c.adInterstitialId = "b" + Hex13();
        c.adBannerId = "b" + Hex13();
        c.adNativeId = "b" + Hex13();
        _ads = new ScenarioAdSdk(new SimulatedAdNetwork(server.BaseAddress));
        AdMediation.Sdk = _ads;
    }

    private static string Hex13() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(7))[..13];

    private static string FormatOf(string body)
    {
        try
        {
            using var doc = JsonDocument.Parse(body);
            return doc.RootElement.TryGetProperty("format", out JsonElement f) ? f.GetString() ?? "" : "";
        }
        catch (JsonException)
        {
            return "";
        }
    }

    // ad-fill KIND [SECONDS] [no-close] | ad-no-fill KIND | ad-fail KIND: the next load of that kind
    private void QueueFill(IReadOnlyList<string> w)
    {
        string kind = AdKind(w[1]);
        StartAds();
        string body = w[0] switch
        {
            "ad-fill" => JsonSerializer.Serialize(new
            {
                fill = true,
                creative = new
                {
                    id = kind + "-" + (Ads.Calls.Count + 1),
                    title = "Scenario " + kind,
                    durationSeconds = w.Count > 2 && w[2] != "no-close" ? Values.Double(w[2]) : 5,
                    failsToShow = w.Contains("no-close"),
                },
            }),
            "ad-no-fill" => """{"fill":false,"reason":"no fill"}""",
            _ => "",
        };
        Server.Answer(AdServerClient.LoadPath + " " + kind, new ScenarioAnswer(w[0] == "ad-fail" ? 500 : 200, body));
    }

    private FullScreenAd OnScreen() => Ads.Network.FullScreen ?? throw new ScenarioFailure("no ad is on screen");

    // ad-watch: the video plays to its end (real time passes, frames run); the interstitial's close appears
    private void WatchAd()
    {
        FullScreenAd ad = OnScreen();
        for (int i = 0; i < MaxWaitFrames && !ad.CountdownDone; i++)
        {
            Host.Step();
        }
        // the network notices the end on its own thread: wait for it there, not with more frames
        var machine = new SystemClock();
        TimeSpan until = machine.Monotonic + AnswerWait;
        while (ad.Format == AdFormat.Rewarded && !ad.RewardEarned && machine.Monotonic < until)
        {
            Thread.Sleep(1);
        }
        Host.Step();
    }

    // ad-close: the player closes the ad on screen, confirming when a video asks to be left early
    private void CloseAd()
    {
        FullScreenAd ad = OnScreen();
        ad.Close();
        ad.ConfirmEarlyClose();
        Host.Step();
    }

    // ad-click [banner|native]: the player clicks the ad on screen, the banner or the native ad
    private void ClickAd(IReadOnlyList<string> w)
    {
        string what = w.Count > 1 ? w[1] : "screen";
        switch (what)
        {
            case "screen":
                OnScreen().Click();
                break;
            case "banner":
                Ads.Network.ClickBanner();
                break;
            case "native":
                Ads.Network.ClickNative(Ads.Network.NativeViews.FirstOrDefault() ?? throw new ScenarioFailure("no native ad is shown"));
                break;
            default:
                throw new FormatException($"'{what}': click the ad on screen, the banner or the native ad");
        }
        Host.Step();
    }

    // ad-report KIND CALLBACK: a callback the network never sends by itself, sent on a thread of its own as the SDK does
    private void Report(IReadOnlyList<string> w)
    {
        string kind = AdKind(w[1]);
        GameConfig c = GameConfig.Current;
        string placement = kind switch { "rewarded" => c.adVideoId, "interstitial" => c.adInterstitialId, "banner" => c.adBannerId, _ => c.adNativeId };
        var info = new AdInfo(placement, "reported", Ads.NetworkName);
        var failed = new AdError(AdError.ShowFailed, "reported by the scenario");
        Action send = (kind, w[2]) switch
        {
            ("rewarded", "reward") => () => Ads.RewardListener?.OnReward(info),
            ("rewarded", "closed-rewarded") => () => Ads.RewardListener?.OnClosed(info, true),
            ("rewarded", "closed") => () => Ads.RewardListener?.OnClosed(info, false),
            ("rewarded", "play-failed") => () => Ads.RewardListener?.OnPlayFailed(placement, failed),
            ("interstitial", "closed") => () => Ads.InterstitialListener?.OnClosed(info),
            ("interstitial", "show-failed") => () => Ads.InterstitialListener?.OnShowFailed(placement, failed),
            _ => throw new FormatException($"'{w[2]}' is not a callback of the {kind} listener a scenario sends (rewarded: reward, closed-rewarded, closed, play-failed; interstitial: closed, show-failed)"),
        };
        var t = new Thread(() => send()) { IsBackground = true, Name = "scenario ad callback" };
        t.Start();
        t.Join();
    }

    private bool AdsIdle() => _ads is null || _ads.Network.IsIdle;

    // ad-call OP [KIND]: what the adapter asked for
    private List<AdCall> AdCalls(IReadOnlyList<string> sel) =>
        [.. Ads.Calls.Where(a => (sel.Count < 2 || a.Op == sel[1]) && (sel.Count < 3 || a.Kind == AdKind(sel[2])))];

    private int? CountAds(IReadOnlyList<string> sel) => sel[0] switch
    {
        "ad-call" => AdCalls(sel).Count,
        "ad-on-screen" => Ads.Network.FullScreen is null ? 0 : 1,
        "banner-shown" => Ads.Network.VisibleBanner is null ? 0 : 1,
        "native-shown" => Ads.Network.NativeViews.Count,
        _ => null,
    };

    // ad-call:N (N an index or "last", of every call), ad-call:OP:KIND:N; ad-on-screen; banner-shown; native-shown:N
    private bool TryReadAdRecord(string kind, string arg, out object? start)
    {
        switch (kind)
        {
            case "ad-call":
            {
                string[] parts = arg.Split(':');
                start = Item(AdCalls(["ad-call", .. parts[..^1]]), parts[^1], "ad call " + arg);
                return true;
            }
            case "ad-on-screen":
                start = OnScreen();
                return true;
            case "banner-shown":
                start = Ads.Network.VisibleBanner ?? throw new ScenarioFailure("no banner is shown");
                return true;
            case "native-shown":
                start = Item(Ads.Network.NativeViews, arg, "native view");
                return true;
            default:
                start = null;
                return false;
        }
    }
}
