/*
 * Runs the start-up configuration fetch against a real backend, a closed port and a hand-driven
 * socket, and checks the live record, the cache file and the log after each. InitializeAsync
 * serves a small document and points GameConfig.Current at it; tests that need another server
 * replace that configuration before they fetch. FetchAndWait pumps frames until the callback has
 * come and no load is active, then checks that it came once. It relies on _done being zero on
 * entry, so a second fetch in one test must reset the counter.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Strokeguard.Backend;
using Strokeguard.Engine;

namespace Strokeguard.Game.Tests;

/// <summary>The start-up fetch against the real configuration server on loopback.</summary>
[Collection("engine")]
public sealed class RemoteConfigFetchTests : IAsyncLifetime
{
    private readonly StateHost _state = new();
    /// <summary>
    /// Filled by InitializeAsync, which xUnit awaits before each test.
    /// </summary>
    private RunningBackend _backend = null!;
    private int _done;

    /// <summary>
    /// The backend serves this file, and the bad-body test overwrites it while the server is
    /// running.
    /// </summary>
    private string Document => Path.Combine(_state.Root, "served.json");

    public async Task InitializeAsync()
    {
        await File.WriteAllTextAsync(Document, """{"is_banner_open": 0, "levelOrder": [5, 9]}""");
        // Port 0 picks a free port, so the address must be read from the running backend
        // afterwards.
        _backend = await BackendServer.StartAsync(new BackendOptions { RemoteConfigFile = Document, Url = "http://127.0.0.1:0", Quiet = true });
        GameConfig.Current = new GameConfig { remoteConfigBaseUrl = _backend.BaseAddress };
    }

    public async Task DisposeAsync()
    {
        // The server stops first, since its document lies under the root that the state owns.
        await _backend.DisposeAsync();
        _state.Dispose();
    }

    private void FetchAndWait()
    {
        RemoteConfigFetch.Fetch(() => _done++);
        // Both conditions matter: after a timeout the callback has run while the load is still
        // active.
        Assert.True(_state.PumpUntil(() => _done > 0 && NetManager.Instance.activeLoads == 0));
        // nothing more may arrive afterwards
        _state.Host.Step(10);
        Assert.Equal(1, _done);
    }

    [Fact]
    public void AGoodDocument_IsLiveAtOnce_AndCachedAsReceived()
    {
        // Reading the default 1 first makes it the live record, so the 0 below proves that the
        // fetch replaced it.
        Assert.Equal(1, RemoteConfig.Instance.is_banner_open);

        FetchAndWait();

        Assert.Equal(0, RemoteConfig.Instance.is_banner_open);
        // The order has two entries, so index 3 wraps to 3 % 2 = 1, which is level 9.
        Assert.Equal("Level9", RemoteConfig.Instance.getLevelSceneName(3));
        Assert.Equal(File.ReadAllText(Document), File.ReadAllText(_state.CacheFile));
        Assert.Contains("wfn 云端配置数据更新成功", Log.Lines);
        string urlLine = Assert.Single(Log.Lines, l => l.StartsWith("wfn 云配地址:", StringComparison.Ordinal));
        // The logged address starts at the path, without the host, and ends in a seed of one to
        // seven digits.
        Assert.Matches(@"^wfn 云配地址:/lumatrek/remote/1_0_0/android/remoteconfig\.json\?seed=\d{1,7}$", urlLine);

        // the next run starts from the cache
        RemoteConfig.Instance = null!;
        // With the live record gone, 0 can come only from the cache, because the default is 1.
        Assert.Equal(0, RemoteConfig.Instance.is_banner_open);
    }

    [Theory]
    [InlineData("""{"is_banner_open": "off"}""")]
    [InlineData("""not a document""")]
    [InlineData("""{"is_banner_open": 0, "is_banner_open": 1}""")]
    [InlineData("")]
    public void ABadBody_KeepsTheLiveRecordAndTheCache(string body)
    {
        FetchAndWait();
        // Kept as a reference, since the check below is for the same object and not merely equal
        // values.
        RemoteConfig live = RemoteConfig.Instance;
        string cached = File.ReadAllText(_state.CacheFile);
        File.WriteAllText(Document, body);
        Log.Clear();
        _done = 0;

        FetchAndWait();

        Assert.Same(live, RemoteConfig.Instance);
        Assert.Equal(cached, File.ReadAllText(_state.CacheFile));
        Assert.Single(Log.Lines);
    }

    [Fact]
    public void AFirstRunWithoutAServer_KeepsTheDefaults_AndWritesNoCache()
    {
        using var closed = new TcpListener(IPAddress.Loopback, 0);
        closed.Start();
        int port = ((IPEndPoint)closed.LocalEndpoint).Port;
        // Once closed, the port refuses connections, which stands for a server that is down.
        closed.Stop();
        GameConfig.Current = new GameConfig { remoteConfigBaseUrl = $"http://127.0.0.1:{port}" };

        FetchAndWait();

        Assert.Equal(1, RemoteConfig.Instance.is_banner_open);
        Assert.False(File.Exists(_state.CacheFile));
        // Not even the cache folder may be created when nothing was received.
        Assert.False(Directory.Exists(Path.GetDirectoryName(_state.CacheFile)));
        Assert.Contains(Log.Lines, l => l.StartsWith("wfn 数据加载失败:url:/lumatrek/", StringComparison.Ordinal));
        Assert.DoesNotContain(Log.Lines, l => l.Contains("127.0.0.1", StringComparison.Ordinal));
    }

    [Fact]
    public void NoServerConfigured_GoesOnWithTheCachedConfiguration_AndSaysSo()
    {
        GameConfig.Current = new GameConfig();

        RemoteConfigFetch.Fetch(() => _done++);

        // No frame has been stepped, so the callback must have run inside Fetch itself.
        Assert.Equal(1, _done);
        Assert.Contains(Log.Lines, l => l.Contains("未设置云配地址", StringComparison.Ordinal));
        Assert.False(File.Exists(_state.CacheFile));
    }

    [Fact]
    public void AnAnswerAfterTheTimeout_ChangesNothing_AndCallsBackNothing()
    {
        // Accepts the connection but sends nothing until Answer is called, so the test decides
        // when the reply arrives.
        using var slow = new TcpListener(IPAddress.Loopback, 0);
        slow.Start();
        GameConfig.Current = new GameConfig { remoteConfigBaseUrl = $"http://127.0.0.1:{((IPEndPoint)slow.LocalEndpoint).Port}" };
        RemoteConfigFetch.Fetch(() => _done++);
        using TcpClient peer = slow.AcceptTcpClient();

        // 4 s of real time on the game's clock, with the game's time stopped: the timer still fires
        _state.Host.Runtime.Clock.TimeScale = 0;
        // 3.9 s is just short of the limit and the further 0.2 s makes 4.1 s, which brackets the
        // four-second timeout.
        _state.Host.RunFor(3.9f);
        Assert.Equal(0, _done);
        _state.Host.RunFor(0.2f);
        Assert.Equal(1, _done);
        Assert.Contains(Log.Lines, l => l.StartsWith("wfn 数据加载超时:url:/lumatrek/", StringComparison.Ordinal));

        // A valid document with a non-default value: had the late answer been applied,
        // is_banner_open would be 0 and a cache file would exist.
        Answer(peer, """{"is_banner_open": 0}""");
        Assert.True(_state.PumpUntil(() => NetManager.Instance.activeLoads == 0));
        _state.Host.Step(10);

        Assert.Equal(1, _done);
        Assert.Equal(1, RemoteConfig.Instance.is_banner_open);
        Assert.False(File.Exists(_state.CacheFile));
    }

    /// <summary>
    /// Reads the request up to the blank line that ends its headers, then writes one complete HTTP
    /// response by hand.
    /// </summary>
    private static void Answer(TcpClient peer, string body)
    {
        NetworkStream s = peer.GetStream();
        var request = new StringBuilder();
        var buffer = new byte[4096];
        // The whole text so far is searched because the blank line may be split across two reads.
        while (!request.ToString().Contains("\r\n\r\n", StringComparison.Ordinal))
        {
            int n = s.Read(buffer);
            if (n == 0)
            {
                break;
            }
            request.Append(Encoding.ASCII.GetString(buffer, 0, n));
        }
        // Encoded before the headers are written, because Content-Length counts bytes and not
        // characters.
        byte[] b = Encoding.UTF8.GetBytes(body);
        s.Write(Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Length: {b.Length}\r\nConnection: close\r\n\r\n"));
        s.Write(b);
        s.Flush();
    }
}
