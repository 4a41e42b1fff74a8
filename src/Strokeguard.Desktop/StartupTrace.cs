using System.Diagnostics;
using System.Globalization;

namespace Strokeguard.Desktop;

/// <summary>
/// With STROKEGUARD_STARTUP_TRACE=1, a line on standard error at each step of the start-up ("startup 812 ms: window
/// open"), in milliseconds since the process was launched, so whoever makes the start-up faster sees where it goes.
/// </summary>
internal static class StartupTrace
{
    public static bool Enabled { get; } = Environment.GetEnvironmentVariable("STROKEGUARD_STARTUP_TRACE") == "1";

    // the process's age when Main began, and the clock Main started
    private static readonly double LaunchToMainMs = Enabled ? ProcessAgeMs() : 0;
#pragma warning disable RS0030 // a trace of the start-up's wall time, never game time
    private static readonly Stopwatch SinceMain = Enabled ? Stopwatch.StartNew() : new Stopwatch();
#pragma warning restore RS0030

    public static void Mark(string what)
    {
        if (Enabled)
        {
            Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"startup {LaunchToMainMs + SinceMain.Elapsed.TotalMilliseconds:F0} ms: {what} (thread {Environment.CurrentManagedThreadId})"));
        }
    }

    // from /proc: the process's start in clock ticks since boot against the system's uptime (10 ms resolution)
    private static double ProcessAgeMs()
    {
        try
        {
            string stat = File.ReadAllText("/proc/self/stat");
            string[] after = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            double startTicks = double.Parse(after[19], CultureInfo.InvariantCulture);
            double uptime = double.Parse(File.ReadAllText("/proc/uptime").Split(' ')[0], CultureInfo.InvariantCulture);
            return (uptime - (startTicks / 100.0)) * 1000.0;
        }
        catch (Exception e) when (e is IOException or FormatException or IndexOutOfRangeException or UnauthorizedAccessException)
        {
            return 0;
        }
    }
}
