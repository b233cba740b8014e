using System.Numerics;

namespace Kestrune.Engine.Input;

/// <summary>A desktop has no gyroscope: this one is always at rest.</summary>
public sealed class Gyroscope
{
    public bool enabled { get; set; }
    public Quaternion attitude => Quaternion.Identity;
    public Vector3 rotationRate => Vector3.Zero;
    public Vector3 rotationRateUnbiased => Vector3.Zero;
    public Vector3 gravity => new(0, -1, 0);
    public Vector3 userAcceleration => Vector3.Zero;
    public float updateInterval { get; set; } = 1f / 60f;
}
