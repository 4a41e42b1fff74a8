using System.Globalization;
using System.Numerics;
using Strokeguard.Engine;
using Strokeguard.Game;

namespace Strokeguard.Tools.Bench;

/// <summary>Mean frame costs of the desktop window, from its frame log (milliseconds a frame, from Frame() to the swap).</summary>
internal sealed record WindowFigures(double BareMs, double NoStrokeMs, double DrawingMs, double StrokeMs, double PeakMiB, double PeakNoStrokeMiB)
{
    /// <summary>The stroke run's frame stats at its last frame: draws and vertices of both passes, and the stroke's share of them.</summary>
    public string StrokeDraws { get; init; } = "";

    /// <summary>The game's own account of how much of each frame it drew again (only what changed), alone and with the stroke.</summary>
    public string Redrawn { get; init; } = "";

    /// <summary>Where Level5's resident memory lies at the end of its run, by kind (the game's own reading of its smaps).</summary>
    public string Resident { get; init; } = "";
}

/// <summary>
/// The game's window under Xvfb at 540 x 960 with software GL, against a bare raylib window clearing at the same
/// size on the same display in the same run: Level5 alone, and Level5 with the scribble dragged one point a frame.
/// </summary>
internal static class WindowRuns
{
    public const int Width = 540;
    public const int Height = 960;
    private const int DragFrom = 30;

    public static WindowFigures Run(string display, int points, string work)
    {
        string desktop = Processes.Game;
        string bench = Path.Combine(AppContext.BaseDirectory, "Bench.dll");
        var env = new Dictionary<string, string> { ["DISPLAY"] = display, ["LIBGL_ALWAYS_SOFTWARE"] = "1" };

        double[] bare = FrameLog(bench, ["bare", Width.ToString(CultureInfo.InvariantCulture), Height.ToString(CultureInfo.InvariantCulture), "400"], env, work, "bare");
        (double[] alone, double peakAlone, string aloneDraws, string resident) = Desktop(desktop, 400, null, env, work, "alone");
        string script = Path.Combine(work, "stroke.script");
        WriteScript(script, points);
        int up = DragFrom + points;
        (double[] stroke, double peak, string draws, _) = Desktop(desktop, up + 280, script, env, work, "stroke");
        return new WindowFigures(
            Mean(bare, 100, 400),
            Mean(alone, 100, 400),
            Mean(stroke, up - 100, up),
            Mean(stroke, up + 80, up + 280),
            peak,
            peakAlone) { StrokeDraws = Cut(draws), Redrawn = $"Level5 alone {Redrew(aloneDraws)}; with the stroke {Redrew(draws)}", Resident = resident };
    }

    /// <summary>
    /// Where Level5's frame goes, pass by pass (STROKEGUARD_PASS_TIMES: the GL finishes at every pass, so the frame is
    /// slower than the row's), at a quarter, the full and twice the size: what grows with the size is fragment work,
    /// what stays is vertex, draw call and CPU work. Then Level8 (water) at the full size.
    /// </summary>
    public static IEnumerable<string> Passes(string display, string work)
    {
        string desktop = Processes.Game;
        // and Level8, whose rivers move every frame: drawn whole, the heaviest fragment work of the levels
        foreach ((string scene, int w, int h) in new[] { ("Level5", Width / 4, Height / 4), ("Level5", Width, Height), ("Level5", Width * 2, Height * 2), ("Level8", Width, Height) })
        {
            string data = Path.Combine(work, $"passes-{scene}-{w}-data");
            List<string> args = ["--scene", scene, "--size", $"{w}x{h}", "--data-dir", data,
                "--screenshot", Path.Combine(work, $"passes-{scene}-{w}.png"), "--frames", "300"];
            Processes.Run run = Processes.Dotnet(desktop, args, new Dictionary<string, string>
            {
                ["DISPLAY"] = display, ["LIBGL_ALWAYS_SOFTWARE"] = "1", ["STROKEGUARD_FRAME_STATS"] = "1",
                // "waits" from the bench's environment: the frame as played, each pass's sleeps beside its time
                ["STROKEGUARD_PASS_TIMES"] = Environment.GetEnvironmentVariable("STROKEGUARD_PASS_TIMES") == "waits" ? "waits" : "1",
            });
            string? line = run.Output.Split('\n').FirstOrDefault(l => l.StartsWith("passes ", StringComparison.Ordinal));
            yield return $"{scene} {w} x {h}: {line?.Trim() ?? $"no pass times (exit {run.ExitCode}): {run.Output}"}";
        }
    }

    /// <summary>A window script that drags the scribble, one point a frame, from frame 30.</summary>
    public static void WriteScript(string file, int points) =>
        File.WriteAllText(file, $"{DragFrom} drag {string.Join(' ', ReferencePath(points).Select(p => string.Create(CultureInfo.InvariantCulture, $"{p.X:F1} {p.Y:F1}")))}\n");

    // "redrew N% of the 3D view and M% of the picture a frame", from a run's stats line
    private static string Redrew(string stats)
    {
        int at = stats.IndexOf("redrew ", StringComparison.Ordinal);
        return at < 0 ? "(not told)" : stats[(at + "redrew ".Length)..].Trim();
    }

    private static string Cut(string stats)
    {
        int at = stats.IndexOf("; redrew ", StringComparison.Ordinal);
        return at < 0 ? stats : stats[..at];
    }

    private static double Mean(double[] ms, int from, int to) =>
        ms.Length > from ? ms[from..Math.Min(to, ms.Length)].Average() : double.NaN;

    private static double[] FrameLog(string dll, string[] args, Dictionary<string, string> env, string work, string name)
    {
        string log = Path.Combine(work, name + ".frames");
        File.Delete(log);
        Processes.Run run = Processes.Dotnet(dll, args, new Dictionary<string, string>(env) { ["STROKEGUARD_FRAME_LOG"] = log });
        if (run.ExitCode != 0 || !File.Exists(log))
        {
            throw new InvalidOperationException($"{name} run failed ({run.ExitCode}): {run.Output}");
        }
        return [.. File.ReadAllLines(log).Select(l => double.Parse(l, CultureInfo.InvariantCulture))];
    }

    private static (double[] Ms, double PeakMiB, string Draws, string Resident) Desktop(string dll, int frames, string? script, Dictionary<string, string> env, string work, string name)
    {
        string data = Path.Combine(work, name + "-data");
        if (Directory.Exists(data))
        {
            Directory.Delete(data, recursive: true);
        }
        List<string> args = ["--scene", "Level5", "--size", $"{Width}x{Height}", "--data-dir", data,
            "--screenshot", Path.Combine(work, name + ".png"), "--frames", frames.ToString(CultureInfo.InvariantCulture)];
        if (script is not null)
        {
            args.AddRange(["--script", script]);
        }
        string log = Path.Combine(work, name + ".frames");
        File.Delete(log);
        Processes.Run run = Processes.Dotnet(dll, args, new Dictionary<string, string>(env) { ["STROKEGUARD_FRAME_LOG"] = log, ["STROKEGUARD_FRAME_STATS"] = "1" });
        if (run.ExitCode != 0 || !File.Exists(log))
        {
            throw new InvalidOperationException($"the window run '{name}' failed ({run.ExitCode}): {run.Output}");
        }
        string? peakLine = run.Output.Split('\n').FirstOrDefault(l => l.StartsWith("peak resident memory:", StringComparison.Ordinal));
        string? stats = run.Output.Split('\n').FirstOrDefault(l => l.StartsWith("frames ", StringComparison.Ordinal));
        int last = stats?.IndexOf("last frame", StringComparison.Ordinal) ?? -1;
        string draws = last >= 0 ? stats![last..].Trim() : "";
        double peak = peakLine is null ? double.NaN
            : double.Parse(peakLine["peak resident memory:".Length..].Replace("MiB", "", StringComparison.Ordinal).Trim(), CultureInfo.InvariantCulture);
        string resident = run.Output.Split('\n').FirstOrDefault(l => l.StartsWith("resident by kind:", StringComparison.Ordinal))?.Trim() ?? "";
        return ([.. File.ReadAllLines(log).Select(l => double.Parse(l, CultureInfo.InvariantCulture))], peak, draws, resident);
    }

    /// <summary>The scribble in the script's reference units (1080 x 1920, y down), as Level5's camera shows it at the start.</summary>
    private static List<Vector2> ReferencePath(int points)
    {
        using var host = new HeadlessHost(new HeadlessOptions { Assemblies = [GameAssembly.Assembly], ScreenSize = new Vector2(1080, 1920) });
        host.LoadScene("Level5");
        host.Step(2);
        return [.. LevelPlay.Scribble(points).Select(w => host.WorldToScreen(w)).Select(s => new Vector2(s.X, 1920f - s.Y))];
    }
}
