/*
 * Runs a live backend on a free loopback port next to a headless game host and checks the static
 * ads flag after one fetch of the served settings. The settings file has to be in place before the
 * backend starts, and the fetch finishes only while the test keeps stepping the host. One temp
 * folder holds the files of both sides and is deleted in the finally block.
 */
using Strokeguard.Backend;
using Strokeguard.Engine;

namespace Strokeguard.Game.Tests.Ads;

/// <summary>The master ad switch as the engine's remote settings service serves it over HTTP.</summary>
[Collection("engine")]
public sealed class MasterSwitchTests
{
    /// <summary>
    /// Null leaves the settings file out, and that still completes as a server answer, just as an
    /// empty object does. Only the text that is not JSON completes with false.
    /// </summary>
    [Theory]
    [InlineData("""{"ads": false}""", false, true)]
    [InlineData("""{"ads": true, "other": false}""", true, true)]
    [InlineData("""{}""", true, true)]
    [InlineData("""not json""", true, false)]
    [InlineData(null, true, true)]
    public async Task HelpManager_FollowsTheServedSetting_AndKeepsAdsOnWithoutIt(string? served, bool enabled, bool fromServer)
    {
        string dir = Directory.CreateTempSubdirectory("sg-remote-settings-").FullName;
        try
        {
            string doc = Path.Combine(dir, "remoteconfig.json");
            File.WriteAllText(doc, "{}");
            string settings = Path.Combine(dir, "remote-settings.json");
            if (served is not null)
            {
                File.WriteAllText(settings, served);
            }
            await using RunningBackend backend = await BackendServer.StartAsync(new BackendOptions
            {
                RemoteConfigFile = doc,
                RemoteSettingsFile = settings,
                DataDirectory = Path.Combine(dir, "backend"),
                Url = "http://127.0.0.1:0",
                Quiet = true,
            });
            using HeadlessHost host = GameHost.Create();
            new GameObject("help").AddComponent<HelpManager>();
            // Starting from the opposite value means a fetch that leaves the flag untouched fails
            // the test, even in the cases that expect the default of true.
            HelpManager.adsEnabled = !enabled;
            var completions = new List<bool>();
            RemoteSettings.Completed += (server, changed, code) => completions.Add(server);

            RemoteSettings.Fetch(backend.BaseAddress + RemoteSettingsEndpoint.Path);
            var watch = System.Diagnostics.Stopwatch.StartNew();
            // The five seconds keep a lost completion from hanging the run; the list is then empty
            // and the next assert fails.
            while (completions.Count == 0 && watch.Elapsed < TimeSpan.FromSeconds(5))
            {
                host.Step();
                Thread.Sleep(2);
            }
            Assert.Equal([fromServer], completions);
            Assert.Equal(enabled, HelpManager.adsEnabled);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
