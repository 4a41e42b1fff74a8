using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Strokeguard.Engine;
using Strokeguard.Game;
using Strokeguard.Tools.LevelCheck;

namespace Strokeguard.Desktop.Tests;

/// <summary>
/// A session that loads the same levels again and again holds the same at each load: the renderer's tables and GL
/// meshes, pictures, glyphs and the engine's objects, handlers and caches (the window prints them with
/// STROKEGUARD_HELD=1 after each scene's first frame).
/// </summary>
[Collection("window")]
public sealed partial class SessionHeldTests
{
    private const int Cycles = 4;
    private const int FramesPerLevel = 200;

    [WindowFact]
    public void LevelsLoadedAgainAndAgain_HoldTheSameAtEachLoad()
    {
        // a level won by its stroke (a merged stroke mesh, the win dialog) and a level lost to the water by a tap
        string[] levels = ["Level5", "Level8"];
        var script = new System.Text.StringBuilder();
        int frame = 0;
        for (int cycle = 0; cycle < Cycles; cycle++)
        {
            foreach (string level in levels)
            {
                script.Append(CultureInfo.InvariantCulture, $"{frame} scene {level}\n");
                script.Append(CultureInfo.InvariantCulture, $"{frame + 20} {Input(level)}\n");
                frame += FramesPerLevel;
            }
        }
        string dir = Directory.CreateTempSubdirectory("strokeguard-held").FullName;
        try
        {
            string file = Path.Combine(dir, "session.script");
            File.WriteAllText(file, script.ToString());
            DesktopProcess.Result r = DesktopProcess.Run(
                ["--scene", levels[0], "--script", file, "--screenshot", Path.Combine(dir, "end.png"), "--frames", (frame + 10).ToString(CultureInfo.InvariantCulture),
                 "--size", "540x960", "--data-dir", Path.Combine(dir, "data")], underXvfb: true, timeoutSeconds: 300,
                environment: new Dictionary<string, string> { ["STROKEGUARD_HELD"] = "1" });
            Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Error}");
            List<(string Scene, string Held)> loads = [.. HeldLine().Matches(r.Error).Select(m => (m.Groups[1].Value, m.Groups[2].Value))];
            Assert.True(loads.Count >= Cycles * levels.Length, $"{loads.Count} loads reported:\n{r.Error}");
            foreach (string level in levels)
            {
                // the first cycle builds what stays for the session (templates, glyph sizes); from the second on, a
                // load of a level holds what its load a cycle before held
                string[] held = [.. loads.Where(l => l.Scene == level).Select(l => l.Held).Skip(1)];
                Assert.True(held.Length >= Cycles - 1, $"{level}: {held.Length} loads");
                Assert.All(held, h => Assert.Equal(held[0], h));
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    // the reference stroke, or a tap far from anything, in the script's reference units (1080 x 1920, y down)
    private static string Input(string level)
    {
        using var host = new HeadlessHost(new HeadlessOptions
        {
            ContentRoot = Path.Combine(DesktopProcess.RepositoryRoot, "content"),
            Assemblies = [GameAssembly.Assembly],
            ScreenSize = new Vector2(1080, 1920),
        });
        host.LoadScene(level);
        host.Step(2);
        LevelProof proof = LevelProof.Load(Path.Combine(DesktopProcess.RepositoryRoot, "content", "LevelProofs", level + ".json"));
        string Point(Vector3 p)
        {
            Vector2 s = host.WorldToScreen(p);
            return string.Create(CultureInfo.InvariantCulture, $"{s.X:F1} {1920f - s.Y:F1}");
        }
        return level == "Level5" ? "drag " + string.Join(' ', proof.Stroke.Select(Point)) : "tap " + Point(proof.Idle);
    }

    // the log's own lines are left out: they are kept up to a bound, so they grow until it
    [GeneratedRegex(@"^held after (\S+): (.*), log lines \d+$", RegexOptions.Multiline)]
    private static partial Regex HeldLine();
}
