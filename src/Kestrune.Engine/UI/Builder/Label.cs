using Kestrune.Engine.Localization;
using Kestrune.Engine.Rendering;

namespace Kestrune.Engine.UI.Builder;

/// <summary>A text: a ready text or a localisation term (which follows the language).</summary>
public sealed class Label(string name) : UINode(name)
{
    public string? Text { get; init; }

    /// <summary>A term "Category/Key"; its translation is shown and refreshed when the language changes.</summary>
    public string? TextKey { get; init; }

    public int FontSize { get; init; } = 24;

    public Color Color { get; init; } = Color.white;

    public TextAnchor Alignment { get; init; } = TextAnchor.MiddleCenter;

    public bool Wrap { get; init; } = true;

    protected override void Configure(GameObject go)
    {
        var text = go.AddComponent<Text>();
        text.text = Text ?? "";
        text.fontSize = FontSize;
        text.color = Color;
        text.alignment = Alignment;
        text.horizontalOverflow = Wrap ? HorizontalWrapMode.Wrap : HorizontalWrapMode.Overflow;
        if (TextKey is not null) go.AddComponent<Localize>().SetTerm(TextKey);
    }
}
