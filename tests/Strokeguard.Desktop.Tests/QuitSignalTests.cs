using System.Diagnostics;
using Strokeguard.Engine;

namespace Strokeguard.Desktop.Tests;

/// <summary>Ctrl+C and SIGTERM close the game as its close button does, with the built-in server running.</summary>
[Collection("window")]
public sealed class QuitSignalTests
{
    [WindowTheory]
    [InlineData("TERM")]
    [InlineData("INT")]
    public void Signal_ClosesTheGameAtOnce_ExitZero_SettingsIntact(string signal)
    {
        string dir = Path.Combine(Path.GetTempPath(), "strokeguard-signal-" + Guid.NewGuid().ToString("N"));
        string data = Path.Combine(dir, "data");
        string pidFile = Path.Combine(dir, "pid");
        Directory.CreateDirectory(dir);
        try
        {
            var psi = new ProcessStartInfo
            {
                FileName = DesktopProcess.XvfbRun!,
                WorkingDirectory = DesktopProcess.RepositoryRoot,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            // the shell notes its own id and becomes the game, so that the signal reaches the game itself
            foreach (string a in new[] { "-a", "sh", "-c", "echo $$ > \"$0\"; exec dotnet \"$1\" --data-dir \"$2\"", pidFile, DesktopProcess.Executable, data })
            {
                psi.ArgumentList.Add(a);
            }
            using Process xvfb = Process.Start(psi)!;
            var err = new System.Text.StringBuilder();
            xvfb.ErrorDataReceived += (_, e) =>
            {
                lock (err)
                {
                    err.AppendLine(e.Data);
                }
            };
            xvfb.BeginErrorReadLine();
            Task<string> stdout = xvfb.StandardOutput.ReadToEndAsync();
            try
            {
                // the loading scene asks for the configuration once the window runs its frames
                Assert.True(WaitFor(() => { lock (err) { return err.ToString().Contains("wfn 云配地址", StringComparison.Ordinal); } }, 60),
                    "the game did not reach its loading scene: " + err);
                Thread.Sleep(1500);
                int pid = int.Parse(File.ReadAllText(pidFile).Trim(), System.Globalization.CultureInfo.InvariantCulture);

                var clock = Stopwatch.StartNew();
                using (Process kill = Process.Start("kill", ["-" + signal, pid.ToString(System.Globalization.CultureInfo.InvariantCulture)])!)
                {
                    kill.WaitForExit();
                }
                bool gone = WaitFor(() => !Directory.Exists("/proc/" + pid), 2);
                clock.Stop();
                Assert.True(gone, $"still running {clock.Elapsed.TotalSeconds:0.0} s after SIG{signal}");
                Assert.True(xvfb.WaitForExit(TimeSpan.FromSeconds(10)), "xvfb-run did not end");
                Assert.True(xvfb.ExitCode == 0, $"exit code {xvfb.ExitCode}: {err}");
            }
            finally
            {
                if (!xvfb.HasExited)
                {
                    xvfb.Kill(entireProcessTree: true);
                }
            }

            // the store opens as it was left: nothing set aside, the start-up's keys there
            Assert.Empty(Directory.GetFiles(data, "*damaged*"));
            using var store = new SqliteSettingsStore(Path.Combine(data, "settings.db"));
            Assert.Null(store.SetAsidePath);
            Assert.NotEqual("", store.GetString("version"));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    private static bool WaitFor(Func<bool> condition, double seconds)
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
}
