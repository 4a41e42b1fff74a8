/*
 * Checks the ad server's load endpoint over real HTTP. xUnit makes a new instance for each test,
 * so each has its own temporary folder, running backend and settings object. The backend is
 * started with that same settings object, and the tests change it between requests to steer the
 * next answer. Load sends a request and returns status and parsed body for the assertions.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;

namespace Strokeguard.Backend.Tests;

public sealed class AdServerTests : IAsyncLifetime
{
    private const string AppId = "a0123456789abc";
    private const string AppKey = "00112233445566778899aabbccddeeff";
    private readonly string _dir = Directory.CreateTempSubdirectory("sg-ads-").FullName;
    private readonly HttpClient _http = new();
    /// <summary>
    /// Without added latency the tests stay quick; the latency test sets its own delays.
    /// </summary>
    private readonly AdServerSettings _ads = new() { AppId = AppId, AppKey = AppKey, LatencyMs = 0, Seed = 7 };
    private RunningBackend _backend = null!;

    public async Task InitializeAsync()
    {
        string doc = Path.Combine(_dir, "remoteconfig.json");
        await File.WriteAllTextAsync(doc, "{}");
        // Port 0 lets the system pick a free port, so Load takes the address from the running
        // backend.
        _backend = await BackendServer.StartAsync(new BackendOptions { RemoteConfigFile = doc, Url = "http://127.0.0.1:0", Quiet = true, AdServer = _ads });
    }

    public async Task DisposeAsync()
    {
        _http.Dispose();
        // The backend stops before the folder with its config file is deleted.
        await _backend.DisposeAsync();
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// The defaults make a valid request, so a test overrides just the one part it wants refused.
    /// The body is parsed whatever the status, so refusals must carry JSON too.
    /// </summary>
    private async Task<(HttpStatusCode Status, JsonElement Body)> Load(string format, string key = AppKey, string appId = AppId, string placement = "b0123456789abc")
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, _backend.BaseAddress + AdServerEndpoint.LoadPath)
        {
            Content = JsonContent.Create(new { appId, placementId = placement, format, width = 1080, height = 160 }),
        };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", key);
        using HttpResponseMessage r = await _http.SendAsync(request);
        // The clone does not depend on the parsed document, so callers can keep the element after
        // the response is disposed.
        return (r.StatusCode, JsonDocument.Parse(await r.Content.ReadAsStringAsync()).RootElement.Clone());
    }

    [Fact]
    public async Task Load_FillsEachFormat_WithACreativeAndItsDuration()
    {
        _ads.RewardedSeconds = 4.5;
        // 4.5 comes from the setting changed just above, after the backend started; banner and
        // native creatives have no duration and report 0.
        foreach ((string format, double seconds) in new[] { ("rewarded", 4.5), ("interstitial", 3.0), ("banner", 0.0), ("native", 0.0) })
        {
            (HttpStatusCode status, JsonElement body) = await Load(format);
            Assert.Equal(HttpStatusCode.OK, status);
            Assert.True(body.GetProperty("fill").GetBoolean());
            JsonElement c = body.GetProperty("creative");
            Assert.False(string.IsNullOrWhiteSpace(c.GetProperty("title").GetString()));
            Assert.StartsWith("#", c.GetProperty("background").GetString(), StringComparison.Ordinal);
            Assert.Equal(seconds, c.GetProperty("durationSeconds").GetDouble());
            Assert.False(c.GetProperty("failsToShow").GetBoolean());
        }
    }

    [Fact]
    public async Task Load_IsRefused_WithoutTheAccountsIdAndKey_OrWithABadRequest()
    {
        // Each request differs from a good one in a single part: a wrong key or app id gives 401,
        // while an unknown format or a 65-character placement gives 400.
        Assert.Equal(HttpStatusCode.Unauthorized, (await Load("rewarded", key: "ffffffffffffffffffffffffffffffff")).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await Load("rewarded", appId: "a9999999999999")).Status);
        Assert.Equal(HttpStatusCode.BadRequest, (await Load("popup")).Status);
        Assert.Equal(HttpStatusCode.BadRequest, (await Load("rewarded", placement: new string('b', 65))).Status);

        _ads.AppKey = "";
        Assert.Equal(HttpStatusCode.Unauthorized, (await Load("rewarded", key: "")).Status);
    }

    [Fact]
    public async Task FillRate_ZeroNeverFills_AndAHalfGivesBoth()
    {
        _ads.FillRate = 0;
        (HttpStatusCode status, JsonElement none) = await Load("interstitial");
        // Having no ad to give is a normal answer, 200 with fill false and a reason, not an HTTP
        // error.
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.False(none.GetProperty("fill").GetBoolean());
        Assert.False(string.IsNullOrEmpty(none.GetProperty("reason").GetString()));

        _ads.FillRate = 0.5;
        var fills = new List<bool>();
        // At a rate of one half, 40 independent draws would all agree in about 2 of 2^40 runs, so
        // both outcomes can be expected.
        for (int i = 0; i < 40; i++)
        {
            fills.Add((await Load("banner")).Body.GetProperty("fill").GetBoolean());
        }
        Assert.Contains(true, fills);
        Assert.Contains(false, fills);
    }

    [Fact]
    public async Task Latency_SlowAndFailureSettings_ShapeTheAnswer()
    {
        _ads.LatencyMs = 300;
        var watch = Stopwatch.StartNew();
        Assert.Equal(HttpStatusCode.OK, (await Load("rewarded")).Status);
        // The bound sits 10 ms under the setting to allow for timer rounding.
        Assert.True(watch.ElapsedMilliseconds >= 290, $"answered after {watch.ElapsedMilliseconds} ms");

        _ads.Slow = true;
        _ads.SlowLatencyMs = 700;
        watch.Restart();
        await Load("rewarded");
        // LatencyMs is still 300 here, so reaching 690 shows that the slow setting took effect.
        Assert.True(watch.ElapsedMilliseconds >= 690, $"slow answered after {watch.ElapsedMilliseconds} ms");

        // Settings last from one request to the next, so the delays are switched off before
        // failure is tested, and AlwaysFail before a creative is needed again.
        _ads.Slow = false;
        _ads.LatencyMs = 0;
        _ads.AlwaysFail = true;
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await Load("rewarded")).Status);

        _ads.AlwaysFail = false;
        _ads.ShowFailsWithoutClose = true;
        Assert.True((await Load("rewarded")).Body.GetProperty("creative").GetProperty("failsToShow").GetBoolean());
        Assert.True((await Load("interstitial")).Body.GetProperty("creative").GetProperty("failsToShow").GetBoolean());
        // The show failure is marked on the rewarded and interstitial creatives only; a banner
        // stays unaffected by the same setting.
        Assert.False((await Load("banner")).Body.GetProperty("creative").GetProperty("failsToShow").GetBoolean());
    }
}
