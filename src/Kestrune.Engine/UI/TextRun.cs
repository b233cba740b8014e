namespace Kestrune.Engine.UI;

/// <summary>A piece of laid-out text with one size and colour on one line; X is from the line's start.</summary>
internal struct TextRun
{
    public string Text;
    public float Size;
    public bool HasColor;
    public Color Color;
    public float X;
    public float Width;
    public int Line;
}
