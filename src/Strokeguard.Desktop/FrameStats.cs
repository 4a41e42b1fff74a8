using System.Globalization;

namespace Strokeguard.Desktop;

/// <summary>Frame times and draw counts of a run, printed at exit when STROKEGUARD_FRAME_STATS=1 (for the bench, never asserted).</summary>
internal sealed class FrameStats
{
    private readonly List<double> _ms = [];
    private int _calls;
    private int _instances;

    public void Add(double ms, int meshDrawCalls, int instances)
    {
        _ms.Add(ms);
        _calls = meshDrawCalls;
        _instances = instances;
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
            $"frames {_ms.Count}: mean {mean:F1} ms, p95 {p95:F1} ms, slowest {steady[^1]:F1} ms; last frame {_calls} mesh draws for {_instances} instances");
    }
}
