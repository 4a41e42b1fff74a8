/*
 * Gives physics a body with a NaN-sized collider and checks that components on other objects are
 * still updated in every frame.
 */
using System.Numerics;

namespace Strokeguard.Engine.Tests;

[Collection("engine")]
public sealed class RuntimeContainmentTests : IDisposable
{
    private readonly HeadlessHost _host = new(new HeadlessOptions());

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Frame_GoesOn_WhenThePhysicsStepFails()
    {
        var body = new GameObject("broken");
        body.AddComponent(new BoxCollider { Size = new Vector3(float.NaN, 1, 1) });
        body.AddComponent<Rigidbody>();
        // The counter sits on its own object, so its updates do not depend on the broken one.
        var ticker = new GameObject("ticker").AddComponent<Counter>();

        _host.Step(10);

        // One update for each of the ten steps, none skipped or repeated.
        Assert.Equal(10, ticker.Updates);
    }

    private sealed class Counter : Component
    {
        public int Updates { get; private set; }

        protected internal override void Update() => Updates++;
    }
}
