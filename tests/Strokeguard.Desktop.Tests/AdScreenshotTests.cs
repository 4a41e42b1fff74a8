using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Strokeguard.Engine;
using Strokeguard.Game;

namespace Strokeguard.Desktop.Tests;

/// <summary>
/// Ads in the window, served by the built-in ad server, along a won level: the banner at the bottom from its level,
/// the win dialog's multiply button playing a rewarded video that counts down and pays the multiplied coins, and the
/// next level's replay showing an interstitial once the pacing allows it (15 s since the start).
/// </summary>
[Collection("window")]
public sealed class AdScreenshotTests
{
    // the reference stroke of a level as reference-layout points (1080 x 1920, y down), seen by the level's camera
    private static string StrokeOf(string level)
    {
        string file = Path.Combine(DesktopProcess.RepositoryRoot, "content", "LevelProofs", level + ".json");
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(file), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip });
        using var host = new HeadlessHost(new HeadlessOptions { Assemblies = [GameAssembly.Assembly], ScreenSize = new Vector2(1080, 1920) });
        host.LoadScene(level);
        host.Step(2);
        var points = new List<string>();
        foreach (JsonElement p in doc.RootElement.GetProperty("stroke").EnumerateArray())
        {
            Vector2 s = host.WorldToScreen(new Vector3(p[0].GetSingle(), 0f, p[1].GetSingle()));
            points.Add(string.Create(CultureInfo.InvariantCulture, $"{s.X:0.#} {1920 - s.Y:0.#}"));
        }
        return string.Join(' ', points);
    }

    [WindowFact]
    public void Banner_MultiplyVideo_AndReplayInterstitial_ShowInTheWindow()
    {
        string dir = Directory.CreateTempSubdirectory("strokeguard-adwin").FullName;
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
                // the third level of the order is Level2
                settings.SetInt(PrefManager.KEY_CURRENT_LEVEL, 2);
            }
            string Shot(string name) => Path.Combine(dir, name + ".png");
            string script = Path.Combine(dir, "win.script");
            File.WriteAllLines(script,
            [
                $"300 drag {StrokeOf("Level2")}",
                $"840 shot {Shot("win")}",
                "860 click AdsBtn",
                $"920 shot {Shot("multiply")}",
                "1200 tap 985 105",
                $"1400 shot {Shot("next")}",
                "1420 click ReplayButton",
                $"1500 shot {Shot("replay")}",
            ]);
            DesktopProcess.Result r = DesktopProcess.Run(
                ["--screenshot", Shot("last"), "--frames", "1510", "--data-dir", data, "--script", script], underXvfb: true, timeoutSeconds: 300);
            if (keep is not null)
            {
                Directory.CreateDirectory(keep);
                foreach (string f in Directory.GetFiles(dir, "*.png"))
                {
                    File.Copy(f, Path.Combine(keep, "win-" + Path.GetFileName(f)), overwrite: true);
                }
            }
            Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Error}");
            Assert.DoesNotContain("Unhandled exception", r.Error, StringComparison.Ordinal);
            using var stored = new SqliteSettingsStore(PathHelper.settingsFile(data));
            Assert.Equal(3, stored.GetInt(PrefManager.KEY_CURRENT_LEVEL, 0));
            Assert.Equal(2, stored.GetInt(PrefManager.KEY_ADS_SHOW_EVENT2, 0));
            Assert.Contains("激励视频播放结束", r.Error, StringComparison.Ordinal);
            Assert.Contains("插页展示", r.Error, StringComparison.Ordinal);
            // this win's base is 30 coins; the needle's factor is 2 at the least
            int coins = stored.GetInt(PrefManager.KEY_COIN, 0);
            Assert.True(coins >= 60 && coins % 30 == 0, $"the video paid {coins} coins");
            AssertBanner(Png.Read(Shot("win")));
            AssertRewarded(Png.Read(Shot("multiply")));
            AssertInterstitial(Png.Read(Shot("replay")));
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
