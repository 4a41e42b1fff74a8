using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Strokeguard.Tools.Scenario;

/// <summary>One answer a path gives: a status and a body, or held until the scenario lets it go.</summary>
public sealed record ScenarioAnswer(int Status, string Body, bool Hang = false);

/// <summary>
/// The scenario's web server on loopback: every service of the game points at it, each path answers what the
/// scenario queued for it (in order, one answer per request) and 200 with an empty body otherwise.
/// </summary>
public sealed class ScenarioServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly Dictionary<string, Queue<ScenarioAnswer>> _answers = new(StringComparer.Ordinal);
    private readonly List<(string Path, ScenarioAnswer Answer, TaskCompletionSource Release)> _held = [];
    private readonly Lock _gate = new();
    private readonly Task _loop;

    public ScenarioServer()
    {
        // a free port: bind, read it, let go, and listen there
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        BaseAddress = $"http://127.0.0.1:{port}";
        _listener.Prefixes.Add(BaseAddress + "/");
        _listener.Start();
        _loop = Task.Run(Serve);
    }

    public string BaseAddress { get; }

    /// <summary>Requests held and not yet let go.</summary>
    public int Held
    {
        get
        {
            lock (_gate)
            {
                return _held.Count;
            }
        }
    }

    /// <summary>Queues the next answer of a path.</summary>
    public void Answer(string path, ScenarioAnswer answer)
    {
        lock (_gate)
        {
            if (!_answers.TryGetValue(path, out Queue<ScenarioAnswer>? q))
            {
                _answers[path] = q = new Queue<ScenarioAnswer>();
            }
            q.Enqueue(answer);
        }
    }

    /// <summary>Lets the held requests of a path (every path for "*") have their answers; returns how many.</summary>
    public int Release(string path)
    {
        List<TaskCompletionSource> go;
        lock (_gate)
        {
            go = [.. _held.Where(h => path == "*" || h.Path == path).Select(h => h.Release)];
            _held.RemoveAll(h => path == "*" || h.Path == path);
        }
        go.ForEach(r => r.TrySetResult());
        return go.Count;
    }

    public void Dispose()
    {
        Release("*");
        _listener.Stop();
        _listener.Close();
        _loop.Wait(TimeSpan.FromSeconds(2));
    }

    private async Task Serve()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext c;
            try
            {
                c = await _listener.GetContextAsync().ConfigureAwait(false);
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }
            _ = Task.Run(() => Reply(c));
        }
    }

    /// <summary>What reached the server, in order: method, address, headers as they arrived, body.</summary>
    public List<(string Method, string Url, List<KeyValuePair<string, string>> Headers, string Body)> Received { get; } = [];

    /// <summary>Picks the queue a request takes its answer from (the path, unless set): the ad loads queue by format.</summary>
    public Func<string, string, string>? KeyOf { get; set; }

    private async Task Reply(HttpListenerContext c)
    {
        string path = c.Request.Url!.AbsolutePath;
        ScenarioAnswer answer;
        TaskCompletionSource? release = null;
        try
        {
            string body;
            using (var drain = new StreamReader(c.Request.InputStream))
            {
                body = await drain.ReadToEndAsync().ConfigureAwait(false);
            }
            var headers = new List<KeyValuePair<string, string>>();
            foreach (string? name in c.Request.Headers.AllKeys)
            {
                // the transport's own headers say nothing about the game
                if (name is not null && name is not ("Host" or "Content-Length" or "Connection" or "Expect" or "Transfer-Encoding"))
                {
                    headers.Add(new(name, c.Request.Headers[name] ?? ""));
                }
            }
            lock (Received)
            {
                Received.Add((c.Request.HttpMethod, c.Request.Url.ToString(), headers, body));
            }
            string key = KeyOf?.Invoke(path, body) ?? path;
            lock (_gate)
            {
                answer = _answers.TryGetValue(key, out Queue<ScenarioAnswer>? q) && q.Count > 0 ? q.Dequeue() : new ScenarioAnswer(200, "");
                if (answer.Hang)
                {
                    release = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                    _held.Add((path, answer, release));
                }
            }
            if (release is not null)
            {
                await release.Task.ConfigureAwait(false);
            }
            c.Response.StatusCode = answer.Status;
            byte[] bytes = Encoding.UTF8.GetBytes(answer.Body);
            await c.Response.OutputStream.WriteAsync(bytes).ConfigureAwait(false);
            c.Response.Close();
        }
        catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or IOException or InvalidOperationException)
        {
            // the game gave up on it (a time-out): nobody is there to answer
        }
    }
}
