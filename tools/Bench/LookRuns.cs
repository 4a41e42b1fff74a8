using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Strokeguard.Tools.Bench;

/// <summary>Level5's frame with today's look against the same window built from main before the look work.</summary>
internal sealed record LookFigures(string Revision, double OldMs, double NewMs, double BuildSeconds)
{
    public double Ratio => NewMs / OldMs;
}

/// <summary>
/// Builds main's commit before the look work (sounds, painted interface, soft shadows, water, ground, larger figures)
/// into a temporary folder, kept between runs, and runs it and today's game in turns on Level5 without a stroke.
/// </summary>
internal static partial class LookRuns
{
    /// <summary>The parent of the first look commit (the sound effects).</summary>
    public const string BeforeTheLook = "2c337df";

    public static LookFigures Run(string display, string work, int rounds, string revision)
    {
        var build = Stopwatch.StartNew();
        string old = BuildOld(revision);
        build.Stop();
        string today = Processes.Game;
        var env = new Dictionary<string, string> { ["DISPLAY"] = display, ["LIBGL_ALWAYS_SOFTWARE"] = "1", ["STROKEGUARD_FRAME_STATS"] = "1" };
        var olds = new List<double>();
        var news = new List<double>();
        // in turns, so a change of the machine's load falls on both
        for (int round = 0; round < rounds; round++)
        {
            olds.Add(MeanFrame(old, env, work, $"old-{round}"));
            news.Add(MeanFrame(today, env, work, $"new-{round}"));
        }
        return new LookFigures(revision, olds.Min(), news.Min(), build.Elapsed.TotalSeconds);
    }

    /// <summary>The old game built once into the temporary folder (a later run finds it there).</summary>
    private static string BuildOld(string revision)
    {
        Processes.Run rev = Processes.Command("git", ["-C", Processes.Repo, "rev-parse", "--short", revision + "^{commit}"]);
        if (rev.ExitCode != 0)
        {
            throw new InvalidOperationException($"no commit {revision}: {rev.Output}");
        }
        string id = rev.Output.Trim();
        string root = Path.Combine(Path.GetTempPath(), "strokeguard-bench-look-" + id);
        string dll = Path.Combine(root, "src", "Strokeguard.Desktop", "bin", "Release", "net10.0", "Strokeguard.dll");
        string done = Path.Combine(root, ".built");
        if (File.Exists(done) && File.Exists(dll))
        {
            return dll;
        }
        if (Directory.Exists(root))
        {
            Directory.Delete(root, recursive: true);
        }
        Directory.CreateDirectory(root);
        Processes.Run unpack = Processes.Command("bash", ["-c", "git -C \"$1\" archive --format=tar \"$2\" | tar -x -C \"$3\"", "unpack", Processes.Repo, id, root]);
        if (unpack.ExitCode != 0)
        {
            throw new InvalidOperationException($"could not unpack {id}: {unpack.Output}");
        }
        Console.WriteLine($"look: building {id} (the game before the look) in {root}");
        Processes.Run built = Processes.Command("dotnet", ["build", Path.Combine(root, "src", "Strokeguard.Desktop", "Strokeguard.Desktop.csproj"), "-c", "Release", "-v", "q", "-nologo"],
            timeout: TimeSpan.FromMinutes(10));
        if (built.ExitCode != 0 || !File.Exists(dll))
        {
            throw new InvalidOperationException($"the build of {id} failed: {built.Output}");
        }
        File.WriteAllText(done, id);
        return dll;
    }

    /// <summary>Mean milliseconds of Level5's frames 10-400, as the run's own summary line gives it.</summary>
    private static double MeanFrame(string dll, Dictionary<string, string> env, string work, string name)
    {
        string data = Path.Combine(work, "look-" + name);
        // each build plays its own content: the folder beside its sources
        string content = Path.GetFullPath(Path.Combine(Path.GetDirectoryName(dll)!, "..", "..", "..", "..", "..", "content"));
        env = new Dictionary<string, string>(env) { ["STROKEGUARD_CONTENT"] = content };
        Processes.Run run = Processes.Dotnet(dll, ["--scene", "Level5", "--size", $"{WindowRuns.Width}x{WindowRuns.Height}", "--data-dir", data,
            "--screenshot", Path.Combine(work, "look-" + name + ".png"), "--frames", "400"], env);
        Match m = Summary().Match(run.Output);
        return run.ExitCode == 0 && m.Success ? double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture)
            : throw new InvalidOperationException($"the look run '{name}' failed ({run.ExitCode}): {run.Output}");
    }

    [GeneratedRegex(@"^frames \d+: mean ([0-9.]+) ms", RegexOptions.Multiline)]
    private static partial Regex Summary();
}
