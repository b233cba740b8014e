namespace Kestrune.Engine.Physics;

/// <summary>The primitive a collider shape is made of.</summary>
public enum ShapeKind
{
    Box,
    Sphere,
    Capsule,
}
