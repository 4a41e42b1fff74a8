using Strokeguard.Engine;
using Strokeguard.Game;

namespace Strokeguard.Desktop.Tests;

/// <summary>
/// A fresh install in the window, driven by a script: the privacy window, the real-name window with a typed Chinese
/// name, the toast after a bad number (pasted, then typed on), and the first level after the good one, checked by
/// the colours where each should be.
/// </summary>
[Collection("window")]
public sealed class AuthWindowScreenshotTests
{
    private const string Script = """
        150 shot privacy.png
        151 click AgreeBtn
        190 click NameInput
        193 type 张三
        196 shot realname.png
        197 click CodeInput
        200 paste 1101051949123100
        201 type 21
        204 click SubmitBtn
        230 shot toast.png
        231 click CodeInput
        233 key end
        234 key backspace
        235 key backspace
        236 type 2X
        238 click SubmitBtn
        """;

    private static double Luma((byte R, byte G, byte B) c) => (0.299 * c.R) + (0.587 * c.G) + (0.114 * c.B);

    /// <summary>How many pixels of the box (fractions of the picture) pass the test.</summary>
    private static int Count(Png png, double x0, double y0, double x1, double y1, Func<(byte R, byte G, byte B), bool> test)
    {
        int n = 0;
        for (int y = (int)(y0 * png.Height); y < (int)(y1 * png.Height); y++)
        {
            for (int x = (int)(x0 * png.Width); x < (int)(x1 * png.Width); x++)
            {
                n += test(png[x, y]) ? 1 : 0;
            }
        }
        return n;
    }

    private static bool Near((byte R, byte G, byte B) c, int r, int g, int b) => Math.Abs(c.R - r) + Math.Abs(c.G - g) + Math.Abs(c.B - b) < 30;

    [WindowFact]
    public void FreshInstall_AgreesRegistersAndPlays_ThroughTheWindows()
    {
        string dir = Directory.CreateTempSubdirectory("strokeguard-auth").FullName;
        try
        {
            File.WriteAllText(Path.Combine(dir, "gate.script"), Script);
            string data = Path.Combine(dir, "data");
            DesktopProcess.Result r = DesktopProcess.Run(
                ["--script", Path.Combine(dir, "gate.script"), "--screenshot", Path.Combine(dir, "level.png"), "--frames", "480", "--data-dir", data], underXvfb: true);
            Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Error}");
            Assert.DoesNotContain("script: no active UI object", r.Error, StringComparison.Ordinal);

            // the privacy window: its light card over the middle, the green agree button low on it
            Png privacy = Png.Read(Path.Combine(dir, "privacy.png"));
            Assert.True(Count(privacy, 0.2, 0.3, 0.8, 0.5, c => Near(c, 255, 246, 229)) > 0.5 * 0.6 * 0.2 * privacy.Width * privacy.Height * 0.8, "no privacy card");
            Assert.True(Count(privacy, 0.55, 0.655, 0.85, 0.71, c => Near(c, 76, 195, 138)) > 500, "no agree button");

            // the real-name window: dark ink of the typed name in the name field, only the light hint in the number field
            Png named = Png.Read(Path.Combine(dir, "realname.png"));
            Assert.True(Count(named, 0.33, 0.41, 0.87, 0.46, c => Luma(c) < 100) > 40, "no typed name in the name field");
            Assert.Equal(0, Count(named, 0.33, 0.49, 0.87, 0.54, c => Luma(c) < 100));

            // the toast: white text low on the screen, the window still up with the bad number in its field
            Png toast = Png.Read(Path.Combine(dir, "toast.png"));
            Assert.True(Count(toast, 0.1, 0.81, 0.9, 0.88, c => Luma(c) > 170) > 100, "no toast text");
            Assert.Equal(0, Count(named, 0.1, 0.81, 0.9, 0.88, c => Luma(c) > 170));
            Assert.True(Count(toast, 0.33, 0.49, 0.87, 0.54, c => Luma(c) < 100) > 40, "the number field lost its text");

            // the first level: a lit board full of colours
            Png level = Png.Read(Path.Combine(dir, "level.png"));
            var colours = new HashSet<int>();
            for (int i = 0; i < level.Rgba.Length; i += 4 * 7)
            {
                colours.Add((level.Rgba[i] << 16) | (level.Rgba[i + 1] << 8) | level.Rgba[i + 2]);
            }
            Assert.True(colours.Count > 1000, $"the first level looks flat: {colours.Count} colours");

            using var settings = new SqliteSettingsStore(PathHelper.settingsFile(data));
            Assert.Equal(1, settings.GetInt(PrefManager.KEY_PRIVACY_SHOWED));
            Assert.Equal(1, settings.GetInt(PrefManager.KEY_CNAUTH));
            Assert.Equal("19491231", settings.GetString(PrefManager.KEY_CNAUTH_BIRTH));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [WindowFact]
    public void Refusing_ThePrivacyTerms_ClosesTheWindowCleanly_WithTheSavedStateKept()
    {
        string dir = Directory.CreateTempSubdirectory("strokeguard-refuse").FullName;
        try
        {
            File.WriteAllText(Path.Combine(dir, "refuse.script"), "150 click RefuseBtn\n");
            string data = Path.Combine(dir, "data");
            string never = Path.Combine(dir, "never.png");
            DesktopProcess.Result r = DesktopProcess.Run(
                ["--script", Path.Combine(dir, "refuse.script"), "--screenshot", never, "--frames", "900", "--data-dir", data], underXvfb: true);

            Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Error}");
            Assert.DoesNotContain("Unhandled exception", r.Error, StringComparison.Ordinal);
            // it quit at the click, long before the last frame
            Assert.False(File.Exists(never));
            using var settings = new SqliteSettingsStore(PathHelper.settingsFile(data));
            Assert.NotEqual("", settings.GetString(PrefManager.KEY_VERSION, ""));
            Assert.Equal(0, settings.GetInt(PrefManager.KEY_PRIVACY_SHOWED, 0));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void Script_WithALineItCannotRead_IsRefusedBeforeAnyWindowOpens()
    {
        string file = Path.Combine(Path.GetTempPath(), $"sg-bad-{Guid.NewGuid():N}.script");
        File.WriteAllText(file, "10 click AgreeBtn\nten type x\n");
        try
        {
            DesktopProcess.Result r = DesktopProcess.Run(["--script", file], underXvfb: false, withoutDisplay: true, timeoutSeconds: 60);
            Assert.Equal(2, r.ExitCode);
            Assert.Contains(":2: not a script line", r.Error, StringComparison.Ordinal);
        }
        finally
        {
            File.Delete(file);
        }
    }
}
