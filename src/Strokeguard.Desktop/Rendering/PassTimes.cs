using System.Globalization;
using System.Runtime.InteropServices;

namespace Strokeguard.Desktop.Rendering;

/// <summary>
/// Where a frame goes, pass by pass, for the bench (STROKEGUARD_PASS_TIMES=1): each mark waits for the GL to finish
/// what was asked of it so far, so the time since the last mark is that pass's whole cost. The waits stall the
/// pipeline, so the frame is slower while they run; read the shares, not the sum.
/// </summary>
internal static partial class PassTimes
{
    private static readonly List<string> Names = [];
    private static readonly List<double> Totals = [];
    private static readonly List<double> CpuTotals = [];
    private static long _last;
    private static double _lastCpu;
    private static int _frames;

    public static bool Enabled { get; } = Environment.GetEnvironmentVariable("STROKEGUARD_PASS_TIMES") == "1";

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
        _lastCpu = CpuMs();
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
        double cpu = CpuMs();
        if (_frames > Warmup)
        {
            int i = Names.IndexOf(pass);
            if (i < 0)
            {
                Names.Add(pass);
                Totals.Add(0);
                CpuTotals.Add(0);
                i = Names.Count - 1;
            }
            Totals[i] += (now - _last) * 1000.0 / System.Diagnostics.Stopwatch.Frequency;
            CpuTotals[i] += cpu - _lastCpu;
        }
        _last = now;
        _lastCpu = cpu;
    }

    public static string Report()
    {
        int n = Math.Max(1, _frames - Warmup);
        return "passes (mean ms a frame wall / cpu of all threads, GL finished at every mark): "
            + string.Join(", ", Names.Select((p, i) => string.Create(CultureInfo.InvariantCulture, $"{p} {Totals[i] / n:F2}/{CpuTotals[i] / n:F2}")))
            + string.Create(CultureInfo.InvariantCulture, $"; sum {Totals.Sum() / n:F2}/{CpuTotals.Sum() / n:F2}");
    }

#pragma warning disable RS0030 // a bench's breakdown of the frame, never game time
    private static long Now() => System.Diagnostics.Stopwatch.GetTimestamp();
#pragma warning restore RS0030

    private static void Finish()
    {
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        GlFinish();
    }

    // CPU time of all the process's threads: the GL's worker threads count, and a loaded machine's waits do not
    private static unsafe double CpuMs()
    {
        long* ts = stackalloc long[2];
        return ClockGetTime(2, ts) == 0 ? (ts[0] * 1000.0) + (ts[1] / 1e6) : 0;
    }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static unsafe partial int ClockGetTime(int clock, long* ts);

    [LibraryImport("libGL.so.1", EntryPoint = "glFinish")]
    private static partial void GlFinish();
}
