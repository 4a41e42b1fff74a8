using System.Numerics;
using Strokeguard.Engine;
using Strokeguard.Game;
using Strokeguard.Sdk.Analytics;

namespace Strokeguard.Tools.LevelCheck;

/// <summary>How a played level ended.</summary>
public enum LevelEnd
{
    /// <summary>Nothing ended it within the time limit.</summary>
    None,

    /// <summary>The win was reported and its dialog opened.</summary>
    Won,

    /// <summary>The failure was reported.</summary>
    Lost,
}

/// <summary>What one headless play of a level came to.</summary>
/// <param name="End">How it ended.</param>
/// <param name="Frames">Frames from the load to the end (or to the time limit).</param>
/// <param name="StateHash">Hash of the figures', enemies' and stroke body's poses at that frame.</param>
/// <param name="StrokeLength">Length of the stroke drawn (0 without one).</param>
/// <param name="Clearance">Ground distance from the first point to the nearest figure or enemy at the start.</param>
/// <param name="Problem">Why the play could not be carried out as asked, or null.</param>
public sealed record LevelRun(LevelEnd End, int Frames, ulong StateHash, float StrokeLength, float Clearance, string? Problem)
{
    /// <summary>Frames the bodies are still watched after the level ended.</summary>
    public const int AfterEndFrames = 180;

    /// <summary>The first body the physics flung out of the ground band, or null.</summary>
    public string? Escape { get; init; }

    // frames between trace lines: twice a second, or as LEVELCHECK_TRACE_EVERY says
    private static readonly int TraceEvery = int.TryParse(Environment.GetEnvironmentVariable("LEVELCHECK_TRACE_EVERY"), out int n) && n > 0 ? n : 30;

    /// <summary>Loads the scene on a fresh host, drags through the points and plays until the level ends or the time is up.</summary>
    public static LevelRun Play(string scene, IReadOnlyList<Vector3> points, float maxSeconds, TextWriter? trace = null)
    {
        using var host = new HeadlessHost(new HeadlessOptions { Assemblies = [GameAssembly.Assembly] });
        host.LoadScene(scene);
        host.Step(2);
        int frames = 2;
        var band = new GroundBand();
        band.Watch();
        float clearance = points.Count > 0 ? ClearanceOf(points[0]) : float.PositiveInfinity;
        if (points.Count > 0)
        {
            var screen = new List<Vector2>(points.Count);
            foreach (Vector3 p in points)
            {
                if (!OnScreen(host, p, out Vector2 s))
                {
                    return new LevelRun(LevelEnd.None, frames, 0, 0f, 0f, $"the point {Show(p)} is out of the camera's view");
                }
                screen.Add(s);
            }
            host.DrawScreen(screen);
            frames += points.Count + 1;
        }
        GameController? gc = GameObject.FindObjectOfType<GameController>();
        if (gc is null)
        {
            return new LevelRun(LevelEnd.None, frames, 0, 0f, 0f, "the scene has no GameController");
        }
        float length = GameObject.FindObjectOfType<DrawObj>()?.length ?? 0f;
        int max = (int)MathF.Ceiling(maxSeconds / HeadlessHost.FrameTime);
        for (int i = 0; i < max && !gc.isOver; i++)
        {
            if (trace is not null && i % TraceEvery == 0)
            {
                Trace(trace, frames);
            }
            host.Step();
            frames++;
            if (frames % 30 == 0)
            {
                band.Watch();
            }
            band.Check(frames);
        }
        if (trace is not null)
        {
            Trace(trace, frames);
            trace.WriteLine($"end: {EndOf(gc)} at frame {frames}; stroke length {length:0.##}");
        }
        var run = new LevelRun(EndOf(gc), frames, Hash(), length, clearance, null);
        // what arrives after the end still must not be flung (an enemy reaching a figure that has just won)
        for (int i = 0; i < AfterEndFrames && run.End != LevelEnd.None && band.Escape is null; i++)
        {
            host.Step();
            band.Check(frames + i + 1);
        }
        return run with { Escape = band.Escape };
    }

    private static LevelEnd EndOf(GameController gc)
    {
        if (!gc.isOver)
        {
            return LevelEnd.None;
        }
        IReadOnlyList<AnalyticsEvent> events = AnalyticsRecorder.Events;
        bool complete = events.Any(e => e.Name == "Level_Complete");
        bool failed = events.Any(e => e.Name == "Level_Failed");
        bool winDialog = DialogController.instance?.IsDialogShowing(DialogType.Win) == true;
        return complete && !failed && winDialog ? LevelEnd.Won : failed ? LevelEnd.Lost : LevelEnd.None;
    }

    // The figures, enemies and stroke body, by kind and scene order, so that two runs compare object for object.
    private static ulong Hash()
    {
        ulong h = 14695981039346656037UL;
        void Add(float f)
        {
            h ^= (uint)BitConverter.SingleToInt32Bits(f);
            h *= 1099511628211UL;
        }
        void AddPose(Component c)
        {
            Vector3 p = c.Transform.Position;
            Quaternion q = c.Transform.Rotation;
            Add(p.X);
            Add(p.Y);
            Add(p.Z);
            Add(q.X);
            Add(q.Y);
            Add(q.Z);
            Add(q.W);
        }
        foreach (Man m in GameObject.FindObjectsOfType<Man>())
        {
            AddPose(m);
        }
        foreach (Door d in GameObject.FindObjectsOfType<Door>())
        {
            AddPose(d);
        }
        foreach (Enemy1 e in GameObject.FindObjectsOfType<Enemy1>())
        {
            AddPose(e);
        }
        foreach (DrawObj s in GameObject.FindObjectsOfType<DrawObj>())
        {
            AddPose(s);
        }
        return h;
    }

    // Where the actors are and what became of them, for whoever is making a level.
    private static void Trace(TextWriter trace, int frame)
    {
        var line = new System.Text.StringBuilder(FormattableString.Invariant($"{frame * HeadlessHost.FrameTime,5:0.0}s"));
        foreach (Man m in GameObject.FindObjectsOfType<Man>())
        {
            line.Append(" man ").Append(Show(m.Transform.Position)).Append(m._isDead ? " dead" : m.win ? " won" : "");
        }
        foreach (Door d in GameObject.FindObjectsOfType<Door>())
        {
            line.Append(" | door").Append(d.isDead ? " dead" : "");
        }
        foreach (Enemy1 e in GameObject.FindObjectsOfType<Enemy1>())
        {
            line.Append(" | ").Append(e.Name).Append(' ').Append(Show(e.Transform.Position)).Append(e.isDead ? " dead" : "");
        }
        foreach (LaserShooter c in GameObject.FindObjectsOfType<LaserShooter>())
        {
            line.Append(" | ").Append(c.Name).Append(c.shooted ? " fired" : c.canShoot ? " armed" : "");
        }
        foreach (CannonBall b in GameObject.FindObjectsOfType<CannonBall>())
        {
            line.Append(" | ball ").Append(Show(b.Transform.Position));
        }
        foreach (DrawObj s in GameObject.FindObjectsOfType<DrawObj>())
        {
            line.Append(" | stroke ").Append(Show(s.Transform.Position));
        }
        trace.WriteLine(line.ToString());
    }

    private static float ClearanceOf(Vector3 p)
    {
        IEnumerable<Component> actors = [.. GameObject.FindObjectsOfType<Man>(), .. GameObject.FindObjectsOfType<Door>(),
            .. GameObject.FindObjectsOfType<Enemy1>()];
        float best = float.PositiveInfinity;
        foreach (Component c in actors)
        {
            Vector3 a = c.Transform.Position;
            best = MathF.Min(best, new Vector2(a.X - p.X, a.Z - p.Z).Length());
        }
        return best;
    }

    private static bool OnScreen(HeadlessHost host, Vector3 world, out Vector2 screen)
    {
        screen = default;
        Camera? cam = Camera.Main;
        if (cam is null)
        {
            return false;
        }
        Vector3 s = cam.WorldToScreenPoint(world);
        Vector2 size = host.Runtime.Options.Device.ScreenSize;
        screen = new Vector2(s.X, s.Y);
        return s.Z > 0f && s.X >= 0f && s.Y >= 0f && s.X <= size.X && s.Y <= size.Y;
    }

    internal static string Show(Vector3 p) => FormattableString.Invariant($"{p.X:0.##},{p.Y:0.##},{p.Z:0.##}");
}
