/*
 * Checks what the game draws by reading pixels of a single screenshot of the Sandbox scene.
 * SandboxShot runs the executable under Xvfb on first use and keeps the result, and the tests of
 * SandboxScreenshotTests read it. Where a label should be comes from a second source: a headless
 * host lays out the same scene at the same size, and its rects are turned into picture rows. The
 * attribute and the collection at the end decide whether and when window tests run.
 */
using System.Numerics;
using Strokeguard.Engine;
using Strokeguard.Game;

namespace Strokeguard.Desktop.Tests;

/// <summary>One screenshot of the Sandbox scene taken by the real executable in a virtual display, shared by the checks.</summary>
public sealed class SandboxShot : IDisposable
{
    public const int Width = 540;
    public const int Height = 960;

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "strokeguard-window-" + Guid.NewGuid().ToString("N"));
    private readonly Lazy<(DesktopProcess.Result Run, Png? Picture)> _shot;

    public SandboxShot()
    {
        // The game runs at the first read of Run or Picture, and later reads get the stored
        // result. A missing file gives a null picture instead of an exception here, so Run still
        // offers the exit code and error text for the failure message.
        _shot = new Lazy<(DesktopProcess.Result, Png?)>(() =>
        {
            string file = Path.Combine(_dir, "shots", "sandbox.png");
            DesktopProcess.Result r = DesktopProcess.Run(
                ["--scene", "Sandbox", "--screenshot", file, "--frames", "90", "--size", $"{Width}x{Height}", "--data-dir", Path.Combine(_dir, "data")],
                underXvfb: true);
            return (r, File.Exists(file) ? Png.Read(file) : null);
        });
    }

    public DesktopProcess.Result Run => _shot.Value.Run;

    public Png Picture => _shot.Value.Picture ?? throw new InvalidOperationException($"no screenshot was written (exit {Run.ExitCode}): {Run.Error}");

    public void Dispose()
    {
        if (Directory.Exists(_dir))
        {
            Directory.Delete(_dir, recursive: true);
        }
    }
}

/// <summary>
/// xunit makes a new instance of this class for each test but one SandboxShot for the class, so the
/// tests share one game run, and its folder is deleted after the last of them.
/// </summary>
[Collection("window")]
public sealed class SandboxScreenshotTests(SandboxShot shot) : IClassFixture<SandboxShot>
{
    /// <summary>Where an element of the Sandbox lies on a 540 x 960 view, in picture rows (top first), from the scene's own layout.</summary>
    private static (int X0, int Y0, int X1, int Y1) PictureRectOf(string objectName)
    {
        using var host = new HeadlessHost(new HeadlessOptions
        {
            ContentRoot = Path.Combine(DesktopProcess.RepositoryRoot, "content"),
            Assemblies = [GameAssembly.Assembly],
            ScreenSize = new Vector2(SandboxShot.Width, SandboxShot.Height),
        });
        host.LoadScene("Sandbox");
        GameObject o = GameObject.Find(objectName) ?? throw new InvalidOperationException($"Sandbox has no '{objectName}'");
        Rect r = host.Runtime.Ui.ScreenRectOf(o) ?? throw new InvalidOperationException($"'{objectName}' is not laid out");
        // Screen rects count y upward from the bottom and picture rows count downward, so the
        // rect's top edge, YMax, becomes the first row. With a height of 960, a rect from y 100 to
        // 200 covers rows 760 to 860.
        return ((int)r.X, (int)(SandboxShot.Height - r.YMax), (int)r.XMax, (int)(SandboxShot.Height - r.Y));
    }

    /// <summary>
    /// The weights add up to 1, so the result stays on the 0 to 255 scale of the channels: a grey
    /// of (100, 100, 100) gives 100, which counts as ink under the title's limit of 110.
    /// </summary>
    private static float Luma((byte R, byte G, byte B) p) => (0.299f * p.R) + (0.587f * p.G) + (0.114f * p.B);

    [WindowFact]
    public void Screenshot_IsWrittenAtWindowSize_SandboxScene()
    {
        Assert.True(shot.Run.ExitCode == 0, $"exit {shot.Run.ExitCode}: {shot.Run.Error}");
        Assert.Equal(SandboxShot.Width, shot.Picture.Width);
        Assert.Equal(SandboxShot.Height, shot.Picture.Height);
    }

    [WindowFact]
    public void Screenshot_ShowsAShadedScene_NotABlankFrame()
    {
        Png png = shot.Picture;
        var colours = new HashSet<int>();
        // Every second pixel both ways is enough: 270 x 480 gives 129,600 samples for a threshold
        // of 1,500 colours.
        for (int y = 0; y < png.Height; y += 2)
        {
            for (int x = 0; x < png.Width; x += 2)
            {
                (byte r, byte g, byte b) = png[x, y];
                colours.Add((r << 16) | (g << 8) | b);
            }
        }
        // a sky gradient, a lit ground with shadows, coloured boxes and text make thousands; a blank or flat frame a handful
        Assert.True(colours.Count > 1500, $"only {colours.Count} distinct colours");
    }

    /// <summary>
    /// The number is an upper limit on brightness for Title, but for Label a lower limit that each
    /// of the three channels must exceed.
    /// </summary>
    [WindowTheory]
    [InlineData("Title", 110f)]
    [InlineData("Label", 250f)]
    public void Label_HoldsGlyphs_InsideItsLaidOutRect(string label, float inkBelow)
    {
        (int x0, int y0, int x1, int y1) = PictureRectOf(label);
        Png png = shot.Picture;
        int ink = 0, total = 0, leftInk = 0, rightInk = 0, rows = 0;
        // Ink is also counted in the outer thirds, so that text squeezed into the middle or cut
        // off at one side fails even when its total amount looks right.
        int third = (x1 - x0) / 3;
        bool[] inkRow = new bool[y1 - y0];
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                total++;
                (byte R, byte G, byte B) p = png[x, y];
                // the title is dark on a pale panel; the button label is white on orange with a dark outline
                bool isInk = label == "Title" ? Luma(p) < inkBelow : p.R > inkBelow && p.G > inkBelow && p.B > inkBelow;
                if (!isInk)
                {
                    continue;
                }
                ink++;
                inkRow[y - y0] = true;
                if (x < x0 + third)
                {
                    leftInk++;
                }
                if (x >= x1 - third)
                {
                    rightInk++;
                }
            }
        }
        rows = inkRow.Count(v => v);
        float share = ink / (float)total;
        // An empty rect has a share of 0 and a solidly filled one a share near 1, so both fail;
        // glyphs lie between.
        Assert.True(share is > 0.02f and < 0.5f, $"{label}: {share:P1} of its rect is text-coloured");
        Assert.True(leftInk > 0 && rightInk > 0, $"{label}: the text does not span its rect (left {leftInk}, right {rightInk})");
        // Ink must touch over a fifth of the rows, so a thin horizontal line across the rect does
        // not pass as text.
        Assert.True(rows > (y1 - y0) / 5, $"{label}: text covers only {rows} rows of {y1 - y0}");
    }

    [WindowFact]
    public void TurnedLabel_StandsUpright_AboutItsPivot()
    {
        // the tag is laid out 340 x 100 and turned a quarter: its white text must run up and down, not across
        (int x0, int y0, int x1, int y1) = PictureRectOf("Tilted Label");
        // The search area is a square with the laid-out width as its side, because text turned a
        // quarter reaches as far up and down as it was wide. A rect 340 wide is searched 170
        // pixels each way from its centre.
        float cx = (x0 + x1) / 2f, cy = (y0 + y1) / 2f, half = (x1 - x0) / 2f;
        Png png = shot.Picture;
        int minX = int.MaxValue, maxX = int.MinValue, minY = int.MaxValue, maxY = int.MinValue;
        for (int y = (int)(cy - half); y < cy + half; y++)
        {
            for (int x = Math.Max(0, (int)(cx - half)); x < cx + half; x++)
            {
                (byte r, byte g, byte b) = png[x, y];
                if (r > 215 && g > 215 && b > 215)
                {
                    (minX, maxX, minY, maxY) = (Math.Min(minX, x), Math.Max(maxX, x), Math.Min(minY, y), Math.Max(maxY, y));
                }
            }
        }
        // With no white pixel found, minX keeps int.MaxValue and maxX int.MinValue, so this
        // comparison fails; it has to come before the extents are worked out from them.
        Assert.True(minX <= maxX, "no text drawn around the tag");
        int inkW = maxX - minX + 1, inkH = maxY - minY + 1;
        Assert.True(inkH > 2 * inkW, $"text ink {inkW} wide and {inkH} tall: not turned");
        // turned about the rect's centre: the ink stays centred on it
        Assert.True(MathF.Abs(((minX + maxX) / 2f) - cx) < 8f && MathF.Abs(((minY + maxY) / 2f) - cy) < 8f, $"ink centre ({(minX + maxX) / 2f}, {(minY + maxY) / 2f}) far from ({cx}, {cy})");
    }
}

internal sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        // xunit skips a test whose Skip is set, so a machine without xvfb-run reports these
        // theories as skipped, not failed.
        if (DesktopProcess.XvfbRun is null)
        {
            Skip = "no Xvfb here (apt-get install xvfb xauth): window tests need a virtual display";
        }
    }
}

/// <summary>
/// Test classes that name this collection run one after another and not alongside other
/// collections, which keeps several game windows from competing for the machine during timed
/// checks.
/// </summary>
[CollectionDefinition("window", DisableParallelization = true)]
public sealed class WindowCollection;
