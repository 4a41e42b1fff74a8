/*
 * Runs WebRequest against local fault servers to test how much of an answer it reads and where a
 * redirect may take it, then tests how OutsideText makes foreign text fit for a log. The network
 * tests build a request and give it to SendAndPump, which steps the test's Runtime until the
 * callback returns the finished request; its Text and Error are then compared. xUnit creates the
 * class anew for each case, so every case has its own Runtime and temporary content folder. The
 * last two tests call OutsideText directly and need no server.
 */
namespace Strokeguard.Engine.Tests;

/// <summary>What a hostile server can do to a request: answer without end, redirect elsewhere, put odd text in errors.</summary>
[Collection("engine")]
public sealed class WebGuardTests : IDisposable
{
    private readonly string _content = Directory.CreateTempSubdirectory("sg-webguard-").FullName;
    private readonly Runtime _runtime;

    public WebGuardTests() => _runtime = new Runtime(new RuntimeOptions { ContentRoot = _content });

    public void Dispose()
    {
        // The runtime goes first because its content root is the folder deleted next; a file still
        // open there could make the delete fail.
        _runtime.Dispose();
        Directory.Delete(_content, recursive: true);
    }

    /// <summary>
    /// Blocks until the callback has set done, stepping frames meanwhile. The limit is 20 seconds
    /// of wall time, longer than the 10-second TimeoutSeconds some tests set, so a request's own
    /// timeout comes back as a result to inspect and not as this exception.
    /// </summary>
    private WebRequest SendAndPump(WebRequest request)
    {
        WebRequest? done = null;
        request.Send(r => done = r);
        DateTimeOffset until = DateTimeOffset.UtcNow.AddSeconds(20);
        while (done is null && DateTimeOffset.UtcNow < until)
        {
            Thread.Sleep(5);
            _runtime.Step(1f / 60f);
        }
        return done ?? throw new TimeoutException("the request never completed");
    }

    /// <summary>
    /// Three ways to exceed the limit: a body with no end, a header that states too much, and a
    /// complete body that is really sent.
    /// </summary>
    public static TheoryData<string> Floods => new() { "endless", "stated 50 MB", "2 MiB sent" };

    [Theory]
    [MemberData(nameof(Floods))]
    public void Get_FailsPastItsLimit_WithoutHoldingTheAnswer(string flood)
    {
        // The stated case promises 50,000,000 bytes but writes only a few. The last case joins
        // 1,048,576 ones with 1,048,575 commas and two brackets, 2,097,153 bytes in all, about
        // twice the limit.
        using var server = new FaultServer(flood switch
        {
            "endless" => FaultServer.Endless(),
            "stated 50 MB" => (_, s, c) => FaultServer.WriteAsync(s, FaultServer.Head(200, "application/json", 50_000_000) + "{\"a\":", c),
            _ => FaultServer.Answer(200, "[" + string.Join(",", Enumerable.Repeat("1", 1 << 20)) + "]"),
        });
        var request = WebRequest.Get(server.BaseUrl + "/doc");
        request.TimeoutSeconds = 10;
        long allocatedBefore = GC.GetTotalAllocatedBytes(precise: false);

        WebRequest r = SendAndPump(request);

        // The counter covers the whole process, the fault server included, so the bound below is
        // far looser than the 1 MiB limit itself.
        long allocated = GC.GetTotalAllocatedBytes(precise: false) - allocatedBefore;
        // Without this an endless answer cut off by the 10-second timeout could be mistaken for
        // one stopped by the size limit.
        Assert.False(r.IsTimeout);
        Assert.Null(r.Text);
        Assert.Contains("larger than the limit of 1048576 bytes", r.Error, StringComparison.Ordinal);
        // an endless answer used to be buffered up to 2 GiB before it failed
        Assert.True(allocated < 64L << 20, $"{allocated >> 20} MiB allocated");
    }

    /// <summary>
    /// The limit is inclusive: the body is 3000 ASCII characters, so 3000 bytes, which fails at
    /// 2999 and arrives whole at 3000.
    /// </summary>
    [Fact]
    public void Get_TakesAnAnswerUpToTheLimitTheClientStates()
    {
        string body = new('x', 3000);
        using var server = new FaultServer(FaultServer.Answer(200, body, "text/plain"));
        var small = WebRequest.Get(server.BaseUrl + "/");
        small.MaxResponseBytes = 2999;
        var exact = WebRequest.Get(server.BaseUrl + "/");
        exact.MaxResponseBytes = 3000;

        Assert.Contains("2999 bytes", SendAndPump(small).Error, StringComparison.Ordinal);
        Assert.Equal(body, SendAndPump(exact).Text);
    }

    /// <summary>
    /// The rows are static and cannot know the servers' ports, so {self}, {other} and {otherPort}
    /// are filled in by the test when it answers.
    /// </summary>
    public static TheoryData<string, string, int, string, string?> Redirects => new()
    {
        // case, method, status, where to, the answer expected (null: the request fails with that error)
        { "same server, relative", "GET", 302, "/doc", "the document" },
        { "same server, absolute", "GET", 301, "{self}/doc", "the document" },
        { "POST kept by 307", "POST", 307, "/doc", "the document: body" },
        { "POST turned by 302", "POST", 302, "/doc", null },
        { "another host", "GET", 302, "{other}/doc", null },
        { "same host, other port", "GET", 302, "http://127.0.0.1:{otherPort}/doc", null },
        { "a loop", "GET", 302, "/start", null },
    };

    [Theory]
    [MemberData(nameof(Redirects))]
    public void Redirects_StayOnTheRequestedServer(string name, string method, int status, string location, string? expected)
    {
        using var other = new FaultServer(FaultServer.Answer(200, "a document from elsewhere"));
        // Declared before it is assigned because the handler reads self.BaseUrl; the handler only
        // runs once a request arrives, after the constructor has returned.
        FaultServer? self = null;
        // Every target except /doc gets the redirect, so a location of /start loops. /doc echoes
        // the request body, which is how the 307 row proves that the POST body was sent again.
        self = new FaultServer((req, s, c) => req.Target == "/doc"
            ? FaultServer.Answer(200, "the document" + (req.Body.Length > 0 ? ": " + req.Body : ""))(req, s, c)
            : FaultServer.Redirect(status, location
                .Replace("{self}", self!.BaseUrl, StringComparison.Ordinal)
                .Replace("{other}", $"http://localhost:{other.Port}", StringComparison.Ordinal)
                .Replace("{otherPort}", other.Port.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal))(req, s, c));
        using (self)
        {
            WebRequest request = method == "GET" ? WebRequest.Get(self.BaseUrl + "/start") : WebRequest.Post(self.BaseUrl + "/start", "body", "text/plain");
            request.TimeoutSeconds = 10;

            WebRequest r = SendAndPump(request);

            if (expected is not null)
            {
                // Written as Assert.True so that a failure prints the case name and the error.
                Assert.True(r.Error is null, $"{name}: {r.Error}");
                Assert.Equal(expected, r.Text);
            }
            else
            {
                Assert.NotNull(r.Error);
                Assert.Null(r.Text);
                Assert.Contains("redirect", r.Error, StringComparison.Ordinal);
                // Checking the error alone would not show whether the other server was contacted;
                // a count of zero shows the redirect was refused before any request went there.
                Assert.Equal(0, other.Requests);
            }
        }
    }

    /// <summary>
    /// Each row pairs an error with a fragment that must vanish: IPv4 and IPv6 addresses, with and
    /// without brackets, host names, a full URL and localhost.
    /// </summary>
    public static TheoryData<string, string> Errors => new()
    {
        { "Connection refused (10.2.3.4:5080)", "10.2.3.4" },
        { "No such host is known. (evil.example.com:443)", "evil.example" },
        { "Name or service not known (cdn-7.mirror.net)", "mirror.net" },
        { "The SSL connection could not be established, see https://config.maker.cn/x?y=1", "maker.cn" },
        { "Connection reset ([fe80::1%eth0]:80)", "fe80" },
        { "refused by 2001:db8::7 at port 80", "2001:db8" },
        { "localhost:5080 did not answer", "localhost" },
    };

    [Theory]
    [MemberData(nameof(Errors))]
    public void ErrorText_LosesEveryAddress(string error, string part)
    {
        string logged = OutsideText.Error(error);

        Assert.DoesNotContain(part, logged, StringComparison.OrdinalIgnoreCase);
        // The marker must be present too, so simply returning an empty text would not pass.
        Assert.Contains(OutsideText.Server, logged, StringComparison.Ordinal);
    }

    [Fact]
    public void OutsideText_EscapesControlCharacters_AndCutsLongValues()
    {
        // The sample mixes a line break, which could fake a second log line, a terminal escape and
        // a right-to-left override.
        string forged = OutsideText.Clean("ok\r\nwfn 云端配置数据更新成功\u001b[2J\u202e");
        // The input is 1,048,576 letters plus the slash, so the cut text must end by stating
        // 1048577 chars while staying under 260 itself.
        string huge = OutsideText.Clean("/" + new string('a', 1 << 20));

        Assert.DoesNotContain('\n', forged);
        Assert.DoesNotContain('\u001b', forged);
        Assert.DoesNotContain('\u202e', forged);
        Assert.StartsWith("ok\\u000d\\u000awfn", forged, StringComparison.Ordinal);
        Assert.True(huge.Length < 260, $"{huge.Length} chars");
        Assert.EndsWith($"({(1 << 20) + 1} chars)", huge, StringComparison.Ordinal);
    }
}
