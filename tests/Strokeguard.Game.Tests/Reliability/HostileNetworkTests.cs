/*
 * Runs the game's start-up against a misbehaving local server or over a damaged SQLite file, and
 * checks that play still reaches Level12. Player seeds the saved progress, CacheIn writes a known
 * configuration document, PlayUntilALevel steps the engine, and AssertProgressOnDisk reads the
 * settings back over a connection of its own. The scene name shows which document was used: the
 * cached order puts index 7 on scene 12, while the served orders point to other scenes.
 * GameConfig.Current is shared by the whole process, so Dispose clears it after each test.
 */
using System.Globalization;
using Microsoft.Data.Sqlite;
using Strokeguard.Engine;
using Strokeguard.Game.Tests.Startup;
using Strokeguard.Tests.Shared;

namespace Strokeguard.Game.Tests.Reliability;

/// <summary>
/// The start-up against a configuration server that fails in every way one can, and over a damaged settings file:
/// each time the game reaches the player's level, the cached document and the progress are as they were, and the
/// memory the run takes stays small.
/// </summary>
[Collection("engine")]
public sealed class HostileNetworkTests : IDisposable
{
    // the cached order puts the stored level index 7 on scene 12
    private const string CachedDocument = """{"levelOrder": [1, 2, 3, 4, 5, 6, 7, 12, 9, 10]}""";
    /// <summary>
    /// Eight entries, so the stored index 7 exists here too and would open scene 40; had the
    /// redirect been followed, the scene and the cache would both show it.
    /// </summary>
    private const string ElsewhereDocument = """{"levelOrder": [40, 40, 40, 40, 40, 40, 40, 40]}""";
    private readonly string _dir = Directory.CreateTempSubdirectory("sg-hostile-net-").FullName;

    private string SettingsFile => Path.Combine(_dir, "settings.db");

    public void Dispose()
    {
        GameConfig.Current = null!;
        // Pooled connections can keep the database file open, which on some systems blocks
        // deleting the directory, so the pools are emptied first.
        SqliteConnection.ClearAllPools();
        Directory.Delete(_dir, recursive: true);
    }

    public static TheoryData<string> Faults => new()
    {
        "refused", "no answer", "slow drip", "500", "garbage", "endless", "oversized document", "wrong kinds", "duplicate keys", "cross-host redirect",
    };

    /// <summary>
    /// The server is built for every fault, so "refused" needs an answer as well, although the test
    /// then points the game at a closed port instead.
    /// </summary>
    private static Func<FaultRequest, Stream, CancellationToken, Task> Answer(string fault, FaultServer elsewhere) => fault switch
    {
        "refused" or "no answer" => FaultServer.Silent(),
        "slow drip" => FaultServer.Drip(everyMs: 300),
        "500" => FaultServer.Answer(500, """{"levelOrder": [40]}"""),
        "garbage" => FaultServer.Answer(200, "\u0000\u001b[2J<html>not a document"),
        "endless" => FaultServer.Endless(),
        // valid, and 50 times any real one
        "oversized document" => FaultServer.Answer(200, "{\"levelOrder\": [40], \"ipAddress\": \"" + new string('9', 2 << 20) + "\"}"),
        "wrong kinds" => FaultServer.Answer(200, """{"levelOrder": "40", "is_banner_open": [0]}"""),
        "duplicate keys" => FaultServer.Answer(200, """{"levelOrder": [40], "levelOrder": [41]}"""),
        "cross-host redirect" => FaultServer.Redirect(302, $"http://localhost:{elsewhere.Port}{RemoteConfig.REMOTE_CONFIG_PATH}"),
        _ => throw new ArgumentOutOfRangeException(nameof(fault)),
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void HostileServer_LeavesCacheAndProgress_AndTheGameReachesItsLevel(string fault)
    {
        // Must be running before Answer is called, because the redirect's target contains its
        // port.
        using var elsewhere = new FaultServer(FaultServer.Answer(200, ElsewhereDocument));
        using var server = new FaultServer(Answer(fault, elsewhere));
        string baseUrl = fault == "refused" ? $"http://127.0.0.1:{FaultServer.ClosedPort()}" : server.BaseUrl;
        using var store = Player(new SqliteSettingsStore(SettingsFile));
        using var start = new StartupHost(store);
        string cache = CacheIn(start);
        GameConfig.Current = new GameConfig { remoteConfigBaseUrl = baseUrl, embeddedServer = false };
        // This counter covers the whole process, the test servers included, and does not fall when
        // memory is collected. The difference is therefore all that was allocated during the run,
        // not what is still held.
        long allocatedBefore = GC.GetTotalAllocatedBytes(precise: false);

        string scene = PlayUntilALevel(start);

        long allocated = GC.GetTotalAllocatedBytes(precise: false) - allocatedBefore;
        Assert.Equal("Level12", scene);
        // Compared as text, so even rewriting the same order with other spacing would fail.
        Assert.Equal(CachedDocument, File.ReadAllText(cache));
        AssertProgressOnDisk();
        // Zero requests show that the redirect was not followed, rather than followed and its
        // document dropped.
        Assert.Equal(0, elsewhere.Requests);
        Assert.True(allocated < 96L << 20, $"{allocated >> 20} MiB allocated");
        // no address of any server, no control character from the network, nothing long
        string port = new Uri(baseUrl).Port.ToString(CultureInfo.InvariantCulture);
        Assert.All(Log.Lines, l =>
        {
            Assert.DoesNotContain(port, l, StringComparison.Ordinal);
            Assert.DoesNotContain("127.0.0.1", l, StringComparison.Ordinal);
            Assert.DoesNotContain('\u001b', l);
            Assert.True(l.Length < 1000, $"a log line of {l.Length} chars");
        });
    }

    [Fact]
    public void AHugeServerAddress_IsLoggedCut_AndNeverWhole()
    {
        using var server = new FaultServer(FaultServer.Answer(404, "no"));
        using var store = Player(new SqliteSettingsStore(SettingsFile));
        using var start = new StartupHost(store);
        CacheIn(start);
        // a configuration file with a megabyte of address: it used to be logged whole, twice
        GameConfig.Current = new GameConfig { remoteConfigBaseUrl = server.BaseUrl + "/" + new string('a', 1 << 20), embeddedServer = false };

        Assert.Equal("Level12", PlayUntilALevel(start));
        // The long address really was used, once, so the log checks below do not pass merely
        // because nothing was sent.
        Assert.Equal(1, server.Requests);
        // The expected line starts at the path, so the host and port are left out of it as well as
        // the tail.
        Assert.Contains(Log.Lines, l => l.StartsWith("wfn 云配地址:/aaaa", StringComparison.Ordinal));
        Assert.All(Log.Lines, l => Assert.True(l.Length < 1000, $"a log line of {l.Length} chars"));
    }

    public static TheoryData<string> Damages => new() { "lost index", "wrecked page" };

    [Theory]
    [MemberData(nameof(Damages))]
    public void DamagedSettings_AreSalvaged_AndThePlayerGoesOnAtTheirLevel(string damage)
    {
        // The store is disposed at the end of this block, before the file's bytes are changed
        // underneath it.
        using (SqliteSettingsStore first = Player(new SqliteSettingsStore(SettingsFile)))
        {
            // 300 rows of 60 characters spread the table over several leaf pages, so one can be
            // wrecked without touching the player's rows.
            for (int n = 0; n < 300; n++)
            {
                first.SetString("filler" + n, new string('f', 60));
            }
        }
        Damage(SettingsFile, damage);
        using var store = new SqliteSettingsStore(SettingsFile);
        // Offline, so that the damaged file is the only trouble in this run.
        using var start = new StartupHost(store, online: false);
        CacheIn(start);

        string scene = PlayUntilALevel(start);

        // A path here tells that the damage was noticed and the old file put aside; without it the
        // test could pass on a file that still read well.
        Assert.NotNull(store.SetAsidePath);
        Assert.Equal("Level12", scene);
        AssertProgressOnDisk();
        // A wrecked leaf takes its filler rows with it, hence the low bound; the high one is the
        // 300 fillers and up to six other rows.
        Assert.InRange(store.RecoveredCount, 200, 306);
    }

    // a registered adult at level 8 with 555 coins
    private static SqliteSettingsStore Player(SqliteSettingsStore store)
    {
        StartupHost.Registered(store);
        store.SetInt(PrefManager.KEY_CURRENT_LEVEL, 7);
        store.SetInt(PrefManager.KEY_COIN, 555);
        return store;
    }

    /// <summary>
    /// Call after the host exists, as the path lies under its root, and before play starts, as
    /// start-up reads the file.
    /// </summary>
    private static string CacheIn(StartupHost start)
    {
        string cache = Path.Combine(start.Root, "appdata", "data", "remote.data");
        Directory.CreateDirectory(Path.GetDirectoryName(cache)!);
        File.WriteAllText(cache, CachedDocument);
        return cache;
    }

    private static string PlayUntilALevel(StartupHost start)
    {
        start.Host.LoadScene("Loading");
        // The limit is 20 seconds of real time, not game time. On running out, the current scene
        // is returned, so the caller's comparison names where the start-up stuck.
        DateTimeOffset until = DateTimeOffset.UtcNow.AddSeconds(20);
        while (!SceneManager.ActiveScene.StartsWith("Level", StringComparison.Ordinal) && DateTimeOffset.UtcNow < until)
        {
            // Network answers arrive in real time, so each step yields a little of it to them.
            Thread.Sleep(2);
            start.Host.Step();
        }
        return SceneManager.ActiveScene;
    }

    private void AssertProgressOnDisk()
    {
        // The store under test is still open here. A separate, unpooled, read-only connection
        // shows what has reached the file, not what the store holds in memory.
        using var conn = new SqliteConnection($"Data Source={SettingsFile};Mode=ReadOnly;Pooling=False");
        conn.Open();
        using SqliteCommand read = conn.CreateCommand();
        read.CommandText = "SELECT value FROM settings WHERE key = $k";
        read.Parameters.AddWithValue("$k", PrefManager.KEY_CURRENT_LEVEL);
        // SQLite integers come back as boxed long, so the expected value must be a long: a plain 7
        // would not be equal.
        Assert.Equal(7L, read.ExecuteScalar());
        read.Parameters["$k"].Value = PrefManager.KEY_COIN;
        Assert.Equal(555L, read.ExecuteScalar());
    }

    // 0x0A and 0x02 are index pages; a table leaf (0x0D) away from the player's own rows is wrecked
    private static void Damage(string file, string how)
    {
        byte[] bytes = File.ReadAllBytes(file);
        // The SQLite header stores the page size at offset 16, high byte first: 0x10 0x00 is 4096.
        int size = (bytes[16] << 8) | bytes[17];
        // Pages count from 1, and page 1 is left whole because it holds the file header and the
        // schema. A file of 10 pages gives 2 to 10.
        List<int> pages = [.. Enumerable.Range(2, (bytes.Length / size) - 1)];
        // A b-tree page other than the first begins with its type byte; with pages of 4096 bytes,
        // page 3 starts at 8192.
        byte Kind(int p) => bytes[(p - 1) * size];
        // Either all index pages go, or just the second table leaf that qualifies. First throws
        // when there are fewer than two, so the filler rows must not be cut down too far.
        List<int> wreck = how == "lost index"
            ? [.. pages.Where(p => Kind(p) is 0x0A or 0x02)]
            : [pages.Where(p => Kind(p) == 0x0D && !System.Text.Encoding.ASCII.GetString(bytes, (p - 1) * size, size).Contains("current_level", StringComparison.Ordinal)).Skip(1).First()];
        // With nothing to wreck, the test would run on a sound file and prove nothing.
        Assert.NotEmpty(wreck);
        foreach (int p in wreck)
        {
            // 0xAB is not a page type SQLite knows, so the page cannot be read as a valid one.
            Array.Fill(bytes, (byte)0xAB, (p - 1) * size, size);
        }
        File.WriteAllBytes(file, bytes);
    }
}
