using System.Numerics;
using Strokeguard.Engine;
using Strokeguard.Game;

namespace Strokeguard.Desktop.Tests;

/// <summary>The first level as a fresh install sees it in the window: the coin corner and the ready free gift.</summary>
[Collection("window")]
public sealed class CoinCornerScreenshotTests : IDisposable
{
    private const int Width = 540;
    private const int Height = 960;

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "strokeguard-coins-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir))
        {
            Directory.Delete(_dir, recursive: true);
        }
    }

    /// <summary>The centre of an element of the first level's screen, in picture pixels (top row first).</summary>
    private static (int X, int Y) PictureCentreOf(string objectName)
    {
        using var host = new HeadlessHost(new HeadlessOptions
        {
            ContentRoot = Path.Combine(DesktopProcess.RepositoryRoot, "content"),
            Assemblies = [GameAssembly.Assembly],
            ScreenSize = new Vector2(Width, Height),
        });
        host.LoadScene("Level48");
        host.Step();
        GameObject o = GameObject.Find(objectName) ?? throw new InvalidOperationException($"no '{objectName}' in the level");
        Rect r = host.Runtime.Ui.ScreenRectOf(o) ?? throw new InvalidOperationException($"'{objectName}' is not laid out");
        return ((int)r.Center.X, (int)(Height - r.Center.Y));
    }

    [WindowFact]
    public void LevelScreen_ShowsCoinIconAndReadyGift()
    {
        string file = Path.Combine(_dir, "level.png");
        DesktopProcess.Result run = DesktopProcess.Run(
            ["--scene", "Level48", "--screenshot", file, "--frames", "30", "--size", $"{Width}x{Height}", "--data-dir", Path.Combine(_dir, "data")],
            underXvfb: true);
        Assert.True(run.ExitCode == 0 && File.Exists(file), $"exit {run.ExitCode}: {run.Error}");
        Png png = Png.Read(file);

        // the coin's face is gold: strong red, middling green, little blue
        (int cx, int cy) = PictureCentreOf("CoinIcon");
        (byte r, byte g, byte b) = png[cx, cy];
        Assert.True(r > 200 && g is > 150 and < 235 && b < 140, $"coin centre is ({r},{g},{b})");

        // the gift box sits on the orange claim button of a gift that is ready
        (int gx, int gy) = PictureCentreOf("CanClaim");
        (byte gr, byte gg, byte gb) = png[gx - 38, gy];
        Assert.True(gr > 200 && gg is > 90 and < 160 && gb < 120, $"claim button is ({gr},{gg},{gb})");
    }
}
