using System.Numerics;
using Kestrune.Engine;
using Kestrune.Engine.Input;
using Kestrune.Engine.Rendering;
using Kestrune.Engine.Storage;
using Kestrune.Engine.UI;

namespace Kestrune.Hud;

/// <summary>
/// The minimap engine without a second drawn view: an orthographic camera that is never drawn follows the target
/// from above and turns with its heading; its viewport gives the map picture's corner texture coordinates and every
/// icon's place, so the picture and the icons share one projection. A rectangular map, clipped by its mask.
/// </summary>
public class MiniMapRig : MonoBehaviour
{
    public const string MMHeightKey = "MinimapCameraHeight";

    public Transform? m_TargetXXX;
    public Transform? m_FullScreenTarget;
    public Camera? MMCamera;
    public float maxHeight = 80f;
    public float minHeight = 5f;
    public float curHeight = 80f;
    /// <summary>The camera's orthographic size the view moves toward.</summary>
    public float height = 60f;
    public float LerpHeight = 8f;
    public int scrollSensitivity = 3;
    public bool DynamicRotation = true;
    public bool SmoothRotation = true;
    public float LerpRotation = 8f;
    public RectTransform? MMUIRoot;
    public RectTransform? PlayerIcon;
    public MiniMapPicture? Picture;
    /// <summary>The map's world area: x, z of its lower corner, width along x, depth along z.</summary>
    public Rect WorldSpace = new(0, 0, 100, 100);
    [NonSerialized] public Vector3 DragOffset;
    [NonSerialized] Transform? __old_target;
    [NonSerialized] float yaw;

    public static bool isHide;
    public static bool isFullScreen;
    public static Camera? MiniMapCamera;
    public static RectTransform? MapUIRoot;

    readonly Vector2[] corners = new Vector2[4];

    /// <summary>The followed object: the full-screen target while the map is hidden and one is set.</summary>
    public Transform? m_Target
    {
        get => (isHide || isFullScreen) && m_FullScreenTarget is not null && m_FullScreenTarget ? m_FullScreenTarget : m_TargetXXX;
        set => m_TargetXXX = value;
    }

    public Transform Target => m_Target is { } t && t ? t : transform;

    public Vector3 TargetPosition => m_Target is { } t && t ? t.position : Vector3.Zero;

    public Vector2 RootSize => MMUIRoot is null ? Vector2.Zero : MMUIRoot.rect.size;

    public override void Awake()
    {
        if (MMCamera is null)
        {
            var go = new GameObject("MiniMapCamera");
            go.transform.SetParent(transform, false);
            MMCamera = go.AddComponent<Camera>();
        }
        MMCamera.orthographic = true;
        MMCamera.enabled = false;  // projection maths only: it is never drawn
        height = curHeight;
        MMCamera.orthographicSize = height;
        MiniMapCamera = MMCamera;
        MapUIRoot = MMUIRoot;
        isHide = false;
    }

    public override void OnDestroy()
    {
        if (ReferenceEquals(MiniMapCamera, MMCamera)) MiniMapCamera = null;
        if (ReferenceEquals(MapUIRoot, MMUIRoot)) MapUIRoot = null;
    }

    public override void Update()
    {
        if (m_Target is null || !m_Target || MMCamera is null) return;
        float dt = Time.deltaTime;
        if (Input.GetKeyDown(KeyCode.KeypadMinus) && height < maxHeight) ChangeHeight(true);
        if (Input.GetKeyDown(KeyCode.KeypadPlus) && height > minHeight) ChangeHeight(false);
        PositionControll(dt);
        RotationControll(dt);
        MMCamera.orthographicSize += (height - MMCamera.orthographicSize) * MathF.Min(1f, dt * LerpHeight);
        FitAspect();
        if (Picture is not null)
        {
            MiniMapUtils.PictureCorners(MMCamera, WorldSpace, corners);
            for (int i = 0; i < 4; i++) Picture.uv[i] = corners[i];
        }
        if (PlayerIcon is not null && MMUIRoot is not null)
        {
            var p = MiniMapUtils.CalculateMiniMapPosition(MMCamera.WorldToViewportPoint(TargetPosition), RootSize);
            PlayerIcon.anchoredPosition = new Vector2(p.X, p.Y);
        }
        __old_target = m_Target;
    }

    // The camera's view has the map panel's shape: its pixel rectangle takes the panel's aspect.
    void FitAspect()
    {
        var size = RootSize;
        if (MMCamera is null || size.X <= 0 || size.Y <= 0 || Screen.width <= 0 || Screen.height <= 0) return;
        float w = size.X / size.Y * Screen.height / Screen.width;
        MMCamera.rect = new Rect(0, 0, MathF.Min(w, 1f), MathF.Min(1f, 1f / MathF.Max(w, 1e-3f)));
    }

    /// <summary>Above the target; a new target is reached at once, the same one followed by a blend.</summary>
    public void PositionControll(float dt)
    {
        var p = TargetPosition + DragOffset;
        var goal = new Vector3(p.X, maxHeight + minHeight * 0.5f + 2f * p.Y, p.Z);
        var cam = MMCamera!.transform;
        cam.position = ReferenceEquals(__old_target, m_Target) ? Vector3.Lerp(cam.position, goal, MathF.Min(1f, dt * 10f)) : goal;
    }

    /// <summary>With dynamic rotation the map turns with the target's heading (at once for a new target).</summary>
    public void RotationControll(float dt)
    {
        float heading = DynamicRotation ? Target.eulerAngles.Y : 0f;
        if (!DynamicRotation || !SmoothRotation || !ReferenceEquals(__old_target, m_Target) || MathF.Abs(heading - yaw) > 180f) yaw = heading;
        else yaw += (heading - yaw) * MathF.Min(1f, dt * LerpRotation);
        MMCamera!.transform.rotation = Quat.Euler(90f, yaw, 0f);
        if (PlayerIcon is not null)
            PlayerIcon.transform.localRotation = DynamicRotation ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -heading * MathF.PI / 180f);
    }

    public float Yaw => yaw;

    public void ChangeHeight(bool up)
    {
        height = Math.Clamp(height + (up ? scrollSensitivity : -scrollSensitivity), minHeight, maxHeight);
        Preferences.SetFloat(MMHeightKey, height);
    }

    /// <summary>Recomputes position and rotation now (the map was moved or its target changed).</summary>
    public void Snap()
    {
        if (MMCamera is null) return;
        __old_target = null;
        PositionControll(0f);
        RotationControll(0f);
        __old_target = m_Target;
    }

    public virtual void ToggleSize() { }
}
