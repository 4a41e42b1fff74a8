using System.Globalization;
using System.Runtime.InteropServices;

namespace Strokeguard.Desktop.Rendering;

/// <summary>
/// Where a frame goes, pass by pass, for the bench. STROKEGUARD_PASS_TIMES=1: each mark waits for the GL to finish
/// what was asked of it so far, so the time since the last mark is that pass's whole cost; the waits stall the
/// pipeline, so the frame is slower while they run: read the shares, not the sum. STROKEGUARD_PASS_TIMES=waits: the
/// frame runs as it does in play, and each pass tells the frame thread's own CPU time and how often that thread slept
/// (waiting for the software GL's workers), so what a pass waits for shows beside what it costs.
/// </summary>
internal static partial class PassTimes
{
    private static readonly List<string> Names = [];
    private static readonly List<double> Totals = [];
    private static readonly List<double> CpuTotals = [];
    private static readonly List<long> SleepTotals = [];
    private static long _last;
    private static double _lastCpu;
    private static long _lastSleeps;
    private static int _frames;

    public static bool Enabled { get; } = Environment.GetEnvironmentVariable("STROKEGUARD_PASS_TIMES") is "1" or "waits";

    private static readonly bool Waits = Environment.GetEnvironmentVariable("STROKEGUARD_PASS_TIMES") == "waits";

    /// <summary>The first frames load shaders and meshes: they are left out.</summary>
    private const int Warmup = 30;

    public static void BeginFrame()
    {
        if (!Enabled)
        {
            return;
        }
        _frames++;
        Finish();
        _last = Now();
        (_lastCpu, _lastSleeps) = Cpu();
    }

    /// <summary>Ends the pass named <paramref name="pass"/>: what ran since the last mark.</summary>
    public static void Mark(string pass)
    {
        if (!Enabled)
        {
            return;
        }
        Finish();
        long now = Now();
        (double cpu, long sleeps) = Cpu();
        if (_frames > Warmup)
        {
            int i = Names.IndexOf(pass);
            if (i < 0)
            {
                Names.Add(pass);
                Totals.Add(0);
                CpuTotals.Add(0);
                SleepTotals.Add(0);
                i = Names.Count - 1;
            }
            Totals[i] += (now - _last) * 1000.0 / System.Diagnostics.Stopwatch.Frequency;
            CpuTotals[i] += cpu - _lastCpu;
            SleepTotals[i] += sleeps - _lastSleeps;
        }
        _last = now;
        (_lastCpu, _lastSleeps) = (cpu, sleeps);
    }

    public static string Report()
    {
        int n = Math.Max(1, _frames - Warmup);
        if (Waits)
        {
            return "passes (mean a frame: ms wall / ms CPU of the frame's thread / its sleeps, nothing finished at the marks): "
                + string.Join(", ", Names.Select((p, i) => string.Create(CultureInfo.InvariantCulture, $"{p} {Totals[i] / n:F2}/{CpuTotals[i] / n:F2}/{SleepTotals[i] / (double)n:F1}")))
                + string.Create(CultureInfo.InvariantCulture, $"; sum {Totals.Sum() / n:F2}/{CpuTotals.Sum() / n:F2}/{SleepTotals.Sum() / (double)n:F1}");
        }
        return "passes (mean ms a frame wall / cpu of all threads, GL finished at every mark): "
            + string.Join(", ", Names.Select((p, i) => string.Create(CultureInfo.InvariantCulture, $"{p} {Totals[i] / n:F2}/{CpuTotals[i] / n:F2}")))
            + string.Create(CultureInfo.InvariantCulture, $"; sum {Totals.Sum() / n:F2}/{CpuTotals.Sum() / n:F2}");
    }

#pragma warning disable RS0030 // a bench's breakdown of the frame, never game time
    private static long Now() => System.Diagnostics.Stopwatch.GetTimestamp();
#pragma warning restore RS0030

    private static void Finish()
    {
        if (Waits)
        {
            return;
        }
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        GlFinish();
    }

    // CPU time of all the process's threads (the GL's workers do the fragment work); in "waits", the frame thread's
    // own CPU time and its voluntary context switches
    private static unsafe (double Ms, long Sleeps) Cpu()
    {
        if (Waits)
        {
            // struct rusage: user and system time (two timevals), then 14 longs, the voluntary switches 13th
            long* usage = stackalloc long[18];
            return GetRusage(1, usage) == 0
                ? (((usage[0] + usage[2]) * 1000.0) + ((usage[1] + usage[3]) / 1000.0), usage[4 + 12])
                : (0, 0);
        }
        long* ts = stackalloc long[2];
        return (ClockGetTime(2, ts) == 0 ? (ts[0] * 1000.0) + (ts[1] / 1e6) : 0, 0);
    }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static unsafe partial int ClockGetTime(int clock, long* ts);

    [LibraryImport("libc", EntryPoint = "getrusage")]
    private static unsafe partial int GetRusage(int who, long* usage);

    [LibraryImport("libGL.so.1", EntryPoint = "glFinish")]
    private static partial void GlFinish();
}
