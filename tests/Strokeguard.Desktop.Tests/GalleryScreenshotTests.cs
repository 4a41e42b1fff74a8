/*
 * Samples pixels of screenshots taken by the real game and compares them with the colours expected
 * there. A test seeds progress into the settings store of a temporary data folder, then Shoot runs
 * the game as a separate process on that folder, with scripted clicks, and reads the picture back.
 * Where the position of an object is needed, a headless host of the same size lays out the same
 * scene and tells it. Seeding must come before the shot, because the process reads its progress
 * from the stored file.
 */
using System.Numerics;
using Strokeguard.Engine;
using Strokeguard.Game;

namespace Strokeguard.Desktop.Tests;

/// <summary>The character gallery, a draw in progress, the skill dialog and a chosen character, seen in the window.</summary>
[Collection("window")]
public sealed class GalleryScreenshotTests : IDisposable
{
    /// <summary>
    /// The window and the headless hosts share this size, so a position laid out headless is a
    /// pixel of the picture once y is turned over.
    /// </summary>
    private const int Width = 540;
    private const int Height = 960;

    /// <summary>
    /// xUnit makes a new instance for each test, so each starts with an empty folder and no
    /// progress from another.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("strokeguard-gallery-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string DataDir => Path.Combine(_dir, "data");

    /// <summary>Stored progress for the run, written where the game keeps it.</summary>
    private void Seed(Action seed)
    {
        // SQLite creates a missing database file but not its folder.
        Directory.CreateDirectory(DataDir);
        using var store = new SqliteSettingsStore(Path.Combine(DataDir, "settings.db"));
        // PrefManager is static and reaches the store through the current host, so the host must
        // be alive while seed runs, though no frame is stepped. It is disposed before the store,
        // in reverse order of declaration.
        using var host = Headless(store);
        seed();
    }

    private static HeadlessHost Headless(ISettingsStore? store = null) => new(new HeadlessOptions
    {
        ContentRoot = Path.Combine(DesktopProcess.RepositoryRoot, "content"),
        Assemblies = [GameAssembly.Assembly],
        ScreenSize = new Vector2(Width, Height),
        Settings = store,
    });

    /// <summary>
    /// A click is written as object@frame, so "SkinButton@10" presses that button at frame 10. The
    /// frame count has to lie beyond the last click for its effect to show.
    /// </summary>
    private Png Shoot(string name, string scene, int frames, params string[] clicks)
    {
        string file = Path.Combine(_dir, name + ".png");
        List<string> args = ["--scene", scene, "--screenshot", file, "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--size", $"{Width}x{Height}", "--data-dir", DataDir];
        foreach (string c in clicks)
        {
            args.AddRange(["--click", c]);
        }
        DesktopProcess.Result run = DesktopProcess.Run(args, underXvfb: true);
        Assert.True(run.ExitCode == 0 && File.Exists(file), $"exit {run.ExitCode}: {run.Error}");
        // to look at the pictures: STROKEGUARD_KEEP_SHOTS=DIR
        if (Environment.GetEnvironmentVariable("STROKEGUARD_KEEP_SHOTS") is { Length: > 0 } keep)
        {
            Directory.CreateDirectory(keep);
            File.Copy(file, Path.Combine(keep, name + ".png"), overwrite: true);
        }
        return Png.Read(file);
    }

    /// <summary>Where the named objects of the open gallery sit in the picture, laid out headless.</summary>
    private static Dictionary<string, Box> GalleryBoxes(bool tab2, params string[] names)
    {
        using HeadlessHost host = Headless();
        host.LoadScene("Level1");
        host.Step();
        host.ClickButton("SkinButton");
        // Half a second passes before the boxes are read, so they are not those of the dialog's
        // first frame.
        host.RunFor(0.5f);
        if (tab2)
        {
            host.ClickButton("Tab2");
            host.Step();
        }
        GameObject page = ((DialogPens)DialogController.instance!.current!).GameObject;
        return names.ToDictionary(n => n, n =>
        {
            // Both tabs have tiles with the same names, such as Item1, so the active one is taken,
            // which belongs to the tab that is open.
            GameObject o = page.GetComponentsInChildren<RectTransform>(includeInactive: true).Select(r => r.GameObject).First(g => g.Name == n && g.ActiveInHierarchy);
            Rect r = host.Runtime.Ui.ScreenRectOf(o) ?? throw new InvalidOperationException(n + " is not laid out");
            // Screen rectangles count y from the bottom and the picture from the top, so a top
            // edge at 900 becomes 960 - 900 = 60.
            return new Box(r.X, Height - r.YMax, r.Width, r.Height);
        });
    }

    /// <summary>A rectangle of the picture (top-left origin); a point inside by fractions of its size.</summary>
    private readonly record struct Box(float Left, float Top, float W, float H)
    {
        public (int X, int Y) At(float u, float v) => ((int)(Left + (W * u)), (int)(Top + (H * v)));
    }

    private static (byte R, byte G, byte B) Px(Png p, (int X, int Y) at) => p[at.X, at.Y];

    /// <summary>
    /// The tolerance bounds the sum over the three channels, not each one: with 40, being off by 13
    /// in each passes (39) and by 14 fails (42).
    /// </summary>
    private static bool Near((byte R, byte G, byte B) px, (int R, int G, int B) want, int tolerance = 40) =>
        Math.Abs(px.R - want.R) + Math.Abs(px.G - want.G) + Math.Abs(px.B - want.B) < tolerance;

    [WindowFact]
    public void Gallery_ShowsBothTabs_WithLockedAndEarnedTiles()
    {
        Seed(() =>
        {
            PrefManager.setcoin(1500);
            PrefManager.setProgressManIndex(2);
            PrefManager.unlockProgressBrush("10");
        });
        Png tab1 = Shoot("tab1", "Level1", 40, "SkinButton@10");
        Dictionary<string, Box> at = GalleryBoxes(false, "Item0", "Item4", "Tab1", "RandomGetBtn");
        // the worn character's tile: inside the green frame; a locked tile: the padlock on grey-blue
        Assert.True(Near(Px(tab1, at["Item0"].At(0.01f, 0.5f)), (53, 196, 106), 90), $"no green frame on tile 0: {Px(tab1, at["Item0"].At(0.01f, 0.5f))}");
        Assert.True(Near(Px(tab1, at["Item4"].At(0.15f, 0.15f)), (185, 195, 214)), $"tile 4 is not the locked look: {Px(tab1, at["Item4"].At(0.15f, 0.15f))}");
        Assert.True(Near(Px(tab1, at["Item4"].At(0.35f, 0.66f)), (111, 123, 148)), $"no padlock on tile 4: {Px(tab1, at["Item4"].At(0.35f, 0.66f))}");
        // the selected header is orange, the draw button lit (1500 coins)
        Assert.True(Near(Px(tab1, at["Tab1"].At(0.15f, 0.5f)), (255, 122, 89)), $"tab 1 header: {Px(tab1, at["Tab1"].At(0.15f, 0.5f))}");
        Assert.True(Near(Px(tab1, at["RandomGetBtn"].At(0.1f, 0.5f)), (255, 176, 32)), $"draw button: {Px(tab1, at["RandomGetBtn"].At(0.1f, 0.5f))}");

        // This is a fresh run of the game, so the gallery is opened again before the tab is
        // switched; 15 frames remain until the picture.
        Png tab2 = Shoot("tab2", "Level1", 50, "SkinButton@10", "Tab2@35");
        Dictionary<string, Box> at2 = GalleryBoxes(true, "Item1", "Item2", "Tab2");
        // earned tile 1: the unlocked look with the video mark; tile 2 not earned: the purple locked look
        (byte, byte, byte) face = Px(tab2, at2["Item1"].At(0.15f, 0.15f));
        Assert.True(Near(face, (253, 233, 200)) || Near(face, (255, 250, 240)), $"tile 1 of tab 2: {face}");
        Assert.True(Near(Px(tab2, at2["Item1"].At(0.86f, 0.97f)), (255, 90, 95), 60), $"no video mark on tile 1: {Px(tab2, at2["Item1"].At(0.86f, 0.97f))}");
        Assert.True(Near(Px(tab2, at2["Item2"].At(0.15f, 0.15f)), (125, 112, 168)), $"tile 2 of tab 2 is not locked: {Px(tab2, at2["Item2"].At(0.15f, 0.15f))}");
        Assert.True(Near(Px(tab2, at2["Tab2"].At(0.15f, 0.5f)), (255, 122, 89)), "tab 2 header is not the selected look");
    }

    [WindowFact]
    public void Draw_InProgress_LightsOneCandidateTile()
    {
        Seed(() => PrefManager.setcoin(600));
        // The picture is taken 6 frames after the draw is started, while the highlight is still on
        // its way.
        Png shot = Shoot("draw", "Level1", 46, "SkinButton@10", "RandomGetBtn@40");
        Dictionary<string, Box> at = GalleryBoxes(false, [.. Enumerable.Range(0, 9).Select(i => "Item" + i)]);
        // the gold ring sits just outside a tile's edge: count the tiles that wear it
        int lit = 0;
        for (int i = 0; i < 9; i++)
        {
            Box t = at["Item" + i];
            // Range(-6, 12) tries the 12 pixels from 6 left of the tile's edge to 5 right of it,
            // at half its height. Any lets a tile count once, however many of them are gold.
            lit += Enumerable.Range(-6, 12).Any(dx => Near(Px(shot, ((int)t.Left + dx, (int)(t.Top + (t.H / 2)))), (255, 194, 26), 70)) ? 1 : 0;
        }
        Assert.Equal(1, lit);
    }

    [WindowFact]
    public void SkillDialog_ShowsTheScaleIcon_WhenItsLevelStarts()
    {
        // The stored level counts from zero, so 4 stands for Level5, the scene opened below.
        Seed(() => PrefManager.setCurrentLevel(4));
        Directory.CreateDirectory(Path.Combine(DataDir, "data"));
        File.WriteAllText(Path.Combine(DataDir, "data", "remote.data"), """{"is_promotion_skill": 1}""");
        Png shot = Shoot("skill", "Level5", 40);
        // the orange disc of the scale icon in the middle of the panel's upper half
        int x = Width / 2, y = (Height / 2) - (int)(210 * Width / 1080f);
        // The samples centre on (270, 375), as 210 * 540 / 1080 = 105 pixels above the middle at
        // 480. The grid has 21 rows of 31, so more than 60 of 651 samples must be orange.
        int orange = 0;
        for (int dy = -40; dy <= 40; dy += 4)
        {
            for (int dx = -60; dx <= 60; dx += 4)
            {
                orange += Near(shot[x + dx, y + dy], (255, 179, 71), 50) ? 1 : 0;
            }
        }
        Assert.True(orange > 60, $"the scale icon is not there: {orange} orange samples");
    }

    [WindowFact]
    public void ChosenCharacter_IsWornByTheManBehindTheGallery()
    {
        // The skin has to be unlocked for the click on Item3 to choose it; tiles count from zero
        // and skins from one.
        Seed(() => PrefManager.unlockBrush("4"));
        // The baseline also opens and closes the gallery and is shot at the same frame, so the
        // chosen skin is the main difference between the two pictures.
        Png before = Shoot("before", "Level1", 60, "SkinButton@10", "CloseBtn@40");
        Png after = Shoot("after", "Level1", 60, "SkinButton@10", "Item3@40", "CloseBtn@42");
        using HeadlessHost host = Headless();
        host.LoadScene("Level1");
        host.Step();
        Vector3 feet = GameObject.FindObjectOfType<Man>()!.Transform.Position;
        // These are opposite corners of a box around the man, 1 unit wide and 1.4 high. The loops
        // take the smaller and larger coordinate, so it does not matter which corner projects
        // further left or up.
        Vector2 a = host.WorldToScreen(feet + new Vector3(-0.5f, 0f, 0f)), b = host.WorldToScreen(feet + new Vector3(0.5f, 1.4f, 0f));
        // skin 4 (cowboy hat) instead of skin 1: the man looks different where he stands
        int changed = 0, seen = 0;
        for (int px = (int)MathF.Min(a.X, b.X); px <= (int)MathF.Max(a.X, b.X); px++)
        {
            for (int py = Height - (int)MathF.Max(a.Y, b.Y); py <= Height - (int)MathF.Min(a.Y, b.Y); py++)
            {
                (byte r0, byte g0, byte b0) = before[px, py];
                (byte r1, byte g1, byte b1) = after[px, py];
                // Small differences in shade do not count; the three channels together must differ
                // by more than 90.
                changed += Math.Abs(r0 - r1) + Math.Abs(g0 - g1) + Math.Abs(b0 - b1) > 90 ? 1 : 0;
                seen++;
            }
        }
        Assert.True(changed > seen / 10, $"the man looks the same: {changed} of {seen} pixels changed");
    }
}
