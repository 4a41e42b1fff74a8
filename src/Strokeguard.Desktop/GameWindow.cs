using Raylib_cs;
using Strokeguard.Desktop.Audio;
using Strokeguard.Engine;

namespace Strokeguard.Desktop;

/// <summary>
/// The native window and its GL context. Loading the GL driver is the longest single step of the start-up, so the
/// window opens first and everything that does not need it (settings, the built-in server, the engine, the font, the
/// sound device) gets ready on workers meanwhile.
/// </summary>
internal sealed class GameWindow : IDisposable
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

    public static GameWindow Open(CommandLine cmd, string contentRoot)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // no multisampling: the view is drawn into textures and smoothed by the FXAA pass
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        StartupTrace.Mark("window opening");
        Raylib.InitWindow(cmd.Width, cmd.Height, "笔画守护 Strokeguard");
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
