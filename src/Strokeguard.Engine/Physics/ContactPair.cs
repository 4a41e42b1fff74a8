using System.Numerics;

namespace Strokeguard.Engine;

/// <summary>
/// Two objects in touch (contacts: the objects standing for their bodies) or a trigger and a collider
/// (triggers), with the colliders that first met and where.
/// </summary>
internal sealed record ContactPair(ShapeEntry A, ShapeEntry B, GameObject OwnerA, GameObject OwnerB)
{
    public Vector3 Point { get; init; }

    /// <summary>Points from A towards B.</summary>
    public Vector3 Normal { get; init; }

    /// <summary>Velocity of B relative to A.</summary>
    public Vector3 RelativeVelocity { get; init; }

    /// <summary>Shape pair order of the representative colliders, lowest wins.</summary>
    public long Rank => ((long)A.Seq << 32) | (uint)B.Seq;
}
