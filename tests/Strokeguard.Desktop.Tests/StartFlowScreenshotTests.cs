namespace Strokeguard.Desktop.Tests;

[Collection("window")]
public sealed class StartFlowScreenshotTests
{
    [WindowFact]
    public void RegisteredPlayer_ReachesAFirstLevel_FromTheSplash()
    {
        string dir = Directory.CreateTempSubdirectory("strokeguard-start").FullName;
        try
        {
            string file = Path.Combine(dir, "start.png");
            // a player who agreed and registered earlier (the gate itself is shot in AuthWindowScreenshotTests)
            string data = Path.Combine(dir, "data");
            Directory.CreateDirectory(data);
            using (var settings = new Strokeguard.Engine.SqliteSettingsStore(Strokeguard.Game.PathHelper.settingsFile(data)))
            {
                settings.SetInt(Strokeguard.Game.PrefManager.KEY_PRIVACY_SHOWED, 1);
                settings.SetInt(Strokeguard.Game.PrefManager.KEY_CNAUTH, 1);
                settings.SetString(Strokeguard.Game.PrefManager.KEY_CNAUTH_BIRTH, "19900101");
            }
            // no --scene: the splash, the loading scene and the first level
            DesktopProcess.Result r = DesktopProcess.Run(["--screenshot", file, "--frames", "240", "--data-dir", Path.Combine(dir, "data")], underXvfb: true);
            Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Error}");
            Assert.DoesNotContain("Unhandled exception", r.Error, StringComparison.Ordinal);
            using (var settings = new Strokeguard.Engine.SqliteSettingsStore(Strokeguard.Game.PathHelper.settingsFile(data)))
            {
                // the game kept its state in the data folder's settings
                Assert.NotEqual("", settings.GetString(Strokeguard.Game.PrefManager.KEY_VERSION, ""));
            }
            Png png = Png.Read(file);
            var colours = new HashSet<int>();
            int dark = 0, samples = 0;
            for (int i = 0; i < png.Rgba.Length; i += 4 * 7)
            {
                colours.Add((png.Rgba[i] << 16) | (png.Rgba[i + 1] << 8) | png.Rgba[i + 2]);
                dark += (0.299 * png.Rgba[i]) + (0.587 * png.Rgba[i + 1]) + (0.114 * png.Rgba[i + 2]) < 80 ? 1 : 0;
                samples++;
            }
            Assert.True(colours.Count > 1000, $"the first level looks flat: {colours.Count} colours");
            // the splash is a dark card over the whole view; a level is a lit board under a sky
            Assert.True(dark < samples / 4, $"still on a dark screen (the splash?): {dark} of {samples} samples are dark");
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
