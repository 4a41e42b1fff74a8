using System.Numerics;
using Jitter2.Dynamics;

namespace Strokeguard.Engine.Tests;

/// <summary>
/// A long stroke's pieces enter the broad phase with room to move, and stay active there while the stroke sleeps:
/// its first move and its wake put back only a few pieces a step, not all of them in one.
/// </summary>
[Collection("engine")]
public sealed class PhysicsLongStrokeBroadPhaseTests
{
    private static (HeadlessHost Host, Rigidbody Body) Stroke(int continuousShapeLimit = 8)
    {
        var host = new HeadlessHost(new HeadlessOptions());
        host.Runtime.Physics.ContinuousShapeLimit = continuousShapeLimit;
        PhysicsKit.Ground();
        var stroke = new GameObject("stroke");
        stroke.Transform.Position = new Vector3(0, 0.3f, 0);
        PhysicsKit.AddPieces(stroke, 200, spacing: 0.03f, pieceSize: new Vector3(0.35f, 0.4f, 0.35f));
        var rb = new Rigidbody { Mass = 2f, Constraints = (RigidbodyConstraints)84 };
        stroke.AddComponent(rb);
        host.Step(2);
        return (host, rb);
    }

    [Fact]
    public void LongStroke_FirstMove_AndWakeFromSleep_PutBackFewPieces()
    {
        (HeadlessHost host, Rigidbody rb) = Stroke();
        using HeadlessHost _ = host;
        PhysicsWorld physics = host.Runtime.Physics;
        rb.Velocity = new Vector3(0.05f, 0, 0);
        host.Step();
        Assert.InRange(physics.ReinsertedShapeCount, 0, 20);

        rb.Velocity = Vector3.Zero;
        for (int i = 0; i < 600 && !(rb.IsSleeping && physics.InactiveShapesOfSleepers == 0); i++)
        {
            host.Step();
        }
        Assert.True(rb.IsSleeping, "the stroke at rest falls asleep");
        Assert.Equal(0, physics.InactiveShapesOfSleepers);
        // the tree puts the shapes made active back in the next step, a bounded batch a step
        host.Step();
        Assert.InRange(physics.ReinsertedShapeCount, 1, PhysicsWorld.WakeShapesPerStep);
        host.Step();

        rb.Velocity = new Vector3(0.05f, 0, 0);
        host.Step();
        Assert.InRange(physics.ReinsertedShapeCount, 0, 20);
        Assert.True(rb.Transform.Position.X > 0f, "it moves again");
    }

    [Fact]
    public void LongStroke_BuiltWithRoomToMove_HasTheMassInertiaAndPiecesOfOneBuiltWithout()
    {
        static (float Mass, string Inertia, string Position, string[] Boxes) Build(int limit)
        {
            (HeadlessHost host, Rigidbody rb) = Stroke(limit);
            using HeadlessHost _ = host;
            RigidBody jb = host.Runtime.Physics.JitterOf(rb)!;
            return (jb.Mass, jb.Data.InverseInertiaWorld.ToString(), jb.Position.ToString(),
                [.. jb.Shapes.Select(s => s.WorldBoundingBox.ToString())]);
        }
        var spread = Build(8);
        var plain = Build(1000);

        Assert.Equal(plain.Mass, spread.Mass);
        Assert.Equal(plain.Inertia, spread.Inertia);
        Assert.Equal(plain.Position, spread.Position);
        Assert.Equal(plain.Boxes, spread.Boxes);
    }
}
