/*
 * Builds a toggle out of child objects: a box at the left edge, a check mark centred in it and,
 * when a text or term is given, a label beside it. Configure makes the box the toggle's target
 * graphic and the mark its state graphic; Child creates each part's rectangle under its parent.
 */
using Kestrune.Engine.Localization;
using Kestrune.Engine.Rendering;

namespace Kestrune.Engine.UI.Builder;

/// <summary>A toggle: a box with a check mark "Checkmark" and a label "Label" to its right.</summary>
public sealed class CheckBox(string name) : UINode(name)
{
    public bool IsOn { get; init; }

    public string? Text { get; init; }

    public string? TextKey { get; init; }

    public int FontSize { get; init; } = 22;

    public Color BoxColor { get; init; } = new(0.9f, 0.9f, 0.9f);

    public Color CheckColor { get; init; } = new(0.2f, 0.6f, 0.3f);

    protected override void Configure(GameObject go)
    {
        var hit = go.AddComponent<Image>();
        // Fully transparent, yet it gives the whole rectangle, label area included, an image for
        // the pointer to hit.
        hit.color = new Color(0, 0, 0, 0);
        var toggle = go.AddComponent<Toggle>();
        var box = Child(go, "Background", new(0, 0.5f), new(0, 0.5f), new(0, 0.5f), new(28, 28));
        var boxImage = box.AddComponent<Image>();
        boxImage.color = BoxColor;
        toggle.targetGraphic = boxImage;
        var check = Child(box, "Checkmark", new(0.5f), new(0.5f), new(0.5f), new(18, 18));
        var checkImage = check.AddComponent<Image>();
        checkImage.color = CheckColor;
        toggle.graphic = checkImage;
        // Sets the starting state without notifying listeners; the mark's visibility is then set
        // from the same value.
        toggle.SetIsOnWithoutNotify(IsOn);
        checkImage.enabled = IsOn;
        if (Text is null && TextKey is null) return;
        // The size is relative to the stretched anchors: in a node 200 wide the label is 164 wide
        // and, moved by 36, spans 36 to 200, clear of the 28-wide box.
        var label = Child(go, "Label", new(0, 0), new(1, 1), new(0, 0.5f), new(-36, 0));
        label.GetComponent<RectTransform>()!.anchoredPosition = new(36, 0);
        var text = label.AddComponent<Text>();
        text.text = Text ?? "";
        text.fontSize = FontSize;
        text.alignment = TextAnchor.MiddleLeft;
        if (TextKey is not null) label.AddComponent<Localize>().SetTerm(TextKey);
    }

    static GameObject Child(GameObject parent, string name, System.Numerics.Vector2 min, System.Numerics.Vector2 max, System.Numerics.Vector2 pivot, System.Numerics.Vector2 size)
    {
        var go = new GameObject(name);
        var rt = go.AddComponent<RectTransform>();
        go.transform.SetParent(parent.transform, false);
        rt.anchorMin = min;
        rt.anchorMax = max;
        rt.pivot = pivot;
        rt.sizeDelta = size;
        return go;
    }
}
