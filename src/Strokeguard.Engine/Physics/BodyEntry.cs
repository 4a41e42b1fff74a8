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

    // a static body (every stroke piece while it is drawn) never moves: what only a moving body needs is kept
    // apart, made for rigid bodies alone; a static body reads its defaults and ignores writes
    private readonly MotionState? _motion = component is null ? null : new();

    public Vector3 PrevPosition
    {
        get => _motion?.PrevPosition ?? default;
        set => _motion?.PrevPosition = value;
    }

    public Quaternion PrevRotation
    {
        get => _motion?.PrevRotation ?? Quaternion.Identity;
        set => _motion?.PrevRotation = value;
    }

    public Vector3 CurPosition
    {
        get => _motion?.CurPosition ?? default;
        set => _motion?.CurPosition = value;
    }

    public Quaternion CurRotation
    {
        get => _motion?.CurRotation ?? Quaternion.Identity;
        set => _motion?.CurRotation = value;
    }

    /// <summary>Velocity change waiting for the next step (forces act over a step).</summary>
    public Vector3 PendingLinear
    {
        get => _motion?.PendingLinear ?? default;
        set => _motion?.PendingLinear = value;
    }

    public Vector3 PendingAngular
    {
        get => _motion?.PendingAngular ?? default;
        set => _motion?.PendingAngular = value;
    }

    public Vector3? MoveTarget
    {
        get => _motion?.MoveTarget;
        set => _motion?.MoveTarget = value;
    }

    public Quaternion? RotateTarget
    {
        get => _motion?.RotateTarget;
        set => _motion?.RotateTarget = value;
    }

    public float AppliedMass
    {
        get => _motion?.AppliedMass ?? float.NaN;
        set => _motion?.AppliedMass = value;
    }

    public int SolidCount { get; set; }

    /// <summary>The centre-of-mass pose after the last step that left the body finite.</summary>
    public Jitter2.LinearMath.JVector SafePosition
    {
        get => _motion?.SafePosition ?? default;
        set => _motion?.SafePosition = value;
    }

    public Jitter2.LinearMath.JQuaternion SafeOrientation
    {
        get => _motion?.SafeOrientation ?? Jitter2.LinearMath.JQuaternion.Identity;
        set => _motion?.SafeOrientation = value;
    }

    /// <summary>The object that stands for this body in contact pairs.</summary>
    public GameObject Owner => Component?.GameObject ?? Root.GameObject;

    private sealed class MotionState
    {
        public Vector3 PrevPosition;
        public Quaternion PrevRotation = Quaternion.Identity;
        public Vector3 CurPosition;
        public Quaternion CurRotation = Quaternion.Identity;
        public Vector3 PendingLinear;
        public Vector3 PendingAngular;
        public Vector3? MoveTarget;
        public Quaternion? RotateTarget;
        public float AppliedMass = float.NaN;
        public Jitter2.LinearMath.JVector SafePosition;
        public Jitter2.LinearMath.JQuaternion SafeOrientation = Jitter2.LinearMath.JQuaternion.Identity;
    }
}
