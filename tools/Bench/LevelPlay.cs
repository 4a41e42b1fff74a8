using System.Diagnostics;
using System.Numerics;
using Strokeguard.Engine;
using Strokeguard.Game;

namespace Strokeguard.Tools.Bench;

/// <summary>What one scripted play of Level5 cost, frame by frame (logic + physics, no drawing).</summary>
internal sealed record LevelPlayResult(
    int Pieces,
    double DrawFrameMs,
    double DrawFrameBytes,
    double DrawFrameKeptBytes,
    double LiftOffMs,
    double FirstStepAfterMs,
    double HitMs,
    bool HitSeen,
    double SteadyMs,
    double WorstMs,
    string WorstWhat,
    int Gen0During);

/// <summary>
/// Level5 as played: a scribble of about 1,000 points dragged one a frame in the cannon's line of fire, released,
/// the camera's move, the lift-off, the cannon ball's hit on the stroke and the play after it. Headless, at 1/60 s.
/// </summary>
internal static class LevelPlay
{
    /// <summary>The scribble: back and forth over the reference stroke's line, close enough to overlap itself.</summary>
    public static List<Vector3> Scribble(int points)
    {
        var list = new List<Vector3>(points);
        const int perPass = 100;
        for (int i = 0; i < points; i++)
        {
            int pass = i / perPass, at = i % perPass;
            float t = at / (float)(perPass - 1);
            float z = pass % 2 == 0 ? 3.2f + (3.6f * t) : 6.8f - (3.6f * t);
            float x = -1.55f + (0.05f * (pass % 6));
            list.Add(new Vector3(x, 0f, z));
        }
        return list;
    }

    public static LevelPlayResult Run(int points, int steadyFrames)
    {
        using var host = new HeadlessHost(new HeadlessOptions { Assemblies = [GameAssembly.Assembly] });
        host.LoadScene("Level5");
        host.Step(2);
        List<Vector2> screen = [.. Scribble(points).Select(host.WorldToScreen)];
        // sized for the whole play: its growth would count in the drawing frames' allocation
        var frames = new List<(double Ms, string What)>(points + steadyFrames + 1000);
        void Timed(string what)
        {
            long t0 = Stopwatch.GetTimestamp();
            host.Step();
            frames.Add((Stopwatch.GetElapsedTime(t0).TotalMilliseconds, what));
        }

        // drawing: the last 200 points are the steady state of a long stroke
        host.PointerDown(screen[0]);
        host.Step();
        int timedFrom = Math.Max(1, screen.Count - 200);
        double drawMs = 0;
        long drawBytes = 0, live0 = 0;
        int gen0 = 0;
        for (int i = 1; i < screen.Count; i++)
        {
            host.PointerMove(screen[i]);
            if (i < timedFrom)
            {
                host.Step();
                continue;
            }
            if (i == timedFrom)
            {
                live0 = LiveBytes();
                gen0 = GC.CollectionCount(0);
            }
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            Timed("drawing");
            drawBytes += GC.GetAllocatedBytesForCurrentThread() - b0;
            drawMs += frames[^1].Ms;
        }
        int drawn = screen.Count - timedFrom;
        gen0 = GC.CollectionCount(0) - gen0;
        // what the drawing frames allocated and is still held: the new pieces (their objects, components and
        // physics records); the rest of what they allocated is garbage, the part that makes collections
        double kept = Math.Clamp((LiveBytes() - live0) / (double)drawn, 0, drawBytes / (double)drawn);
        DrawObj stroke = GameObject.FindObjectOfType<DrawObj>() ?? throw new InvalidOperationException("no stroke was drawn");
        int pieces = stroke.Transform.ChildCount;
        host.PointerUp(screen[^1]);

        // the camera's move, then the frame that makes the stroke solid
        double liftMs = 0, afterMs = 0;
        for (int i = 0; i < 240 && afterMs == 0; i++)
        {
            bool solid = stroke.GetComponent<Rigidbody>() is not null;
            Timed(solid ? "play" : "camera move");
            if (!solid && stroke.GetComponent<Rigidbody>() is not null)
            {
                frames[^1] = (frames[^1].Ms, "lift-off");
                liftMs = frames[^1].Ms;
                Timed("first step after lift-off");
                afterMs = frames[^1].Ms;
            }
        }

        // the cannon ball's flight and its hit: the frame in which a ball disappears
        double hitMs = 0;
        bool hit = false;
        int balls = BallCount();
        for (int i = 0; i < 600 && !hit; i++)
        {
            Timed("play");
            int now = BallCount();
            if (now < balls)
            {
                hit = true;
                hitMs = frames[^1].Ms;
                frames[^1] = (hitMs, "cannon ball hits the stroke");
            }
            balls = Math.Max(balls, now);
        }
        double steady = 0;
        for (int i = 0; i < steadyFrames; i++)
        {
            Timed("play");
            steady += frames[^1].Ms;
        }
        (double worst, string what) = frames.MaxBy(f => f.Ms);
        return new LevelPlayResult(pieces, drawMs / drawn, drawBytes / (double)drawn, kept, liftMs, afterMs, hitMs, hit,
            steady / steadyFrames, worst, what, gen0);
    }

    /// <summary>
    /// The garbage and the allocation of each of the last <paramref name="frames"/> drawing frames of a stroke of
    /// <paramref name="points"/> points, untimed: garbage is what a frame allocated less what it still holds after
    /// it, read by collecting the youngest generation before and after the frame (what a frame drops dies young; a
    /// full collection would also drop the runtime's weak caches, which the next frame would make again). The old
    /// array of a table that doubled is not in it: it dies old, and only the full collections of the timed
    /// window see it.
    /// </summary>
    public static (long[] Garbage, long[] Allocated) DrawingGarbage(int points, int frames)
    {
        using var host = new HeadlessHost(new HeadlessOptions { Assemblies = [GameAssembly.Assembly] });
        host.LoadScene("Level5");
        host.Step(2);
        List<Vector2> screen = [.. Scribble(points).Select(host.WorldToScreen)];
        host.PointerDown(screen[0]);
        host.Step();
        int from = Math.Max(1, screen.Count - frames);
        var garbage = new long[screen.Count - from];
        var allocatedBytes = new long[screen.Count - from];
        for (int i = 1; i < screen.Count; i++)
        {
            host.PointerMove(screen[i]);
            if (i < from)
            {
                host.Step();
                continue;
            }
            if (i == from)
            {
                LiveBytes();
            }
            long live0 = YoungLiveBytes();
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            host.Step();
            long allocated = GC.GetAllocatedBytesForCurrentThread() - b0;
            garbage[i - from] = allocated - (YoungLiveBytes() - live0);
            allocatedBytes[i - from] = allocated;
        }
        host.PointerUp(screen[^1]);
        return (garbage, allocatedBytes);
    }

    private static long YoungLiveBytes()
    {
        GC.Collect(0, GCCollectionMode.Forced, blocking: true, compacting: true);
        return GC.GetTotalMemory(forceFullCollection: false);
    }

    /// <summary>The bytes held by live objects, after a full collection (outside the timed frames).</summary>
    private static long LiveBytes()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(forceFullCollection: false);
    }

    private static int BallCount() => GameObject.FindObjectsOfType<CannonBall>().Length;
}
