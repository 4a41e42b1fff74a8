/*
 * Builds a stroke of many colliders in a headless host, turns it into a single rigid body and
 * times the physics step while three enemies push it. Run reads the sizes, calls RunOnce twice for
 * warm-up and twice for the reported figures, then prints them. RunOnce goes through drawing,
 * lift-off, an untimed run-up and the timed steps in that order, since each phase needs the state
 * the one before leaves. Every call makes and disposes its own host, so no bodies carry over
 * between rounds.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Strokeguard.Engine;

namespace Strokeguard.Tools.Bench;

/// <summary>
/// Physics ratios measured within one run, so that they compare: a long drawn stroke (one compound body) shoved
/// by three enemies, with discrete and with continuous collision on the stroke.
/// Usage: Bench physics [pieces] [steps]
/// </summary>
internal static class StrokePhysics
{
    public static int Run(string[] args)
    {
        // A missing, unparsable, zero or negative argument falls back to its default instead of
        // stopping the run.
        int pieces = args.Length > 0 && int.TryParse(args[0], CultureInfo.InvariantCulture, out int p) && p > 0 ? p : 2000;
        int steps = args.Length > 1 && int.TryParse(args[1], CultureInfo.InvariantCulture, out int s) && s > 0 ? s : 300;
        Console.WriteLine($"stroke of {pieces} pieces shoved by 3 bodies, {steps} steps of 1/60 s");
        // a first round warms the JIT; the second is the one reported
        RunOnce(pieces, steps / 2, continuous: false);
        RunOnce(pieces, steps / 2, continuous: true);
        Result discrete = RunOnce(pieces, steps, continuous: false);
        Result ccd = RunOnce(pieces, steps, continuous: true);
        Print("discrete", discrete);
        Print("continuous", ccd);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"continuous / discrete step cost: {ccd.MsPerStep / discrete.MsPerStep:F1}x"));
        // Both figures come from the discrete round alone: RunOnce measures them before it sets
        // the collision mode.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"while drawing (static pieces, two more a frame): {discrete.DrawFrameMs:F3} ms/frame; lift-off (all pieces become one body, first step): {discrete.LiftOffMs:F1} ms"));
        return 0;
    }

    private static void Print(string name, Result r) => Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"{name,-11} {r.MsPerStep,8:F3} ms/step  {r.SimPerWall,8:F1} simulated s per wall s  (stroke moved {r.Moved:F2})"));

    private static void Piece(GameObject stroke, int layer, Vector3 at, Quaternion rotation, Vector3 scale, bool cylinder)
    {
        var piece = new GameObject(cylinder ? "Cylinder" : "Cube") { Layer = layer };
        piece.Transform.SetParent(stroke.Transform, worldPositionStays: false);
        piece.Transform.LocalPosition = at;
        piece.Transform.LocalRotation = rotation;
        piece.Transform.LocalScale = scale;
        piece.AddComponent(cylinder ? new MeshCollider { Mesh = PrimitiveMesh.Cylinder } : new BoxCollider());
    }

    private readonly record struct Result(double MsPerStep, double SimPerWall, float Moved, double DrawFrameMs, double LiftOffMs);

    private static Result RunOnce(int pieces, int steps, bool continuous)
    {
        using var host = new HeadlessHost(new HeadlessOptions());
        var ground = new GameObject("ground") { Tag = "Ground" };
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent(new BoxCollider { Size = new Vector3(400, 1, 400) });

        // a scribble as a finger draws it: points 0.15 apart on a serpentine, a round joint at every point and a
        // box between neighbours (the stroke templates' sizes), all children of one root 0.5 above the ground;
        // the last 60 points are laid one a frame, as drawing does, while the pieces are still static
        var stroke = new GameObject("stroke");
        int draw = LayerMask.NameToLayer("DRAW");
        // Each point after the first brings two pieces, so 2000 pieces give 1000 points and 1999
        // colliders, with timing from point 940 on.
        int points = pieces / 2, timedFrom = Math.Max(1, points - 60);
        Vector3 last = default;
        long drawTicks = 0;
        for (int i = 0; i < points; i++)
        {
            int row = i / 80, col = i % 80;
            // Odd rows run backwards, so neighbouring points stay close at a turn: points 79 and
            // 80 both have x = 5.85 and differ only by 0.4 in z.
            float x = (row % 2 == 0 ? col : 79 - col) * 0.15f - 6f;
            var point = new Vector3(x, 0.6f, row * 0.4f);
            Piece(stroke, draw, point, Quaternion.Identity, new Vector3(0.35f, 0.9f, 0.35f), cylinder: true);
            if (i > 0)
            {
                Vector3 d = point - last;
                // A turn about Y by this angle takes the box's local X onto d, hence the minus on
                // Z: d = (0, 0, 0.4) gives -90 degrees, and the box is scaled to length 0.4 along
                // X.
                float yaw = MathF.Atan2(-d.Z, d.X);
                Piece(stroke, draw, (point + last) / 2f, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw),
                    new Vector3(d.Length(), 0.9f, 0.35f), cylinder: false);
            }
            last = point;
            if (i == timedFrom - 1)
            {
                // This untimed step takes in all the pieces laid so far, so that their cost does
                // not land in the first timed frame.
                host.Step();
            }
            else if (i >= timedFrom)
            {
                long t0 = Stopwatch.GetTimestamp();
                host.Step();
                drawTicks += Stopwatch.GetTimestamp() - t0;
            }
        }
        // GetElapsedTime with a start of 0 serves only to convert the summed ticks to time.
        double drawMs = Stopwatch.GetElapsedTime(0, drawTicks).TotalMilliseconds / (points - timedFrom);
        // The clock starts before the Rigidbody is added, so lift-off covers adding it as well as
        // the first step.
        long lift = Stopwatch.GetTimestamp();
        stroke.AddComponent(new Rigidbody
        {
            Mass = pieces * 0.075f / 10f,
            Interpolation = RigidbodyInterpolation.Interpolate,
            CollisionDetection = CollisionDetectionMode.Continuous,
            Constraints = (RigidbodyConstraints)84,
        });
        host.Step();
        double liftMs = Stopwatch.GetElapsedTime(lift).TotalMilliseconds;
        // The body is set to Continuous in both modes; only this limit on the shape count tells
        // them apart.
        host.Runtime.Physics.ContinuousShapeLimit = continuous ? int.MaxValue : 8;

        var enemies = new List<Rigidbody>();
        foreach (float x in new[] { -4f, 0.5f, 3f })
        {
            var e = new GameObject("enemy") { Tag = "Enemy", Layer = LayerMask.NameToLayer("Enemy") };
            e.Transform.Position = new Vector3(x, 0.5f, -2f);
            e.AddComponent(new BoxCollider { Size = new Vector3(0.6f, 1f, 0.8f) });
            enemies.Add((Rigidbody)e.AddComponent(new Rigidbody { Mass = 1f, Constraints = RigidbodyConstraints.FreezeRotation }));
        }
        host.Step();
        float startZ = stroke.Transform.Position.Z;

        // Called before every step, so contacts cannot slow the enemies for good; Y velocity is
        // kept to leave falling to the simulation.
        void Push()
        {
            foreach (Rigidbody rb in enemies)
            {
                rb.WakeUp();
                rb.Velocity = new Vector3(0, rb.Velocity.Y, 6f);
            }
        }

        // The enemies start about 1.4 short of the first row and cover 0.1 a step, so they reach
        // it after some 15 of these untimed steps.
        for (int i = 0; i < 30; i++)
        {
            Push();
            host.Step();
        }
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < steps; i++)
        {
            Push();
            host.Step();
        }
        sw.Stop();
        double ms = sw.Elapsed.TotalMilliseconds / steps;
        // The distance moved counts from before the run-up, so it spans 30 steps more than the
        // timing does.
        return new Result(ms, steps / 60.0 / sw.Elapsed.TotalSeconds, stroke.Transform.Position.Z - startZ, drawMs, liftMs);
    }
}
