/*
 * Checks web requests over real loopback sockets: a timeout, an HTTP error, echoed posts, a
 * refused connection and a non-web scheme. Each request goes through SendAndPump, which sends it
 * and steps the runtime until the completion callback has filled a list. The tests apply
 * Assert.Single to that list, so a missing completion and a repeated one both fail. TinyServer
 * answers from a background task while the test thread drives the frames.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Strokeguard.Engine.Tests;

/// <summary>
/// xUnit runs the tests of one collection one after another, so these do not overlap with
/// LifecycleTests, which carries the same collection name.
/// </summary>
[Collection("engine")]
public sealed class WebRequestTests : IDisposable
{
    private readonly string _content = Directory.CreateTempSubdirectory("sg-web-").FullName;
    private readonly Runtime _runtime;

    public WebRequestTests() => _runtime = new Runtime(new RuntimeOptions { ContentRoot = _content });

    public void Dispose()
    {
        // The runtime goes first because the directory deleted next is its content root.
        _runtime.Dispose();
        Directory.Delete(_content, recursive: true);
    }

    // completions arrive through the dispatcher, so frames must run while waiting
    private List<WebRequest> SendAndPump(WebRequest request, double wallSeconds = 10)
    {
        var completions = new List<WebRequest>();
        request.Send(completions.Add);
        DateTimeOffset until = DateTimeOffset.UtcNow.AddSeconds(wallSeconds);
        // The deadline is wall-clock time, while each step advances the runtime by a fixed 1/60 s
        // whatever the real delay. On expiry the loop just ends, and the caller gets an empty
        // list.
        while (completions.Count == 0 && DateTimeOffset.UtcNow < until)
        {
            Thread.Sleep(5);
            _runtime.Step(1f / 60f);
        }
        // a second completion would have to be queued by now
        Thread.Sleep(50);
        _runtime.Step(1f / 60f);
        return completions;
    }

    [Fact]
    public void Get_TimesOut_WhenTheServerNeverAnswers()
    {
        // The listener is started but never accepts. The operating system still completes the
        // connection from its backlog, so the client connects and then waits for a reply, which
        // gives a timeout and not a refusal.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        var request = WebRequest.Get($"http://127.0.0.1:{port}/slow");
        request.TimeoutSeconds = 1;

        List<WebRequest> done = SendAndPump(request);

        WebRequest r = Assert.Single(done);
        Assert.True(r.IsDone);
        Assert.True(r.IsTimeout);
        Assert.True(r.IsNetworkError);
        Assert.False(r.IsHttpError);
        Assert.NotNull(r.Error);
        Assert.Null(r.Text);
    }

    [Fact]
    public void Requests_ReportStatusBodyAndErrors_OverLoopback()
    {
        using var server = new TinyServer();
        List<WebRequest> notFound = SendAndPump(WebRequest.Get(server.Url + "missing"));
        var post = WebRequest.Post(server.Url + "echo", "{\"a\":\"汉字\"}");
        post.SetRequestHeader("X-Token", "t1");
        List<WebRequest> echoed = SendAndPump(post);
        // The header set on the next line must win over the "text/plain" argument. No X-Token is
        // sent, so its slot in the echoed reply is empty and two spaces precede the body.
        var form = WebRequest.Post(server.Url + "echo", "a=1&b=汉", "text/plain");
        form.SetRequestHeader("Content-Type", "application/x-www-form-urlencoded; charset=UTF-8");
        List<WebRequest> formEchoed = SendAndPump(form);
        // Port 0 yields an unused port, and stopping the listener leaves nothing behind that
        // number, so the connection is refused.
        using var closed = new TcpListener(IPAddress.Loopback, 0);
        closed.Start();
        int deadPort = ((IPEndPoint)closed.LocalEndpoint).Port;
        closed.Stop();
        List<WebRequest> refused = SendAndPump(WebRequest.Get($"http://127.0.0.1:{deadPort}/"));
        List<WebRequest> invalid = SendAndPump(WebRequest.Get("file:///etc/passwd"));

        WebRequest nf = Assert.Single(notFound);
        Assert.True(nf.IsHttpError);
        Assert.Equal(404, nf.ResponseCode);
        Assert.Contains("404", nf.Error, StringComparison.Ordinal);
        Assert.Equal("no such page", nf.Text);
        // The server sends X-Reason, so the lookup has to ignore case.
        Assert.Equal("nothing here", nf.GetResponseHeader("x-reason"));
        Assert.Null(nf.GetResponseHeader("X-Absent"));

        WebRequest ok = Assert.Single(echoed);
        Assert.Null(ok.Error);
        Assert.Equal(200, ok.ResponseCode);
        Assert.Equal("POST application/json t1 {\"a\":\"汉字\"}", ok.Text);

        // a content type set as a header goes out once, exactly as written
        Assert.Equal("POST application/x-www-form-urlencoded; charset=UTF-8  a=1&b=汉", Assert.Single(formEchoed).Text);

        Assert.True(Assert.Single(refused).IsNetworkError);
        Assert.NotNull(refused[0].Error);
        Assert.True(Assert.Single(invalid).IsNetworkError);
    }

    /// <summary>404 for everything but /echo, which answers with the method, content type, X-Token and body.</summary>
    private sealed class TinyServer : IDisposable
    {
        private readonly HttpListener _listener = new();

        public TinyServer()
        {
            int port = FreePort();
            Url = $"http://127.0.0.1:{port}/";
            _listener.Prefixes.Add(Url);
            _listener.Start();
            _ = Task.Run(Serve);
        }

        public string Url { get; }

        public void Dispose() => _listener.Close();

        private async Task Serve()
        {
            while (_listener.IsListening)
            {
                HttpListenerContext c;
                try
                {
                    // Closing the listener in Dispose makes this pending wait throw one of the two
                    // types caught below, which ends the loop.
                    c = await _listener.GetContextAsync();
                }
                catch (Exception e) when (e is HttpListenerException or ObjectDisposedException)
                {
                    return;
                }
                string reply;
                if (c.Request.Url!.AbsolutePath == "/echo")
                {
                    using var reader = new StreamReader(c.Request.InputStream, Encoding.UTF8);
                    string body = await reader.ReadToEndAsync();
                    reply = $"{c.Request.HttpMethod} {c.Request.ContentType} {c.Request.Headers["X-Token"]} {body}";
                }
                else
                {
                    c.Response.StatusCode = 404;
                    c.Response.Headers["X-Reason"] = "nothing here";
                    reply = "no such page";
                }
                byte[] bytes = Encoding.UTF8.GetBytes(reply);
                await c.Response.OutputStream.WriteAsync(bytes);
                c.Response.Close();
            }
        }

        private static int FreePort()
        {
            // HttpListener needs a concrete port in its prefix, so one is borrowed from the
            // system. The number is read before the using declaration releases it.
            using var l = new TcpListener(IPAddress.Loopback, 0);
            l.Start();
            return ((IPEndPoint)l.LocalEndpoint).Port;
        }
    }
}
