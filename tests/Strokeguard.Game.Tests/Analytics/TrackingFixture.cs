using System.Net;
using System.Net.Sockets;
using Strokeguard.Backend;
using Strokeguard.Backend.Events;
using Strokeguard.Engine;
using Strokeguard.Sdk.Device;

namespace Strokeguard.Game.Tests.Analytics;

/// <summary>
/// Runs of the game over one saved state and one data folder, against the real backend on loopback (or a closed
/// port when offline), so first, second and third runs can be played on chosen days.
/// </summary>
public sealed class TrackingFixture : IAsyncDisposable
{
    private RunningBackend? _backend;

    private TrackingFixture(string root) => Root = root;

    public string Root { get; }

    public string DataDir => Path.Combine(Root, "appdata");

    public MemorySettingsStore Store { get; } = new();

    public HeadlessHost? Host { get; private set; }

    public string OnlineUrl => _backend!.BaseAddress;

    public static async Task<TrackingFixture> StartAsync()
    {
        var f = new TrackingFixture(Directory.CreateTempSubdirectory("sg-track-").FullName);
        f._backend = await BackendServer.StartAsync(new BackendOptions
        {
            Url = "http://127.0.0.1:0",
            Quiet = true,
            DataDirectory = Path.Combine(f.Root, "backend"),
        });
        return f;
    }

    /// <summary>An address where nothing listens.</summary>
    public static string OfflineUrl()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return $"http://127.0.0.1:{((IPEndPoint)l.LocalEndpoint).Port}";
    }

    /// <summary>Starts a run of the game at <paramref name="localStart"/> with the tracking server at <paramref name="trackingUrl"/>.</summary>
    public HeadlessHost Run(DateTime localStart, string trackingUrl, IDeviceIdentifiers? device = null)
    {
        Host?.Dispose();
        Host = new HeadlessHost(new HeadlessOptions
        {
            Assemblies = [GameAssembly.Assembly],
            Settings = Store,
            StartTime = localStart,
            Device = new DeviceInfo { PersistentDataPath = DataDir, PackageId = "com.strokeguard.test" },
        });
        GameConfig.Current = new GameConfig { trackingBaseUrl = trackingUrl };
        if (device is not null)
        {
            DesktopDeviceIdentifiers.Service = device;
        }
        return Host;
    }

    /// <summary>The "wfn post" lines of the current run, once no report is in flight.</summary>
    public List<string> Posts(int expected, double wallSeconds = 8)
    {
        DateTimeOffset until = DateTimeOffset.UtcNow.AddSeconds(wallSeconds);
        while (PostLines().Count < expected && DateTimeOffset.UtcNow < until)
        {
            Thread.Sleep(2);
            Host!.Step();
        }
        // anything more would have arrived by now on loopback
        for (int i = 0; i < 20; i++)
        {
            Thread.Sleep(5);
            Host!.Step();
        }
        return PostLines();
    }

    public static List<string> PostLines() => [.. Log.Lines.Where(l => l.StartsWith("wfn post ", StringComparison.Ordinal))];

    /// <summary>What the backend kept, read through its store.</summary>
    public async Task<IReadOnlyList<TrackingCount>> StoredAsync()
    {
        await using var store = new SqliteEventStore(Path.Combine(Root, "backend", SqliteEventStore.FileName));
        return await store.TrackingCountsAsync();
    }

    public async ValueTask DisposeAsync()
    {
        Host?.Dispose();
        if (_backend is not null)
        {
            await _backend.DisposeAsync();
        }
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
            // the system cleans its temp folder
        }
    }
}
