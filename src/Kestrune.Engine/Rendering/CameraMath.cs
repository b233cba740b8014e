using System.Numerics;

namespace Kestrune.Engine.Rendering;

/// <summary>
/// Camera projections in the engine's conventions. Viewport points run from (0, 0) at the bottom
/// left to (1, 1) at the top right of the camera's rectangle; their z is the distance in world
/// units in front of the camera, along its forward axis. Screen points are pixels, origin bottom-left.
/// </summary>
public static class CameraMath
{
    /// <summary>World to camera space: x right, y up, z forward (left-handed). Scale is ignored.</summary>
    public static Matrix4x4 WorldToCamera(in CameraView view)
    {
        var cameraToWorld = Matrix4x4.CreateFromQuaternion(view.Rotation) * Matrix4x4.CreateTranslation(view.Position);
        Matrix4x4.Invert(cameraToWorld, out var worldToCamera);
        return worldToCamera;
    }

    /// <summary>Half the height and half the width of the view at one unit of depth (perspective) or in total (orthographic).</summary>
    static Vector2 HalfExtents(in CameraView view)
    {
        float halfHeight = view.Orthographic
            ? view.OrthographicSize
            : MathF.Tan(view.FieldOfView * (MathF.PI / 360f));
        return new Vector2(halfHeight * view.Aspect, halfHeight);
    }

    public static Vector3 WorldToViewportPoint(in CameraView view, Vector3 world)
    {
        var p = Vector3.Transform(world, WorldToCamera(view));
        var half = HalfExtents(view);
        float depth = view.Orthographic ? 1f : p.Z;
        if (MathF.Abs(depth) < 1e-7f) depth = depth < 0 ? -1e-7f : 1e-7f;
        float x = p.X / (depth * half.X);
        float y = p.Y / (depth * half.Y);
        return new Vector3(x * 0.5f + 0.5f, y * 0.5f + 0.5f, p.Z);
    }

    public static Vector3 WorldToScreenPoint(in CameraView view, Vector3 world)
    {
        var v = WorldToViewportPoint(view, world);
        return ViewportToScreen(view, v);
    }

    public static Vector3 ViewportToScreen(in CameraView view, Vector3 viewport)
        => new(view.PixelX + viewport.X * view.PixelWidth, view.PixelY + viewport.Y * view.PixelHeight, viewport.Z);

    public static Vector3 ScreenToViewport(in CameraView view, Vector3 screen)
        => new(view.PixelWidth > 0 ? (screen.X - view.PixelX) / view.PixelWidth : 0,
               view.PixelHeight > 0 ? (screen.Y - view.PixelY) / view.PixelHeight : 0,
               screen.Z);

    /// <summary>The world point at a viewport position, <c>viewport.Z</c> world units in front of the camera.</summary>
    public static Vector3 ViewportToWorldPoint(in CameraView view, Vector3 viewport)
    {
        var half = HalfExtents(view);
        float depth = view.Orthographic ? 1f : viewport.Z;
        var local = new Vector3((viewport.X * 2 - 1) * half.X * depth, (viewport.Y * 2 - 1) * half.Y * depth, viewport.Z);
        return view.Position + Vector3.Transform(local, view.Rotation);
    }

    /// <summary>
    /// The ray through a screen pixel: it starts on the near clip plane and its direction has unit length.
    /// </summary>
    public static Ray ScreenPointToRay(in CameraView view, Vector2 screen)
    {
        var v = ScreenToViewport(view, new Vector3(screen, 0));
        var half = HalfExtents(view);
        float nx = v.X * 2 - 1, ny = v.Y * 2 - 1;
        if (view.Orthographic)
        {
            var local = new Vector3(nx * half.X, ny * half.Y, view.NearClip);
            return new Ray(view.Position + Vector3.Transform(local, view.Rotation), Vector3.Transform(Vector3.UnitZ, view.Rotation));
        }
        var direction = new Vector3(nx * half.X, ny * half.Y, 1f);
        var origin = direction * view.NearClip;
        return new Ray(view.Position + Vector3.Transform(origin, view.Rotation),
                       Vector3.Normalize(Vector3.Transform(direction, view.Rotation)));
    }
}
