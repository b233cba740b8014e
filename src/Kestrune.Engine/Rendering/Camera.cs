using System.Numerics;

namespace Kestrune.Engine.Rendering;

/// <summary>
/// A view of the world, drawn by the host after each frame; cameras draw in ascending
/// <see cref="depth"/>. Conventions: the camera looks along its transform's forward (+Z), angles in
/// degrees, screen pixels with the origin bottom-left and Y up, viewport 0..1 over <see cref="rect"/>.
/// </summary>
public sealed class Camera : Behaviour
{
    public const string MainCameraTag = "MainCamera";

    float fieldOfViewValue = 60f;
    float orthographicSizeValue = 5f;
    float near = 0.3f;
    float far = 1000f;
    Rect viewportRect = new(0, 0, 1, 1);

    public Camera()
    {
        RenderRegistry.Current?.Cameras.Add(this);
    }

    /// <summary>The first enabled camera tagged "MainCamera" on an active object, or null.</summary>
    public static Camera? main
    {
        get
        {
            var registry = RenderRegistry.Current;
            if (registry is null) return null;
            var cameras = registry.Cameras;
            RenderRegistry.Prune(cameras);
            for (int i = 0; i < cameras.Count; i++)
            {
                var c = cameras[i];
                if (c.isLive && c.CompareTag(MainCameraTag)) return c;
            }
            return null;
        }
    }

    /// <summary>The enabled cameras on active objects.</summary>
    public static Camera[] allCameras
    {
        get
        {
            var registry = RenderRegistry.Current;
            if (registry is null) return [];
            RenderRegistry.Prune(registry.Cameras);
            var result = new List<Camera>(registry.Cameras.Count);
            foreach (var c in registry.Cameras)
                if (c.isLive) result.Add(c);
            return [.. result];
        }
    }

    public static int allCamerasCount
    {
        get
        {
            var registry = RenderRegistry.Current;
            if (registry is null) return 0;
            RenderRegistry.Prune(registry.Cameras);
            int n = 0;
            foreach (var c in registry.Cameras)
                if (c.isLive) n++;
            return n;
        }
    }

    /// <summary>Vertical field of view in degrees, 1 to 179.</summary>
    public float fieldOfView
    {
        get => fieldOfViewValue;
        set => fieldOfViewValue = Math.Clamp(value, 1e-2f, 179f);
    }

    public bool orthographic { get; set; }

    /// <summary>Half the view's height in world units, when orthographic.</summary>
    public float orthographicSize
    {
        get => orthographicSizeValue;
        set => orthographicSizeValue = value;
    }

    public float nearClipPlane
    {
        get => near;
        set => near = MathF.Max(value, 1e-4f);
    }

    public float farClipPlane
    {
        get => far;
        set => far = value;
    }

    /// <summary>Layers drawn: bit N set draws objects on layer N.</summary>
    public int cullingMask { get; set; } = -1;

    /// <summary>Cameras draw lowest first; later ones draw over earlier ones.</summary>
    public float depth { get; set; }

    public CameraClearFlags clearFlags { get; set; } = CameraClearFlags.Skybox;

    public Color backgroundColor { get; set; } = new(0.19215687f, 0.3019608f, 0.4745098f, 0f);

    /// <summary>
    /// A full-screen filter over what this camera drew (a material of <see cref="Shader.radialBlur"/>), or
    /// none. The camera then draws into a picture of its own size first; later cameras and the UI are not filtered.
    /// </summary>
    public Material? screenFilter { get; set; }

    /// <summary>The part of the screen drawn into, 0..1 from the bottom-left.</summary>
    public Rect rect
    {
        get => viewportRect;
        set => viewportRect = Rect.MinMaxRect(Math.Clamp(value.xMin, 0, 1), Math.Clamp(value.yMin, 0, 1), Math.Clamp(value.xMax, 0, 1), Math.Clamp(value.yMax, 0, 1));
    }

    /// <summary>The part of the screen drawn into, in pixels from the bottom-left.</summary>
    public Rect pixelRect
    {
        get
        {
            float w = Screen.width, h = Screen.height;
            return new Rect(viewportRect.x * w, viewportRect.y * h, viewportRect.width * w, viewportRect.height * h);
        }
    }

    public int pixelWidth => (int)MathF.Round(pixelRect.width);
    public int pixelHeight => (int)MathF.Round(pixelRect.height);

    public float aspect
    {
        get
        {
            var r = pixelRect;
            return r.height > 0 ? r.width / r.height : 1f;
        }
    }

    internal bool isLive => RenderRegistry.IsLive(this, enabled);

    /// <summary>The view as plain data for the projection maths and the backend.</summary>
    public CameraView view
    {
        get
        {
            var r = pixelRect;
            var t = transform;
            return new CameraView(t.position, t.rotation, fieldOfViewValue, orthographic, orthographicSizeValue, near, far, r.x, r.y, r.width, r.height);
        }
    }

    public Matrix4x4 worldToCameraMatrix => CameraMath.WorldToCamera(view);

    /// <summary>Screen pixels (origin bottom-left); z is the distance in front of the camera in world units.</summary>
    public Vector3 WorldToScreenPoint(Vector3 position) => CameraMath.WorldToScreenPoint(view, position);

    public Vector3 WorldToViewportPoint(Vector3 position) => CameraMath.WorldToViewportPoint(view, position);

    /// <summary>The world point at a viewport position, <c>position.Z</c> world units in front of the camera.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 position) => CameraMath.ViewportToWorldPoint(view, position);

    public Vector3 ScreenToWorldPoint(Vector3 position)
    {
        var v = view;
        return CameraMath.ViewportToWorldPoint(v, CameraMath.ScreenToViewport(v, position));
    }

    public Vector3 ScreenToViewportPoint(Vector3 position) => CameraMath.ScreenToViewport(view, position);

    public Vector3 ViewportToScreenPoint(Vector3 position) => CameraMath.ViewportToScreen(view, position);

    /// <summary>The ray from the near plane through a screen pixel (z of the point is ignored).</summary>
    public Ray ScreenPointToRay(Vector3 position) => CameraMath.ScreenPointToRay(view, new Vector2(position.X, position.Y));

    public Ray ViewportPointToRay(Vector3 position)
    {
        var v = view;
        var screen = CameraMath.ViewportToScreen(v, position);
        return CameraMath.ScreenPointToRay(v, new Vector2(screen.X, screen.Y));
    }
}
