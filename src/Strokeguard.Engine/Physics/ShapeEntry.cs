namespace Strokeguard.Engine;

/// <summary>What the physics world knows of one collider: the body it is part of and its Jitter shape.</summary>
internal sealed class ShapeEntry(Collider collider, int seq)
{
    public Collider Collider { get; } = collider;

    /// <summary>Registration order; keeps event order the same from run to run.</summary>
    public int Seq { get; } = seq;

    public BodyEntry? Body { get; set; }

    /// <summary>The static body made for this collider alone, while it has one.</summary>
    public BodyEntry? StaticBody { get; set; }

    public PieceShape? Shape { get; set; }

    /// <summary>Pose versions between the collider and its body's root when the shape was built.</summary>
    public ulong LocalKey { get; set; }

    public bool IsTrigger { get; set; }

    public bool InWorld => Shape is not null;
}
