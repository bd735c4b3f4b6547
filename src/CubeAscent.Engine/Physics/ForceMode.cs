namespace CubeAscent.Engine;

public enum ForceMode
{
    /// <summary>Continuous force (mass-dependent) applied over one physics step.</summary>
    Force,
    /// <summary>Instant momentum change: velocity changes by J / mass.</summary>
    Impulse,
    /// <summary>Mass-independent acceleration over one physics step.</summary>
    Acceleration,
    /// <summary>Instant, mass-independent velocity change.</summary>
    VelocityChange,
}
