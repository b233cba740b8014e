using System.Numerics;

namespace Kestrune.Engine.UI;

/// <summary>
/// Moves its <see cref="content"/> inside the <see cref="viewport"/> by dragging or the wheel, kept so
/// the content covers the viewport (content smaller than the viewport stays at the top left).
/// The content must be a direct child of the viewport.
/// </summary>
public class ScrollRect : MonoBehaviour, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    Vector2 lastNormalized = new(float.NaN);

    public RectTransform? content { get; set; }

    /// <summary>The visible area; the scroll rect's own rectangle unless set.</summary>
    public RectTransform? viewport { get; set; }

    public bool horizontal { get; set; }

    public bool vertical { get; set; } = true;

    /// <summary>Canvas units per wheel step.</summary>
    public float scrollSensitivity { get; set; } = 30f;

    /// <summary>The scroll position (0..1 each way; vertical 1 is the top), sent when it changes.</summary>
    public UIEvent<Vector2> onValueChanged { get; } = new();

    RectTransform View => viewport ?? gameObject.GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();

    public void OnBeginDrag(PointerEventData eventData) { }

    public void OnDrag(PointerEventData eventData)
    {
        float scale = View.transform.lossyScale.X;
        if (scale <= 0) scale = 1;
        MoveBy(eventData.delta / scale);
    }

    public void OnEndDrag(PointerEventData eventData) { }

    public void OnScroll(PointerEventData eventData)
    {
        var d = eventData.scrollDelta * scrollSensitivity;
        // Wheel up shows what is above: the content moves down.
        MoveBy(new Vector2(-d.X, -d.Y));
    }

    /// <summary>Moves the content by canvas units, clamped.</summary>
    public void MoveBy(Vector2 delta)
    {
        if (content is null) return;
        if (!horizontal) delta.X = 0;
        if (!vertical) delta.Y = 0;
        content.anchoredPosition += delta;
        Clamp();
    }

    (Vector2 min, Vector2 max, Rect view) Bounds()
    {
        var view = View.rect;
        var c = content!;
        var pivot = c.ComputeLocalPivot(view);
        var r = c.ComputeRect(view);
        return (pivot + r.min, pivot + r.max, view);
    }

    void Clamp()
    {
        var (min, max, view) = Bounds();
        var shift = Vector2.Zero;
        float cw = max.X - min.X, ch = max.Y - min.Y;
        if (cw <= view.width) shift.X = view.xMin - min.X;
        else if (min.X > view.xMin) shift.X = view.xMin - min.X;
        else if (max.X < view.xMax) shift.X = view.xMax - max.X;
        if (ch <= view.height) shift.Y = view.yMax - max.Y;
        else if (max.Y < view.yMax) shift.Y = view.yMax - max.Y;
        else if (min.Y > view.yMin) shift.Y = view.yMin - min.Y;
        if (shift != Vector2.Zero) content!.anchoredPosition += shift;
        Notify();
    }

    /// <summary>0 at the left, 1 at the right.</summary>
    public float horizontalNormalizedPosition
    {
        get
        {
            if (content is null) return 0;
            var (min, max, view) = Bounds();
            float range = (max.X - min.X) - view.width;
            return range <= 0 ? 0 : (view.xMin - min.X) / range;
        }
        set
        {
            if (content is null) return;
            var (min, max, view) = Bounds();
            float range = (max.X - min.X) - view.width;
            if (range <= 0) return;
            float target = view.xMin - Math.Clamp(value, 0, 1) * range;
            content.anchoredPosition += new Vector2(target - min.X, 0);
            Notify();
        }
    }

    /// <summary>0 at the bottom, 1 at the top.</summary>
    public float verticalNormalizedPosition
    {
        get
        {
            if (content is null) return 1;
            var (min, max, view) = Bounds();
            float range = (max.Y - min.Y) - view.height;
            return range <= 0 ? 1 : (view.yMin - min.Y) / range;
        }
        set
        {
            if (content is null) return;
            var (min, max, view) = Bounds();
            float range = (max.Y - min.Y) - view.height;
            if (range <= 0) return;
            float target = view.yMin - Math.Clamp(value, 0, 1) * range;
            content.anchoredPosition += new Vector2(0, target - min.Y);
            Notify();
        }
    }

    public Vector2 normalizedPosition => new(horizontalNormalizedPosition, verticalNormalizedPosition);

    void Notify()
    {
        var n = normalizedPosition;
        if (n == lastNormalized) return;
        lastNormalized = n;
        onValueChanged.Invoke(n);
    }
}
