using Microsoft.Data.Sqlite;
using Strokeguard.Engine;
using Strokeguard.Game;
using Strokeguard.Tests.Shared;

namespace Strokeguard.Desktop.Tests;

/// <summary>The game started by a player whose machine is against it: odd files, a hostile server, a second copy, no screen.</summary>
[Collection("window")]
public sealed class HostileStartTests : IDisposable
{
    // the cached order puts the stored level index 7 on scene 12
    private const string CachedDocument = """{"levelOrder": [1, 2, 3, 4, 5, 6, 7, 12, 9, 10]}""";
    private readonly string _dir = Directory.CreateTempSubdirectory("sg-hostile-").FullName;

    private string Data => Path.Combine(_dir, "data");

    private string Cache => Path.Combine(Data, "data", "remote.data");

    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        Directory.Delete(_dir, recursive: true);
    }

    // a registered player at level 8 with 555 coins, and the configuration cached by an earlier run
    private void PreparePlayer()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Cache)!);
        File.WriteAllText(Cache, CachedDocument);
        using var settings = new SqliteSettingsStore(PathHelper.settingsFile(Data));
        settings.SetInt(PrefManager.KEY_PRIVACY_SHOWED, 1);
        settings.SetInt(PrefManager.KEY_CNAUTH, 1);
        settings.SetString(PrefManager.KEY_CNAUTH_BIRTH, "19900101");
        settings.SetInt(PrefManager.KEY_CURRENT_LEVEL, 7);
        settings.SetInt("coin", 555);
    }

    private static void MakeFifo(string path)
    {
        using var p = System.Diagnostics.Process.Start("mkfifo", [path]);
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    private DesktopProcess.Result Play(params string[] more) => Play(retry: true, more);

    private DesktopProcess.Result Play(bool retry, string[] more)
    {
        DesktopProcess.Result r = DesktopProcess.Run(["--screenshot", Path.Combine(_dir, "shot.png"), "--frames", "300", "--data-dir", Data, .. more], underXvfb: true, timeoutSeconds: 120);
        // xvfb-run now and then fails its own clean-up after a program that ends within a moment; that is not the game's
        return retry && r.ExitCode == 5 && r.Error.Contains("xvfb-run: error: problem while cleaning up", StringComparison.Ordinal) ? Play(retry: false, more) : r;
    }

    // the run reached the player's level with progress and cache as they were, in bounded memory
    private void AssertPlayedOn(DesktopProcess.Result r, int maxMiB, string scene = "Level12")
    {
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Error}");
        System.Text.RegularExpressions.Match m = System.Text.RegularExpressions.Regex.Match(r.Output, @"scene (\w+) at frame \d+, peak memory (\d+) MiB");
        Assert.True(m.Success, r.Output + r.Error);
        Assert.Equal(scene, m.Groups[1].Value);
        Assert.InRange(int.Parse(m.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture), 1, maxMiB);
        using var settings = new SqliteSettingsStore(PathHelper.settingsFile(Data));
        Assert.Equal(7, settings.GetInt(PrefManager.KEY_CURRENT_LEVEL));
        Assert.Equal(555, settings.GetInt("coin"));
    }

    [WindowFact]
    public void OddFilesInTheDataFolder_NeitherHangNorFloodTheStart()
    {
        PreparePlayer();
        // the configuration file a FIFO (it used to hang the start for ever), the device id the endless /dev/zero
        MakeFifo(Path.Combine(Data, GameConfig.FILE_NAME));
        File.CreateSymbolicLink(Path.Combine(Data, "anonymous-id"), "/dev/zero");
        MakeFifo(Path.Combine(Data, "notifications.json"));
        MakeFifo(Path.Combine(Data, "remote-settings.json"));
        File.Delete(Cache);
        MakeFifo(Cache);

        DesktopProcess.Result r = Play();

        // without its configuration file the game plays on the built-in server's document, which it caches anew
        AssertPlayedOn(r, maxMiB: 900, scene: "Level" + RemoteConfig.DEFAULT_LEVEL_ORDER[7]);
        Assert.True(File.ReadAllText(Cache).Length > 0);
        Assert.Contains("is not a regular file", r.Error, StringComparison.Ordinal);
    }

    [WindowFact]
    public void EndlessConfigurationServer_CostsNoMemory_AndKeepsTheCache()
    {
        PreparePlayer();
        using var server = new FaultServer(FaultServer.Endless());
        File.WriteAllText(Path.Combine(Data, GameConfig.FILE_NAME), $$"""{"remoteConfigBaseUrl": "{{server.BaseUrl}}"}""");

        DesktopProcess.Result r = Play();

        // 2.3 GB resident before the limit
        AssertPlayedOn(r, maxMiB: 900);
        Assert.Equal(CachedDocument, File.ReadAllText(Cache));
        Assert.Single(r.Error.Split('\n'), l => l.Contains("larger than the limit", StringComparison.Ordinal));
        Assert.DoesNotContain(server.Port.ToString(System.Globalization.CultureInfo.InvariantCulture), r.Error, StringComparison.Ordinal);
    }

    [WindowFact]
    public void SecondGameOnTheSameDataFolder_SaysSo_AndExits()
    {
        PreparePlayer();
        // the running game's lock, held from this process
        using DataFolderLock running = DataFolderLock.Acquire(Data);

        DesktopProcess.Result r = Play();

        Assert.True(r.ExitCode == 4, $"exit {r.ExitCode}: {r.Error}");
        Assert.Contains($"(process {Environment.ProcessId}) is already running on the data folder", r.Error, StringComparison.Ordinal);
        Assert.Contains("--data-dir", r.Error, StringComparison.Ordinal);
        Assert.False(File.Exists(Path.Combine(_dir, "shot.png")));
    }

    [WindowFact]
    public void SettingsLockedByAnotherProgram_AreToldAtOnce_AndTheGameExits()
    {
        PreparePlayer();
        using var other = new SqliteConnection($"Data Source={PathHelper.settingsFile(Data)};Pooling=False");
        other.Open();
        using (SqliteCommand lockIt = other.CreateCommand())
        {
            lockIt.CommandText = "BEGIN EXCLUSIVE";
            lockIt.ExecuteNonQuery();
        }

        DesktopProcess.Result r = Play();

        Assert.True(r.ExitCode == 4, $"exit {r.ExitCode}: {r.Error}");
        Assert.Contains("are locked by another program", r.Error, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(":97", "", "DISPLAY is ':97' but that display cannot be opened")]
    [InlineData("", "wayland-9", "DISPLAY is not set, and the window opens through X11")]
    public void DisplayThatCannotServe_IsToldLikeNoDisplay(string x11, string wayland, string message)
    {
        // both used to end in a segfault after "Failed to initialize GLFW"
        DesktopProcess.Result r = DesktopProcess.Run(["--scene", "Sandbox", "--data-dir", Data], underXvfb: false, timeoutSeconds: 60,
            environment: new Dictionary<string, string> { ["DISPLAY"] = x11, ["WAYLAND_DISPLAY"] = wayland });

        Assert.Equal(3, r.ExitCode);
        Assert.Contains("no display found (" + message, r.Error, StringComparison.Ordinal);
        Assert.Contains("xvfb-run -a", r.Error, StringComparison.Ordinal);
        Assert.DoesNotContain("GLFW", r.Error, StringComparison.Ordinal);
    }
}
