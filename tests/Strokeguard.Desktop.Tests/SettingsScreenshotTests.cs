/*
 * Checks the settings dialog's switches by their pixel colours and the stored setting by its
 * value. The test first writes the sound setting into the data folder, then runs the game twice on
 * that folder: once to open the dialog, once to open it and click the sound switch. SwitchPoints
 * works out where to look from a headless layout of the same level at the same size. The database
 * is read last, after the second run has ended.
 */
using System.Numerics;
using Strokeguard.Engine;
using Strokeguard.Game;

namespace Strokeguard.Desktop.Tests;

/// <summary>The settings dialog in the window, opened from the level screen, before and after a click on the sound switch.</summary>
[Collection("window")]
public sealed class SettingsScreenshotTests : IDisposable
{
    private const int Width = 540;
    private const int Height = 960;

    private readonly string _dir = Directory.CreateTempSubdirectory("strokeguard-settings-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string DataDir => Path.Combine(_dir, "data");

    private Png Shoot(string name, params string[] clicks)
    {
        string file = Path.Combine(_dir, name + ".png");
        List<string> args = ["--scene", "Level1", "--screenshot", file, "--frames", "50", "--size", $"{Width}x{Height}", "--data-dir", DataDir];
        foreach (string c in clicks)
        {
            args.AddRange(["--click", c]);
        }
        DesktopProcess.Result run = DesktopProcess.Run(args, underXvfb: true);
        // A clean exit and a written file are both required, so a failed run shows the game's
        // error text and not a file-reading exception.
        Assert.True(run.ExitCode == 0 && File.Exists(file), $"exit {run.ExitCode}: {run.Error}");
        return Png.Read(file);
    }

    /// <summary>A point of a switch of the open settings dialog in the picture (top row first), by fractions of its size.</summary>
    private static Func<string, float, (int X, int Y)> SwitchPoints()
    {
        var host = new HeadlessHost(new HeadlessOptions
        {
            ContentRoot = Path.Combine(DesktopProcess.RepositoryRoot, "content"),
            Assemblies = [GameAssembly.Assembly],
            ScreenSize = new Vector2(Width, Height),
        });
        try
        {
            host.LoadScene("Level1");
            host.Step();
            host.ClickButton("SettingButton");
            host.RunFor(0.5f);
            // The rects are copied into a dictionary while the host is alive, because the returned
            // function is called after the host has been disposed.
            Dictionary<string, Rect> boxes = DialogController.instance!.current!.GetComponentsInChildren<Button>()
                .Where(b => b.GameObject.Name.EndsWith("Switch", StringComparison.Ordinal))
                .ToDictionary(b => b.GameObject.Name, b => host.Runtime.Ui.ScreenRectOf(b.GameObject)!.Value);
            // The fraction runs from the left edge and the row is the switch's middle, flipped to
            // count from the top. A box at x 300 and 100 wide gives x 325 for 0.25.
            return (name, u) => ((int)(boxes[name].X + (boxes[name].Width * u)), (int)(Height - boxes[name].Center.Y));
        }
        finally
        {
            host.Dispose();
        }
    }

    /// <summary>
    /// The three channel differences are added up: (90, 200, 140) is 14 + 5 + 2 = 21 from the green
    /// used below, so it matches. That green and grey are 210 apart, so no pixel can match both at
    /// this tolerance.
    /// </summary>
    private static bool Near((byte R, byte G, byte B) px, (int R, int G, int B) want, int tolerance = 45) =>
        Math.Abs(px.R - want.R) + Math.Abs(px.G - want.G) + Math.Abs(px.B - want.B) < tolerance;

    [WindowFact]
    public void SettingsDialog_ShowsTheStoredSwitches_AndASoundClickTurnsItsSwitchOff()
    {
        Directory.CreateDirectory(DataDir);
        // The host gets this store as its settings, so the preference lands in the file the game
        // will read. Both are disposed, the host first, before the game starts.
        using (var store = new SqliteSettingsStore(Path.Combine(DataDir, "settings.db")))
        using (new HeadlessHost(new HeadlessOptions { Settings = store, ContentRoot = Path.Combine(DesktopProcess.RepositoryRoot, "content") }))
        {
            PrefManager.setSoundEnable(true);
        }
        Func<string, float, (int X, int Y)> at = SwitchPoints();
        (int R, int G, int B) green = (76, 195, 138), grey = (201, 204, 214);

        Png open = Shoot("open", "SettingButton@10");
        // on: the green track shows left of the knob; off: the grey track right of it
        Assert.True(Near(open[at("SoundSwitch", 0.22f).X, at("SoundSwitch", 0.22f).Y], green), $"sound switch: {open[at("SoundSwitch", 0.22f).X, at("SoundSwitch", 0.22f).Y]}");
        Assert.True(Near(open[at("MusicSwitch", 0.78f).X, at("MusicSwitch", 0.78f).Y], grey), $"music switch: {open[at("MusicSwitch", 0.78f).X, at("MusicSwitch", 0.78f).Y]}");
        Assert.True(Near(open[at("VibrateSwitch", 0.22f).X, at("VibrateSwitch", 0.22f).Y], green), "vibration switch is not on");

        // This is a new process, so the dialog has to be opened again before its switch can be
        // clicked.
        Png toggled = Shoot("toggled", "SettingButton@10", "SoundSwitch@35");
        Assert.True(Near(toggled[at("SoundSwitch", 0.78f).X, at("SoundSwitch", 0.78f).Y], grey), $"sound switch after the click: {toggled[at("SoundSwitch", 0.78f).X, at("SoundSwitch", 0.78f).Y]}");
        // A switch that was not clicked must keep its colour, which shows that the click reached
        // only its target.
        Assert.True(Near(toggled[at("VibrateSwitch", 0.22f).X, at("VibrateSwitch", 0.22f).Y], green), "the vibration switch changed too");
        using var after = new SqliteSettingsStore(Path.Combine(DataDir, "settings.db"));
        // The default of -1 tells a missing key apart from a stored 0, so the click must really
        // have been saved.
        Assert.Equal(0, after.GetInt(PrefManager.KEY_SOUND_ENABLE, -1));
    }
}
