using System.Globalization;
using System.Numerics;
using Strokeguard.Engine;
using Strokeguard.Game;
using Strokeguard.Tools.LevelCheck;

namespace Strokeguard.Desktop.Tests;

/// <summary>
/// The five screens a player judges the look by, rendered by the real executable under Xvfb in one scripted run
/// each: a level at its start, the same level mid-run with its enemies charging, the win dialog, the fail dialog,
/// and the win dialog with its button held down; and level 2's long walls with today's shadows and with the two old
/// lookups the renderer can still be switched to, so the softness measure is seen to fail on them. The pictures
/// stay in the test's output folder (visual/) to look at.
/// </summary>
public sealed class LookShots : IDisposable
{
    public const int Width = 540;
    public const int Height = 960;

    // frames of the runs: the stroke (a tap) goes down at Tap; the rest follow from the level's own timings
    public const int Tap = 40;

    private readonly string _data = Path.Combine(Path.GetTempPath(), "strokeguard-look-" + Guid.NewGuid().ToString("N"));

    public LookShots()
    {
        Folder = Path.Combine(AppContext.BaseDirectory, "visual");
        Directory.CreateDirectory(Folder);
        // level 10: a dog, two zombies and a cannon; a tap far from them loses
        Lose = Run("Level10", "lose", Idle("Level10"), $"""
            30 shot start.png
            {Tap + 25} shot midrun.png
            {Tap + 27} shot midrun-later.png
            {Tap + 420} shot fail.png
            """, Tap + 460);
        // level 3: a tap at its idle point wins
        Win = Run("Level3", "win", Idle("Level3"), $"""
            {Tap + 460} shot win.png
            {Tap + 465} press AdsBtn
            {Tap + 468} shot win-pressed.png
            """, Tap + 500);
        River = Run("Level16", "river", null, """
            30 shot river.png
            60 shot river-later.png
            """, 90);
        // three at once: they only draw one still frame each
        Walls = [.. new[] { "", "hard", "four" }.AsParallel().AsOrdered().Select(lookup =>
        {
            string name = lookup.Length > 0 ? "walls-" + lookup : "walls";
            return Run("Level2", name, null, $"20 shot {name}.png", 30, new Dictionary<string, string> { ["STROKEGUARD_SHADOW_LOOKUP"] = lookup });
        })];
    }

    public string Folder { get; }

    public DesktopProcess.Result Lose { get; }

    public DesktopProcess.Result Win { get; }

    public DesktopProcess.Result River { get; }

    public DesktopProcess.Result[] Walls { get; }

    public Png Shot(string name)
    {
        string file = Path.Combine(Folder, name + ".png");
        return File.Exists(file) ? Png.Read(file)
            : throw new FileNotFoundException($"no {name}.png was written: {Lose.Error}{Win.Error}{River.Error}{string.Concat(Walls.Select(w => w.Error))}");
    }

    /// <summary>The level's idle tap, as a point of the 1080 x 1920 layout (y down) on a 540 x 960 view at the start.</summary>
    private static Vector2 Idle(string level)
    {
        using HeadlessHost host = Headless();
        host.LoadScene(level);
        host.Step(2);
        LevelProof proof = LevelProof.Load(Path.Combine(host.Runtime.Options.ContentRoot, "LevelProofs", level + ".json"));
        Vector2 s = host.WorldToScreen(proof.Idle);
        return new Vector2(s.X * 1080f / Width, (Height - s.Y) * 1920f / Height);
    }

    public static HeadlessHost Headless() => new(new HeadlessOptions
    {
        ContentRoot = Path.Combine(DesktopProcess.RepositoryRoot, "content"),
        Assemblies = [GameAssembly.Assembly],
        ScreenSize = new Vector2(Width, Height),
    });

    private DesktopProcess.Result Run(string scene, string name, Vector2? tap, string steps, int frames, Dictionary<string, string>? environment = null)
    {
        string script = Path.Combine(Folder, name + ".script");
        string tapLine = tap is { } t ? string.Create(CultureInfo.InvariantCulture, $"{Tap} tap {t.X:0.#} {t.Y:0.#}\n") : "";
        File.WriteAllText(script, tapLine + steps + "\n");
        return DesktopProcess.Run(
            ["--scene", scene, "--script", script, "--screenshot", Path.Combine(Folder, name + "-end.png"), "--frames", frames.ToString(CultureInfo.InvariantCulture),
             "--size", $"{Width}x{Height}", "--data-dir", Path.Combine(_data, name)],
            underXvfb: true, environment: environment);
    }

    public void Dispose()
    {
        if (Directory.Exists(_data))
        {
            Directory.Delete(_data, recursive: true);
        }
    }
}

[Collection("window")]
public sealed class LookScreenshotTests(LookShots shots) : IClassFixture<LookShots>
{
    private static float Luma((byte R, byte G, byte B) p) => (0.299f * p.R) + (0.587f * p.G) + (0.114f * p.B);

    /// <summary>Mean and spread of the brightness over a box (picture pixels, top row first).</summary>
    private static (float Mean, float Spread) Stats(Png png, int x0, int y0, int x1, int y1)
    {
        double sum = 0, sq = 0;
        int n = 0;
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                float l = Luma(png[x, y]);
                sum += l;
                sq += l * l;
                n++;
            }
        }
        double mean = sum / n;
        return ((float)mean, (float)Math.Sqrt(Math.Max(0, (sq / n) - (mean * mean))));
    }

    /// <summary>
    /// Fine detail over a box: the mean distance of each pixel's brightness from the mean of its 5 x 5 neighbours,
    /// so slow shading across the box counts for nothing and a texture or ripples do.
    /// </summary>
    private static float Detail(Png png, int x0, int y0, int x1, int y1)
    {
        double sum = 0;
        int n = 0;
        for (int y = y0 + 2; y < y1 - 2; y++)
        {
            for (int x = x0 + 2; x < x1 - 2; x++)
            {
                float around = 0f;
                for (int j = -2; j <= 2; j++)
                {
                    for (int i = -2; i <= 2; i++)
                    {
                        around += Luma(png[x + i, y + j]);
                    }
                }
                sum += Math.Abs(Luma(png[x, y]) - (around / 25f));
                n++;
            }
        }
        return (float)(sum / n);
    }

    private static int Differing(Png a, Png b, int x0, int y0, int x1, int y1, int by = 12)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                (byte R, byte G, byte B) p = a[x, y], q = b[x, y];
                n += Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B) > by ? 1 : 0;
            }
        }
        return n;
    }

    /// <summary>Where an object's centre is seen on the 540 x 960 view at the level's start (picture pixels).</summary>
    private static (int X, int Y) Seen(string level, Func<GameObject?> find)
    {
        using HeadlessHost host = LookShots.Headless();
        host.LoadScene(level);
        host.Step(2);
        GameObject o = find() ?? throw new InvalidOperationException($"nothing to look at in {level}");
        Vector2 s = host.WorldToScreen(o.Transform.Position);
        return ((int)s.X, (int)(LookShots.Height - s.Y));
    }

    public static TheoryData<string> Screens() => new() { "start", "midrun", "fail", "win", "win-pressed" };

    [WindowTheory]
    [MemberData(nameof(Screens))]
    public void Screen_IsRenderedAndNotBlank(string name)
    {
        Png png = shots.Shot(name);
        Assert.Equal((LookShots.Width, LookShots.Height), (png.Width, png.Height));
        var colours = new HashSet<int>();
        for (int y = 0; y < png.Height; y += 4)
        {
            for (int x = 0; x < png.Width; x += 4)
            {
                (byte r, byte g, byte b) = png[x, y];
                colours.Add((r >> 3 << 10) | (g >> 3 << 5) | (b >> 3));
            }
        }
        Assert.True(colours.Count > 150, $"{name} has only {colours.Count} colours: blank or flat");
    }

    [WindowFact]
    public void MidRun_ShowsTheEnemiesMoving_AndTheEndsShowTheirDialogs()
    {
        // the charge moves things between two frames of the run; the dialogs cover the middle of the view
        Assert.True(Differing(shots.Shot("midrun"), shots.Shot("midrun-later"), 0, 250, LookShots.Width, 900) > 150, "nothing moved mid-run");
        Png start = shots.Shot("start");
        Assert.True(Differing(start, shots.Shot("fail"), 60, 300, 480, 700) > 40_000, "the fail dialog does not cover the view");
        Assert.True(Differing(start, shots.Shot("win"), 60, 300, 480, 700) > 40_000, "the win dialog does not cover the view");
    }

    /// <summary>
    /// Pixels of a box around a point that are not the ground: another hue than the box's border (its median), or
    /// far brighter; the ground's shade (the same hue, darker) does not count.
    /// </summary>
    private static int StandingOut(Png png, int cx, int cy, int r)
    {
        List<(byte R, byte G, byte B)> border = [];
        for (int y = cy - r; y <= cy + r; y++)
        {
            for (int x = cx - r; x <= cx + r; x++)
            {
                if (Math.Abs(x - cx) == r || Math.Abs(y - cy) == r)
                {
                    border.Add(png[x, y]);
                }
            }
        }
        double mr = border.Select(b => (int)b.R).Order().ElementAt(border.Count / 2), mg = border.Select(b => (int)b.G).Order().ElementAt(border.Count / 2);
        double mb = border.Select(b => (int)b.B).Order().ElementAt(border.Count / 2), ground = mr + mg + mb + 1;
        int n = 0;
        for (int y = cy - r; y <= cy + r; y++)
        {
            for (int x = cx - r; x <= cx + r; x++)
            {
                (byte cr, byte cg, byte cb) = png[x, y];
                double sum = cr + cg + cb + 1.0;
                double hue = Math.Abs((cr / sum) - (mr / ground)) + Math.Abs((cg / sum) - (mg / ground)) + Math.Abs((cb / sum) - (mb / ground));
                n += hue > 0.08 || sum > ground + 120 ? 1 : 0;
            }
        }
        return n;
    }

    [WindowFact]
    public void Figures_StandOutFromTheGround_AndTheZombieIsLime()
    {
        // the figures of main before the look made about 900 such pixels, with the skin drawn a fifth larger about
        // 1,100-1,400 (his head seen from above): each must now cover a good 50 pixels across
        Png start = shots.Shot("start");
        foreach ((string who, Func<GameObject?> find) in new (string, Func<GameObject?>)[]
                 { ("the man", () => GameObject.FindObjectOfType<Man>()?.GameObject), ("the door figure", () => GameObject.FindObjectOfType<Door>()?.GameObject) })
        {
            (int x, int y) = Seen("Level10", find);
            int seen = StandingOut(start, x, y, 45);
            Assert.True(seen >= 2000, $"{who} at ({x},{y}) stands out from the ground by only {seen} pixels");
        }
        // the zombie in lime, not the dark box of before (about 140 such pixels then)
        (int zx, int zy) = Seen("Level10", () => GameObject.FindObjectsOfType<Enemy1>().FirstOrDefault(e => e.isZombie)?.GameObject);
        int lime = 0;
        for (int y = zy - 45; y <= zy + 45; y++)
        {
            for (int x = Math.Max(0, zx - 45); x <= Math.Min(LookShots.Width - 1, zx + 45); x++)
            {
                (byte r, byte g, byte b) = start[x, y];
                lime += g > 150 && g - b > 70 && r > 90 && g - r > 25 ? 1 : 0;
            }
        }
        Assert.True(lime >= 500, $"the zombie at ({zx},{zy}) shows only {lime} lime pixels");
    }

    [WindowFact]
    public void HeldButton_SinksAndDarkens()
    {
        Png win = shots.Shot("win"), held = shots.Shot("win-pressed");
        // the button's place from the picture itself: the rows that changed between the two shots
        int changed = Differing(win, held, 0, 0, LookShots.Width, LookShots.Height);
        Assert.InRange(changed, 500, 60_000);
        Assert.True(Stats(held, 0, 0, LookShots.Width, LookShots.Height).Mean < Stats(win, 0, 0, LookShots.Width, LookShots.Height).Mean, "held, the button is not darker");
    }

    [WindowFact]
    public void Shadow_HasASoftEdge_NotTexelSteps()
    {
        // the long shadows of level 2's two slanting walls on plain grass, read across the edge (ShadowEdge); the
        // same frame with the hard one-texel lookup and with the four lookups of before the soft penumbra must fail
        // the same check, or it proves nothing
        var walls = new[] { "WallA", "WallB" }.Select(name => Seen("Level2", () => GameObject.Find(name))).ToArray();
        ShadowEdge[] Edges(string shot) => [.. walls.Select(w => ShadowEdge.Measure(shots.Shot(shot), w.X - 70, w.Y - 70, w.X + 30, w.Y + 70))];
        // the switch took and changed the shadows alone: a lit program that failed to build would change every pixel
        foreach (string old in new[] { "walls-hard", "walls-four" })
        {
            Assert.InRange(Differing(shots.Shot("walls"), shots.Shot(old), 0, 0, LookShots.Width, LookShots.Height), 2_000, 50_000);
        }
        ShadowEdge[] today = Edges("walls"), hard = Edges("walls-hard"), four = Edges("walls-four");
        string seen = $"today: {string.Join("; ", today.AsEnumerable())}\nhard: {string.Join("; ", hard.AsEnumerable())}\nfour: {string.Join("; ", four.AsEnumerable())}";
        Assert.True(today.All(e => e.IsSoft), $"a hard or stair-stepped shadow edge\n{seen}");
        Assert.False(hard.All(e => e.IsSoft), $"the measure takes one-texel shadows for soft\n{seen}");
        Assert.False(four.All(e => e.IsSoft), $"the measure takes the old four-lookup shadows for soft\n{seen}");
    }

    [WindowFact]
    public void Ground_HasTexture_AndTheRiverMoves()
    {
        Png river = shots.Shot("river"), later = shots.Shot("river-later");
        (int rx, int ry) = Seen("Level16", () => GameObject.Find("River"));
        // a stretch of water in the middle of the view, between the two boxes floating in it
        // flat looks measure about 0 (the strip of one blue) and 0.06 (the field's light falling off)
        float water = Detail(river, rx - 15, ry - 120, rx + 15, ry - 40);
        Assert.True(water > 0.2f, $"the river is a flat strip (detail {water:0.000})");
        Assert.True(Differing(river, later, rx - 15, ry - 120, rx + 15, ry - 40, by: 6) > 100, "the water's surface does not move");
        float grass = Detail(river, 60, ry + 250, 140, ry + 330);
        Assert.True(grass > 0.1f, $"the field is one flat colour (detail {grass:0.000})");
    }
}
