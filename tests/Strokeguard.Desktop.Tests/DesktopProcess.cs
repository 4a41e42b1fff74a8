using System.Diagnostics;
using System.Reflection;

namespace Strokeguard.Desktop.Tests;

/// <summary>Starts the built desktop executable, under Xvfb when asked, and collects what it said.</summary>
public static class DesktopProcess
{
    private static string? Metadata(string key) =>
        typeof(DesktopProcess).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().FirstOrDefault(a => a.Key == key)?.Value;

    public static string RepositoryRoot => Path.GetFullPath(Metadata("RepositoryRoot")!);

    /// <summary>The JIT build's assembly (started with dotnet), which the tests also host in their own process.</summary>
    public static string JitExecutable => Path.Combine(Path.GetFullPath(Metadata("DesktopOutput")!), "Strokeguard.dll");

    /// <summary>The game the tests start: the native one a Release build makes, else (a Debug build) the JIT build's.</summary>
    public static string Executable => Metadata("NativeGame") is { } native ? Path.GetFullPath(native) : JitExecutable;

    public static string? XvfbRun => new[] { "/usr/bin/xvfb-run", "/usr/local/bin/xvfb-run" }.FirstOrDefault(File.Exists);

    /// <summary>The native level checker a Release build makes (null in a Debug build).</summary>
    public static string? NativeChecker => Metadata("NativeChecker") is { } c ? Path.GetFullPath(c) : null;

    /// <summary>The command line that starts a build of the game: a native executable as it is, an assembly with dotnet.</summary>
    public static string[] Command(string? executable = null)
    {
        executable ??= Executable;
        if (!File.Exists(executable))
        {
            throw new FileNotFoundException($"the game is not built at {executable} (dotnet build -c Release makes it)", executable);
        }
        return executable.EndsWith(".dll", StringComparison.Ordinal) ? ["dotnet", executable] : [executable];
    }

    public sealed record Result(int ExitCode, string Output, string Error);

    public static Result Run(IEnumerable<string> args, bool underXvfb, bool withoutDisplay = false, int timeoutSeconds = 180,
        IReadOnlyDictionary<string, string>? environment = null) => Run(Executable, args, underXvfb, withoutDisplay, timeoutSeconds, environment);

    /// <summary>Runs this build of the game: a native executable as it is, an assembly with dotnet.</summary>
    public static Result Run(string executable, IEnumerable<string> args, bool underXvfb, bool withoutDisplay = false, int timeoutSeconds = 180,
        IReadOnlyDictionary<string, string>? environment = null)
    {
        string[] start = Command(executable);
        var psi = new ProcessStartInfo
        {
            WorkingDirectory = RepositoryRoot,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (underXvfb)
        {
            psi.FileName = XvfbRun ?? throw new InvalidOperationException("xvfb-run is missing");
            foreach (string a in new[] { "-a", "-s", "-screen 0 1280x1024x24" }.Concat(start))
            {
                psi.ArgumentList.Add(a);
            }
        }
        else
        {
            psi.FileName = start[0];
            foreach (string a in start.Skip(1))
            {
                psi.ArgumentList.Add(a);
            }
        }
        foreach (string a in args)
        {
            psi.ArgumentList.Add(a);
        }
        if (withoutDisplay)
        {
            psi.Environment.Remove("DISPLAY");
            psi.Environment.Remove("WAYLAND_DISPLAY");
        }
        foreach ((string name, string value) in environment ?? new Dictionary<string, string>())
        {
            psi.Environment[name] = value;
        }
        using Process p = Process.Start(psi)!;
        Task<string> stdout = p.StandardOutput.ReadToEndAsync();
        Task<string> stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(timeoutSeconds)))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"the desktop executable did not finish within {timeoutSeconds} s: {stderr.Result}");
        }
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }
}

/// <summary>A window test: runs only where an Xvfb exists (CI installs it), skipped with a clear reason elsewhere.</summary>
internal sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (DesktopProcess.XvfbRun is null)
        {
            Skip = "no Xvfb here (apt-get install xvfb xauth): window tests need a virtual display";
        }
    }
}
