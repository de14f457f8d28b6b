namespace CityDrive.Engine;

/// <summary>How a force or torque given to a rigid body is read.</summary>
public enum ForceMode
{
    /// <summary>Newtons (N m), applied continuously over the physics step; mass matters.</summary>
    Force,
    /// <summary>N s (N m s), applied at once; mass matters.</summary>
    Impulse,
    /// <summary>m/s (rad/s) added at once; mass ignored.</summary>
    VelocityChange,
    /// <summary>m/s² (rad/s²) over the physics step; mass ignored.</summary>
    Acceleration,
}

public enum CollisionDetectionMode
{
    Discrete,
    /// <summary>Fast bodies do not pass through thin walls.</summary>
    Continuous,
}
