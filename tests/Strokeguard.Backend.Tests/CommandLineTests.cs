/*
 * Starts the built backend as a separate process with one unusable command line per case and
 * checks how it gives up. Each line from BadLines is split into arguments, run under dotnet, and
 * judged by the exit code and by the text on both output streams.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Reflection;

namespace Strokeguard.Backend.Tests;

/// <summary>The standalone backend started as a program with options it cannot use.</summary>
public sealed class CommandLineTests
{
    /// <summary>
    /// The build writes the backend's output folder into this assembly's metadata, which is how the
    /// test finds the program.
    /// </summary>
    private static string Program => Path.Combine(Path.GetFullPath(typeof(CommandLineTests).Assembly
        .GetCustomAttributes<AssemblyMetadataAttribute>().First(a => a.Key == "BackendOutput").Value!), "Strokeguard.Backend.dll");

    /// <summary>
    /// Lines are split at single spaces, so no value may contain one. {busy} becomes a port that
    /// the test holds open.
    /// </summary>
    public static TheoryData<string, string> BadLines => new()
    {
        { "--document", "--document needs a value" },
        { "--urls --data-dir x", "--urls needs a value" },
        { "--urls notanaddress", "is not an address to listen on" },
        { "--urls ftp://127.0.0.1:21", "is not an address to listen on" },
        { "--urls http://127.0.0.1:99999", "is not an address to listen on" },
        { "--partner /nonexistent/partner.json", "--partner:" },
        { "--bogus", "unknown option '--bogus'" },
        { "--urls http://127.0.0.1:{busy}", "cannot listen on http://127.0.0.1:" },
    };

    [Theory]
    [MemberData(nameof(BadLines))]
    public async Task BadOptions_GiveOneLine_AndExitCode2(string line, string message)
    {
        using var busy = new TcpListener(IPAddress.Loopback, 0);
        busy.Start();
        string port = ((IPEndPoint)busy.LocalEndpoint).Port.ToString(System.Globalization.CultureInfo.InvariantCulture);
        string data = Directory.CreateTempSubdirectory("sg-backend-cli-").FullName;
        var start = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
        start.ArgumentList.Add(Program);
        foreach (string a in line.Replace("{busy}", port, StringComparison.Ordinal).Split(' '))
        {
            start.ArgumentList.Add(a);
        }
        // Gives the program a throwaway data folder unless the case sets the option itself.
        if (!line.Contains("--data-dir", StringComparison.Ordinal))
        {
            start.ArgumentList.Add("--data-dir");
            start.ArgumentList.Add(data);
        }

        using Process p = Process.Start(start)!;
        // Both streams are read while the process runs; otherwise a full pipe could block it and
        // the wait would time out.
        Task<string> output = p.StandardOutput.ReadToEndAsync();
        Task<string> errorText = p.StandardError.ReadToEndAsync();
        bool ended = p.WaitForExit(60_000);
        if (!ended)
        {
            p.Kill();
        }
        string errors = await errorText;
        Directory.Delete(data, recursive: true);

        Assert.True(ended, "the backend did not stop");
        Assert.Equal(2, p.ExitCode);
        string said = Assert.Single(errors.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        Assert.StartsWith("Strokeguard.Backend: ", said, StringComparison.Ordinal);
        Assert.Contains(message, said, StringComparison.Ordinal);
        // A stack trace would contain " at ", so this demands a plain message without one.
        Assert.DoesNotContain(" at ", await output + errors, StringComparison.Ordinal);
    }
}
