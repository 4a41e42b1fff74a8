/*
 * Puts NaN and infinity into simulated bodies and checks that the next step brings them back to
 * finite values. Poison writes straight to the Jitter body that JitterOf finds behind a Rigidbody,
 * and the test then steps the host and reads pose, velocity and log through the engine's own
 * types. One test uses a lone floating body, the other a body pressed against a compound stroke,
 * where a bad value could spread through the contacts.
 */
using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Strokeguard.Engine.Tests;

[Collection("engine")]
public sealed class PhysicsGuardTests : IDisposable
{
    private readonly HeadlessHost _host = new(new HeadlessOptions());

    public void Dispose() => _host.Dispose();

    private RigidBody JitterOf(Rigidbody rb) => _host.Runtime.Physics.JitterOf(rb)!;

    /// <summary>
    /// This class does not clear the log, so callers compare with a count taken before the fault.
    /// </summary>
    private static int GuardLines(string name) =>
        Log.Lines.Count(l => l.Contains("non-finite", StringComparison.Ordinal) && l.Contains($"'{name}'", StringComparison.Ordinal));

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>
    /// Each name selects a case in Poison; "orientation" is the one that reaches its default
    /// branch.
    /// </summary>
    public static TheoryData<string> Poisons => ["velocity", "angular", "position", "orientation"];

    private static void Poison(RigidBody jb, string what)
    {
        switch (what)
        {
            case "velocity":
                jb.Velocity = new JVector(float.NaN, 0f, 0f);
                break;
            case "angular":
                jb.AngularVelocity = new JVector(0f, float.PositiveInfinity, 0f);
                break;
            case "position":
                jb.Position = new JVector(float.NaN, float.NaN, float.NaN);
                break;
            default:
                jb.Orientation = new JQuaternion(float.NaN, 0f, 0f, 1f);
                break;
        }
    }

    [Theory]
    [MemberData(nameof(Poisons))]
    public void NonFiniteBody_GoesBackToItsLastFinitePose_AtRest_LoggedOnce(string what)
    {
        Rigidbody rb = PhysicsKit.FloatingBox(1f);
        rb.Velocity = new Vector3(1f, 0f, 0f);
        // Moves the body off its starting place first, so going back to the last finite pose
        // differs from going back to the start.
        _host.Step(10);
        Vector3 before = rb.Transform.Position;
        Quaternion turn = rb.Transform.Rotation;
        int lines = GuardLines("box");

        Poison(JitterOf(rb), what);
        _host.Step();

        Assert.Equal(before.X, rb.Transform.Position.X, 3);
        Assert.Equal(before.Y, rb.Transform.Position.Y, 3);
        Assert.Equal(turn, rb.Transform.Rotation);
        Assert.Equal(Vector3.Zero, rb.Velocity);
        Assert.Equal(Vector3.Zero, rb.AngularVelocity);
        Assert.True(Finite(rb.DrawPose.Position));
        // Exactly one new line, whichever value was poisoned.
        Assert.Equal(lines + 1, GuardLines("box"));

        // it moves again when pushed, and a second fault says nothing more
        rb.Velocity = new Vector3(0f, 0f, 2f);
        _host.Step(6);
        Assert.True(rb.Transform.Position.Z > before.Z + 0.1f, $"moves again: {rb.Transform.Position}");
        Poison(JitterOf(rb), what);
        _host.Step();
        Assert.True(Finite(rb.Transform.Position));
        // The count is unchanged, so the second fault of the same body was handled without a log
        // line.
        Assert.Equal(lines + 1, GuardLines("box"));
    }

    [Fact]
    public void NonFinitePusher_DoesNotLeaveTheStrokeItTouchesBroken()
    {
        PhysicsKit.Ground();
        PhysicsKit.Box("wall", new Vector3(0f, 0.6f, 1.5f), new Vector3(6f, 1.2f, 0.5f));
        // Ten pieces of 0.3 make a bar 3 long. Its front is at z = 0.9 + 0.15 = 1.05, just short
        // of the wall's face at 1.5 - 0.25 = 1.25.
        GameObject stroke = PhysicsKit.Compound("stroke", new Vector3(0f, 0.5f, 0.9f), pieces: 10, spacing: 0.3f, mass: 0.3f,
            constraints: (RigidbodyConstraints)84, pieceSize: new Vector3(0.3f, 0.3f, 0.3f));
        GameObject pusher = PhysicsKit.Box("pusher", new Vector3(0f, 0.8f, -0.5f), new Vector3(0.6f, 1.6f, 0.7f), mass: 1.2f);
        Rigidbody prb = pusher.GetComponent<Rigidbody>()!;
        prb.Constraints = RigidbodyConstraints.FreezeRotation;
        for (int i = 0; i < 90; i++)
        {
            // Set again before each step, since contact with the stroke slows the pusher.
            prb.Velocity = new Vector3(0f, 0f, 6f);
            _host.Step();
        }
        // Without a contact the bad velocity would have no path to the stroke, and the checks
        // below would prove nothing.
        Assert.True(_host.Runtime.Physics.ShapeContactCount(prb) > 0, "the pusher leans on the stroke");

        Poison(JitterOf(prb), "velocity");
        _host.Step();

        Assert.True(Finite(pusher.Transform.Position), $"pusher {pusher.Transform.Position}");
        Assert.True(Finite(stroke.Transform.Position), $"stroke {stroke.Transform.Position}");
        // the push goes on, as before
        for (int i = 0; i < 30; i++)
        {
            prb.Velocity = new Vector3(0f, 0f, 6f);
            _host.Step();
        }
        Assert.True(Finite(stroke.Transform.Position) && Finite(pusher.Transform.Position));
        // Pressed flat against the wall the stroke's centre is at 1.25 - 0.15 = 1.1, so 1.3 leaves
        // some slack but fails if it is pushed through.
        Assert.True(stroke.Transform.Position.Z < 1.3f, $"the wall still holds the stroke: {stroke.Transform.Position}");
    }
}
