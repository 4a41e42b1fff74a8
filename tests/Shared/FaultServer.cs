/*
 * Serves canned or misbehaving HTTP answers from a loopback socket to a client under test. The
 * constructor starts an accept loop; each connection gets its own task, which reads one request,
 * counts it, hands it to the responder given to the constructor and then closes the connection.
 * The static methods under "answers" build such responders or the text they send. One stop token,
 * cancelled by Dispose, runs through accepting, reading and answering, so even an answer without
 * an end stops with the server.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Strokeguard.Tests.Shared;

/// <summary>One request as the fault server read it.</summary>
public sealed record FaultRequest(string Method, string Target, string Body);

/// <summary>
/// A hostile HTTP server on loopback, written at the socket so that it can misbehave in ways a real server
/// framework would not allow: answers that never end, drip a byte at a time, or never come.
/// </summary>
public sealed class FaultServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly Func<FaultRequest, Stream, CancellationToken, Task> _respond;
    private readonly CancellationTokenSource _stop = new();
    private int _requests;

    public FaultServer(Func<FaultRequest, Stream, CancellationToken, Task> respond)
    {
        _respond = respond;
        // The listener starts before the port is read: port 0 lets the system choose, and the
        // chosen number is known only once the socket is bound.
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = Task.Run(AcceptLoop);
    }

    public int Port { get; }

    public string BaseUrl => $"http://127.0.0.1:{Port}";

    /// <summary>Requests read so far.</summary>
    public int Requests => Volatile.Read(ref _requests);

    public void Dispose()
    {
        // Cancelling ends a pending accept and the waits inside Silent, Drip and Endless;
        // connection tasks still running are not awaited here.
        _stop.Cancel();
        _listener.Stop();
    }

    /// <summary>A port on which nothing listens (the connection is refused).</summary>
    public static int ClosedPort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        // The number is read while the listener is open; the using then closes it, so connections
        // to that port are refused.
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    // --- answers ---

    public static Func<FaultRequest, Stream, CancellationToken, Task> Answer(int status, string body, string contentType = "application/json") =>
        (_, s, c) => WriteAsync(s, Head(status, contentType, Encoding.UTF8.GetByteCount(body)) + body, c);

    public static Func<FaultRequest, Stream, CancellationToken, Task> Redirect(int status, string location) =>
        (_, s, c) => WriteAsync(s, $"HTTP/1.1 {status} Moved\r\nLocation: {location}\r\nContent-Length: 0\r\nConnection: close\r\n\r\n", c);

    /// <summary>Holds the connection open and says nothing.</summary>
    public static Func<FaultRequest, Stream, CancellationToken, Task> Silent() =>
        (_, _, c) => Task.Delay(Timeout.Infinite, c);

    /// <summary>Headers at once, then one byte of body every <paramref name="everyMs"/> for ever.</summary>
    public static Func<FaultRequest, Stream, CancellationToken, Task> Drip(int everyMs) => async (_, s, c) =>
    {
        // The promised 100000 bytes keep the client reading: with everyMs at 10, the 99,999 spaces
        // after the brace would take about 1000 seconds.
        await WriteAsync(s, "HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Length: 100000\r\nConnection: close\r\n\r\n{", c);
        while (!c.IsCancellationRequested)
        {
            await Task.Delay(everyMs, c);
            await WriteAsync(s, " ", c);
        }
    };

    /// <summary>A chunked body that never ends (a valid JSON start followed by spaces).</summary>
    public static Func<FaultRequest, Stream, CancellationToken, Task> Endless() => async (_, s, c) =>
    {
        await WriteAsync(s, "HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nTransfer-Encoding: chunked\r\nConnection: close\r\n\r\n", c);
        // The size line is hexadecimal: 10000 means 65,536 bytes, matched by one brace and 65,535
        // spaces. The zero-size chunk that would end the body is never sent.
        byte[] chunk = Encoding.ASCII.GetBytes("10000\r\n" + "{" + new string(' ', 0x10000 - 1) + "\r\n");
        while (!c.IsCancellationRequested)
        {
            await s.WriteAsync(chunk, c);
        }
    };

    /// <summary>
    /// The length is in bytes, not characters, so Answer measures the UTF-8 form of its body: "é"
    /// counts as 2.
    /// </summary>
    public static string Head(int status, string contentType, long length) =>
        $"HTTP/1.1 {status} {(status == 200 ? "OK" : "Status")}\r\nContent-Type: {contentType}\r\nContent-Length: {length}\r\nConnection: close\r\n\r\n";

    public static async Task WriteAsync(Stream s, string text, CancellationToken c) =>
        await s.WriteAsync(Encoding.UTF8.GetBytes(text), c);

    // --- the socket side ---

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }
            // Not awaited, so a connection held open by a silent answer does not keep the next
            // client from being accepted.
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                NetworkStream s = client.GetStream();
                FaultRequest? r = await ReadRequest(s, _stop.Token);
                if (r is null)
                {
                    return;
                }
                // Counted after the request is read and before the answer starts, so a request
                // whose answer never completes counts too.
                Interlocked.Increment(ref _requests);
                await _respond(r, s, _stop.Token);
                await s.FlushAsync(_stop.Token);
            }
            catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
            {
                // the client gave up: that is what these answers are for
            }
        }
    }

    private static async Task<FaultRequest?> ReadRequest(Stream s, CancellationToken c)
    {
        var head = new List<byte>();
        // One byte per read stops exactly at the blank line, so no body byte is swallowed with the
        // head.
        byte[] one = new byte[1];
        while (head.Count < 65536)
        {
            if (await s.ReadAsync(one, c) == 0)
            {
                return null;
            }
            head.Add(one[0]);
            int n = head.Count;
            if (n >= 4 && head[n - 4] == '\r' && head[n - 3] == '\n' && head[n - 2] == '\r' && head[n - 1] == '\n')
            {
                break;
            }
        }
        string[] lines = Encoding.ASCII.GetString(head.ToArray()).Split("\r\n");
        string[] first = lines[0].Split(' ');
        int length = lines.Select(l => l.Split(':', 2)).Where(p => p.Length == 2 && p[0].Trim().Equals("Content-Length", StringComparison.OrdinalIgnoreCase))
            .Select(p => int.Parse(p[1].Trim(), System.Globalization.CultureInfo.InvariantCulture)).FirstOrDefault();
        byte[] body = new byte[length];
        int got = 0;
        while (got < length)
        {
            // A read may bring only part of the body, so the loop collects until length is
            // reached; if the client closes early, the body is what arrived.
            int n = await s.ReadAsync(body.AsMemory(got), c);
            if (n == 0)
            {
                break;
            }
            got += n;
        }
        return new FaultRequest(first[0], first.Length > 1 ? first[1] : "/", Encoding.UTF8.GetString(body, 0, got));
    }
}
