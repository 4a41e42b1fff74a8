using System.Globalization;

namespace Strokeguard.Desktop;

/// <summary>
/// Frame times and draw counts of a run, for the bench, never asserted: STROKEGUARD_FRAME_STATS=1 prints a summary
/// and the peak resident memory at exit, STROKEGUARD_FRAME_LOG=FILE writes every frame's milliseconds, one a line,
/// and STROKEGUARD_STARTUP_PROBE=1 ends the run at the first level frame drawn.
/// </summary>
internal sealed class FrameStats
{
    private readonly List<double> _ms = [];

    // a player's session keeps no frame times: a list of every frame would grow for as long as the game runs; the
    // summary keeps them, the frame log writes each as it comes (a long session's log is not the session's memory)
    private static readonly bool Kept = Environment.GetEnvironmentVariable("STROKEGUARD_FRAME_STATS") == "1";
    private readonly StreamWriter? _log = Environment.GetEnvironmentVariable("STROKEGUARD_FRAME_LOG") is { Length: > 0 } file
        ? new StreamWriter(file, append: false) { AutoFlush = false }
        : null;
    private int _calls;
    private int _instances;

    public static bool StartupProbe { get; } = Environment.GetEnvironmentVariable("STROKEGUARD_STARTUP_PROBE") == "1";

    private int _shadowsSkipped;
    private int _shadowsPartial;
    private long _vertices;
    private int _shadowCalls;
    private long _shadowVertices;
    private (long Main, long Shadow) _strokeVertices;
    private int _footprints;

    private (double World, double View) _redrawn;
    private int _frames;

    /// <summary>A frame's time and counts; <paramref name="redrawn"/> the shares of the 3D view and of the picture it drew again.</summary>
    public void Add(double ms, Rendering.SceneRenderer? scene, (double World, double View) redrawn)
    {
        // the first frames are all drawn anew: the steady share is what counts
        if (++_frames > 10)
        {
            _redrawn = (_redrawn.World + redrawn.World, _redrawn.View + redrawn.View);
        }
        if (Kept)
        {
            _ms.Add(ms);
        }
        _log?.WriteLine(ms.ToString("F3", CultureInfo.InvariantCulture));
        if (scene is null)
        {
            return;
        }
        _calls = scene.MeshDrawCalls;
        _instances = scene.InstanceCount;
        _vertices = scene.MeshVertices;
        _shadowCalls = scene.ShadowDrawCalls;
        _shadowVertices = scene.ShadowVertices;
        _shadowsSkipped = scene.ShadowPassesSkipped;
        _shadowsPartial = scene.ShadowPassesPartial;
        _strokeVertices = scene.StrokeVertices;
        _footprints = scene.ShadowFootprintCount;
    }

    public void Report()
    {
        _log?.Dispose();
        if (Environment.GetEnvironmentVariable("STROKEGUARD_FRAME_STATS") == "1")
        {
            Console.Error.WriteLine(Summary());
            if (Rendering.PassTimes.Enabled)
            {
                Console.Error.WriteLine(Rendering.PassTimes.Report());
            }
            Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"software GL rasteriser threads: {GameWindow.SoftwareGlThreadsRunning()}"));
            Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"peak resident memory: {PeakResidentMiB():F1} MiB"));
            if (ResidentByKind() is { } kinds)
            {
                Console.Error.WriteLine(kinds);
            }
        }
    }

    public string Summary()
    {
        if (_ms.Count == 0)
        {
            return "frames: none";
        }
        // the first frames load shaders and fonts; the steady state is what a player feels
        double[] steady = [.. _ms.Skip(Math.Min(10, _ms.Count - 1)).Order()];
        double mean = steady.Average(), p95 = steady[(int)((steady.Length - 1) * 0.95)];
        return string.Create(CultureInfo.InvariantCulture,
            $"frames {_ms.Count}: mean {mean:F1} ms, p95 {p95:F1} ms, slowest {steady[^1]:F1} ms; last frame {_calls} mesh draws for {_instances} instances, {_vertices} vertices; last shadow pass {_shadowCalls} draws, {_shadowVertices} vertices; the stroke's share {_strokeVertices.Main} and {_strokeVertices.Shadow}; {_shadowsSkipped} shadow passes skipped (nothing moved), {_shadowsPartial} drawn in part (only where casters changed); the ground's shadows looked up within {_footprints} footprints; redrew {100 * _redrawn.World / Math.Max(1, _frames - 10):F0}% of the 3D view and {100 * _redrawn.View / Math.Max(1, _frames - 10):F0}% of the picture a frame");
    }

    /// <summary>The process's peak resident set (Linux's VmHWM), or NaN where it cannot be read.</summary>
    public static double PeakResidentMiB()
    {
        try
        {
            string? line = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("VmHWM:", StringComparison.Ordinal));
            string[] parts = line?.Split(' ', StringSplitOptions.RemoveEmptyEntries) ?? [];
            return parts.Length >= 2 && double.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out double kb) ? kb / 1024.0 : double.NaN;
        }
        catch (IOException)
        {
            return double.NaN;
        }
    }

    /// <summary>The managed heap and the C heap now, in MiB: what a long session's anonymous memory is made of.</summary>
    public static string HeapFigures()
    {
        GCMemoryInfo gc = GC.GetGCMemoryInfo();
        string c = NativeHeap.Info() is { } h
            ? string.Create(CultureInfo.InvariantCulture, $"; C heap {h.InUse / 1048576.0:F1} in use, {h.Free / 1048576.0:F1} free in its arenas, {h.Mapped / 1048576.0:F1} mapped alone")
            : "";
        return string.Create(CultureInfo.InvariantCulture,
            $"managed heap {gc.TotalCommittedBytes / 1048576.0:F1} committed, {gc.HeapSizeBytes / 1048576.0:F1} after the last collection{c}");
    }

    /// <summary>This process's memory by kind now, as one line in MiB; null where smaps cannot be read.</summary>
    private static string? ResidentByKind()
    {
        try
        {
            ResidentMemory.Kinds k = ResidentMemory.Classify(File.ReadLines("/proc/self/smaps"), GC.GetGCMemoryInfo().TotalCommittedBytes, Environment.ProcessPath);
            // of the anonymous memory, what the C heap holds: its blocks in use, free between them, and mapped alone
            string heap = NativeHeap.Info() is { } c
                ? string.Create(CultureInfo.InvariantCulture, $" (C heap: {c.InUse / 1048576.0:F1} in use, {c.Free / 1048576.0:F1} free in its arenas, {c.Mapped / 1048576.0:F1} in blocks mapped alone)")
                : "";
            return string.Create(CultureInfo.InvariantCulture,
                $"resident by kind: GL driver and window libraries {k.GlDriver / 1024.0:F1}, .NET runtime, code and type data {k.Runtime / 1024.0:F1}, managed heap {k.ManagedHeap / 1024.0:F1}, C heap and other anonymous {k.Anonymous / 1024.0:F1}{heap}, other files {k.OtherFiles / 1024.0:F1} MiB");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            return null;
        }
    }
}
