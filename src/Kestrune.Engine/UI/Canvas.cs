using System.Numerics;

namespace Kestrune.Engine.UI;

/// <summary>
/// The root of a UI tree drawn over the 3D views, in screen pixels scaled by its <see cref="CanvasScaler"/>.
/// Root canvases draw in ascending <see cref="sortingOrder"/> (equal orders in the order they were
/// enabled); inside a canvas children draw in hierarchy order, later over earlier. Main thread only.
/// </summary>
public sealed class Canvas : MonoBehaviour
{
    int sortingOrderValue;
    internal int registrationOrder;
    internal readonly List<UIDrawEntry> entries = new(64);

    public RenderMode renderMode { get; set; } = RenderMode.ScreenSpaceOverlay;

    public int sortingOrder
    {
        get => sortingOrderValue;
        set { sortingOrderValue = value; UISystem.Current?.MarkOrderDirty(); }
    }

    /// <summary>Canvas units to screen pixels.</summary>
    public float scaleFactor { get; private set; } = 1f;

    /// <summary>True when no canvas sits above this one.</summary>
    public bool isRootCanvas
    {
        get
        {
            var p = transform.parent;
            return p is null || p.gameObject.GetComponentInParent<Canvas>() is null;
        }
    }

    public RectTransform rectTransform => gameObject.GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();

    public override void Awake() => _ = rectTransform;

    public override void OnEnable() => UISystem.Require().Register(this);

    public override void OnDisable() => UISystem.Current?.Unregister(this);

    /// <summary>Sizes the root rectangle to the screen and sets the scale from the scaler.</summary>
    internal void UpdateRootLayout()
    {
        var rt = rectTransform;
        var screen = new Vector2(Screen.width, Screen.height);
        var scaler = gameObject.GetComponent<CanvasScaler>();
        float scale = scaler is not null && scaler.enabled ? scaler.ComputeScale(screen) : 1f;
        if (scale <= 0 || float.IsNaN(scale)) scale = 1f;
        scaleFactor = scale;
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.Zero;
        rt.pivot = new Vector2(0.5f);
        rt.anchoredPosition = Vector2.Zero;
        rt.sizeDelta = screen / scale;
        var t = transform;
        var position = new Vector3(screen.X / 2f, screen.Y / 2f, 0);
        if (t.parent is not null)
        {
            // A canvas under a plain object still covers the screen.
            if (t.position != position) t.position = position;
        }
        else if (t.localPosition != position) t.localPosition = position;
        var s = new Vector3(scale, scale, 1f);
        if (t.localScale != s) t.localScale = s;
    }
}
