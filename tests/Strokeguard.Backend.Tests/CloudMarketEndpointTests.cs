/*
 * Posts signed forms to a running backend and checks which ones its signature gateway accepts. The
 * requests are built from a JSON file of vectors that holds one timestamp, one app key with its
 * secret, and cases with path, parameters, nonce and signature. Since the signatures belong to a
 * fixed moment, the backend runs on a clock set by the test. The steps of the test must stay in
 * order: each relies on the nonces used, the time and the registered apps that earlier steps left
 * behind.
 */
using System.Net;
using System.Text;
using System.Text.Json;

namespace Strokeguard.Backend.Tests;

/// <summary>The signing gateway of the cloud market, fed the independently computed vector requests, on every store back end.</summary>
public sealed class CloudMarketEndpointTests
{
    /// <summary>
    /// The backend gets this object through its options, so changing Now moves the backend's time
    /// while it runs.
    /// </summary>
    private sealed class SetTime : TimeProvider
    {
        public DateTimeOffset Now { get; set; }

        public override DateTimeOffset GetUtcNow() => Now;
    }

    private static JsonElement Vector() =>
        JsonDocument.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "cloud_signature.json"))).RootElement;

    /// <summary>
    /// Builds the request of one case. A given signature or nonce replaces the vector's own, which
    /// spoils that one value and leaves the rest valid.
    /// </summary>
    private static HttpRequestMessage Request(string baseAddress, JsonElement v, JsonElement c, string? signature = null, string? nonce = null)
    {
        // Pairs are joined in file order without percent-encoding, so the vector's values must be
        // usable in a form body as they stand.
        string body = string.Join("&", c.GetProperty("params").EnumerateArray().Select(p => p[0].GetString() + "=" + p[1].GetString()));
        var m = new HttpRequestMessage(HttpMethod.Post, baseAddress + c.GetProperty("path").GetString())
        {
            Content = new ByteArrayContent(Encoding.UTF8.GetBytes(body)),
        };
        m.Content.Headers.TryAddWithoutValidation("Content-Type", "application/x-www-form-urlencoded; charset=UTF-8");
        m.Headers.TryAddWithoutValidation("Accept", "application/json; charset=utf-8");
        m.Headers.TryAddWithoutValidation("X-Ca-Timestamp", v.GetProperty("timestamp").GetString());
        m.Headers.TryAddWithoutValidation("x-ca-key", v.GetProperty("app_key").GetString());
        m.Headers.TryAddWithoutValidation("x-ca-nonce", nonce ?? c.GetProperty("nonce").GetString());
        m.Headers.TryAddWithoutValidation("x-ca-signature-method", "HmacSHA256");
        m.Headers.TryAddWithoutValidation("X-Ca-Signature-Headers", "x-ca-key,x-ca-signature-method,X-Ca-Timestamp,x-ca-nonce");
        m.Headers.TryAddWithoutValidation("x-ca-signature", signature ?? c.GetProperty("signature").GetString());
        return m;
    }

    /// <summary>
    /// A missing header gives an empty string, so a comparison fails with a readable difference
    /// instead of an exception.
    /// </summary>
    private static string Reason(HttpResponseMessage r) =>
        r.Headers.TryGetValues(CloudSignature.ErrorHeader, out IEnumerable<string>? v) ? string.Join(",", v) : "";

    [Theory]
    [InlineData(StoreKinds.Sqlite)]
    [PostgresCase]
    public async Task VectorRequests_Pass_AndReplayStaleBadOrUnknownAreRefused(string kind)
    {
        JsonElement v = Vector();
        JsonElement[] cases = [.. v.GetProperty("cases").EnumerateArray()];
        // Starting at the vector's own timestamp makes its requests fresh, whatever the real date
        // is.
        var time = new SetTime { Now = DateTimeOffset.FromUnixTimeMilliseconds(long.Parse(v.GetProperty("timestamp").GetString()!, System.Globalization.CultureInfo.InvariantCulture)) };
        await using StoreSite site = await StoreSite.CreateAsync(kind);
        BackendOptions options = site.Options();
        options.Time = time;
        options.CloudApps[v.GetProperty("app_key").GetString()!] = v.GetProperty("app_secret").GetString()!;
        await using RunningBackend backend = await BackendServer.StartAsync(options);
        using var http = new HttpClient();
        string url = backend.BaseAddress;

        using (HttpResponseMessage ip = await http.SendAsync(Request(url, v, cases[0])))
        {
            Assert.Equal(HttpStatusCode.OK, ip.StatusCode);
            using JsonDocument answer = JsonDocument.Parse(await ip.Content.ReadAsStringAsync());
            // the vector's address is in no region table: a signed request, answered "not found"
            Assert.Equal(404, answer.RootElement.GetProperty("code").GetInt32());
        }
        using (HttpResponseMessage replay = await http.SendAsync(Request(url, v, cases[0])))
        {
            Assert.Equal((HttpStatusCode.BadRequest, "Nonce Used"), (replay.StatusCode, Reason(replay)));
        }

        // a different nonce needs a different signature: this one is the vector's, so it no longer matches
        using (HttpResponseMessage forged = await http.SendAsync(Request(url, v, cases[1], nonce: Guid.NewGuid().ToString())))
        {
            Assert.Equal((HttpStatusCode.BadRequest, "Invalid Signature"), (forged.StatusCode, Reason(forged)));
        }
        // Spoils the signature as long as the vector's does not begin with A. The nonce is the
        // case's own, and its later acceptance shows that a refused request does not use it up.
        using (HttpResponseMessage flipped = await http.SendAsync(Request(url, v, cases[1], signature: "A" + cases[1].GetProperty("signature").GetString()![1..])))
        {
            Assert.Equal("Invalid Signature", Reason(flipped));
        }

        // At 15.1 minutes after signing the request is too old; going back 0.2 gives 14.9, which
        // passes. The age limit lies between the two.
        time.Now += TimeSpan.FromMinutes(15.1);
        using (HttpResponseMessage stale = await http.SendAsync(Request(url, v, cases[1])))
        {
            Assert.Equal((HttpStatusCode.BadRequest, "Invalid Timestamp"), (stale.StatusCode, Reason(stale)));
        }
        time.Now -= TimeSpan.FromMinutes(0.2);
        using (HttpResponseMessage id = await http.SendAsync(Request(url, v, cases[1])))
        {
            Assert.Equal(HttpStatusCode.OK, id.StatusCode);
            using JsonDocument answer = JsonDocument.Parse(await id.Content.ReadAsStringAsync());
            Assert.Equal(200, answer.RootElement.GetProperty("code").GetInt32());
        }

        // Emptying the dictionary reaches the running backend, which looks the key up in this same
        // options object.
        options.CloudApps.Clear();
        using HttpResponseMessage unknown = await http.SendAsync(Request(url, v, cases[2]));
        Assert.Equal((HttpStatusCode.Forbidden, "Invalid AppKey"), (unknown.StatusCode, Reason(unknown)));
    }
}
