using System.Numerics;

namespace Kestrune.Engine.Rendering;

/// <summary>
/// Everything the projection maths needs about a camera, in the engine's conventions: world
/// position and rotation (left-handed, Y up, the camera looking along its local +Z), a vertical
/// field of view in degrees, clip distances in world units and the pixel rectangle it draws into
/// (origin bottom-left, Y up).
/// </summary>
public readonly record struct CameraView(
    Vector3 Position,
    Quaternion Rotation,
    float FieldOfView,
    bool Orthographic,
    float OrthographicSize,
    float NearClip,
    float FarClip,
    float PixelX,
    float PixelY,
    float PixelWidth,
    float PixelHeight)
{
    public float Aspect => PixelHeight > 0 ? PixelWidth / PixelHeight : 1f;
}
