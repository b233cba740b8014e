using System.Numerics;

namespace Kestrune.Engine.Physics;

/// <summary>Where a query met a shape: world point, surface normal and distance along the query.</summary>
public readonly struct ShapeHit(PhysicsShape shape, Vector3 point, Vector3 normal, float distance)
{
    public PhysicsShape Shape { get; } = shape;

    public Vector3 Point { get; } = point;

    public Vector3 Normal { get; } = normal;

    public float Distance { get; } = distance;
}
