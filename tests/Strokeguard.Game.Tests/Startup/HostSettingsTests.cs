/*
 * Checks where the game keeps its data, how it reads its configuration, and what happens when a
 * file cannot be read or written. StateHost supplies the root folder, data folder and cache path;
 * xunit builds the class anew for each test case, so _state is not carried from one to the next.
 * With HostSetup, Prepare comes first, and UseServer and UseCloudMarket then change
 * GameConfig.Current, which turns off the matching Wants flags. File failures are expected to show
 * up in the static Log.Lines or as defaults, not as exceptions.
 */
using Strokeguard.Engine;

namespace Strokeguard.Game.Tests;

[Collection("engine")]
public sealed class HostSettingsTests : IDisposable
{
    private readonly StateHost _state = new();

    public void Dispose() => _state.Dispose();

    /// <summary>
    /// The override is taken as it stands, while an XDG path gets the game's folder name appended.
    /// XDG counts only when it is absolute: "relative/xdg" is passed over and the result is built
    /// from HOME.
    /// </summary>
    [Theory]
    [InlineData("/tmp/override", "/xdg", "/home/u", "/tmp/override")]
    [InlineData(null, "/xdg", "/home/u", "/xdg/Strokeguard")]
    [InlineData(null, "relative/xdg", "/home/u", "/home/u/.local/share/Strokeguard")]
    [InlineData("", "", "/home/u", "/home/u/.local/share/Strokeguard")]
    public void DataDirectory_FollowsOverrideThenXdgThenHome(string? overrideDir, string xdg, string home, string expected)
    {
        var env = new Dictionary<string, string> { ["XDG_DATA_HOME"] = xdg, ["HOME"] = home };

        // The environment goes in as a lookup function, so the process's own variables stay
        // untouched; a name that is not in the dictionary yields null.
        Assert.Equal(expected, PathHelper.resolveDataDirectory(overrideDir, k => env.GetValueOrDefault(k)));
    }

    /// <summary>
    /// The last test in this class depends on this match: it blocks _state.CacheFile and expects
    /// the game's own cache write to run into it.
    /// </summary>
    [Fact]
    public void CachePaths_LieInTheDataFolder()
    {
        Assert.Equal(_state.DataDir, PathHelper.CACHE_ROOT_DIRECTORY);
        Assert.Equal(_state.CacheFile, PathHelper.CACHE_REMOTE_CONFIG_FILE);
    }

    [Fact]
    public void GameConfig_IsReadFromTheGivenFile_ElseTheDataFolder_ElseDefaults()
    {
        string dir = _state.DataDir;
        Directory.CreateDirectory(dir);
        string given = Path.Combine(_state.Root, "given.json");
        File.WriteAllText(given, """{ "remoteConfigBaseUrl": "http://127.0.0.1:5080", "adAppId": "a1", "other": 3 }""");
        File.WriteAllText(Path.Combine(dir, GameConfig.FILE_NAME), """{ "remoteConfigBaseUrl": "https://cfg.example" }""");

        GameConfig fromFile = GameConfig.Load(given, dir);
        GameConfig fromData = GameConfig.Load(null, dir);
        GameConfig none = GameConfig.Load(null, Path.Combine(_state.Root, "empty"));
        // A given path is final. The data folder holds a valid file here, yet a missing given file
        // leads to the defaults and not to that file.
        GameConfig missing = GameConfig.Load(Path.Combine(_state.Root, "missing.json"), dir);
        // Load has read the earlier content by now, so the same path can be reused: first for a
        // number where text belongs, then for a property that appears twice.
        File.WriteAllText(given, """{ "remoteConfigBaseUrl": 5 }""");
        GameConfig broken = GameConfig.Load(given, dir);
        File.WriteAllText(given, """{ "remoteConfigBaseUrl": "http://127.0.0.1:5080", "remoteConfigBaseUrl": "" }""");
        GameConfig twice = GameConfig.Load(given, dir);

        Assert.Equal("http://127.0.0.1:5080", fromFile.remoteConfigBaseUrl);
        Assert.Equal("a1", fromFile.adAppId);
        Assert.Equal(given, fromFile.Source);
        Assert.Equal("https://cfg.example", fromData.remoteConfigBaseUrl);
        Assert.All(new[] { none, missing, broken, twice }, c => Assert.Equal("", c.remoteConfigBaseUrl));
        // Six loads leave four log lines between them, and the next check makes sure that none
        // repeats an address from the files.
        Assert.Equal(4, Log.Lines.Count);
        Assert.DoesNotContain(Log.Lines, l => l.Contains("5080", StringComparison.Ordinal) || l.Contains("example", StringComparison.Ordinal));
    }

    [Fact]
    public void HostSetup_OpensTheSettingsInTheDataFolder_AndAsksForTheEmbeddedServerOnlyWhenNoneIsSet()
    {
        string dir = Path.Combine(_state.Root, "host-data");
        string noEmbedded = Path.Combine(_state.Root, "no-embedded.json");
        File.WriteAllText(noEmbedded, """{ "embeddedServer": false }""");

        // The first setup is disposed before the second opens the same folder, so the 3 read back
        // later must have come through the stored settings.
        using (HostSetup first = HostSetup.Prepare(dir, null))
        {
            Assert.Equal(dir, first.DataDirectory);
            Assert.True(first.WantsEmbeddedServer);
            // the settings open on a worker: the first read waits for them
            first.Settings.SetInt("coin", 3);
            Assert.True(File.Exists(Path.Combine(dir, "settings.db")));
            first.UseServer("http://127.0.0.1:1234");
            Assert.Equal("http://127.0.0.1:1234", GameConfig.Current.remoteConfigBaseUrl);
            Assert.False(first.WantsEmbeddedServer);
        }
        using HostSetup second = HostSetup.Prepare(dir, noEmbedded);
        Assert.Equal(3, second.Settings.GetInt("coin"));
        // This file names no server, but its embeddedServer value of false is enough to switch the
        // wish off.
        Assert.False(second.WantsEmbeddedServer);
        Assert.Same(second.Config, GameConfig.Current);
    }

    [Fact]
    public void EmbeddedServer_TakesTheTrackingAnalyticsAndCloudServicesNotSetElsewhere()
    {
        string config = Path.Combine(_state.Root, "tracking-set.json");
        File.WriteAllText(config, """{ "trackingBaseUrl": "https://track.example" }""");
        using HostSetup setup = HostSetup.Prepare(Path.Combine(_state.Root, "host-data"), config);
        Assert.True(setup.WantsEmbeddedCloudMarket);

        // Only addresses the file left open are filled: tracking keeps its own, while analytics
        // takes the server's.
        setup.UseServer("http://127.0.0.1:1234");
        // Address, key and secret arrive together, and after that the embedded cloud market is no
        // longer wanted.
        setup.UseCloudMarket("http://127.0.0.1:1234", new CloudMarketSecret { appKey = "123456789", appSecret = new string('s', 32) });

        GameConfig c = GameConfig.Current;
        Assert.Equal(("https://track.example", "http://127.0.0.1:1234"), (c.trackingBaseUrl, c.analyticsBaseUrl));
        Assert.Equal(("http://127.0.0.1:1234", "123456789", new string('s', 32)), (c.cloudApiBaseUrl, c.cloudAppKey, c.cloudAppSecret));
        Assert.False(setup.WantsEmbeddedCloudMarket);
    }

    [Fact]
    public void WriteAllText_CreatesTheFolder_AndReportsAFailureWithoutThrowing()
    {
        string file = Path.Combine(_state.Root, "a", "b", "remote.data");
        // Neither "a" nor "b" exists yet, so the write has to create both. The Chinese characters
        // check that writing and reading agree on the encoding.
        FileHelper.WriteAllText(file, "汉字 text");
        Assert.Equal("汉字 text", FileHelper.readAllText(file));
        Assert.Null(FileHelper.readAllText(Path.Combine(_state.Root, "none")));

        // a folder where the file should be makes the write fail
        string blocked = Path.Combine(_state.Root, "blocked");
        Directory.CreateDirectory(blocked);
        FileHelper.WriteAllText(blocked, "x");

        string line = Assert.Single(Log.Lines);
        Assert.StartsWith("FileWrite:", line, StringComparison.Ordinal);
        // The log line ends with the path and the text that was not written, so a maintainer can
        // see what was lost.
        Assert.EndsWith("    " + blocked + "   x", line, StringComparison.Ordinal);
    }

    [Fact]
    public void AFetchedDocumentThatCannotBeCached_ReachesTheLogCutShort_AndOnOneLine()
    {
        // a folder where the cache file should be: the write fails and the log tells what was not written
        Directory.CreateDirectory(_state.CacheFile);
        string document = "{\n\"ipAddress\": \"wfn 云端配置数据更新成功\"\n" + new string(' ', 200_000) + ", \"is_banner_open\": 0}";

        // The failed cache write must not stop the document from being applied: is_banner_open is
        // read afterwards, although it stands behind 200,000 spaces.
        RemoteConfigFetch.onRemoteConfig(document);

        Assert.Equal(0, RemoteConfig.Instance.is_banner_open);
        string line = Assert.Single(Log.Lines, l => l.StartsWith("FileWrite:", StringComparison.Ordinal));
        Assert.Contains("    " + _state.CacheFile + "   {", line, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', line);
        // The document alone is over 200,000 characters long, so a line below 2000, path included,
        // shows that it was cut.
        Assert.True(line.Length < 2000, $"a {line.Length}-character log line");
    }
}
