using System.Numerics;
using Jitter2.Dynamics;

namespace Strokeguard.Engine;

/// <summary>
/// One Jitter body: a <see cref="Rigidbody"/> with the colliders at and below it, or a single static collider.
/// The Jitter body sits at the centre of mass; <see cref="ComLocal"/> leads from the root transform to it.
/// </summary>
internal sealed class BodyEntry(RigidBody jitter, Rigidbody? component, Transform root, int seq, int shapeCapacity = 0)
{
    public RigidBody Jitter { get; } = jitter;

    /// <summary>The rigid body component, null for a static collider.</summary>
    public Rigidbody? Component { get; } = component;

    public Transform Root { get; } = root;

    public int Seq { get; } = seq;

    public bool IsStatic => Component is null;

    /// <summary>
    /// A static body gathering the colliders of an object about to become one rigid body (see
    /// <see cref="Physics.PrepareBody"/>): each collider still stands for itself in contacts.
    /// </summary>
    public bool IsGathering { get; init; }

    /// <summary>A static collider's body whose collider is to be gathered: it and the gathering body never pair.</summary>
    public bool ToBeGathered { get; set; }

    public List<ShapeEntry> Shapes { get; } = new(shapeCapacity);

    public bool Dirty { get; set; } = true;

    public bool Removed { get; set; }

    /// <summary>Pose versions of the root chain when the body last wrote or read it.</summary>
    public ulong RootKey { get; set; }

    public Vector3 BuiltScale { get; set; }

    public Vector3 ComLocal { get; set; }

    public Vector3 PrevPosition { get; set; }

    public Quaternion PrevRotation { get; set; } = Quaternion.Identity;

    public Vector3 CurPosition { get; set; }

    public Quaternion CurRotation { get; set; } = Quaternion.Identity;

    /// <summary>Velocity change waiting for the next step (forces act over a step).</summary>
    public Vector3 PendingLinear { get; set; }

    public Vector3 PendingAngular { get; set; }

    public Vector3? MoveTarget { get; set; }

    public Quaternion? RotateTarget { get; set; }

    public float AppliedMass { get; set; } = float.NaN;

    public int SolidCount { get; set; }

    /// <summary>The centre-of-mass pose after the last step that left the body finite.</summary>
    public Jitter2.LinearMath.JVector SafePosition { get; set; }

    public Jitter2.LinearMath.JQuaternion SafeOrientation { get; set; } = Jitter2.LinearMath.JQuaternion.Identity;

    /// <summary>The object that stands for this body in contact pairs.</summary>
    public GameObject Owner => Component?.GameObject ?? Root.GameObject;
}
