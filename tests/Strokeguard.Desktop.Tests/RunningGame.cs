using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Strokeguard.Desktop.Tests;

/// <summary>
/// The desktop game playing under Xvfb as a user runs it (no screenshot, its own data folder), with the id of the
/// game process itself, so that a test can wait for what it says and send it signals.
/// </summary>
internal sealed class RunningGame : IDisposable
{
    private readonly Process _xvfb;
    private readonly StringBuilder _err = new();
    private readonly List<string> _errLines = [];
    private readonly Task<string> _out;

    public RunningGame(string dataDir, IEnumerable<string>? args = null, IReadOnlyDictionary<string, string>? environment = null)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(dataDir))!);
        string pidFile = dataDir + "-pid";
        var psi = new ProcessStartInfo
        {
            FileName = DesktopProcess.XvfbRun ?? throw new InvalidOperationException("xvfb-run is missing"),
            WorkingDirectory = DesktopProcess.RepositoryRoot,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // the shell notes its own id and the display, then becomes the game, so that a signal reaches the game itself
        // and other X clients can reach its window
        foreach (string a in new[] { "-a", "sh", "-c", "printf '%s\\n%s\\n%s\\n' $$ \"$DISPLAY\" \"$XAUTHORITY\" > \"$0.part\" && mv \"$0.part\" \"$0\"; exec \"$@\"",
            pidFile }.Concat(DesktopProcess.Command()).Concat(["--data-dir", dataDir]).Concat(args ?? []))
        {
            psi.ArgumentList.Add(a);
        }
        foreach ((string name, string value) in environment ?? new Dictionary<string, string>())
        {
            psi.Environment[name] = value;
        }
        _xvfb = Process.Start(psi)!;
        _xvfb.ErrorDataReceived += (_, e) =>
        {
            lock (_err)
            {
                _err.AppendLine(e.Data);
                if (e.Data is not null)
                {
                    _errLines.Add(e.Data);
                }
            }
        };
        _xvfb.BeginErrorReadLine();
        _out = _xvfb.StandardOutput.ReadToEndAsync();
        if (!WaitFor(() => File.Exists(pidFile) && new FileInfo(pidFile).Length > 0, 30))
        {
            _xvfb.Kill(entireProcessTree: true);
            throw new InvalidOperationException("the game did not start: " + Error);
        }
        string[] started = File.ReadAllLines(pidFile);
        Pid = int.Parse(started[0].Trim(), CultureInfo.InvariantCulture);
        Display = started.Length > 1 ? started[1] : "";
        XAuthority = started.Length > 2 ? started[2] : "";
    }

    public int Pid { get; }

    /// <summary>The virtual display the window is on, and its cookie file, for other X clients.</summary>
    public string Display { get; }

    public string XAuthority { get; }

    /// <summary>What it wrote to standard error so far.</summary>
    public string Error
    {
        get
        {
            lock (_err)
            {
                return _err.ToString();
            }
        }
    }

    /// <summary>The lines it wrote to standard error so far.</summary>
    public IReadOnlyList<string> ErrorLines
    {
        get
        {
            lock (_err)
            {
                return [.. _errLines];
            }
        }
    }

    /// <summary>What it wrote to standard output, once it has ended.</summary>
    public string Output => _out.Result;

    public bool IsRunning => Directory.Exists("/proc/" + Pid.ToString(CultureInfo.InvariantCulture));

    /// <summary>Waits until the loading scene asks for the configuration: the window runs its frames by then.</summary>
    public bool WaitUntilPlaying(double seconds = 60) => WaitFor(() => Error.Contains("wfn 云配地址", StringComparison.Ordinal), seconds);

    public void Signal(string name)
    {
        using Process kill = Process.Start("kill", ["-" + name, Pid.ToString(CultureInfo.InvariantCulture)])!;
        kill.WaitForExit();
    }

    /// <summary>Waits for xvfb-run to end and gives the game's exit code.</summary>
    public int WaitForExit(double seconds = 10) =>
        _xvfb.WaitForExit(TimeSpan.FromSeconds(seconds)) ? _xvfb.ExitCode : throw new TimeoutException("xvfb-run did not end: " + Error);

    public static bool WaitFor(Func<bool> condition, double seconds)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            if (condition())
            {
                return true;
            }
            Thread.Sleep(20);
        }
        return condition();
    }

    public void Dispose()
    {
        if (!_xvfb.HasExited)
        {
            _xvfb.Kill(entireProcessTree: true);
            _xvfb.WaitForExit();
        }
        if (IsRunning)
        {
            Signal("KILL");
        }
        _xvfb.Dispose();
    }
}
