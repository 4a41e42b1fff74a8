namespace Strokeguard.Desktop.Tests;

/// <summary>
/// The kept view (a colour target without depth) copied between bars shows the same picture as a window the view
/// fills, where it is copied as it is.
/// </summary>
[Collection("window")]
public sealed class ViewTargetTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "strokeguard-view-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir))
        {
            Directory.Delete(_dir, recursive: true);
        }
    }

    private Png Shot(string name, int width, int height)
    {
        string file = Path.Combine(_dir, name + ".png");
        DesktopProcess.Result r = DesktopProcess.Run(
            ["--scene", "Sandbox", "--screenshot", file, "--frames", "60", "--size", $"{width}x{height}", "--data-dir", Path.Combine(_dir, name)],
            underXvfb: true);
        Assert.True(r.ExitCode == 0 && File.Exists(file), $"{name}: exit {r.ExitCode}: {r.Error}");
        return Png.Read(file);
    }

    [WindowFact]
    public void AViewBetweenBars_ShowsThePictureOfAViewThatFillsTheWindow()
    {
        // 3:4 is the widest view: a 1000 x 960 window shows a 720 x 960 view 140 pixels in
        Png filled = Shot("filled", 720, 960);
        Png barred = Shot("barred", 1000, 960);
        const int offset = 140;
        long diff = 0;
        int samples = 0;
        for (int y = 0; y < 960; y += 3)
        {
            for (int x = 0; x < 720; x += 3)
            {
                (byte R, byte G, byte B) a = filled[x, y], b = barred[x + offset, y];
                diff += Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);
                samples++;
            }
            // the bars are the bar colour on both sides
            Assert.Equal(((byte)24, (byte)28, (byte)36), barred[offset / 2, y]);
            Assert.Equal(((byte)24, (byte)28, (byte)36), barred[1000 - (offset / 2), y]);
        }
        Assert.True(diff / (3.0 * samples) < 2.0, $"mean channel difference {diff / (3.0 * samples):F2}");
    }
}
