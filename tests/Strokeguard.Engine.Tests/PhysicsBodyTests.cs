/*
 * Drops three boxes onto static ground and runs the headless engine until they settle, to check
 * gravity, stacking and sleep.
 */
using System.Numerics;

namespace Strokeguard.Engine.Tests;

[Collection("engine")]
public sealed class PhysicsBodyTests : IDisposable
{
    private readonly HeadlessHost _host = new(new HeadlessOptions());

    public void Dispose() => _host.Dispose();

    [Fact]
    public void FallingBoxes_LandAndRest_OnStaticGround()
    {
        PhysicsKit.Ground();
        GameObject a = PhysicsKit.Box("a", new Vector3(0, 3, 0), mass: 1);
        GameObject b = PhysicsKit.Box("b", new Vector3(0, 5, 0), mass: 1);
        GameObject c = PhysicsKit.Box("c", new Vector3(3, 2, 1), new Vector3(2, 0.5f, 1), mass: 4);
        _host.RunFor(0.3f);
        Assert.True(b.Transform.Position.Y < 5f - 0.2f, "falls under gravity");
        _host.RunFor(5f);
        // Rest heights follow from the half heights: a has its centre at 0.5, b lands on a at 1 +
        // 0.5, and c, 0.5 high and clear of both, lies at 0.25.
        Assert.Equal(0.5f, a.Transform.Position.Y, 1);
        Assert.Equal(1.5f, b.Transform.Position.Y, 1);
        Assert.Equal(0.25f, c.Transform.Position.Y, 1);
        Assert.True(a.GetComponent<Rigidbody>()!.Velocity.Length() < 0.05f);
        Assert.True(c.GetComponent<Rigidbody>()!.IsSleeping, "a box at rest falls asleep");
    }
}
