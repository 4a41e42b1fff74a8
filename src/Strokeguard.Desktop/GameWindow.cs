using System.Runtime.InteropServices;
using Raylib_cs;
using Strokeguard.Desktop.Audio;
using Strokeguard.Engine;

namespace Strokeguard.Desktop;

/// <summary>
/// The native window and its GL context. Loading the GL driver is the longest single step of the start-up, so the
/// window opens first and everything that does not need it (settings, the built-in server, the engine, the font, the
/// sound device) gets ready on workers meanwhile.
/// </summary>
internal sealed partial class GameWindow : IDisposable
{
    private bool _closed;

    private GameWindow()
    {
    }

    /// <summary>
    /// Looks for the sound device on a worker (raylib's audio is apart from its window); sound never shows in a
    /// picture, so a screenshot run stays silent and opens no audio device.
    /// </summary>
    public static Task<IAudioBackend> FindSound(CommandLine cmd)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        return Task.Run<IAudioBackend>(() => cmd.ScreenshotFile is null ? new RaylibAudio() : new SilentAudioBackend());
    }

    internal const string SoftwareGlThreadsVariable = "LP_NUM_THREADS";

    /// <summary>
    /// The software GL's rasteriser threads the game asks for when the user names none: four (what drew Level5 fastest
    /// here, against 2, 3, 5, 6, 8 and the default of one a core), fewer where the cores cannot hold them beside the
    /// game's own thread.
    /// </summary>
    internal static int SoftwareGlThreads(int cores) => Math.Clamp(cores - 1, 1, 4);

    /// <summary>
    /// Sets the software GL's thread count (LP_NUM_THREADS) unless the user did. By default it runs a thread a core and
    /// wakes and waits for every one of them at each flush, several a frame, which costs more than the threads draw.
    /// A hardware GL ignores the variable. Call first thing: the GL reads it as the window opens, and the C library's
    /// environment must not change under other threads.
    /// </summary>
    public static void ChooseSoftwareGlThreads()
    {
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable(SoftwareGlThreadsVariable) is not null)
        {
            return;
        }
        string threads = SoftwareGlThreads(Environment.ProcessorCount).ToString(System.Globalization.CultureInfo.InvariantCulture);
        try
        {
            // the GL reads the C library's environment, which the runtime's own copy does not reach
            if (setenv(SoftwareGlThreadsVariable, threads, 0) == 0)
            {
                Environment.SetEnvironmentVariable(SoftwareGlThreadsVariable, threads);
            }
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            // a C library without setenv: the GL keeps its default
        }
    }

    /// <summary>The software GL's rasteriser threads running in this process (0 under a hardware GL), from the threads' names.</summary>
    public static int SoftwareGlThreadsRunning()
    {
        try
        {
            return Directory.EnumerateDirectories("/proc/self/task")
                .Count(t => File.ReadAllText(Path.Combine(t, "comm")).StartsWith("llvmpipe-", StringComparison.Ordinal));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return 0;
        }
    }

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);

    public static GameWindow Open(CommandLine cmd, string contentRoot)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // no multisampling: the view is drawn into textures and smoothed by the FXAA pass
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        StartupTrace.Mark("window opening");
        Raylib.InitWindow(cmd.Width, cmd.Height, "笔画守护 Strokeguard");
        DisplayCheck.Release();
        StartupTrace.Mark("window and GL context");
        SetIcon(contentRoot);
        Raylib.SetWindowMinSize(240, 320);
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(cmd.ScreenshotFile is null ? 60 : 0);
        return new GameWindow();
    }

    private static void SetIcon(string contentRoot)
    {
        string icon = Path.Combine(contentRoot, "Resources", "ManUI", "1.png");
        if (File.Exists(icon))
        {
            Raylib_cs.Image img = Raylib.LoadImage(icon);
            Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            Raylib.SetWindowIcon(img);
            Raylib.UnloadImage(img);
        }
    }

    public void Dispose()
    {
        if (_closed)
        {
            return;
        }
        _closed = true;
        Raylib.CloseWindow();
    }
}
