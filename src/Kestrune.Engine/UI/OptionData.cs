namespace Kestrune.Engine.UI;

/// <summary>One choice of a <see cref="Dropdown"/>.</summary>
public sealed class OptionData(string text, Sprite? image = null)
{
    public string text { get; set; } = text;

    public Sprite? image { get; set; } = image;
}
