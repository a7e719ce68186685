namespace Skidline.Engine.Physics;

/// <summary>How a force or torque is applied.</summary>
public enum ForceMode
{
    /// <summary>Newtons, spread over the step, scaled by mass.</summary>
    Force,

    /// <summary>m/s², spread over the step, mass ignored.</summary>
    Acceleration,

    /// <summary>N·s, at once, scaled by mass.</summary>
    Impulse,

    /// <summary>m/s, at once, mass ignored.</summary>
    VelocityChange,
}

/// <summary>Discrete tests contacts at step ends; continuous sweeps fast bodies so they cannot tunnel.</summary>
public enum CollisionDetectionMode
{
    Discrete,
    Continuous,
}

/// <summary>How a body's drawn pose is placed between physics steps.</summary>
public enum RigidbodyInterpolation
{
    None,

    /// <summary>Blends the last two step poses (drawn up to one step late, always smooth).</summary>
    Interpolate,

    /// <summary>Predicts from the last pose and velocity (current, but overshoots on impacts).</summary>
    Extrapolate,
}

/// <summary>Axes along or about which a body may not move.</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 1 << 1,
    FreezePositionY = 1 << 2,
    FreezePositionZ = 1 << 3,
    FreezeRotationX = 1 << 4,
    FreezeRotationY = 1 << 5,
    FreezeRotationZ = 1 << 6,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}
