/*
 * Holds a clamped value and shows it by moving the anchors of the fill and handle rectangles. Code
 * and pointer input both end in Set, which clamps, stores, redraws and then notifies, in that
 * order. Pointer input first becomes a fraction of the slider's own rectangle and goes through
 * normalizedValue.
 */
using System.Numerics;

namespace Kestrune.Engine.UI;

/// <summary>A value between a minimum and a maximum, set by code or by pressing and dragging along the slider.</summary>
public class Slider : Selectable, IDragHandler
{
    float minValueField, maxValueField = 1f, valueField;

    public UIEvent<float> onValueChanged { get; } = new();

    public SliderDirection direction { get; set; } = SliderDirection.LeftToRight;

    /// <summary>Stretched from the start up to the value.</summary>
    public RectTransform? fillRect { get; set; }

    /// <summary>Placed at the value.</summary>
    public RectTransform? handleRect { get; set; }

    public float minValue
    {
        get => minValueField;
        // Set returns early when the value is unchanged, yet its fraction may have moved, so the
        // visuals are updated here as well. With maxValue going from 10 to 20, a value of 5 drops
        // from 0.5 to 0.25.
        set { minValueField = value; Set(valueField, true); UpdateVisuals(); }
    }

    public float maxValue
    {
        get => maxValueField;
        set { maxValueField = value; Set(valueField, true); UpdateVisuals(); }
    }

    public bool wholeNumbers { get; set; }

    /// <summary>Kept between the minimum and the maximum (rounded with <see cref="wholeNumbers"/>).</summary>
    public float value
    {
        get => valueField;
        set => Set(value, true);
    }

    public float normalizedValue
    {
        // Equal bounds would divide by zero, so they count as the start.
        get => minValueField == maxValueField ? 0 : (valueField - minValueField) / (maxValueField - minValueField);
        set => this.value = minValueField + (maxValueField - minValueField) * Math.Clamp(value, 0f, 1f);
    }

    public void SetValueWithoutNotify(float input) => Set(input, false);

    float Clamp(float v)
    {
        // Math.Clamp throws when its minimum exceeds its maximum, so the bounds are ordered first
        // and a reversed range still works.
        float lo = MathF.Min(minValueField, maxValueField), hi = MathF.Max(minValueField, maxValueField);
        v = Math.Clamp(v, lo, hi);
        // Halves round to the even number: 2.5 gives 2.
        return wholeNumbers ? MathF.Round(v) : v;
    }

    void Set(float input, bool sendCallback)
    {
        float v = Clamp(input);
        // An unchanged value sends no event, so a drag within one whole step stays silent.
        if (valueField == v) return;
        valueField = v;
        UpdateVisuals();
        if (sendCallback) onValueChanged.Invoke(v);
    }

    void UpdateVisuals()
    {
        float n = normalizedValue;
        bool reverse = direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
        int axis = direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;
        if (fillRect is not null)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            // A reversed slider fills from the far end: at 0.25 the fill spans 0.75 to 1 instead
            // of 0 to 0.25.
            if (reverse) Set(ref min, axis, 1 - n); else Set(ref max, axis, n);
            fillRect.anchorMin = min;
            fillRect.anchorMax = max;
        }
        if (handleRect is not null)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            float at = reverse ? 1 - n : n;
            // Both anchors meet at the value along the axis, while across it they stay at 0 and 1,
            // so the handle follows the slider's thickness.
            Set(ref min, axis, at);
            Set(ref max, axis, at);
            handleRect.anchorMin = min;
            handleRect.anchorMax = max;
        }
    }

    static void Set(ref Vector2 v, int axis, float x)
    {
        if (axis == 0) v.X = x; else v.Y = x;
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (IsInteractable()) SetFromPointer(eventData.position);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (IsInteractable()) SetFromPointer(eventData.position);
    }

    void SetFromPointer(Vector2 screen)
    {
        var rt = gameObject.GetComponent<RectTransform>();
        if (rt is null) return;
        RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, screen, null, out var local);
        var r = rt.rect;
        bool horizontal = direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
        // Local coordinates start at the pivot, so the lower edge is subtracted. At width 200 with
        // a centred pivot, a local X of 50 gives (50 + 100) / 200 = 0.75.
        float n = horizontal ? (local.X - r.xMin) / r.width : (local.Y - r.yMin) / r.height;
        if (direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom) n = 1 - n;
        // A rectangle with no extent gives NaN or infinity, which is ignored; a pointer past
        // either end is clamped by normalizedValue.
        if (float.IsFinite(n)) normalizedValue = n;
    }
}
