using System.Diagnostics;
using Strokeguard.Engine;

namespace Strokeguard.Desktop;

/// <summary>Opens the pages the game asks for (the engine passes on only http and https) in the desktop's browser.</summary>
internal static class SystemBrowser
{
    /// <summary>Hands the address to xdg-open as one argument (no shell), or says why it cannot.</summary>
    public static void Open(string url, bool screenshotRun)
    {
        if (screenshotRun)
        {
            // a picture run never starts other programs
            Log.Error("wfn a screenshot run opens no browser");
            return;
        }
        try
        {
            var psi = new ProcessStartInfo(OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
            psi.ArgumentList.Add(url);
            using Process? p = Process.Start(psi);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Error("wfn no browser could be started for the page: " + e.Message);
        }
    }
}
