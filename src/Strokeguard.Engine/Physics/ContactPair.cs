using System.Numerics;

namespace Strokeguard.Engine;

/// <summary>
/// Two objects in touch (contacts: the objects standing for their bodies) or a trigger and a collider
/// (triggers), with the colliders that first met and where. A pair still in touch after a step is the same object,
/// refilled: steady contacts cost no allocation a step.
/// </summary>
internal sealed class ContactPair(ShapeEntry a, ShapeEntry b, GameObject ownerA, GameObject ownerB)
{
    public ShapeEntry A { get; private set; } = a;

    public ShapeEntry B { get; private set; } = b;

    public GameObject OwnerA { get; private set; } = ownerA;

    public GameObject OwnerB { get; private set; } = ownerB;

    public Vector3 Point { get; private set; }

    /// <summary>Points from A towards B.</summary>
    public Vector3 Normal { get; private set; }

    /// <summary>Velocity of B relative to A.</summary>
    public Vector3 RelativeVelocity { get; private set; }

    /// <summary>Shape pair order of the representative colliders, lowest wins.</summary>
    public long Rank => RankOf(A, B);

    public static long RankOf(ShapeEntry a, ShapeEntry b) => ((long)a.Seq << 32) | (uint)b.Seq;

    /// <summary>This pair, filled anew.</summary>
    public ContactPair Set(ShapeEntry a, ShapeEntry b, GameObject ownerA, GameObject ownerB, Vector3 point, Vector3 normal, Vector3 relative)
    {
        (A, B, OwnerA, OwnerB) = (a, b, ownerA, ownerB);
        (Point, Normal, RelativeVelocity) = (point, normal, relative);
        return this;
    }
}
