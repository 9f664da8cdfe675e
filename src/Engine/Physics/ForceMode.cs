namespace Ragsprint.Engine.Physics;

/// <summary>How a force or torque argument is interpreted.</summary>
public enum ForceMode
{
    /// <summary>Newtons (or N·m), applied over the coming step: Δv = F/m·dt.</summary>
    Force,
    /// <summary>m/s² (or rad/s²), mass ignored: Δv = a·dt.</summary>
    Acceleration,
    /// <summary>N·s, applied at once: Δv = J/m.</summary>
    Impulse,
    /// <summary>m/s (or rad/s), mass ignored.</summary>
    VelocityChange,
}
