namespace Strokeguard.Engine;

/// <summary>Axes a rigid body may not move or turn along; the values are the game's bit flags.</summary>
[Flags]
public enum RigidbodyConstraints
{
    /// <summary>Free.</summary>
    None = 0,

    /// <summary>No motion along x.</summary>
    FreezePositionX = 2,

    /// <summary>No motion along y.</summary>
    FreezePositionY = 4,

    /// <summary>No motion along z.</summary>
    FreezePositionZ = 8,

    /// <summary>No turning about x.</summary>
    FreezeRotationX = 16,

    /// <summary>No turning about y.</summary>
    FreezeRotationY = 32,

    /// <summary>No turning about z.</summary>
    FreezeRotationZ = 64,

    /// <summary>No motion at all.</summary>
    FreezePosition = 14,

    /// <summary>No turning at all.</summary>
    FreezeRotation = 112,

    /// <summary>Neither.</summary>
    FreezeAll = 126,
}

/// <summary>How drawing places a body between physics steps.</summary>
public enum RigidbodyInterpolation
{
    /// <summary>At the last step's pose.</summary>
    None,

    /// <summary>Between the last two steps' poses.</summary>
    Interpolate,

    /// <summary>Ahead of the last step by the velocity.</summary>
    Extrapolate,
}

/// <summary>Collision detection mode.</summary>
public enum CollisionDetectionMode
{
    /// <summary>Contacts at the steps' poses.</summary>
    Discrete,

    /// <summary>Sweeps fast bodies between steps so that they do not tunnel.</summary>
    Continuous,

    /// <summary>As Continuous, for bodies that hit other continuous ones.</summary>
    ContinuousDynamic,

    /// <summary>As Continuous.</summary>
    ContinuousSpeculative,
}

/// <summary>How a force is applied.</summary>
public enum ForceMode
{
    /// <summary>A continuous force over the step (mass-dependent).</summary>
    Force,

    /// <summary>A continuous acceleration (mass-independent).</summary>
    Acceleration,

    /// <summary>An instant impulse (mass-dependent).</summary>
    Impulse,

    /// <summary>An instant velocity change.</summary>
    VelocityChange,
}
