/*
 * Exercises the partner routes of a running backend: identity check, region look-up and the legal
 * pages, plus the cipher and the region table by themselves. Requests are JSON sealed with the
 * shared pass phrase and IV; Ask seals one, posts it and opens the sealed answer, while Post sends
 * a raw body for the cases meant to fail. The test runner makes a new instance per test, so each
 * gets its own folder and backend, and tests needing other settings start a second backend beside
 * it.
 */
using System.Net;
using System.Text;
using System.Text.Json;

namespace Strokeguard.Backend.Tests;

public sealed class PartnerEndpointTests : IAsyncLifetime
{
    private const string Pass = "Kx7#pQ2!mZ9$vL4@nR8";
    private const string Iv = "A1b2C3d4E5f6G7h8";
    // the standard's own example number: born 1949-12-31, check character X
    private const string GoodNumber = "11010519491231002X";

    private readonly string _dir = Directory.CreateTempSubdirectory("sg-partner-").FullName;
    private readonly HttpClient _http = new();
    private readonly PartnerCipher _cipher = new(Pass, Iv);
    private RunningBackend _backend = null!;

    public async Task InitializeAsync() => _backend = await Start(new PartnerOptions { PassPhrase = Pass, Iv = Iv });

    /// <summary>
    /// Port 0 lets the system choose a free port, so a second backend can run next to the first.
    /// Both use the same document path, which is rewritten with the same content.
    /// </summary>
    private async Task<RunningBackend> Start(PartnerOptions partner)
    {
        string doc = Path.Combine(_dir, "remoteconfig.json");
        await File.WriteAllTextAsync(doc, "{}");
        return await BackendServer.StartAsync(new BackendOptions { RemoteConfigFile = doc, Url = "http://127.0.0.1:0", Quiet = true, Partner = partner });
    }

    /// <summary>
    /// The backend stops before the folder is deleted, because its document lives there.
    /// </summary>
    public async Task DisposeAsync()
    {
        _http.Dispose();
        await _backend.DisposeAsync();
        Directory.Delete(_dir, recursive: true);
    }

    private async Task<(HttpStatusCode Status, string Body)> Post(RunningBackend backend, string path, string body)
    {
        using var content = new ByteArrayContent(Encoding.UTF8.GetBytes(body));
        using HttpResponseMessage r = await _http.PostAsync(backend.BaseAddress + path, content);
        return (r.StatusCode, await r.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// Expects HTTP 200 even for a refused person: the verdict is the code inside the sealed
    /// record. Clone makes the returned element independent of the parsed document.
    /// </summary>
    private async Task<JsonElement> Ask(RunningBackend backend, string path, string json)
    {
        (HttpStatusCode status, string body) = await Post(backend, path, _cipher.Seal(json));
        Assert.Equal(HttpStatusCode.OK, status);
        // the answer is the sealed record as a JSON string
        string sealedAnswer = JsonSerializer.Deserialize<string>(body)!;
        return JsonDocument.Parse(_cipher.Open(sealedAnswer)!).RootElement.Clone();
    }

    /// <summary>
    /// Name and number are inserted without JSON escaping, so they must not contain quotes or
    /// backslashes.
    /// </summary>
    private static string Card(string name, string number) =>
        $$"""{"pkg":"com.strokeguard.desktop","channel":"velkar","version":1,"idCard":"{{number}}","name":"{{name}}"}""";

    /// <summary>
    /// The weighted sum of the first 17 digits of GoodNumber is 167, which leaves 2 modulo 11, and
    /// that remainder is written X; the same digits ending in 1 therefore fail. A lower-case x is
    /// accepted. The last three cases keep the good number, so only the name can cause the refusal:
    /// a single character, Latin letters, or a leading dot.
    /// </summary>
    [Theory]
    [InlineData("张三", GoodNumber, 200)]
    [InlineData("阿依古丽·买买提", "11010519491231002x", 200)]
    [InlineData("张三", "110105194912310021", 91001)] // check character wrong
    [InlineData("张三", "110105194902300027", 91001)] // 30 February, checksum right
    [InlineData("张三", "110105299912310024", 91001)] // born in 2999
    [InlineData("张", GoodNumber, 91001)]
    [InlineData("zhang san", GoodNumber, 91001)]
    [InlineData("·张三", GoodNumber, 91001)]
    public async Task IdentityCheck_AcceptsAPlausiblePerson_AndRejectsTheRestWith91001(string name, string number, int code)
    {
        JsonElement answer = await Ask(_backend, PartnerEndpoints.IdentityPath, Card(name, number));
        Assert.Equal(code, answer.GetProperty("code").GetInt32());
        // Both fields must be strings on refusal as well, so a client can read them without
        // checking the code first.
        Assert.Equal(JsonValueKind.String, answer.GetProperty("msg").ValueKind);
        Assert.Equal(JsonValueKind.String, answer.GetProperty("data").ValueKind);
    }

    [Fact]
    public async Task IdentityCheck_WithAListOfKnownPeople_PassesOnlyThem()
    {
        string known = Path.Combine(_dir, "known.txt");
        // The list holds one "name,number" per line, with a # line and a blank line that must not
        // disturb the reading. One entry ends in a small x while the request sends a capital, so
        // the comparison ignores that difference.
        await File.WriteAllTextAsync(known, "# operator's list\n李四,110105194912310021\n\n张三,11010519491231002x\n");
        await using RunningBackend listed = await Start(new PartnerOptions { PassPhrase = Pass, Iv = Iv, KnownIdentitiesFile = known });

        Assert.Equal(200, (await Ask(listed, PartnerEndpoints.IdentityPath, Card("张三", GoodNumber))).GetProperty("code").GetInt32());
        // a sound number of somebody not on the list
        Assert.Equal(91001, (await Ask(listed, PartnerEndpoints.IdentityPath, Card("王五", GoodNumber))).GetProperty("code").GetInt32());
        // listed, even though its check character would not hold
        Assert.Equal(200, (await Ask(listed, PartnerEndpoints.IdentityPath, Card("李四", "110105194912310021"))).GetProperty("code").GetInt32());
    }

    /// <summary>
    /// The third body is well-formed Base64, so decoding alone is not enough to get past this
    /// check.
    /// </summary>
    [Theory]
    [InlineData("not base64 at all!")]
    [InlineData("")]
    [InlineData("AAAAAAAAAAAAAAAAAAAAAA==")]
    public async Task Body_ThatDoesNotDecrypt_IsA400WithAReason(string body)
    {
        foreach (string path in new[] { PartnerEndpoints.IdentityPath, PartnerEndpoints.RegionPath })
        {
            (HttpStatusCode status, string text) = await Post(_backend, path, body);
            Assert.Equal(HttpStatusCode.BadRequest, status);
            Assert.Contains("encrypted", text, StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// These bodies are sealed correctly and fail only once opened: no JSON, an array, a missing
    /// idCard, and an idCard that is a number. They give HTTP 400, unlike a readable but
    /// implausible person, who gets 91001.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    [InlineData("""{"pkg":"p","channel":"velkar","version":1,"name":"张三"}""")]
    [InlineData("""{"pkg":"p","channel":"velkar","version":1,"idCard":5,"name":"张三"}""")]
    public async Task IdentityCheck_OfARecordThatDoesNotParse_IsA400(string plain)
    {
        (HttpStatusCode status, string text) = await Post(_backend, PartnerEndpoints.IdentityPath, _cipher.Seal(plain));
        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.False(string.IsNullOrWhiteSpace(text));
    }

    [Fact]
    public async Task RegionLookUp_OnLoopback_AnswersTheConfiguredCity()
    {
        JsonElement answer = await Ask(_backend, PartnerEndpoints.RegionPath, """{"pkg":"com.strokeguard.desktop","channel":"velkar","version":1}""");
        Assert.Equal(200, answer.GetProperty("code").GetInt32());
        JsonElement data = answer.GetProperty("data");
        // The test sets no city of its own, so this is the one the options carry by default.
        Assert.Equal("110000", data.GetProperty("city_id").GetString());
        Assert.Equal("127.0.0.1", data.GetProperty("ip").GetString());
        // The address as one 32-bit number, sent as a string: 127 × 16777216 + 1 = 2130706433.
        Assert.Equal("2130706433", data.GetProperty("long_ip").GetString());
        foreach (string f in new[] { "isp", "area", "region_id", "region", "city", "country_id", "country" })
        {
            Assert.Equal(JsonValueKind.String, data.GetProperty(f).ValueKind);
        }
    }

    [Fact]
    public async Task RegionTable_MapsRanges_AndKnowsNothingElse()
    {
        string file = Path.Combine(_dir, "regions.json");
        await File.WriteAllTextAsync(file, """
            [ { "cidr": "10.1.0.0/16", "city_id": "310000", "city": "上海市" },
              { "cidr": "10.0.0.0/8", "city_id": "440100", "city": "广州市" },
              { "cidr": "2001:db8::/32", "city_id": "330100", "city": "杭州市" } ]
            """);
        // The second argument is the region for loopback addresses, which the file does not cover.
        RegionTable table = RegionTable.Load(file, new RegionInfo { city_id = "999999" });

        Assert.Equal("310000", table.Find(IPAddress.Parse("10.1.2.3"))!.city_id); // first match wins
        // An IPv4 address in its IPv6-mapped form still has to match the IPv4 range.
        Assert.Equal("440100", table.Find(IPAddress.Parse("::ffff:10.9.9.9"))!.city_id);
        Assert.Equal("330100", table.Find(IPAddress.Parse("2001:db8::1"))!.city_id);
        Assert.Equal("999999", table.Find(IPAddress.IPv6Loopback)!.city_id);
        Assert.Null(table.Find(IPAddress.Parse("192.0.2.1")));

        // An IPv4 prefix has at most 32 bits, so /40 must make loading fail rather than give a
        // table with a useless row.
        await File.WriteAllTextAsync(file, """[ { "cidr": "10.0.0.0/40" } ]""");
        Assert.Throws<InvalidDataException>(() => RegionTable.Load(file, new RegionInfo()));
    }

    [Fact]
    public async Task PartnerRoutes_WithoutAPassPhrase_Answer503_AndThePagesAreServed()
    {
        // The request itself is properly sealed, so the 503 comes from the missing pass phrase.
        // The terms and privacy pages need no cipher and must still be served.
        await using RunningBackend bare = await Start(new PartnerOptions());
        (HttpStatusCode status, _) = await Post(bare, PartnerEndpoints.IdentityPath, _cipher.Seal(Card("张三", GoodNumber)));
        Assert.Equal(HttpStatusCode.ServiceUnavailable, status);

        foreach (string page in new[] { PartnerEndpoints.TermsPath, PartnerEndpoints.PrivacyPath })
        {
            using HttpResponseMessage r = await _http.GetAsync(bare.BaseAddress + page);
            Assert.Equal(HttpStatusCode.OK, r.StatusCode);
            Assert.Equal("text/html", r.Content.Headers.ContentType?.MediaType);
        }
    }

    /// <summary>
    /// Checks both directions against a result made by another tool, which a round trip through
    /// this cipher alone could not do. Each line of the file is a name, a tab and a value;
    /// splitting into at most two parts keeps later tabs in the value.
    /// </summary>
    [Fact]
    public void Cipher_MatchesTheVectorMadeWithOpenssl()
    {
        Dictionary<string, string> v = File.ReadAllLines(Path.Combine(AppContext.BaseDirectory, "aes_vector.txt"))
            .Select(l => l.Split('\t', 2)).ToDictionary(p => p[0], p => p[1]);
        var cipher = new PartnerCipher(v["pass"], v["iv"]);
        Assert.Equal(v["cipher"], cipher.Seal(v["plain"]));
        Assert.Equal(v["plain"], cipher.Open(v["cipher"]));
    }
}
