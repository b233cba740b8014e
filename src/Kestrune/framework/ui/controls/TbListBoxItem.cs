/*
 * Keeps the row's text in its own field, so text set before Start has found the Text component is
 * held and shown then.
 */
using Kestrune.Engine;
using Kestrune.Engine.UI;

namespace Kestrune.Framework.UI;

/// <summary>A row of a <see cref="TbListBox"/>, keyed by <see cref="customTag"/>.</summary>
public sealed class TbListBoxItem : MonoBehaviour
{
    string _text = "";

    public object? customTag;
    public Text? textComponent;

    public string text
    {
        get => _text;
        set => SetText(value);
    }

    public override void Start()
    {
        textComponent = gameObject.GetComponentInChildren<Text>(true);
        // Replaces whatever the component showed, with empty text if none was set.
        if (textComponent is not null) textComponent.text = _text;
    }

    public void SetText(string? txt)
    {
        _text = txt ?? "";
        if (textComponent is not null) textComponent.text = _text;
    }
}
