using Kestrune.Engine;
using Kestrune.Engine.UI;

namespace Kestrune.Framework.UI;

/// <summary>
/// Keeps a one-line label's text inside its rectangle: when the text (a name in any language) is wider than the
/// label, the font steps down to the widest size that fits, not below <see cref="minSize"/>; a text that fits keeps
/// the label's own size. Checked after every frame's updates, laid out again only when the text or width changes.
/// </summary>
public sealed class ShrinkToFit : MonoBehaviour
{
    public int minSize = 12;

    Text? label;
    int fullSize;
    string? fittedText;
    float fittedWidth = -1;

    public override void Awake()
    {
        label = GetComponent<Text>();
        fullSize = label?.fontSize ?? 0;
    }

    public override void LateUpdate() => Fit();

    /// <summary>Fits the text now (also done after each frame's updates).</summary>
    public void Fit()
    {
        if (label is null) return;
        float width = label.rectTransform.rect.width;
        // PERF: same text object and width as last time: nothing to measure.
        if (ReferenceEquals(label.text, fittedText) && width == fittedWidth) return;
        fittedText = label.text;
        fittedWidth = width;
        label.fontSize = fullSize;
        while (label.fontSize > minSize && label.preferredWidth > width) label.fontSize--;
    }
}
