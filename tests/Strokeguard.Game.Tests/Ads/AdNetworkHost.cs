using Microsoft.Extensions.Time.Testing;
using Strokeguard.Backend;
using Strokeguard.Engine;
using Strokeguard.Sdk.Ads;

namespace Strokeguard.Game.Tests.Ads;

/// <summary>
/// A headless game whose ad SDK is the simulated network, talking over loopback HTTP to a real ad server.
/// The server runs once per test process; each host resets its settings. The SDK's clock is a fake one the
/// test moves, so a video plays exactly as long as the test says.
/// </summary>
public sealed class AdNetworkHost : IDisposable
{
    public const string AppId = "a1f2e3d4c5b6a7";
    public const string VideoId = "b1111111111111";
    public const string InterstitialId = "b2222222222222";
    public const string BannerId = "b3333333333333";
    public const string NativeId = "b4444444444444";

    // made fresh per test process: a key is never built into anything
    public static readonly string AppKey = Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(16));

    private static readonly Lazy<RunningBackend> Backend = new(StartBackend);
    private static readonly AdServerSettings Shared = new();

    private readonly bool _ownsHost;

    public AdNetworkHost(Action<AdServerSettings>? server = null, DeviceInfo? device = null, System.Numerics.Vector2? screen = null)
        : this(new HeadlessHost(new HeadlessOptions
        {
            Assemblies = [GameAssembly.Assembly],
            Device = device,
            ScreenSize = screen ?? new System.Numerics.Vector2(1080, 1920),
        }), server)
    {
        _ownsHost = true;
    }

    // on a host another fixture made: call it before anything asks for an ad
    private AdNetworkHost(HeadlessHost? host, Action<AdServerSettings>? server)
    {
        Host = host!;
        ResetServer();
        server?.Invoke(Server);
        Network = new SimulatedAdNetwork(Backend.Value.BaseAddress, Time);
        AdMediation.Sdk = Network;
        GameConfig.Current = new GameConfig
        {
            adAppId = AppId,
            adAppKey = AppKey,
            adVideoId = VideoId,
            adInterstitialId = InterstitialId,
            adBannerId = BannerId,
            adNativeId = NativeId,
        };
        GameThread = Environment.CurrentManagedThreadId;
    }

    /// <summary>The host; a fixture that attaches before its host is known sets it afterwards.</summary>
    public HeadlessHost Host { get; set; }

    public SimulatedAdNetwork Network { get; }

    public FakeTimeProvider Time { get; } = new();

    public AdServerSettings Server => Shared;

    public int GameThread { get; }

    public static string BaseAddress => Backend.Value.BaseAddress;

    public AdsManager Ads => AdsManager.Instance;

    public ATAdsController Adapter => ATAdsController.instance;

    /// <summary>Steps frames until the condition holds; the SDK answers in wall time, so this waits in wall time too.</summary>
    public bool Pump(Func<bool> condition, double wallSeconds = 5)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < wallSeconds)
        {
            Host.Step();
            if (condition())
            {
                return true;
            }
            Thread.Sleep(2);
        }
        return condition();
    }

    /// <summary>Steps frames for a while of wall time, for checks that something does not happen.</summary>
    public void Settle(double wallSeconds = 0.3) => Pump(() => false, wallSeconds);

    /// <summary>Loads a rewarded video and waits until it is ready.</summary>
    public void LoadVideo()
    {
        Ads.loadRewardVideo();
        Assert.True(Pump(Ads.isRewardVideoReady), "no rewarded video loaded: " + string.Join(" | ", Log.Lines.TakeLast(3)));
    }

    /// <summary>Loads an interstitial at the current level and waits until it is ready.</summary>
    public void LoadInterstitial()
    {
        Ads.loadInterstitial();
        Assert.True(Pump(Ads.isInterstitialReady), "no interstitial loaded: " + string.Join(" | ", Log.Lines.TakeLast(3)));
    }

    /// <summary>Plays the video on screen to its end (on the SDK's clock) and waits for the reward to be reported.</summary>
    public FullScreenAd PlayToEnd()
    {
        FullScreenAd ad = Network.FullScreen ?? throw new InvalidOperationException("no full-screen ad on screen");
        Time.Advance(TimeSpan.FromSeconds(ad.DurationSeconds + 0.1));
        Assert.True(Pump(() => ad.RewardEarned), "the video did not end");
        return ad;
    }

    /// <summary>The simulated network on a host made by another fixture, which keeps owning it.</summary>
    public static AdNetworkHost On(HeadlessHost? host) => new(host, null);

    public void Dispose()
    {
        if (_ownsHost)
        {
            Host.Dispose();
        }
    }

    private void ResetServer()
    {
        AdServerSettings s = Shared;
        s.AppId = AppId;
        s.AppKey = AppKey;
        s.FillRate = 1;
        s.LatencyMs = 0;
        s.Slow = false;
        s.SlowLatencyMs = 6000;
        s.AlwaysFail = false;
        s.ShowFailsWithoutClose = false;
        s.RewardedSeconds = 5;
        s.InterstitialSeconds = 3;
    }

    private static RunningBackend StartBackend()
    {
        string doc = Path.Combine(Directory.CreateTempSubdirectory("sg-adhost-").FullName, "remoteconfig.json");
        File.WriteAllText(doc, "{}");
        return BackendServer.StartAsync(new BackendOptions { RemoteConfigFile = doc, Url = "http://127.0.0.1:0", Quiet = true, AdServer = Shared })
            .GetAwaiter().GetResult();
    }
}
