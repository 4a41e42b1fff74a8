/*
 * Checks the AES helper against a known vector and the web request client against loopback
 * servers. The constructor puts the vector's pass phrase and IV into the global
 * GameConfig.Current, which the keyless encrypt and decrypt calls and the partner requests depend
 * on. Web results reach their callback only while the engine host is stepped, so Pump starts a
 * call, steps frames until it finishes and returns each finish it saw. Asserting a single entry in
 * that list is how the tests prove one callback per call.
 */
using CsCheck;
using Strokeguard.Engine;
using ThirdInnerSdk;
using Velkar;

namespace Strokeguard.Game.Tests.Auth;

/// <summary>
/// GameConfig.Current and Log are process-wide, so classes in this collection must not run in
/// parallel with each other.
/// </summary>
[Collection("engine")]
public sealed class PartnerClientTests : IDisposable
{
    /// <summary>
    /// Each line is a name, a tab and a value; splitting into at most two pieces keeps further tabs
    /// inside the value. A repeated name would throw here.
    /// </summary>
    private static readonly Dictionary<string, string> Vector = File.ReadAllLines(Path.Combine(AppContext.BaseDirectory, "aes_vector.txt"))
        .Select(l => l.Split('\t', 2)).ToDictionary(p => p[0], p => p[1]);

    private readonly HeadlessHost _host = GameHost.Create();

    public PartnerClientTests() => GameConfig.Current = new GameConfig { identityKey = Vector["pass"], identityIv = Vector["iv"] };

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Starts the call and steps frames with zero game time until it calls back. On a timeout the
    /// list comes back empty, so the caller's Assert.Single fails instead of the test hanging.
    /// </summary>
    private List<(bool Ok, string? Text)> Pump(Action<Action<bool, string?>> call)
    {
        var finished = new List<(bool, string?)>();
        call((ok, text) => finished.Add((ok, text)));
        // Ten seconds leaves ample room above the client's own limit of about four.
        DateTimeOffset until = DateTimeOffset.UtcNow.AddSeconds(10);
        while (finished.Count == 0 && DateTimeOffset.UtcNow < until)
        {
            Thread.Sleep(2);
            _host.Step(1, 0f);
        }
        // a second call would be queued by now
        Thread.Sleep(30);
        _host.Step(1, 0f);
        return finished;
    }

    [Fact]
    public void Cipher_MatchesTheVectorMadeWithOpenssl_BothWays()
    {
        Assert.Equal(Vector["cipher"], AesUtil.AESEncrypt(Vector["plain"], Vector["pass"], Vector["iv"]));
        Assert.Equal(Vector["plain"], AesUtil.AESDecrypt(Vector["cipher"], Vector["pass"], Vector["iv"]));
        // The keyless overload must take the pass phrase and IV from the configuration and reach
        // the same cipher text.
        Assert.Equal(Vector["cipher"], AesUtil.encryptWithAES(Vector["plain"]));
        Assert.Null(AesUtil.MD5Byte("", System.Text.Encoding.UTF8));
        Assert.Equal(16, AesUtil.MD5Byte("x", System.Text.Encoding.UTF8)!.Length);
    }

    [Fact]
    public void RoundTrip_GivesBackAnyNonBlankText_ChineseIncluded()
    {
        // Blank text is left out because encryptWithAES hands it back unencrypted, and lone
        // surrogates because UTF-8 can't carry them.
        Gen<string> text = Gen.OneOf(Gen.String, Gen.String[Gen.Char['\u4e00', '\u9fa5'], 1, 40], Gen.String[Gen.Char.AlphaNumeric, 1, 200])
            .Where(s => !string.IsNullOrWhiteSpace(s) && !HasLoneSurrogate(s));
        text.Sample(s => AesUtil.decryptWithAES(AesUtil.encryptWithAES(s)) == s, iter: 500);
    }

    /// <summary>
    /// Encoding replaces an unpaired surrogate with U+FFFD, so such a string comes back changed,
    /// while a valid pair survives.
    /// </summary>
    private static bool HasLoneSurrogate(string s) => System.Text.Encoding.UTF8.GetString(System.Text.Encoding.UTF8.GetBytes(s)) != s;

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("  \t ")]
    public void Encrypt_OfABlankMessage_ReturnsItUnchanged_WithOneLogLine(string? message)
    {
        // Emptied first so that Assert.Single counts only the lines of this call.
        Log.Clear();
        Assert.Equal(message, AesUtil.encryptWithAES(message));
        Assert.StartsWith("encryptWithAES null", Assert.Single(Log.Lines), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("not base64!", true)]
    [InlineData("AAAAAAAAAAAAAAAAAAAAAA==", true)] // Base64, but not our cipher text
    [InlineData("", false)]
    public void Decrypt_OfSomethingElse_ReturnsItUnchanged_WithOneLogLine(string message, bool error)
    {
        Log.Clear();
        Assert.Equal(message, AesUtil.decryptWithAES(message));
        string line = Assert.Single(Log.Lines);
        Assert.StartsWith(error ? "decryptWithAES error" : "decryptWithAES null", line, StringComparison.Ordinal);
        // The log line may describe the failure but must not carry the pass phrase.
        Assert.DoesNotContain(Vector["pass"], line, StringComparison.Ordinal);
    }

    [Fact]
    public void PostShiming_SendsTheCompactRecordEncrypted_WithNoContentType_AndReadsQuotedAndBareAnswersAlike()
    {
        string sealedAnswer = AesUtil.AESEncrypt("""{"msg":"ok","code":200,"data":""}""", Vector["pass"], Vector["iv"]);
        bool quoted = true;
        // The lambda captures the variable, not its value, so clearing quoted below changes what
        // the same server sends to the second call.
        using var server = new LoopbackResponder(_ => (200, quoted ? "\"" + sealedAnswer + "\"" : sealedAnswer));

        var first = Pump(done => WebRequestUtil.PostShiming(server.BaseAddress + "/id/checktcp", "11010519491231002X", "张三", done));
        quoted = false;
        var second = Pump(done => WebRequestUtil.PostShiming(server.BaseAddress + "/id/checktcp", "11010519491231002X", "张三", done));

        Assert.Equal((true, """{"msg":"ok","code":200,"data":""}"""), Assert.Single(first));
        Assert.Equal(Assert.Single(first), Assert.Single(second));
        (string path, string body, string? type, string? expect) = server.Received[0];
        Assert.Equal("/id/checktcp", path);
        // the record of the vector is exactly what the client writes: same fields, order and raw Chinese
        Assert.Equal(Vector["cipher"], body);
        Assert.Null(type);
        // An Expect header would mean the client asks for a go-ahead before sending its body.
        Assert.Null(expect);
    }

    [Fact]
    public void PostIP_SendsTheShortRecord()
    {
        using var server = new LoopbackResponder(_ => (200, "\"x\""));
        var done = Pump(d => WebRequestUtil.PostIP(server.BaseAddress + "/ip/checktcp", d));

        Assert.True(Assert.Single(done).Ok);
        // Decrypting what the server received pins field order and spacing as well as the values.
        Assert.Equal("""{"pkg":"com.strokeguard.desktop","channel":"velkar","version":1}""", AesUtil.decryptWithAES(server.Received[0].Body));
    }

    [Theory]
    [InlineData(500)]
    [InlineData(404)]
    public void PostJson_OfAnHttpError_FinishesOnceWithNothing(int status)
    {
        using var server = new LoopbackResponder(_ => (status, "oops"));
        // The server's error text must not reach the caller: the result is false with null, not
        // false with "oops".
        Assert.Equal((false, null), Assert.Single(Pump(d => WebRequestUtil.PostJson(server.BaseAddress + "/id/checktcp", "{}", d))));
    }

    [Fact]
    public void PostJson_ToAServerThatNeverAnswers_GivesUpAfterFourSeconds_WithOneFinish()
    {
        // The listener never accepts, yet the system completes the connection from its backlog, so
        // the client connects and then waits for an answer that doesn't come.
        using var silent = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        silent.Start();
        int port = ((System.Net.IPEndPoint)silent.LocalEndpoint).Port;
        var watch = System.Diagnostics.Stopwatch.StartNew();
        var finished = new List<(bool, string?)>();
        WebRequestUtil.PostJson($"http://127.0.0.1:{port}/id/checktcp", "{}", (ok, text) => finished.Add((ok, text)));
        while (finished.Count == 0 && watch.Elapsed < TimeSpan.FromSeconds(10))
        {
            Thread.Sleep(5);
            _host.Step(1, 0f);
        }
        TimeSpan waited = watch.Elapsed;
        // A few more milliseconds and one more frame give a wrongly repeated callback the chance
        // to show up.
        Thread.Sleep(50);
        _host.Step(1, 0f);

        Assert.Equal((false, null), Assert.Single(finished));
        // The lower bound sits half a second under four to allow for timer slack; it rules out a
        // client that fails at once.
        Assert.True(waited.TotalSeconds >= 3.5, $"gave up after {waited.TotalSeconds:0.0} s");
    }

    [Fact]
    public void PostJson_WithoutAnAddressOrASecret_FinishesOnceWithNothing_AndSendsNothing()
    {
        Assert.Equal((false, null), Assert.Single(Pump(d => WebRequestUtil.PostJson("", "{}", d))));
        Assert.Equal((false, null), Assert.Single(Pump(d => WebRequestUtil.PostJson("http://127.0.0.1:9/", "{}", d))));

        using var server = new LoopbackResponder(_ => (200, ""));
        // Replaces the constructor's configuration after the server is up, so the empty Received
        // list shows that the missing key stopped the call, not a missing server.
        GameConfig.Current = new GameConfig { identityKey = "", identityIv = Vector["iv"] };
        Assert.Equal((false, null), Assert.Single(Pump(d => WebRequestUtil.PostShiming(server.BaseAddress + "/id/checktcp", "1", "张三", d))));
        Assert.Empty(server.Received);
    }
}
