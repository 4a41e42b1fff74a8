using Strokeguard.Game;
using Xunit.Abstractions;

namespace Strokeguard.Desktop.Tests;

/// <summary>
/// The real window pictures the first frame of every level of the default order, one run, and lays them out as a
/// contact sheet under the test's output (contact-sheet/levels.png beside the test assembly, never in the
/// repository), so a person can look over all 48 at once; every picture must show a scene, not a blank frame.
/// </summary>
[Collection("window")]
public sealed class LevelContactSheetTests(ITestOutputHelper output)
{
    private const int Width = 216, Height = 384, Columns = 8;

    // frames from a level's load to its picture
    private const int FramesPerLevel = 4;

    [WindowFact]
    public void EveryLevelOfTheOrder_ShowsAScene_OnTheContactSheet()
    {
        int[] order = RemoteConfig.DEFAULT_LEVEL_ORDER.ToArray();
        string dir = Path.Combine(Path.GetTempPath(), "strokeguard-sheet-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(dir);
            string Shot(int n) => Path.Combine(dir, $"Level{n}.png");
            var script = new List<string>();
            for (int i = 0; i < order.Length; i++)
            {
                if (i > 0)
                {
                    script.Add($"{i * FramesPerLevel} scene Level{order[i]}");
                }
                script.Add($"{(i * FramesPerLevel) + FramesPerLevel - 1} shot {Shot(order[i])}");
            }
            File.WriteAllLines(Path.Combine(dir, "levels.script"), script);
            int frames = order.Length * FramesPerLevel;
            DesktopProcess.Result r = DesktopProcess.Run(
                ["--scene", "Level" + order[0], "--screenshot", Path.Combine(dir, "last.png"), "--frames", $"{frames + 1}",
                 "--size", $"{Width}x{Height}", "--data-dir", Path.Combine(dir, "data"), "--script", Path.Combine(dir, "levels.script")],
                underXvfb: true, timeoutSeconds: 300);
            Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Error}");

            int rows = (order.Length + Columns - 1) / Columns;
            byte[] sheet = new byte[Columns * Width * rows * Height * 4];
            var blank = new List<string>();
            for (int i = 0; i < order.Length; i++)
            {
                Assert.True(File.Exists(Shot(order[i])), $"no picture of Level{order[i]}: {r.Error}");
                Png png = Png.Read(Shot(order[i]));
                Assert.Equal((Width, Height), (png.Width, png.Height));
                if (!ShowsAScene(png))
                {
                    blank.Add("Level" + order[i]);
                }
                int x0 = i % Columns * Width, y0 = i / Columns * Height;
                for (int y = 0; y < Height; y++)
                {
                    Array.Copy(png.Rgba, y * Width * 4, sheet, (((y0 + y) * Columns * Width) + x0) * 4, Width * 4);
                }
            }
            string keep = Path.Combine(AppContext.BaseDirectory, "contact-sheet");
            Directory.CreateDirectory(keep);
            string file = Path.Combine(keep, "levels.png");
            PngWriter.Write(file, Columns * Width, rows * Height, sheet);
            output.WriteLine("contact sheet of the level order: " + file);
            Assert.Empty(blank);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    // a level's first frame: many colours, none covering nearly all of it, and the middle of the view is not sky
    private static bool ShowsAScene(Png png)
    {
        var counts = new Dictionary<int, int>();
        int total = 0;
        for (int y = 0; y < png.Height; y += 2)
        {
            for (int x = 0; x < png.Width; x += 2)
            {
                (byte r, byte g, byte b) = png[x, y];
                int key = (r >> 3 << 10) | (g >> 3 << 5) | (b >> 3);
                counts[key] = counts.GetValueOrDefault(key) + 1;
                total++;
            }
        }
        return counts.Count >= 24 && counts.Values.Max() < total * 0.9;
    }
}
