/*
 * Sends game events through the disk outbox of AnalyticsDelivery to a backend, or to a local
 * server that misbehaves on purpose, and checks what is stored or still pending. PlayLevels
 * produces a known set of events, WaitFor polls while the delivery worker runs in the background,
 * and FunnelAsync reads the backend's database directly. The failures covered are a backend that
 * is down, a game stopped while offline, a lost answer and refusing status codes. The outbox and
 * the backend keep separate folders under one temp root.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Strokeguard.Backend;
using Strokeguard.Backend.Events;
using Strokeguard.Engine;
using Strokeguard.Sdk.Analytics;

namespace Strokeguard.Game.Tests.Analytics;

/// <summary>The analytics SDK stand-ins deliver through the outbox on disk to the real ingestion endpoint.</summary>
[Collection("engine")]
public sealed class AnalyticsDeliveryTests : IDisposable
{
    /// <summary>
    /// Short retry delays let several attempts fit into a test, and a batch of 7 makes larger
    /// queues span batches: 30 events need at least five.
    /// </summary>
    private static readonly DeliveryOptions Quick = new()
    {
        BatchSize = 7,
        FirstRetry = TimeSpan.FromMilliseconds(40),
        MaxRetry = TimeSpan.FromMilliseconds(200),
        Timeout = TimeSpan.FromSeconds(3),
    };

    /// <summary>
    /// xUnit creates a new instance for each test case, so no outbox or database carries over from
    /// one case to the next.
    /// </summary>
    private readonly string _root = Directory.CreateTempSubdirectory("sg-deliver-").FullName;
    private readonly HeadlessHost _host = GameHost.Create();

    private string DataDir => Path.Combine(_root, "appdata");

    /// <summary>
    /// The host goes first, so the game side has stopped before its folder is deleted.
    /// </summary>
    public void Dispose()
    {
        _host.Dispose();
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
            // the system cleans its temp folder
        }
    }

    /// <summary>
    /// Waits in real time, because delivery does not depend on host frames. The condition is tested
    /// before the deadline, so one that already holds returns true without sleeping.
    /// </summary>
    private static bool WaitFor(Func<bool> condition, double seconds = 10)
    {
        DateTimeOffset until = DateTimeOffset.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTimeOffset.UtcNow > until)
            {
                return false;
            }
            Thread.Sleep(10);
        }
        return true;
    }

    /// <summary>
    /// Port 0 lets the system pick a free port. The listener is released on return, so the caller
    /// can bind that number later or leave it unanswered to play a backend that is down.
    /// </summary>
    private static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    private Task<RunningBackend> Backend(string url) =>
        BackendServer.StartAsync(new BackendOptions { Url = url, Quiet = true, DataDirectory = Path.Combine(_root, "backend") });

    /// <summary>
    /// Logs three events per level: a start, a result and an ad show. Odd levels are completed and
    /// even ones failed, so the expected funnel follows from the level number alone.
    /// </summary>
    private static void PlayLevels(int levels)
    {
        for (int level = 1; level <= levels; level++)
        {
            AnalyticsImp.LogAppEvent("Level_Started", new Dictionary<string, object> { ["level"] = level });
            AnalyticsImp.LogAppEvent(level % 2 == 0 ? "Level_Failed" : "Level_Complete", new Dictionary<string, object> { ["level"] = level });
            GameAnalyticsSdk.NewAdEvent(AdAction.Show, AdType.RewardedVideo, "sim", "skiprv");
        }
    }

    /// <summary>
    /// Opens the same database file the backend writes to under the temp root, so the check does
    /// not depend on the backend's HTTP answers.
    /// </summary>
    private async Task<IReadOnlyList<FunnelRow>> FunnelAsync()
    {
        await using var store = new SqliteEventStore(Path.Combine(_root, "backend", SqliteEventStore.FileName));
        return await store.LevelFunnelAsync();
    }

    [Fact]
    public async Task EventsQueuedWhileTheBackendIsDown_ArriveOnceItIsUp_NoneTwice()
    {
        // The address is fixed before anything listens on it, so the early attempts fail and the
        // same address starts to work once the backend is up.
        string url = $"http://127.0.0.1:{FreePort()}";
        AnalyticsDelivery delivery = AnalyticsDelivery.Start(DataDir, () => url, "install-1", Quick)!;

        PlayLevels(10);
        Assert.True(WaitFor(() => delivery.Attempts >= 3), "the worker keeps trying");
        // Ten levels make 30 events, and failed attempts must not remove any of them from the
        // outbox.
        Assert.Equal(30, delivery.Pending);

        await using RunningBackend backend = await Backend(url);
        Assert.True(WaitFor(() => delivery.Pending == 0), "the outbox empties once the backend is up");

        IReadOnlyList<FunnelRow> funnel = await FunnelAsync();
        // Level 3 gives one start, one completion and no failure; level 4 gives one start, none
        // completed and one failed. A batch stored twice would raise these counts.
        Assert.Equal(Enumerable.Range(1, 10).Select(l => new FunnelRow(l, 1, l % 2, 1 - (l % 2))), funnel);
        await using var store = new SqliteEventStore(Path.Combine(_root, "backend", SqliteEventStore.FileName));
        Assert.Equal([new AdShowRow("RewardedVideo", "skiprv", 10)], await store.AdShowsAsync());
    }

    [Fact]
    public async Task AGameStoppedWhileOffline_DeliversItsEventsOnTheNextRun()
    {
        AnalyticsDelivery.Start(DataDir, () => "", "install-1", Quick);
        PlayLevels(2);
        // a stop without delivery: the next run finds the events on disk
        StaticState.ResetAll();
        // The reset has dropped the running delivery, so anything the next one sends must come
        // from disk.
        Assert.Null(AnalyticsDelivery.Current);

        await using RunningBackend backend = await Backend("http://127.0.0.1:0");
        // The same data folder and install id make this delivery pick up the outbox left by the
        // first run.
        AnalyticsDelivery next = AnalyticsDelivery.Start(DataDir, () => backend.BaseAddress, "install-1", Quick)!;
        Assert.True(WaitFor(() => next.Pending == 0));
        Assert.Equal([new FunnelRow(1, 1, 1, 0), new FunnelRow(2, 1, 0, 1)], await FunnelAsync());
    }

    [Fact]
    public async Task ABatchWhoseAnswerIsLost_IsSentAgain_AndCountedOnce()
    {
        await using RunningBackend backend = await Backend("http://127.0.0.1:0");
        using var proxy = new AnswerDroppingProxy(backend.BaseAddress, dropFirst: 2);
        AnalyticsDelivery delivery = AnalyticsDelivery.Start(DataDir, () => proxy.Url, "install-1", Quick)!;

        PlayLevels(3);
        Assert.True(WaitFor(() => delivery.Pending == 0));

        // The first two answers are lost, so at least a third request is needed before the outbox
        // can empty.
        Assert.True(proxy.Forwarded >= 3, $"forwarded {proxy.Forwarded}");
        // The backend received the batches behind the lost answers too, yet each level still
        // counts once, so repeats were recognised on its side.
        Assert.Equal([new FunnelRow(1, 1, 1, 0), new FunnelRow(2, 1, 0, 1), new FunnelRow(3, 1, 1, 0)], await FunnelAsync());
    }

    /// <summary>
    /// The first three statuses leave the batch queued for another try; 400 and 413 make the
    /// delivery give it up and log the refusal.
    /// </summary>
    [Theory]
    [InlineData(503, false)]
    [InlineData(429, false)]
    [InlineData(408, false)]
    [InlineData(400, true)]
    [InlineData(413, true)]
    public void ABackendAnswer_KeepsTheBatchForLater_OrDropsWhatItWillNeverTake(int status, bool dropped)
    {
        using var listener = new HttpListener();
        int port = FreePort();
        listener.Prefixes.Add($"http://127.0.0.1:{port}/");
        listener.Start();
        // Written by the server task and read by the test thread, hence Interlocked and Volatile.
        int answered = 0;
        _ = Task.Run(async () =>
        {
            while (listener.IsListening)
            {
                try
                {
                    HttpListenerContext c = await listener.GetContextAsync();
                    c.Response.StatusCode = status;
                    c.Response.Close();
                    Interlocked.Increment(ref answered);
                }
                catch (Exception e) when (e is HttpListenerException or ObjectDisposedException)
                {
                    // Disposing the listener at the end of the test makes the waiting call throw,
                    // which ends this loop.
                    return;
                }
            }
        });
        AnalyticsDelivery delivery = AnalyticsDelivery.Start(DataDir, () => $"http://127.0.0.1:{port}", "install-1", Quick)!;

        PlayLevels(1);
        // One answer is enough to drop a batch. Where it is kept, three answers prove that the
        // worker really retries, and the three events must still be pending.
        Assert.True(WaitFor(() => Volatile.Read(ref answered) >= (dropped ? 1 : 3)));
        Assert.True(WaitFor(() => delivery.Pending == (dropped ? 0 : 3)));
        Assert.Equal(dropped, Log.Lines.Any(l => l.Contains("refused by the backend", StringComparison.Ordinal)));
    }

    /// <summary>Forwards each request to the backend, but closes the first few connections without passing the answer back.</summary>
    private sealed class AnswerDroppingProxy : IDisposable
    {
        private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        private readonly HttpClient _http = new();
        private readonly string _target;
        /// <summary>
        /// Number of answers still to be swallowed; it goes on below zero once they are used up.
        /// </summary>
        private int _drop;
        private int _forwarded;

        public AnswerDroppingProxy(string target, int dropFirst)
        {
            _target = target;
            _drop = dropFirst;
            // The listener must be started before its port is read, since port 0 is replaced by a
            // real one only on binding.
            _listener.Start();
            Url = $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}";
            _ = Task.Run(ServeAsync);
        }

        public string Url { get; }

        public int Forwarded => Volatile.Read(ref _forwarded);

        /// <summary>
        /// Accepts until Dispose stops the listener, which makes the pending accept throw. Each
        /// connection runs in its own task, so a slow one does not hold up the next.
        /// </summary>
        private async Task ServeAsync()
        {
            while (true)
            {
                TcpClient peer;
                try
                {
                    peer = await _listener.AcceptTcpClientAsync();
                }
                catch (Exception e) when (e is SocketException or ObjectDisposedException)
                {
                    return;
                }
                _ = Task.Run(() => HandleAsync(peer));
            }
        }

        private async Task HandleAsync(TcpClient peer)
        {
            using (peer)
            {
                NetworkStream s = peer.GetStream();
                (string path, byte[] body) = await ReadAsync(s);
                var content = new ByteArrayContent(body);
                content.Headers.TryAddWithoutValidation("Content-Type", "application/json");
                using HttpResponseMessage r = await _http.PostAsync(_target + path, content);
                // Counted before the drop decision, so Forwarded includes requests whose answer
                // never gets back.
                Interlocked.Increment(ref _forwarded);
                // With dropFirst 2 the decrement yields 1, 0 and then -1, so two answers are
                // dropped and the third passes. Returning disposes the peer, which the sender sees
                // as a connection closed without a response.
                if (Interlocked.Decrement(ref _drop) >= 0)
                {
                    return;
                }
                byte[] answer = await r.Content.ReadAsByteArrayAsync();
                // The status code is passed on but the reason phrase is always OK. Connection:
                // close tells the client to open a new connection for its next request, as each
                // handler serves just one.
                await s.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 {(int)r.StatusCode} OK\r\nContent-Type: application/json\r\nContent-Length: {answer.Length}\r\nConnection: close\r\n\r\n"));
                await s.WriteAsync(answer);
            }
        }

        /// <summary>
        /// Reads one HTTP request by hand. Until the blank line is found the header end is -1 and
        /// the loop goes on; after that it runs until the announced body length has arrived or the
        /// peer closes.
        /// </summary>
        private static async Task<(string Path, byte[] Body)> ReadAsync(NetworkStream s)
        {
            var bytes = new List<byte>();
            var buffer = new byte[8192];
            int headerEnd = -1;
            int length = 0;
            while (headerEnd < 0 || bytes.Count < headerEnd + length)
            {
                int n = await s.ReadAsync(buffer);
                if (n == 0)
                {
                    break;
                }
                bytes.AddRange(buffer.AsSpan(0, n).ToArray());
                if (headerEnd < 0)
                {
                    // Everything received so far is decoded again, because the blank line may be
                    // split across two reads.
                    string text = Encoding.ASCII.GetString([.. bytes]);
                    int end = text.IndexOf("\r\n\r\n", StringComparison.Ordinal);
                    if (end >= 0)
                    {
                        headerEnd = end + 4;
                        string? cl = text[..end].Split("\r\n").FirstOrDefault(l => l.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase));
                        // "Content-Length:" has 15 characters, so "Content-Length: 120" leaves 120
                        // after the trim. Without the header the body counts as empty.
                        length = cl is null ? 0 : int.Parse(cl[15..].Trim(), System.Globalization.CultureInfo.InvariantCulture);
                    }
                }
            }
            string head = Encoding.ASCII.GetString([.. bytes.Take(Math.Max(headerEnd, 0))]);
            // The second word of the request line is the path: "POST /x HTTP/1.1" gives "/x".
            string path = head.Split(' ')[1];
            return (path, [.. bytes.Skip(headerEnd).Take(length)]);
        }

        public void Dispose()
        {
            _listener.Stop();
            _http.Dispose();
        }
    }
}
