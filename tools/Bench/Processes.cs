using System.Diagnostics;
using System.Text;

namespace Strokeguard.Tools.Bench;

/// <summary>The game's own programs run as a player (or a build check) runs them, timed from the outside.</summary>
internal static class Processes
{
    public static string Repo { get; } = FindRepo();

    public static string Built(string project, string dll) =>
        Path.Combine(Repo, project, "bin", "Release", "net10.0", dll);

    /// <summary>Run the JIT build (ReadyToRun) of the game instead of the native one (--jit), to compare the two.</summary>
    public static bool Jit { get; set; }

    /// <summary>The game as the README's play command runs it: the native executable a Release build makes.</summary>
    public static string Game => Jit
        ? Built("src/Strokeguard.Desktop", "Strokeguard.dll")
        : Path.Combine(Repo, "src", "Strokeguard.Desktop", "bin", "Release", "native", "Strokeguard");

    /// <summary>The level checker, native (or with --jit the JIT build beside it), as a Release build makes it.</summary>
    public static string Checker => Jit
        ? Built("tools/LevelCheck", "LevelCheck.dll")
        : Path.Combine(Repo, "tools", "LevelCheck", "bin", "Release", "native", "LevelCheck");

    /// <summary>How to start a program of ours: a native executable as it is, an assembly with dotnet.</summary>
    public static (string File, string[] Args) StartOf(string program) =>
        program.EndsWith(".dll", StringComparison.Ordinal) ? ("dotnet", [program]) : (program, []);

    private static string FindRepo()
    {
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "Strokeguard.slnx")))
            {
                return d.FullName;
            }
        }
        throw new DirectoryNotFoundException("Strokeguard.slnx not found above the bench");
    }

    /// <summary>What a run printed, how long it took, and when the line it waited for came (if it came).</summary>
    public sealed record Run(int ExitCode, string Output, TimeSpan Elapsed, TimeSpan? UntilAt);

    public static Run Dotnet(string program, IEnumerable<string> args, IDictionary<string, string>? env = null, Func<string, bool>? until = null,
        TimeSpan? timeout = null)
    {
        (string file, string[] first) = StartOf(program);
        return Command(file, [.. first, .. args], env, until, timeout);
    }

    public static Run Command(string file, IEnumerable<string> args, IDictionary<string, string>? env = null, Func<string, bool>? until = null,
        TimeSpan? timeout = null)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = Repo };
        foreach (string a in args)
        {
            psi.ArgumentList.Add(a);
        }
        foreach ((string k, string v) in env ?? new Dictionary<string, string>())
        {
            psi.Environment[k] = v;
        }
        var output = new StringBuilder();
        TimeSpan? at = null;
        var sw = Stopwatch.StartNew();
        using var p = new Process { StartInfo = psi };
        void Line(string? l)
        {
            if (l is null)
            {
                return;
            }
            lock (output)
            {
                output.AppendLine(l);
                if (at is null && until?.Invoke(l) == true)
                {
                    at = sw.Elapsed;
                }
            }
        }
        p.OutputDataReceived += (_, e) => Line(e.Data);
        p.ErrorDataReceived += (_, e) => Line(e.Data);
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit(timeout ?? TimeSpan.FromMinutes(10)))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
        }
        p.WaitForExit();
        sw.Stop();
        lock (output)
        {
            return new Run(p.ExitCode, output.ToString(), sw.Elapsed, at);
        }
    }

    /// <summary>A virtual display for the window runs, ended with the bench.</summary>
    public sealed class VirtualDisplay : IDisposable
    {
        private readonly Process _xvfb;

        public VirtualDisplay()
        {
            var psi = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (string a in new[] { "-displayfd", "1", "-screen", "0", "2200x2200x24", "-nolisten", "tcp" })
            {
                psi.ArgumentList.Add(a);
            }
            _xvfb = Process.Start(psi) ?? throw new InvalidOperationException("Xvfb did not start");
            string? n = _xvfb.StandardOutput.ReadLine();
            if (string.IsNullOrWhiteSpace(n))
            {
                throw new InvalidOperationException("Xvfb gave no display number (is the xvfb package installed?)");
            }
            Display = ":" + n.Trim();
        }

        public string Display { get; }

        public void Dispose()
        {
            if (!_xvfb.HasExited)
            {
                _xvfb.Kill();
                _xvfb.WaitForExit();
            }
            _xvfb.Dispose();
        }
    }
}
