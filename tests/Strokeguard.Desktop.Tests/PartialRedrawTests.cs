using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Strokeguard.Desktop.Rendering;
using Strokeguard.Engine;
using Strokeguard.Game;
using Strokeguard.Tools.LevelCheck;

namespace Strokeguard.Desktop.Tests;

/// <summary>
/// Drawing again only what changed: the tracker's rules on small cases, and the window played in the checking mode,
/// where every partial frame is compared with a full redraw of it pixel for pixel.
/// </summary>
[Collection("window")]
public sealed partial class PartialRedrawTests
{
    private static readonly PixelRect Screen = new(0, 0, 540, 960);

    [Fact]
    public void Tracker_DirtiesWhatAppearedMovedOrWent_AndNothingWhenAllStays()
    {
        var changes = new FrameChanges();
        PixelRect a = new(10, 10, 20, 20), b = new(300, 500, 30, 30), moved = new(40, 10, 20, 20);
        changes.Item(1, a);
        changes.Item(2, b);
        Assert.Null(changes.Finish(Screen, 0.5, 4));

        changes.Item(1, a);
        changes.Item(2, b);
        Assert.Empty(changes.Finish(Screen, 0.5, 4)!);

        // item 1 moved (a new key, a new place), item 2 is drawn twice over itself, item 3 appears
        changes.Item(11, moved);
        changes.Item(2, b);
        changes.Item(2, b);
        changes.Item(3, new PixelRect(200, 200, 10, 10));
        List<PixelRect> dirty = changes.Finish(Screen, 0.5, 4)!;
        foreach (PixelRect must in new[] { a, moved, b, new PixelRect(200, 200, 10, 10) })
        {
            Assert.Contains(dirty, r => r.Intersect(must) == must);
        }

        // all of them gone: last frame's places are dirty
        dirty = changes.Finish(Screen, 0.5, 4)!;
        foreach (PixelRect must in new[] { moved, b })
        {
            Assert.Contains(dirty, r => r.Intersect(must) == must);
        }
        changes.Everything();
        Assert.Null(changes.Finish(Screen, 0.5, 4));
    }

    [Fact]
    public void Tracker_AsksForAllWhenMostChanged_AndMergesToAFewRectanglesCoveringEveryBox()
    {
        var changes = new FrameChanges();
        changes.Finish(Screen, 0.5, 4);
        changes.Item(1, new PixelRect(0, 0, 540, 600));
        Assert.Null(changes.Finish(Screen, 0.5, 4));

        var boxes = Enumerable.Range(0, 12).Select(i => new PixelRect((i % 4) * 130, (i / 4) * 300, 12, 12)).ToList();
        List<PixelRect> merged = FrameChanges.Merge(boxes, Screen, 3);
        Assert.InRange(merged.Count, 1, 3);
        Assert.All(boxes, box => Assert.Contains(merged, r => r.Intersect(box) == box));
        // far apart boxes stay apart while the count allows
        Assert.Equal(2, FrameChanges.Merge([new(0, 0, 10, 10), new(500, 900, 10, 10)], Screen, 4).Count);
    }

    // rectangles as x, y, width, height
    public static TheoryData<int[], int[][]> Reaches => new()
    {
        // inside: grown by the reach only
        { [100, 100, 10, 10], [[94, 94, 22, 22]] },
        // at the left edge: the post effect's lookups wrap, so the right edge reads it too
        { [0, 100, 10, 10], [[0, 94, 16, 22], [534, 94, 6, 22]] },
        // in a corner: the three other corners
        { [535, 955, 5, 5], [[529, 949, 11, 11], [0, 949, 6, 11], [529, 0, 11, 6], [0, 0, 6, 6]] },
    };

    [Theory]
    [MemberData(nameof(Reaches))]
    public void PostEffectReach_GrowsAndWrapsAtTheEdges(int[] changed, int[][] expected) =>
        Assert.Equal(
            expected.Select(e => new PixelRect(e[0], e[1], e[2], e[3])).OrderBy(r => (r.X, r.Y)),
            FrameChanges.Reach(new PixelRect(changed[0], changed[1], changed[2], changed[3]), 6, Screen.W, Screen.H).OrderBy(r => (r.X, r.Y)));

    [Fact]
    public void Projection_CoversTheBoxOnScreen_AndAllOfItWhenBehindTheEye()
    {
        Matrix4x4 vp = Matrix4x4.CreateLookAt(new Vector3(0, 0, 10), Vector3.Zero, Vector3.UnitY) * Matrix4x4.CreatePerspectiveFieldOfView(1f, 540f / 960f, 0.1f, 100f);
        PixelRect r = FrameChanges.Project(new Vector3(-0.1f), new Vector3(0.1f), vp, 540, 960);
        Assert.InRange(r.X, 250, 270);
        Assert.InRange(r.Right, 270, 290);
        Assert.InRange(r.Y, 460, 480);
        Assert.InRange(r.Bottom, 480, 500);
        Assert.Equal(Screen, FrameChanges.Project(new Vector3(-1f, -1f, 9f), new Vector3(1f, 1f, 11f), vp, 540, 960));
    }

    [Fact]
    public void Check_CountsDifferingPixelsByColour_AndTellsWhereTopDown()
    {
        byte[] a = new byte[4 * 4 * 3], b = (byte[])a.Clone();
        // bottom-up storage: row 0 is the picture's last row
        b[(0 * 16) + (2 * 4)] = 9;
        b[(2 * 16) + (1 * 4) + 1] = 9;
        // alpha alone is not seen
        b[(1 * 16) + 3] = 9;
        (int n, PixelRect where) = RedrawCheck.Differences(a, b, 4, 3);
        Assert.Equal(2, n);
        Assert.Equal(new PixelRect(1, 0, 2, 3), where);
        Assert.Equal(0, RedrawCheck.Differences(a, a, 4, 3).Count);
    }

    public static TheoryData<string, bool, string, string> Plays => new()
    {
        // the reference stroke: drawn, lifted, the run, the cannon ball on the stroke, the win dialog popping in; the
        // window's back buffer is the kept view and only changed rectangles are shown (the screen is read back too)
        { "Level5", true, "", "" },
        // water moves every frame; a tap far from anything loses, and the fail dialog pops in; kept in a target of
        // its own and swapped, as where the window cannot show a part of its back buffer
        { "Level8", false, "", "swap" },
        // the tracking broken on purpose (casters' shadows left out): the check must see it
        { "Level5", true, "shadows", "" },
        // a shown frame that leaves out one of its rectangles: the screen read back must show it
        { "Level5", true, "shown", "" },
    };

    [WindowTheory]
    [MemberData(nameof(Plays))]
    public void PlayedInTheCheckingMode_EveryPartialFrameIsTheFullRedraw(string level, bool stroke, string untracked, string present)
    {
        (string script, int end) = Plan(level, stroke);
        string dir = Directory.CreateTempSubdirectory("strokeguard-redraw").FullName;
        try
        {
            string file = System.IO.Path.Combine(dir, "play.script");
            File.WriteAllText(file, script);
            string shot = System.IO.Path.Combine(dir, "end.png");
            var env = new Dictionary<string, string> { ["STROKEGUARD_REDRAW_CHECK"] = "1" };
            if (untracked.Length > 0)
            {
                env["STROKEGUARD_REDRAW_UNTRACKED"] = untracked;
            }
            if (present.Length > 0)
            {
                env["STROKEGUARD_PRESENT"] = present;
            }
            DesktopProcess.Result r = DesktopProcess.Run(
                ["--scene", level, "--script", file, "--screenshot", shot, "--frames", (end + 45).ToString(CultureInfo.InvariantCulture),
                 "--size", "540x960", "--data-dir", System.IO.Path.Combine(dir, "data")], underXvfb: true, timeoutSeconds: 300, environment: env);
            Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Error}");
            Match m = Summary().Match(r.Error);
            Assert.True(m.Success, $"no check summary: {r.Error}");
            int frames = int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), differed = int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture);
            // most frames of play were drawn only where they changed
            Assert.True(frames > end / 2, $"only {frames} of {end + 45} frames were partial");
            if (untracked.Length > 0)
            {
                Assert.True(differed > 0, $"{untracked} left out of the tracking went unseen by the check");
                return;
            }
            int onScreen = int.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture);
            // (a shaken view is drawn through its own target: those frames are not shown in part)
            Assert.True(present == "swap" ? onScreen == 0 : onScreen > frames * 3 / 4, $"{onScreen} of {frames} frames compared with the screen");
            Assert.True(differed == 0, string.Join('\n', r.Error.Split('\n').Where(l => l.StartsWith("redraw check", StringComparison.Ordinal)).Take(8)));
            // the run reached the end dialog: its pale panel over the dimmed level, between its picture and its buttons
            Png png = Png.Read(shot);
            (byte R, byte G, byte B) mid = png[png.Width / 2, png.Height * 48 / 100];
            Assert.True(mid.R > 200 && mid.G > 200 && mid.B > 200, $"no end dialog in the last frame: {mid}");
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [GeneratedRegex(@"redraw check: (\d+) partial frames checked, (\d+) differed.*; (\d+) shown frames compared with the screen")]
    private static partial Regex Summary();

    // the play headless: the script that does it in the window (reference units, 1080 x 1920, y down) and the frame its end dialog is up
    private static (string Script, int End) Plan(string level, bool stroke)
    {
        using var host = new HeadlessHost(new HeadlessOptions
        {
            ContentRoot = System.IO.Path.Combine(DesktopProcess.RepositoryRoot, "content"),
            Assemblies = [GameAssembly.Assembly],
            ScreenSize = new Vector2(1080, 1920),
        });
        host.LoadScene(level);
        const int from = 30;
        host.Step(from);
        LevelProof proof = LevelProof.Load(System.IO.Path.Combine(DesktopProcess.RepositoryRoot, "content", "LevelProofs", level + ".json"));
        List<Vector2> screen = stroke ? [.. proof.Stroke.Select(host.WorldToScreen)] : [host.WorldToScreen(proof.Idle)];
        string Point(Vector2 p) => string.Create(CultureInfo.InvariantCulture, $"{p.X:F1} {1920f - p.Y:F1}");
        string script = $"{from} {(stroke ? "drag" : "tap")} {string.Join(' ', screen.Select(Point))}\n";
        host.DrawScreen(screen);
        int frame = from + screen.Count + 1;
        GameController gc = GameObject.FindObjectOfType<GameController>()!;
        for (; frame < 1500 && !gc.isOver; frame++)
        {
            host.Step();
        }
        Assert.True(gc.isOver, $"{level} did not end headless");
        return (script, frame);
    }
}
