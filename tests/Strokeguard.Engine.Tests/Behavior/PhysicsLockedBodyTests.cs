using System.Numerics;

namespace Strokeguard.Engine.Tests;

/// <summary>A body left free along y only (a charging enemy stopped at its target) must stay where it stopped.</summary>
[Collection("engine")]
public sealed class PhysicsLockedBodyTests : IDisposable
{
    private readonly HeadlessHost _host = new(new HeadlessOptions());

    public void Dispose() => _host.Dispose();

    public enum Target
    {
        Static,
        Kinematic,
        Frozen,
        StoppedRunner,
    }

    public static TheoryData<Target, float> Targets()
    {
        var data = new TheoryData<Target, float>();
        foreach (Target t in Enum.GetValues<Target>())
        {
            // a fraction of a degree either way: the target's turn towards a figure a hair higher or lower
            data.Add(t, 0.3f);
            data.Add(t, -0.3f);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Targets))]
    public void Runner_StoppedAgainstATiltedTargetThatDoesNotMove_StaysOnTheGround(Target kind, float tilt)
    {
        PhysicsKit.Ground();
        GameObject target = PhysicsKit.Box("target", new Vector3(0, 0.8f, 3), new Vector3(0.64f, 1.6f, 0.64f));
        target.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.35f, tilt * MathF.PI / 180f, 0f);
        if (kind != Target.Static)
        {
            var body = new Rigidbody { IsKinematic = kind == Target.Kinematic, Constraints = RigidbodyConstraints.FreezeAll };
            if (kind == Target.StoppedRunner)
            {
                body.Constraints = RigidbodyConstraints.FreezeRotation | RigidbodyConstraints.FreezePositionX | RigidbodyConstraints.FreezePositionZ;
            }
            target.AddComponent(body);
        }
        Rigidbody runner = PhysicsKit.Box("runner", new Vector3(0, 0.45f, 0), new Vector3(0.5f, 0.9f, 1.1f), mass: 1).GetComponent<Rigidbody>()!;
        runner.Constraints = RigidbodyConstraints.FreezeRotation;
        StopOnTouch stop = runner.GameObject.AddComponent<StopOnTouch>();
        _host.Step();

        float low = 0.45f, high = 0.45f;
        for (int i = 0; i < 360; i++)
        {
            if (!stop.Stopped)
            {
                runner.Velocity = new Vector3(0, runner.Velocity.Y, 6);
            }
            _host.Step();
            low = MathF.Min(low, runner.Transform.Position.Y);
            high = MathF.Max(high, runner.Transform.Position.Y);
        }

        Assert.True(stop.Stopped, "it reached the target");
        Assert.InRange(runner.Transform.Position.Z, 1.5f, 2.3f);
        // within its own height (0.9) of the ground the whole time, and standing on it at the end
        Assert.True(low > 0.45f - 0.9f && high < 0.45f + 0.9f, $"y went from {low} to {high}");
        Assert.Equal(0.45f, runner.Transform.Position.Y, 1);
    }

    /// <summary>Stops as an attacking enemy does: no speed, x and z frozen.</summary>
    private sealed class StopOnTouch : Component
    {
        public bool Stopped { get; private set; }

        protected internal override void OnCollisionEnter(Collision collision)
        {
            if (Stopped || collision.GameObject.Name != "target")
            {
                return;
            }
            Stopped = true;
            Rigidbody rb = GetComponent<Rigidbody>()!;
            rb.Velocity = Vector3.Zero;
            rb.Constraints |= RigidbodyConstraints.FreezePositionX | RigidbodyConstraints.FreezePositionZ;
        }
    }
}
