namespace Kickstand.Engine;

/// <summary>How a push on a rigid body is applied.</summary>
public enum ForceMode
{
    /// <summary>Acts over the physics step; divided by mass (or inertia for torques).</summary>
    Force,
    /// <summary>Acts over the physics step; independent of mass and inertia.</summary>
    Acceleration,
    /// <summary>Acts at once; divided by mass (or inertia for torques).</summary>
    Impulse,
    /// <summary>Acts at once; independent of mass and inertia.</summary>
    VelocityChange,
}
