/*
 * Runs the game's cloud market client against the real gateway on loopback, and its signing code
 * against stored vectors. InitializeAsync creates the headless host, starts the backend with one
 * known account, ties the gateway's clock to the game's, and points the client at it. Tests then
 * change one thing, such as the key, the secret, the clock or the address, and use Await to step
 * the host and collect every callback. That makes "exactly one answer" part of the checks. The
 * last tests cover the embedded account file and the time limit on a silent server.
 */
using System.Text.Json;
using Strokeguard.Backend;
using Strokeguard.Engine;

namespace Strokeguard.Game.Tests.Auth;

/// <summary>The cloud market client: its signature against an independent vector, and its answers from the real gateway on loopback.</summary>
[Collection("engine")]
public sealed class CloudClientTests : IAsyncLifetime
{
    /// <summary>
    /// The account is registered with the gateway and also given to the client, so signatures agree
    /// unless a test changes one side.
    /// </summary>
    private const string Key = "203945871";
    private const string Secret = "aB3dE5fG7hJ9kL1mN2pQ4rS6tU8vW0xY";
    /// <summary>
    /// Holds the backend's data and, in the account test, a data folder of its own.
    /// </summary>
    private readonly string _root = Directory.CreateTempSubdirectory("sg-cloud-").FullName;
    private readonly ShiftedTime _serverTime = new();
    private HeadlessHost _host = null!;
    private RunningBackend _backend = null!;

    public async Task InitializeAsync()
    {
        _host = GameHost.Create();
        var options = new BackendOptions { Url = "http://127.0.0.1:0", Quiet = true, DataDirectory = _root, Time = _serverTime };
        options.CloudApps[Key] = Secret;
        // Started before the clock is linked, so until the next statement the gateway's time
        // stands at the Unix epoch.
        _backend = await BackendServer.StartAsync(options);
        // the gateway's clock reads the game's clock, moved by the test when it wants a stale request
        _serverTime.Base = () => _host.Clock.UtcNow;
        // Comes after the start because the backend's port is chosen only then.
        GameConfig.Current = new GameConfig { cloudApiBaseUrl = _backend.BaseAddress, cloudAppKey = Key, cloudAppSecret = Secret };
    }

    public async Task DisposeAsync()
    {
        // The folder goes last, after the backend that keeps its data there has shut down.
        _host.Dispose();
        await _backend.DisposeAsync();
        Directory.Delete(_root, recursive: true);
    }

    [Fact]
    public void StringToSignAndSignature_MatchTheIndependentVector_AndTheBodyKeepsItsOrder()
    {
        using JsonDocument vector = JsonDocument.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "cloud_signature.json")));
        JsonElement v = vector.RootElement;
        HttpUtil client = HttpUtil.Instance;
        // The vector brings its own account, which replaces the one set up for the gateway.
        client.appKey = v.GetProperty("app_key").GetString()!;
        client.appSecret = v.GetProperty("app_secret").GetString()!;

        foreach (JsonElement c in v.GetProperty("cases").EnumerateArray())
        {
            var param = c.GetProperty("params").EnumerateArray().ToDictionary(p => p[0].GetString()!, p => p[1].GetString()!);
            string text = client.StringToSign(c.GetProperty("path").GetString()!, param,
                v.GetProperty("timestamp").GetString()!, c.GetProperty("nonce").GetString()!);

            // The text is compared before its signature, so a failure shows whether building the
            // text or hashing it went wrong.
            Assert.Equal(c.GetProperty("string_to_sign").GetString(), text);
            Assert.Equal(c.GetProperty("signature").GetString(), client.HmacSHA256(text));
        }
        Assert.EndsWith("\n/ip/address-query?ip=203.0.113.7", client.StringToSign("/ip/address-query", new() { ["ip"] = "203.0.113.7" }, "1", "n"), StringComparison.Ordinal);
        var outOfOrder = new Dictionary<string, string> { ["name"] = "李四", ["idCardNo"] = "440524188001010014" };
        // Signing sorts the parameters by name, so idCardNo comes before name although it was
        // added second; the body built below keeps the order of adding. Values enter the signed
        // text without URL encoding.
        Assert.EndsWith("\n/idcard/validate?idCardNo=440524188001010014&name=李四", client.StringToSign("/idcard/validate", outOfOrder, "1", "n"), StringComparison.Ordinal);
        Assert.Equal("name=李四&idCardNo=440524188001010014", HttpUtil.dictionaryToStr(outOfOrder));
    }

    /// <summary>
    /// Starts a request and steps the host until its callback arrives or eight real seconds pass.
    /// It returns every answer received: an empty list means none came, and two entries mean the
    /// callback ran twice.
    /// </summary>
    private List<T> Await<T>(Action<Action<T>> start)
    {
        var got = new List<T>();
        start(got.Add);
        DateTimeOffset until = DateTimeOffset.UtcNow.AddSeconds(8);
        while (got.Count == 0 && DateTimeOffset.UtcNow < until)
        {
            Thread.Sleep(2);
            _host.Step();
        }
        // Keeps going briefly after the first answer so that a second one would be caught.
        Thread.Sleep(30);
        _host.Step(3);
        return got;
    }

    [Fact]
    public void Answers_FromTheGateway_TrueOrRegionOnlyForCode200()
    {
        Assert.Equal([true], Await<bool>(cb => HttpUtil.Instance.idcardValidate("11010519491231002X", "张三", cb)));
        // HTTP 200 with another code is a "no"
        Assert.Equal([false], Await<bool>(cb => HttpUtil.Instance.idcardValidate("110105194912310021", "张三", cb)));

        IpAddressData? loopback = Assert.Single(Await<IpAddressData?>(cb => HttpUtil.Instance.ipAddress("127.0.0.1", cb)));
        Assert.Equal(("北京市", "110000", "127.0.0.1"), (loopback!.city, loopback.city_id, loopback.ip));
        // An address the gateway has no region for and a text that is no address both end as null.
        Assert.Equal([null], Await<IpAddressData?>(cb => HttpUtil.Instance.ipAddress("203.0.113.7", cb)));
        Assert.Equal([null], Await<IpAddressData?>(cb => HttpUtil.Instance.ipAddress("not an address", cb)));
        Assert.DoesNotContain(Log.Lines, l => l.Contains(Secret, StringComparison.Ordinal));
    }

    /// <summary>
    /// Each row is the client's key, its secret, how many minutes the server runs ahead, and the
    /// logged reason. The last two rows sit one minute outside the 15-minute limit, on either side.
    /// </summary>
    public static TheoryData<string, string, double, string> Refusals => new()
    {
        { Key, "wrong-secret-wrong-secret-wrong-s", 0, "Invalid Signature" },
        { "999999999", Secret, 0, "Invalid AppKey" },
        { Key, Secret, 16, "Invalid Timestamp" },
        { Key, Secret, -16, "Invalid Timestamp" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Refusals_GiveOneFalse_AndLogTheGatewaysReason(string key, string secret, double serverMinutesAhead, string reason)
    {
        HttpUtil.Instance.appKey = key;
        HttpUtil.Instance.appSecret = secret;
        // Moves only the gateway's clock; the client keeps signing with the game's time.
        _serverTime.Shift = TimeSpan.FromMinutes(serverMinutesAhead);

        Assert.Equal([false], Await<bool>(cb => HttpUtil.Instance.idcardValidate("11010519491231002X", "张三", cb)));

        Assert.Contains(reason, Log.Lines);
        // The reason is logged, but neither the server's address nor the secret may appear.
        Assert.DoesNotContain(Log.Lines, l => l.Contains(_backend.BaseAddress, StringComparison.Ordinal) || l.Contains(Secret, StringComparison.Ordinal));
    }

    [Fact]
    public void WithinFifteenMinutes_TheClocksMayDiffer()
    {
        // Half a minute inside the limit, so together with the 16-minute refusals it brackets the
        // boundary.
        _serverTime.Shift = TimeSpan.FromMinutes(14.5);
        Assert.Equal([true], Await<bool>(cb => HttpUtil.Instance.idcardValidate("11010519491231002X", "张三", cb)));
    }

    [Fact]
    public void NoServerOrNoAccount_StillCallsBackOnce()
    {
        // Only the address look-up uses hostIP; the identity check goes to hostShiming.
        HttpUtil.Instance.hostIP = TrackingFixtureAddress();
        Assert.Equal([null], Await<IpAddressData?>(cb => HttpUtil.Instance.ipAddress("127.0.0.1", cb)));

        HttpUtil.Instance.appSecret = "";
        Assert.Equal([false], Await<bool>(cb => HttpUtil.Instance.idcardValidate("11010519491231002X", "张三", cb)));
        Assert.Contains(Log.Lines, l => l.Contains("not configured", StringComparison.Ordinal));
    }

    [Fact]
    public void EmbeddedAccount_IsMadeOncePerDataFolder_OwnerOnly_AndReplacedWhenDamaged()
    {
        string folder = Path.Combine(_root, "appdata");
        Directory.CreateDirectory(folder);
        CloudMarketSecret made = CloudMarketSecret.LoadOrCreate(folder);
        string file = Path.Combine(folder, CloudMarketSecret.FILE_NAME);

        // Nine digits without a leading zero.
        Assert.Matches("^[1-9][0-9]{8}$", made.appKey);
        Assert.Matches("^[A-Za-z0-9]{32}$", made.appSecret);
        // Unix file modes cannot be read on Windows, so owner-only access is checked elsewhere.
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
        }
        CloudMarketSecret again = CloudMarketSecret.LoadOrCreate(folder);
        Assert.Equal((made.appKey, made.appSecret), (again.appKey, again.appSecret));

        // A file that cannot be parsed is no error for the caller: a new account takes its place.
        File.WriteAllText(file, "{ not json");
        CloudMarketSecret fresh = CloudMarketSecret.LoadOrCreate(folder);
        Assert.NotEqual(made.appSecret, fresh.appSecret);
        Assert.DoesNotContain(Log.Lines, l => l.Contains(made.appSecret, StringComparison.Ordinal) || l.Contains(fresh.appSecret, StringComparison.Ordinal));
    }

    [Fact]
    public void BothClients_GiveUpOnASilentServerAfterFourSeconds_WithOneFailure()
    {
        // The system completes connections to this listener although nobody accepts them, so
        // requests hang instead of being refused at once.
        using var silent = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        silent.Start();
        string address = $"http://127.0.0.1:{((System.Net.IPEndPoint)silent.LocalEndpoint).Port}";
        HttpUtil.Instance.hostShiming = address;
        GameConfig.Current.trackingBaseUrl = address;
        var answers = new List<bool>();
        HttpUtil.Instance.idcardValidate("11010519491231002X", "张三", answers.Add);
        Quorvel.HttpUtil.Instance.doPostEvent(QuorvelTracking.ACTIVATION_CODE);

        DateTimeOffset start = DateTimeOffset.UtcNow;
        // Up to 3.7 seconds neither client may have given up; the second loop runs to 5 seconds
        // from the same start, so the four-second limit has to fall between them.
        while (DateTimeOffset.UtcNow - start < TimeSpan.FromSeconds(3.7))
        {
            Thread.Sleep(5);
            _host.Step();
        }
        Assert.Empty(answers);
        Assert.Equal("", Settings.GetString(CacheTask.CACHEKEY, ""));
        while (DateTimeOffset.UtcNow - start < TimeSpan.FromSeconds(5))
        {
            Thread.Sleep(5);
            _host.Step();
        }
        Assert.Equal([false], answers);
        // The timed-out activation, code 0, now waits in the resend cache.
        Assert.Equal("0", Settings.GetString(CacheTask.CACHEKEY, ""));
        Assert.Contains(Log.Lines, l => l.StartsWith("wfn post error:Request timeout", StringComparison.Ordinal));
    }

    private static string TrackingFixtureAddress() => Analytics.TrackingFixture.OfflineUrl();

    /// <summary>A server clock that follows another, shifted.</summary>
    private sealed class ShiftedTime : TimeProvider
    {
        public Func<DateTimeOffset> Base { get; set; } = () => DateTimeOffset.UnixEpoch;

        public TimeSpan Shift { get; set; }

        /// <summary>
        /// Works out the time on every call, so it follows the game clock as a test advances it.
        /// </summary>
        public override DateTimeOffset GetUtcNow() => Base() + Shift;
    }
}
