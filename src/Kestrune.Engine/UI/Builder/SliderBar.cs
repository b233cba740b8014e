/*
 * Builds a slider from a track image and two child rectangles. Configure creates the fill and the
 * handle, hands them to the slider, sets the range and then the value, and last makes the visuals
 * follow.
 */
using System.Numerics;

namespace Kestrune.Engine.UI.Builder;

/// <summary>A horizontal slider: a track, a fill "Fill" and a handle "Handle".</summary>
public sealed class SliderBar(string name) : UINode(name)
{
    public float Min { get; init; }

    public float Max { get; init; } = 1f;

    public float Value { get; init; }

    public bool WholeNumbers { get; init; }

    public Color TrackColor { get; init; } = new(0.3f, 0.3f, 0.3f);

    public Color FillColor { get; init; } = new(0.3f, 0.6f, 0.9f);

    protected override void Configure(GameObject go)
    {
        go.AddComponent<Image>().color = TrackColor;
        var slider = go.AddComponent<Slider>();
        var fill = new GameObject("Fill");
        var fillRt = fill.AddComponent<RectTransform>();
        fill.transform.SetParent(go.transform, false);
        // Adds nothing beyond the anchors, so the fill covers just what they span.
        fillRt.sizeDelta = Vector2.Zero;
        var fillImage = fill.AddComponent<Image>();
        fillImage.color = FillColor;
        // Neither the fill nor the handle takes pointer hits, so a press lands on the track image,
        // which sits on the slider's own object.
        fillImage.raycastTarget = false;
        var handle = new GameObject("Handle");
        var handleRt = handle.AddComponent<RectTransform>();
        handle.transform.SetParent(go.transform, false);
        handleRt.sizeDelta = new Vector2(16, 8);
        var handleImage = handle.AddComponent<Image>();
        handleImage.raycastTarget = false;
        slider.fillRect = fillRt;
        slider.handleRect = handleRt;
        // Rounding mode and range go in before the value, so that it is set under its final
        // limits.
        slider.wholeNumbers = WholeNumbers;
        slider.minValue = Min;
        slider.maxValue = Max;
        slider.SetValueWithoutNotify(Value);
        // The visuals follow the first set; a value equal to the start one still needs them.
        slider.normalizedValue = slider.normalizedValue;
    }
}
