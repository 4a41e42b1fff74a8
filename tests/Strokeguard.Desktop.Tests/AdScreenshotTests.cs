using Strokeguard.Engine;
using Strokeguard.Game;

namespace Strokeguard.Desktop.Tests;

/// <summary>
/// Ads in the window, served by the built-in ad server: the banner at the bottom from its level, a rewarded video
/// started by the level's skip button that counts down and pays the skip, and an interstitial when the level is
/// replayed once the pacing allows it.
/// </summary>
[Collection("window")]
public sealed class AdScreenshotTests
{
    [WindowFact]
    public void Banner_RewardedVideo_AndInterstitial_ShowInTheWindow()
    {
        string dir = Directory.CreateTempSubdirectory("strokeguard-ads").FullName;
        string? keep = Environment.GetEnvironmentVariable("STROKEGUARD_KEEP_SHOTS");
        try
        {
            string data = Path.Combine(dir, "data");
            Directory.CreateDirectory(data);
            using (var settings = new SqliteSettingsStore(PathHelper.settingsFile(data)))
            {
                settings.SetInt(PrefManager.KEY_PRIVACY_SHOWED, 1);
                settings.SetInt(PrefManager.KEY_CNAUTH, 1);
                settings.SetString(PrefManager.KEY_CNAUTH_BIRTH, "19900101");
                settings.SetInt(PrefManager.KEY_CURRENT_LEVEL, 3);
            }
            string Shot(string name) => Path.Combine(dir, name + ".png");
            // frames at 1/60 s: loading and the first level by 300; the skip's video plays 5 s; the replay comes after the
            // interstitial's 15 s of pacing since the start
            string script = Path.Combine(dir, "ads.script");
            File.WriteAllLines(script,
            [
                $"300 shot {Shot("banner")}",
                "320 click SkipButton",
                $"420 shot {Shot("rewarded")}",
                "700 tap 985 105",
                $"980 shot {Shot("skipped")}",
                "1000 click ReplayButton",
                $"1100 shot {Shot("interstitial")}",
            ]);
            DesktopProcess.Result r = DesktopProcess.Run(
                ["--screenshot", Shot("last"), "--frames", "1110", "--data-dir", data, "--script", script], underXvfb: true, timeoutSeconds: 300);
            if (keep is not null)
            {
                Directory.CreateDirectory(keep);
                foreach (string f in Directory.GetFiles(dir, "*.png"))
                {
                    File.Copy(f, Path.Combine(keep, Path.GetFileName(f)), overwrite: true);
                }
            }
            Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Error}");
            Assert.DoesNotContain("Unhandled exception", r.Error, StringComparison.Ordinal);

            using (var settings = new SqliteSettingsStore(PathHelper.settingsFile(data)))
            {
                // the video paid the skip, and both full-screen ads were counted
                Assert.Equal(4, settings.GetInt(PrefManager.KEY_CURRENT_LEVEL, 0));
                Assert.Equal(2, settings.GetInt(PrefManager.KEY_ADS_SHOW_EVENT2, 0));
            }
            AssertBanner(Png.Read(Shot("banner")));
            AssertRewarded(Png.Read(Shot("rewarded")));
            AssertInterstitial(Png.Read(Shot("interstitial")));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    private static (int Colour, double Share) Dominant(Png png, int y0, int y1)
    {
        var counts = new Dictionary<int, int>();
        int n = 0;
        for (int y = y0; y < y1; y++)
        {
            for (int x = 0; x < png.Width; x += 3)
            {
                (byte r, byte g, byte b) = png[x, y];
                int c = (r << 16) | (g << 8) | b;
                counts[c] = counts.GetValueOrDefault(c) + 1;
                n++;
            }
        }
        KeyValuePair<int, int> top = counts.MaxBy(kv => kv.Value);
        return (top.Key, top.Value / (double)n);
    }

    private static double Share(Png png, int colour, int y0, int y1) =>
        Enumerable.Range(y0, y1 - y0).Sum(y => Enumerable.Range(0, png.Width / 3).Count(i =>
        {
            (byte r, byte g, byte b) = png[i * 3, y];
            return ((r << 16) | (g << 8) | b) == colour;
        })) / (double)((y1 - y0) * (png.Width / 3));

    // the banner: a strip of 160 of 1920 at the bottom, one plain colour under its text, found nowhere just above it
    private static void AssertBanner(Png png)
    {
        int strip = png.Height * 160 / 1920;
        (int colour, double share) = Dominant(png, png.Height - strip + 4, png.Height - 2);
        Assert.True(share > 0.4, $"no plain banner at the bottom: its commonest colour covers {share:P0}");
        double above = Share(png, colour, png.Height - (3 * strip), png.Height - strip - 2);
        Assert.True(above < 0.05, $"the banner's colour also fills {above:P0} of the view above it");
    }

    // the rewarded video covers the view with its creative's colour, the countdown running
    private static void AssertRewarded(Png png)
    {
        (_, double share) = Dominant(png, 0, png.Height);
        Assert.True(share > 0.3, $"no full-screen video: the commonest colour covers {share:P0}");
    }

    // the interstitial: a white card on the dimmed level
    private static void AssertInterstitial(Png png)
    {
        double white = Share(png, 0xFFFFFF, 0, png.Height);
        Assert.True(white > 0.1, $"no card: white covers {white:P0}");
        double edge = 0;
        for (int y = 0; y < png.Height; y += 4)
        {
            (byte r, byte g, byte b) = png[4, y];
            edge += (0.299 * r) + (0.587 * g) + (0.114 * b);
        }
        edge /= png.Height / 4;
        Assert.True(edge < 70, $"the level around the card is not dimmed (luminance {edge:F0})");
    }
}
