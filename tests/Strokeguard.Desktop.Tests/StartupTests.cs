/*
 * Covers how the program starts or refuses to: the message without a display, the sound device
 * probe, unknown scenes and the command line rules. The start tests run the real program as a
 * separate process and judge it by exit code and output, while the Parse tests call CommandLine
 * directly and need no process.
 */
namespace Strokeguard.Desktop.Tests;

[Collection("window")]
public sealed class StartupTests
{
    [Fact]
    public void Start_ExplainsAndFails_WithoutADisplay()
    {
        DesktopProcess.Result r = DesktopProcess.Run(["--scene", "Sandbox"], underXvfb: false, withoutDisplay: true, timeoutSeconds: 60);
        Assert.NotEqual(0, r.ExitCode);
        Assert.Contains("no display", r.Error, StringComparison.OrdinalIgnoreCase);
        // the command a user has, the README's, under a virtual display
        Assert.Contains("xvfb-run -a " + Program.PlayCommand, r.Error, StringComparison.Ordinal);
        // Ties the README to the constant the error message uses, so changing the play command in
        // one place alone fails here.
        Assert.Contains(Program.PlayCommand, File.ReadAllText(Path.Combine(DesktopProcess.RepositoryRoot, "README.md")), StringComparison.Ordinal);
    }

    [WindowFact]
    public void Start_ProbesTheSoundDeviceQuietly_AndSaysOnceWhatItFound()
    {
        string dir = Path.Combine(Path.GetTempPath(), "strokeguard-audio-" + Guid.NewGuid().ToString("N"));
        try
        {
            string error, output;
            // The game is disposed before the finally block deletes the folder its data lives in.
            using (var game = new RunningGame(Path.Combine(dir, "data")))
            {
                Assert.True(game.WaitUntilPlaying(), "the game did not reach its loading scene: " + game.Error);
                game.Signal("TERM");
                game.WaitForExit();
                // Read only after the exit, so that lines written during shutdown are checked as
                // well.
                error = game.Error;
                output = game.Output;
            }
            string all = output + error;
            Assert.DoesNotContain("ALSA lib", all, StringComparison.Ordinal);
            Assert.DoesNotContain("WARNING: AUDIO", all, StringComparison.Ordinal);
            // Exactly one such line must appear across both streams; none, or a repeated report,
            // fails.
            Assert.Single(all.Split('\n'), l => l.StartsWith("audio:", StringComparison.Ordinal));
        }
        finally
        {
            if (Directory.Exists(dir))
            {
                Directory.Delete(dir, recursive: true);
            }
        }
    }

    /// <summary>
    /// The second name is a path leading to a scene name used elsewhere, and it must be refused
    /// just like an unknown one.
    /// </summary>
    [Theory]
    [InlineData("Nope")]
    [InlineData("../Scenes/Sandbox")]
    public void Start_RefusesAScene_ThatIsNotInContent(string scene)
    {
        // Even with no display the answer is exit code 2 and the scene message, so a bad scene
        // name is reported ahead of the missing display.
        DesktopProcess.Result r = DesktopProcess.Run(["--scene", scene], underXvfb: false, withoutDisplay: true, timeoutSeconds: 60);
        Assert.Equal(2, r.ExitCode);
        Assert.Contains($"no scene '{scene}'", r.Error, StringComparison.Ordinal);
    }

    /// <summary>
    /// Each row breaks one rule and keeps the rest valid: "--frames 0" comes with a screenshot so
    /// that only the zero is at fault, while "--frames 10" is a good number lacking the screenshot
    /// it depends on.
    /// </summary>
    [Theory]
    [InlineData("--frames 0 --screenshot /tmp/x.png", "--frames")]
    [InlineData("--frames 10", "--screenshot")]
    [InlineData("--size 90000x2", "--size")]
    [InlineData("--scene", "needs a value")]
    [InlineData("--bogus", "unknown option")]
    [InlineData("--click SkinButton@3", "--click goes with --screenshot")]
    [InlineData("--screenshot /tmp/x.png --click SkinButton", "NAME@FRAME")]
    [InlineData("--notify-after soon", "--notify-after wants whole seconds")]
    [InlineData("--notify-after 90000", "--notify-after wants whole seconds")]
    public void Parse_RejectsWithAMessage_BadArguments(string line, string message)
    {
        // Splitting on single spaces means no argument in a row can itself contain a space.
        ArgumentException e = Assert.Throws<ArgumentException>(() => CommandLine.Parse(line.Split(' ')));
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Parse_TakesEveryOption_FullPaths()
    {
        CommandLine c = CommandLine.Parse(["--scene", "Level3", "--screenshot", "shots/a.png", "--frames", "12", "--size", "600x1000", "--data-dir", "d", "--config", "c.json",
            "--click", "Tab@2", "--click", "a@b@7"]);
        Assert.Equal("Level3", c.Scene);
        // Repeated clicks add up in the order given, and the frame follows the last @, so "a@b@7"
        // is the name "a@b" at frame 7.
        Assert.Equal([("Tab", 2), ("a@b", 7)], c.Clicks);
        Assert.Equal(12, c.Frames);
        Assert.Equal((600, 1000), (c.Width, c.Height));
        // The relative path given above must come back rooted with its own ending kept.
        Assert.True(Path.IsPathRooted(c.ScreenshotFile) && c.ScreenshotFile!.EndsWith("shots/a.png", StringComparison.Ordinal));
        Assert.True(Path.IsPathRooted(c.DataDir) && Path.IsPathRooted(c.ConfigFile));
    }
}
