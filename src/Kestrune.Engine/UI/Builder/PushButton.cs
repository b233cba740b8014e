/*
 * Builds a clickable image, with a label child only when a text or term is given. Configure makes
 * the image the button's target graphic, then stretches the label over the whole button.
 */
using Kestrune.Engine.Localization;
using Kestrune.Engine.Rendering;

namespace Kestrune.Engine.UI.Builder;

/// <summary>A button with a background and a centred label "Text".</summary>
public sealed class PushButton(string name) : UINode(name)
{
    public Color Color { get; init; } = new(0.25f, 0.45f, 0.75f);

    public Sprite? Sprite { get; init; }

    public string? Text { get; init; }

    public string? TextKey { get; init; }

    public int FontSize { get; init; } = 24;

    public Color TextColor { get; init; } = Color.white;

    public bool Interactable { get; init; } = true;

    protected override void Configure(GameObject go)
    {
        var image = go.AddComponent<Image>();
        image.color = Color;
        image.sprite = Sprite;
        // Slicing needs a sprite, so a button without one is drawn as a plain rectangle.
        image.type = Sprite is null ? ImageType.Simple : ImageType.Sliced;
        var button = go.AddComponent<Button>();
        button.targetGraphic = image;
        button.interactable = Interactable;
        // Only null counts as no label: an empty Text still creates the child, which code can then
        // find and fill in later.
        if (Text is null && TextKey is null) return;
        var label = new GameObject("Text");
        var rt = label.AddComponent<RectTransform>();
        label.transform.SetParent(go.transform, false);
        rt.Stretch();
        var text = label.AddComponent<Text>();
        text.text = Text ?? "";
        text.fontSize = FontSize;
        text.color = TextColor;
        text.alignment = TextAnchor.MiddleCenter;
        if (TextKey is not null) label.AddComponent<Localize>().SetTerm(TextKey);
    }
}
