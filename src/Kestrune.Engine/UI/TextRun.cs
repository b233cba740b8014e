namespace Kestrune.Engine.UI;

/// <summary>A piece of laid-out text with one size and colour on one line; X is from the line's start.</summary>
internal struct TextRun
{
    public string Text;
    // Where the run's characters sit in the layout's buffer while lines are built; Text is made from them at the end.
    public int Start;
    public int Length;
    public float Size;
    public bool HasColor;
    public Color Color;
    public float X;
    public float Width;
    public int Line;
}
