using System.Runtime.InteropServices;

namespace Strokeguard.Desktop;

/// <summary>
/// Whether a window can open at all. Without a display raylib crashes (a segfault after "Failed to initialize
/// GLFW"), whether no display is named or the named one cannot be reached: both are told the same way.
/// </summary>
internal static partial class DisplayCheck
{
    public const string Advice = "On a machine without a screen run it under a virtual one: xvfb-run -a " + Program.PlayCommand;

    /// <summary>Why no window can open, or null when one can.</summary>
    public static string? Problem(Func<string, string?>? environment = null, Func<bool>? x11Opens = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        string? x11 = environment("DISPLAY");
        if (string.IsNullOrEmpty(x11))
        {
            // the window library is built for X11 only: a Wayland desktop serves it through XWayland, which sets DISPLAY
            return string.IsNullOrEmpty(environment("WAYLAND_DISPLAY"))
                ? "no display found (neither DISPLAY nor WAYLAND_DISPLAY is set), so no window can open. " + Advice
                : "no display found (DISPLAY is not set, and the window opens through X11: XWayland would set it), so no window can open. " + Advice;
        }
        if (!(x11Opens ?? CanOpenX11)())
        {
            return $"no display found (DISPLAY is '{Shown(x11)}' but that display cannot be opened), so no window can open. " + Advice;
        }
        return null;
    }

    private static string Shown(string value) => value.Length <= 60 ? value : value[..60] + "…";

    // the connection of the check, held until the window has its own: an X server that loses its last client resets
    // itself (Xvfb does unless told -noreset), and a window opened in that moment finds no display and crashes
    private static IntPtr _held;

    /// <summary>Lets the check's connection go (once the window has opened its own).</summary>
    public static void Release()
    {
        IntPtr held = Interlocked.Exchange(ref _held, IntPtr.Zero);
        if (held != IntPtr.Zero)
        {
            _ = XCloseDisplay(held);
        }
    }

    // the X server named by DISPLAY answers; without libX11 the window library fails on its own, so it is not judged here
    private static bool CanOpenX11()
    {
        try
        {
            IntPtr display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero)
            {
                return false;
            }
            Release();
            _held = display;
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return true;
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
