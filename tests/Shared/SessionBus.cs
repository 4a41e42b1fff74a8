/*
 * Gives a test its own D-Bus session bus. Start launches dbus-run-session with a small shell
 * script, reads the shell's pid and then the bus address from its output, and keeps both. Dispose
 * kills that pid, upon which dbus-run-session ends the bus and exits.
 */
using System.Diagnostics;

namespace Strokeguard.Tests.Shared;

/// <summary>
/// A private session bus for one test: dbus-run-session around a sleeping shell that prints the bus address; the bus
/// ends when the shell is ended.
/// </summary>
public sealed class SessionBus : IDisposable
{
    private const string Runner = "/usr/bin/dbus-run-session";

    private readonly Process _process;
    private readonly int _shellPid;

    private SessionBus(Process process, int shellPid, string address)
    {
        _process = process;
        _shellPid = shellPid;
        Address = address;
    }

    public static bool Available => File.Exists(Runner);

    public string Address { get; }

    public static SessionBus Start()
    {
        var psi = new ProcessStartInfo(Runner)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // exec replaces the shell by sleep under the same pid, so the number printed by $$ is
        // still the process to kill. The sleep also limits the bus to 600 seconds if Dispose is
        // never reached.
        foreach (string a in new[] { "--", "sh", "-c", "echo $$; echo \"$DBUS_SESSION_BUS_ADDRESS\"; exec sleep 600" })
        {
            psi.ArgumentList.Add(a);
        }
        Process p = Process.Start(psi) ?? throw new InvalidOperationException("dbus-run-session did not start");
        // Error output is read and dropped, because a full pipe would block the child.
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        string pid = p.StandardOutput.ReadLine() ?? throw new InvalidOperationException("dbus-run-session printed nothing");
        string address = p.StandardOutput.ReadLine() ?? "";
        if (address.Length == 0)
        {
            throw new InvalidOperationException("dbus-run-session gave no bus address");
        }
        return new SessionBus(p, int.Parse(pid, System.Globalization.CultureInfo.InvariantCulture), address);
    }

    public void Dispose()
    {
        try
        {
            Process.GetProcessById(_shellPid).Kill();
        }
        catch (ArgumentException)
        {
            // already gone
        }
        // The runner gets 5 seconds to shut its bus down by itself before the whole process tree
        // is killed.
        if (!_process.WaitForExit(5000))
        {
            _process.Kill(entireProcessTree: true);
        }
        _process.Dispose();
    }
}
