using Microsoft.Data.Sqlite;
using Strokeguard.Engine;
using Strokeguard.Game;

namespace Strokeguard.Desktop.Tests;

/// <summary>
/// The order of the start-up that the game relies on, now that its steps run side by side: read from the start-up
/// trace of a fresh install (terms read, adult real-name check passed) run to its first level frame.
/// </summary>
[Collection("window")]
public sealed class StartupOrderTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("sg-startup-order-").FullName;

    private string Data => Path.Combine(_dir, "data");

    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        Directory.Delete(_dir, recursive: true);
    }

    // a fresh install whose player read the terms and passed the real-name check as an adult, started
    private DesktopProcess.Result Start(string[] args, Dictionary<string, string> environment)
    {
        using (var settings = new SqliteSettingsStore(PathHelper.settingsFile(Data)))
        {
            settings.SetInt(PrefManager.KEY_PRIVACY_SHOWED, 1);
            settings.SetInt(PrefManager.KEY_CNAUTH, 1);
            settings.SetString(PrefManager.KEY_CNAUTH_BIRTH, "19900101");
        }
        DesktopProcess.Result r = DesktopProcess.Run(["--data-dir", Data, .. args], underXvfb: true, timeoutSeconds: 120, environment: environment);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Error}");
        return r;
    }

    // the game's trace lines ("startup 812 ms: what (thread 1)") as "what", in the order written, and all it said
    private (List<string> Trace, string Error) StartToFirstLevel(bool fixedFrames = false)
    {
        // a screenshot run steps 1/60 s a frame however long a frame takes (it ends at the first level frame, unshot)
        DesktopProcess.Result r = Start(fixedFrames ? ["--screenshot", Path.Combine(_dir, "never.png"), "--frames", "1000"] : [],
            new Dictionary<string, string> { ["STROKEGUARD_STARTUP_TRACE"] = "1", ["STROKEGUARD_STARTUP_PROBE"] = "1" });
        Assert.Contains("startup: first level frame drawn", r.Error, StringComparison.Ordinal);
        return ([.. r.Error.Split('\n')
            .Select(l => System.Text.RegularExpressions.Regex.Match(l, @"^startup \d+ ms: (.+) \(thread \d+\)$"))
            .Where(m => m.Success)
            .Select(m => m.Groups[1].Value)], r.Error);
    }

    private static int At(List<string> trace, string step)
    {
        int i = trace.FindIndex(l => l.StartsWith(step, StringComparison.Ordinal));
        Assert.True(i >= 0, $"no '{step}' in the start-up: {string.Join(" | ", trace)}");
        return i;
    }

    private static void InOrder(List<string> trace, params string[] steps)
    {
        for (int i = 1; i < steps.Length; i++)
        {
            Assert.True(At(trace, steps[i - 1]) < At(trace, steps[i]), $"'{steps[i - 1]}' came after '{steps[i]}': {string.Join(" | ", trace)}");
        }
    }

    [WindowFact]
    public void FreshStart_ServerUpBeforeAnyGameCode_ScenesPreparedBeforeTheirLoads()
    {
        (List<string> trace, _) = StartToFirstLevel();

        // the engine and the server got ready beside the window; what needs GL comes after it, and the first scene
        // (whose analytics and tracking start at once) only once the server's addresses were handed over; the engine's
        // remote settings are asked of that server once the first picture is up, well before the loading scene
        InOrder(trace, "engine runtime", "scene Splash loaded");
        InOrder(trace, "window and GL context", "interface renderer", "scene Splash loaded");
        InOrder(trace, "built-in server started", "built-in server waited for", "scene Splash loaded", "frame 0 of Splash drawn",
            "remote settings asked", "scene Loading loaded");
        string level = LevelOf(trace);
        InOrder(trace, "scene Splash loaded", "scene Loading built ahead of its load", "scene Loading loaded",
            $"scene {level} built ahead of its load", $"scene {level} loaded");
    }

    // the first level's scene, as loaded
    private static string LevelOf(List<string> trace) =>
        trace.Single(l => l.StartsWith("scene Level", StringComparison.Ordinal) && l.EndsWith(" loaded", StringComparison.Ordinal))["scene ".Length..^" loaded".Length];

    // the picture (counted from the window's first) in which a scene was first shown
    private static int FirstShown(List<string> trace, string scene)
    {
        string line = trace[At(trace, $"scene {scene} first shown")];
        return int.Parse(System.Text.RegularExpressions.Regex.Match(line, @"\(picture (\d+),").Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
    }

    [WindowFact]
    public void AtAFixedFrameTime_SplashAndLoadingEachShowForTheirSecond_AtMostAFrameMore()
    {
        (List<string> trace, _) = StartToFirstLevel(fixedFrames: true);

        // the splash is on screen before any frame of it runs, so its second counts from a picture the player sees
        InOrder(trace, "scene Splash first shown", "frame 0 of Splash drawn");
        string level = LevelOf(trace);
        int splash = FirstShown(trace, "Splash"), loading = FirstShown(trace, "Loading"), first = FirstShown(trace, level);
        // 60 pictures of 1/60 s: never fewer (the wait shortened), at most one more (a switch a frame late)
        Assert.InRange(loading - splash, 60, 61);
        Assert.InRange(first - loading, 60, 61);
    }

    // the window's back buffer as the kept view, and a kept target with a swap
    [WindowTheory]
    [InlineData("")]
    [InlineData("swap")]
    public void InTheCheckingMode_TheSplashLoadingAndFirstLevelFrames_AreEachTheFullRedraw(string present)
    {
        // the level's first frame draws again only what its waking changed over its rehearsal, kept under the
        // loading screen, which hides the 3D view; 40 frames of the level (it loads at about frame 121)
        var env = new Dictionary<string, string> { ["STROKEGUARD_REDRAW_CHECK"] = "1" };
        if (present.Length > 0)
        {
            env["STROKEGUARD_PRESENT"] = present;
        }
        DesktopProcess.Result r = Start(["--screenshot", Path.Combine(_dir, "level.png"), "--frames", "160", "--size", "540x960"], env);

        Assert.Contains("scene Level", r.Output, StringComparison.Ordinal);
        System.Text.RegularExpressions.Match m = System.Text.RegularExpressions.Regex.Match(r.Error, @"redraw check: (\d+) partial frames checked, (\d+) differed");
        Assert.True(m.Success, $"no check summary: {r.Error}");
        Assert.True(int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) > 120, m.Value);
        Assert.True(m.Groups[2].Value == "0", string.Join('\n', r.Error.Split('\n').Where(l => l.StartsWith("redraw check", StringComparison.Ordinal)).Take(8)));
    }

    [WindowFact]
    public void BuiltInServerThatCannotStart_IsReported_AndTheGameStillPlays()
    {
        // a FIFO where the server keeps its events would hang its start
        string events = Path.Combine(Data, "backend", Strokeguard.Backend.Events.SqliteEventStore.FileName);
        Directory.CreateDirectory(Path.GetDirectoryName(events)!);
        using (System.Diagnostics.Process p = System.Diagnostics.Process.Start("mkfifo", [events]))
        {
            p.WaitForExit();
            Assert.Equal(0, p.ExitCode);
        }

        (List<string> trace, string error) = StartToFirstLevel();

        Assert.Contains("the built-in configuration server did not start", error, StringComparison.Ordinal);
        Assert.DoesNotContain(trace, l => l.StartsWith("built-in server started", StringComparison.Ordinal));
        Assert.DoesNotContain(trace, l => l.StartsWith("remote settings asked", StringComparison.Ordinal));
        InOrder(trace, "built-in server waited for", "scene Splash loaded", "scene Loading loaded");
    }
}
