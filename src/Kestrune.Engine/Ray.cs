/*
 * Pairs a start point with a direction that the constructor normalises, so GetPoint can treat its
 * argument as a distance in world units.
 */
using System.Numerics;

namespace Kestrune.Engine;

/// <summary>A half-line in world space; the direction is kept at unit length.</summary>
public readonly struct Ray
{
    public Ray(Vector3 origin, Vector3 direction)
    {
        this.origin = origin;
        float length = direction.Length();
        // Dividing by a zero length would give NaN components, so a direction of length 1e-12 or
        // less becomes +Z.
        this.direction = length > 1e-12f ? direction / length : Vector3.UnitZ;
    }

    public Vector3 origin { get; }
    public Vector3 direction { get; }

    public Vector3 GetPoint(float distance) => origin + direction * distance;

    public override string ToString() => string.Create(System.Globalization.CultureInfo.InvariantCulture,
        $"Origin: ({origin.X:F2}, {origin.Y:F2}, {origin.Z:F2}), Dir: ({direction.X:F2}, {direction.Y:F2}, {direction.Z:F2})");
}
