/*
 * Answers HTTP requests on a free loopback port with whatever status and body the constructor's
 * function returns, one request at a time. A background task started by the constructor waits for
 * a request, records it in Received, then replies. Dispose ends that loop by closing the listener.
 */
using System.Net;
using System.Net.Sockets;

namespace Strokeguard.Game.Tests.Auth;

/// <summary>A one-route HTTP server on loopback that answers what the test says and keeps what it was sent.</summary>
public sealed class LoopbackResponder : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly Task _loop;

    public LoopbackResponder(Func<HttpListenerRequest, (int Status, string Body)> answer)
    {
        // a free port: bind, read it, let go, and listen there
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        // Port 0 lets the system choose, so the real number can be read only after Start.
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        BaseAddress = $"http://127.0.0.1:{port}";
        _listener.Prefixes.Add(BaseAddress + "/");
        _listener.Start();
        _loop = Task.Run(async () =>
        {
            while (_listener.IsListening)
            {
                HttpListenerContext c;
                try
                {
                    c = await _listener.GetContextAsync();
                }
                catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
                {
                    // Stopping the listener makes the pending wait throw, which is how the loop
                    // ends normally.
                    return;
                }
                using var reader = new StreamReader(c.Request.InputStream);
                string body = await reader.ReadToEndAsync();
                // Recorded before the reply goes out, so a caller that has its answer finds the
                // entry; the lock guards against readers on the test's thread.
                lock (Received)
                {
                    Received.Add((c.Request.Url!.AbsolutePath, body, c.Request.ContentType, c.Request.Headers["Expect"]));
                }
                (int status, string reply) = answer(c.Request);
                c.Response.StatusCode = status;
                byte[] bytes = System.Text.Encoding.UTF8.GetBytes(reply);
                await c.Response.OutputStream.WriteAsync(bytes);
                c.Response.Close();
            }
        });
    }

    public string BaseAddress { get; }

    public List<(string Path, string Body, string? ContentType, string? Expect)> Received { get; } = [];

    public void Dispose()
    {
        _listener.Stop();
        _listener.Close();
        // The wait is bounded so a stuck request can't hang the test run.
        _loop.Wait(TimeSpan.FromSeconds(2));
    }
}
