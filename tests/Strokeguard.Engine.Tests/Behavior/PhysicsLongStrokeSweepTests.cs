/*
 * Fires the same fast ball into the same 400-piece stroke twice, once with the world's own sweep
 * held off and once with it on, and compares how both runs end. Fire builds a fresh host for each
 * run, steps it until the ball logs its first event, and returns a Shot with the end state, the
 * peak sweep counters and both event logs. The theory then demands identical outcomes from the two
 * runs, and few swept pieces from the second.
 */
using System.Numerics;

namespace Strokeguard.Engine.Tests;

/// <summary>
/// A continuous ball fired into a long scribbled stroke: the world's own sweep tries only the pieces that can come
/// first, and ends where Jitter's sweep over every piece in the ball's path ends.
/// </summary>
[Collection("engine")]
public sealed class PhysicsLongStrokeSweepTests
{
    private sealed record Shot(Vector3 BallAt, Vector3 BallVelocity, Vector3 StrokeVelocity, int MostTests, int Candidates, int SweptBodies,
        List<string> BallEvents, List<string> StrokeEvents);

    private static Shot Fire(bool ownSweep, float ballX)
    {
        using var host = new HeadlessHost(new HeadlessOptions());
        PhysicsWorld physics = host.Runtime.Physics;
        // No stroke reaches int.MaxValue shapes, so this limit leaves the hit to Jitter's sweep
        // and SweptBodies stays 0.
        if (!ownSweep)
        {
            physics.OwnSweepShapeLimit = int.MaxValue;
        }
        PhysicsKit.Ground();
        // four passes of 100 overlapping boxes across the ball's line, as a finger scribbles back and forth
        var stroke = new GameObject("stroke");
        stroke.Transform.Position = new Vector3(0, 0.3f, 0);
        // Centres run from x -2.5 to 2.45 and the passes sit at z 0, 0.08, 0.16 and 0.24. With
        // boxes 0.35 deep, the first pass's near face lies at z -0.175.
        for (int pass = 0; pass < 4; pass++)
        {
            for (int i = 0; i < 100; i++)
            {
                var p = new GameObject($"piece{pass}-{i}");
                p.Transform.SetParent(stroke.Transform, worldPositionStays: false);
                p.Transform.LocalPosition = new Vector3(-2.5f + (i * 0.05f), 0, pass * 0.08f);
                p.AddComponent(new BoxCollider { Size = new Vector3(0.3f, 0.4f, 0.35f) });
            }
        }
        stroke.AddComponent(new Rigidbody { Mass = 4f, Constraints = (RigidbodyConstraints)84, CollisionDetection = CollisionDetectionMode.Continuous });
        HitLog strokeLog = stroke.AddComponent<HitLog>();
        var ball = new GameObject("ball");
        ball.Transform.Position = new Vector3(ballX, 0.3f, -4f);
        ball.AddComponent(new SphereCollider { Radius = 0.15f });
        // Without gravity the ball keeps the height of the piece centres, 0.3, and flies straight
        // along z.
        var rb = new Rigidbody { Mass = 0.001f, UseGravity = false, CollisionDetection = CollisionDetectionMode.Continuous };
        ball.AddComponent(rb);
        HitLog ballLog = ball.AddComponent<HitLog>();
        host.Step(2);
        rb.Velocity = new Vector3(0, 0, 20f);
        int most = 0, candidates = 0, swept = 0;
        // Ending at the first logged hit returns the state of that very step, not of a later
        // rebound; 30 steps cap a ball that misses.
        for (int i = 0; i < 30 && ballLog.Events.Count == 0; i++)
        {
            host.Step();
            most = Math.Max(most, physics.OwnSweepTests);
            candidates = Math.Max(candidates, physics.OwnSweepCandidates);
            swept = Math.Max(swept, physics.OwnSweepBodies);
        }
        return new Shot(ball.Transform.Position, rb.Velocity, stroke.GetComponent<Rigidbody>()!.Velocity, most, candidates, swept,
            ballLog.Events, strokeLog.Events);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.37f)]
    [InlineData(2.4f)]
    public void BallIntoAScribble_ReportsTheHitToBoth_TestingFewPieces_AsJittersOwnSweepWould(float ballX)
    {
        Shot jitter = Fire(ownSweep: false, ballX);
        Shot own = Fire(ownSweep: true, ballX);

        Assert.Equal(0, jitter.SweptBodies);
        Assert.Equal(1, own.SweptBodies);
        // the ball's path crosses dozens of overlapping pieces; only those that can be met first are swept
        Assert.InRange(own.MostTests, 1, 20);
        Assert.True(own.Candidates > 2 * own.MostTests, $"{own.MostTests} of {own.Candidates} pieces in reach swept");
        Assert.Single(own.BallEvents);
        Assert.StartsWith("enter piece0-", own.BallEvents[0], StringComparison.Ordinal);
        Assert.Equal(jitter.BallEvents, own.BallEvents);
        Assert.Equal(jitter.StrokeEvents, own.StrokeEvents);
        // Touching the face at z -0.175 with radius 0.15 puts the ball's centre near -0.325, so
        // -0.3 leaves a little slack.
        Assert.True(own.BallAt.Z < -0.3f, "stopped at the first pass, not inside the stroke");
        // These vectors are compared without tolerance, so both sweeps must agree to the last bit.
        Assert.Equal(jitter.BallAt, own.BallAt);
        Assert.Equal(jitter.BallVelocity, own.BallVelocity);
        Assert.Equal(jitter.StrokeVelocity, own.StrokeVelocity);
    }
}
