/*
 * Simulates one crowded scene twice in the same process and demands bit-identical results. Run
 * builds the scene in a host of its own, steps it 180 times and folds the final poses into a hash;
 * the test compares two such hashes. Creation order, step count and hashing order are all part of
 * the result, so none of them may vary between calls.
 */
using System.Numerics;

namespace Strokeguard.Engine.Tests;

[Collection("engine")]
public sealed class PhysicsDeterminismTests
{
    /// <summary>A pile of boxes, a locked stroke and three pushers, run for three seconds; a hash of every pose.</summary>
    internal static (ulong Hash, float Moved) Run()
    {
        using var host = new HeadlessHost(new HeadlessOptions());
        PhysicsKit.Ground();
        var boxes = new List<GameObject>();
        for (int i = 0; i < 12; i++)
        {
            // The integer division i / 4 picks the layer and i % 4 the column: i = 5 gives x =
            // -0.5, y = 2.1, z = 3.5.
            boxes.Add(PhysicsKit.Box($"box{i}", new Vector3((i % 4) - 1.5f, 1 + (i / 4 * 1.1f), 3 + (0.1f * i)), mass: 1));
        }
        GameObject stroke = PhysicsKit.Compound("stroke", new Vector3(0, 0.7f, 0), pieces: 40, spacing: 0.25f, mass: 1,
            constraints: (RigidbodyConstraints)84);
        var pushers = new List<Rigidbody>();
        for (int i = 0; i < 3; i++)
        {
            GameObject p = PhysicsKit.Box($"pusher{i}", new Vector3(-3 + (2.5f * i), 0.5f, -2 - (0.7f * i)), mass: 2);
            pushers.Add(p.GetComponent<Rigidbody>()!);
        }
        host.Step();
        for (int f = 0; f < 180; f++)
        {
            foreach (Rigidbody rb in pushers)
            {
                rb.Velocity = new Vector3(0, rb.Velocity.Y, 3);
            }
            host.Step();
        }
        ulong h = 14695981039346656037UL;
        foreach (GameObject o in boxes.Append(stroke).Concat(pushers.Select(p => p.GameObject)))
        {
            Vector3 p = o.Transform.Position;
            Quaternion q = o.Transform.Rotation;
            foreach (float v in new[] { p.X, p.Y, p.Z, q.X, q.Y, q.Z, q.W })
            {
                // Mixes in the raw bits, so there is no tolerance: even 0 and -0 differ. The
                // multiplication wraps around, and being odd the factor never merges two different
                // states.
                h = (h ^ BitConverter.SingleToUInt32Bits(v)) * 1099511628211UL;
            }
        }
        return (h, stroke.Transform.Position.Z);
    }

    [Fact]
    public void SameScene_RunTwice_GivesTheSameStateHash()
    {
        (ulong first, float moved) = Run();
        (ulong second, _) = Run();
        // A scene in which nothing moved would also hash equal, so the stroke must first have been
        // shoved more than 1 unit from z = 0.
        Assert.True(moved > 1f, "the scene did something");
        Assert.Equal(first, second);
    }
}
