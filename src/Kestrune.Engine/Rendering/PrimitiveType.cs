/*
 * Names the primitive shapes; their order must match the table PrimitiveMeshes.Get indexes.
 */
namespace Kestrune.Engine.Rendering;

public enum PrimitiveType
{
    Sphere,
    Capsule,
    Cylinder,
    Cube,
    Plane,
    Quad,
}
