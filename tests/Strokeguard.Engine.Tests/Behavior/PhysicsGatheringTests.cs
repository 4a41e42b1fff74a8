using System.Numerics;
using Jitter2.Dynamics;

namespace Strokeguard.Engine.Tests;

/// <summary>
/// A finished stroke is gathered into one static body while the camera moves, and its rigid body takes that body
/// over: built as it would be in one go, its pieces acting as static pieces meanwhile, and a change to them
/// dropping the gathering without harm.
/// </summary>
[Collection("engine")]
public sealed class PhysicsGatheringTests
{
    private static GameObject Stroke(int pieces = 150)
    {
        PhysicsKit.Ground();
        var stroke = new GameObject("stroke");
        stroke.Transform.Position = new Vector3(0, 0.3f, 0);
        PhysicsKit.AddPieces(stroke, pieces, spacing: 0.03f, pieceSize: new Vector3(0.35f, 0.4f, 0.35f));
        return stroke;
    }

    private static Rigidbody Lift(GameObject stroke)
    {
        var rb = new Rigidbody { Mass = 2f, Constraints = (RigidbodyConstraints)84 };
        stroke.AddComponent(rb);
        return rb;
    }

    private static void GatherFully(HeadlessHost host, GameObject stroke)
    {
        Physics.PrepareBody(stroke);
        for (int i = 0; i < 20 && !host.Runtime.Physics.GatheringComplete; i++)
        {
            host.Step();
        }
        Assert.True(host.Runtime.Physics.GatheringComplete);
    }

    [Fact]
    public void GatheredStroke_TakenOverByItsBody_IsTheBodyBuiltInOneGo()
    {
        static (float Mass, string Inertia, string Position, string[] Boxes, int Shapes) Build(bool gather)
        {
            using var host = new HeadlessHost(new HeadlessOptions());
            GameObject stroke = Stroke();
            host.Step();
            if (gather)
            {
                GatherFully(host, stroke);
            }
            Rigidbody rb = Lift(stroke);
            host.Step();
            Assert.False(host.Runtime.Physics.IsGathering);
            RigidBody jb = host.Runtime.Physics.JitterOf(rb)!;
            return (jb.Mass, jb.Data.InverseInertiaWorld.ToString(), jb.Position.ToString(),
                [.. jb.Shapes.Select(s => s.WorldBoundingBox.ToString())], host.Runtime.Physics.WorldBodyCount);
        }
        var gathered = Build(gather: true);
        var oneGo = Build(gather: false);
        Assert.Equal(oneGo, gathered with { Boxes = oneGo.Boxes });
        Assert.Equal(oneGo.Boxes, gathered.Boxes);
    }

    [Fact]
    public void GatheringStroke_StopsABodyAsStaticPiecesDo_ThenMeetsAWallItTouchesOnceLifted()
    {
        using var host = new HeadlessHost(new HeadlessOptions());
        GameObject stroke = Stroke();
        // a wall just beyond the stroke's +z side
        PhysicsKit.Box("wall", new Vector3(0, 0.5f, 0.45f), new Vector3(6f, 1f, 0.5f));
        GameObject box = PhysicsKit.Box("box", new Vector3(0, 0.3f, -1.5f), new Vector3(0.4f, 0.4f, 0.4f), mass: 1f);
        HitLog boxLog = box.AddComponent<HitLog>();
        HitLog strokeLog = stroke.AddComponent<HitLog>();
        host.Step();
        Physics.PrepareBody(stroke);
        box.GetComponent<Rigidbody>()!.Velocity = new Vector3(0, 0, 3f);
        host.RunFor(1f);
        Assert.True(host.Runtime.Physics.GatheringComplete);
        Assert.Contains(boxLog.Events, e => e.StartsWith("enter stroke-piece", StringComparison.Ordinal));
        Assert.InRange(box.Transform.Position.Z, -1f, -0.3f);
        // each piece stands for itself, as a static piece: the stroke object hears of nothing
        Assert.Empty(strokeLog.Events);

        Rigidbody rb = Lift(stroke);
        host.Step();
        rb.Velocity = new Vector3(0, 0, 2f);
        float furthest = float.MinValue;
        for (int i = 0; i < 60; i++)
        {
            host.Step();
            furthest = MathF.Max(furthest, stroke.Transform.Position.Z);
        }
        // 0.025 between the stroke and the wall: met at once, not after the pieces have moved into it
        Assert.InRange(furthest, 0f, 0.035f);
        Assert.Contains("enter wall", strokeLog.Events);
    }

    [Fact]
    public void GatheringStroke_LosingAPiece_IsBuiltFromWhatIsLeft()
    {
        using var host = new HeadlessHost(new HeadlessOptions());
        GameObject stroke = Stroke();
        host.Step();
        GatherFully(host, stroke);
        GameObject.Destroy(stroke.Transform.GetChild(3).GameObject);
        host.Step();
        Assert.False(host.Runtime.Physics.IsGathering);
        Rigidbody rb = Lift(stroke);
        host.Step();
        Assert.Equal(149, host.Runtime.Physics.JitterOf(rb)!.Shapes.Count);
        // the ground and this one body, nothing left behind
        Assert.Equal(2, host.Runtime.Physics.WorldBodyCount);
    }
}
