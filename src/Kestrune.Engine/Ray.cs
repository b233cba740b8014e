using System.Numerics;

namespace Kestrune.Engine;

/// <summary>A half-line from an origin along a unit direction.</summary>
public readonly struct Ray
{
    public Ray(Vector3 origin, Vector3 direction)
    {
        this.origin = origin;
        this.direction = Vec3.Normalize(direction);
    }

    public Vector3 origin { get; }

    /// <summary>Always unit length (or zero for a zero direction).</summary>
    public Vector3 direction { get; }

    public Vector3 GetPoint(float distance) => origin + direction * distance;

    public override string ToString() => "Origin: " + origin + ", Dir: " + direction;
}
