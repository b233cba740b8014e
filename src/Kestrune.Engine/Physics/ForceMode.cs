namespace Kestrune.Engine.Physics;

/// <summary>How <see cref="Rigidbody.AddForce(System.Numerics.Vector3, ForceMode)"/> applies its vector.</summary>
public enum ForceMode
{
    /// <summary>A force (mass * units/s²) over the next fixed step.</summary>
    Force = 0,

    /// <summary>An acceleration (units/s²) over the next fixed step, mass ignored.</summary>
    Acceleration = 5,

    /// <summary>An instant change of momentum (mass * units/s).</summary>
    Impulse = 1,

    /// <summary>An instant change of velocity, mass ignored.</summary>
    VelocityChange = 2,
}
