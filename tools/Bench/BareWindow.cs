using System.Diagnostics;
using System.Globalization;
using Raylib_cs;

namespace Strokeguard.Tools.Bench;

/// <summary>The floor of a frame on this display: a raylib window of the game's size that only clears, as fast as it can.</summary>
internal static class BareWindow
{
    public static int Run(int width, int height, int frames)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(width, height, "bare");
        Raylib.SetTargetFPS(0);
        var ms = new List<double>(frames);
        for (int i = 0; i < frames && !Raylib.WindowShouldClose(); i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.SkyBlue);
            Raylib.EndDrawing();
            ms.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        }
        Raylib.CloseWindow();
        File.WriteAllLines(Environment.GetEnvironmentVariable("STROKEGUARD_FRAME_LOG") ?? "/dev/null",
            ms.Select(m => m.ToString("F3", CultureInfo.InvariantCulture)));
        return 0;
    }
}
