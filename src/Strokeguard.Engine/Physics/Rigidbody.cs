using System.Numerics;

namespace Strokeguard.Engine;

/// <summary>A moving body made of the colliders of its object and of its children.</summary>
public sealed class Rigidbody : Component, IEngineComponent
{
    private bool _isKinematic;
    private RigidbodyConstraints _constraints;
    private float _mass = 1f;

    /// <summary>Mass in kilograms.</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            _mass = value > 0f && float.IsFinite(value) ? value : 1e-3f;
            GameObject?.Runtime?.Physics.OnBodyChanged(this);
        }
    }

    /// <summary>Linear drag per second.</summary>
    public float Drag { get; set; }

    /// <summary>Angular drag per second.</summary>
    public float AngularDrag { get; set; } = 0.05f;

    /// <summary>Whether gravity pulls it.</summary>
    public bool UseGravity { get; set; } = true;

    /// <summary>A kinematic body is moved by code only and pushes dynamic ones.</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            _isKinematic = value;
            GameObject?.Runtime?.Physics.OnBodyChanged(this);
        }
    }

    /// <summary>Axes it may not move or turn along.</summary>
    public RigidbodyConstraints Constraints
    {
        get => _constraints;
        set
        {
            _constraints = value;
            GameObject?.Runtime?.Physics.OnBodyChanged(this);
        }
    }

    /// <summary>How drawing places it between steps.</summary>
    public RigidbodyInterpolation Interpolation { get; set; }

    /// <summary>Discrete or continuous collision detection.</summary>
    public CollisionDetectionMode CollisionDetection { get; set; }

    /// <summary>A force applied on every step.</summary>
    public Vector3 ConstantForce { get; set; }

    /// <summary>
    /// Speed (units and radians per second) below which the body may fall asleep; negative picks by kind:
    /// 0.1 for a single free body, 0.02 for a compound or axis-locked one so that a slow drift goes on.
    /// </summary>
    public float SleepThreshold { get; set; } = -1f;

    /// <summary>World velocity.</summary>
    public Vector3 Velocity
    {
        get => GameObject?.Runtime?.Physics.GetVelocity(this) ?? Vector3.Zero;
        set => GameObject?.Runtime?.Physics.SetVelocity(this, value);
    }

    /// <summary>World angular velocity in radians per second.</summary>
    public Vector3 AngularVelocity
    {
        get => GameObject?.Runtime?.Physics.GetAngularVelocity(this) ?? Vector3.Zero;
        set => GameObject?.Runtime?.Physics.SetAngularVelocity(this, value);
    }

    /// <summary>World position of the body.</summary>
    public Vector3 Position => Transform.Position;

    /// <summary>Whether the body is asleep.</summary>
    public bool IsSleeping => GameObject?.Runtime?.Physics.IsSleeping(this) ?? false;

    /// <summary>Pose for drawing, between the last two steps when interpolating.</summary>
    public (Vector3 Position, Quaternion Rotation) DrawPose => GameObject?.Runtime?.Physics.GetDrawPose(this) ?? (Transform.Position, Transform.Rotation);

    /// <summary>Applies a force or impulse at the centre of mass.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force) => GameObject?.Runtime?.Physics.AddForce(this, force, mode);

    /// <summary>Applies a torque or angular impulse.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force) => GameObject?.Runtime?.Physics.AddTorque(this, torque, mode);

    /// <summary>Wakes the body.</summary>
    public void WakeUp() => GameObject?.Runtime?.Physics.WakeUp(this);

    /// <summary>Moves a kinematic body to a position by the next step.</summary>
    public void MovePosition(Vector3 position) => GameObject?.Runtime?.Physics.MovePosition(this, position);

    /// <summary>Turns a kinematic body to a rotation by the next step.</summary>
    public void MoveRotation(Quaternion rotation) => GameObject?.Runtime?.Physics.MoveRotation(this, rotation);

    void IEngineComponent.Attach(Runtime runtime) => runtime.Physics.AddBody(this);

    void IEngineComponent.Detach(Runtime runtime) => runtime.Physics.RemoveBody(this);
}
