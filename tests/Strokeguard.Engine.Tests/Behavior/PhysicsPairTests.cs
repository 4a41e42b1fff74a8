/*
 * Counts the pairs the physics world tracks for 120 overlapping boxes, first as static pieces and
 * then as one rigid body. A pusher box then has to hit and move the stroke, which shows that
 * leaving out its inner pairs hides no real collision.
 */
using System.Numerics;

namespace Strokeguard.Engine.Tests;

/// <summary>Overlapping pieces of one stroke cost nothing a step: the broad phase never keeps their pairs.</summary>
[Collection("engine")]
public sealed class PhysicsPairTests : IDisposable
{
    private readonly HeadlessHost _host = new(new HeadlessOptions());

    public void Dispose() => _host.Dispose();

    [Fact]
    public void OverlappingStrokePieces_KeepNoPairs_WhileStaticAndAfterBecomingOneBody_YetStillMeetOthers()
    {
        PhysicsKit.Ground();
        // 120 boxes each overlapping its neighbours, as a scribbled stroke's pieces do
        var stroke = new GameObject("stroke");
        stroke.Transform.Position = new Vector3(0, 0.3f, 0);
        PhysicsKit.AddPieces(stroke, 120, spacing: 0.05f, pieceSize: new Vector3(0.6f, 0.4f, 0.4f));
        _host.Step(2);
        PhysicsWorld physics = _host.Runtime.Physics;
        // Boxes 0.05 apart and at least 0.4 long each way overlap many neighbours, so kept pairs
        // would number in the hundreds.
        Assert.InRange(physics.TrackedPairCount, 0, 10);

        stroke.AddComponent(new Rigidbody { Mass = 1f, Constraints = (RigidbodyConstraints)84 });
        GameObject pusher = PhysicsKit.Box("pusher", new Vector3(0, 0.3f, -2f), new Vector3(0.5f, 0.4f, 0.5f), mass: 1f);
        HitLog log = stroke.AddComponent<HitLog>();
        _host.Step(2);
        // The bound allows about one pair per piece, but not pairs among neighbours.
        Assert.InRange(physics.TrackedPairCount, 0, 130);

        pusher.GetComponent<Rigidbody>()!.Velocity = new Vector3(0, 0, 4f);
        _host.RunFor(1f);
        Assert.Contains("enter pusher", log.Events);
        Assert.True(stroke.Transform.Position.Z > 0.1f, "the pusher shoves the stroke");
    }
}
